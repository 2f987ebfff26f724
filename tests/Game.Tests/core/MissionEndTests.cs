/*
 * Plays missions to their end and checks what is saved, which scenes load next and what static
 * state is left. The constructor registers the scenes and builds the persistent objects. A test
 * then makes an event with AddEvent, starts the level with PlayLevel, adds earnings with Earn,
 * ends the mission through globals.GameFinished or MissionVictory, and runs frames so that the
 * delayed save and the loads happen. Much of the state is static, so order matters: m_level_extra
 * must be set before PlayLevel loads the scene, and PlayLevel empties Loads and LogLines, so both
 * then show only what came after the start.
 */
namespace Game.Tests.Core;

/// <summary>
/// The end of a mission on registered scenes: a persistent player, wallet and event manager, the
/// mission table at easy, the three part scenes of Berlin 2 and the credits scene.
/// </summary>
public class MissionEndTests : MissionTest
{
    private const string Part1 = "Ironhawk_2_Berlin_2_Part_1";
    private const string Part2 = "Ironhawk_2_Berlin_2_Part_2";
    private const string Part3 = "Ironhawk_2_Berlin_2_Part_3";
    private const string Credits = "Ironhawk_2_x_Credits";

    /// <summary>
    /// Carries the Achievements component and is the parent of the event objects that AddEvent
    /// makes.
    /// </summary>
    private readonly SceneObject m_events;
    private readonly player_controller m_player;
    private readonly PlayerInventory m_inventory;

    /// <summary>Adds to each level scene as it is built (a survival controller, a bonus manager).</summary>
    private Action? m_level_extra;

    /// <summary>
    /// The level scenes are registered as factories that call BuildLevel on loading, so a test can
    /// still set m_level_extra after this constructor has run. The wallet, player and achievements
    /// are built here instead, outside the level scenes.
    /// </summary>
    public MissionEndTests()
    {
        BuildMissions(eDifficulty.EASY);
        RegisterScenes();
        Catalogue.Register(globals.GlobalPlayerDataScene, _ => new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>());
        foreach (var scene in new[] { Part1, Part2, Part3, Credits })
            Catalogue.Register(scene, _ => BuildLevel());
        using (Host.Build())
        {
            m_events = new SceneObject("Achievements");
            m_events.AddComponent<Achievements>();
            m_inventory = new SceneObject("PlayerInventory").AddComponent<PlayerInventory>();
            m_player = new SceneObject("player").AddComponent<player_controller>();
        }
        // Marks the menu as having run. Without it a victory is logged but does not end the
        // mission, as the test of a level opened without the menu shows.
        GuiMainMenu.s_initialized = true;
        Host.RunFrames(1);
    }

    /// <summary>
    /// Runs on each load of a level or of the credits, so a new globals exists after every load and
    /// none exists before the first. The extra objects come after it and can rely on it being
    /// there.
    /// </summary>
    private void BuildLevel()
    {
        new SceneObject("globals").AddComponent<globals>();
        m_level_extra?.Invoke();
    }

    /// <summary>
    /// Builds an event whose parts are parts 1 to the given count of Berlin 2 at easy, and appends
    /// it to the static event array, taking a null array as empty. The identifier also begins the
    /// key under which the event's score is stored.
    /// </summary>
    private AchievementEx AddEvent(string identifier, int parts, params EventFlag[] flags)
    {
        var so = new SceneObject("event_" + identifier);
        so.Transform.SetParent(m_events.Transform, false);
        var e = so.AddComponent<AchievementEx>(a => a.identifier = identifier);
        foreach (var flag in flags)
            e.SetEventFlag(flag);
        // Part numbers start at 1. With a count of 1, winning Part 1 wins the last part and leads
        // to the menu; with 3, it leads on to Part 2.
        for (int part = 1; part <= parts; part++)
            MakeEventPart(e, MissionId.BERLIN_2, part, eDifficulty.EASY);
        Achievements.s_events_achievements = [.. Achievements.s_events_achievements ?? [], e];
        return e;
    }

    /// <summary>Starts a level as the menu would: the event playing, the game started, the scene loaded and running.</summary>
    private void PlayLevel(AchievementEx? playing, MissionId mission = MissionId.BERLIN_2, int part = 1)
    {
        // The event and the mission are set before the game start is announced, because that call
        // reads the playing event, for example to count an event point.
        Achievements.s_event_playing = playing;
        Missions.s_mission_id = mission;
        Missions.s_mission_part = part;
        Missions.s_main_menu_loaded = false;
        globals.OnGameStartedFromMainMenu();
        Scenes.Load(mission == MissionId.CREDITS ? Credits : Part1);
        Host.RunFrames(2);
        // The loadout shop would close and let the world run.
        globals.WorldPause(false);
        // Drops the level's own load and its messages, so tests can compare the whole list of
        // loads with the scenes that follow the end.
        Loads.Clear();
        LogLines.Clear();
    }

