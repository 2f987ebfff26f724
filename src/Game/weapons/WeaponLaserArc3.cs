/*
 * Keeps a ring of world positions, adding the emitter's place each frame and drawing the ring as a
 * line. Start makes the explosion instance and, like later enablings, calls Restart, which sets up
 * the buffers and lays out a straight beam. LateUpdate then takes a sample, works out one move for
 * the whole trail, walks it from the emitter outward while shifting samples and recording hits,
 * and deals damage after the walk. The ring, its index and the smoothed move carry over between
 * frames.
 */
using Engine;

namespace Game;

/// <summary>
/// A laser that leaves a trail of the emitter's world positions, all moving on by one smoothed step
/// each frame, and hurts every object along the trail once a frame (only the first with
/// <see cref="stop_on_hit"/>, which also ends the beam there).
/// </summary>
public class WeaponLaserArc3 : Behaviour
{
    public Transform? linked_transform;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public SceneObject? particle_explosion;
    public Transform? end_transform;
    public ExplosionBase? explosion_hit;
    public float damage = 1f;
    public LineRenderer? line_renderer;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public bool use_player_movement = true;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public Transform? root_transform;
    public Vector3 direction_weight = new(1f, 0f, 1f);
    /// <summary>
    /// Read at the first setup only. One sample is added per frame, so with a still emitter the
    /// reach is (count - 1) times the move per frame: 59 steps of 3.33 units give about 197, short
    /// of a max_length of 350.
    /// </summary>
    public int positions_cnt = 60;
    /// <summary>The frame-move scale in the plane-selection preview; its y is the swing's amplitude.</summary>
    public Vector3 preview_direction_weight = new(0f, 2f, 1f);
    public float smooth = 1f;
    public float max_length = 350f;
    public bool stop_on_hit;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;
    public bool allow_length_fov_add;

    public int m_directions_cnt;
    /// <summary>Ring of world positions; the newest at <see cref="m_direction_ix"/>.</summary>
    public Vector3[]? m_direction_list;
    public int m_direction_ix;
    public Transform? m_transform;
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public readonly Vector3[] m_childs_pos = new Vector3[10];
    /// <summary>Carried with the scene; nothing here reads it.</summary>
    public float m_sample_dist = 1f;
    public readonly Transform?[] m_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    /// <summary>
    /// Entry i here and in m_hit_points belong to the same hit; entries from walk.hits on may be
    /// left over from earlier frames.
    /// </summary>
    public readonly Transform?[] m_hit_colliders = new Transform?[DamageDealing.MaxHitObjects];
    public readonly Vector3[] m_hit_points = new Vector3[DamageDealing.MaxHitObjects];
    /// <summary>
    /// In the emitter's local axes and in units per frame, not per second.
    /// </summary>
    public Vector3 m_prev_frame_move;
    public float m_max_length_actual = 350f;

    private bool m_started;

