/*
 * Checks the game state held by `globals`, partly on the one instance per scene and partly in
 * static fields, and the detection of TVs and controllers. Most level tests set static fields,
 * boot a scene through LevelFixture or SceneCatalogue and then run frames; the order matters,
 * because creation reads those fields during the boot, while the start routine acts only as frames
 * run. Values are often set to something unlike the expected result first, so that a reset or a
 * copy can be seen. Tests that read a field without setting it rely on its initial value at the
 * start of the test.
 */
namespace Game.Tests;

public class GlobalsTests : GameTest
{
    /// <summary>
    /// The returned component belongs in Missions.s_mission_part_list, where the level finds its
    /// speeds and its analytics name by mission and part. With the default speeds of 1 and 1 the
    /// time scale has no range to ramp over.
    /// </summary>
    private static MissionPartData AddMissionPart(MissionId mission, int part, eDifficulty difficulty, float speedMin = 1f, float speedMax = 1f) =>
        new SceneObject("part_" + mission + "_" + part + "_" + difficulty).AddComponent<MissionPartData>(d =>
        {
            d.mission_part = new MissionPart(mission, part, difficulty);
            d.speed_min = speedMin;
            d.speed_max = speedMax;
        });

    [Fact]
    public void OneGameStatePerSceneAtTheRoot()
    {
        globals? second = null;
        globals? nested = null;
        var level = new LevelFixture
        {
            Extra = (_, _) =>
            {
                // Two extra instances, one at the root and one under a parent. Both must go, and
                // the level's own must remain the registered one.
                second = new SceneObject("globals (1)").AddComponent<globals>();
                var holder = new SceneObject("holder");
                var child = new SceneObject("nested globals");
                child.Transform.SetParent(holder.Transform);
                nested = child.AddComponent<globals>();
            },
        }.Boot(Host);
        Host.RunFrames(1);

        Assert.Same(level.Globals, globals.s_instance);
        Assert.True(second!.IsDestroyed);
        Assert.True(nested!.IsDestroyed);
        Assert.False(level.Globals!.IsDestroyed);
    }

    [Fact]
    public void FirstLevelAddsThePersistentSceneAndLaterLevelsReuseItsHolder()
    {
        var catalogue = Host.RequireModule<SceneCatalogue>();
        SceneObject? kept = null;
        // Registering only stores the builder; its code runs when the scene is opened. `kept` is
        // therefore null until the first level has pulled this scene in.
        catalogue.Register(globals.GlobalPlayerDataScene, _ =>
        {
            kept = new SceneObject("player_root");
            kept.AddComponent<player_controller>();
            // The player starts inactive, so its being active at the end shows that a level start
            // switched it on.
            kept.SetActive(false);
            new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>(g => g.player_instance = kept);
        });
        catalogue.Register("Level_A", _ => new SceneObject("globals").AddComponent<globals>());
        catalogue.Register("Level_B", _ =>
        {
            var g = new SceneObject("globals");
            // A position unlike the default, to show that the kept player is moved to where the
            // new level's `globals` object stands.
            g.Transform.Position = new Vector3(5f, 90f, 40f);
            g.AddComponent<globals>();
        });

        catalogue.Boot("Level_A");
        // Booting the level does not open the persistent scene; that happens in the first frame.
        // Code that needs GlobalPlayerData must not expect it before then.
        Assert.False(catalogue.IsOpen(globals.GlobalPlayerDataScene));
        Host.RunFrames(1);
        Assert.True(catalogue.IsOpen(globals.GlobalPlayerDataScene));
        var holder = GlobalPlayerData.s_instance;
        Assert.NotNull(holder);

        Scenes.Load("Level_B");
        Host.RunFrames(2);
        Assert.Same(holder, GlobalPlayerData.s_instance);
        Assert.False(holder!.IsDestroyed);
        // Passing true includes inactive objects, so a second holder that was merely switched off
        // would be found too.
        Assert.Single(EngineObject.FindObjectsOfType<GlobalPlayerData>(true));
        Assert.True(kept!.ActiveSelf);
        Assert.Equal(new Vector3(5f, 90f, 40f), kept.Transform.Position);
    }

