using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample main menu: on the first visit it checks the progress store against the cloud row and
/// starts the chosen mission part through the loading screen; when a mission has finished it
/// reports the result, uploads the progress and quits.
/// </summary>
public sealed class SampleMenu : Behaviour
{
    public MissionId mission_id = MissionId.BERLIN_2;
    public int mission_part = 1;
    public float choose_delay = 0.5f;

    protected override void Awake() => Missions.s_main_menu_loaded = true;

    protected override void Start() => StartRoutine(MenuCR());

    private IEnumerator MenuCR()
    {
        var reason = globals.s_game_finished_reason;
        if (reason != GameFinishedReason.GFR_NONE)
        {
            Log.Info("Menu: mission finished, " + reason + ", score " + globals.s_player_score.ToString()
                + ", distance " + globals.s_traveled_distance.ToString());
            yield return SampleProgress.UploadCR();
            yield return null;
            Application.Quit();
            yield break;
        }
        StartRoutine(SampleProgress.CheckCloudCR());
        yield return new WaitSeconds(choose_delay);
        Missions.s_mission_part = mission_part;
        Log.Info("Menu: playing " + mission_id + " part " + mission_part.ToString(CultureInfo.InvariantCulture));
        if (!Missions.LoadMissionByID(mission_id))
            Log.Error("Menu: mission " + mission_id + " cannot be loaded");
    }
}