    /// <summary>What the mission earns before it ends: coins and gems picked up, stars and score.</summary>
    private void Earn(int coins = 250, int gems = 2, int stars = 3, int score = 1500)
    {
        // Coins and gems are entered twice, once in the counter of this run and once in the
        // wallet, because the two are kept apart. Everything is added rather than set, so a second
        // call in one test builds on the first. The score starts from 0, since the game start in
        // PlayLevel clears it.
        globals.s_player_score += score;
        PlayerInventory.s_game_collected_coins += coins;
        m_inventory.AddCoinsInGame(coins);
        PlayerInventory.s_game_collected_gems += gems;
        PlayerInventory.AddGems(gems);
        Stats.GetLevelStats().stars_count += stars;
    }

    /// <summary>The progress store as its device copy holds it.</summary>
    private static CloudList DeviceCopy()
    {
        // A new list is filled from the device on each call, so a check sees what has really been
        // written and not values that are still only in memory.
        var list = new CloudList(tempList: false);
        list.LoadItemsFromDevice(false);
        return list;
    }

    private SecurePreferenceStore Secure => Host.RequireModule<PreferencesModule>().Secure;

    private string[] LoadedNames => [.. Loads.Select(l => l.Name)];

    /// <summary>
    /// A field initialiser runs before the base constructor and the constructor above, so the
    /// collector exists before their set-up begins.
    /// </summary>
    private readonly AnalyticsCollector m_analytics = new();

    public override void Dispose()
    {
        // The base goes first, so the collector is still in place while the base class tears down.
        base.Dispose();
        m_analytics.Dispose();
    }

