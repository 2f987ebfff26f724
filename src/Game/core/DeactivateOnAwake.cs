using Engine;

namespace Game;

/// <summary>When created, switches its own object off (when asked) and places it at a designed position (when asked).</summary>
public class DeactivateOnAwake : Behaviour
{
    public bool use_start_pos;
    public bool start_pos_is_local_pos;
    public Vector3 start_pos = Vector3.zero;
    public bool deactivate = true;

    protected override void Awake()
    {
        if (deactivate)
            SceneObject.SetActive(false);
        if (!use_start_pos)
            return;
        if (start_pos_is_local_pos)
            Transform.LocalPosition = start_pos;
        else
            Transform.Position = start_pos;
    }
}
