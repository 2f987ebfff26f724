/*
 * Runs the render settings through a whole game flow instead of calling them directly. Register
 * fills the scene catalogue, booting the level lets its QualityManager hand a preset to
 * RenderSettingsMy, and the shader keywords show what is in force. The statics for difficulty and
 * quality must be set before the boot, because the level reads them while it starts.
 */
namespace Game.Tests;

/// <summary>The render settings across the game flow: the quality manager, scene transitions and reloads.</summary>
public class RenderSettingsFlowTests : GameTest
{
    private const string Level = "Level_Snowy_Hills";
    private const string Plain = "Level_Plain";

    private SceneCatalogue Catalogue => Host.RequireModule<SceneCatalogue>();

    private void Register()
    {
        Catalogue.Register(Level, _ =>
        {
            new SceneObject("render_settings").AddComponent<RenderSettingsMy>();
            new SceneObject("quality").AddComponent<QualityManager>(q =>
            {
                // Neither preset below asks for snow, so the snow keyword can come only from this
                // difficulty variant.
                q.dif_hard = new VisualVariantInfo { snow = true };
                q.quality_list =
                [
                    new QualityInfo { platform_type = QualityPlatform.Android_1, use_specular = false, use_clouds = false, use_street_reflection = false },
                    new QualityInfo { platform_type = QualityPlatform.Android_5, use_fog = true, use_dynamic_shadows = true },
                ];
            });
        });
        Catalogue.Register(Plain, _ => new SceneObject("level"));
        Catalogue.Register(GuiEmptyScene.s_empty_scene_name, _ => new SceneObject("empty_scene").AddComponent<GuiEmptyScene>());
    }

    private static bool On(string keyword) => Shader.IsKeywordEnabled(keyword);

    [Fact]
    public void A_mission_applies_its_preset_re_applies_on_a_quality_change_and_the_empty_scene_clears_it()
    {
        Register();
        globals.s_difficulty = (int)eDifficulty.HARD;
        QualityManager.s_settings_quality = QualityPlatform.Android_5;
        Catalogue.Boot(Level);
        Host.RunFrames(2);

        // The Android_5 entry never mentions specular, so its keyword shows that a new QualityInfo
        // starts with specular on.
        Assert.True(On("VEK_FOG_ON") && On("VEK_SHADOWS_ON") && On("VEK_SNOW_ON") && On("VEK_SPECULAR_ON"));
        Assert.True(RenderSettingsMy.s_instance!.GetQualityInfo()!.use_snow);

        QualityManager.s_settings_quality = QualityPlatform.Android_1;
        // Writing the static does not change the look by itself; this call applies it. Snow
        // survives because it follows the difficulty.
        QualityManager.s_instance!.ApplyQuality();
        Assert.False(On("VEK_FOG_ON") || On("VEK_SHADOWS_ON") || On("VEK_SPECULAR_ON"));
        Assert.True(On("VEK_SNOW_ON"));

        // A reload of the same level keeps the keywords until the new scene's settings rebuild them.
        globals.ClearAllStaticData(true);
        Assert.True(On("VEK_SNOW_ON"));

        GuiEmptyScene.LoadEmptySceneThenLevel(Plain);
        // One frame reaches the empty scene but not yet the plain level, so the cleared state can
        // be seen in between.
        Host.RunFrames(1);
        Assert.Equal(GuiEmptyScene.s_empty_scene_name, Catalogue.ActiveSceneName);
        foreach (var keyword in RenderSettingsMy.s_keywords)
            Assert.False(On(keyword), keyword);
        Assert.Null(RenderSettingsMy.s_instance);
    }
}
