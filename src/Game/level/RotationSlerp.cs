using Engine;

namespace Game;

/// <summary>
/// Turns an object, eased, from its remembered start rotation to this component's own rotation
/// (or back on "InvertMovement"), once, then switches its own object off. The last pose shown is the
/// one just before the end: the object is not snapped to the end rotation.
/// </summary>
public class RotationSlerp : Behaviour
{
    public Transform? animated_object;
    public float anim_length = 1f;
    public Quaternion default_start_rot = Quaternion.identity;
    public Quaternion start_rot = Quaternion.identity;
    public Quaternion end_rot = Quaternion.identity;
    public float anim_time;

    protected override void Start()
    {
        if (animated_object)
        {
            default_start_rot = animated_object!.Rotation;
            StartMovement();
        }
        anim_time = 0f;
    }

    public virtual void StartMovement()
    {
        anim_time = 0f;
        start_rot = default_start_rot;
        end_rot = Transform.Rotation;
    }

    public virtual void InvertMovement()
    {
        anim_time = 0f;
        start_rot = Transform.Rotation;
        end_rot = default_start_rot;
    }

    protected override void Update()
    {
        if (anim_time >= anim_length)
        {
            SceneObject.SetActive(false);
            return;
        }
        float f = anim_time / anim_length;
        if (animated_object)
            animated_object!.Rotation = Quaternion.Slerp(start_rot, end_rot, f * f * (3f - 2f * f));
        anim_time += Time.DeltaTime;
    }
}
