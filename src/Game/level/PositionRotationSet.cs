using Engine;

namespace Game;

/// <summary>
/// Holds chosen world position components and Euler angles after every frame, leaving the others free;
/// a component of 0 means "free", so a value of exactly 0 cannot be held.
/// </summary>
public class PositionRotationSet : Behaviour
{
    public Vector3 set_pos;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 set_rot;

    private Transform? m_transform;

    protected override void Start() => m_transform = Transform;

    protected override void LateUpdate()
    {
        var t = m_transform;
        if (t == null)
            return;
        if (set_pos.x != 0f || set_pos.y != 0f || set_pos.z != 0f)
        {
            var p = t.Position;
            if (set_pos.x != 0f)
                p.x = set_pos.x;
            if (set_pos.y != 0f)
                p.y = set_pos.y;
            if (set_pos.z != 0f)
                p.z = set_pos.z;
            t.Position = p;
        }
        if (set_rot.x != 0f || set_rot.y != 0f || set_rot.z != 0f)
        {
            var e = t.EulerAngles;
            if (set_rot.x != 0f)
                e.x = set_rot.x;
            if (set_rot.y != 0f)
                e.y = set_rot.y;
            if (set_rot.z != 0f)
                e.z = set_rot.z;
            t.EulerAngles = e;
        }
    }
}