    private bool Posted(string fragment) => m_analytics.Texts.Any(t => t.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Chooses the set-up for the theory below, which turns each value into an event with its flags
    /// and parts. LastPartVictory, StaticEventGameOver and Exit share the same event and differ
    /// only in the reason sent; Credits uses that event too but plays another mission.
    /// </summary>
    public enum EndCase
    {
        NoEvent,
        Credits,
        LastPartVictory,
        FirstOfThreePartsVictory,
        StaticEventGameOver,
        SurvivalVictory,
        OnePassSurvivalVictory,
        Exit,
    }

    /// <summary>
    /// The reason sent is not always the reason left. Without an event, or in the credits, it
    /// becomes GFR_EXIT. A survival victory reloads Part 1 and leaves GFR_NONE, as the run goes on,
    /// but with EF_ONE_PASS the same victory becomes a game over and leads to the menu. The saved
    /// column covers the experience and the mission coins post; the wallet's coins follow their own
    /// rule in the test, since SurvivalVictory stores them with false here.
    /// </summary>
    public static TheoryData<EndCase, GameFinishedReason, string[], GameFinishedReason, bool, bool> Ends => new()
    {
        // case, reason sent, scenes that follow, reason afterwards, experience and device copies saved, event still playing
        { EndCase.NoEvent, GameFinishedReason.GFR_GAME_OVER, [EmptyScene, MenuScene], GameFinishedReason.GFR_EXIT, false, false },
        { EndCase.Credits, GameFinishedReason.GFR_ARCADE_VICTORY, [EmptyScene, MenuScene], GameFinishedReason.GFR_EXIT, false, true },
        { EndCase.LastPartVictory, GameFinishedReason.GFR_ARCADE_VICTORY, [EmptyScene, MenuScene], GameFinishedReason.GFR_ARCADE_VICTORY, true, false },
        { EndCase.FirstOfThreePartsVictory, GameFinishedReason.GFR_ARCADE_VICTORY, [LoadingScreenScene, Part2], GameFinishedReason.GFR_ARCADE_VICTORY, true, true },
        { EndCase.StaticEventGameOver, GameFinishedReason.GFR_GAME_OVER, [EmptyScene, MenuScene], GameFinishedReason.GFR_GAME_OVER, true, false },
        { EndCase.Exit, GameFinishedReason.GFR_EXIT, [EmptyScene, MenuScene], GameFinishedReason.GFR_EXIT, true, false },
        { EndCase.SurvivalVictory, GameFinishedReason.GFR_SURVIVAL_VICTORY, [LoadingScreenScene, Part1], GameFinishedReason.GFR_NONE, false, true },
        { EndCase.OnePassSurvivalVictory, GameFinishedReason.GFR_SURVIVAL_VICTORY, [EmptyScene, MenuScene], GameFinishedReason.GFR_GAME_OVER, true, false },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Every_end_saves_by_its_reason_and_event_and_leads_to_its_scene(
        EndCase end, GameFinishedReason reason, string[] next, GameFinishedReason after, bool saved, bool stillPlaying)
    {
        AchievementEx? e = end switch
        {
            EndCase.NoEvent => null,
            EndCase.FirstOfThreePartsVictory => AddEvent("B2_3P_D1", 3, EventFlag.EF_STATIC),
            EndCase.SurvivalVictory => AddEvent("S_1_D1", 1),
            EndCase.OnePassSurvivalVictory => AddEvent("S_1P_D1", 1, EventFlag.EF_ONE_PASS),
            _ => AddEvent("B2_1_D1", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN),
        };
        // The "or" belongs to the pattern after "is", so the null check guards both survival
        // cases.
        if (e is not null && end is EndCase.SurvivalVictory or EndCase.OnePassSurvivalVictory)
            e.game_mode = eGameMode.GM_SURVIVE;
        PlayLevel(e, end == EndCase.Credits ? MissionId.CREDITS : MissionId.BERLIN_2);
        Earn();

        globals.GameFinished(reason);
        // Four frames leave room for the save, which comes a frame after the end, and for the two
        // scene loads that follow it.
        Host.RunFrames(4);

        Assert.Equal(next, LoadedNames);
        Assert.Equal(after, globals.s_game_finished_reason);
        var device = DeviceCopy();
        // The wallet's coins reach the store only through the save path; experience only on the saving paths.
        Assert.Equal(end is not (EndCase.NoEvent or EndCase.Credits), device.HasKey(CloudPrefsKey.player_coins));
        Assert.Equal(saved, SecurePrefs.HasKey(PlayerInventory.c_key_player_xp));
        // A static event's score is saved only for a victory; a game over or an exit keeps the saved one.
        Assert.Equal(end is EndCase.LastPartVictory or EndCase.FirstOfThreePartsVictory,
            e is not null && device.HasKey(e.GetIdentifier() + CloudPrefsKey.mission_score_suffix));
        Assert.Equal(stillPlaying ? e : null, Achievements.s_event_playing);
        // The checkpoint flag is set only where a level follows the end: the next part, or the
        // same survival level again.
        Assert.Equal(end is EndCase.FirstOfThreePartsVictory or EndCase.SurvivalVictory, globals.s_load_check_point);
        bool toMenu = next[^1] == MenuScene;
        // The event is handed to the victory screen only when the menu follows a saved run. The
        // first of three parts leaves null because Part 2 follows, and the credits leave null
        // because nothing was saved.
        Assert.Equal(toMenu && saved ? e : null, GuiVictory.s_played_event_ptr);
        Assert.Equal(saved, Posted("Get_Mission_Coins / Mission_"));
        Assert.Equal(0, ErrorCount);
    }

    [Fact]
    public void The_save_runs_one_frame_after_the_end_with_the_loading_indicator_up_meanwhile()
    {
        PlayLevel(AddEvent("B2_1_D1", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN));
        var hudLabel = new SceneObject("loading_label", false);
        var hud = new SceneObject("hud").AddComponent<GuiHud>(h => h.loading_root = hudLabel);
        Earn();

        globals.GameFinished(GameFinishedReason.GFR_ARCADE_VICTORY);
        // No frame has passed since the end, so these checks catch the state in between: the
        // indicators are up, but nothing is stored and no scene is loading.
        Assert.True(BusyIndicator.IsShown);
        Assert.True(hudLabel.ActiveSelf);
        Assert.True(EventScreenFade.s_enabled);
        Assert.False(DeviceCopy().HasKey(CloudPrefsKey.player_coins));
        Assert.Empty(Loads);

        // A single frame is enough for the save. Running more would not show that it happens on
        // the very next one.
        Host.RunFrames(1);
        Assert.False(EventScreenFade.s_enabled);
        Assert.Equal(250, DeviceCopy().GetInt(CloudPrefsKey.player_coins));
        Assert.Equal(1500, DeviceCopy().GetInt("B2_1_D1" + CloudPrefsKey.mission_score_suffix));
        // 3 stars are 3 of the 80 points of rank 1.
        Assert.Equal(1f + 3f / 80f, SecurePrefs.GetFloat(PlayerInventory.c_key_player_xp));
        // Keeps the hud reachable up to here, as nothing else in the test uses it after its
        // creation.
        GC.KeepAlive(hud);
    }

    /// <summary>
    /// PlayLevel is left out on purpose: no level scene is loaded, so there is no globals instance.
    /// The results are checked without running a frame, which shows that the save happened inside
    /// the call itself.
    /// </summary>
    [Fact]
    public void Without_a_game_state_the_save_runs_at_once()
    {
        var e = AddEvent("B2_1_D1", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        Achievements.s_event_playing = e;
        Earn();
        Assert.Null(globals.s_instance);

        globals.GameFinished(GameFinishedReason.GFR_GAME_OVER);

        Assert.Equal(250, DeviceCopy().GetInt(CloudPrefsKey.player_coins));
        Assert.Equal(GameFinishedReason.GFR_GAME_OVER, globals.s_game_finished_reason);
        Assert.Same(e, GuiVictory.s_played_event_ptr);
    }

    [Fact]
    public void A_second_end_before_the_scene_changes_is_ignored_so_a_victory_stays_a_victory_and_a_part_is_saved_once()
    {
        var e = AddEvent("B2_3P_D1", 3, EventFlag.EF_STATIC);
        PlayLevel(e);
        Stats.GetLevelStats().stars_count = 3;

        // Only the first call counts. If the exit were accepted, it would replace the victory as
        // the reason; if the second victory were, the part and its stars would be counted twice.
        // Both late calls are logged as ignored, hence the 2 expected below.
        globals.GameFinished(GameFinishedReason.GFR_ARCADE_VICTORY);
        globals.GameFinished(GameFinishedReason.GFR_EXIT);
        globals.GameFinished(GameFinishedReason.GFR_ARCADE_VICTORY);
        Host.RunFrames(4);

        Assert.Equal(GameFinishedReason.GFR_ARCADE_VICTORY, globals.s_game_finished_reason);
        Assert.Equal([LoadingScreenScene, Part2], LoadedNames);
        Assert.Equal(2, Missions.s_mission_part);
        Assert.False(globals.IsGameFinishing());
        Assert.Equal(1, DamageManager.s_multi_mission_cnt);
        // Three stars of 80 counted once give 1.0375; saved twice they would give 1.075.
        Assert.Equal(1f + 3f / 80f, PlayerInventory.s_xp);
        Assert.Equal(2, LogLines.Entries.Count(l => l.Text.Contains("ignored: the mission is already ending", StringComparison.Ordinal)));

        // The next part's level ends again once the loading screen has reset the per-level state.
        Earn(stars: 0);
        // The next part has been loaded without PlayLevel, so the test has to let the world run
        // itself.
        globals.WorldPause(false);
        globals.GameFinished(GameFinishedReason.GFR_ARCADE_VICTORY);
        Host.RunFrames(4);
        // The second win is accepted because the finishing state was cleared on the way to Part 2:
        // the part goes from 2 to 3 and the count of won parts from 1 to 2.
        Assert.Equal(3, Missions.s_mission_part);
        Assert.Equal(2, DamageManager.s_multi_mission_cnt);
    }

    [Fact]
    public void A_won_part_while_a_direct_load_is_under_way_leaves_the_game_to_that_load()
    {
        var e = AddEvent("B2_3P_D1", 3, EventFlag.EF_STATIC);
        PlayLevel(e);
        Earn();
        // The load is requested before the mission ends, so the victory finds it pending and must
        // not start another. If it did, the loading screen and Part 2 would also be in the list.
        Assert.True(Missions.LoadMissionByID(MissionId.BERLIN_2, false));

        globals.GameFinished(GameFinishedReason.GFR_ARCADE_VICTORY);
        Host.RunFrames(5);

        Assert.Equal([Part1], LoadedNames);
        Assert.Equal(GameFinishedReason.GFR_ARCADE_VICTORY, globals.s_game_finished_reason);
        Assert.Equal(0, ErrorCount);
    }

    [Fact]
    public void A_won_part_whose_next_part_has_no_scene_returns_to_the_menu_as_an_exit_instead_of_staying_in_the_level()
    {
        var e = AddEvent("B2_A1_D1", 1, EventFlag.EF_STATIC);
        // The event's second part lies in a mission for which the constructor registered no scene,
        // so winning the first part finds nothing to load.
        MakeEventPart(e, MissionId.ALPS_1, 1, eDifficulty.EASY);
        PlayLevel(e);
        Earn();

        globals.GameFinished(GameFinishedReason.GFR_ARCADE_VICTORY);
        Host.RunFrames(5);

        Assert.Equal([EmptyScene, MenuScene], LoadedNames);
        // The reason turns into an exit, yet the win is not lost: the coins are stored and the
        // event still reaches the victory screen. The one error logged names the mission without a
        // scene.
        Assert.Equal(GameFinishedReason.GFR_EXIT, globals.s_game_finished_reason);
        Assert.Null(Achievements.s_event_playing);
        Assert.Same(e, GuiVictory.s_played_event_ptr);
        Assert.Equal(250, DeviceCopy().GetInt(CloudPrefsKey.player_coins));
        Assert.Equal(1, ErrorCount);
        Assert.True(LogLines.Contains(MissionId.ALPS_1.ToString()));
    }

    [Fact]
    public void A_won_survival_level_that_cannot_be_loaded_again_returns_to_the_menu_as_an_exit_instead_of_staying_in_the_level()
    {
        var e = AddEvent("S_1_D1", 1);
        e.game_mode = eGameMode.GM_SURVIVE;
        PlayLevel(e);
        Earn();
        // The current mission has no scene: the reload of the survival level finds nothing to load.
        Missions.s_mission_id = MissionId.ALPS_1;

        globals.GameFinished(GameFinishedReason.GFR_SURVIVAL_VICTORY);
        Host.RunFrames(5);

        Assert.Equal([EmptyScene, MenuScene], LoadedNames);
        Assert.Equal(GameFinishedReason.GFR_EXIT, globals.s_game_finished_reason);
        // A survival reload that works leaves this flag set. Here it has to be off again, or the
        // next level started would look for a checkpoint.
        Assert.False(globals.s_load_check_point);
        Assert.Null(Achievements.s_event_playing);
        Assert.Same(e, GuiVictory.s_played_event_ptr);
        Assert.Equal(250, DeviceCopy().GetInt(CloudPrefsKey.player_coins));
        Assert.Equal(1, ErrorCount);
        Assert.True(LogLines.Contains(MissionId.ALPS_1.ToString()));
    }

    // A survival driver of two groups of one trigger each: the first lasts half a second.
    private static GameplaySurvival SurvivalDriver()
    {
        var driver = new SceneObject("survival");
        foreach (var (name, time) in new[] { ("group_a", 0.5f), ("group_b", 60f) })
        {
            var group = new SceneObject(name);
            group.Transform.SetParent(driver.Transform, false);
            group.AddComponent<SurvivalAttackGroup>(g => g.time = time);
            var attack = new SceneObject(name + "_flak");
            attack.Transform.SetParent(group.Transform, false);
            attack.AddComponent<Trigger>();
        }
        // The driver component is added last, when the groups and their triggers already hang
        // below its object.
        return driver.AddComponent<GameplaySurvival>();
    }

    [Fact]
    public void A_survival_victory_writes_the_checkpoint_and_both_stores_before_the_reload()
    {
        GameplaySurvival? survival = null;
        // The driver is built when PlayLevel loads the level, so the lambda hands the new instance
        // out to the test, which compares it with the static one.
        m_level_extra = () => survival = SurvivalDriver();
        var e = AddEvent("S_1_D1", 1);
        e.game_mode = eGameMode.GM_SURVIVE;
        globals.s_game_mode = (int)eGameMode.GM_SURVIVE;
        PlayLevel(e);
        // The first group lasts its half second plus the 3 s before the first attack; then the second runs.
        Host.RunSeconds(4.5f);
        Assert.Same(survival, GameplaySurvival.s_instance);
        Earn();

        globals.GameFinished(GameFinishedReason.GFR_SURVIVAL_VICTORY);
        // One frame brings the save but not yet the whole reload, so the stores are read as the
        // end left them.
        Host.RunFrames(1);

        Assert.Equal(1, SecurePrefs.GetInt("s_group_ix"));
        float left = SecurePrefs.GetFloat("s_next_group_time");
        // The first group ends after 3 + 0.5 = 3.5 s, so at 4.5 s the second, index 1, has used
        // about 1 s of its 60. The range leaves room for frame steps.
        Assert.InRange(left, 55f, 60f);
        Assert.Equal(250, DeviceCopy().GetInt(CloudPrefsKey.player_coins));
        // The written file holds the checkpoint: a store on a copy of the file reads it back (the
        // file itself has one opener, the host's store).
        string copy = Secure.FilePath + ".copy";
        // The store may still be writing, and a copy taken before it finishes could lack the
        // checkpoint.
        Secure.WaitUntilOnDisk();
        File.Copy(Secure.FilePath, copy);
        using (var reread = new SecurePreferenceStore(copy, Host.RequireModule<PreferencesModule>().SecureKey))
            Assert.Equal(1, reread.GetInt("s_group_ix"));
        // The reload posts no mission result: only the level's start went out.
        Assert.DoesNotContain(m_analytics.Texts, t => t.StartsWith("Mission / ", StringComparison.Ordinal) && !t.Contains(" / Start / ", StringComparison.Ordinal));
        // The three stars would make this 1.0375 had the experience been counted; a survival run
        // that goes on leaves it at 1.
        Assert.Equal(1f, PlayerInventory.s_xp);
    }

    /// <summary>
    /// The first row beats the saved score, 1500 over 900, and the second does not, 1500 under
    /// 2000, so both the replacing and the keeping are covered.
    /// </summary>
    [Theory]
    [InlineData(900, 1500, 1500)]
    [InlineData(2000, 1500, 2000)]
    public void A_static_event_keeps_the_better_of_its_saved_score_and_the_mission_score(int saved, int mission, int expected)
    {
        var e = AddEvent("B2_1_D1", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        e.m_score = saved;
        PlayLevel(e);
        Earn(score: mission);

        globals.GameFinished(GameFinishedReason.GFR_ARCADE_VICTORY);
        Host.RunFrames(1);

        Assert.Equal(expected, (int)e.m_score);
        Assert.Equal(expected, DeviceCopy().GetInt("B2_1_D1" + CloudPrefsKey.mission_score_suffix));
    }

    /// <summary>
    /// The seconds are the distance from the start position divided by the speed: 1500 / 60 = 25,
    /// posted in the group labelled 30. A speed of 0 must give 0 seconds and not a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f, "GameOver / Mission_x / x / 0", "GameOver_Group_0 / Mission_x / x / 0")]
    [InlineData(60f, 1500f, "GameOver / Mission_x / x / 25", "GameOver_Group_30 / Mission_x / x / 25")]
    public void A_game_over_posts_the_seconds_flown_and_their_group(float speed, float cameraZ, string plain, string group)
    {
        PlayLevel(AddEvent("D_1_D1", 1));
        VekAnalytics.s_mission_name = "x";
        camera_movement.s_default_speed = speed;
        player_controller.cam_start_position = new Vector3(0f, 0f, 0f);
        camera_movement.s_camera_pos = new Vector3(0f, 0f, cameraZ);

        globals.GameFinished(GameFinishedReason.GFR_GAME_OVER);
        Host.RunFrames(1);

        Assert.True(Posted(plain), plain);
        Assert.True(Posted(group), group);
        Assert.True(Posted("Mission / Mission_x / GFR_GAME_OVER / 1"));
    }

    /// <summary>A bonus manager that records when and for which object its boss bonus is asked.</summary>
    private sealed class RecordingBonusManager : BonusManager
    {
        public readonly List<(float Time, SceneObject? Sender)> Drops = new();

        /// <summary>
        /// An iterator's body runs only when it is first stepped, so the time noted is when the
        /// routine starts, not when it was asked for. It then ends without spawning anything.
        /// </summary>
        public override System.Collections.IEnumerator SpawnBossBonus(SceneObject? _sender)
        {
            Drops.Add((Time.GameTime, _sender));
            yield break;
        }
    }

    /// <summary>
    /// The mission ends after the longer of the two delays: 2 s in the first row, 1.5 s in the
    /// second, where the bonus outlasts the victory delay, and 1 s in the third. The third row also
    /// asks for no bonus and plays in survival mode, which changes the reason sent.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, true, eGameMode.GM_ARCADE, GameFinishedReason.GFR_ARCADE_VICTORY)]
    [InlineData(1.5f, 0.5f, true, eGameMode.GM_ARCADE, GameFinishedReason.GFR_ARCADE_VICTORY)]
    [InlineData(0.5f, 1f, false, eGameMode.GM_SURVIVE, GameFinishedReason.GFR_SURVIVAL_VICTORY)]
    public void The_victory_drops_the_boss_bonus_after_its_delay_and_ends_the_mission_after_the_victory_delay(
        float bonusDelay, float victoryDelay, bool spawnBonus, eGameMode mode, GameFinishedReason expected)
    {
        RecordingBonusManager? bonus = null;
        m_level_extra = () =>
        {
            bonus = new SceneObject("bonus_manager").AddComponent<RecordingBonusManager>();
            SurvivalDriver();
        };
        globals.s_game_mode = (int)mode;
        var e = AddEvent("B2_1_D1", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        e.game_mode = mode;
        PlayLevel(e);
        var boss = new SceneObject("boss");

        globals.s_instance!.MissionVictory(bonusDelay, boss.Transform, spawnBonus, victoryDelay);
        // A second victory while the first is running must be ignored. With its zero delays it
        // would end the mission at once, and it would drop another bonus with no sender.
        globals.s_instance!.MissionVictory(0f, null, true, 0f);
        Assert.True(globals.IsInsideMissionVictory());
        float start = Time.GameTime;
        float end = Math.Max(bonusDelay, victoryDelay);
        Host.RunUntil(() => globals.IsGameFinishing(), 1000);
        float ended = Time.GameTime - start;

        // Time moves in whole frames, so the end may come up to two and a half frames late; the
        // small margin below is for float rounding.
        Assert.InRange(ended, end - 0.001f, end + 2.5f * Host.FrameStep);
        if (spawnBonus)
        {
            var drop = Assert.Single(bonus!.Drops);
            Assert.InRange(drop.Time - start, bonusDelay - 0.001f, bonusDelay + 1.5f * Host.FrameStep);
            Assert.Same(boss, drop.Sender);
        }
        else
            Assert.Empty(bonus!.Drops);
        Host.RunFrames(4);
        // The survival victory reloads the level, which clears the reason, while the arcade
        // victory keeps it for the menu.
        Assert.Equal(expected == GameFinishedReason.GFR_SURVIVAL_VICTORY ? GameFinishedReason.GFR_NONE : expected, globals.s_game_finished_reason);
        Assert.Equal(expected == GameFinishedReason.GFR_SURVIVAL_VICTORY ? Part1 : MenuScene, LoadedNames[^1]);
    }

    [Fact]
    public void A_level_opened_without_the_menu_never_ends_on_victory()
    {
        GuiMainMenu.s_initialized = false;
        PlayLevel(AddEvent("B2_1_D1", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN));

        globals.s_instance!.MissionVictory(0.1f, null, false, 0.2f);
        // Two seconds is ten times the victory delay, so an end that was merely late would show up
        // here. The log line proves that the victory itself was handled.
        Host.RunSeconds(2f);

        Assert.True(LogLines.Contains("Victory BERLIN_2-1 EASY"));
        Assert.False(globals.IsGameFinishing());
        Assert.Empty(Loads);
    }

    [Fact]
    public void The_quit_routine_saves_the_encrypted_store_once_and_quits_on_the_next_frame()
    {
        // No globals instance exists yet, so the call has no effect and the quit flag stays false.
        globals.GameExitStatic();
        Assert.False(globals.s_aplication_quit);

        using (Host.Build())
            new SceneObject("globals").AddComponent<globals>();
        Host.RunFrames(1);
        SecurePrefs.SetInt("rate_this_app_done", 1);

        // The store is saved inside the call, so it is no longer dirty, while the host is asked to
        // quit only on the next frame.
        globals.GameExitStatic();
        Assert.True(globals.s_aplication_quit);
        Assert.False(Secure.IsDirty);
        Assert.False(Host.IsQuitRequested);

        // Makes the store dirty again. That it stays dirty after the second call shows that the
        // routine does its work only once.
        SecurePrefs.SetInt("rate_this_app_done", 2);
        globals.GameExitStatic();
        Assert.True(Secure.IsDirty);

        Host.RunFrames(1);
        // The host may already have moved from the request to quitting during that frame, so
        // either state is accepted.
        Assert.True(Host.IsQuitRequested || Host.IsQuitting);
        Assert.True(InAppPurchasing.GameIsQuitting);
    }

    [Fact]
    public void A_game_started_from_the_menu_clears_the_run_and_counts_an_event_point()
    {
        // All the values differ from what the start should leave, so a field that is not reset
        // fails the test.
        globals.s_player_score = 700;
        globals.s_traveled_distance = 80;
        globals.s_shop_visible = false;
        PlayerInventory.s_game_collected_coins = 40;
        PlayerInventory.s_game_collected_gems = 3;
        PlayerInventory.s_revive_ix = 2;
        DamageManager.s_multi_mission_cnt = 2;
        Achievements.s_event_playing = AddEvent("B2_1_D1", 1, EventFlag.EF_STATIC);

        globals.OnGameStartedFromMainMenu();

        Assert.Equal((0, 0), ((int)globals.s_player_score, (int)globals.s_traveled_distance));
        Assert.True(globals.s_shop_visible);
        Assert.Equal((0, 0, 0), (PlayerInventory.s_game_collected_coins, PlayerInventory.s_game_collected_gems, PlayerInventory.s_revive_ix));
        Assert.Equal(0, DamageManager.s_multi_mission_cnt);
        Assert.Equal(1, PlayerInventory.GetCurrency(CurrencyType.CT_EVENT_POINTS));

        globals.RateThisApp();
        Assert.Equal([globals.s_store_page_link], Host.RequireModule<ApplicationModule>().OpenedUrls);
    }

    [Fact]
    public void A_level_whose_event_wins_returns_to_the_menu_with_the_frontier_moved_and_the_earnings_on_the_device()
    {
        // The menu component has to be in the menu scene, because it is what takes the finished
        // reason and unlocks the next part.
        BuildMenuExtra = () => new SceneObject("main_menu").AddComponent<GuiMainMenu>();
        m_level_extra = () =>
        {
            var victory = new SceneObject("victory");
            victory.AddComponent<EventMissionVictory>(v =>
            {
                v.bonus_delay = 0.5f;
                v.victory_delay = 1f;
            });
            var trigger = new SceneObject("win");
            // The win runs through the level's own objects: the message fires the trigger,
            // EventRun passes it to the victory object, and that starts the mission victory with
            // the delays of 0.5 and 1 s.
            trigger.AddComponent<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnRunTrigger);
            trigger.AddComponent<EventRun>(r => r.send_to_object = victory);
        };
        var e = AddEvent("B2_1_D1", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        Missions.LoadLastPlayedMissionPart();
        PlayLevel(e);
        Earn();

        SceneObject.Find("win")!.SendMessage("OnRunTrigger");
        // Waiting for the scene alone is not enough, as the unlocking is done by the menu after it
        // opens. The index is zero-based, so 1 means Part 2.
        Host.RunUntil(() => ActiveScene == MenuScene && Missions.GetUnlockedMissionPartIx() == 1, 600);

        Assert.Equal(MenuScene, ActiveScene);
        // The menu took the result: the reason is spent once the next part is unlocked.
        Assert.Equal(GameFinishedReason.GFR_NONE, globals.s_game_finished_reason);
        Assert.True(Missions.s_unlocked_arcade.IsEqualTo(MissionId.BERLIN_2, 2, eDifficulty.EASY));
        Assert.Equal(new MissionPart(MissionId.BERLIN_2, 2, eDifficulty.EASY).GetEncodedMissionId(), CloudPrefsWrapper.GetInt("last_played_mission_eid_unlocked"));
        var device = DeviceCopy();
        Assert.Equal(250, device.GetInt(CloudPrefsKey.player_coins));
        // The store held no gems: the wallet's default 5 and the 2 picked up.
        Assert.Equal(7, device.GetInt(CloudPrefsKey.player_gems));
        Assert.Equal(1500, device.GetInt("B2_1_D1" + CloudPrefsKey.mission_score_suffix));
        Assert.Equal(0, ErrorCount);
    }

    [Fact]
    public void An_event_without_special_weapons_holds_the_shots_back_for_its_mission_and_gives_them_back_at_its_end()
    {
        const eAmmoType cannon = eAmmoType.SW_SUPER_CANNON_ammo;
        m_inventory.AddAmmo(cannon, 4);
        PlayLevel(AddEvent("B2_1_D1", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN, EventFlag.EF_NO_SPECIAL_WEAPONS));

        // During the mission the usable count is 0 while the 4 shots are held aside, so none is
        // lost from the wallet.
        Assert.Equal((0, 4), (m_inventory.GetAmmo(cannon), m_inventory.GetEventClampedAmmo(cannon)));

        globals.GameFinished(GameFinishedReason.GFR_GAME_OVER);
        Host.RunFrames(1);
        // The shots come back with the save, one frame after the end, and the event's upper limit
        // is again the normal one.
        Assert.Equal(4, m_inventory.GetAmmo(cannon));
        Assert.Equal(m_inventory.GetMaxAmmo(cannon), m_inventory.GetEventMaxAmmo(cannon));
    }

    [Fact]
    public void Coins_merged_into_the_store_during_a_game_are_kept_when_the_wallet_is_saved()
    {
        PlayLevel(AddEvent("B2_1_D1", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN));
        Earn(coins: 250);
        // Another device's coins arrive through a merge of the cloud row while the mission runs.
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_coins, 1000);
        CloudPrefsWrapper.OnCloudDataReloaded();
        // Coins are picked up on both sides of the merge. A wallet that overwrote the store would
        // save 300, and one that took over the merged value alone would lose the earlier 250.
        m_inventory.AddCoinsInGame(50);

        globals.GameFinished(GameFinishedReason.GFR_ARCADE_VICTORY);
        Host.RunFrames(1);

        // The merged 1000, and the 250 and 50 picked up in this game, which no store held yet.
        Assert.Equal(1300, DeviceCopy().GetInt(CloudPrefsKey.player_coins));
    }
}
