using Engine;

namespace Game;

/// <summary>Which crash clip a plane plays.</summary>
public enum eCrashAnimType
{
    CAT_LEFT = 0,
    CAT_RIGHT = 1,
    CAT_U_TURN = 2,
}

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
    public CrashAnimationInfo? crash_u_turn_anim;

    private static bool HasClip(CrashAnimationInfo? _info) => _info?.crash_animation is not null;

    /// <summary>The clip of a side when it has one; otherwise (and for any other type) the U-turn clip, else none.</summary>
    public virtual CrashAnimationInfo? GetCrashAnimationInfo(eCrashAnimType _crash_anim_type)
    {
        if (_crash_anim_type == eCrashAnimType.CAT_RIGHT && HasClip(crash_right_anim))
            return crash_right_anim;
        if (_crash_anim_type == eCrashAnimType.CAT_LEFT && HasClip(crash_left_anim))
            return crash_left_anim;
        return HasClip(crash_u_turn_anim) ? crash_u_turn_anim : null;
    }

    /// <summary>The left clip on a fair coin when there is one, else the right clip when there is one, else none; never the U-turn.</summary>
    public virtual CrashAnimationInfo? GetCrashAnimationInfoRandom()
    {
        if (HasClip(crash_left_anim) && Rand.Range(0, 2) == 0)
            return crash_left_anim;
        return HasClip(crash_right_anim) ? crash_right_anim : null;
    }
}
