/*
 * Each frame measures the object's motion against the scrolling camera, then has one reused
 * ParticleSpeedInfo turn it into emitter settings. The smoothed values live in this component
 * between frames, passed by reference or copied in and back. Settings are copied anew each frame,
 * so run-time changes take effect on the next update.
 */
using Engine;

namespace Game;

/// <summary>Drives one exhaust or wake emitter by the object's speed, with its settings on the component.</summary>
public class ParticleSpeedEmit2 : Behaviour
{
    public float min_emit = 10f;
    public float max_emit = 100f;
    /// <summary>
    /// Emission peaks at speed 1 / ratio: with 0.02, speed 25 gives 55 and 50 or more gives 100.
    /// </summary>
    public float emit_speed_ratio = 0.02f;
    public float min_energy = 1f;
    public float max_energy = 1f;
    public float energy_speed_ratio = 0.02f;
    public float min_emit_velocity = 10f;
    public float max_emit_velocity = 10f;
    public float rotation_speed_ratio;
    public ParticleEmitter? particle_emitter;

    private float m_energy = 1f;
    private Transform? m_transform;
    private Vector3 m_prev_pos;
    private float m_speed;
    private float m_speed_z;
    private float m_prev_rotation_y;
    // The one record the shared steps work on, filled from the fields each frame.
    private readonly ParticleSpeedInfo m_info = new();

    /// <summary>
    /// Movement made while disabled must not count as one frame's speed.
    /// </summary>
    protected override void OnEnable() => m_prev_pos = Transform.Position;

    protected override void Start()
    {
        m_transform = Transform;
        m_prev_pos = m_transform.Position;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // The speed is a division by dt; the previous position stays, so the next step covers this
        // movement.
        if (dt == 0f)
            return;
        var t = m_transform ??= Transform;
        ParticleSpeedInfo.MeasureMotion(t.Position, ref m_prev_pos, ref m_speed, ref m_speed_z, out var move, dt);
        var info = m_info;
        info.min_emit = min_emit;
        info.max_emit = max_emit;
        info.emit_speed_ratio = emit_speed_ratio;
        info.min_energy = min_energy;
        info.max_energy = max_energy;
        info.energy_speed_ratio = energy_speed_ratio;
        info.min_emit_velocity = min_emit_velocity;
        info.max_emit_velocity = max_emit_velocity;
        info.rotation_speed_ratio = rotation_speed_ratio;
        info.particle_emitter = particle_emitter;
        info.m_energy = m_energy;
        info.Apply(t, m_speed, m_speed_z, move, dt, ref m_prev_rotation_y);
        // Keeps the smoothed life, from which the next frame's easing continues.
        m_energy = info.m_energy;
    }
}
