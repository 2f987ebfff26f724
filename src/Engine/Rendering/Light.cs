namespace Engine;

/// <summary>The kind of a light.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>
/// A light on its object; a directional light shines along the transform's forward (+z). Nothing is
/// lit here: the light's values and pose are what shadow-camera fitting and the game read.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 1f, 1f, 1f);
    public float Intensity = 1f;

    /// <summary>The direction the light shines in (its transform's forward).</summary>
    public Vector3 Direction => Transform.Forward;
}
