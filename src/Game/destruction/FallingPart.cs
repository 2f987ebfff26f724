/*
 * Takes a loose part from its attached state through flight to landing, and back again for a new
 * life. Init records the rest pose and parent down the part tree, and OnSpawn restores them.
 * OnDamageFallingParts or OnDestroyMy starts OnDestroyPart, which frees the part and waits out its
 * lifetime; a trigger contact meanwhile runs OnTriggerContact. Two flags carry the state between
 * these routines: an attached part is alive and not m_falling, one in flight is m_falling and not
 * alive, and a landed or expired one is neither.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// A loose part of a destructible's part tree: it breaks off as a physics body with a push by its role and
/// a smoke trail, lands on the ground (its own blast, crash-detach children fly), and is gone after 15 s.
/// </summary>
public class FallingPart : FallingPartBase
{
    public const float LifeTime = 15f;
    public const int AutoactivateRecursiveLayer = 18;
    public const int GroundLayer = 28;

    /// <summary>
    /// Optional; gives the place of the second smoke trail and of the FPT_EXPLOSION break-off
    /// effect.
    /// </summary>
    public Transform? main_body_smoke_pin;
    public FallingPartType falling_part_type = FallingPartType.FPT_NORMAL;
    public bool deactivate_on_hit = true;
    public FallingPart?[]? falling_parts;

    public bool alive;
    protected Transform m_transform = null!;
    protected SceneObject? m_falling_particle_inst;
    protected SceneObject? m_main_body_particle_inst;
    protected ExplosionVolumetric? m_explosion_volumetric;
    protected Vector3 m_local_pos = Vector3.zero;
    protected Quaternion m_local_rot = Quaternion.identity;
    protected Transform? m_parent;
    protected bool m_falling;
    protected ExplosionSet? m_explosion_set;
    protected Rigidbody? m_rigidbody;
    protected eSpecialWeaponType m_weapon_type = eSpecialWeaponType.SW_NONE;
    protected destroyable? m_destroyable_root;

    /// <summary>The part is in flight (broken off and not yet landed or expired).</summary>
    public bool IsFalling => m_falling;

    protected override void Awake() => Capture();

    /// <summary>
    /// Runs from Awake and again from Init, so Init has to be called while the part sits at its
    /// rest pose under its owner: what is read here is what OnSpawn restores.
    /// </summary>
    private void Capture()
    {
        alive = true;
        m_transform = Transform;
        m_explosion_volumetric = GetComponent<ExplosionVolumetric>();
        m_local_pos = m_transform.LocalPosition;
        m_local_rot = m_transform.LocalRotation;
        m_parent = m_transform.Parent;
        m_rigidbody = GetComponent<Rigidbody>();
    }

    public override void Init(destroyable? _destroyable_root, ExplosionSet? _explosion_set)
    {
        Capture();
        m_explosion_set = _explosion_set;
        m_destroyable_root = _destroyable_root;
        if (falling_parts is null)
            return;
        foreach (var part in falling_parts)
            if (part)
                part!.Init(_destroyable_root, _explosion_set);
    }

    public override void OnSpawn()
    {
        alive = true;
        // The old trail is let go before the part moves, so it fades where it is instead of
        // jumping back with the part.
        StopAndDetach(m_falling_particle_inst);
        m_falling = false;
        m_falling_particle_inst = null;
        m_main_body_particle_inst = null;
        // The parent comes first, because the local pose below is measured against it.
        m_transform.SetParent(m_parent, false);
        m_transform.LocalPosition = m_local_pos;
        m_transform.LocalRotation = m_local_rot;
        var collider = GetComponent<Collider>();
        // Off while the part is attached; OnDestroyPart turns it on for the flight.
        if (collider)
            collider!.Enabled = false;
        m_weapon_type = eSpecialWeaponType.SW_NONE;
        // The body is removed at once, so the part follows its parent again and the next break-off
        // adds a new one.
        var body = GetComponent<Rigidbody>();
        if (body)
            DestroyImmediate(body);
        m_rigidbody = null;
        SpawnChildren();
        // After a reset only a turret part is left active.
        SceneObject.SetActive(false);
        if (falling_part_type == FallingPartType.FPT_TURRET)
            SceneObject.SetActive(true);
    }

    protected void SpawnChildren()
    {
        if (falling_parts is null)
            return;
        foreach (var part in falling_parts)
            if (part)
                part!.OnSpawn();
    }

    public override bool OnDamageFallingParts(Vector3 _speed_vector, FallingDamageType _falling_damage_type)
    {
        // The result says that a break-off was started. The damage type makes no difference here,
        // and the child parts are not touched.
        if (!alive)
            return false;
        StartRoutine(OnDestroyPart(_speed_vector));
        return true;
    }

    public override bool HasSmallParts()
    {
        if (falling_parts is null)
            return false;
        // Looks at the parts below this one at any depth; the part's own role is not counted.
        foreach (var part in falling_parts)
            if (part && (part!.falling_part_type == FallingPartType.FPT_SMALL || part.HasSmallParts()))
                return true;
        return false;
    }

    /// <summary>The handler of "OnDestroyMy": a turret part flies off at its owner's death.</summary>
    public virtual void OnDestroyMy()
    {
        if (falling_part_type == FallingPartType.FPT_TURRET)
            StartRoutine(OnDestroyPart(Vector3.zero));
    }

    public virtual SceneObject? GetMainBodyParticle() => m_main_body_particle_inst;

    /// <summary>The break-off: a dynamic body pushed by the part's role, its smoke on, gone after 15 s.</summary>
    public virtual IEnumerator OnDestroyPart(Vector3 _speed_vector)
    {
        if (!alive)
            yield break;
        // Stored now because the landing explosion needs it later, when the shared value may have
        // changed.
        m_weapon_type = Stats.s_weapon_type;
        // Cleared before the part is freed, so a second hit during the flight ends at the guard
        // above.
        alive = false;
        m_falling = true;
        var collider = GetComponent<Collider>();
        if (collider)
            collider!.Enabled = true;
        m_transform.SetParent(null);
        m_rigidbody = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        m_rigidbody.IsKinematic = false;
        m_rigidbody.UseGravity = true;
        m_rigidbody.Interpolation = RigidbodyInterpolation.Interpolate;
        // m_parent still refers to the former parent after the detach, so the push comes from the
        // owner's position; a part that had no parent uses its own.
        var centre = m_parent ? m_parent!.Position : m_transform.Position;
        // The first figure sets the strength of the push: 100 for a turret, five times the 20 of
        // an ordinary part, and 2.5 for an FPT_EXPLOSION part. The root and crash-detach roles get
        // no push and move by the speed vector alone.
        switch (falling_part_type)
        {
            case FallingPartType.FPT_TURRET:
                m_rigidbody.AddExplosionForce(100f, centre, 0f, 10f);
                break;
            case FallingPartType.FPT_EXPLOSION:
                m_rigidbody.AddExplosionForce(2.5f, centre, 0f, 2f);
                if (m_explosion_set && m_explosion_set!.explosion_ground)
                    m_explosion_set.explosion_ground!.OnExplosion(main_body_smoke_pin ? main_body_smoke_pin!.Position : m_transform.Position);
                break;
            case FallingPartType.FPT_ROOT:
            case FallingPartType.FPT_CRASH_DETACH:
                break;
            default:
                m_rigidbody.AddExplosionForce(20f, centre, 0f, 10f);
                break;
        }
        // A velocity change does not depend on mass. The root role takes the full speed and the
        // others three quarters of it, so 40 becomes 30.
        m_rigidbody.AddForce(_speed_vector * (falling_part_type == FallingPartType.FPT_ROOT ? 1f : 0.75f), ForceMode.VelocityChange);
        var list = ExplosionSetList.s_instance;
        if (list)
        {
            m_falling_particle_inst = AttachSmoke(list!.falling_part_particle, m_transform.Position, m_transform);
            if (main_body_smoke_pin)
                m_main_body_particle_inst = AttachSmoke(list.falling_plane_particle, main_body_smoke_pin!.Position, main_body_smoke_pin);
        }
        yield return Wait.Seconds(LifeTime);
        // A part that has landed already gave up its trail, so the field is null and the call does
        // nothing. These last steps also remove a landed part whose deactivate_on_hit is off.
        StopAndDetach(m_falling_particle_inst);
        m_falling_particle_inst = null;
        m_falling = false;
        SceneObject.SetActive(false);
    }

    // Only a part in flight reacts: attached or landed parts' contacts start no routine.
    protected override void OnTriggerEnter(Collider other)
    {
        if (!alive && m_falling)
            StartRoutine(OnTriggerContact(other));
    }

    /// <summary>Whether a contact with this layer lands a falling part.</summary>
    public static bool IsLandingLayer(int _layer) =>
        _layer == Layers.DEFAULT || _layer == Layers.WATER || _layer == AutoactivateRecursiveLayer || _layer == GroundLayer
        || (ExplosionVolumetric.s_explosion_mask & (1 << _layer)) != 0;

    /// <summary>The landing: set explosion, smoke left behind, own blast, crash-detach children fly, gone.</summary>
    public virtual IEnumerator OnTriggerContact(Collider other)
    {
        // Once per flight: a part that stays, or one awaiting its blast, is not landed again by later contacts.
        if (alive || !m_falling || !other || !IsLandingLayer(other.SceneObject.Layer))
            yield break;
        m_falling = false;
        if (falling_part_type == FallingPartType.FPT_EXPLOSION && m_explosion_set)
            m_explosion_set!.PlayExplosion(SceneObject, other, m_weapon_type);
        StopAndDetach(m_falling_particle_inst);
        m_falling_particle_inst = null;
        // The blast is waited for, so the children fly and the part disappears only after it has
        // run.
        if (m_explosion_volumetric)
            yield return StartRoutine(m_explosion_volumetric!.DoExplosionVolumetric(m_transform.Position, null));
        if (falling_parts is not null)
        {
            // The speed at this moment is passed to the children: at 20, a crash-detach child
            // starts with 15, since OnDestroyPart takes three quarters. Without a body they start
            // from zero.
            var body = TopmostBody();
            var v = body ? body!.Velocity : Vector3.zero;
            foreach (var part in falling_parts)
                if (part && part!.falling_part_type == FallingPartType.FPT_CRASH_DETACH)
                    StartRoutine(part.OnDestroyPart(v));
        }
        // If it is left active, the part lies there until the lifetime in OnDestroyPart runs out.
        if (deactivate_on_hit)
            SceneObject.SetActive(false);
    }

    private Rigidbody? TopmostBody()
    {
        // Climbs to the top of the hierarchy. OnDestroyPart has detached the part, so this is its
        // own body unless it was given a new parent since.
        var t = m_transform;
        while (t.Parent is not null)
            t = t.Parent;
        return t.SceneObject.GetComponent<Rigidbody>();
    }
}
