/*
 * Runs once, in Start, and logs up to three info lines: the quality preset, the render settings,
 * then audio and button layout. The values come from static state filled elsewhere, so the lines
 * show what is set by the time Start runs.
 */
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>Reports the quality preset the scene's render settings received and the volumes the settings applied.</summary>
public sealed class SampleQualityReport : Behaviour
{
    /// <summary>
    /// Only labels the log text; no scene is looked up by it.
    /// </summary>
    public string scene_look = "";

    protected override void Start()
    {
        if (!Log.Wants(LogLevel.Info))
            return;
        // Null both without a render settings instance and without a preset on it; either ends the
        // report below.
        var look = RenderSettingsMy.s_instance ? RenderSettingsMy.s_instance!.m_quality : null;
        var manager = QualityManager.s_instance;
        if (look is null || !manager)
        {
            Log.Info("Quality: the " + scene_look + " has no quality preset applied");
            return;
        }
        Log.Info("Quality: " + scene_look + " renders with the " + QualityManager.s_settings_quality + " setting"
            + " (shadow map " + look.shadow_map_size.ToString(CultureInfo.InvariantCulture)
            + ", dynamic shadows " + (look.use_dynamic_shadows ? "on" : "off")
            + ", fog " + (look.use_fog ? "on" : "off")
            + ", snow " + (look.use_snow ? "on" : "off") + ")");
        var keywords = new System.Text.StringBuilder();
        foreach (var keyword in RenderSettingsMy.s_keywords)
        {
            // The length is tested before the keyword is appended, so the first gets no leading
            // space.
            if (Shader.IsKeywordEnabled(keyword))
                keywords.Append(keywords.Length == 0 ? "" : " ").Append(keyword);
        }
        // The size is worked out from the current screen, unlike the preset's own shadow_map_size
        // logged above.
        Log.Info("Render settings: " + (keywords.Length == 0 ? "no keywords" : "keywords " + keywords)
            + ", shader LOD " + Shader.GlobalMaximumLod.ToString(CultureInfo.InvariantCulture)
            + ", soft vegetation " + (QualitySettings.SoftVegetation ? "on" : "off")
            + ", shadow-map size " + (look.use_dynamic_shadows ? RenderSettingsMy.ShadowMapSize(Screen.Width, Screen.Height).ToString(CultureInfo.InvariantCulture) : "none"));
        // The two lines above are already written; only the settings line is dropped.
        if (!gui_settings.s_initialized)
            return;
        var music = gui_settings.GetMusic();
        Log.Info("Settings: listener volume " + AudioListener.Volume.ToString("0.##", CultureInfo.InvariantCulture)
            + ", music " + (music ? "at " + music!.Volume.ToString("0.##", CultureInfo.InvariantCulture) + ", not scaled by the listener" : "none")
            + ", buttons layout " + gui_settings.s_buttons_layout.ToString(CultureInfo.InvariantCulture));
    }
}
