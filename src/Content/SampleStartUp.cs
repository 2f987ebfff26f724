using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Game;

namespace Content;

/// <summary>
/// Reports the sample build's start-up: counts the run, reads the progress store, and once the
/// start-up scene has made its choices tells the orientation, the quality and the loading picture.
/// </summary>
public sealed class SampleStartUp : Behaviour
{
    public UITexture? landscape;
    public UITexture? wide;
    public UITexture? portrait;

    protected override void Start() => StartRoutine(StartCR());

    private IEnumerator StartCR()
    {
        // A run counter in the plain preferences shows that the data folder outlives a run.
        int runs = PlainPrefs.GetInt("sample_runs") + 1;
        PlainPrefs.SetInt("sample_runs", runs);
        PlainPrefs.Save();
        Log.Info("Start-up, run " + runs.ToString(CultureInfo.InvariantCulture) + " on " + Application.Platform
            + ", " + Screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.Height.ToString(CultureInfo.InvariantCulture));
        SampleProgress.PrepareLocalPlayer();
        while (!QualityManager.s_quality_initialized)
            yield return null;
        yield return null;
        var shown = Shown(landscape) ?? Shown(wide) ?? Shown(portrait);
        var levels = QualitySettings.Names;
        int level = QualitySettings.GetQualityLevel();
        Log.Info("Start-up: " + (PlatformUtils.IsLandscape() ? "landscape" : "portrait")
            + (GlobalEx.s_android_tv ? ", TV controller" : "")
            + ", quality level " + level.ToString(CultureInfo.InvariantCulture) + (level < levels.Length ? " (" + levels[level] + ")" : "")
            + ", " + Time.TargetFrameRate.ToString(CultureInfo.InvariantCulture) + " fps"
            + ", screen " + Screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.Height.ToString(CultureInfo.InvariantCulture)
            + ", picture " + (shown is null ? "none" : shown.SceneObject.Name + " " + (shown.mainTexture?.Name ?? "none")));
    }

    private static UITexture? Shown(UITexture? widget) => widget && widget!.SceneObject.ActiveSelf ? widget : null;
}
