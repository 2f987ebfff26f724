using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample main menu: on the first visit it checks the progress store against the cloud row, waits
/// for the remote tuning check and the server clock (a few seconds at most), reports both, and starts
/// the chosen mission part through the loading screen; when a mission has finished it reports the
/// result, uploads the progress and quits.
/// </summary>
public sealed class SampleMenu : Behaviour
{
    public MissionId mission_id = MissionId.BERLIN_2;
    public int mission_part = 1;
    public float choose_delay = 0.5f;

    /// <summary>Longest the menu waits for the tuning check and the server clock before it goes on without them.</summary>
    public float online_wait = 5f;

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
        float start = Time.UnscaledTime;
        yield return new WaitSeconds(choose_delay);
        // The persistent scene is added a frame after the menu, so the check may not have begun yet.
        while ((GameDataWrapper.DataLoading || !ConnectionChecker.FirstTimeChecked || !InternetTime.Initialized)
            && Time.UnscaledTime - start < online_wait)
            yield return null;
        ReportOnlineState();
        Missions.s_mission_part = mission_part;
        // The menu is left: the mission's set-up runs in full (shop, camera, steering).
        Missions.s_main_menu_loaded = false;
        Log.Info("Menu: playing " + mission_id + " part " + mission_part.ToString(CultureInfo.InvariantCulture));
        if (!Missions.LoadMissionByID(mission_id))
            Log.Error("Menu: mission " + mission_id + " cannot be loaded");
    }

    private void ReportOnlineState()
    {
        var tuning = GameDataWrapper.DataDownloaded ? "matches the server" : "from the device copy";
        var part = Missions.GetMissionPartData(mission_id, mission_part, eDifficulty.EASY);
        Log.Info("Menu: tuning version " + GlobalEx.dataVersion + " (" + tuning + "), "
            + (GameDataWrapper.Items?.Count ?? 0).ToString(CultureInfo.InvariantCulture) + " items"
            + (part ? ", " + mission_id + " part " + mission_part.ToString(CultureInfo.InvariantCulture) + " time scale "
                + part!.speed_min.ToString("0.##", CultureInfo.InvariantCulture) + " to "
                + part.speed_max.ToString("0.##", CultureInfo.InvariantCulture) : ""));
        var clock = InternetTime.HasServerTime ? "server clock" : "device clock, no server time";
        Log.Info("Menu: server time " + InternetTime.UTCNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
            + " UTC (" + clock + ")");
    }
}
