using Engine;

namespace Game;

/// <summary>
/// Moves an object linearly from where it stands to this component's own position (or back to its
/// remembered start on "InvertMovement"), once, then switches its own object off. The last pose shown
/// is the one just before the end: the object is not snapped to the end position.
/// </summary>
public class PositionLerp : Behaviour
{
    public Transform? animated_object;
    public float anim_length = 1f;
    public Vector3 start_pos;
    public Vector3 default_start_pos;
    public Vector3 end_pos;
    public float anim_time;

    protected override void Start()
    {
        if (animated_object)
        {
            default_start_pos = animated_object!.Position;
            StartMovement();
        }
        anim_time = 0f;
    }

    public virtual void StartMovement()
    {
        anim_time = 0f;
        if (animated_object)
            start_pos = animated_object!.Position;
        end_pos = Transform.Position;
    }

    public virtual void InvertMovement()
    {
        anim_time = 0f;
        if (animated_object)
            start_pos = animated_object!.Position;
        end_pos = default_start_pos;
    }

    protected override void Update()
    {
        if (anim_time >= anim_length)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (animated_object)
            animated_object!.Position = Vector3.Lerp(start_pos, end_pos, anim_time / anim_length);
        anim_time += Time.DeltaTime;
    }
}
