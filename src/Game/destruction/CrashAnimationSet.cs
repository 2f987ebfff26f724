using Engine;

namespace Game;

/// <summary>One crash clip of a plane and how fast it plays for the plane's speed.</summary>
public sealed class CrashAnimationInfo
{
    public AnimationClip? crash_animation;

    /// <summary>Playback speed per unit of path speed.</summary>
    public float speed_ratio = 0.1f;
}

/// <summary>The crash clips of a plane; the unit controller asks it for one when the plane is shot down at speed.</summary>
public class CrashAnimationSet : Behaviour
{
    public CrashAnimationInfo? crash_left_anim;
    public CrashAnimationInfo? crash_right_anim;

    /// <summary>The left clip on a fair coin when there is one, else the right clip when there is one, else none.</summary>
    public virtual CrashAnimationInfo? GetCrashAnimationInfoRandom()
    {
        if (crash_left_anim?.crash_animation is not null && Rand.Range(0, 2) == 0)
            return crash_left_anim;
        return crash_right_anim?.crash_animation is not null ? crash_right_anim : null;
    }
}
