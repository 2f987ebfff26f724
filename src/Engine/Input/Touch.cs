namespace Engine;

/// <summary>Where a finger is in its life on the screen.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began = 0,
    /// <summary>The finger moved since the last frame.</summary>
    Moved = 1,
    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary = 2,
    /// <summary>The finger left the screen this frame (the touch is gone next frame).</summary>
    Ended = 3,
    /// <summary>The system stopped tracking the finger this frame (the touch is gone next frame).</summary>
    Canceled = 4,
}

/// <summary>One finger on the screen in this frame's input snapshot. Positions are pixels from the bottom left.</summary>
public readonly record struct Touch
{
    /// <summary>Stable id of the finger for as long as it stays on the screen.</summary>
    public int FingerId { get; init; }

    public Vector2 Position { get; init; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 DeltaPosition { get; init; }

    /// <summary>Unscaled time since the last frame's snapshot.</summary>
    public float DeltaTime { get; init; }

    public TouchPhase Phase { get; init; }

    /// <summary>1 for a single tap, 2 for the second quick tap at the same place, and so on.</summary>
    public int TapCount { get; init; }

    /// <summary>Where the finger first touched the screen.</summary>
    public Vector2 StartPosition { get; init; }
}

/// <summary>A finger that an input source reports as down on the screen (the engine works out the phases).</summary>
public readonly record struct TouchContact(int FingerId, Vector2 Position, bool Canceled = false);
