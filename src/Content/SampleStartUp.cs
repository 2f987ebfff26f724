using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>The sample build's first scene: counts the run, reads the progress store, then opens the main menu.</summary>
public sealed class SampleStartUp : Behaviour
{
    public float delay = 0.25f;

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
        yield return new WaitSeconds(delay);
        Scenes.Load(Missions.s_main_menu_scene_name);
    }
}
