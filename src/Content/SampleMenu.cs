using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The player of the sample main menu: on the first visit it checks the progress store against the
/// cloud row, waits for the remote tuning check and the server clock (a few seconds at most), reports
/// both, rolls the credits when asked, touches the chosen part's item and difficulty panel on the
/// campaign map the events screen built and starts it through the menu's pages; when a mission has finished it reports the result page, the unlock frontier and what the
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
    public string event_id = s_timed_event.Length > 0 ? s_timed_event
        : s_multi_part_event.Length > 0 ? s_multi_part_event
        : ContentScenes.EventId(s_choice.Mission, s_choice.Part, s_choice.Difficulty);

    /// <summary>The side event of several parts the runner's event road touches on the map instead of the chosen part's event ("": none).</summary>
    public static string s_multi_part_event = "";

    /// <summary>The downloaded timed event the runner's timed road touches on the events screen instead of the chosen part's event ("": none).</summary>
    public static string s_timed_event = "";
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
        if (!Log.Wants(LogLevel.Info))
            return;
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
            SampleEventResult.Arrived();
            if (Log.Wants(LogLevel.Info))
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
            if (SampleEventResult.Pending)
                yield return SampleEventResult.ReportCR(GetComponent<GuiMainMenu>(), result_wait);
            if (reason == GameFinishedReason.GFR_ARCADE_VICTORY && mission_part < s_campaign_last_part)
            {
                // A campaign played part after part: the result closes to the main page and the next
                // part is started from the map, as a player who goes on would.
                mission_part++;
                s_choice = (mission_id, mission_part, difficulty);
                event_id = ContentScenes.EventId(mission_id, mission_part, difficulty);
                Press("button_next");
                yield return null;
                yield return PlayFromMapCR();
                yield break;
            }
            // The result closes to the main page; a gem pack is bought in the shop, the mission's
            // achievement collected, and the result's high-score button then opens the played event's
            // leaderboard page, and BACK returns from it; the exit page's NEXT saves the encrypted store
            // and quits on the next frame.
            Press("button_next");
            yield return ShopVisitCR();
            yield return AchievementsVisitCR();
            yield return LeaderboardPageCR();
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
        if (Log.Wants(LogLevel.Info))
            Log.Info("Menu: unlocked up to " + SampleProgress.DescribeFrontier());
        yield return TurnDeviceOverCR();
        // Before Play the player visits the settings once; a runner given its own input is left to it.
        if (SampleInput.SharedScript() is { } script)
            yield return SampleSettings.VisitCR(script, _name => Press(_name));

        if (s_play_credits && !s_credits_played)
        {
            // The credits roll from the menu and return to it; the road then goes on from the menu's arrival.
            s_credits_played = true;
            Log.Info("Menu: the credits roll");
            Missions.LoadMissionByID(MissionId.CREDITS);
            yield break;
        }

        yield return PlayFromMapCR();
    }

    /// <summary>Opens the campaign map from the main page and starts the chosen part through its item, panel and the event's details.</summary>
    private IEnumerator PlayFromMapCR()
    {
        // The events screen builds the map's items from the mission-event list, with their saved progress.
        float start = Time.UnscaledTime;
        var screen = GuiEvents.s_instance;
        while ((!screen || !screen!.m_events_loaded) && Time.UnscaledTime - start < online_wait)
        {
            yield return null;
            screen = GuiEvents.s_instance;
        }
        var item = screen && screen!.m_gui_mission_items is { } items ? Array.Find(items, i => i && i!.ContainsEventId(event_id)) : null;
        if (!item)
        {
            Log.Error("Menu: event " + event_id + " with " + mission_id + " part " + mission_part.ToString(CultureInfo.InvariantCulture) + " has no place on the map");
            yield break;
        }
        // The menu's arrival selected the last played event before the items existed: select it now, as it would.
        screen!.SelectLastPlayedEvent();
        // Play opens the campaign map; the chosen part's item and difficulty panel are touched as a
        // player would, the map's play button opens the event's details and NEXT (reading "PLAY") starts it.
        Press("button_play");
        yield return null;
        ReportMap(screen!);
        if (!Touch(item!.SceneObject))
        {
            Log.Error("Menu: the map item of " + event_id + " is off: it cannot be chosen");
            yield return LeaveCR();
            yield break;
        }
        var panel = Array.Find([screen!.gui_event_details_1, screen.gui_event_details_2, screen.gui_event_details_3],
            p => p && p!.GetAchievement() is { } e && e && e.GetIdentifier() == event_id);
        if (panel && screen.gui_events_scroll_center)
            screen.gui_events_scroll_center!.CenterOnJumpTo(panel!.Transform);
        yield return null;
        var playing = Achievements.s_event_playing;
        if (!playing || playing!.GetIdentifier() != event_id)
        {
            Log.Error("Menu: touching " + event_id + " on the map plays " + (playing ? playing!.GetIdentifier() : "nothing"));
            yield break;
        }
        var menu = GetComponent<GuiMainMenu>();
        ReportPanels(screen, menu!);
        var play = FindButton("button_play_on_map");
        if (play is null || !TouchReaches(play))
        {
            // The game holds the map's play button off for a locked event: a part past the campaign's
            // frontier, the survival event before its part is passed, a timed event before the daily
            // events open. A player cannot start it, so neither does the sample.
            Log.Error("Menu: the map's play button is off: " + event_id + " cannot be started");
            yield return LeaveCR();
            yield break;
        }
        if (Log.Wants(LogLevel.Info))
            Log.Info("Menu: playing " + mission_id + " part " + mission_part.ToString(CultureInfo.InvariantCulture)
            + (difficulty == eDifficulty.EASY ? "" : " at " + difficulty) + " as event " + event_id);
        Touch(play);
        yield return null;
        if (Log.Wants(LogLevel.Info))
            Log.Info("Menu: NEXT reads " + (menu && menu!.m_next_button_label ? menu.m_next_button_label!.text : "nothing"));
        Press("button_next");
    }

    /// <summary>The player leaves the map and quits through the exit page instead of playing.</summary>
    private IEnumerator LeaveCR()
    {
        Press("button_back");
        yield return null;
        Press("button_exit");
        Press("button_next");
    }

    /// <summary>Longest the shop waits for the store, and for a purchase's answer, in real seconds.</summary>
    public float store_wait = 5f;

    /// <summary>
    /// Opens the in-app shop from the main page, reports its catalogue once the store knows the
    /// prices, buys the gem pack and reports the gems before and after, then goes BACK.
    /// </summary>
    private IEnumerator ShopVisitCR()
    {
        Press("button_shop_iap");
        var page = GuiShopIAP.s_instance;
        if (!page || !page!.SceneObject.ActiveSelf)
        {
            Log.Warning("Menu: no in-app shop to open");
            yield break;
        }
        float start = Time.UnscaledTime;
        yield return null;
        while (page.wait_init_panel_go && page.wait_init_panel_go!.ActiveSelf && Time.UnscaledTime - start < store_wait)
            yield return null;
        var items = page.GetComponentsInChildren<GuiShopGenericItem>();
        // The catalogue's line is built only for a sink that takes it; the gem pack is found either way.
        var text = Log.Wants(LogLevel.Info) ? new System.Text.StringBuilder() : null;
        GuiShopGenericItem? gems_pack = null;
        foreach (var item in items)
        {
            text?.Append(text.Length == 0 ? "" : ", ").Append(item.billing_item_type).Append(' ').Append(N(item.GetFirstRewardAmount()))
                .Append(" for ").Append(item.price_label && item.price_label!.text.Length > 0 ? item.price_label!.text : N(item.GetPrice()) + " " + item.GetCurrencyType());
            if (item.billing_item_type == BillingItemType.BIT_GEMS_1)
                gems_pack = item;
        }
        if (text is not null)
            Log.Info("Shop: " + N(items.Count) + " items: " + text);
        if (gems_pack)
        {
            int before = PlayerInventory.GetGems();
            gems_pack!.BuyItem();
            start = Time.UnscaledTime;
            yield return null;
            while (GuiBillingDialog.IsActive() && Time.UnscaledTime - start < store_wait)
                yield return null;
            if (Log.Wants(LogLevel.Info))
                Log.Info("Shop: bought " + gems_pack.billing_item_type + ", gems " + N(before) + " -> " + N(PlayerInventory.GetGems()));
        }
        Press("button_back");
        yield return null;
        if (Log.Wants(LogLevel.Info))
            Log.Info("Shop: " + (page.SceneObject.ActiveSelf ? "still shown" : "closed") + " after BACK");
    }

    /// <summary>Opens the achievements page, reports the rows whose goal is reached and collects the next reward, then goes BACK.</summary>
    private IEnumerator AchievementsVisitCR()
    {
        Press("button_achievements");
        // The page builds its rows a frame after it opens and settles a frame later.
        yield return null;
        yield return null;
        yield return null;
        var page = GuiAchievements.s_instance;
        if (!page || !page!.SceneObject.ActiveInHierarchy)
        {
            Log.Warning("Menu: no achievements page to open");
            yield break;
        }
        var rows = page.m_gui_achievement_items;
        int done = 0;
        foreach (var row in rows)
        {
            if (row.GetAchievement() is AchievementEx ach && ach.GetAchievementProgress() >= ach.rewards.GetMaxRewardCondition())
                done++;
        }
        if (Log.Wants(LogLevel.Info))
            Log.Info("Achievements: " + N(done) + " of " + N(rows.Length) + " done, collect "
            + (page.m_collect_reward_button && page.m_collect_reward_button!.SceneObject.ActiveSelf ? "shown" : "hidden"));
        int gems = PlayerInventory.GetGems();
        page.OnCollectRewardButtonOnClick();
        yield return null;
        yield return null;
        yield return null;
        if (Log.Wants(LogLevel.Info))
            Log.Info("Achievements: collected, gems " + N(gems) + " -> " + N(PlayerInventory.GetGems()) + ", collect "
            + (page.m_collect_reward_button!.SceneObject.ActiveSelf ? "shown" : "hidden"));
        Press("button_back");
        yield return null;
    }

    /// <summary>Longest the menu waits for the leaderboard page to fill its table.</summary>
    public float leaderboard_wait = 10f;

    /// <summary>Opens the played event's leaderboard page as the high-score button does, lets it print its table, and goes back.</summary>
    private IEnumerator LeaderboardPageCR()
    {
        var menu = GetComponent<GuiMainMenu>();
        var log = GetComponentInChildren<SampleLeaderboardLog>(true);
        if (!menu || log == null)
            yield break;
        // The result page's button reads the played event, which the menu has let go by now.
        if (!Achievements.s_event_playing)
            Achievements.s_event_playing = Achievements.GetEvent(event_id);
        menu!.OnShowHighScore();
        float start = Time.UnscaledTime;
        while (!log.Printed && Time.UnscaledTime - start < leaderboard_wait)
            yield return null;
        if (!log.Printed)
            Log.Warning("Menu: the leaderboard page showed no table within " + leaderboard_wait.ToString("0.#", CultureInfo.InvariantCulture) + " s");
        Press("button_back");
        yield return null;
    }

    /// <summary>The runner asks for the credits to roll from the menu (once per run) before the mission.</summary>
    public static bool s_play_credits;

    /// <summary>The last part the runner's campaign road plays: each won part before it goes on to the next from the map (0: one part).</summary>
    public static int s_campaign_last_part;

    /// <summary>The credits have rolled in this run.</summary>
    public static bool s_credits_played;

    /// <summary>The campaign map's items as the player sees them: open or locked, and the event each selects.</summary>
    private static void ReportMap(GuiEvents _screen)
    {
        if (!Log.Wants(LogLevel.Info))
            return;
        var parts = new List<string>();
        foreach (var item in _screen.m_gui_mission_items ?? [])
        {
            if (!item || item!.GetEvent() is not { } e || !e)
                continue;
            bool locked = item.mission_locked_ui_root && item.mission_locked_ui_root!.ActiveSelf;
            bool open = item.mission_ui_sprite ? item.mission_ui_sprite!.color == Color.white : e.IsUnlocked();
            parts.Add(item.SceneObject.Name + (open ? " open" : locked ? " locked" : " closed"));
        }
        var selected = Achievements.s_event_playing;
        Log.Info("Menu: the campaign map shows " + string.Join(", ", parts) + "; selected "
            + (selected ? selected!.GetIdentifier() : "nothing"));
    }

    /// <summary>The three difficulty panels of the touched item and the state of the map's play button.</summary>
    private static void ReportPanels(GuiEvents _screen, GuiMainMenu _menu)
    {
        if (!Log.Wants(LogLevel.Info))
            return;
        var panels = new List<string>();
        foreach (var panel in new[] { _screen.gui_event_details_1, _screen.gui_event_details_2, _screen.gui_event_details_3 })
        {
            var e = panel ? panel!.GetAchievement() : null;
            panels.Add(e ? e!.GetIdentifier() + (e.IsUnlocked() ? "" : " (locked)") : "-");
        }
        Log.Info("Menu: panels " + string.Join(", ", panels) + "; the map's play button is "
            + (_menu.IsNextButtonOnMapEnabled() ? "on" : "off"));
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
        if (Log.Wants(LogLevel.Info))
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
            if (Log.Wants(LogLevel.Info))
                Log.Info("Menu: the screen turns to " + screen + ", " + N((int)(Time.FrameCount - reading_since))
                + " frames after the device");
        }
        if (Log.Wants(LogLevel.Info))
            Log.Info("Menu: screen " + Screen.Orientation + " after the device was turned back");
    }

    /// <summary>Clicks a menu button of this menu as a touch would; false when there is none or the game holds it off.</summary>
    private bool Press(string _name)
    {
        var button = FindButton(_name);
        if (button is null)
        {
            Log.Warning("Menu: no button " + _name + " to press");
            return false;
        }
        return Touch(button);
    }

    // The menu's buttons, gathered again at each press into the same list.
    private readonly List<GuiMenuButton> m_buttons = new();

    private SceneObject? FindButton(string _name)
    {
        // Only the shown pages' buttons can be touched: the walk leaves the hidden pages out (most of
        // the menu) instead of collecting every button to throw the hidden ones away.
        SceneObject.GetComponentsInChildren(false, m_buttons);
        SceneObject? found = null;
        foreach (var button in m_buttons)
        {
            if (button.SceneObject.Name == _name && button.SceneObject.ActiveInHierarchy)
            {
                found = button.SceneObject;
                break;
            }
        }
        m_buttons.Clear();
        return found;
    }

    /// <summary>
    /// Touches an object as the toolkit's input does: its ray casts pass by a switched-off collider, and
    /// a disabled toolkit button (whose collider goes with it) takes no click, so the object hears nothing.
    /// </summary>
    private static bool Touch(SceneObject _target)
    {
        if (!TouchReaches(_target))
            return false;
        _target.SendMessage("OnClick");
        return true;
    }

    /// <summary>Whether a touch reaches the object; tells the log when the game holds it off.</summary>
    private static bool TouchReaches(SceneObject _target)
    {
        var button = _target.GetComponent<Engine.UI.UIButton>();
        var collider = _target.GetComponent<Collider>();
        if ((button is null || button.isEnabled) && (collider is null || collider.Enabled))
            return true;
        Log.Warning("Menu: " + _target.Name + " is off: the touch does not reach it");
        return false;
    }

    /// <summary>The page the menu opened on its arrival, the reason it shows and the tune that plays.</summary>
    private void ReportResultPage()
    {
        if (!Log.Wants(LogLevel.Info))
            return;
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
        if (Log.Wants(LogLevel.Info))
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
        if (Log.Wants(LogLevel.Info))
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
            if (Log.Wants(LogLevel.Info))
                Log.Info("Menu: frontier stays at " + now);
            return;
        }
        CloudPrefsWrapper.SaveItemsOnDevice();
        if (Log.Wants(LogLevel.Info))
            Log.Info("Menu: frontier moved from " + m_frontier_before + " to " + now);
    }

    private void ReportOnlineState()
    {
        if (!Log.Wants(LogLevel.Info))
            return;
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
