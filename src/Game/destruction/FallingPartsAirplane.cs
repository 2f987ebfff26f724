/*
 * Scatters the children of a plane's wreck tree without using physics. Init records each loose
 * child with its parent and local pose, OnDamageFallingParts picks which of them go, OnDestroyPart
 * runs one part's launch and fade, and Update moves those in flight. The flights are routines of
 * the tree object, not of the parts, so the tree has to stay active until they finish. OnSpawn
 * puts the parts back, resets the flight count and hides the tree until the next damage.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The part tree of a plane: its loose parts are the tree object's direct children (all but the main wreck),
/// which fly off on a scripted ballistic path and fade out; hits never break a plane's parts.
/// </summary>
public class FallingPartsAirplane : FallingPartBase
{
    public const float Gravity = 9.81f;
    public const float SpinSpeed = 180f;
    public const float FadeStart = 1f;
    public const float FadeTime = 0.5f;

    public Transform? main_destroyed_tr;

    public Transform m_transform = null!;
    public bool alive;
    public FallingPartAirplaneInfo[] m_airplane_parts = [];
    public Vector3 m_local_pos = Vector3.zero;
    public Quaternion m_local_rot = Quaternion.identity;
    public Transform? m_parent;

    // Parts in flight: a detached tree goes only with its last one, since its deactivation ends every flight on it.
    private int m_flying_cnt;

    /// <summary>One loose part of a plane and its scripted flight.</summary>
    public sealed class FallingPartAirplaneInfo
    {
        /// <summary>
        /// False from launch until the next spawn; it both enables the movement in UpdateInternal
        /// and blocks a second launch.
        /// </summary>
        public bool m_alive = true;
        public Vector3 m_local_pos = Vector3.zero;
        public Quaternion m_local_rot = Quaternion.identity;
        public Transform m_transform = null!;
        public Renderer? m_renderer;
        public Transform? m_parent;
        public Vector3 m_speed_vector = Vector3.zero;
        public Vector3 m_torque = Vector3.zero;

        public void Init(Transform _transform)
        {
            m_transform = _transform;
            m_renderer = _transform.SceneObject.GetComponent<Renderer>();
            m_parent = _transform.Parent;
            m_local_pos = _transform.LocalPosition;
            m_local_rot = _transform.LocalRotation;
        }

        public void OnSpawn()
        {
            m_alive = true;
            // The local pose is relative to the parent, so the part has to be reattached before
            // the two assignments below mean anything.
            m_transform.SetParent(m_parent, false);
            m_transform.LocalPosition = m_local_pos;
            m_transform.LocalRotation = m_local_rot;
        }

        public void UpdateInternal()
        {
            if (m_alive)
                return;
            float dt = Time.DeltaTime;
            // The position uses the speed from before this frame's gravity: with an upward speed
            // of 10 and a frame of 0.1 s the part rises 1 unit, then its speed drops to 9.019.
            m_transform.Position += m_speed_vector * dt;
            m_speed_vector.y -= Gravity * dt;
            m_transform.Rotate(m_torque * dt);
        }
    }

    protected override void Awake()
    {
        alive = true;
        m_transform = Transform;
    }

    public override void Init(destroyable? _destroyable_root, ExplosionSet? _explosion_set)
    {
        alive = true;
        // Covers an Init that comes before Awake has filled the field.
        m_transform ??= Transform;
        m_parent = m_transform.Parent;
        m_local_pos = m_transform.LocalPosition;
        m_local_rot = m_transform.LocalRotation;
        // The list is taken from the children present now, so Init must run while the parts are
        // still attached; a child added later takes no part in the break-up.
        int n = m_transform.ChildCount;
        var parts = new List<FallingPartAirplaneInfo>(n);
        for (int i = 0; i < n; i++)
        {
            var child = m_transform.GetChild(i);
            // The main wreck is left out because it does not fly: OnSpawn shows it and a ground
            // explosion hides it.
            if (main_destroyed_tr is not null && ReferenceEquals(child, main_destroyed_tr))
                continue;
            var info = new FallingPartAirplaneInfo();
            info.Init(child);
            parts.Add(info);
        }
        m_airplane_parts = parts.ToArray();
    }

    public override void OnSpawn()
    {
        alive = true;
        // A flight cut short by deactivation never reaches its own decrement, so the count is set
        // back here.
        m_flying_cnt = 0;
        foreach (var info in m_airplane_parts)
        {
            info.OnSpawn();
            // The parts' own active flags are set although the tree is hidden just below; a part
            // that has faded out would otherwise keep its flag off.
            info.m_transform.SceneObject.SetActive(true);
            SetWhite(info.m_renderer, 1f);
        }
        SceneObject.SetActive(false);
        if (main_destroyed_tr)
            main_destroyed_tr!.SceneObject.SetActive(true);
        m_transform.SetParent(m_parent, false);
        m_transform.LocalPosition = m_local_pos;
        m_transform.LocalRotation = m_local_rot;
    }

    protected override void Update()
    {
        foreach (var info in m_airplane_parts)
            info.UpdateInternal();
    }

    public override bool OnDamageFallingParts(Vector3 _speed_vector, FallingDamageType _falling_damage_type)
    {
        switch (_falling_damage_type)
        {
            case FallingDamageType.FDT_GROUND_EXPLOSION:
            {
                // Leaves the tree without a parent, which is the state OnDestroyPart tests at its
                // end to decide whether the tree can be switched off.
                m_transform.SetParent(null);
                if (main_destroyed_tr)
                    main_destroyed_tr!.SceneObject.SetActive(false);
                bool broke = false;
                foreach (var info in m_airplane_parts)
                {
                    // Each part has even odds of flying off or vanishing at once. The result is
                    // false when no part won its toss, or when the plane has no loose parts.
                    if (Rand.Range(0, 2) == 1)
                    {
                        StartRoutine(OnDestroyPart(info, _speed_vector));
                        broke = true;
                    }
                    else
                        info.m_transform.SceneObject.SetActive(false);
                }
                return broke;
            }
            case FallingDamageType.FDT_DESTROY:
                if (m_airplane_parts.Length == 0)
                    return false;
                // The tree stays attached here and keeps its other parts. Drawing a part that is
                // already in flight changes nothing, since its routine ends at the m_alive test.
                StartRoutine(OnDestroyPart(m_airplane_parts[Rand.Range(0, m_airplane_parts.Length)], _speed_vector));
                return true;
            default:
                return false;
        }
    }

    public override bool HasSmallParts() => false;

    /// <summary>One part's flight: a quarter of the plane's velocity plus 10 units/s outward, white, faded out after 1 s.</summary>
    public virtual IEnumerator OnDestroyPart(FallingPartAirplaneInfo _part_info, Vector3 _speed_vector)
    {
        if (!_part_info.m_alive)
            yield break;
        _part_info.m_alive = false;
        // Counted only after the guard, so that each increment pairs with the one decrement at the
        // end of the flight.
        m_flying_cnt++;
        var t = _part_info.m_transform;
        t.SetParent(null);
        // Read from the former parent, as the part itself is detached by now. A plane speed of (0,
        // 0, 80) gives (0, 0, 20) plus 10 units/s away from the centre.
        var centre = _part_info.m_parent ? _part_info.m_parent!.Position : t.Position;
        _part_info.m_speed_vector = _speed_vector * 0.25f + (t.Position - centre).normalized * 10f;
        _part_info.m_torque = Rand.onUnitSphere * SpinSpeed;
        SetWhite(_part_info.m_renderer, 1f);
        yield return Wait.Seconds(FadeStart);
        float left = FadeTime;
        while (left > 0f)
        {
            // The factor 2 is 1 / FadeTime, which makes the alpha run from 1 down to 0.
            SetWhite(_part_info.m_renderer, 2f * left);
            yield return null;
            left -= Time.DeltaTime;
        }
        SetWhite(_part_info.m_renderer, 0f);
        t.SceneObject.SetActive(false);
        m_flying_cnt--;
        // The tree was detached at a ground explosion: it goes with its last part.
        if (m_flying_cnt == 0 && _part_info.m_parent && _part_info.m_parent!.Parent is null)
            _part_info.m_parent.SceneObject.SetActive(false);
    }

    private static void SetWhite(Renderer? _renderer, float _alpha)
    {
        // Replaces the whole colour, so a tint on the material is lost, unlike in
        // FallingPartTransparent.SetAlpha.
        if (_renderer && _renderer!.Material is { } m)
            m.Color = new Color(1f, 1f, 1f, _alpha);
    }
}
