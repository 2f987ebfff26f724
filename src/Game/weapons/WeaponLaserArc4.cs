using Engine;

namespace Game;

/// <summary>
/// A laser that curves from the emitter to the target a ray-cast finder hands it: the curve leaves
/// along the emitter's forward axis and bows toward the target's side, its end catching up with the
/// target at the rate <see cref="smooth"/>, while the target takes the damage every frame.
/// </summary>
public class WeaponLaserArc4 : Behaviour
{
    public Transform? linked_transform;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public SceneObject? particle_explosion;
    public Transform? end_transform;
    public ExplosionBase? explosion_hit;
    public float damage = 1f;
    public LineRenderer? line_renderer;
    public float super_damage_ratio = 1f;
    public float max_length = 350f;
    /// <summary>How far the curve bows out toward the target's side.</summary>
    public float spline_power = 1f;
    /// <summary>Rate at which the beam's end follows the target.</summary>
    public float smooth = 1f;
    public Light? end_light;
    /// <summary>z along the direction from the beam's end to the target's collider, y upward.</summary>
    public Vector3 end_light_offset;
    /// <summary>Let the object hit play its own hit sound, particle and light.</summary>
    public bool allow_default_hit_effect;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;
    public bool allow_length_fov_add;

    public int m_directions_cnt;
    public Transform? m_transform;
    /// <summary>The current target; none while its <see cref="RaycastHitInfo.trans"/> is none.</summary>
    public readonly RaycastHitInfo m_raycast_hit = new();
    public Vector3 m_prev_pos;
    public Transform? m_end_light_transform;
    public float m_max_length_actual = 350f;

    internal const int PointCount = 60;

    // The curve's control points and tangents, shared by every beam within its own step.
    public static Vector3 s_P0;
    public static Vector3 s_P1;
    public static Vector3 s_P2;
    public static Vector3 s_P3;
    public static Vector3 s_T1;
    public static Vector3 s_T2;

    private bool m_started;
    private bool m_no_line_reported;

    protected override void Start()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_started = true;
        Restart();
    }

    protected override void OnEnable()
    {
        if (m_started)
            Restart();
    }

    private void Restart()
    {
        InitWeapon();
        m_raycast_hit.trans = null;
        var t = m_transform!;
        if (linked_transform)
            t.SetPositionAndRotation(linked_transform!.Position, linked_transform.Rotation);
        m_prev_pos = t.Position + t.Forward * m_max_length_actual;
    }

    public virtual void InitWeapon()
    {
        m_max_length_actual = max_length + (allow_length_fov_add ? PlayerSpecialWeapon.s_weapon_length_fov_add : 0f);
        if (m_directions_cnt != 0)
            return;
        m_directions_cnt = PointCount;
        if (line_renderer)
            line_renderer!.SetVertexCount(PointCount);
        m_transform = Transform;
        if (end_light)
            m_end_light_transform = end_light!.Transform;
    }

    public virtual void OnSetDamagePerSecond(float _damage_per_second) => damage = super_damage_ratio * _damage_per_second;

    public virtual void OnSetRaycastTarget(RaycastHitInfo _raycast_hit_info)
    {
        m_raycast_hit.point = _raycast_hit_info.point;
        m_raycast_hit.trans = _raycast_hit_info.trans;
        m_raycast_hit.colido_trans = _raycast_hit_info.colido_trans;
        m_raycast_hit.distance = _raycast_hit_info.distance;
    }

    public virtual void OnResetRaycastTarget()
    {
        m_raycast_hit.trans = null;
        m_raycast_hit.colido_trans = null;
    }

    /// <summary>The cubic Hermite point between <see cref="s_P1"/> and <see cref="s_P2"/> with the prepared tangents.</summary>
    public static Vector3 GetHermite(float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * s_P1 + (3f * t2 - 2f * t3) * s_P2 + (t3 - 2f * t2 + t) * s_T1 + (t3 - t2) * s_T2;
    }

    /// <summary>Catmull-Rom tangents of the control points.</summary>
    public static void PrepareHermite()
    {
        s_T1 = 0.5f * (s_P2 - s_P0);
        s_T2 = 0.5f * (s_P3 - s_P1);
    }

    protected override void LateUpdate()
    {
        int n = m_directions_cnt;
        var t = m_transform;
        if (n == 0 || Time.TimeScale == 0f || !t)
            return;
        var line = line_renderer;
        if (!line)
        {
            if (!m_no_line_reported)
            {
                m_no_line_reported = true;
                Log.Warning("WeaponLaserArc4 on '" + SceneObject.Name + "' has no line renderer; the beam is off.");
            }
            return;
        }
        if (linked_transform)
            t!.SetPositionAndRotation(linked_transform!.Position, linked_transform.Rotation);
        var p = t!.Position;
        var fwd = t.Forward;
        var target = m_raycast_hit.trans;
        bool has_target = target;
        var goal = has_target ? m_raycast_hit.point : p + fwd * m_max_length_actual;
        var end = Vector3.Lerp(m_prev_pos, goal, smooth * Time.SmoothDeltaTime);
        m_prev_pos = end;

        s_P0 = p + fwd;
        s_P1 = p;
        s_P2 = end;
        if (has_target)
        {
            var to_end = end - p;
            var side = Vector3.Cross(to_end.normalized, fwd).y > 0f ? t.Right : -t.Right;
            s_P3 = end - side * (Vector3.Cross(fwd, to_end).magnitude * spline_power);
        }
        else
            s_P3 = end - fwd;
        PrepareHermite();
        for (int i = 0; i < n; i++)
            line!.SetPosition(i, GetHermite(n > 1 ? i / (float)(n - 1) : 0f));

        if (has_target)
            Strike(target!, end);
        else if (end_light && end_light!.Enabled)
            end_light.Enabled = false;
        if (end_transform)
            end_transform!.Position = end;
    }

    private void Strike(Transform target, Vector3 end)
    {
        if (explosion_hit)
            explosion_hit!.OnExplosion(end);
        var collider = m_raycast_hit.colido_trans ? m_raycast_hit.colido_trans! : target;
        if (end_light)
        {
            if (!end_light!.Enabled)
                end_light.Enabled = true;
            var light_at = m_end_light_transform ? m_end_light_transform! : end_light.Transform;
            var to_collider = collider.Position - end;
            light_at.Position = to_collider.sqrMagnitude <= 0.01f
                ? target.Position + end_light_offset
                : target.Position + to_collider.normalized * end_light_offset.z + new Vector3(0f, end_light_offset.y, 0f);
        }
        destroyable.s_allow_hit_effect = allow_default_hit_effect;
        DamageDealing.SendDamage(collider.SceneObject, damage * Time.DeltaTime, stats_weapon_type);
        destroyable.s_allow_hit_effect = true;
    }
}
