namespace Engine;

/// <summary>Kind of light.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>Shadows a light casts.</summary>
public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>
/// A light: colour, intensity, range and an optional cookie texture. Nothing is lit headless; each
/// camera render records the enabled lights on active objects that touch the renderers it draws
/// (a directional light every renderer on its culling mask, the others those their range reaches).
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.white;
    public float Intensity = 1f;
    /// <summary>Reach of a point or spot light in world units.</summary>
    public float Range = 10f;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle = 30f;
    /// <summary>A texture the light projects; none for a plain light.</summary>
    public Texture? Cookie;
    /// <summary>Layers the light reaches, one bit per layer.</summary>
    public int CullingMask = -1;
    public LightShadows Shadows = LightShadows.None;
    /// <summary>The light is already in the lightmaps: it lights only objects without them.</summary>
    public bool AlreadyLightmapped;

    /// <summary>The direction the light shines in (its transform's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    internal bool m_registered;

    private static RenderModule? Module => ModuleCache<RenderModule>.Get();

    /// <summary>Enabled lights on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> AllLights => Module?.Lights ?? Array.Empty<Light>();

    /// <summary>Whether the light reaches a renderer on <paramref name="layer"/> with <paramref name="bounds"/>.</summary>
    public bool Touches(int layer, Bounds bounds) => Lights(layer) && (Type == LightType.Directional || Reaches(bounds));

    /// <summary>As <see cref="Touches(int, Bounds)"/> for a renderer: its box is asked for only when the layer and the kind of light leave it to decide.</summary>
    internal bool Touches(Renderer renderer) =>
        Lights(renderer.SceneObject.Layer) && (Type == LightType.Directional || Reaches(renderer.Bounds));

    private bool Lights(int layer) => (CullingMask & (1 << layer)) != 0;

    // Whether a point or spot light's range reaches the box.
    private bool Reaches(Bounds bounds)
    {
        var c = Transform.Position;
        var closest = Vector3.Max(bounds.min, Vector3.Min(c, bounds.max));
        return (closest - c).sqrMagnitude <= Range * Range;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        if (m_enableCalled)
            Module?.AddLight(this);
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Module?.RemoveLight(this);
    }
}
