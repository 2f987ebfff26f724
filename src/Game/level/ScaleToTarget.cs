using Engine;

namespace Game;

/// <summary>
/// Stretches a beam from its object to a target (or the player's aircraft): the local x axis points at
/// the target and the x scale follows the distance. Target moves under 0.1 units since the last update
/// leave the beam as it is.
/// </summary>
public class ScaleToTarget : Behaviour
{
    public Transform? target;
    public bool target_player;
    /// <summary>X scale per unit of distance.</summary>
    public float scale_ratio = 0.0054f;

    private Transform? m_transform;
    private Vector3 m_prev_target_vector;

    protected override void Awake()
    {
        m_transform = Transform;
        if (target_player)
            target = player_controller.s_player_transform;
    }

    protected override void LateUpdate()
    {
        var aim = target;
        if (!aim || m_transform == null)
            return;
        var v = aim!.Position - m_transform.Position;
        if ((v - m_prev_target_vector).sqrMagnitude < 0.01f)
            return;
        m_prev_target_vector = v;
        m_transform.Right = v;
        var scale = m_transform.LocalScale;
        scale.x = v.magnitude * scale_ratio;
        m_transform.LocalScale = scale;
    }
}
