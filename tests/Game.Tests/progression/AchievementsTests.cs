/*
 * Builds events from rows and checks their links, unlocking, rewards and stored state. A test
 * builds missions and a manager, puts rows in the static lists of MissionManager (static events)
 * and EventManager (daily events), and has the manager rebuild its list. Results land in the
 * static Achievements.s_events_achievements, daily events first, so indexes into it depend on both
 * lists. Static events keep flags in CloudPrefsWrapper and daily ones in SecurePrefs, under keys
 * made from the event identifier, which is how state outlives the event objects. Global
 * achievements take another path: they are children of the manager, not rows.
 */
using Game.Tests.Core;

namespace Game.Tests.Progression;

/// <summary>Events built from downloaded rows, their saved state and the events manager's list.</summary>
public class AchievementsTests : MissionTest
{
    /// <summary>
    /// Three rewards with progress thresholds 10, 50 and 100. Many expected numbers rest on these:
    /// a progress of 60 or 70 completes the first two and leaves the gold star open.
    /// </summary>
    private const string Goals = "[{\"Reward_Type\":\"RT_COINS\",\"Reward\":100,\"Condition\":10},{\"Reward_Type\":\"RT_GEMS\",\"Reward\":2,\"Condition\":50},{\"Reward_Type\":\"RT_GOLD_STAR\",\"Reward\":1,\"Condition\":100}]";

    /// <summary>
    /// The defaults give a row that can be built, so a test changes only what it is about. Settings
    /// and goals given here go into slot 0 of their arrays; a test that needs another slot sets the
    /// array itself.
    /// </summary>
    private static EventDBO Row(string id, string missions = "BERLIN_1_1_HARD", string enemy = "ENEMY", string airplane = "NONE",
        string flags = "", string weapon = "", string settings = "") => new()
    {
        ID = id,
        Name = "name " + id,
        Goals = [Goals, "", ""],
        Settings = [settings, "", ""],
        Enemy = enemy,
        Airplane = airplane,
        Weapon = weapon,
        Missions = missions,
        Flags = flags,
        OldSaveID = "old_" + id,
    };

    /// <summary>
    /// Missions come first because events look up their mission parts in that table. The manager is
    /// added inside the Host.Build scope, and one frame runs after the scope closes so that it is
    /// started before a test uses it.
    /// </summary>
    private Achievements BuildManager()
    {
        BuildMissions();
        Achievements manager;
        using (Host.Build())
            manager = new SceneObject("Achievements").AddComponent<Achievements>();
        Host.RunFrames(1);
        return manager;
    }

    /// <summary>
    /// Replaces only the static rows. Daily rows are read from EventManager.EventsToShow, so a test
    /// that wants them must set that list before calling this. The returned array is the manager's
    /// current list; a later rebuild can replace it and destroy its objects.
    /// </summary>
    private static AchievementEx[] Rebuild(Achievements manager, params EventDBO[] mission_rows)
    {
        MissionManager.EventsToShow = [.. mission_rows];
        manager.CreateEventsListFromDB();
        return Achievements.s_events_achievements!;
    }