    [Fact]
    public void InTheMenuTheHolderIsLeftAloneAndTheSettingsAreReadAgain()
    {
        var catalogue = Host.RequireModule<SceneCatalogue>();
        SceneObject? kept = null;
        catalogue.Register(globals.GlobalPlayerDataScene, _ =>
        {
            kept = new SceneObject("player_root");
            kept.AddComponent<player_controller>();
            kept.SetActive(false);
            new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>(g => g.player_instance = kept);
        });
        catalogue.Register("Level_A", _ => new SceneObject("globals").AddComponent<globals>());
        catalogue.Register("Menu", _ =>
        {
            new SceneObject("settings").AddComponent<gui_settings>();
            new SceneObject("globals").AddComponent<globals>();
        });
        catalogue.Boot("Level_A");
        Host.RunFrames(1);
        Assert.NotNull(GlobalPlayerData.s_instance);

        // A level start switches the player on, so it is put back to inactive here. If it is still
        // inactive at the end, the menu's start left it alone.
        kept!.SetActive(false);
        // Has to be set before the load, since it is what makes the next scene's `globals` act as
        // in the menu.
        Missions.s_main_menu_loaded = true;
        // Both values are marks: reading the settings again turns the flag to true and the start
        // time to -1.
        gui_settings.s_initialized = false;
        gui_settings.s_music_start_time = 12f;
        Scenes.Load("Menu");
        Host.RunFrames(2);

        Assert.True(gui_settings.s_initialized);
        Assert.Equal(-1f, gui_settings.s_music_start_time);
        Assert.False(kept!.ActiveSelf);
    }

    [Fact]
    public void DeactivatingTheStaticPlayerSwitchesThePersistentObjectsOff()
    {
        // Called with no GlobalPlayerData in existence: it must simply do nothing.
        globals.DeactivateStaticPlayer();

        var parts = new[] { "weapons", "player", "player_2", "shop" }.Select(n => new SceneObject(n)).ToArray();
        new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>(g =>
        {
            g.weapons_instance = parts[0];
            g.player_instance = parts[1];
            g.player_2_instance = parts[2];
            g.shop_instance = parts[3];
        });
        globals.DeactivateStaticPlayer();

        Assert.All(parts, p => Assert.False(p.ActiveSelf));
    }

    [Theory]
    [InlineData(false, 60)]
    [InlineData(true, 30)]
    public void LevelStartAsksForSixtyFramesPerSecondOnlyBeforeTheMenuWasEverShown(bool menuShown, int frameRate)
    {
        // 30 differs from the 60 a level asks for, so the row with the menu already shown proves
        // that the rate was left untouched.
        Time.TargetFrameRate = 30;
        GuiMainMenu.s_initialized = menuShown;
        new LevelFixture().Boot(Host);
        Host.RunFrames(1);

        Assert.Equal(frameRate, Time.TargetFrameRate);
    }

    [Fact]
    public void CreationCopiesTheDesignerValuesAndResetsTheRunFlags()
    {
        // Leftovers of an earlier run; creation must set them back to 0 and false.
        globals.s_gameplay_type = 2;
        globals.s_inside_loading_level = true;
        var catalogue = Host.RequireModule<SceneCatalogue>();
        LevelFixture.RegisterPersistentScene(Host);
        // The number of scenes around the mission decides the indices checked below. The
        // persistent scene takes 0, the fillers 1 to 7 and the mission 8; three more make 12, so
        // the last mission level is 12 - 2 = 10.
        for (int i = 0; i < 7; i++)
            catalogue.Register("filler_" + i, _ => { });
        // The callback's values are in place before the component's creation code copies them to
        // the static fields.
        catalogue.Register("Mission", _ => new SceneObject("globals").AddComponent<globals>(g =>
        {
            g.plane_fall_down_freq = 3;
            g.plane_fall_building_part_cnt = 7;
            g.house_bonus_freq = 9;
        }));
        for (int i = 0; i < 3; i++)
            catalogue.Register("tail_" + i, _ => { });
        // No frame is run after this, so what follows is the work of creation alone and not of the
        // start routine.
        catalogue.Boot("Mission");

        Assert.Equal(3, globals.s_plane_fall_down_freq);
        // Each countdown starts at its full frequency: 3 here, and 9 for the house bonus.
        Assert.Equal(3, globals.s_plane_fall_down_cnt);
        Assert.Equal(7, globals.s_plane_fall_building_part_cnt);
        Assert.Equal(9, globals.s_house_bonus_freq);
        Assert.Equal(9, globals.s_house_bonus_cnt);
        Assert.Equal(0, globals.s_gameplay_type);
        Assert.False(globals.s_inside_loading_level);
        Assert.Equal(Scenes.Count - 2, globals.s_last_mission_level_ix);
        Assert.Equal(8, Scenes.ActiveBuildIndex);
        Assert.Equal(2, globals.s_mission_ix);
        Assert.Equal("Berlin 3 - Night", globals.GetMissionName());
        Assert.Equal(0, globals.s_instance!.GetEnemyTypeCount(eActiveEnemyType.AET_ALL));
    }

