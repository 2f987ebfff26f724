/*
 * Checks the static mission table, the tuning list built from the children of the Missions object,
 * and the progress and last-played state saved to preferences. Most tests call BuildMissions
 * first, because order indices, unlocking and part lookups work only through that list; tests that
 * leave it out check the answers given without one. Progress is the single part
 * Missions.s_unlocked_arcade: its index in the campaign decides what is unlocked or passed, and
 * its encoded id goes under FrontierKey. Tuning is applied when the table object starts in its
 * first frame, so values to be picked up then must be stored before Host.RunFrames.
 */
namespace Game.Tests.Core;

public class MissionsTests : MissionTest
{
    /// <summary>
    /// Records each analytics event as one text, so tests can check both its wording and that
    /// nothing further was sent.
    /// </summary>
    private readonly AnalyticsCollector m_analytics = new();

    /// <summary>
    /// The collector goes last, so it still exists while the base is being torn down.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        m_analytics.Dispose();
    }

    private const string FrontierKey = "last_played_mission_eid_unlocked";

    /// <summary>
    /// The tuple order must match the one built in the table test, because the rows are compared as
    /// whole tuples. Scene names are not unique: JAPAN_2, GAME_COMPLETED and SURVIVAL_JAPAN_1 share
    /// one scene and differ by mission id, so a scene name cannot identify a mission.
    /// </summary>
    private static readonly (string Name, string Name2, string GameCenter, string Picture, MissionId Mission, string Scene, string PartScene)[] s_table =
    [
        ("Berlin 2", "Rain", "berlin_2", "berlin_2", MissionId.BERLIN_2, "Ironhawk_2_Berlin_2-3", "Ironhawk_2_Berlin_2"),
        ("Berlin 4", "City", "berlin_4", "berlin_4", MissionId.BERLIN_4, "Ironhawk_2_Berlin_4-4_b17_mission", "Ironhawk_2_Berlin_4"),
        ("Berlin 3", "Night", "berlin_3", "berlin_3", MissionId.BERLIN_3, "Ironhawk_2_Berlin_3-3", "Ironhawk_2_Berlin_3"),
        ("Berlin 3", "Under Sea", "berlin_3", "none", MissionId.BERLIN_3_UNDERGROUND, "Ironhawk_2_Berlin_3_Underground", "Ironhawk_2_Berlin_3_Underground"),
        ("Berlin 1", "Ufo", "berlin_1", "berlin_1", MissionId.BERLIN_1, "Ironhawk_2_Berlin_1-3", "Ironhawk_2_Berlin_1"),
        ("Berlin 4", "Underground", "berlin_4", "none", MissionId.BERLIN_4_UNDERGROUND, "Ironhawk_2_Berlin_4_Underground", "Ironhawk_2_Berlin_4_Underground"),
        ("Alps 1", "Tower", "alps_1", "alps_1", MissionId.ALPS_1, "Ironhawk_2_Alps_1-2", "Ironhawk_2_Alps_1"),
        ("Alps 2", "Crater", "alps_2", "alps_2", MissionId.ALPS_2, "Ironhawk_2_Alps_2-2", "Ironhawk_2_Alps_2"),
        ("Normandy 1", "D-Day", "normandy_1", "normandy_1", MissionId.NORMANDY_1, "Ironhawk_2_Normandy_1_3", "Ironhawk_2_Normandy_1"),
        ("Normandy 2", "Lighthouse", "normandy_2", "normandy_2", MissionId.NORMANDY_2, "Ironhawk_2_Normandy_2_3", "Ironhawk_2_Normandy_2"),
        ("Japan 1", "Robots", "japan_1", "japan_1", MissionId.JAPAN_1, "Ironhawk_2_Japan_1_3", "Ironhawk_2_Japan_1"),
        ("Japan 2", "Tokyo", "japan_2", "japan_2", MissionId.JAPAN_2, "Ironhawk_2_Japan_2_1", "Ironhawk_2_Japan_2"),
        ("Game Completed", "Tokyo", "japan_2", "japan_2", MissionId.GAME_COMPLETED, "Ironhawk_2_Japan_2_1", "Ironhawk_2_Japan_2"),
        ("Japan 2 S", "Survival Test", "japan_s1", "japan_2", MissionId.SURVIVAL_JAPAN_1, "Ironhawk_2_Japan_2_1", "Ironhawk_2_Japan_2"),
        ("Berlin 4 S", "Survival Test", "berlin_4", "berlin_4", MissionId.SURVIVAL_BERLIN_4, "Ironhawk_2_Berlin_4-4_b17_mission", "Ironhawk_2_Berlin_4"),
        ("IH1 Green 1", "IH1 Green 1", "green_1", "green fox load", MissionId.IH1_GREEN_1, "Stormrook_green_1", "Stormrook_green_1"),
        ("IH1 Green 2", "IH1 Green 2", "green_2", "green fox load", MissionId.IH1_GREEN_2, "Stormrook_green_2", "Stormrook_green_2"),
        ("IH1 Siberia 1", "IH1 Siberia 1", "siberia_1", "white storm load", MissionId.IH1_SIBERIA_1, "Stormrook_siberia_1", "Stormrook_siberia_1"),
        ("IH1 Siberia 2", "IH1 Siberia 2", "siberia_2", "white storm load", MissionId.IH1_SIBERIA_2, "Stormrook_siberia_2", "Stormrook_siberia_2"),
        ("IH1 Egypt 1", "IH1 Egypt 1", "egypt_1", "dark sand load", MissionId.IH1_EGYPT_1, "Stormrook_egypt_1", "Stormrook_egypt_1"),
        ("IH1 Egypt 2", "IH1 Egypt 2", "egypt_2", "dark sand load", MissionId.IH1_EGYPT_2, "Stormrook_egypt_2", "Stormrook_egypt_2"),
        ("IH1 Sea 1", "IH1 Sea 1", "sea_1", "red sea load", MissionId.IH1_SEA_1, "Stormrook_sea_1", "Stormrook_sea_1"),
        ("IH1 Sea 2", "IH1 Sea 2", "sea_2", "red sea load", MissionId.IH1_SEA_2, "Stormrook_sea_2", "Stormrook_sea_2"),
        ("IH1 Normandy 1", "IH1 Normandy 1", "normandy_1", "normandy load", MissionId.IH1_NORMANDY_1, "Stormrook_normandia", "Stormrook_normandia"),
        ("IH1 Normandy 2", "IH1 Normandy 2", "normandy_2", "normandy load", MissionId.IH1_NORMANDY_2, "Stormrook_normandia_3", "Stormrook_normandia_3"),
        ("Berlin 3", "Submarine", "berlin_3", "berlin_3", MissionId.LOADING_TEST_1, "Ironhawk_2_Berlin_3_Submarine", "Ironhawk_2_Berlin_3_Submarine"),
        ("Japan 2", "Bonus Mission", "japan_2", "japan_2", MissionId.LOADING_TEST_2, "Ironhawk_2_Japan_2_Bonus_Mission", "Ironhawk_2_Japan_2_Bonus_Mission"),
        ("Credits", "Credits", " ", " ", MissionId.CREDITS, "Ironhawk_2_x_Credits", "Ironhawk_2_x_Credits"),
    ];

    [Fact]
    public void The_mission_table_holds_the_28_rows_in_order()
    {
        var rows = Missions.s_mission_info_list;
        // Compared before the loop, so that an added table row fails here with a clear count
        // instead of running past the end of s_table.
        Assert.Equal(s_table.Length, rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            Assert.Equal(s_table[i], (r.mission_name, r.mission_name_2, r.game_center_id, r.loading_screen_name, r.mission_id, r.scene_filename, r.scene_filename_part));
            Assert.Equal(r.mission_id, Missions.GetMissionID(i));
        }
        // Rows count from zero, so 13 is the fourteenth row, SURVIVAL_JAPAN_1. A mission id that
        // exists in the enum but has no row gives null.
        Assert.Same(rows[13], Missions.GetMissionInfo(MissionId.SURVIVAL_JAPAN_1));
        Assert.Null(Missions.GetMissionInfo(MissionId.NORMANDY_3));
        Assert.Null(Missions.GetMissionInfo(MissionId.ALPS_3));
        // The display name joins the two name columns with " - ".
        Assert.Equal("Normandy 1 - D-Day", Missions.GetMissionName(8));
    }

    /// <summary>
    /// The score becomes the smaller of itself and the cap of its part: 9000 drops to 8660 for
    /// BERLIN_4 part 3, while 100 stays. MEDIUM scores and missions without a cap, such as JAPAN_2,
    /// pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(MissionId.BERLIN_4, 3, eDifficulty.EASY, 9000, 8660)]
    [InlineData(MissionId.BERLIN_4, 3, eDifficulty.EASY, 100, 100)]
    [InlineData(MissionId.BERLIN_2, 2, eDifficulty.EASY, 1_000_000, 27920)]
    [InlineData(MissionId.JAPAN_1, 2, eDifficulty.EASY, 20000, 11730)]
    [InlineData(MissionId.BERLIN_4, 3, eDifficulty.MEDIUM, 9000, 9000)]
    [InlineData(MissionId.JAPAN_2, 1, eDifficulty.EASY, 50000, 50000)]
    public void Old_scores_are_capped_for_easy_campaign_parts_only(MissionId mission, int part, eDifficulty difficulty, int score, int expected)
    {
        // One cap for each of the 22 campaign parts; GAME_COMPLETED and the survival part that
        // follow them have none.
        Assert.Equal(22, Missions.s_fix_score_info_list.Length);
        Assert.Equal(expected, Missions.FixMissionOldScore(new MissionPart(mission, part, difficulty), score));
    }

    /// <summary>
    /// With three difficulties the list has 3 * 24 = 72 entries. The position in the list runs
    /// through all blocks, but order_ix starts again at 0 in each block, so BERLIN_1 part 1 has
    /// index 9 at EASY, MEDIUM and HARD alike.
    /// </summary>
    [Fact]
    public void Tuning_children_are_sorted_by_name_ignoring_case_and_indexed_per_difficulty_block()
    {
        BuildMissions();
        var list = Missions.s_mission_part_list!;
        Assert.Equal(3 * CampaignParts.Length, list.Length);
        var difficulties = new[] { eDifficulty.EASY, eDifficulty.MEDIUM, eDifficulty.HARD };
        for (int block = 0; block < 3; block++)
        {
            for (int i = 0; i < CampaignParts.Length; i++)
            {
                var data = list[block * CampaignParts.Length + i];
                Assert.Equal(EntryName(difficulties[block], i), data.SceneObject.Name);
                Assert.True(data.mission_part.IsEqualTo(CampaignParts[i].Mission, CampaignParts[i].Part, difficulties[block]));
                Assert.Equal(i, data.mission_part.order_ix);
                Assert.Equal(Missions.GetIdentifierHash(data.mission_part.GetIdentifier()), data.hash_code);
            }
        }
        // Its name would sort before "1_a_...", so taking it in would push every index up by one.
        Assert.DoesNotContain(list, d => d.SceneObject.Name == "0_inactive");
        Assert.Equal(0, Missions.GetMissionPartIx(MissionId.BERLIN_2, 1));
        Assert.Equal(21, Missions.GetMissionPartIx(MissionId.JAPAN_1, 2));
        // BERLIN_1 part 9 exists only on the inactive child, so it has no index.
        Assert.Equal(-1, Missions.GetMissionPartIx(MissionId.BERLIN_1, 9));
        // The HARD entry sits at list position 2 * 24 + 9 = 57, but the answer is its place within
        // the campaign.
        Assert.Equal(9, Missions.GetMissionPartIx(Entry(MissionId.BERLIN_1, 1, eDifficulty.HARD).mission_part));
    }

    /// <summary>
    /// Since -1 means unknown, a failed lookup is not remembered as final: the same value finds its
    /// index once the list exists.
    /// </summary>
    [Fact]
    public void The_order_index_of_a_value_is_cached_and_a_miss_is_looked_up_again()
    {
        var part = new MissionPart(MissionId.ALPS_2, 2, eDifficulty.MEDIUM);
        Assert.Equal(-1, Missions.GetMissionPartIx(part));
        Assert.Equal(-1, part.order_ix);

        // Only EASY entries are built, yet the MEDIUM part gets index 15, so the lookup goes by
        // mission and part and ignores difficulty.
        BuildMissions(eDifficulty.EASY);
        Assert.Equal(15, Missions.GetMissionPartIx(part));
        Assert.Equal(15, part.order_ix);

        // The wrong index is planted on purpose. It comes back unchanged, which shows that a known
        // index is trusted without searching the list again.
        part.order_ix = 4;
        Assert.Equal(4, Missions.GetMissionPartIx(part));
    }

    /// <summary>
    /// The first table wins: a second one destroys itself and must not replace the instance or the
    /// list, and the first has to survive a scene change together with its tuning children.
    /// </summary>
    [Fact]
    public void The_mission_table_is_a_persistent_singleton()
    {
        var first = BuildMissions(eDifficulty.EASY);
        var list = Missions.s_mission_part_list;
        RegisterScenes("Ironhawk_2_Berlin_2-3");

        SceneObject second;
        using (Host.Build())
        {
            second = new SceneObject("Missions");
            AddPart(second, "1_a_other", MissionId.JAPAN_2, 1, eDifficulty.EASY);
            second.AddComponent<Missions>();
        }
        // Destruction takes effect only as a frame runs, and a destroyed object then converts to
        // false.
        Host.RunFrames(1);
        Assert.False(second);
        Assert.Same(first, Missions.s_instance);
        Assert.Same(list, Missions.s_mission_part_list);

        // Loading another scene drops ordinary objects, so this shows that the table was marked to
        // persist.
        Scenes.Load(MenuScene);
        Host.RunFrames(2);
        Assert.Equal(MenuScene, ActiveScene);
        Assert.True(first);
        // The children are checked as well, because the list holds references to them and would
        // otherwise point at destroyed entries.
        Assert.True(Entry(MissionId.JAPAN_1, 2));
    }

    /// <summary>
    /// Daily events open when the frontier reaches index 2, and survival opens at index 3. The rows
    /// on both sides of each limit pin it exactly.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    [InlineData(3, true, true)]
    [InlineData(21, true, true)]
    public void Survival_and_daily_events_unlock_past_their_indices(int frontier, bool survival, bool daily)
    {
        BuildMissions(eDifficulty.EASY);
        var (mission, part) = CampaignParts[frontier];
        Missions.s_unlocked_arcade.SetMissionPart(mission, part, eDifficulty.EASY);
        Assert.Equal(frontier, Missions.GetUnlockedMissionPartIx());
        Assert.Equal(survival, Missions.IsSurvivalUnlocked());
        Assert.Equal(daily, Missions.IsDailyEventsPlayingUnlocked());
        // Survival parts follow the survival rule instead of their own index. At frontier 3 this
        // part sits at index 23, far ahead, and still counts as both unlocked and passed.
        var survivalPart = new MissionPart(MissionId.SURVIVAL_JAPAN_1, 1, eDifficulty.EASY);
        Assert.Equal(survival, Missions.IsMissionPartUnlocked(survivalPart));
        Assert.Equal(survival, Missions.IsMissionPartPassed(survivalPart));
    }

    [Fact]
    public void At_the_first_part_only_index_0_is_unlocked_nothing_is_passed_and_the_tutorial_hides_purchases()
    {
        BuildMissions();
        // Nothing is stored, so the frontier falls back to the first part, and index 0 with an
        // unfinished tutorial turns the tutorial on.
        Missions.LoadLastPlayedMissionPart();
        Assert.True(globals.s_tutorial);
        Assert.False(Missions.IsIAPUnlocked());
        // Unlocked means an index up to and including the frontier, whatever the difficulty, while
        // passed means an index strictly below it. At frontier 0 the first part is therefore open
        // at HARD but not yet passed.
        Assert.True(Missions.IsMissionPartUnlocked(new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.HARD)));
        Assert.False(Missions.IsMissionPartUnlocked(new MissionPart(MissionId.BERLIN_2, 2, eDifficulty.EASY)));
        Assert.False(Missions.IsMissionPartPassed(new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY)));

        // Purchases are hidden only when both conditions hold, the tutorial is on and the frontier
        // is at index 0. Each is lifted in turn here, and either one is enough to show them.
        globals.s_tutorial = false;
        Assert.True(Missions.IsIAPUnlocked());
        globals.s_tutorial = true;
        Missions.s_unlocked_arcade.SetMissionPart(MissionId.BERLIN_2, 2, eDifficulty.EASY);
        Assert.True(Missions.IsIAPUnlocked());
        Assert.True(Missions.IsMissionPartPassed(new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.MEDIUM)));
    }

    [Fact]
    public void Winning_a_campaign_part_unlocks_the_next_one_at_easy_and_saves_it()
    {
        BuildMissions();
        // The returned value is the list entry itself, not a copy, while the frontier takes over
        // its mission and part and is saved as 2 * 100 + 2 * 10 + 0 = 220.
        var next = Missions.UnlockNextMission(new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY));
        Assert.Same(Entry(MissionId.BERLIN_2, 2), next);
        Assert.True(Missions.s_unlocked_arcade.IsEqualTo(MissionId.BERLIN_2, 2, eDifficulty.EASY));
        Assert.Equal(1, Missions.GetUnlockedMissionPartIx());
        Assert.Equal(220, CloudPrefsWrapper.GetInt(FrontierKey));
        // The number in the event name is the order index plus one, so index 0 is reported as
        // Mission_1.
        Assert.Equal(["Mission / Mission_1_BERLIN_2_1_EASY / Passed / 1"], m_analytics.Texts);

        // The part now lies behind the frontier, so winning it again must not move progress,
        // return a next part or send a second event.
        Assert.Null(Missions.UnlockNextMission(new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY)));
        Assert.True(Missions.s_unlocked_arcade.IsEqualTo(MissionId.BERLIN_2, 2, eDifficulty.EASY));
        Assert.Single(m_analytics.Texts);
    }

    [Fact]
    public void The_last_campaign_part_unlocks_the_entry_after_it_and_later_parts_unlock_nothing()
    {
        BuildMissions();
        Missions.s_unlocked_arcade.SetMissionPart(MissionId.JAPAN_1, 2, eDifficulty.EASY);
        var next = Missions.UnlockNextMission(new MissionPart(MissionId.JAPAN_1, 2, eDifficulty.EASY));
        // Index 22 is GAME_COMPLETED, directly after the last campaign part at 21, and it becomes
        // the frontier like any other part.
        Assert.Same(Missions.s_mission_part_list![22], next);
        Assert.True(Missions.s_unlocked_arcade.IsEqualTo(MissionId.GAME_COMPLETED, 1, eDifficulty.EASY));
        Assert.Equal(5110, CloudPrefsWrapper.GetInt(FrontierKey));
        Assert.Equal(["Mission / Mission_22_JAPAN_1_2_EASY / Passed / 1"], m_analytics.Texts);

        // The survival entry follows at index 23, but the chain ends here, so finishing the game
        // does not lead on to it.
        Assert.Null(Missions.GetNextMissionPart(new MissionPart(MissionId.GAME_COMPLETED, 1, eDifficulty.EASY)));
        Assert.Null(Missions.UnlockNextMission(new MissionPart(MissionId.GAME_COMPLETED, 1, eDifficulty.EASY)));
        // Only EASY parts have a next part. BERLIN_2 part 1 at MEDIUM gives null although later
        // entries exist.
        Assert.Null(Missions.GetNextMissionPart(new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.MEDIUM)));
    }

    /// <summary>
    /// 430 and 432 both give index 5, since the difficulty digit plays no role. 2310 decodes to a
    /// part that is not in the list and -5 is refused, so both fall back to the first part. The
    /// tutorial is on only at index 0 with tutorial_finished at 0, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData(null, 0, MissionId.BERLIN_2, 1, 0, true)]
    [InlineData(null, 1, MissionId.BERLIN_2, 1, 0, false)]
    [InlineData(430, 0, MissionId.BERLIN_4, 3, 5, false)]
    [InlineData(432, 0, MissionId.BERLIN_4, 3, 5, false)]
    [InlineData(2310, 0, MissionId.BERLIN_2, 1, 0, true)]
    [InlineData(-5, 0, MissionId.BERLIN_2, 1, 0, true)]
    public void Loading_the_frontier_looks_up_its_index_and_falls_back_to_the_first_part(int? stored, int tutorialFinished, MissionId mission, int part, int ix, bool tutorial)
    {
        BuildMissions(eDifficulty.EASY);
        // A null row leaves the key unset, which is different from storing a number that cannot be
        // used.
        if (stored is { } value)
            CloudPrefsWrapper.SetInt(FrontierKey, value);
        SecurePrefs.SetInt("tutorial_finished", tutorialFinished);
        Missions.LoadLastPlayedMissionPart();
        var frontier = Missions.s_unlocked_arcade;
        Assert.Equal((mission, part), (frontier.mission_id, frontier.mission_part));
        Assert.Equal(ix, frontier.order_ix);
        Assert.Equal(tutorial, globals.s_tutorial);
        // A fallback never rewrites what is stored.
        Assert.Equal(stored ?? -99, CloudPrefsWrapper.GetInt(FrontierKey, -99));
    }

    /// <summary>
    /// 3120 is JAPAN_1 part 2, the last campaign part. With game_completed at 1, loading moves the
    /// frontier on to GAME_COMPLETED and writes 5110 back; with 0 the stored id stays as it is.
    /// </summary>
    [Theory]
    [InlineData(1, MissionId.GAME_COMPLETED, 22, 5110)]
    [InlineData(0, MissionId.JAPAN_1, 21, 3120)]
    public void The_last_campaign_part_of_a_completed_game_loads_as_game_completed(int completed, MissionId mission, int ix, int storedAfter)
    {
        BuildMissions(eDifficulty.EASY);
        CloudPrefsWrapper.SetInt(FrontierKey, 3120);
        CloudPrefsWrapper.SetInt("game_completed", completed);
        Missions.LoadLastPlayedMissionPart();
        Assert.Equal(mission, Missions.s_unlocked_arcade.mission_id);
        Assert.Equal(ix, Missions.GetUnlockedMissionPartIx());
        Assert.Equal(storedAfter, CloudPrefsWrapper.GetInt(FrontierKey));
        // tutorial_finished was never set, but a frontier away from index 0 is enough to keep the
        // tutorial off.
        Assert.False(globals.s_tutorial);
    }

    [Fact]
    public void Loading_reads_the_last_played_events_with_the_default_event()
    {
        // With no keys stored, the type is static and both event ids take the same default,
        // B2_1_D1.
        Missions.LoadLastPlayedMissionPart();
        Assert.Equal((LastPlayedType.LPT_STATIC_EVENT, "B2_1_D1", "B2_1_D1"), (Missions.s_last_played_type, Missions.s_last_played_event_id, Missions.s_last_played_daily_event_id));
        // The frontier is still the first part, but its index is -1 rather than 0, and the
        // tutorial check goes by index.
        Assert.False(globals.s_tutorial, "without a tuning list the frontier has no index");

        // A type of 1 means a daily event. Both ids are read whatever the type, so the static id
        // is there as well when the last event played was a daily one.
        CloudPrefsWrapper.SetInt("last_played_type_150", 1);
        CloudPrefsWrapper.SetString("last_played_event_id_150", "A1_2_D3");
        CloudPrefsWrapper.SetString("last_played_daily_event_id_150", "DAILY_7_D1");
        Missions.LoadLastPlayedMissionPart();
        Assert.Equal((LastPlayedType.LPT_DAILY_EVENT, "A1_2_D3", "DAILY_7_D1"), (Missions.s_last_played_type, Missions.s_last_played_event_id, Missions.s_last_played_daily_event_id));
    }

    /// <summary>
    /// The variants of one event differ in the ending of their identifier, here D1 and D2, and the
    /// last played difficulty is kept on the easy one. The EF_DIF_EASY row covers the case where
    /// the played event is itself that variant.
    /// </summary>
    [Theory]
    [InlineData(EventFlag.EF_DIF_MEDIUM, EventFlag.EF_LAST_PLAYED_DIFF_MEDIUM)]
    [InlineData(EventFlag.EF_DIF_HARD, EventFlag.EF_LAST_PLAYED_DIFF_HARD)]
    [InlineData(EventFlag.EF_DIF_EASY, EventFlag.EF_LAST_PLAYED_DIFF_EASY)]
    public void Saving_a_played_static_event_marks_its_difficulty_on_the_easy_variant(EventFlag difficulty, EventFlag lastPlayed)
    {
        // It starts with an old HARD mark and an unrelated EF_PLAYED flag, to show that the first
        // is cleared and the second kept.
        var easy = MakeEvent("B4_3_D1", "Berlin", EventFlag.EF_STATIC, EventFlag.EF_DIF_EASY, EventFlag.EF_LAST_PLAYED_DIFF_HARD, EventFlag.EF_PLAYED);
        var played = difficulty == EventFlag.EF_DIF_EASY ? easy : MakeEvent("B4_3_D2", "Berlin", EventFlag.EF_STATIC, difficulty);
        Achievements.s_events_achievements = [easy, played];
        Achievements.s_event_playing = played;

        Missions.SaveLastPlayedMissionPart();

        Assert.Equal(0, CloudPrefsWrapper.GetInt("last_played_type_150", -1));
        Assert.Equal(played.GetIdentifier(), CloudPrefsWrapper.GetString("last_played_event_id_150"));
        Assert.Equal(played.GetIdentifier(), Missions.s_last_played_event_id);
        Assert.False(CloudPrefsWrapper.HasKey("last_played_daily_event_id_150"));
        Assert.Equal("Berlin", Missions.s_last_played_event_name);
        // Each flag is stored as the bit with its enum number. EF_STATIC and EF_DIF_EASY are set
        // on the event too but must be absent from the saved number, which holds only the player's
        // state.
        int expected = (1 << (int)EventFlag.EF_PLAYED) | (1 << (int)lastPlayed);
        Assert.Equal(expected, CloudPrefsWrapper.GetInt("B4_3_D1_flags"));
    }

    [Fact]
    public void Saving_a_daily_event_uses_the_daily_key_and_nothing_is_saved_without_a_playing_event()
    {
        // With no event playing the call returns without writing, so an earlier stored event would
        // survive it.
        Missions.SaveLastPlayedMissionPart();
        Assert.False(CloudPrefsWrapper.HasKey("last_played_type_150"));

        Achievements.s_event_playing = MakeEvent("DAILY_4_D1", "Daily");
        Missions.SaveLastPlayedMissionPart();
        Assert.Equal(1, CloudPrefsWrapper.GetInt("last_played_type_150"));
        Assert.Equal("DAILY_4_D1", CloudPrefsWrapper.GetString("last_played_daily_event_id_150"));
        Assert.Equal("DAILY_4_D1", Missions.s_last_played_daily_event_id);
        // The static id keeps its default, since each kind of event writes only its own id and
        // key.
        Assert.Equal("B2_1_D1", Missions.s_last_played_event_id);
        Assert.False(CloudPrefsWrapper.HasKey("last_played_event_id_150"));
    }

    /// <summary>
    /// The sources are added one at a time from the lowest priority up, so each step shows the new
    /// one winning over those already present.
    /// </summary>
    [Fact]
    public void The_active_tuning_is_the_playing_events_then_the_result_screens_then_the_tables()
    {
        BuildMissions();
        Missions.s_mission_id = MissionId.BERLIN_4;
        Missions.s_mission_part = 2;
        // The two difficulties differ on purpose: MEDIUM here and 2, which is HARD, in globals.
        // The table entry returned is the MEDIUM one, so the table lookup goes by this field.
        Missions.s_mission_difficulty_HACK = eDifficulty.MEDIUM;
        globals.s_difficulty = 2;
        Assert.Same(Entry(MissionId.BERLIN_4, 2, eDifficulty.MEDIUM), Missions.GetActiveMissionPartData());

        var lastPlayed = MakeEvent("B4_2_D3", "Old");
        var lastPlayedPart = MakeEventPart(lastPlayed, MissionId.BERLIN_4, 2, eDifficulty.HARD);
        GuiVictory.s_played_event_ptr = lastPlayed;
        Assert.Same(lastPlayedPart, Missions.GetActiveMissionPartData());

        var playing = MakeEvent("B4_1_D3", "New");
        // A part that does not match comes first in the event's list, so taking the first entry
        // instead of the one for the current mission and part would fail.
        MakeEventPart(playing, MissionId.BERLIN_4, 1, eDifficulty.HARD);
        var playingPart = MakeEventPart(playing, MissionId.BERLIN_4, 2, eDifficulty.HARD);
        Achievements.s_event_playing = playing;
        Assert.Same(playingPart, Missions.GetActiveMissionPartData());

        // Neither event has BERLIN_4 part 3, so the search passes over both and ends at the table.
        // JAPAN_2 has no tuning entry at all, and the result is null.
        Missions.s_mission_part = 3;
        Assert.Same(Entry(MissionId.BERLIN_4, 3, eDifficulty.MEDIUM), Missions.GetActiveMissionPartData());
        Missions.s_mission_id = MissionId.JAPAN_2;
        Assert.Null(Missions.GetActiveMissionPartData());
    }

    [Fact]
    public void Identifier_lookup_compares_the_text_behind_a_colliding_hash()
    {
        BuildMissions();
        Assert.Null(Missions.GetMissionPartData(""));
        Assert.Same(Entry(MissionId.BERLIN_4, 3, eDifficulty.HARD), Missions.GetMissionPartData("BERLIN_4_3_HARD"));
        Assert.Null(Missions.GetMissionPartData("BERLIN_4_4_HARD"));

        // An earlier entry whose cached hash equals the hash of a later entry's identifier.
        var first = Entry(MissionId.BERLIN_2, 1);
        // This entry comes first in the list, so a search that trusted the hash alone would return
        // BERLIN_2 part 1. The identifier text has to be compared too, and the search has to go on
        // after a mismatch.
        first.hash_code = Missions.GetIdentifierHash("NORMANDY_1_2_HARD");
        Assert.Same(Entry(MissionId.NORMANDY_1, 2, eDifficulty.HARD), Missions.GetMissionPartData("NORMANDY_1_2_HARD"));
    }

    [Fact]
    public void The_identifier_hash_is_the_same_in_every_run()
    {
        // string.GetHashCode in .NET is randomized per process, so a fixed expected number holds
        // only for a hash computed by a rule of its own. Changing that rule fails here.
        Assert.Equal(-1413655289, Missions.GetIdentifierHash("BERLIN_2_1_EASY"));
        Assert.NotEqual(Missions.GetIdentifierHash("BERLIN_2_1_EASY"), Missions.GetIdentifierHash("BERLIN_2_1_EASZ"));
    }

    [Fact]
    public void Without_a_list_every_part_query_answers_none()
    {
        // No table object is built, so the list is null. Callers get null or -1 and can ask before
        // the table exists without catching an exception.
        Assert.Null(Missions.GetMissionPartData(MissionId.BERLIN_2, 1, eDifficulty.EASY));
        Assert.Null(Missions.GetMissionPartData("BERLIN_2_1_EASY"));
        Assert.Null(Missions.GetNextMissionPart(new MissionPart()));
        Assert.Null(Missions.UnlockNextMission(new MissionPart()));
        Assert.Null(Missions.GetActiveMissionPartData());
        Assert.Equal(-1, Missions.GetUnlockedMissionPartIx());
    }

    /// <summary>Counts the refreshes of a tuning reader.</summary>
    private sealed class CountingInventory : PlayerInventory
    {
        public int Updates;

        public override void UpdateFromGameData()
        {
            Updates++;
            // The base call keeps the real refresh running, so counting does not change what the
            // tuning does.
            base.UpdateFromGameData();
        }
    }

    private sealed class CountingBilling : BillingSystem
    {
        public int Updates;

        /// <summary>
        /// Unlike the inventory counter this replaces the base method entirely, so no billing work
        /// runs.
        /// </summary>
        public override void UpdateFromGameData() => Updates++;
    }

    /// <summary>
    /// An item first sets the speeds of its entry to 1 and then applies its own fields, so
    /// BERLIN_2_2_EASY goes from the designed (1.5, 3) to (1, 2). For ALPS_1_1_HARD the text "fast"
    /// is no number, so speed_max stays at 1 after speed_min became 1.25. Entries without an item
    /// keep their designed values.
    /// </summary>
    [Fact]
    public void Tuning_items_reset_their_entries_to_code_defaults_and_every_reader_is_refreshed()
    {
        // Stored before the table starts, because the local copy is read in the first frame.
        SecurePrefs.SetString(GameDataWrapper.s_GameDataLocalData,
            """{"BERLIN_2_2_EASY":{"speed_max":2},"ALPS_1_1_HARD":{"speed_min":1.25,"speed_max":"fast"},"s_locked_mission_visibility":{"value":2},"s_rate_this_app_delay_cnt":{"value":9.8},"s_video_ad_coins":{"value":700}}""");
        var inventory = new SceneObject("inventory").AddComponent<CountingInventory>();
        var billing = new SceneObject("billing").AddComponent<CountingBilling>();
        var events = new SceneObject("events").AddComponent<GuiEvents>();
        BuildMissions();

        Host.RunFrames(1);

        var tuned = Entry(MissionId.BERLIN_2, 2);
        Assert.Equal((1f, 2f), (tuned.speed_min, tuned.speed_max));
        var stopped = Entry(MissionId.ALPS_1, 1, eDifficulty.HARD);
        Assert.Equal((1.25f, 1f), (stopped.speed_min, stopped.speed_max));
        var untouched = Entry(MissionId.BERLIN_2, 2, eDifficulty.MEDIUM);
        Assert.Equal((1.5f, 3f), (untouched.speed_min, untouched.speed_max));
        Assert.Equal(LockedMissionVisibility.LMV_SIDE_DISABLED, Missions.s_locked_mission_visibility);
        Assert.Equal((1, 1), (inventory.Updates, billing.Updates));
        // The item holds 9.8 and the count is an integer, so the fraction is cut off rather than
        // rounded.
        Assert.Equal(9, PlayerInventory.s_rate_this_app_delay_cnt);
        Assert.Equal(700, VekAds.s_video_ad_coins);
        Assert.False(events.m_events_reloaded, "the events screen is refreshed only while the menu is loaded");
        Assert.True(GameDataWrapper.DataLoading, "without a connection probe the version check waits for one");

        Missions.s_main_menu_loaded = true;
        // With no items left an update changes no tuning: the entry keeps (1, 2) and the
        // visibility set by hand stays, so a removed item does not bring back the designed value.
        // The readers are refreshed all the same, now with the events screen.
        GameDataWrapper.Items = [];
        Missions.s_locked_mission_visibility = LockedMissionVisibility.LMV_ALL;
        Missions.s_instance!.UpdateFromGameData();
        Assert.True(events.m_events_reloaded);
        Assert.Equal(LockedMissionVisibility.LMV_ALL, Missions.s_locked_mission_visibility);
        Assert.Equal((1f, 2f), (tuned.speed_min, tuned.speed_max));
        Assert.Equal(2, inventory.Updates);
    }

    [Fact]
    public void A_reconnect_reloads_the_device_copy_of_the_tuning_and_refreshes_the_readers()
    {
        var inventory = new SceneObject("inventory").AddComponent<CountingInventory>();
        BuildMissions();
        Host.RunFrames(1);
        var tuned = Entry(MissionId.BERLIN_2, 2);
        float designed = tuned.speed_max;
        Assert.Equal(1, inventory.Updates);

        // Written after the table has started, so only the reconnect can bring it in. The entry
        // goes from its designed 3 to 2.5, and the readers are refreshed a second time.
        SecurePrefs.SetString(GameDataWrapper.s_GameDataLocalData, """{"BERLIN_2_2_EASY":{"speed_max":2.5}}""");
        Missions.s_instance!.OnInternetReconnect();

        Assert.NotEqual(designed, tuned.speed_max);
        Assert.Equal(2.5f, tuned.speed_max);
        Assert.Equal(2, inventory.Updates);
        Assert.True(GameDataWrapper.DataLoading, "without a connection probe the version check waits for one");
    }

    /// <summary>
    /// The store cannot order encoded ids by itself and asks the table through a lookup registered
    /// at start. The return value tells whether a table is registered, and ix tells whether the
    /// part is in it.
    /// </summary>
    [Fact]
    public void The_started_table_orders_encoded_ids_for_the_store_until_it_is_destroyed()
    {
        var missions = BuildMissions(eDifficulty.EASY);
        // Building the table is not enough: before its first frame nothing is registered yet.
        Assert.False(CloudPrefsWrapper.TryGetMissionPartIx(210, out _));
        Host.RunFrames(1);

        Assert.True(CloudPrefsWrapper.TryGetMissionPartIx(430, out int ix));
        Assert.Equal(5, ix);
        Assert.True(CloudPrefsWrapper.TryGetMissionPartIx(432, out ix));
        Assert.Equal(5, ix);
        // The call succeeds because a table answers, but no entry matches 2310, so the index is
        // -1. A negative id gives the same result.
        Assert.True(CloudPrefsWrapper.TryGetMissionPartIx(2310, out ix));
        Assert.Equal(-1, ix);
        Assert.True(CloudPrefsWrapper.TryGetMissionPartIx(-430, out ix));
        Assert.Equal(-1, ix);

        // The lookup must go away with the table, or the store would keep asking a destroyed
        // object. The frame afterwards lets the destruction take effect.
        EngineObject.Destroy(missions.SceneObject);
        Host.RunFrames(1);
        Assert.False(CloudPrefsWrapper.TryGetMissionPartIx(210, out _));
    }
}
