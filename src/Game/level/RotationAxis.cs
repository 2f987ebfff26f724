namespace Game;

/// <summary>The local axis a <see cref="rotator"/> turns about.</summary>
public enum RotationAxis
{
    Front = 0,
    Right = 1,
    Up = 2,
}
