using Engine;

namespace Game;

/// <summary>
/// Turns its object toward a target (or the player's aircraft) every frame until the object dies:
/// smoothly about the vertical, or snapped, with or without pitch. The target is taken once, at start.
/// </summary>
public class LookAtTargetMy : Behaviour
{
    /// <summary>0 snaps at the target each frame; above 0 turns about the vertical by this fraction per second.</summary>
    public float smooth = 1f;
    /// <summary>For a snapped turn: 0 also pitches, any other value turns about the vertical only.</summary>
    public int axis_xyz;
    public Transform? target_transform;
    public bool target_player;

    private bool m_alive;
    private Transform? m_transform;

    public bool IsAlive => m_alive;

    protected override void Start()
    {
        if (target_player)
            target_transform = player_controller.s_player_transform;
        m_alive = target_transform;
        m_transform = Transform;
    }

    protected override void Update()
    {
        var target = target_transform;
        var own = m_transform;
        if (!m_alive || !target || own == null)
            return;
        var d = target!.Position - own.Position;
        if (smooth != 0f || axis_xyz != 0)
            d.y = 0f;
        // A target straight above or below leaves no direction to look along: keep the rotation
        // rather than snapping to the identity.
        if (d.sqrMagnitude < 1e-10f)
            return;
        if (smooth != 0f)
            own.Rotation = Quaternion.Slerp(own.Rotation, Quaternion.LookRotation(d.normalized, Vector3.up), Time.DeltaTime * smooth);
        else
            own.Forward = d.normalized;
    }

    /// <summary>The broadcast of a dying object to its parts: stop turning for good.</summary>
    public virtual void OnDestroyMy() => m_alive = false;

    /// <summary>Bosses send it to all their parts; a look-at keeps turning.</summary>
    public virtual void StopRotation(SceneObject _obj)
    {
    }

    public virtual void StopRotationNull()
    {
    }
}
