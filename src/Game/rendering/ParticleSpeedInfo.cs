using Engine;

namespace Game;

/// <summary>
/// How one legacy emitter follows its object's speed: emission, particle life, forward emit velocity
/// and a swing towards the side moved to.
/// </summary>
public class ParticleSpeedInfo
{
    public float min_emit = 10f;
    public float max_emit = 100f;
    public float emit_speed_ratio = 0.02f;
    public float min_energy = 1f;
    public float max_energy = 1f;
    public float energy_speed_ratio = 0.02f;
    public float min_emit_velocity = 10f;
    public float max_emit_velocity = 10f;
    public float rotation_speed_ratio;
    public ParticleEmitter? particle_emitter;

    // Current smoothed particle life; a copy starts afresh.
    [NotCloned] public float m_energy = 1f;

    /// <summary>
    /// Measures the object's motion since the last step, relative to the scrolling level camera:
    /// <paramref name="_speed"/>, the smoothed forward speed <paramref name="_speed_z"/> and the ground move
    /// <paramref name="_move"/>; the previous position becomes the current one.
    /// </summary>
    public static void MeasureMotion(Vector3 _position, ref Vector3 _prev_pos, ref float _speed, ref float _speed_z, out Vector3 _move, float _dt)
    {
        float camera_speed = camera_movement.s_speed;
        var delta = _position - _prev_pos;
        _speed = delta.magnitude / _dt - camera_speed;
        _speed_z = Mathf.Lerp(_speed_z, delta.z / _dt - camera_speed, _dt * 5f);
        _move = new Vector3(delta.x, 0f, delta.z);
        _prev_pos = _position;
    }

    /// <summary>Sets the emitter from the measured motion; <paramref name="_prev_rotation_y"/> is the smoothed swing.</summary>
    public void Apply(Transform _object, float _speed, float _speed_z, Vector3 _move, float _dt, ref float _prev_rotation_y)
    {
        float emission = Mathf.Lerp(min_emit, max_emit, Mathf.Clamp01(_speed * emit_speed_ratio));
        // Faster movement gives shorter-lived particles.
        m_energy = Mathf.Lerp(m_energy, Mathf.Lerp(max_energy, min_energy, Mathf.Clamp01(_speed * energy_speed_ratio)), _dt * 5f);
        if (!particle_emitter)
            return;
        var emitter = particle_emitter!;
        var velocity = emitter.LocalVelocity;
        velocity.z = Mathf.Clamp(min_emit_velocity + _speed_z, min_emit_velocity, max_emit_velocity);
        emitter.LocalVelocity = velocity;
        emitter.MinEnergy = m_energy;
        emitter.MaxEnergy = m_energy;
        emitter.MinEmission = emission;
        emitter.MaxEmission = emission;
        if (rotation_speed_ratio == 0f)
            return;
        var forward = _object.Forward;
        var n = _move.normalized;
        float angle = n == Vector3.zero ? 0f : Vector3.Angle(forward, n);
        float yaw = Mathf.Lerp(0f, 45f, Mathf.Clamp01(rotation_speed_ratio * (_speed + camera_movement.s_speed) * angle));
        if (Vector3.Cross(forward, n).y <= 0f)
            yaw = -yaw;
        _prev_rotation_y = Mathf.Lerp(_prev_rotation_y, yaw, _dt * 5f);
        var emitter_transform = emitter.Transform;
        var euler = emitter_transform.LocalEulerAngles;
        emitter_transform.LocalEulerAngles = new Vector3(euler.x, _prev_rotation_y, euler.z);
    }
}
