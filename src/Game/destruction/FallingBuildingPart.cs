/*
 * Runs one piece of a collapsing building from the moment it breaks off until it is removed.
 * Damage, or the root's call to OnDestroyMy2, starts OnDestroyMy, which plays the effects, frees
 * the piece from its parent and waits out a lifetime. A touch on the ground starts
 * OnGroundContact, which may end the piece sooner; both routines finish in Remove. Timings, ground
 * mask and shared effect come from the FallingBuildingRoot on the direct parent, looked up once in
 * Awake, so the piece has to be the root's child by then.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>A piece of a collapsing building: breaks off as a spinning body, lands, and goes after its time.</summary>
public class FallingBuildingPart : Behaviour
{
    public Transform m_transform = null!;
    public bool m_was_ground_hit;
    public ExplosionVolumetric? m_explosion_volumetric;
    public FallingBuildingRoot? m_falling_building_root;
    public bool m_destroyed;

    protected override void Awake()
    {
        m_transform = Transform;
        m_explosion_volumetric = GetComponent<ExplosionVolumetric>();
        var parent = m_transform.Parent;
        // Without a root the piece can still break off, but it uses built-in lifetimes and has no
        // landing.
        m_falling_building_root = parent ? parent!.GetComponent<FallingBuildingRoot>() : null;
    }

    public virtual void OnPrepareColliders()
    {
    }

    public virtual bool IsPhysical() => true;

    public virtual void OnDamage(float _damage)
    {
        if (m_destroyed)
            return;
        // The parent hears of the damage before the break-off, because OnDestroyMy cuts the link
        // to it.
        var parent = m_transform.Parent;
        if (parent)
            parent!.SceneObject.SendMessage(GameMessages.OnDamage, _damage);
        StartRoutine(OnDestroyMy());
    }

    /// <summary>The break-off: its effects, then a free body with a random spin, removed after its time.</summary>
    public virtual IEnumerator OnDestroyMy()
    {
        if (m_destroyed)
            yield break;
        // Set before any message or effect goes out, so a call that comes back here ends at the
        // guard above.
        m_destroyed = true;
        SceneObject.SendMessage(GameMessages.OnDestroyMy);
        var effect = GetExplosionPart();
        if (effect)
            effect!.OnExplosion(m_transform.Position);
        if (m_explosion_volumetric)
            m_explosion_volumetric!.StartRoutine(m_explosion_volumetric.DoExplosionVolumetric(m_transform.Position, null));
        var root = m_falling_building_root;
        var blast = root ? root!.GetLastExplosionVolumetric() : null;
        if (blast && blast!.explosion_part)
            blast.explosion_part!.OnExplosion(m_transform);
        // A piece that is not physical keeps its parent and gets no free body or lifetime;
        // m_destroyed still keeps it out of the root's FindClosestPart.
        if (!IsPhysical())
            yield break;
        m_transform.SetParent(null);
        // A piece prepared by the root already has a kinematic body, which is reused and set free
        // here.
        var body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.AddRelativeTorque(new Vector3(FallingBuildingRoot.RandomSign(), FallingBuildingRoot.RandomSign(), 0f));
        var collider = GetComponent<Collider>();
        bool solid = collider && !collider!.IsTrigger;
        // A solid piece can lie on the ground, so it gets the longer time: 40 s with the root's
        // defaults, against 7 s for a trigger or a piece with no collider.
        float life = root ? (solid ? root!.falling_parts_visible_time : root!.falling_parts_falling_time) : (solid ? 20f : 7f);
        yield return Wait.Seconds(life);
        Remove();
    }

    // Switched off, forgotten by the root, destroyed: whichever of the life or the landing ends it first.
    private void Remove()
    {
        // Two timers may run for one piece; the first to finish switches it off, and the second
        // leaves here.
        if (!SceneObject.ActiveSelf)
            return;
        SceneObject.SetActive(false);
        if (m_falling_building_root)
            m_falling_building_root!.ClearReference(this, m_transform);
        Destroy(SceneObject);
    }

    /// <summary>The root's part effect, within its minimum spacing.</summary>
    public virtual ExplosionBase? GetExplosionPart()
    {
        var root = m_falling_building_root;
        if (!root || !root!.explosion_part || !root.CanPlayExplosionPart())
            return null;
        // Asking for the effect also claims it, as the spacing starts anew here; call this only to
        // play the result.
        root.UpdateExplosionPartTimer();
        return root.explosion_part;
    }

    public virtual void OnSetExplosion(ExplosionVolumetric _explosion_volumetric)
    {
        if (m_destroyed)
            return;
        var parent = m_transform.Parent;
        if (parent)
            parent!.SceneObject.SendMessage(GameMessages.OnSetExplosion, _explosion_volumetric);
    }

    public virtual void OnDestroyMy2() => StartRoutine(OnDestroyMy());

    protected override void OnTriggerEnter(Collider other)
    {
        var root = m_falling_building_root;
        // The mask holds one bit per layer: layer 4 is tested as 1 << 4 = 16.
        if (!m_destroyed || !root || m_was_ground_hit || !other || (root!.layer_mask.Value & (1 << other.SceneObject.Layer)) == 0)
            return;
        StartRoutine(OnGroundContact(other));
    }

    /// <summary>The landing: the ground effect, and a trigger piece sinks away after its collision time.</summary>
    public virtual IEnumerator OnGroundContact(Collider other)
    {
        var root = m_falling_building_root!;
        m_was_ground_hit = true;
        if (root.explosion_ground_hit)
            root.explosion_ground_hit!.OnExplosion(m_transform.Position);
        else if (root.explosion_set_ground_hit)
            root.explosion_set_ground_hit!.PlayExplosion(SceneObject, other);
        var collider = GetComponent<Collider>();
        // A solid piece rests where it lies until the lifetime in OnDestroyMy runs out.
        if (!collider || !collider!.IsTrigger)
            yield break;
        yield return Wait.Seconds(root.falling_parts_collision_time);
        Remove();
    }

    public virtual bool HasSmallParts() => false;
}

/// <summary>A building piece that may stay put, may have its own break-off effect, and may tell its destructible the blast.</summary>
public class FallingBuildingPartEx : FallingBuildingPart
{
    public bool make_physical = true;
    public ExplosionBase? explosion_part;
    public bool on_set_explosion_2;

    private static readonly MessageId s_on_set_explosion_2 = MessageId.Of("OnSetExplosion2");

    protected override void Awake()
    {
        base.Awake();
        explosion_part = ExplosionBase.CreatePrefabInstance(explosion_part);
    }

    public override bool IsPhysical() => make_physical;

    /// <summary>
    /// A piece's own effect goes around the root's spacing and leaves its timer alone.
    /// </summary>
    public override ExplosionBase? GetExplosionPart() => explosion_part ? explosion_part : base.GetExplosionPart();

    public override void OnDestroyMy2()
    {
        // OnDamage starts OnDestroyMy directly, so a piece broken by its own damage does not send
        // this message.
        if (on_set_explosion_2 && m_falling_building_root)
            SceneObject.SendMessage(s_on_set_explosion_2, m_falling_building_root!.GetLastExplosionVolumetric());
        base.OnDestroyMy2();
    }
}
