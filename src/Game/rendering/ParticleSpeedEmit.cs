using Engine;

namespace Game;

/// <summary>Drives exhaust and wake emitters by the object's speed relative to the scrolling camera.</summary>
public class ParticleSpeedEmit : Behaviour
{
    public ParticleSpeedInfo[] particle_speed_list = [];

    private Transform? m_transform;
    private Vector3 m_prev_pos;
    private float m_speed;
    private float m_speed_z;
    private float m_prev_rotation_y;

    // The first step measures from where the object is, not from the origin: a jump from (0, 0, 0)
    // would read as a burst of speed that the smoothing carries for many frames.
    protected override void OnEnable() => m_prev_pos = Transform.Position;

    protected override void Start()
    {
        m_transform = Transform;
        m_prev_pos = m_transform.Position;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt == 0f)
            return;
        var t = m_transform ??= Transform;
        ParticleSpeedInfo.MeasureMotion(t.Position, ref m_prev_pos, ref m_speed, ref m_speed_z, out var move, dt);
        var list = particle_speed_list;
        if (list == null)
            return;
        for (int i = 0; i < list.Length; i++)
            list[i]?.Apply(t, m_speed, m_speed_z, move, dt, ref m_prev_rotation_y);
    }
}
