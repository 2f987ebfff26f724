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
        if (AnyHeld(set_pos))
            t.Position = Held(t.Position, set_pos);
        if (AnyHeld(set_rot))
            t.EulerAngles = Held(t.EulerAngles, set_rot);
    }

    private static bool AnyHeld(Vector3 _set) => _set.x != 0f || _set.y != 0f || _set.z != 0f;

    /// <summary>The value with each component that <paramref name="_set"/> holds (non-zero) replaced.</summary>
    private static Vector3 Held(Vector3 _value, Vector3 _set)
    {
        if (_set.x != 0f)
            _value.x = _set.x;
        if (_set.y != 0f)
            _value.y = _set.y;
        if (_set.z != 0f)
            _value.z = _set.z;
        return _value;
    }
}
