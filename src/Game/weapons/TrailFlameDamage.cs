using Engine;

namespace Game;

/// <summary>
/// A damaging trail drawn as a line that drifts forward along the level's direction, as a flame left
/// behind a burner moves with the world.
/// </summary>
public class TrailFlameDamage : Behaviour
{
    public Transform? linked_transform;
    public SceneObject? particle_explosion;
    public ExplosionBase? explosion_hit;
    /// <summary>Per second.</summary>
    public float damage;
    public float trail_time = 1f;
    public float trail_sample_time = 0.1f;
    /// <summary>Units per second along the world z axis.</summary>
    public float forward_speed = 1f;

    public Vector3[] m_positions_list = [];
    public int m_positions_ix;
    public float m_trail_timer;
    public int m_positions_cnt;
    public LineRenderer? m_line_renderer;

    protected override void Start()
    {
        m_line_renderer = GetComponent<LineRenderer>();
        m_positions_cnt = TrailSamples.Start(linked_transform, Transform, trail_time, trail_sample_time, ref m_positions_list);
        if (m_positions_cnt == 0 || !m_line_renderer)
            return;
        m_line_renderer!.SetVertexCount(m_positions_cnt);
        for (int i = 0; i < m_positions_cnt; i++)
            m_line_renderer.SetPosition(i, m_positions_list[i]);
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        // A paused frame leaves the trail as it is and burns nothing.
        if (m_positions_cnt == 0 || dt == 0f)
            return;
        TrailSamples.Sample(m_positions_list, m_positions_cnt, ref m_positions_ix, ref m_trail_timer, trail_sample_time, linked_transform ? linked_transform! : Transform, dt);
        float dz = forward_speed * dt;
        for (int i = 0; i < m_positions_cnt; i++)
            m_positions_list[i].z += dz;
        if (m_line_renderer)
        {
            for (int i = 0; i < m_positions_cnt; i++)
                m_line_renderer!.SetPosition(i, m_positions_list[(m_positions_ix + i) % m_positions_cnt]);
        }
        TrailSamples.Damage(m_positions_list, m_positions_cnt, m_positions_ix, particle_explosion, damage * dt);
    }
}
