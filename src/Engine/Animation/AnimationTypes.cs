namespace Engine;

/// <summary>What playback does when a state's time leaves the clip.</summary>
public enum WrapMode
{
    /// <summary>Take the mode from further up: the state's clip, else <see cref="Once"/>.</summary>
    Default = 0,
    /// <summary>Stop the state when its time leaves the clip (the last pose stays).</summary>
    Once = 1,
    /// <summary>The same as <see cref="Once"/>.</summary>
    Clamp = 1,
    /// <summary>Start again from the other end.</summary>
    Loop = 2,
    /// <summary>Play back and forth.</summary>
    PingPong = 4,
    /// <summary>Hold the end pose and keep playing.</summary>
    ClampForever = 8,
}

/// <summary>How a state combines with the others.</summary>
public enum AnimationBlendMode
{
    /// <summary>Shares the pose with the other states by weight; higher layers come first.</summary>
    Blend = 0,
    /// <summary>Adds its change since the clip's start, times its weight, on top of the blended pose.</summary>
    Additive = 1,
}

/// <summary>Which other states a play request stops.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}

/// <summary>The transform values a clip curve can drive, one component each.</summary>
public enum TransformProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalRotationX,
    LocalRotationY,
    LocalRotationZ,
    LocalRotationW,
    LocalEulerAnglesX,
    LocalEulerAnglesY,
    LocalEulerAnglesZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
}
