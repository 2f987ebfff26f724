namespace Engine;

/// <summary>What feeds a named axis.</summary>
public enum InputAxisKind
{
    /// <summary>Keys and a device axis of the same (or the configured) name.</summary>
    KeyOrDevice = 0,
    /// <summary>Horizontal mouse motion this frame.</summary>
    MouseX = 1,
    /// <summary>Vertical mouse motion this frame.</summary>
    MouseY = 2,
    /// <summary>Mouse wheel motion this frame.</summary>
    MouseScrollWheel = 3,
}

/// <summary>
/// One named axis of the input configuration. Its raw value is the device axis (after the dead zone)
/// or the keys (+1 positive, -1 negative), whichever is larger; the smoothed value follows the keys at
/// <see cref="Sensitivity"/> units per second and falls back at <see cref="Gravity"/>, and equals the
/// device axis when that leads.
/// </summary>
public sealed record InputAxis
{
    public required string Name { get; init; }
    public InputAxisKind Kind { get; init; }
    public KeyCode NegativeKey { get; init; }
    public KeyCode PositiveKey { get; init; }
    public KeyCode AltNegativeKey { get; init; }
    public KeyCode AltPositiveKey { get; init; }

    /// <summary>The device axis read from <see cref="RawInput.Axes"/>; the axis's own name when not set.</summary>
    public string? DeviceAxis { get; init; }

    /// <summary>Device values of a smaller magnitude read as 0.</summary>
    public float DeadZone { get; init; }

    public float Sensitivity { get; init; } = 3f;
    public float Gravity { get; init; } = 3f;

    /// <summary>Pressing the opposite key jumps to 0 first instead of sliding through it.</summary>
    public bool Snap { get; init; } = true;

    public bool Invert { get; init; }

    /// <summary>Mouse axes: the value per pixel of motion.</summary>
    public float MouseScale { get; init; } = 0.1f;
}