    [Fact]
    public void A_row_without_suffix_builds_three_linked_variants_with_their_own_mission_copies()
    {
        var manager = BuildManager();
        // Three things are mixed in here: an unknown flag name that must be passed over, a space
        // after the comma in the weapon list, and DISCHARGE, which has to become
        // SW_DISCHARGE_EVENT.
        var events = Rebuild(manager, Row("ev", weapon: "ROT_CANNON_1, DISCHARGE", flags: "SURVIVAL,NO_SUCH,MAIN"));

        Assert.Equal(["ev_D1", "ev_D2", "ev_D3"], events.Select(e => e.GetIdentifier()));
        // Single throws unless exactly one difficulty flag is set, so this also proves that no
        // variant carries two of them.
        Assert.Equal([EventFlag.EF_DIF_EASY, EventFlag.EF_DIF_MEDIUM, EventFlag.EF_DIF_HARD],
            events.Select(e => new[] { EventFlag.EF_DIF_EASY, EventFlag.EF_DIF_MEDIUM, EventFlag.EF_DIF_HARD }.Single(e.HasEventFlag)));
        Assert.Equal(["old_ev", "", ""], events.Select(e => e.old_save_id));
        Assert.Equal([eDifficulty.EASY, eDifficulty.MEDIUM, eDifficulty.HARD], events.Select(e => e.GetDifficulty()));
        Assert.All(events, e => Assert.Same(manager.SceneObject.Transform, e.SceneObject.Transform.Parent));

        var medium = events[1];
        Assert.Same(events[0], medium.prev_diff_event);
        Assert.Same(events[0], medium.lock_event);
        Assert.Same(medium, events[2].lock_event);
        Assert.True(medium.IsStaticEvent() && medium.IsMainEvent() && medium.HasEventFlag(EventFlag.EF_SURVIVAL));
        Assert.Equal(eGameMode.GM_SURVIVE, medium.game_mode);
        Assert.Equal(eAchievementType.AT_EVENT, medium.achievement_type);

        // The hard entry is looked up at the variant's difficulty; the copy carries EASY, the table keeps its own.
        var copy = medium.GetFirstMissionPartData()!;
        Assert.True(copy.mission_part.IsEqualTo(MissionId.BERLIN_1, 1, eDifficulty.EASY));
        Assert.Same(medium.SceneObject, copy.SceneObject);
        Assert.Equal(eDifficulty.MEDIUM, Entry(MissionId.BERLIN_1, 1, eDifficulty.MEDIUM).mission_part.difficulty);

        Assert.Equal([eSpecialWeaponType.SW_ROT_CANNON_1, eSpecialWeaponType.SW_DISCHARGE_EVENT], medium.all_weapons!);
        Assert.Equal(eSpecialWeaponType.SW_ROT_CANNON_1, medium.weapon_type);
        // The first weapon is the main one and the rest are cycled, so two weapons leave one cycle
        // weapon and SW_NONE for the second.
        Assert.Equal([eSpecialWeaponType.SW_DISCHARGE_EVENT], medium.cycle_weapons!);
        Assert.Equal((eSpecialWeaponType.SW_DISCHARGE_EVENT, eSpecialWeaponType.SW_NONE), (medium.GetCycleWeapon1(), medium.GetCycleWeapon2()));
        Assert.True(medium.HasWeapon(eSpecialWeaponType.SW_DISCHARGE_EVENT));
        Assert.Equal(-1, medium.GetFirstFormationIx());
        // The index counts formation weapons, not places in the list: SW_FORMATION_2 stands third
        // here yet the answer is 0... SW_FORMATION_NONE at place 1 is not the answer either.
        medium.all_weapons = [eSpecialWeaponType.SW_ROT_CANNON_1, eSpecialWeaponType.SW_FORMATION_NONE, eSpecialWeaponType.SW_FORMATION_2];
        Assert.Equal(0, medium.GetFirstFormationIx());
        Assert.Equal(3, medium.rewards.rewards_list.Length);
    }

    [Fact]
    public void Settings_override_the_copies_and_a_suffixed_row_links_after_the_rebuild()
    {
        var manager = BuildManager();
        // Read before the rebuild, so that the last assertion can show that the 7.5 override went
        // to the event's copy and not to the shared table.
        float table_health = Entry(MissionId.BERLIN_2, 2).enemy_health;
        // A suffixed row makes one variant, and that variant reads slot 0 of its settings even
        // when it is medium. The two rows are linked to each other by their common name "a".
        var events = Rebuild(manager,
            Row("a_D1", missions: "BERLIN_2_2_EASY"),
            Row("a_D2", missions: "BERLIN_2_2_EASY", settings: "{\"enemy_health\": 7.5, \"firepower\": 4}"));

        Assert.Equal(2, events.Length);
        var medium = events[1];
        Assert.True(medium.HasEventFlag(EventFlag.EF_DIF_MEDIUM));
        Assert.Same(events[0], medium.prev_diff_event);
        Assert.Same(events[0], medium.lock_event);
        Assert.Equal((7.5f, 4), (medium.GetFirstMissionPartData()!.enemy_health, medium.GetFirepower()));
        Assert.Equal(table_health, Entry(MissionId.BERLIN_2, 2).enemy_health);
    }

