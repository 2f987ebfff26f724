namespace Engine;

/// <summary>The scene's look that every camera render records: fog and ambient light.</summary>
public static class RenderSettings
{
    private static RenderModule? Module => ModuleCache<RenderModule>.Get();

    /// <summary>Whether the scene draws fog.</summary>
    public static bool Fog
    {
        get => Module?.Fog ?? false;
        set
        {
            if (Module is { } m)
                m.Fog = value;
        }
    }

    public static Color FogColor
    {
        get => Module?.FogColor ?? Color.gray;
        set
        {
            if (Module is { } m)
                m.FogColor = value;
        }
    }

    public static Color AmbientLight
    {
        get => Module?.AmbientLight ?? Color.gray;
        set
        {
            if (Module is { } m)
                m.AmbientLight = value;
        }
    }
}

/// <summary>Low-level render state: the reversed back-face culling that mirror renders use.</summary>
public static class GL
{
    private static RenderModule? Module => ModuleCache<RenderModule>.Get();

    /// <summary>Back faces are drawn and front faces culled while set (mirrored views).</summary>
    public static bool InvertCulling
    {
        get => Module?.InvertCulling ?? false;
        set
        {
            if (Module is { } m)
                m.InvertCulling = value;
        }
    }

    /// <summary>The older switch of <see cref="InvertCulling"/>.</summary>
    public static void SetRevertBackfacing(bool revert) => InvertCulling = revert;

    /// <summary>
    /// Clears the active target (or the screen) now: with <paramref name="clearColor"/> it is filled with
    /// <paramref name="backgroundColor"/> (at the target's precision); a depth clear keeps the picture.
    /// Either is recorded in the render log's clears.
    /// </summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        if (Module is not { } m)
            return;
        m.RenderLog.RecordClear(new ClearRecord(m.Host.Clock.FrameCount, m.ActiveTarget, m.ActiveDepthTarget, clearDepth, clearColor,
            backgroundColor, m.CurrentCamera));
        if (clearColor)
            (m.ActiveTarget ?? m.Screen).Fill(backgroundColor);
    }
}

/// <summary>A camera's sky: its material (nothing is drawn headless).</summary>
public sealed class Skybox : Behaviour
{
    public Material? Material;
}

/// <summary>Marks a camera that draws lens flares (nothing is drawn headless).</summary>
public sealed class FlareLayer : Behaviour
{
}
