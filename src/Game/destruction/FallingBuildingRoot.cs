/*
 * Brings down a destroyed building, in a way chosen by falling_part_type. In a whole collapse
 * OnDestroyMy tips the root over, animates it or leaves it in place while the pieces drop in array
 * order. A volumetric root stands and loses pieces blast by blast: OnSetExplosion remembers the
 * blast and starts OnDestroyVolumetric, which breaks the nearest standing pieces and starts a
 * second routine for the windows. Pieces read the remembered blast and the effect timer from the
 * root, and call ClearReference when they go, so entries of falling_parts and broken_windows_list
 * can turn null during any wait.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>The kind of a collapsing building: how it comes down.</summary>
public enum FallingBuildingPartType
{
    FBPT_NORMAL = 0,
    /// <summary>
    /// Stays where it is while its pieces drop, and is not switched off afterwards.
    /// </summary>
    FBPT_ROOT = 1,
    /// <summary>
    /// Handled like FBPT_NORMAL by FallingBuildingRoot.
    /// </summary>
    FBPT_SMALL = 2,
    /// <summary>
    /// Hands damage and blasts on to its parent instead of collapsing from them itself.
    /// </summary>
    FBPT_CRASH_DETACH = 3,
    /// <summary>
    /// Loses its pieces to blasts, one after another, and does not fall as a whole.
    /// </summary>
    FBPT_VOLUMETRIC_ROOT = 4,
}

/// <summary>
/// The root of a destroyed building, whose children are its pieces. The simple-building component
/// swaps it in, places it and has it prepare its colliders.
/// </summary>
public class FallingBuildingRoot : Behaviour
{
    public eEnemyType enemy_type = eEnemyType.NONE;
    public float health = 10f;
    public LayerMask layer_mask;
    public ExplosionBase? explosion_destroyed;
    public ExplosionBase? explosion_ground_hit;
    public ExplosionBase? explosion_part;
    /// <summary>
    /// Least time in seconds between two part effects; 0 sets no limit.
    /// </summary>
    public float explosion_part_pause;
    public ExplosionSet? explosion_set_ground_hit;
    public FallingBuildingPartType falling_part_type = FallingBuildingPartType.FBPT_NORMAL;
    public bool runtime_clone;
    public FallingBuildingPart?[]? falling_parts;
    public float falling_parts_delay = 0.75f;
    /// <summary>
    /// Spread around falling_parts_delay in a piecewise collapse: 0.75 with a spread of 0.25 waits
    /// between 0.5 and 1 s.
    /// </summary>
    public float falling_parts_delay_random;
    /// <summary>
    /// Number of pieces after which a piecewise collapse makes its long pause; 0 means no pause.
    /// </summary>
    public int falling_parts_pause_count = 5;
    /// <summary>
    /// A minimum of 0 ends the collapse at the pause point instead of pausing it.
    /// </summary>
    public float falling_parts_pause_min = 8f;
    public float falling_parts_pause_max = 11f;
    public float falling_parts_falling_time = 7f;
    public float falling_parts_collision_time = 1.5f;
    public float falling_parts_visible_time = 40f;
    public SceneObject? base_object;
    public Renderer?[]? base_interiors;
    public ExplosionBase? window_explosion;
    /// <summary>
    /// Holds the broken-window objects: an inactive one stands for a window still whole, and
    /// BreakWindow marks it broken by activating it.
    /// </summary>
    public Transform?[]? broken_windows_list;

    private const int HOUSE = 16;
    /// <summary>
    /// A squared distance, so the searches reach 10,000 units.
    /// </summary>
    private const float SQR_SEARCH_LIMIT = 1e8f;

    public Transform m_transform = null!;
    public ExplosionVolumetric? m_explosion_volumetric;
    public Transform? m_parent;
    public bool m_was_ground_hit;
    public bool m_destroyed;
    public float m_explosion_part_last_time;
    public ExplosionVolumetric? m_last_explosion_volumetric;
    /// <summary>
    /// Far enough back that the first blast passes the 0.25 s test even at scene time 0.
    /// </summary>
    public float m_last_explosion_volumetric_time = -1000f;

    protected override void Awake()
    {
        m_transform = Transform;
        m_explosion_volumetric = GetComponent<ExplosionVolumetric>();
        m_parent = m_transform.Parent;
        // A mask left at 0 would let no contact count as a landing, either here or in the pieces,
        // which read this field too.
        if (layer_mask.Value == 0)
            layer_mask = ExplosionVolumetric.s_explosion_mask | (1 << Layers.DEFAULT) | (1 << Layers.WATER);
        explosion_ground_hit = ExplosionBase.CreatePrefabInstance(explosion_ground_hit);
        explosion_destroyed = ExplosionBase.CreatePrefabInstance(explosion_destroyed);
        explosion_part = ExplosionBase.CreatePrefabInstance(explosion_part);
        window_explosion = ExplosionBase.CreatePrefabInstance(window_explosion);
    }

    /// <summary>
    /// A piecewise-collapsing building gives each standing piece a kinematic body, so blasts find
    /// and hit the pieces by overlap tests before any of them falls.
    /// </summary>
    public virtual void OnPrepareColliders()
    {
        if (falling_part_type != FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT || falling_parts == null)
            return;
        for (int i = 0; i < falling_parts.Length; i++)
        {
            var part = falling_parts[i];
            // A piece that already has a body keeps it as it was set up. The one added below is
            // later found and set free by the piece's own OnDestroyMy.
            if (!part || part!.GetComponent<Rigidbody>())
                continue;
            var body = part.SceneObject.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Interpolation = RigidbodyInterpolation.None;
        }
    }

    public virtual void OnDamage(float _damage)
    {
        if (m_destroyed)
            return;
        if (falling_part_type == FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT)
        {
            var hit = particle_damage_raycast.s_last_raycast_hit.Point;
            if (hit.x != 0f)
            {
                // The limit is squared: 200 reaches about 14.1 units from the hit point.
                var window = FindClosestWindow(hit, 200f);
                if (window)
                    BreakWindow(window!);
            }
        }
        else if (falling_part_type == FallingBuildingPartType.FBPT_CRASH_DETACH)
        {
            // The parent decides what the damage does; this building keeps its health and does not
            // collapse here.
            if (m_parent)
                m_parent!.SceneObject.SendMessage(GameMessages.OnDamage, _damage);
            return;
        }
        health = 0f;
        StartRoutine(OnDestroyMy());
    }

    /// <summary>The collapse: the root tips over (or plays its animation) and the pieces drop off in order.</summary>
    public virtual IEnumerator OnDestroyMy()
    {
        if (m_destroyed)
            yield break;
        // Set for a volumetric root as well, so its kill is counted once. OnSetExplosion does not
        // look at the flag for that type, so later blasts still take pieces.
        m_destroyed = true;
        if (falling_part_type == FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT)
        {
            // Its pieces fall by blasts only; the first damage only counts the kill.
            var kind = enemy_type != eEnemyType.NONE ? enemy_type : SceneObject.Layer == HOUSE ? eEnemyType.HOUSE : eEnemyType.NONE;
            if (kind != eEnemyType.NONE)
                Stats.StatsEnemyKilled(kind);
            yield break;
        }
        SceneObject.SendMessage(GameMessages.OnDestroyMy);
        if (falling_part_type != FallingBuildingPartType.FBPT_ROOT)
        {
            m_transform.SetParent(null);
            var body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
            var anim = GetComponent<Animation>();
            if (anim)
            {
                anim!.Play();
                // The animation moves the building, so the body is made kinematic and gravity does
                // not pull against it.
                body.IsKinematic = true;
                body.UseGravity = false;
                body.Interpolation = RigidbodyInterpolation.None;
            }
            else
            {
                body.IsKinematic = false;
                body.UseGravity = true;
                body.Interpolation = RigidbodyInterpolation.Interpolate;
                body.AddRelativeTorque(new Vector3(RandomSign() * 1.75f, RandomSign() * 1.75f, 0f));
            }
        }
        if (explosion_destroyed)
            explosion_destroyed!.OnExplosion(m_transform.Position);
        if (m_explosion_volumetric)
            m_explosion_volumetric!.StartRoutine(m_explosion_volumetric.DoExplosionVolumetric(m_transform.Position, null));
        if (falling_parts != null)
        {
            for (int i = 0; i < falling_parts.Length; i++)
            {
                // An empty slot costs no delay.
                if (!falling_parts[i])
                    continue;
                // The wait comes before each piece, the first one too: with 0.75 s, four pieces
                // drop at about 0.75, 1.5, 2.25 and 3 s.
                if (falling_parts_delay > 0f)
                    yield return Wait.Seconds(falling_parts_delay);
                // Read again after the wait, since the piece may have gone meanwhile and
                // ClearReference emptied its slot.
                var part = falling_parts[i];
                if (part)
                    part!.OnDestroyMy2();
            }
        }
        if (falling_part_type == FallingBuildingPartType.FBPT_ROOT)
            yield break;
        // Counted from the release of the last piece, not from the start of the collapse.
        yield return Wait.Seconds(20f);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Gives -1 or 1 and never 0, so a torque built from it turns the body about both axes.
    /// </summary>
    internal static float RandomSign() => Rand.Range(0, 2) == 0 ? -1f : 1f;

    /// <summary>The standing piece nearest to the centre; the first of equal ones wins.</summary>
    public virtual FallingBuildingPart? FindClosestPart(Vector3 _center)
    {
        if (falling_parts == null)
            return null;
        FallingBuildingPart? best = null;
        float best_sqr = SQR_SEARCH_LIMIT;
        for (int i = 0; i < falling_parts.Length; i++)
        {
            var part = falling_parts[i];
            // A piece that broke off stays in the array until it is removed, so its flag has to be
            // tested as well.
            if (!part || part!.m_destroyed)
                continue;
            float sqr = (part.Transform.Position - _center).sqrMagnitude;
            if (sqr < best_sqr)
            {
                best_sqr = sqr;
                best = part;
            }
        }
        return best;
    }

    /// <summary>Forgets a piece that is gone, and the windows it carried.</summary>
    public virtual void ClearReference(FallingBuildingPart _part, Transform _part_transform)
    {
        if (falling_parts != null)
        {
            int ix = Array.IndexOf(falling_parts, _part);
            // The slot is emptied and the array keeps its length, so a collapse waiting in the
            // middle of its loop still has valid indexes.
            if (ix >= 0)
                falling_parts[ix] = null;
        }
        if (broken_windows_list == null)
            return;
        for (int i = 0; i < broken_windows_list.Length; i++)
        {
            var w = broken_windows_list[i];
            if (w && w!.Parent == _part_transform)
                broken_windows_list[i] = null;
        }
    }

    /// <summary>A piecewise collapse around the remembered blast: nearest piece first, with pauses.</summary>
    public virtual IEnumerator OnDestroyVolumetric()
    {
        // Kept in a local, because a newer blast may replace the field while this routine waits.
        var blast = m_last_explosion_volumetric;
        if (!blast)
            yield break;
        bool plane_crash = blast!.SceneObject.Layer == destroyable.ENEMY_DEBRIS;
        // Debris on this layer takes at most s_plane_fall_building_part_cnt pieces; at 0 it takes
        // none, and the windows stay whole too.
        if (plane_crash && globals.s_plane_fall_building_part_cnt == 0)
            yield break;
        StartRoutine(OnDestroyVolumetricWindows(blast));
        // Taken before the first wait, so the search goes on around this point even if the blast
        // object moves or goes away.
        var center = blast.Transform.Position;
        int cnt = 0;
        while (true)
        {
            var part = FindClosestPart(center);
            if (!part)
                yield break;
            // The big effect plays once per collapse routine, at its first piece; the blast's own
            // effect is preferred to the root's.
            if (cnt == 0)
            {
                var effect = blast.explosion_house ? blast.explosion_house : explosion_destroyed;
                if (effect)
                    effect!.OnExplosion(part!.Transform.Position);
            }
            // Breaking the piece sets its m_destroyed, which makes the next search return another
            // one and lets the loop end.
            part!.OnDestroyMy2();
            cnt++;
            if (plane_crash && cnt >= globals.s_plane_fall_building_part_cnt)
                yield break;
            // Tested for equality, so the long pause comes once: with 5 it follows the fifth
            // piece, and from the sixth on the short delay applies again.
            if (falling_parts_pause_count != 0 && cnt == falling_parts_pause_count)
            {
                if (falling_parts_pause_min == 0f)
                    yield break;
                yield return Wait.Seconds(Rand.Range(falling_parts_pause_min, falling_parts_pause_max));
            }
            else
            {
                yield return Wait.Seconds(falling_parts_delay + Rand.Range(-falling_parts_delay_random, falling_parts_delay_random));
            }
        }
    }

    /// <summary>The unbroken window nearest to the centre strictly within the squared-distance limit.</summary>
    public virtual Transform? FindClosestWindow(Vector3 _center, float _sqr_limit)
    {
        if (broken_windows_list == null)
            return null;
        Transform? best = null;
        float best_sqr = _sqr_limit;
        for (int i = 0; i < broken_windows_list.Length; i++)
        {
            var w = broken_windows_list[i];
            if (!w || w!.SceneObject.ActiveSelf)
                continue;
            float sqr = (w.Position - _center).sqrMagnitude;
            if (sqr < best_sqr)
            {
                best_sqr = sqr;
                best = w;
            }
        }
        return best;
    }

    /// <summary>Blows out the windows nearest to the blast first, one per frame at 60 frames per second.</summary>
    public virtual IEnumerator OnDestroyVolumetricWindows(ExplosionVolumetric _blast)
    {
        if (broken_windows_list == null || broken_windows_list.Length == 0)
            yield break;
        var center = _blast.Transform.Position;
        while (true)
        {
            // Ends once no inactive entry is left in reach, as BreakWindow activates the one found
            // here.
            var window = FindClosestWindow(center, SQR_SEARCH_LIMIT);
            if (!window)
                yield break;
            BreakWindow(window!);
            yield return Wait.Seconds(Rand.Range(0.0166666f, 0.0166667f));
        }
    }

    private void BreakWindow(Transform window)
    {
        if (window_explosion)
        {
            // One effect instance serves the windows in turn, so it is moved into place before it
            // plays.
            window_explosion!.Transform.SetPositionAndRotation(window.Position, window.Rotation);
            window_explosion.OnExplosion(window_explosion.Transform.Position);
        }
        // Done even without an effect: it is the mark that the window is broken, and without it
        // the window routine would find the same one again and again.
        window.SceneObject.SetActive(true);
    }

    public virtual void OnSetExplosion(ExplosionVolumetric _explosion_volumetric)
    {
        // The types with no case here, FBPT_NORMAL and FBPT_SMALL, take no notice of blasts.
        switch (falling_part_type)
        {
            case FallingBuildingPartType.FBPT_ROOT:
                // Only remembered, for the pieces to fetch through GetLastExplosionVolumetric.
                m_last_explosion_volumetric = _explosion_volumetric;
                break;
            case FallingBuildingPartType.FBPT_CRASH_DETACH:
                if (!m_destroyed && m_transform.Parent)
                    m_transform.Parent!.SceneObject.SendMessage(GameMessages.OnSetExplosion, _explosion_volumetric);
                break;
            case FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT:
                // Several pieces may report the same blast, which starts one collapse. Another
                // blast within 0.25 s of the last accepted one is dropped and not remembered:
                // after one at 10 s, a new one at 10.2 s is ignored, while one at 10.5 s starts a
                // routine of its own beside the first.
                if (_explosion_volumetric != m_last_explosion_volumetric && Time.TimeSinceSceneLoad - m_last_explosion_volumetric_time > 0.25f)
                {
                    m_last_explosion_volumetric = _explosion_volumetric;
                    m_last_explosion_volumetric_time = Time.TimeSinceSceneLoad;
                    StartRoutine(OnDestroyVolumetric());
                }
                break;
        }
    }

    public virtual void OnDestroyMy2() => StartRoutine(OnDestroyMy());

    protected override void OnTriggerEnter(Collider other)
    {
        // Counts only after the collapse has begun, and only for the first contact with a layer in
        // the mask.
        if (!m_destroyed || m_was_ground_hit || !other || (layer_mask.Value & (1 << other.SceneObject.Layer)) == 0)
            return;
        m_was_ground_hit = true;
        if (explosion_ground_hit)
            explosion_ground_hit!.OnExplosion(m_transform.Position);
        else if (explosion_set_ground_hit)
            explosion_set_ground_hit!.PlayExplosion(SceneObject, other);
    }

    public virtual SceneObject? GetMainBodyParticle() => null;

    public virtual bool HasSmallParts() => false;

    public virtual ExplosionVolumetric? GetLastExplosionVolumetric() => m_last_explosion_volumetric;

    /// <summary>
    /// With a pause of 0.5 s and the last effect at 10 s, 10.4 s is refused and 10.5 s allowed. The
    /// test changes nothing; the caller restarts the spacing with UpdateExplosionPartTimer.
    /// </summary>
    public virtual bool CanPlayExplosionPart() =>
        explosion_part_pause == 0f || Time.TimeSinceSceneLoad - m_explosion_part_last_time >= explosion_part_pause;

    public virtual void UpdateExplosionPartTimer() => m_explosion_part_last_time = Time.TimeSinceSceneLoad;
}
