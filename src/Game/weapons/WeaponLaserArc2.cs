using Engine;

namespace Game;

/// <summary>
/// A laser made of the emitter's last 75 positions in a root space, each drifting forward and aside
/// every step, so the beam trails the emitter's motion; its end may gather at a welding point. On
/// enabling it runs 75 steps at once, so it shows at full shape.
/// </summary>
public class WeaponLaserArc2 : Behaviour
{
    public Transform? linked_transform;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public SceneObject? particle_explosion;
    public Transform? end_transform;
    public ExplosionBase? explosion_hit;
    public float damage = 1f;
    public LineRenderer? line_renderer;
    /// <summary>Carried with the scene: it only chose how a measure nothing reads was taken.</summary>
    public bool use_player_movement = true;
    /// <summary>Space of the stored positions; the beam needs it.</summary>
    public Transform? root_transform;
    /// <summary>x sideways drift, y growth of the drift with distance, z forward speed.</summary>
    public Vector3 direction_weight = new(1f, 0f, 1f);
    public bool set_local_pos_y_to_zero;
    public LaserArc2MovementType movement_type = LaserArc2MovementType.LINEAR;
    /// <summary>A rotating part simulated together with the beam when it is enabled.</summary>
    public rotator? linked_rotator;
    public float super_damage_ratio = 1f;
    public float max_length = 350f;
    public bool stop_on_hit;
    /// <summary>Length before the maximum over which the beam gathers at the welding point; 0 none.</summary>
    public float welding_distance;
    public Vector3 welding_pos;
    public float welding_power = 1f;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;
    public bool allow_length_fov_add;

    public int m_directions_cnt;
    /// <summary>The stored emitter positions in root space; the newest at <see cref="m_direction_ix"/>.</summary>
    public Vector3[]? m_direction_list;
    public int m_direction_ix;
    public Transform? m_transform;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public Vector3 m_player_prev_rel_pos;
    public readonly Transform?[] m_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    public float m_max_length_actual = 350f;

    internal const int SampleCount = 75;
    private const float SimulationStep = 1f / 60f;

    private bool m_started;
    private bool m_missing_reported;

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
        var formation = PlatformUtils.GetComponentInParentMy<WeaponChainFormation>(Transform.Parent);
        // The formation's links must stand in place before the beam is simulated from them.
        formation?.InitWeapon();
        InitWeapon();
        var list = m_direction_list;
        if (list is null)
            return;
        float step = direction_weight.z * 200f / SampleCount;
        for (int i = 0; i < list.Length; i++)
            list[i] = Vector3.forward * (step * i);
        m_direction_ix = 0;
        if (!Usable())
            return;
        if (linked_rotator)
        {
            if (linked_rotator!.rot_object)
                linked_rotator.rot_object!.LocalRotation = Quaternion.identity;
            linked_rotator.Init();
        }
        for (int i = 0; i < SampleCount; i++)
        {
            if (linked_rotator)
                linked_rotator!.Simulate(SimulationStep);
            LateUpdateInternal(SimulationStep, true);
        }
    }

    public virtual void InitWeapon()
    {
        m_max_length_actual = max_length + (allow_length_fov_add ? PlayerSpecialWeapon.s_weapon_length_fov_add : 0f);
        if (m_directions_cnt != 0)
            return;
        m_directions_cnt = SampleCount;
        m_direction_list = new Vector3[SampleCount];
        if (line_renderer)
            line_renderer!.SetVertexCount(SampleCount);
        m_transform = Transform;
        WeaponChainLinks.MoveOnto(m_transform, linked_transform);
        KeepLocalHeight();
    }

    public virtual void OnSetDamagePerSecond(float _damage_per_second) => damage = super_damage_ratio * _damage_per_second;

    private void KeepLocalHeight()
    {
        if (!set_local_pos_y_to_zero)
            return;
        var p = m_transform!.LocalPosition;
        p.y = 0f;
        m_transform.LocalPosition = p;
    }

    /// <summary>Without its root space or its line the beam has nowhere to live: it is off, said once.</summary>
    private bool Usable()
    {
        if (root_transform && line_renderer)
            return true;
        if (!m_missing_reported)
        {
            m_missing_reported = true;
            Log.Warning("WeaponLaserArc2 on '" + SceneObject.Name + "' needs root_transform and line_renderer; the beam is off.");
        }
        return false;
    }

    protected override void LateUpdate() => LateUpdateInternal(Time.SmoothDeltaTime, false);

    public virtual void LateUpdateInternal(float _delta_time, bool _simulation)
    {
        int n = m_directions_cnt;
        var list = m_direction_list;
        if (n == 0 || list is null || Time.TimeScale == 0f || !m_transform || !Usable())
            return;
        var root = root_transform!;
        WeaponChainLinks.MoveOnto(m_transform!, linked_transform);
        KeepLocalHeight();
        m_direction_ix = (m_direction_ix + 1) % n;
        list[m_direction_ix] = root.InverseTransformPoint(m_transform!.Position);
        bool exp = movement_type == LaserArc2MovementType.EXP;
        float w = exp ? direction_weight.x : list[m_direction_ix].x * direction_weight.x;
        float f = direction_weight.z * 200f * _delta_time;
        bool test = !_simulation && damage != 0f;
        float amount = damage * Time.DeltaTime;
        float max = m_max_length_actual;
        var line = line_renderer!;
        var walk = LaserArcWalk.Begin();
        float prev_z = 0f;
        for (int k = 0; k < n; k++)
        {
            int ix = LaserArcWalk.Ring(m_direction_ix, k, n);
            var s = list[ix];
            Drift(ref list[ix], w, f, _delta_time, exp);
            bool running = walk.state == LaserArcWalk.State.Running;
            Vector3 point;
            bool just_ended = false;
            if (running)
            {
                var local = Weld(s, max);
                point = root.TransformPoint(local);
                if (k > 0 && local.z > max)
                {
                    float measure = Math.Abs(local.z - prev_z);
                    if (measure > 0f)
                        point = Vector3.Lerp(point, walk.prev_point, (local.z - max) / measure);
                    walk.state = LaserArcWalk.State.EndedAtMaximum;
                    just_ended = true;
                }
                prev_z = local.z;
            }
            else
                point = walk.AfterEnd();
            if (running && walk.StartsTest(k, point, just_ended, stop_on_hit) && test)
                walk.TestFirstHit(ref point, stop_on_hit, m_hit_enemies, explosion_hit, stats_weapon_type, amount);
            line.SetPosition(k, point);
            walk.Advance(point);
        }
        if (end_transform)
            end_transform!.Position = walk.prev_point;
    }

    private void Drift(ref Vector3 sample, float w, float f, float dt, bool exp)
    {
        float old_x = sample.x;
        sample.z += f;
        float dx = w * dt * (direction_weight.y * sample.z + 1f);
        if (exp)
            dx *= old_x;
        sample.x = Mathf.Clamp(sample.x + dx, -1000f, 1000f);
    }

    /// <summary>The last stretch before the maximum bends toward the welding point, reaching it at the maximum.</summary>
    private Vector3 Weld(Vector3 s, float max)
    {
        if (welding_distance == 0f || s.z + welding_distance <= max)
            return s;
        var weld = new Vector3(welding_pos.x, welding_pos.y, s.z);
        float b = MathF.Pow(Mathf.Clamp01((max - s.z) / welding_distance), welding_power);
        return Vector3.Lerp(weld, s, b);
    }
}
