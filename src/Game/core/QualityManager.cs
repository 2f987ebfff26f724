using Engine;

namespace Game;

/// <summary>The scene's quality presets and the run's quality choices.</summary>
public class QualityManager : Behaviour
{
    public static QualityManager? s_instance;

    /// <summary>The screen's sides as first seen by the resolution change; 0 until then.</summary>
    public static int s_screen_orig_max;
    public static int s_screen_orig_min;

    /// <summary>Render-resolution ratios.</summary>
    public static float[] s_screen_res_ratios = [1f, 0.75f, 0.5f];

    /// <summary>Index into the ratios.</summary>
    public static int s_screen_res_ratio_ix;

    /// <summary>The player's quality setting.</summary>
    public static QualityPlatform s_settings_quality = QualityPlatform.Android_5;

    protected override void Awake() => s_instance = this;

    /// <summary>Forgets the scene's quality manager.</summary>
    public static void ClearStaticData() => s_instance = null;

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
