using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The player of the sample main menu: on the first visit it checks the progress store against the
/// cloud row, waits for the remote tuning check and the server clock (a few seconds at most), reports
/// both, builds the events and starts the chosen mission part as its mission event through the menu's
/// pages; when a mission has finished it reports the result page, the unlock frontier and what the
/// save path wrote, uploads the progress and quits through the exit page.
/// </summary>
public sealed class SampleMenu : Behaviour
{
    /// <summary>The part the menu plays, as a player would choose it; the runner sets it before the first frame.</summary>
    public static (MissionId Mission, int Part, eDifficulty Difficulty) s_choice = (MissionId.BERLIN_2, 1, eDifficulty.EASY);

    public MissionId mission_id = s_choice.Mission;
    public int mission_part = s_choice.Part;
    public eDifficulty difficulty = s_choice.Difficulty;

    /// <summary>The mission event that plays the chosen part.</summary>
    public string event_id = ContentScenes.EventId(s_choice.Mission, s_choice.Part, s_choice.Difficulty);
    public float choose_delay = 0.5f;

    /// <summary>Longest the menu waits for the tuning check and the server clock before it goes on without them.</summary>
    public float online_wait = 5f;

    /// <summary>The unlock frontier as the menu found it, before the result of the last mission moves it.</summary>
    private string m_frontier_before = "";

    /// <summary>Why the last mission ended, taken before the menu spends it.</summary>
    private GameFinishedReason m_finish_reason;

    protected override void Awake()
    {
        m_frontier_before = SampleProgress.DescribeFrontier();
        m_finish_reason = globals.s_game_finished_reason;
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
        var reason = m_finish_reason;
        if (reason != GameFinishedReason.GFR_NONE)
        {
            Log.Info("Menu: mission finished, " + reason + ", score " + globals.s_player_score.ToString()
                + ", distance " + globals.s_traveled_distance.ToString());
            // The menu takes the result on the frame after its arrival.
            yield return null;
            yield return null;
            ReportResultPage();
            ReportFrontier();
            ReportResult();
            // The social layer keeps the player record that took the mission's experience on the device.
            if (GlobalEx.player is { Saved: false } player)
                player.SaveOnDevice("", saveAfterWrite: true);
            SampleProgress.ReportMissionEnd();
            yield return SampleProgress.UploadCR();
            yield return SampleScores.StoreAndUploadCR(event_id, globals.s_player_score);
            yield return ResultPageCR();
            // The result closes to the main page; the exit page's NEXT saves the encrypted store and quits on the next frame.
            Press("button_next");
            Press("button_exit");
            Press("button_next");
            yield break;
        }
        var signIn = StartRoutine(SignInThenCheckCloudCR());
        float start = Time.UnscaledTime;
        yield return new WaitSeconds(choose_delay);
        // The persistent scene is added a frame after the menu, so the check may not have begun yet.
        // The account check and the record's synchronisation after it end before Play switches the menu off.
        while ((GameDataWrapper.DataLoading || !ConnectionChecker.FirstTimeChecked || !InternetTime.Initialized || (!signIn.IsFinished && ConnectionChecker.Connected))
            && Time.UnscaledTime - start < online_wait)
            yield return null;
        ReportOnlineState();
        Log.Info("Menu: unlocked up to " + SampleProgress.DescribeFrontier());
        yield return TurnDeviceOverCR();

        // The events are built from the mission-event list, with their saved progress, as after a download.
        if (Achievements.s_events_achievements is not { Length: > 0 } && Achievements.s_instance)
            Achievements.s_instance!.CreateEventsListFromDB();
        var playing = Achievements.GetEvent(event_id);
        var part = playing?.GetMissionPartData(mission_id, mission_part, 0);
        if (!part)
        {
            Log.Error("Menu: event " + event_id + " with " + mission_id + " part " + mission_part.ToString(CultureInfo.InvariantCulture) + " is missing");
            yield break;
        }
        // Play opens the campaign map; the chosen part is selected as the events screen does, its play
        // button opens the event's details and NEXT (reading "PLAY") starts it.
        Press("button_play");
        Achievements.s_event_playing = playing;
        GuiMainMenu.PrepareMissionFromEvent(playing);
        Log.Info("Menu: playing " + mission_id + " part " + mission_part.ToString(CultureInfo.InvariantCulture)
            + (difficulty == eDifficulty.EASY ? "" : " at " + difficulty) + " as event " + event_id);
        yield return null;
        Press("button_play_on_map");
        yield return null;
        var menu = GetComponent<GuiMainMenu>();
        Log.Info("Menu: NEXT reads " + (menu && menu!.m_next_button_label ? menu.m_next_button_label!.text : "nothing"));
        Press("button_next");
    }

    /// <summary>Frames the sample holds the device upside down.</summary>
    public int device_turned_frames = 60;

