using System.Collections;
using System.Globalization;
using Engine;

namespace Content;

/// <summary>The demo's first scene: waits a moment, then loads the next scene alone.</summary>
public sealed class DemoBoot : Behaviour
{
    public string next_scene = "";
    public float delay = 0.5f;

    protected override void Start() => StartRoutine(LoadNextCR());

    private IEnumerator LoadNextCR()
    {
        // A run counter in the plain preferences shows that the data folder outlives a run.
        int runs = PlainPrefs.GetInt("demo_runs") + 1;
        PlainPrefs.SetInt("demo_runs", runs);
        PlainPrefs.Save();
        Log.Info("Demo boot, run " + runs.ToString(CultureInfo.InvariantCulture) + " on " + Application.Platform + ": loading "
            + next_scene + " in " + delay.ToString(CultureInfo.InvariantCulture) + " s");
        yield return new WaitSeconds(delay);
        Scenes.Load(next_scene);
    }
}
