using System.Globalization;
using Engine;

namespace Game;

/// <summary>The scene's quality presets and the run's quality choices.</summary>
public class QualityManager : Behaviour
{
    public const string KeySettingsQuality = "s_settings_quality";
    public const string KeyResolutionRatio = "s_screen_res_ratio_ix";
    public const string KeyTargetFps = "s_screen_target_fps";

    /// <summary>The visual variants of the medium and hard difficulty.</summary>
    public VisualVariantInfo dif_medium = new();
    public VisualVariantInfo dif_hard = new();

    /// <summary>The scene's presets, one per quality level.</summary>
    public QualityInfo[] quality_list = [];

    /// <summary>A copy of the last applied preset.</summary>
    public QualityInfo m_last_quality = new();

    /// <summary>The difficulty of the last application.</summary>
    public eDifficulty m_last_difficulty_preview = eDifficulty.EASY;

    public static QualityManager? s_instance;

    /// <summary>Anti-aliasing switch passed on by the render settings; nothing turns it on.</summary>
    public static bool s_anti_aliasing;

    /// <summary>The start-up choice has been made.</summary>
    public static bool s_quality_initialized;

    /// <summary>The screen's sides as first seen by the resolution change; 0 until then.</summary>
    public static int s_screen_orig_max;
    public static int s_screen_orig_min;

    /// <summary>Render-resolution ratios.</summary>
    public static float[] s_screen_res_ratios = [1f, 0.75f, 0.5f];

    /// <summary>Index into the ratios.</summary>
    public static int s_screen_res_ratio_ix;

    /// <summary>The player's quality setting.</summary>
    public static QualityPlatform s_settings_quality = QualityPlatform.Android_5;

    protected override void Awake()
    {
        s_instance = this;
        if (!s_quality_initialized)
            s_settings_quality = (QualityPlatform)PlainPrefs.GetInt(KeySettingsQuality, (int)s_settings_quality);
        ApplyQuality();
    }

    /// <summary>Forgets the scene's quality manager.</summary>
    public static void ClearStaticData() => s_instance = null;