    /// <summary>
    /// The name is the part's position in the table counted from 1, then mission, part and
    /// difficulty. An event adds "Event_" and its identifier in front, and the menu overrides both,
    /// as the last row has an event set too.
    /// </summary>
    public static TheoryData<bool, string, string> AnalyticsNames => new()
    {
        { false, "", "3_BERLIN_1_2_MEDIUM" },
        { false, "B1_2_D2", "Event_B1_2_D2_3_BERLIN_1_2_MEDIUM" },
        { true, "B1_2_D2", "MainMenu" },
    };

    [Theory]
    [MemberData(nameof(AnalyticsNames))]
    public void CreationNamesTheMissionForAnalytics(bool mainMenu, string eventId, string expected)
    {
        Missions.s_main_menu_loaded = mainMenu;
        Missions.s_mission_id = MissionId.BERLIN_1;
        Missions.s_mission_part = 2;
        // MEDIUM is the difficulty being played, while the table rows are EASY. The name ends in
        // MEDIUM, so it takes the played difficulty and matches the row by mission and part alone.
        globals.s_difficulty = (int)eDifficulty.MEDIUM;
        var catalogue = Host.RequireModule<SceneCatalogue>();
        LevelFixture.RegisterPersistentScene(Host);
        catalogue.Register("level", _ =>
        {
            // The table must be filled before `globals` is added below, because the name is made
            // as that component is created. BERLIN_1 part 2 is the third row, hence the leading 3.
            Missions.s_mission_part_list =
            [
                AddMissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY),
                AddMissionPart(MissionId.BERLIN_2, 2, eDifficulty.EASY),
                AddMissionPart(MissionId.BERLIN_1, 2, eDifficulty.EASY),
            ];
            if (eventId.Length > 0)
                Achievements.s_event_playing = new SceneObject("event").AddComponent<AchievementEx>(e => e.identifier = eventId);
            new SceneObject("globals").AddComponent<globals>();
        });
        catalogue.Boot("level");

