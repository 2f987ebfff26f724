namespace Engine;

/// <summary>The render settings one quality level applies when it is chosen.</summary>
public sealed record QualityLevel
{
    public required string Name { get; init; }
    public int PixelLightCount { get; init; }
    /// <summary>Multisample count: 0 (off), 2, 4 or 8.</summary>
    public int AntiAliasing { get; init; }
    /// <summary>0 uses full-size textures, 1 half size, 2 a quarter, and so on.</summary>
    public int MasterTextureLimit { get; init; }
    public float ShadowDistance { get; init; }
    /// <summary>0 does not wait for the display; 1 waits for every refresh, 2 for every second.</summary>
    public int VSyncCount { get; init; }
    public int MaximumLodLevel { get; init; }
    public bool SoftVegetation { get; init; }
}

/// <summary>
/// The quality levels and the current render settings of the host (stored state; nothing is drawn).
/// Choosing a level applies its settings; setting one value changes only the current setting.
/// </summary>
public sealed class QualityState
{
    private readonly List<QualityLevel> m_levels = new();
    private int m_current;

    public QualityState()
    {
        SetLevels(DefaultLevels());
        SetLevel(m_levels.Count - 1);
    }

    /// <summary>Six levels from "Fastest" to "Fantastic" with settings growing with the level.</summary>
    public static IReadOnlyList<QualityLevel> DefaultLevels() =>
    [
        new() { Name = "Fastest", PixelLightCount = 0, AntiAliasing = 0, MasterTextureLimit = 1, ShadowDistance = 15f, VSyncCount = 0, SoftVegetation = false },
        new() { Name = "Fast", PixelLightCount = 0, AntiAliasing = 0, MasterTextureLimit = 0, ShadowDistance = 20f, VSyncCount = 0, SoftVegetation = false },
        new() { Name = "Simple", PixelLightCount = 1, AntiAliasing = 0, MasterTextureLimit = 0, ShadowDistance = 20f, VSyncCount = 1, SoftVegetation = false },
        new() { Name = "Good", PixelLightCount = 2, AntiAliasing = 0, MasterTextureLimit = 0, ShadowDistance = 40f, VSyncCount = 1, SoftVegetation = true },
        new() { Name = "Beautiful", PixelLightCount = 3, AntiAliasing = 2, MasterTextureLimit = 0, ShadowDistance = 70f, VSyncCount = 1, SoftVegetation = true },
        new() { Name = "Fantastic", PixelLightCount = 4, AntiAliasing = 2, MasterTextureLimit = 0, ShadowDistance = 150f, VSyncCount = 1, SoftVegetation = true },
    ];

    /// <summary>The levels in order (index 0 the lowest).</summary>
    public IReadOnlyList<QualityLevel> Levels => m_levels;

    /// <summary>Replaces the levels (at least one); the current level is clamped and its settings applied.</summary>
    public void SetLevels(IReadOnlyList<QualityLevel> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (levels.Count == 0)
            throw new ArgumentException("At least one quality level is needed.", nameof(levels));
        m_levels.Clear();
        m_levels.AddRange(levels);
        SetLevel(Math.Clamp(m_current, 0, m_levels.Count - 1));
    }

    /// <summary>Names of the levels in order. Setting renames the levels, adding or dropping levels at the end as needed.</summary>
    public string[] Names
    {
        get
        {
            var names = new string[m_levels.Count];
            for (int i = 0; i < names.Length; i++)
                names[i] = m_levels[i].Name;
            return names;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var levels = new List<QualityLevel>(value.Length);
            for (int i = 0; i < value.Length; i++)
            {
                var basis = i < m_levels.Count ? m_levels[i] : m_levels[^1];
                levels.Add(basis with { Name = value[i] });
            }
            SetLevels(levels);
        }
    }

    public int CurrentLevel => m_current;

    public string CurrentLevelName => m_levels[m_current].Name;

    /// <summary>Chooses a level and applies its settings; an index out of range is logged and ignored.</summary>
    public void SetLevel(int index)
    {
        if ((uint)index >= (uint)m_levels.Count)
        {
            Log.Error("Quality level " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " does not exist.");
            return;
        }
        m_current = index;
        var l = m_levels[index];
        PixelLightCount = l.PixelLightCount;
        AntiAliasing = l.AntiAliasing;
        MasterTextureLimit = l.MasterTextureLimit;
        ShadowDistance = l.ShadowDistance;
        VSyncCount = l.VSyncCount;
        MaximumLodLevel = l.MaximumLodLevel;
        SoftVegetation = l.SoftVegetation;
    }

    public int PixelLightCount { get; set; }
    public int AntiAliasing { get; set; }
    public int MasterTextureLimit { get; set; }
    public float ShadowDistance { get; set; }
    public int VSyncCount { get; set; }
    public int MaximumLodLevel { get; set; }
    public bool SoftVegetation { get; set; }
}

/// <summary>The running host's quality levels and current render settings (see <see cref="QualityState"/>).</summary>
public static class QualitySettings
{
    private static QualityState? S => ModuleCache<RenderModule>.Get()?.Quality;

    /// <summary>Names of the levels in order; setting renames, adds or drops levels.</summary>
    public static string[] Names
    {
        get => S?.Names ?? [];
        set { if (S is { } s) s.Names = value; }
    }

    public static int GetQualityLevel() => S?.CurrentLevel ?? 0;

    /// <summary>Chooses a level and applies its settings (expensive changes such as anti-aliasing apply either way here).</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => S?.SetLevel(index);

    public static int PixelLightCount
    {
        get => S?.PixelLightCount ?? 0;
        set { if (S is { } s) s.PixelLightCount = value; }
    }

    public static int AntiAliasing
    {
        get => S?.AntiAliasing ?? 0;
        set { if (S is { } s) s.AntiAliasing = value; }
    }

    public static int MasterTextureLimit
    {
        get => S?.MasterTextureLimit ?? 0;
        set { if (S is { } s) s.MasterTextureLimit = value; }
    }

    public static float ShadowDistance
    {
        get => S?.ShadowDistance ?? 0f;
        set { if (S is { } s) s.ShadowDistance = value; }
    }

    public static int VSyncCount
    {
        get => S?.VSyncCount ?? 0;
        set { if (S is { } s) s.VSyncCount = value; }
    }

    public static int MaximumLodLevel
    {
        get => S?.MaximumLodLevel ?? 0;
        set { if (S is { } s) s.MaximumLodLevel = value; }
    }

    public static bool SoftVegetation
    {
        get => S?.SoftVegetation ?? false;
        set { if (S is { } s) s.SoftVegetation = value; }
    }
}