    /// <summary>The run's quality choices as at program start.</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        s_anti_aliasing = false;
        s_quality_initialized = false;
        s_settings_quality = QualityPlatform.Android_5;
        s_screen_orig_max = 0;
        s_screen_orig_min = 0;
        s_screen_res_ratio_ix = 0;
        s_screen_res_ratios = [1f, 0.75f, 0.5f];
    }

    /// <summary>
    /// Applies the preset of the quality setting (falling back to lower Android levels, then to the
    /// PC_Mac preset): switches its objects off and hands a copy, with the difficulty's visual
    /// variant, to the scene's render settings.
    /// </summary>
    public virtual void ApplyQuality()
    {
        if (quality_list.Length == 0)
            return;
        var preset = GetPlatformQualityInfo(ChooseLevel(s_settings_quality)) ?? GetPlatformQualityInfo(QualityPlatform.PC_Mac);
        if (preset is null)
            return;
        preset.ApplyQuality();
        var render_settings = FindObjectOfType<RenderSettingsMy>();
        if (!render_settings)
            return;
        m_last_difficulty_preview = (eDifficulty)globals.s_difficulty;
        var applied = new QualityInfo();
        applied.CopyFrom(preset);
        applied.UpdateByVisualVariantInfo(globals.s_difficulty switch
        {
            (int)eDifficulty.HARD => dif_hard,
            (int)eDifficulty.MEDIUM => dif_medium,
            _ => null,
        });
        m_last_quality.CopyFrom(applied);
        render_settings!.UpdateByQuality(applied);
    }

    /// <summary>The level whose preset serves a setting: Android_5 to Android_3 step down to the first one with a preset, then Android_2, then Android_1.</summary>
    private QualityPlatform ChooseLevel(QualityPlatform setting)
    {
        if (setting is QualityPlatform.Android_5 or QualityPlatform.Android_4 or QualityPlatform.Android_3)
        {
            for (var level = setting; level >= QualityPlatform.Android_3; level--)
            {
                if (GetPlatformQualityInfo(level) is not null)
                    return level;
            }
            return GetPlatformQualityInfo(QualityPlatform.Android_2) is not null ? QualityPlatform.Android_2 : QualityPlatform.Android_1;
        }
        if (setting == QualityPlatform.Android_2)
            return GetPlatformQualityInfo(QualityPlatform.Android_2) is not null ? QualityPlatform.Android_2 : QualityPlatform.Android_1;
        return setting;
    }

    /// <summary>The first preset for that level, or none.</summary>
    public virtual QualityInfo? GetPlatformQualityInfo(QualityPlatform _platform)
    {
        foreach (var info in quality_list)
        {
            if (info is not null && info.platform_type == _platform)
                return info;
        }
        return null;
    }

    /// <summary>
    /// The once-per-run start-up choice: the quality setting, the frame rate, the engine quality
    /// level by screen size and memory, and the render-resolution ratio. A frame rate or ratio the
    /// player chose in the menu is taken back; otherwise very dense large screens render at 0.75.
    /// </summary>
    public static void InitQuality()
    {
        if (s_quality_initialized)
            return;
        s_quality_initialized = true;
        s_settings_quality = (QualityPlatform)PlainPrefs.GetInt(KeySettingsQuality, (int)QualityPlatform.Android_5);

        int fps = PlainPrefs.GetInt(KeyTargetFps, 60);
        Time.TargetFrameRate = fps == 30 ? 30 : 60;

        int longer = Math.Max(PlatformUtils.GetScreenWidth(), PlatformUtils.GetScreenHeight());
        int memory = SystemInfo.SystemMemorySize;
        QualitySettings.SetQualityLevel(longer <= 1280 || (memory >= 500 && memory <= 1100) ? 1 : 2, true);

        int stored_ratio = PlainPrefs.GetInt(KeyResolutionRatio, -1);
        if (stored_ratio >= 0 && stored_ratio < s_screen_res_ratios.Length)
        {
            if (stored_ratio != 0)
                SetScreenResolutionFromRatio(stored_ratio);
        }
        else if (longer >= 2000 && PlatformUtils.GetScreenDPI() > 500)
        {
            SetScreenResolutionFromRatio(1);
        }
    }

    /// <summary>The next resolution ratio (after the last comes the first), kept in the plain preferences.</summary>
    public static void SetNextScreenResolution()
    {
        int next = s_screen_res_ratio_ix + 1;
        if (next >= s_screen_res_ratios.Length)
            next = 0;
        SetScreenResolutionFromRatio(next);
        PlainPrefs.SetInt(KeyResolutionRatio, s_screen_res_ratio_ix);
    }

    public static float GetScreenResolutionRatio() => s_screen_res_ratios[s_screen_res_ratio_ix];

    /// <summary>60 frames per second from 30, 30 from any other rate; kept in the plain preferences.</summary>
    public static void SetNextTargetFPS()
    {
        Time.TargetFrameRate = Time.TargetFrameRate == 30 ? 60 : 30;
        PlainPrefs.SetInt(KeyTargetFps, Time.TargetFrameRate);
    }

    /// <summary>Switches the engine to the quality level of that name (any letter case); false when there is none.</summary>
    public static bool SetQualityLevel(string _name)
    {
        var names = QualitySettings.Names;
        for (int i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], _name, StringComparison.OrdinalIgnoreCase))
            {
                VekLogger.LogInfo("SetQualityLevel: " + _name);
                QualitySettings.SetQualityLevel(i, true);
                return true;
            }
        }
        VekLogger.LogInfo("SetQualityLevel NOT FOUND: " + _name);
        return false;
    }

    /// <summary>
    /// Sets the screen to a ratio of its sides as first seen (remembered on the first call); an
    /// index outside the ratios changes nothing more.
    /// </summary>
    public static void SetScreenResolutionFromRatio(int _ix)
    {
        bool landscape = PlatformUtils.IsLandscape();
        if (s_screen_orig_max == 0)
        {
            s_screen_orig_max = landscape ? Screen.Width : Screen.Height;
            s_screen_orig_min = landscape ? Screen.Height : Screen.Width;
        }
        if ((uint)_ix >= (uint)s_screen_res_ratios.Length)
            return;
        s_screen_res_ratio_ix = _ix;
        float r = s_screen_res_ratios[_ix];
        int max = (int)(s_screen_orig_max * r);
        int min = (int)(s_screen_orig_min * r);
        if (landscape)
            Screen.SetResolution(max, min, true);
        else
            Screen.SetResolution(min, max, true);
    }
}
