using Engine;

namespace Game;

/// <summary>
/// A test aid for animation events: plays a built clip "test" that slides the object 10 units along
/// local x over 3 s and, at 1 s, places a copy of a template object at the object's pose.
/// </summary>
public class AnimationEventTest : Behaviour
{
    public SceneObject? template_object;

    protected override void Start()
    {
        var clip = new AnimationClip("test");
        clip.SetLocalPositionCurves("", AnimationCurve.EaseInOut(0f, 0f, 3f, 10f), null, null);
        clip.AddEvent(new AnimationEvent(1f, nameof(InstantiateParticle)));
        var anim = GetComponent<Animation>() ?? SceneObject.AddComponent<Animation>();
        anim.AddClip(clip, "test");
        anim.Play("test");
    }

    public void InstantiateParticle()
    {
        if (template_object)
            Instantiate(template_object!, Transform.Position, Transform.Rotation);
    }
}
