using Engine;

namespace Game;

/// <summary>
/// Pushes the own object ahead along its parent's forward (and, when weighted, right) axis as the parent
/// speeds up, and lets it sink back as the speed holds: the offset follows the filtered speed and is
/// damped towards 0, clamped per axis. Moving backwards gives no forward offset.
/// </summary>
public class SpeedPositionOffset : Behaviour
{
    /// <summary>Fraction of the offset lost per second.</summary>
    public float offset_dumping = 1f;
    public Vector3 axis_weight = new(0f, 0f, 1f);
    public Vector3 offset_min = new(0f, 0f, 0f);
    public Vector3 offset_max = new(0f, 0f, 50f);

    private Vector3 m_prev_pos;
    private Vector3 m_offset;
    private Vector3 m_movement_speed;
    private Transform? m_parent_transform;
    private Transform? m_transform;

    public Vector3 Offset => m_offset;

    protected override void Start()
    {
        m_transform = Transform;
        m_parent_transform = m_transform.Parent ?? m_transform;
        m_prev_pos = m_parent_transform.Position;
    }

    protected override void LateUpdate()
    {
        var parent = m_parent_transform;
        if (parent == null || m_transform == null)
            return;
        float dt = Time.DeltaTime;
        var parent_pos = parent.Position;
        if (dt != 0f)
            m_movement_speed = 0.2f * m_movement_speed + 0.8f * (parent_pos - m_prev_pos) / dt;
        m_prev_pos = parent_pos;

        var v = Vector3.zero;
        if (axis_weight.z != 0f)
        {
            float forward = Vector3.Dot(parent.Forward, m_movement_speed);
            v.z = forward > 0f ? forward : 0f;
        }
        if (axis_weight.x != 0f)
            v.x = Vector3.Dot(parent.Right, m_movement_speed);
        v = Vector3.Scale(v, axis_weight);

        m_offset += v * dt;
        m_offset -= offset_dumping * m_offset * dt;
        m_offset = new Vector3(
            Mathf.Clamp(m_offset.x, offset_min.x, offset_max.x),
            Mathf.Clamp(m_offset.y, offset_min.y, offset_max.y),
            Mathf.Clamp(m_offset.z, offset_min.z, offset_max.z));
        m_transform.LocalPosition = m_offset;
    }
}
