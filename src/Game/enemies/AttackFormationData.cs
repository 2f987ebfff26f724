using Engine;

namespace Game;

/// <summary>Where one formation slot puts its unit at one moment: the result of a formation query.</summary>
public class AttackFormationData
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.identity;
    /// <summary>Set by the caller: the query works in the slots' local positions.</summary>
    public bool follow_camera;
    public float airplane_tilt;
    public Vector3 dir;
}
