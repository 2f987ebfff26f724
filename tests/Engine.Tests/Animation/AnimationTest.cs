using Engine.Tests.Core;

namespace Engine.Tests.Animation;

/// <summary>Frames of 0.1 s, a rig with a child "path", and clips that move the child.</summary>
public abstract class AnimationTest : HostTest
{
    protected const float Frame = 0.1f;

    protected AnimationTest() : base(new HostSettings { FrameStep = Frame })
    {
        Rig = new SceneObject("rig");
        Child = new SceneObject("path");
        Child.Transform.SetParent(Rig.Transform, false);
    }

    protected SceneObject Rig { get; }

    protected SceneObject Child { get; }

    protected float X => Child.Transform.LocalPosition.x;

    /// <summary>A clip of one second moving "path" along x from 0 to 10.</summary>
    protected static AnimationClip PathClip(string name = "anim_1")
    {
        var clip = new AnimationClip(name);
        clip.SetLocalPositionPath("path", [0f, 1f], [Vector3.zero, new Vector3(10, 0, 0)]);
        return clip;
    }

    protected Engine.Animation AddAnimation(AnimationClip? clip = null, bool playAutomatically = false) =>
        Rig.AddComponent<Engine.Animation>(a =>
        {
            a.Clip = clip;
            a.PlayAutomatically = playAutomatically;
        });

    /// <summary>Runs frames until the playback time reaches t (frames of 0.1 s).</summary>
    protected void RunTo(float t) => Host.RunFrames((int)MathF.Round(t / Frame));
}
