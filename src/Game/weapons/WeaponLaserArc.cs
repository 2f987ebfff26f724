using Engine;

namespace Game;

/// <summary>
/// A laser that bends with the player's sideways movement like a hose: each frame one forward step,
/// pushed aside by the smoothed movement, enters a ring of steps, and the line is the running sum of
/// the newest steps from the emitter, cut on the maximum length.
/// </summary>
public class WeaponLaserArc : Behaviour
{
    public Transform? linked_transform;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public SceneObject? particle_explosion;
    public Transform? end_transform;
    public ExplosionBase? explosion_hit;
    public float damage = 1f;
    public LineRenderer? line_renderer;
    /// <summary>Bend by the player's movement on screen; otherwise by the emitter's world x.</summary>
    public bool use_player_movement = true;
    /// <summary>Space of the steps; without it the emitter's.</summary>
    public Transform? root_transform;
    public Vector3 direction_weight = new(1f, 0f, 1f);
    public int positions_cnt = 60;
    public float max_length = 350f;
    public bool stop_on_hit;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;
    public bool allow_length_fov_add;

    public int m_directions_cnt;
    /// <summary>Ring of steps in local space; the newest at <see cref="m_direction_ix"/>.</summary>
    public Vector3[]? m_direction_list;
    public int m_direction_ix;
    public Transform? m_transform;
    public float m_player_prev_rel_pos_x;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public readonly Vector3[] m_childs_pos = new Vector3[10];
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public float m_sample_dist = 1f;
    public Vector3 m_moved_dist;
    public readonly Transform?[] m_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    public float m_max_length_actual = 350f;

    // One step of a straight beam at 60 frames a second: 60 of them make it 200 long.
    internal const float StraightStep = 3.3333333f;

    private bool m_started;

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
        var list = m_direction_list;
        if (list is not null)
        {
            for (int i = 0; i < list.Length; i++)
                list[i] = new Vector3(0f, 0f, StraightStep);
        }
        m_direction_ix = 0;
        m_player_prev_rel_pos_x = LateralMeasure();
        m_moved_dist = Vector3.zero;
    }

    public virtual void InitWeapon()
    {
        m_max_length_actual = max_length + (allow_length_fov_add ? PlayerSpecialWeapon.s_weapon_length_fov_add : 0f);
        if (m_directions_cnt != 0)
            return;
        m_directions_cnt = positions_cnt;
        if (m_directions_cnt > 0)
            m_direction_list = new Vector3[m_directions_cnt];
        if (line_renderer)
            line_renderer!.SetVertexCount(Math.Max(0, m_directions_cnt));
        m_transform = Transform;
        WeaponChainLinks.MoveOnto(m_transform, linked_transform);
    }

    public virtual void OnSetDamagePerSecond(float _damage_per_second) => damage = _damage_per_second;

    /// <summary>How far the player (or the emitter) is to the side, in the measure the bend follows.</summary>
    private float LateralMeasure()
    {
        if (SceneObject.Layer == Layers.PLAYER && PlayerSpecialWeapon.s_main_menu_preview)
            return 2f * MathF.Sin(4f * Time.TimeSinceSceneLoad);
        if (use_player_movement)
        {
            var player = player_controller.GetPlayer(m_transform);
            return player && Screen.Height > 0 ? player!.GetScreenPos().x / Screen.Height * 120f : 0f;
        }
        return linked_transform ? linked_transform!.Position.x : Transform.Position.x;
    }

    protected override void LateUpdate()
    {
        int n = m_directions_cnt;
        var list = m_direction_list;
        if (n <= 0 || list is null || Time.TimeScale == 0f || !m_transform)
            return;
        WeaponChainLinks.MoveOnto(m_transform!, linked_transform);
        float a = LateralMeasure();
        float dt = Time.DeltaTime;
        m_moved_dist = Vector3.Lerp(m_moved_dist, new Vector3(Mathf.Clamp((a - m_player_prev_rel_pos_x) * 2f, -1f, 1f), 0f, 0f), dt * 10f);
        m_direction_ix = (m_direction_ix + 1) % n;
        list[m_direction_ix] = Vector3.Scale(new Vector3(m_moved_dist.x, 0f, 1f) * (Time.SmoothDeltaTime * 200f), direction_weight);
        m_player_prev_rel_pos_x = a;
        Walk(list, n, dt);
    }

    private void Walk(Vector3[] list, int n, float dt)
    {
        var line = line_renderer ? line_renderer : null;
        var walk = LaserArcWalk.Begin();
        float max = m_max_length_actual;
        float amount = damage * dt;
        var local = Vector3.zero;
        for (int k = 0; k < n; k++)
        {
            bool running = walk.state == LaserArcWalk.State.Running;
            Vector3 point;
            bool just_ended = false;
            if (running)
            {
                var next = local + list[LaserArcWalk.Ring(m_direction_ix, k, n)];
                var at = local;
                if (k > 0 && next.z > max)
                {
                    float measure = Math.Abs(next.z - local.z);
                    if (measure > 0f)
                        at = Vector3.Lerp(next, local, (next.z - max) / measure);
                    walk.state = LaserArcWalk.State.EndedAtMaximum;
                    just_ended = true;
                }
                point = ToWorld(at);
                local = next;
            }
            else
                point = walk.AfterEnd();
            if (running && walk.StartsTest(k, point, just_ended, stop_on_hit))
                walk.TestFirstHit(ref point, stop_on_hit, m_hit_enemies, explosion_hit, stats_weapon_type, amount);
            line?.SetPosition(k, point);
            walk.Advance(point);
        }
        if (end_transform)
            end_transform!.Position = walk.prev_point;
    }

    private Vector3 ToWorld(Vector3 local)
    {
        var link = linked_transform ? linked_transform! : m_transform!;
        if (root_transform)
            return root_transform!.TransformPoint(local) + (link.Position - root_transform.Position);
        return link.TransformPoint(local);
    }
}