        Assert.Equal(expected, VekAnalytics.s_mission_name);
    }

    [Fact]
    public void MissionPartUnknownToTheTableLeavesTheAnalyticsNameUnset()
    {
        // No part for this mission is put in the table, so the lookup fails. The name keeps its
        // unset value "x", and the level is created all the same.
        Missions.s_mission_id = MissionId.ALPS_3;
        new LevelFixture().Boot(Host);
        Assert.Equal("x", VekAnalytics.s_mission_name);
        Assert.NotNull(globals.s_instance);
    }

    [Fact]
    public void StartRoutineInitialisesPlayersOnTheFirstFrameAndHidesTheBusyIndicatorOnTheSixth()
    {
        // Shown before the level boots, so that the test can tell in which frame the start routine
        // hides it.
        PlatformUtils.StartActivityIndicator();
        Missions.s_mission_id = MissionId.NORMANDY_1;
        Missions.s_mission_part = 1;
        SceneObject? second = null;
        var level = new LevelFixture
        {
            Extra = (_, _) =>
            {
                Missions.s_mission_part_list = [AddMissionPart(MissionId.NORMANDY_1, 1, eDifficulty.EASY, 1.2f, 1.8f)];
                // The second player's object is part of the scene and active; the first frame must
                // switch it off.
                second = new SceneObject("player_2");
                second.AddComponent<player_controller>();
            },
        }.Boot(Host);
        // Set after the boot and before the first frame, so the zeros below are the work of the
        // start routine and not of creation.
        globals.s_mission_time = 42f;
        Shader.SetGlobalFloat(globals.WindZoneIntensityGlobal, 0.7f);
        Assert.False(player_controller.s_paused);

        Host.RunFrames(1);
        Assert.Equal(0f, Shader.GetGlobalFloat(globals.WindZoneIntensityGlobal));
        // The level starts paused: the engine's scale is 0 while the mission's own scale already
        // holds its minimum of 1.2. Tests that need a running world call LevelFixture.Resume after
        // this frame.
        Assert.True(player_controller.s_paused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(level.Camera!.Transform.Position, player_controller.cam_start_position);
        Assert.Equal(100f - level.Camera.Transform.Position.y, player_controller.s_player_cam_offset_y, 3);
        Assert.False(second!.ActiveSelf);
        Assert.Equal(0f, globals.s_mission_time);
        Assert.Equal(1.2f, globals.s_game_time_scale);
        Assert.Equal(1.2f, globals.s_game_time_scale_min);
        Assert.Equal(1.8f, globals.s_game_time_scale_max);
        Assert.Equal(60, Time.TargetFrameRate);
        // The collector is not made in the first frame but in the second.
        Assert.True(ResourcesCollector.s_instance is null);

        Host.RunFrames(1);
        Assert.NotNull(ResourcesCollector.s_instance);
        Assert.Equal(ResourcesCollector.ObjectName, ResourcesCollector.s_instance!.Name);

        // One frame, one more and these three make five, with the indicator still showing. The
        // sixth hides it and puts its style back to small.
        Host.RunFrames(3);
        Assert.True(BusyIndicator.IsShown);
        Host.RunFrames(1);
        Assert.False(BusyIndicator.IsShown);
        Assert.Equal(BusyIndicatorStyle.Small, BusyIndicator.Style);
    }

    [Fact]
    public void TimeScaleRampsFromTheMissionPartsMinimumToItsMaximumOverThreeMinutes()
    {
        Missions.s_mission_id = MissionId.ALPS_1;
        var level = new LevelFixture
        {
            Speed = 1f,
            Extra = (_, _) => Missions.s_mission_part_list = [AddMissionPart(MissionId.ALPS_1, 1, eDifficulty.EASY, 1f, 2f)],
        }.Boot(Host);
        Host.RunFrames(1);
        // The first frame leaves the world paused, and the mission time would stand still without
        // this.
        LevelFixture.Resume();

        float previous = Time.TimeScale;
        var steps = new List<float>();
        while (globals.s_mission_time < 180f)
        {
            // Frames are run singly so that each change of the engine's scale is seen as a step of
            // its own.
            Host.RunFrame();
            float now = Time.TimeScale;
            Assert.True(now >= previous, "the engine's time scale never falls");
            if (now > previous)
                steps.Add(now - previous);
            // Two scales are at work: the game's moves smoothly and the engine's follows in steps
            // once the gap exceeds 0.1. At 1.05 the engine still runs at 1; past 1.1 it catches
            // up. The small extra allows for float rounding.
            Assert.True(globals.s_game_time_scale - now <= 0.1f + 1e-4f);
            previous = now;
        }

        Assert.Equal(2f, globals.s_game_time_scale, 4);
        // The game's scale has reached 2, but a last gap of up to 0.1 is never closed by a step,
        // so the engine's may stay as low as 1.9.
        Assert.InRange(Time.TimeScale, 1.9f, 2f);
        Assert.NotEmpty(steps);
        Assert.All(steps, s => Assert.True(s > 0.1f - 1e-5f, "a step of the engine's scale is more than 0.1"));

        globals.WorldPause(true);
        float frozen = globals.s_mission_time;
        Host.RunFrames(120);
        Assert.Equal(frozen, globals.s_mission_time);
        Assert.Equal(0f, Time.TimeScale);

        globals.WorldPause(false);
        // Resuming sets the engine's scale straight to the game's, without the 0.1 threshold, so
        // the remaining gap is closed here.
        Assert.Equal(globals.s_game_time_scale, Time.TimeScale);
        Host.RunFrames(1);
        Assert.True(globals.s_mission_time > frozen);
        GC.KeepAlive(level);
    }

    [Fact]
    public void NarrowTimeScaleRangeNeverTouchesTheEngineScale()
    {
        Missions.s_mission_id = MissionId.ALPS_2;
        new LevelFixture
        {
            // A range of 0.01 is far below a step of 0.1. The game's own scale does not move
            // either: it is still exactly 1 after 200 seconds, past the 180 of the ramp.
            Extra = (_, _) => Missions.s_mission_part_list = [AddMissionPart(MissionId.ALPS_2, 1, eDifficulty.EASY, 1f, 1.01f)],
        }.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunSeconds(200f);

        Assert.True(globals.s_mission_time >= 199f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, globals.s_game_time_scale);
    }

    /// <summary>
    /// A start scale of 0 would leave the world as still as a pause does, so zero and negative
    /// minimums are read as 1. The last row shows that this also holds when the maximum is a proper
    /// value.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(0f, 2f)]
    public void APartWhoseTunedStartScaleIsNotAboveZeroPlaysFromNormalSpeedInsteadOfStandingStill(float speedMin, float speedMax)
    {
        Missions.s_mission_id = MissionId.ALPS_1;
        new LevelFixture
        {
            Extra = (_, _) => Missions.s_mission_part_list = [AddMissionPart(MissionId.ALPS_1, 1, eDifficulty.EASY, speedMin, speedMax)],
        }.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunSeconds(2f);

        Assert.True(Time.TimeScale >= 1f, "the world runs");
        // Slightly under the two seconds run, to leave room for the frames at either end.
        Assert.True(globals.s_mission_time >= 1.9f);
        Assert.Equal(1f, globals.s_game_time_scale_min);
    }

    [Fact]
    public void WorldPausePutsTheCameraBackAndResumeRestoresTheGameScale()
    {
        // The camera needs speed here: standing still, its present and previous positions would be
        // the same and the check after the pause would prove nothing.
        var level = new LevelFixture { Speed = 60f }.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunFrames(10);
        // Read before the pause, which must put the camera back to exactly this position.
        float before = camera_movement.s_prev_cam_pos.z;
        // Stands for a finger steering at the moment of the pause. It must be forgotten, and -1
        // means none.
        PlatformUtils.s_moving_finger_id = 3;

        globals.WorldPause(true);
        Assert.Equal(before, level.Camera!.Transform.Position.z);
        Assert.Equal(-1, PlatformUtils.s_moving_finger_id);
        Assert.True(player_controller.s_paused);

        // Changed while paused, so the result shows that resuming reads the current game scale and
        // not one remembered from before.
        globals.s_game_time_scale = 1.5f;
        globals.WorldPause(false);
        Assert.False(player_controller.s_paused);
        Assert.Equal(1.5f, Time.TimeScale);

        // During the bomb tutorial step the world resumes nearly frozen.
        var player = level.Player!;
        // The tutorial step has to be under way before the pause, as resuming then picks 0.01 in
        // place of the game's scale of 1.5.
        player.StartRoutine(player.StartTutorialAction(TutorialActionType.TA_DROP_BOMB, TextID.TEXT_NONE));
        globals.WorldPause(true);
        globals.WorldPause(false);
        Assert.False(player_controller.s_paused);
        Assert.Equal(0.01f, Time.TimeScale);
    }

    [Fact]
    public void ClearAllStaticDataForgetsThePerLevelStaticsAndKeepsTheFlowState()
    {
        var level = new LevelFixture
        {
            Extra = (_, _) =>
            {
                // These components are here to fill the static instance fields; without them the
                // null checks below would pass even if nothing were cleared.
                new SceneObject("enemy_manager").AddComponent<EnemyManager>();
                var root = new SceneObject("root");
                root.AddComponent<AnimationSceneRoot>(r => r.scene_root = root.Transform);
                new SceneObject("decals").AddComponent<DecalSet>();
                new SceneObject("survival").AddComponent<GameplaySurvival>();
                new SceneObject("coronas").AddComponent<CoronaParticler>();
                new SceneObject("render").AddComponent<RenderSettingsMy>();
                new SceneObject("bonus").AddComponent<BonusManager>();
                new SceneObject("menu").AddComponent<GuiMainMenu>();
                new SceneObject("wind").AddComponent<WindZonesManager>();
                new SceneObject("events").AddComponent<GuiEvents>();
                new SceneObject("quality").AddComponent<QualityManager>();
                new SceneObject("weapons").AddComponent<ExplosionSetList>();
            },
        }.Boot(Host);
        GuiShop.s_instance = new SceneObject("shop").AddComponent<GuiShop>();
        SocialEx.Instance = new SceneObject("social").AddComponent<SocialEx>();
        // From here each field gets a value other than the one it is cleared to. A field added to
        // the clearing should be set here as well as checked below.
        PlayerSpecialWeapon.s_main_menu_preview = true;
        PlayerSpecialWeapon.s_weapon_length_fov_add = 4f;
        DestroyableSimple.s_buildings_destroyable = false;
        destroyable.s_allow_hit_effect = false;
        destroyable.s_allow_material_hit_change = false;
        ExplosionSetList.s_last_hit_point = Vector3.one;
        ExplosionSetList.s_use_custom_hit_light_color = true;
        SoundManagerVek.s_audio_source_ix = 7;
        globals.s_destroying_scene = true;
        // The flow state, which has to outlive a change of level: mode, difficulty, score,
        // distance, the reason the game ended and the checkpoint flag.
        globals.s_game_mode = (int)eGameMode.GM_SURVIVE;
        globals.s_difficulty = 2;
        globals.s_player_score = 1234;
        globals.s_traveled_distance = 99;
        globals.s_game_finished_reason = GameFinishedReason.GFR_GAME_OVER;
        globals.s_load_check_point = true;
        globals.s_level_static_batching_count = 12;

        globals.ClearAllStaticData(false);

        Assert.Null(globals.s_instance);
        Assert.False(globals.s_destroying_scene);
        Assert.Null(EnemyManager.s_instance);
        Assert.Null(AnimationSceneRoot.s_scene_root);
        Assert.Equal(0, globals.s_level_static_batching_count);
        Assert.Null(DecalSet.s_instance);
        Assert.Null(GameplaySurvival.s_instance);
        Assert.Null(CoronaParticler.s_instance);
        Assert.Null(RenderSettingsMy.s_instance);
        Assert.Null(BonusManager.s_instance);
        Assert.Null(GuiShop.s_instance);
        Assert.Null(GuiMainMenu.s_instance);
        Assert.Null(SocialEx.Instance);
        Assert.Null(WindZonesManager.s_instance);
        Assert.Null(GuiEvents.s_instance);
        Assert.Null(QualityManager.s_instance);
        Assert.False(PlayerSpecialWeapon.s_main_menu_preview);
        Assert.Equal(0f, PlayerSpecialWeapon.s_weapon_length_fov_add);
        Assert.True(DestroyableSimple.s_buildings_destroyable);
        Assert.True(destroyable.s_allow_hit_effect);
        Assert.True(destroyable.s_allow_material_hit_change);
        Assert.Equal(Vector3.zero, ExplosionSetList.s_last_hit_point);
        Assert.False(ExplosionSetList.s_use_custom_hit_light_color);
        // The exception among the instances: the explosion set's fields are reset, but its
        // instance is kept.
        Assert.NotNull(ExplosionSetList.s_instance);
        Assert.Equal(0, SoundManagerVek.s_audio_source_ix);

        Assert.Equal((int)eGameMode.GM_SURVIVE, globals.s_game_mode);
        Assert.Equal(2, globals.s_difficulty);
        Assert.Equal(1234, (int)globals.s_player_score);
        Assert.Equal(99, (int)globals.s_traveled_distance);
        Assert.Equal(GameFinishedReason.GFR_GAME_OVER, globals.s_game_finished_reason);
        Assert.True(globals.s_load_check_point);
        GC.KeepAlive(level);
    }

    /// <summary>
    /// The difficulty number keeps growing by 3 while its remainder names the level: 4 gives 1,
    /// MEDIUM, and after the increase 7 gives 1 again.
    /// </summary>
    [Theory]
    [InlineData(0, eDifficulty.EASY)]
    [InlineData(1, eDifficulty.MEDIUM)]
    [InlineData(4, eDifficulty.MEDIUM)]
    [InlineData(5, eDifficulty.HARD)]
    [InlineData(6, eDifficulty.EASY)]
    public void DifficultyReadsModuloThree(int difficulty, eDifficulty expected)
    {
        globals.s_difficulty = difficulty;
        Assert.Equal(expected, globals.GetDifficultyModulo());
        globals.IncreaseDifficulty();
        Assert.Equal(difficulty + 3, globals.s_difficulty);
        Assert.Equal(expected, globals.GetDifficultyModulo());
    }

    /// <summary>
    /// The key is the base name, "_surv" for survival, the suffix of difficulty modulo 3 and the
    /// mission index. For (3, 1, 4), 4 modulo 3 is 1, so the tail is "_surv_medium3". Arcade and
    /// easy add nothing, and mode 5 is read as survival.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 4, "mission_score_high_surv_medium3", "mission_kill_percentage_high_surv_medium3")]
    [InlineData(0, 0, 0, "mission_score_high0", "mission_kill_percentage_high0")]
    [InlineData(10, 0, 2, "mission_score_high_hard10", "mission_kill_percentage_high_hard10")]
    [InlineData(7, 5, 3, "mission_score_high_surv7", "mission_kill_percentage_high_surv7")]
    public void ScoreKeysJoinModeAndDifficultySuffixesAndTheMissionIndex(int missionIx, int mode, int difficulty, string score, string kills)
    {
        Assert.Equal(score, globals.GetScoreID(missionIx, mode, difficulty));
        Assert.Equal(kills, globals.GetKillPercentageID(missionIx, mode, difficulty));

        // The shorter overloads take mode and difficulty from the static fields. Mode 5 is stored
        // as 1, which must give the same keys.
        globals.s_game_mode = Math.Clamp(mode, 0, 1);
        globals.s_difficulty = difficulty;
        Assert.Equal(score, globals.GetScoreID(missionIx));
        Assert.Equal(kills, globals.GetKillPercentageID(missionIx));
    }

    /// <summary>
    /// A mode outside 0 and 1 is moved to the nearer of the two and logged: 2 gives the survival
    /// key, -1 the arcade one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "missions_total", false)]
    [InlineData(1, 2, "missions_total_surv_hard", false)]
    [InlineData(2, 0, "missions_total_surv", true)]
    [InlineData(-1, 1, "missions_total_medium", true)]
    public void TotalScoreKeyClampsAWrongModeAndSaysSo(int mode, int difficulty, string expected, bool logged)
    {
        Assert.Equal(expected, globals.GetTotalScoreID(mode, difficulty));
        Assert.Equal(logged, LogLines.Contains("GetTotalScoreID - wrong _game_mode = " + mode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void ModeQueriesAndSuffixFollowTheGameMode()
    {
        Assert.True(globals.IsArcade());
        Assert.False(globals.IsSurvival());
        Assert.Equal("", globals.GetGMSufix());
        globals.s_game_mode = (int)eGameMode.GM_SURVIVE;
        Assert.False(globals.IsArcade());
        Assert.True(globals.IsSurvival());
        Assert.Equal("_surv", globals.GetGMSufix());
        // Still in survival: unlike the suffix above, this one stays empty.
        Assert.Equal("", globals.GetGameCenterSufix());
    }

    [Fact]
    public void CoinsCountHalfUntilDoubleCoinsAreOwned()
    {
        Assert.True(globals.HasHalfCoins());
        // A different lasting reward first, to show that it takes the double coins themselves and
        // not just any purchase.
        Reward.BuyPersistantReward(RewardType.RT_NO_ADS);
        Assert.True(globals.HasHalfCoins());
        Reward.BuyPersistantReward(RewardType.RT_DOUBLE_COINS);
        Assert.False(globals.HasHalfCoins());
    }

    [Fact]
    public void CheckpointSceneIndexIsClampedToTheMissionScenes()
    {
        var catalogue = Host.RequireModule<SceneCatalogue>();
        // With twelve scenes the allowed indices run from 4 to 12 - 2 = 10.
        for (int i = 0; i < 12; i++)
            catalogue.Register("scene_" + i, _ => { });
        // Nothing has been saved yet, and -1 says so; it is not clamped to 4.
        Assert.Equal(-1, globals.LoadCheckpointLevelIndex(0));
        PlainPrefs.SetInt("level_ix", 2);
        // Each mode has its own key, the survival one with "_surv". The saved 2 is raised to 4, 40
        // is lowered to 10, and 6 further down is within the range and stays.
        PlainPrefs.SetInt("level_ix_surv", 40);
        Assert.Equal(4, globals.LoadCheckpointLevelIndex(0));
        Assert.Equal(10, globals.LoadCheckpointLevelIndex(1));
        PlainPrefs.SetInt("level_ix", 6);
        Assert.Equal(6, globals.LoadCheckpointLevelIndex(0));
    }

    [Fact]
    public void LandscapeIsPreferredOnTvsShieldsAndWithAController()
    {
        Assert.False(globals.IsLandscapePrefered());
        InputMy.s_controller_type = ControllerType.CT_XBOX360;
        Assert.True(globals.IsLandscapePrefered());
        // Each condition is taken back before the next is set, so each is shown to be enough by
        // itself.
        InputMy.s_controller_type = ControllerType.CT_NONE;
        GlobalEx.s_android_tv = true;
        Assert.True(globals.IsLandscapePrefered());
        GlobalEx.s_android_tv = false;
        globals.s_nvidia_shield = true;
        Assert.True(globals.IsLandscapePrefered());
    }
}

public class DeviceDetectionTests : GameTest
{
    /// <summary>
    /// The device profile is given to a host when it is made, so another device needs another host.
    /// The fixture's own host is disposed first and must not be used afterwards; the caller
    /// disposes the one returned. The data path stays the same.
    /// </summary>
    private EngineHost Restart(DeviceProfile device)
    {
        Host.Dispose();
        return new EngineHost(new HostSettings { Device = device, DataPath = DataPath });
    }

    /// <summary>
    /// Model, touch screen, television mode and the expected answer. After the plain phone, each
    /// row meets just one condition: three by model name, one by lacking a touch screen and one by
    /// television mode.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Devices => new()
    {
        { "Pixel 7", true, false, false },
        { "Living Room TV", true, false, true },
        { "SHIELD Android Tv", true, false, true },
        { "Streaming Box 4K", true, false, true },
        { "", false, false, true },
        { "Tablet", true, true, true },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TvIsDetectedByUiModeModelNameOrMissingTouchScreen(string model, bool touch, bool television, bool tv)
    {
        using var host = Restart(DeviceProfile.PhonePortrait with { DeviceModel = model, HasTouch = touch, IsTelevision = television });

        globals.DetectDevices();

        Assert.Equal(tv, GlobalEx.s_android_tv);
        // A TV counts at once as a confirmed controller of its own type. Otherwise, with no
        // joystick attached, these fields stay at none and false.
        Assert.Equal(tv ? ControllerType.CT_ANDROID_TV : ControllerType.CT_NONE, InputMy.s_controller_type);
        Assert.Equal(tv, InputMy.s_keys_or_gamepad);
        Assert.Equal(tv, InputMy.s_controller_confirmed);
    }

    [Fact]
    public void PhoneWithAGamepadDetectsTheJoystickInstead()
    {
        var input = Host.RequireModule<InputModule>().UseScript();
        // The scripted joystick appears with frame 1, so that frame has to run before the
        // detection can see it. The type is worked out from the reported name.
        input.At(1).Joysticks("Sony PLAYSTATION(R)3 Controller");
        Host.RunFrames(1);

        globals.DetectDevices();

        Assert.False(GlobalEx.s_android_tv);
        Assert.Equal(ControllerType.CT_PS3, InputMy.s_controller_type);
        Assert.True(InputMy.s_keys_or_gamepad);
        Assert.True(InputMy.s_controller_confirmed);
    }
}