    /// <summary>
    /// Turns the device upside down within the screen's family for a while and back, as a player
    /// would, and reports each turn of the screen the orientation watcher makes. A runner given its
    /// own input (a device, a test's source) is left to it.
    /// </summary>
    private IEnumerator TurnDeviceOverCR()
    {
        if (SampleInput.SharedScript() is not { } script)
            yield break;
        var screen = Screen.Orientation;
        var (upright, turned) = screen switch
        {
            ScreenOrientation.PortraitUpsideDown => (DeviceOrientation.PortraitUpsideDown, DeviceOrientation.Portrait),
            ScreenOrientation.LandscapeLeft => (DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight),
            ScreenOrientation.LandscapeRight => (DeviceOrientation.LandscapeRight, DeviceOrientation.LandscapeLeft),
            _ => (DeviceOrientation.Portrait, DeviceOrientation.PortraitUpsideDown),
        };
        long start = Time.FrameCount + 1;
        script.At(start).Orientation(turned);
        script.At(start + device_turned_frames).Orientation(upright);
        Log.Info("Menu: screen " + screen + "; the device turns to " + turned + " for "
            + N(device_turned_frames) + " frames, then back to " + upright);
        // Each turn is confirmed within two of the watcher's checks (15 frames apart) of the reading.
        long end = start + device_turned_frames + 2 * ScreenOrientationHandler.c_check_interval_frames + 2;
        long reading_since = start;
        int turns = 0;
        while (Time.FrameCount < end && turns < 2)
        {
            yield return null;
            if (Time.FrameCount >= start + device_turned_frames)
                reading_since = start + device_turned_frames;
            if (Screen.Orientation == screen)
                continue;
            screen = Screen.Orientation;
            turns++;
            Log.Info("Menu: the screen turns to " + screen + ", " + N((int)(Time.FrameCount - reading_since))
                + " frames after the device");
        }
        Log.Info("Menu: screen " + Screen.Orientation + " after the device was turned back");
    }

    /// <summary>Clicks a menu button of this menu as a touch would.</summary>
    private void Press(string _name)
    {
        foreach (var button in GetComponentsInChildren<GuiMenuButton>(true))
        {
            if (button.SceneObject.Name == _name && button.SceneObject.ActiveInHierarchy)
            {
                button.SceneObject.SendMessage("OnClick");
                return;
            }
        }
        Log.Warning("Menu: no button " + _name + " to press");
    }

    /// <summary>The page the menu opened on its arrival, the reason it shows and the tune that plays.</summary>
    private void ReportResultPage()
    {
        var menu = GetComponent<GuiMainMenu>();
        var shown = menu && menu!.gui_event_victory ? menu.gui_event_victory!.m_game_finished_reason : GameFinishedReason.GFR_NONE;
        var music = gui_settings.GetMusic();
        Log.Info("Menu: arrived on " + GuiMenuPage.s_active_page_type + " showing " + shown + ", music "
            + (music ? music!.Name + " from " + music.Time.ToString("0.##", CultureInfo.InvariantCulture) + " s" : "none")
            + "; finish reason now " + globals.s_game_finished_reason);
    }

    /// <summary>Longest the sample waits for the result page's counting and for its doubling video.</summary>
    public float result_wait = 12f;

    /// <summary>
    /// The result page counts the coins, gems and stars; once the victory video has loaded the sample
    /// presses the doubling button and reports the doubled amounts after the video's reward.
    /// </summary>
    private IEnumerator ResultPageCR()
    {
        var menu = GetComponent<GuiMainMenu>();
        var page = menu ? menu!.gui_event_victory : null;
        if (!page || !page!.SceneObject.ActiveInHierarchy)
            yield break;
        int stars = Stats.GetLevelStats().GetValue(eEnemyType.STARS);
        float start = Time.UnscaledTime;
        while (Text(page.silver_stars_label) != N(stars) && Time.UnscaledTime - start < result_wait)
            yield return null;
        Log.Info("Result: counted " + Text(page.money_earned_label) + " coins, " + Text(page.ingots_label) + " gems, "
            + Text(page.silver_stars_label) + " stars; score delta "
            + (page.score_delta_label && page.score_delta_label!.SceneObject.ActiveSelf ? page.score_delta_label.text : "hidden"));
        var button = page.double_coins_button;
        while (VekAds.HasAds() && button && !button!.SceneObject.ActiveSelf && Time.UnscaledTime - start < result_wait)
            yield return null;
        if (!button || !button!.SceneObject.ActiveSelf)
        {
            Log.Info("Result: no doubling offer");
            yield break;
        }
        int coins = PlayerInventory.GetCoins(), gems = PlayerInventory.GetGems();
        page.OnDoubleCoinsClick();
        while (PlayerInventory.GetCoins() == coins && PlayerInventory.GetGems() == gems && Time.UnscaledTime - start < result_wait)
            yield return null;
        // The doubled labels count up in about two seconds.
        string coins_doubled = N(2 * page.m_collected_coins), gems_doubled = N(2 * page.m_collected_gems);
        while ((Text(page.money_earned_label) != coins_doubled || Text(page.ingots_label) != gems_doubled) && Time.UnscaledTime - start < result_wait)
            yield return null;
        Log.Info("Result: doubled to " + Text(page.money_earned_label) + " coins, " + Text(page.ingots_label) + " gems; wallet "
            + N(PlayerInventory.GetCoins()) + " coins, " + N(PlayerInventory.GetGems()) + " gems");
    }

    private static string Text(Engine.UI.UILabel? _label) => _label ? _label!.text : "";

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