    /// <summary>
    /// Each row breaks one thing. "5" matters because enum parsing accepts numeric text, " , "
    /// because it holds no mission name after splitting, and "[1, 2]" because it is valid JSON but
    /// not an object. The last row leaves its goals and settings unset.
    /// </summary>
    public static TheoryData<EventDBO> BadRows() => new()
    {
        Row("r", enemy: ""),
        Row("r", enemy: "NO_SUCH_ENEMY"),
        Row("r", enemy: "5"),
        Row("r", airplane: "NO_SUCH_PLANE"),
        Row("r", missions: ""),
        Row("r", missions: " , "),
        Row("r", missions: "BERLIN_1_9_EASY"),
        Row("r", settings: "[1, 2]"),
        Row("r", settings: "{ not json"),
        new EventDBO { ID = "r", Enemy = "ENEMY", Airplane = "NONE", Missions = "BERLIN_1_1_EASY" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_that_cannot_be_built_is_skipped_and_the_next_built(EventDBO bad)
    {
        var manager = BuildManager();
        var events = Rebuild(manager, bad, Row("good_D1"));
        Assert.Equal(["good_D1"], events.Select(e => e.GetIdentifier()));
        // Counting children shows that the failed row left no half-built event object under the
        // manager.
        Assert.Equal(1, manager.SceneObject.Transform.ChildCount);
    }

    [Fact]
    public void A_failed_medium_chains_hard_to_easy_and_daily_events_come_first()
    {
        var manager = BuildManager();
        EventManager.EventsToShow = [Row("daily", missions: "BERLIN_2_1_EASY")];
        // Only the medium lookup fails: the table has no medium entry for this text once forced.
        var row = Row("m", missions: "BERLIN_2_1_EASY");
        // Slot 1 belongs to the medium variant of an unsuffixed row, so its broken JSON drops m_D2
        // alone. m_D3 must then link to m_D1, both as the previous difficulty and as the lock.
        row.Settings = ["", "{\"bad\"", ""];
        var events = Rebuild(manager, row);

        Assert.Equal(["daily_D1", "daily_D2", "daily_D3", "m_D1", "m_D3"], events.Select(e => e.GetIdentifier()));
        Assert.False(events[0].IsStaticEvent());
        Assert.Same(events[3], events[4].prev_diff_event);
        Assert.Same(events[3], events[4].lock_event);
        // Daily variants do not wait for the easier one: daily_D2 has no lock event, whereas
        // static variants have.
        Assert.Null(events[1].lock_event);
    }

    [Fact]
    public void A_rebuild_carries_the_played_event_over_and_an_empty_download_keeps_the_list()
    {
        var manager = BuildManager();
        var first = Rebuild(manager, Row("p"), Row("q"));
        // Each row yields three variants, so index 4 is q_D2. It has to be matched to the new q_D2
        // after a rebuild, as the old object is destroyed.
        Achievements.s_event_playing = first[4];
        var old_objects = first.Select(e => e.SceneObject).ToArray();

        var second = Rebuild(manager, Row("p"), Row("q"));
        Assert.Same(second[4], Achievements.s_event_playing);
        // A destroyed scene object converts to false, so this checks destruction and not a missing
        // reference.
        Assert.All(old_objects, o => Assert.False(o));

        // With no rows the manager keeps the very same array, so a failed or empty download does
        // not wipe the events on show.
        var third = Rebuild(manager);
        Assert.Same(second, third);

        // q is gone from the rows, so the played event has no successor and must be cleared rather
        // than point at a destroyed object.
        Rebuild(manager, Row("p"));
        Assert.Null(Achievements.s_event_playing);
    }

    [Fact]
    public void Saved_state_survives_a_rebuild_and_only_bits_0_to_9_are_stored()
    {
        var manager = BuildManager();
        EventManager.EventsToShow = [Row("day", missions: "BERLIN_2_1_EASY")];
        var events = Rebuild(manager, Row("s", flags: "MAIN"));
        // The daily row takes indexes 0 to 2, which makes index 3 s_D1.
        var st = events[3];
        st.SetEventFlag(EventFlag.EF_CLAIMED_REWARD_2);
        st.SetEventAsPlayed(true);
        // 257 is 1 for played plus 256 for the second claimed reward. The main flag comes from the
        // row and is not stored. The pairs of checks show that static and daily flags each go to
        // one store only.
        Assert.Equal(257, CloudPrefsWrapper.GetInt("s_D1_flags"));
        Assert.Equal(0, SecurePrefs.GetInt("s_D1_flags"));
        events[0].SetEventAsPlayed(true);
        Assert.Equal(1, SecurePrefs.GetInt("day_D1_flags"));
        Assert.Equal(0, CloudPrefsWrapper.GetInt("day_D1_flags"));

        st.m_score = 900;
        st.m_progress = 60;
        st.SaveScore(true);
        // A lower score must not replace the stored best, so 900 stays after 400 is saved.
        st.m_score = 400;
        st.SaveScore(true);
        Assert.Equal(900, ScorePrefs.GetInt("s_D1"));
        // For a daily event the ScorePrefs entry holds progress, here 30, while for a static one
        // it holds the score.
        events[0].m_progress = 30;
        events[0].SaveScore(true);
        Assert.Equal(30, ScorePrefs.GetInt("day_D1"));

        // The in-memory score was lowered to 400 above; it is put back so that the state saved
        // last is 900 with progress 60.
        st.m_score = 900;
        st.SaveScore(true);
        events = Rebuild(manager, Row("s", flags: "MAIN"));
        var again = events[3];
        Assert.Equal((900, 60), ((int)again.m_score, (int)again.m_progress));
        Assert.True(again.GetPlayed() && again.HasEventFlag(EventFlag.EF_CLAIMED_REWARD_2) && again.IsMainEvent());
        // The reward object is new after the rebuild, so its claimed state can only have come from
        // the stored flag.
        Assert.True(again.rewards.rewards_list[1].IsClaimed());
        Assert.Equal(30, (int)events[0].m_progress);
        Assert.True(events[0].GetPlayed());
        // The sum takes the static event's 900 and leaves out the daily event's 30, which is
        // progress and not score.
        Assert.Equal((900, 900), (Achievements.s_arcade_score_sum, (int)globals.s_score_arcade_sum));
    }

    [Fact]
    public void A_damaged_stored_flags_value_loads_only_the_saved_bits()
    {
        var manager = BuildManager();
        EventManager.EventsToShow = [Row("day", missions: "BERLIN_2_1_EASY")];
        // Shifts bind tighter than the bitwise or, so this stores the played bit plus two flags
        // from outside bits 0 to 9.
        CloudPrefsWrapper.SetInt("s_D1_flags", 1 | 1 << (int)EventFlag.EF_FREE_MISSION | 1 << (int)EventFlag.EF_ONE_HIT);
        // -1 has all 32 bits set, the worst case for loading: bits 0 to 9 must come through and
        // the rest be dropped. Had the survival bit been let in, the game mode would no longer be
        // arcade.
        SecurePrefs.SetInt("day_D1_flags", -1);

        var events = Rebuild(manager, Row("s", flags: "MAIN"));

        var st = events[3];
        Assert.True(st.GetPlayed() && st.IsMainEvent() && st.IsStaticEvent());
        Assert.False(st.HasEventFlag(EventFlag.EF_FREE_MISSION) || st.HasEventFlag(EventFlag.EF_ONE_HIT));
        var day = events[0];
        Assert.True(day.GetPlayed() && day.HasEventFlag(EventFlag.EF_CLAIMED_REWARD_3));
        Assert.False(day.HasEventFlag(EventFlag.EF_SURVIVAL) || day.HasEventFlag(EventFlag.EF_NO_REVIVE) || day.HasEventFlag(EventFlag.EF_FREE_EASY));
        Assert.Equal(eGameMode.GM_ARCADE, day.game_mode);
    }

    [Fact]
    public void The_old_survival_score_migrates_once_into_progress_and_claimed_flags()
    {
        var manager = BuildManager();
        // The old score of 10000 is expected to become progress 50. That meets the thresholds 10
        // and 50 but not 100, so the first two rewards are flagged as claimed and the third stays
        // open.
        ScorePrefs.SetInt(nameof(ScoreTypes.Survival), ScoreTypes.Survival, 10000);
        var row = Row("surv", missions: "BERLIN_2_1_EASY");
        row.OldSaveID = AchievementEx.c_old_survival_id;
        // The balance is read before the migration to show that flagging rewards as claimed
        // credits no gold stars.
        int stars = PlayerInventory.GetCurrency(CurrencyType.CT_GOLD_STAR);
        var ev = Rebuild(manager, row)[0];

        Assert.Equal(50, (int)ev.m_progress);
        Assert.True(ev.GetPlayed());
        Assert.True(ev.HasEventFlag(EventFlag.EF_CLAIMED_REWARD_1) && ev.HasEventFlag(EventFlag.EF_CLAIMED_REWARD_2));
        Assert.False(ev.HasEventFlag(EventFlag.EF_CLAIMED_REWARD_3));
        Assert.Equal(stars, PlayerInventory.GetCurrency(CurrencyType.CT_GOLD_STAR));

        // The old score is still worth 50 after a second rebuild, so the migration neither adds up
        // nor resets the progress.
        Rebuild(manager, row);
        Assert.Equal(50, (int)Achievements.s_events_achievements![0].m_progress);
    }

    [Fact]
    public void The_save_repair_runs_once_and_marks_nothing_at_the_first_part()
    {
        var manager = BuildManager();
        CloudPrefsWrapper.SetInt(Achievements.c_key_old_berlin_2_score, 500);
        var events = Rebuild(manager, Row("b2", missions: "BERLIN_2_1_EASY", flags: "MAIN"));
        // The stored 1 marks the repair as done, and the resolving flag must be down again once
        // the rebuild returns.
        Assert.Equal(1, CloudPrefsWrapper.GetInt(Achievements.c_key_save_142_solved));
        Assert.False(Achievements.s_save_142_resolving);
        // The migrated old score marks the event played through the migration, not the repair.
        Assert.True(events[0].GetPlayed());
        Assert.False(events[1].GetPlayed());
    }

    [Fact]
    public void Queries_answer_neutral_values_without_mission_parts_or_a_played_event()
    {
        var go = new SceneObject("x");
        var e = go.AddComponent<AchievementEx>();
        // The neutral answer for side planes is -2, unlike the -1 of the others, so callers cannot
        // test them all alike.
        Assert.Equal((-1, -1, -2, -1, -1), (e.GetFirepower(), e.GetArmor(), e.GetSidePlanesUpgrade(), e.GetSpecialWeaponMaxAmmo(), e.GetTailGunnerMaxAmmo()));
        Assert.Equal(eSpecialWeaponType.SW_NONE, e.GetCycleWeapon1());
        Assert.Equal(10f, e.GetCycleWeaponTime(0));
        // With no rewards, "all picked" holds because none is left, but the maximum reward was
        // never received. The two queries are not opposites.
        Assert.True(e.AllRewardsPicked());
        Assert.False(e.ReceivedMaxReward());
        Assert.Equal(0, e.GetDoneNotClaimedRewardsCount());

        var part = go.AddComponent<MissionPartData>(d => d.cycle_weapon_time = [1f, 2f, 3f]);
        e.mission_part_list = [part];
        // Index 5 lies beyond the three times and falls back to 10 seconds, the same answer as
        // with no mission part; index 1 gives the listed 2.
        Assert.Equal((10f, 2f), (e.GetCycleWeaponTime(5), e.GetCycleWeaponTime(1)));

        foreach (EventFlag flag in Enum.GetValues<EventFlag>())
            Assert.False(Achievements.HasPlayingEventFlag(flag));
        Assert.False(Achievements.EventAirplaneSpecific());
        Assert.Equal((eEnemyType)0, Achievements.GetPlayingEventEnemyType());
        Assert.Null(Achievements.GetPlayingEventMissionPartData());
    }

    /// <summary>
    /// The two booleans are the expected visibility of the main and the side event while both are
    /// locked.
    /// </summary>
    [Theory]
    [InlineData(LockedMissionVisibility.LMV_NONE, false, false)]
    [InlineData(LockedMissionVisibility.LMV_MAIN_OR_DAILY_EVENT, true, false)]
    [InlineData(LockedMissionVisibility.LMV_SIDE_DISABLED, true, true)]
    [InlineData(LockedMissionVisibility.LMV_ALL, true, true)]
    public void Locked_events_are_visible_by_the_setting(LockedMissionVisibility visibility, bool main_visible, bool side_visible)
    {
        var manager = BuildManager();
        var events = Rebuild(manager, Row("main_D1", missions: "JAPAN_1_2_EASY", flags: "MAIN"), Row("side_D1", missions: "JAPAN_1_2_EASY"));
        Missions.s_locked_mission_visibility = visibility;
        Assert.False(events[0].IsUnlocked());
        // Visible and enabled are separate: under LMV_SIDE_DISABLED the side event is shown
        // although this stays false.
        Assert.False(events[1].IsSideEventEnabled());
        Assert.Equal((main_visible, side_visible), (events[0].IsVisible(), events[1].IsVisible()));

        // The free-mission flag unlocks the event and makes it visible whatever the setting,
        // LMV_NONE included; having been played unlocks the main event in the same way.
        events[1].SetEventFlag(EventFlag.EF_FREE_MISSION);
        Assert.True(events[1].IsUnlocked() && events[1].IsVisible());
        events[0].SetEventAsPlayed(true);
        Assert.True(events[0].IsUnlocked());
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_globals_sort_by_name()
    {
        BuildMissions();
        Achievements first;
        using (Host.Build())
        {
            first = new SceneObject("Achievements").AddComponent<Achievements>(m => { });
            // Created out of name order, so the sorted result cannot come from the child order.
            foreach (var name in new[] { "ach_b_kills", "ach_A_bombs", "ach_c" })
            {
                var child = new SceneObject(name);
                child.Transform.SetParent(first.SceneObject.Transform, false);
                child.AddComponent<AchievementEx>();
            }
        }
        Host.RunFrames(1);
        // The children were added after the manager woke: collect them now.
        first.InitAchievements();
        Assert.Equal(["ach_A_bombs", "ach_b_kills", "ach_c"], Achievements.s_global_achievements!.Select(a => a.SceneObject.Name));
        Assert.All(Achievements.s_global_achievements!, a => Assert.Equal(eAchievementType.AT_GLOBAL, a.achievement_type));

        // The object is kept, not the component, to check that the whole duplicate is destroyed
        // while s_instance still points at the first manager.
        SceneObject second;
        using (Host.Build())
            second = new SceneObject("Achievements").AddComponent<Achievements>().SceneObject;
        Host.RunFrames(1);
        Assert.False(second);
        Assert.Same(first, Achievements.s_instance);
    }

    [Fact]
    public void A_played_event_without_its_plane_stays_flyable_and_the_harder_variants_follow()
    {
        var manager = BuildManager();
        var events = Rebuild(manager, Row("pl", airplane: "MUSTANG"));
        Assert.All(events, e => Assert.False(e.IsPlaneUnlocked()));
        // The rows name a plane, but no event has been made the played one yet, so the answer is
        // false.
        Assert.True(Achievements.EventAirplaneSpecific() == false);
        events[0].SetEventAsPlayed(true);

        // EF_FREE_PLANE is worked out during a rebuild. Only the easy variant was played, yet all
        // three must receive it, so the medium and hard ones can be flown too.
        events = Rebuild(manager, Row("pl", airplane: "MUSTANG"));
        Assert.All(events, e => Assert.True(e.HasEventFlag(EventFlag.EF_FREE_PLANE) && e.IsPlaneUnlocked()));
        Achievements.s_event_playing = events[1];
        Assert.True(Achievements.EventAirplaneSpecific());
        // Derived, never saved.
        Assert.Equal(1, CloudPrefsWrapper.GetInt("pl_D1_flags"));
    }

    [Fact]
    public void A_free_easy_event_fixes_its_matched_strength_once()
    {
        var manager = BuildManager();
        // These table strengths of 5 and 1 are what the free event is matched against; its own
        // copy must come out at 6 and 3.
        Entry(MissionId.BERLIN_2, 1).enemy_health = 5f;
        Entry(MissionId.BERLIN_2, 1).enemy_attack_power = 1f;
        var ev = Rebuild(manager, Row("fe_D1", missions: "JAPAN_1_2_EASY", flags: "FREE_EASY"))[0];
        Assert.True(ev.IsUnlocked());
        Assert.Equal((6f, 3f), (ev.GetFirstMissionPartData()!.enemy_health, ev.GetFirstMissionPartData()!.enemy_attack_power));

        // A tenfold table value must not move the event: the matched 6 was stored under the
        // identifier plus suffix at the first build and is read back from there.
        Entry(MissionId.BERLIN_2, 1).enemy_health = 50f;
        ev = Rebuild(manager, Row("fe_D1", missions: "JAPAN_1_2_EASY", flags: "FREE_EASY"))[0];
        Assert.Equal(6f, ev.GetFirstMissionPartData()!.enemy_health);
        Assert.Equal(6f, SecurePrefs.GetFloat("fe_D1" + AchievementEx.c_free_easy_health_suffix));
    }

    /// <summary>
    /// Survival has no victory, so a static survival event saves on game over too. An event without
    /// the MAIN flag is still static here, because its row comes from MissionManager.
    /// </summary>
    [Theory]
    [InlineData("MAIN", GameFinishedReason.GFR_ARCADE_VICTORY, true)]
    [InlineData("MAIN", GameFinishedReason.GFR_GAME_OVER, false)]
    [InlineData("MAIN,SURVIVAL", GameFinishedReason.GFR_GAME_OVER, true)]
    [InlineData("", GameFinishedReason.GFR_EXIT, false)]
    public void Static_events_save_a_result_only_after_a_victory_or_in_survival(string flags, GameFinishedReason reason, bool saves)
    {
        var manager = BuildManager();
        EventManager.EventsToShow = [Row("daily_D1", missions: "BERLIN_2_1_EASY")];
        var events = Rebuild(manager, Row("s_D1", flags: flags));
        Assert.Equal(saves, events[1].ShouldSaveState(reason));
        // The daily event is asked with the same reason in each row and must save for all of them.
        Assert.True(events[0].ShouldSaveState(reason));
    }

    [Fact]
    public void Another_devices_data_shows_its_progress_after_the_cloud_reload()
    {
        var manager = BuildManager();
        // The wallet reloads the events when the cloud-synced store is replaced.
        new SceneObject("PlayerInventory").AddComponent<PlayerInventory>();
        Host.RunFrames(1);
        var ev = Rebuild(manager, Row("c_D1", flags: "MAIN"))[0];
        Assert.Equal(0, (int)ev.m_progress);

        CloudPrefsWrapper.SetInt("c_D1_progress", 70);
        CloudPrefsWrapper.SetInt("c_D1_score", 1234);
        // Flags value 1 is the played bit alone, so both rewards reached at progress 70 are still
        // unclaimed.
        CloudPrefsWrapper.SetInt("c_D1_flags", 1);
        CloudPrefsWrapper.OnCloudDataReloaded();

        // The same event object is read again without a rebuild, so the reload has to update live
        // events in place.
        Assert.Equal((70, 1234), ((int)ev.m_progress, (int)ev.m_score));
        Assert.True(ev.GetPlayed());
        // Progress 70 passes the thresholds 10 and 50, giving two rewards to claim; the coin one
        // among them is worth 100.
        Assert.Equal(2, ev.GetDoneNotClaimedRewardsCount());
        Assert.Equal(100, ev.GetDoneRewardsValue(RewardType.RT_COINS, false));
    }

    [Fact]
    public void Global_achievements_keep_their_flags_cloud_synced_and_count_the_badge()
    {
        BuildMissions();
        Achievements manager;
        AchievementEx global;
        using (Host.Build())
        {
            manager = new SceneObject("Achievements").AddComponent<Achievements>();
            var child = new SceneObject("ach__kills");
            child.Transform.SetParent(manager.SceneObject.Transform, false);
            global = child.AddComponent<AchievementEx>(a => a.rewards.rewards_list =
            [
                new Reward { reward_type = RewardType.RT_COINS, reward = 5, condition = 0 },
                new Reward { reward_type = RewardType.RT_COINS, reward = 9, condition = 0 },
            ]);
        }
        Host.RunFrames(1);
        Assert.Same(global, Achievements.s_global_achievements!.Single());
        // The identifier, and with it the storage key, is the object name without its "ach__"
        // prefix. Renaming such an object would lose its saved flags.
        Assert.Equal("kills", global.GetIdentifier());
        Assert.True(global.CompareParentName("Achievements"));
        Assert.False(global.CompareParentName("Missions"));

        Achievements.UpdateAchNotifNumber();
        Assert.Equal(2, Achievements.s_ach_notif_count);
        global.SetEventFlag(EventFlag.EF_CLAIMED_REWARD_1);
        global.SaveFlags();
        // 128 is bit 7, the first claimed-reward flag.
        Assert.Equal(128, CloudPrefsWrapper.GetInt("kills_flags"));

        // Cleared in memory but not saved, so the load that follows has to bring the claim back
        // from the store.
        global.ClearEventFlag(EventFlag.EF_CLAIMED_REWARD_1);
        Achievements.LoadAchievementsState();
        Assert.True(global.rewards.rewards_list[0].IsClaimed());
        Achievements.UpdateAchNotifNumber();
        Assert.Equal(1, Achievements.s_ach_notif_count);
    }

    /// <summary>
    /// The condition is 5 in all rows. A normal record needs a value of at least 5; a percentage
    /// one compares value with max, so 1 of 20 is 5 percent and passes, while a max of 0 must leave
    /// it undone.
    /// </summary>
    [Theory]
    [InlineData(eAchievementCalcType.AC_NORMAL, 5, 0, true)]
    [InlineData(eAchievementCalcType.AC_NORMAL, 4, 0, false)]
    [InlineData(eAchievementCalcType.AC_PERCENTAGE, 1, 20, true)]
    [InlineData(eAchievementCalcType.AC_PERCENTAGE, 1, 0, false)]
    [InlineData(eAchievementCalcType.AC_MAX, 0, 0, false)]
    public void Counts_complete_a_record_only_by_its_calculation(eAchievementCalcType calc, int value, int max, bool done)
    {
        var a = new SceneObject("a").AddComponent<AchievementEx>(x =>
        {
            x.calc_type = calc;
            x.condition_count = 5;
        });
        a.CheckAchievement(value, max);
        // Percentage jumps from 0 to 100: a normal count of 4 out of 5 reports 0, not 80.
        Assert.Equal((done, done ? 100 : 0), (a.done, a.percentage));
        Assert.True(a.IsMissionEqualTo(MissionId.NONE, 1, eDifficulty.EASY, eGameMode.GM_ARCADE));
        Assert.False(a.IsMissionEqualTo(MissionId.NONE, 1, eDifficulty.EASY, eGameMode.GM_SURVIVE));
    }

    [Fact]
    public void A_harder_variant_unlocks_after_gold_stars_and_the_easier_ones_last_reward()
    {
        var manager = BuildManager();
        new SceneObject("PlayerInventory").AddComponent<PlayerInventory>();
        Host.RunFrames(1);
        // The part costs two gold stars, so the easy event must stay locked at one star and open
        // at the second.
        Entry(MissionId.BERLIN_2, 1).price = 2;
        Entry(MissionId.BERLIN_2, 1).currency_type = CurrencyType.CT_GOLD_STAR;
        var events = Rebuild(manager, Row("u", missions: "BERLIN_2_1_EASY", flags: "MAIN"));
        var (easy, medium) = (events[0], events[1]);
        Assert.Same(easy, medium.lock_event);

        Assert.False(easy.IsUnlocked());
        // Each gold-star credit is one star.
        PlayerInventory.AddCurrency(CurrencyType.CT_GOLD_STAR, 1);
        Assert.False(easy.IsUnlocked());
        PlayerInventory.AddCurrency(CurrencyType.CT_GOLD_STAR, 1);
        Assert.True(easy.IsUnlocked());
        Assert.False(medium.IsUnlocked());
        // The last reward is the gold star, so claiming it satisfies both queries below. Setting
        // the field directly skips the payout and leaves the wallet out of the medium variant's
        // unlocking.
        easy.rewards.rewards_list[^1].m_claimed = true;
        Assert.True(easy.ReceivedMaxReward() && easy.ReceivedGoldStar());
        Assert.True(medium.IsUnlocked());

        // Side events need their part passed, not only unlocked.
        var side = Rebuild(manager, Row("side_D1", missions: "BERLIN_2_1_EASY"))[0];
        Assert.False(side.IsUnlocked());
        Assert.False(side.IsSideEventEnabled());
    }
}
