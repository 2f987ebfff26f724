using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample main menu: on the first visit it checks the progress store against the cloud row, waits
/// for the remote tuning check and the server clock (a few seconds at most), reports both, and starts
/// the chosen mission part as its mission event through the loading screen; when a mission has
/// finished it reports the result, the unlock frontier and what the save path wrote, uploads the
/// progress and quits through the quit routine.
/// </summary>
public sealed class SampleMenu : Behaviour
{
    /// <summary>The part the menu plays, as a player would choose it; the runner sets it before the first frame.</summary>
    public static (MissionId Mission, int Part, eDifficulty Difficulty) s_choice = (MissionId.BERLIN_2, 1, eDifficulty.EASY);

    public MissionId mission_id = s_choice.Mission;
    public int mission_part = s_choice.Part;
    public eDifficulty difficulty = s_choice.Difficulty;

    /// <summary>The mission event that plays the chosen part.</summary>
    public string event_id = ContentScenes.EventId(s_choice.Part, s_choice.Difficulty);
    public float choose_delay = 0.5f;

    /// <summary>Longest the menu waits for the tuning check and the server clock before it goes on without them.</summary>
    public float online_wait = 5f;

    /// <summary>The unlock frontier as the menu found it, before the result of the last mission moves it.</summary>
    private string m_frontier_before = "";

    protected override void Awake()
    {
        Missions.s_main_menu_loaded = true;
        m_frontier_before = SampleProgress.DescribeFrontier();
    }

    protected override void Start() => StartRoutine(MenuCR());

    /// <summary>What the result screen shows of the game's statistics and the wallet, and the lifetime kills.</summary>
    private static void ReportResult()
    {
        var game = Stats.GetLevelStats();
        var life = Stats.GetGlobalStats();
        Log.Info("Menu: shot down " + N(game.GetValue(eEnemyType.ENEMY)) + " of " + N(game.GetSpawned(eEnemyType.ENEMY))
            + " enemies (" + N(game.GetKillPercentage()) + " %): " + N(game.GetValue(eEnemyType.AIR_ENEMY)) + " in the air, "
            + N(game.GetValue(eEnemyType.GROUND_ENEMY)) + " on the ground; earned " + N(game.GetValue(eEnemyType.COINS)) + " coins, "
            + N(PlayerInventory.s_game_collected_gems) + " gems and " + N(game.GetValue(eEnemyType.STARS)) + " stars");
        Log.Info("Menu: wallet " + N(PlayerInventory.GetCoins()) + " coins, " + N(PlayerInventory.GetGems()) + " gems, "
            + N(PlayerInventory.GetEventPoints()) + " event points, energy " + N(PlayerInventory.GetEnergy()) + "/" + N(PlayerInventory.GetMaxEnergy())
            + ", rank " + N(PlayerInventory.GetRank()) + " (experience " + PlayerInventory.GetXP().ToString("0.###", CultureInfo.InvariantCulture)
            + "); lifetime " + N(life.GetValue(eEnemyType.ENEMY)) + " enemies shot down");
    }

    private static string N(int _value) => _value.ToString(CultureInfo.InvariantCulture);

    private IEnumerator MenuCR()
    {
        var reason = globals.s_game_finished_reason;
        if (reason != GameFinishedReason.GFR_NONE)
        {
            Log.Info("Menu: mission finished, " + reason + ", score " + globals.s_player_score.ToString()
                + ", distance " + globals.s_traveled_distance.ToString());
            ReportFrontier();
            ReportResult();
            // The social layer keeps the player record that took the mission's experience on the device.
            if (GlobalEx.player is { Saved: false } player)
                player.SaveOnDevice("", saveAfterWrite: true);
            SampleProgress.ReportMissionEnd();
            yield return SampleProgress.UploadCR();
            yield return SampleScores.StoreAndUploadCR(event_id, globals.s_player_score);
            // The quit button's way out: the encrypted store is saved, the game quits on the next frame.
            globals.GameExitStatic();
            yield break;
        }
        StartRoutine(SignInThenCheckCloudCR());
        float start = Time.UnscaledTime;
        yield return new WaitSeconds(choose_delay);
        // The persistent scene is added a frame after the menu, so the check may not have begun yet.
        while ((GameDataWrapper.DataLoading || !ConnectionChecker.FirstTimeChecked || !InternetTime.Initialized)
            && Time.UnscaledTime - start < online_wait)
            yield return null;
        ReportOnlineState();
        Missions.LoadLastPlayedMissionPart();
        Log.Info("Menu: unlocked up to " + SampleProgress.DescribeFrontier());

        // The chosen campaign part is played as its mission event, as the menu's Play button does.
        if (Achievements.s_events_achievements is null)
        {
            Achievements.s_events_achievements = [.. FindObjectsOfType<AchievementEx>()];
            // The saved progress flags (played, last difficulty, claimed rewards), as the events' state load reads them.
            foreach (var e in Achievements.s_events_achievements)
            {
                if (e && e.IsStaticEvent())
                    e.event_flags |= (uint)CloudPrefsWrapper.GetInt(e.GetIdentifier() + CloudPrefsKey.mission_flags_suffix, 0) & ((1u << (int)EventFlag.EF_SAVE_FLAGS_COUNT) - 1);
            }
        }
        var playing = Achievements.GetEvent(event_id);
        var part = playing?.GetMissionPartData(mission_id, mission_part, (int)difficulty);
        if (!part)
        {
            Log.Error("Menu: event " + event_id + " with " + mission_id + " part " + mission_part.ToString(CultureInfo.InvariantCulture) + " is missing");
            yield break;
        }
        Achievements.s_event_playing = playing;
        part!.mission_part.EventPrepareForLoading();
        Log.Info("Menu: playing " + mission_id + " part " + mission_part.ToString(CultureInfo.InvariantCulture)
            + (difficulty == eDifficulty.EASY ? "" : " at " + difficulty) + " as event " + event_id);
        yield return null;
        GuiVictory.s_played_event_ptr = null;
        Missions.s_main_menu_loaded = false;
        globals.OnGameStartedFromMainMenu();
        Missions.SaveLastPlayedMissionPart();
        if (!Missions.LoadPreparedMission())
            Log.Error("Menu: mission " + mission_id + " cannot be loaded");
    }

    /// <summary>The progress store is checked for the player the sign-in settled on: on a second device that is the first one's.</summary>
    private static IEnumerator SignInThenCheckCloudCR()
    {
        yield return SampleSocial.SignInCR();
        yield return SampleProgress.CheckCloudCR();
    }

    /// <summary>Reports where the menu's result moved the unlock frontier and writes it to the device, as the menu's synchronisation does.</summary>
    private void ReportFrontier()
    {
        string now = SampleProgress.DescribeFrontier();
        if (now == m_frontier_before)
        {
            Log.Info("Menu: frontier stays at " + now);
            return;
        }
        CloudPrefsWrapper.SaveItemsOnDevice();
        Log.Info("Menu: frontier moved from " + m_frontier_before + " to " + now);
    }

    private void ReportOnlineState()
    {
        var tuning = GameDataWrapper.DataDownloaded ? "matches the server" : "from the device copy";
        var part = Missions.GetMissionPartData(mission_id, mission_part, difficulty);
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
