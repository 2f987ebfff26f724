/*
 * Exercises the static QualitySettings through a host: choosing a level loads its values, writing
 * a value lasts until a level is chosen again, and replacing the names changes which indices are
 * valid. The settings are static, so the last test checks that a new host starts them afresh.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class QualitySettingsTests : HostTest
{
    [Fact]
    public void ChoosingALevelAppliesItsSettings_SettingAValueChangesOnlyTheCurrentOne()
    {
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        Assert.Equal("Fantastic", QualitySettings.Names[^1]);

        QualitySettings.SetQualityLevel(0);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(0, QualitySettings.PixelLightCount);
        Assert.Equal(1, QualitySettings.MasterTextureLimit);
        Assert.Equal(15f, QualitySettings.ShadowDistance);

        // These writes change the live values, not the stored level, so choosing level 0 again
        // brings the shadow distance back from 55 to 15.
        QualitySettings.ShadowDistance = 55f;
        QualitySettings.AntiAliasing = 4;
        QualitySettings.VSyncCount = 2;
        Assert.Equal(55f, QualitySettings.ShadowDistance);
        Assert.Equal((4, 2), (QualitySettings.AntiAliasing, QualitySettings.VSyncCount));

        QualitySettings.SetQualityLevel(0);
        Assert.Equal(15f, QualitySettings.ShadowDistance);
        Assert.Equal(0, QualitySettings.AntiAliasing);
    }

    [Fact]
    public void LevelNamesCanBeReplaced_AnUnknownLevelIsLoggedAndIgnored()
    {
        QualitySettings.SetQualityLevel(1);
        QualitySettings.Names = ["Android_1", "Android_2", "Android_3"];

        Assert.Equal(new[] { "Android_1", "Android_2", "Android_3" }, QualitySettings.Names);
        Assert.Equal(1, QualitySettings.GetQualityLevel());

        // Three names make 0 to 2 the valid levels, so 3 logs one error and level 1 stays.
        QualitySettings.SetQualityLevel(3);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(1, LogLines.Count(LogLevel.Error));

        // With one name left, current level 1 is out of range and drops to 0.
        QualitySettings.Names = ["Only"];
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void EachHostStartsFromTheDefaults()
    {
        QualitySettings.SetQualityLevel(2);
        QualitySettings.Names = ["A", "B", "C"];
        Host.Dispose();
        using var next = new EngineHost();

        Assert.Equal(6, QualitySettings.Names.Length);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
    }
}