    protected override void Start()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_started = true;
        Restart();
    }

    protected override void OnEnable()
    {
        // An enabling before Start is skipped, since Start itself calls Restart once the explosion
        // instance exists.
        if (m_started)
            Restart();
    }

    private void Restart()
    {
        InitWeapon();
        m_prev_frame_move = Vector3.Scale(new Vector3(1f, 0f, 1f), direction_weight) * WeaponLaserArc.StraightStep;
        var list = m_direction_list;
        int n = m_directions_cnt;
        if (list is null || n <= 0)
            return;
        var link = Emitter;
        var v = link.TransformDirection(m_prev_frame_move);
        var origin = link.Position + new Vector3(0f, 0f, 0.01f);
        // The highest index lies at the emitter and index 0 farthest out: with 60 samples,
        // list[59] is at origin and list[0] 59 steps ahead. The newest index must therefore be n -
        // 1.
        for (int i = 0; i < n; i++)
            list[i] = origin + v * (n - 1 - i);
        m_direction_ix = n - 1;
        if (end_transform)
            end_transform!.Position = list[0];
    }

    private Transform Emitter => linked_transform ? linked_transform! : Transform;

    public virtual void InitWeapon()
    {
        m_max_length_actual = max_length + (allow_length_fov_add ? PlayerSpecialWeapon.s_weapon_length_fov_add : 0f);
        // The maximum length is refreshed on every call, but the buffers are made once.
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

    protected override void LateUpdate()
    {
        int n = m_directions_cnt;
        var list = m_direction_list;
        // The pause check matters because the stored move is added unscaled below: a zero delta
        // time would leave it unchanged and the trail would keep flying.
        if (n <= 0 || list is null || Time.TimeScale == 0f || !m_transform)
            return;
        WeaponChainLinks.MoveOnto(m_transform!, linked_transform);
        var link = Emitter;
        var emitter = link.Position;
        // Advancing the index overwrites the oldest sample, so nothing has to be shifted.
        m_direction_ix = (m_direction_ix + 1) % n;
        list[m_direction_ix] = emitter;
        float dt = Time.DeltaTime;
        bool preview = SceneObject.Layer == Layers.PLAYER && PlayerSpecialWeapon.s_main_menu_preview;
        var weights = preview ? preview_direction_weight : direction_weight;
        // The y factor is 0, so the y weight adds no climb; a z weight of 1 gives 200 units a
        // second, or 4 at a dt of 0.02.
        var aim = Vector3.Scale(new Vector3(1f, 0f, 1f) * (dt * 200f), weights);
        m_prev_frame_move = Vector3.Lerp(m_prev_frame_move, aim, dt * smooth);
        var move = m_prev_frame_move;
        // The swing goes into the local copy only, otherwise it would pile up in the smoothed
        // move.
        if (preview)
            move.x += preview_direction_weight.y * MathF.Sin(4f * Time.TimeSinceSceneLoad);
        move = link.TransformDirection(move);

        var line = line_renderer ? line_renderer : null;
        var walk = LaserArcWalk.Begin();
        float max = m_max_length_actual;
        float max_sq = max * max;
        for (int k = 0; k < n; k++)
        {
            int ix = LaserArcWalk.Ring(m_direction_ix, k, n);
            bool running = walk.state == LaserArcWalk.State.Running;
            Vector3 point;
            bool just_ended = false;
            if (running)
            {
                point = list[ix];
                float sq = (point - emitter).sqrMagnitude;
                if (k > 0 && sq > max_sq)
                {
                    float seg = (point - walk.prev_point).magnitude;
                    // Pulls the point back by the overshoot: at distance 353 with a maximum of 350
                    // and a segment of 6, it moves 3/6 of the way to the previous point. This is
                    // exact where the segment runs straight away from the emitter.
                    if (seg > 0f)
                        point = Vector3.Lerp(point, walk.prev_point, (MathF.Sqrt(sq) - max) / seg);
                    walk.state = LaserArcWalk.State.EndedAtMaximum;
                    just_ended = true;
                }
            }
            else
                point = walk.AfterEnd();
            // Moved after being read, so the newest point is drawn right at the emitter; samples
            // beyond the beam's end move too, keeping the trail whole.
            list[ix] += move;
            // The point goes by reference and may change, so this must precede SetPosition and
            // Advance.
            if (running && walk.StartsTest(k, point, just_ended, stop_on_hit))
                walk.RecordHits(ref point, stop_on_hit, m_hit_enemies, m_hit_colliders, m_hit_points);
            line?.SetPosition(k, point);
            walk.Advance(point);
        }
        if (end_transform)
            end_transform!.Position = walk.prev_point;

        // Damage counts per second, so each frame deals its share.
        float amount = damage * dt;
        for (int i = 0; i < walk.hits; i++)
        {
            var collider = m_hit_colliders[i];
            if (collider)
                LaserArcWalk.Strike(collider!, m_hit_points[i], explosion_hit, stats_weapon_type, amount);
        }
    }
}
