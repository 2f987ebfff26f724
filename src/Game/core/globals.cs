using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The per-scene game state: one at the root of every level scene and of the main menu. Its statics
/// carry the flow state of the run; the instance holds the level's live-enemy registry. When it is
/// created it makes sure the persistent objects exist; its start routine initialises the players
/// and the mission time.
/// </summary>
public partial class globals : Behaviour
{
    /// <summary>Every n-th shot-down plane of the level falls as a physical wreck.</summary>
    public int plane_fall_down_freq = 6;

    /// <summary>How many building parts a falling plane may knock down; 0 disables it.</summary>
    public int plane_fall_building_part_cnt = 100;

    /// <summary>Every n-th destroyed house drops a bonus.</summary>
    public int house_bonus_freq = 5;

    /// <summary>The scene that holds the persistent objects.</summary>
    public const string GlobalPlayerDataScene = "Ironhawk_2_x_Global_Player_Data";

    /// <summary>The global shader float of the wind zones, zeroed at every level start.</summary>
    public const string WindZoneIntensityGlobal = "_VekWindZoneIntensityGlobal";

    /// <summary>The time-scale ramp runs over this many seconds of game time.</summary>
    public const float TimeScaleRampSeconds = 180f;

    public static globals? s_instance;
    public static int s_game_mode = (int)eGameMode.GM_ARCADE;
    public static int s_difficulty;
    /// <summary>What the player steers, an <see cref="eGameplayType"/>.</summary>
    public static int s_gameplay_type;
    public static bool s_tutorial;
    public static SafeInt s_player_score;
    public static SafeInt s_traveled_distance;
    public static float s_mission_time;
    public static float s_game_time_scale = 1f;
    public static float s_game_time_scale_min = 1f;
    public static float s_game_time_scale_max = 1f;
    public static GameFinishedReason s_game_finished_reason = GameFinishedReason.GFR_NONE;
    public static bool s_load_check_point;
    public static bool s_shop_visible = true;
    public static bool s_destroying_scene;
    public static bool s_inside_loading_level;
    public static bool s_loading_static_player_data = true;
    /// <summary>Objects the level root handed to static batching for this level; 0 when none.</summary>
    public static int s_level_static_batching_count;
    /// <summary>Real seconds the level root's load-time preparation took.</summary>
    public static float s_level_static_batching_time;
    public static bool s_aplication_quit;
    public static int s_plane_fall_down_freq = 6;
    public static int s_plane_fall_down_cnt;
    public static int s_plane_fall_building_part_cnt = 100;
    public static int s_house_bonus_freq = 5;
    public static int s_house_bonus_cnt;
    public static int s_last_missions_ix = 10;
    public static int s_mission_ix;
    public static int s_first_mission_level_ix = 4;
    public static int s_last_mission_level_ix = 1;
    public static readonly string[] s_game_mode_sufix = ["", "_surv"];
    public static readonly string[] s_difficulty_suffix = ["", "_medium", "_hard"];

    /// <summary>The game's store page, opened by the rating prompt and the menu's update button.</summary>
    public static string s_store_page_link = "market://details?id=com.example.arcade";

    public static bool s_debug;
    public static bool s_plane_selection_ingame_allowed = s_debug;
    public static bool s_use_achievements = true;

    /// <summary>The sum of the arcade main events' best scores, written by the events manager.</summary>
    public static SafeInt s_score_arcade_sum;
    public static bool s_doodle_skin;
    public static bool s_chinese_version;

    /// <summary>Whether the editor on Windows applies the scenes' mip-map biases (devices always do).</summary>
    public static bool s_mip_map_bias_enabled_in_editor;
    public static bool s_nvidia_shield;

    /// <summary>Creation step: one per scene, at the root; makes sure the persistent objects exist.</summary>
    protected override void Awake()
    {
        if ((s_instance && s_instance != this) || Transform.Parent is not null)
        {
            Destroy(this);
            return;
        }
        s_instance = this;
        s_inside_loading_level = false;

        if (!GlobalPlayerData.s_instance)
            GlobalPlayerData.LoadGlobalPlayerData();
        else if (!Missions.IsMainMenuLoaded())
            GlobalPlayerData.s_instance!.InitAlreadyLoaded();
        else if (gui_settings.s_instance)
            gui_settings.s_instance!.AwakeInit();

        s_last_mission_level_ix = Scenes.Count - 2;

        s_plane_fall_down_freq = plane_fall_down_freq;
        s_plane_fall_down_cnt = plane_fall_down_freq;
        s_plane_fall_building_part_cnt = plane_fall_building_part_cnt;
        s_house_bonus_freq = house_bonus_freq;
        s_house_bonus_cnt = house_bonus_freq;

        InitEnemyList();

        s_mission_ix = Mathf.Clamp((Scenes.ActiveBuildIndex - 4) / 2, 0, s_last_missions_ix);
        s_gameplay_type = (int)eGameplayType.GT_AIRPLANE;

        SetAnalyticsMissionName();
    }

    private static void SetAnalyticsMissionName()
    {
        if (Missions.IsMainMenuLoaded())
        {
            VekAnalytics.SetMissionInfo("MainMenu");
            return;
        }
        int ix = Missions.GetMissionPartIx(Missions.s_mission_id, Missions.s_mission_part);
        if (ix == -1)
            return;
        string name = (ix + 1).ToString(CultureInfo.InvariantCulture) + "_" + VekJSON.Name(Missions.s_mission_id) + "_"
            + Missions.s_mission_part.ToString(CultureInfo.InvariantCulture) + "_" + VekJSON.Name(GetDifficultyModulo());
        var playing = Achievements.s_event_playing;
        if (playing)
            name = "Event_" + playing!.GetIdentifier() + "_" + name;
        VekAnalytics.SetMissionInfo(name);
    }

    protected override void Start() => StartRoutine(StartCR());

    /// <summary>The start routine: one step per frame from the first frame after creation.</summary>
    protected virtual IEnumerator StartCR()
    {
        // Frame 1: players, mission time and the time-scale range.
        var player = player_controller.s_instance;
        if (player)
            player!.StartInitPlayer();
        var player2 = player_controller.s_instance_player_2;
        if (player2)
        {
            player2!.StartInitPlayer();
            player2.Transform.Root.SceneObject.SetActive(false);
        }
        s_mission_time = 0f;
        s_game_time_scale_min = 1f;
        s_game_time_scale_max = 1f;
        s_game_time_scale = 1f;
        var data = Missions.GetActiveMissionPartData();
        if (data)
        {
            // A start scale of 0 or less (remote tuning can send one) would stand the world still
            // once the shop closes: the part then starts at the normal speed.
            float start = data!.speed_min > 0f ? data.speed_min : 1f;
            s_game_time_scale = start;
            s_game_time_scale_min = start;
            s_game_time_scale_max = data.speed_max;
        }
        Shader.SetGlobalFloat(WindZoneIntensityGlobal, 0f);
        if (!GuiMainMenu.s_initialized)
            Time.TargetFrameRate = 60;
        yield return null;

        // Frame 2.
        ResourcesCollector.CollectResources();
        yield return null;

        // Frames 3 to 5.
        yield return null;
        yield return null;
        yield return null;

        // Frame 6.
        PlatformUtils.StopActivityIndicator();
    }

    /// <summary>
    /// Advances mission time and the time-scale ramp, once per frame: the scale climbs linearly from
    /// the mission part's minimum to its maximum over the first 180 s of game time; the engine's scale
    /// follows only upwards, in steps of more than 0.1, and is left alone while it is below 1.
    /// </summary>
    public static void UpdateMissionTime()
    {
        s_mission_time += Time.DeltaTime;
        if (s_game_time_scale_max <= 1.01f)
            return;
        float min = s_game_time_scale_min;
        float max = s_game_time_scale_max;
        s_game_time_scale = Mathf.Clamp(min + s_mission_time * (max - min) / TimeScaleRampSeconds, 1f, max);
        float engine = Time.TimeScale;
        if (engine < 1f)
            return;
        if (s_game_time_scale > engine + 0.1f)
            Time.TimeScale = s_game_time_scale;
    }

    /// <summary>Pauses or resumes the world (the pause menu).</summary>
    public static void WorldPause(bool _pause)
    {
        if (_pause)
        {
            PlatformUtils.TouchInternalReset();
            InputMy.ClearState();
            player_controller.PauseMusicAndSounds();
            player_controller.WorldPause(true);
            var cam = camera_movement.s_camera_transform;
            if (cam)
                cam!.Position = camera_movement.s_prev_cam_pos;
            return;
        }
        player_controller.WorldPause(false);
        var player = player_controller.s_instance;
        if (!player || player!.GetTutorialAction() != TutorialActionType.TA_DROP_BOMB)
            player_controller.PlayMusicAndSounds(false);
        GUIMy.HideCursor();
    }

    /// <summary>Resets the per-level statics of the game at a scene transition; the flow statics stay.</summary>
    public static void ClearAllStaticData(bool _level_reload = false)
    {
        ExplosionSetList.ClearStaticData();
        ExplosionVolumetric.ClearStaticData();
        EnemyManager.ClearStaticData();
        PlayerSpecialWeapon.ClearStaticData();
        ExplosionBase.ClearStaticData();
        AnimationSceneRoot.ClearStaticData();
        DecalSet.ClearStaticData();
        particle_damage_raycast.ClearStaticData();
        particle_damage_raycast_shuriken.ClearStaticData();
        GameplaySurvival.ClearStaticData();
        CoronaParticler.ClearStaticData();
        RenderSettingsMy.ClearStaticData(_level_reload);
        BonusManager.ClearStaticData();
        GuiShop.ClearStaticData();
        GuiMainMenu.ClearStaticData();
        SocialEx.ClearStaticData();
        WindZonesManager.ClearStaticData();
        GuiEvents.ClearStaticData();
        DestroyableSimple.ClearStaticData();
        QualityManager.ClearStaticData();
        SoundManagerVek.ClearStaticData();
        destroyable.ClearStaticData();
        s_instance = null;
        s_destroying_scene = false;
        s_game_finished_started = false;
    }

    /// <summary>Deactivates every live bullet and the persistent player objects.</summary>
    public static void DeactivateStaticPlayer()
    {
        BulletsManager.DeactivateBulletsOnLevelExit();
        var holder = GlobalPlayerData.s_instance;
        if (holder)
            holder!.DeactivateStaticPlayer();
    }

    // Static queries about the run.

    public static bool IsArcade() => s_game_mode == (int)eGameMode.GM_ARCADE;

    public static bool IsSurvival() => s_game_mode == (int)eGameMode.GM_SURVIVE;

    public static eDifficulty GetDifficultyModulo() => (eDifficulty)Modulo3(s_difficulty);

    /// <summary>Adds 3 to the difficulty; its modulo stays the same.</summary>
    public static void IncreaseDifficulty() => s_difficulty += 3;

    public static string GetGMSufix() => s_game_mode_sufix[Mathf.Clamp(s_game_mode, 0, 1)];

    public static string GetScoreID(int _mission_ix) => GetScoreID(_mission_ix, s_game_mode, s_difficulty);

    public static string GetScoreID(int _mission_ix, int _game_mode, int _difficulty) =>
        BuildMissionKey("mission_score_high", _mission_ix, _game_mode, _difficulty);

    public static string GetKillPercentageID(int _mission_ix) => GetKillPercentageID(_mission_ix, s_game_mode, s_difficulty);

    public static string GetKillPercentageID(int _mission_ix, int _game_mode, int _difficulty) =>
        BuildMissionKey("mission_kill_percentage_high", _mission_ix, _game_mode, _difficulty);

    private static string BuildMissionKey(string prefix, int mission_ix, int game_mode, int difficulty) =>
        prefix + s_game_mode_sufix[Mathf.Clamp(game_mode, 0, 1)] + s_difficulty_suffix[Modulo3(difficulty)]
        + mission_ix.ToString(CultureInfo.InvariantCulture);

    public static string GetTotalScoreID() => GetTotalScoreID(s_game_mode, s_difficulty);

    public static string GetTotalScoreID(int _game_mode, int _difficulty)
    {
        if (_game_mode < 0 || _game_mode > 1)
        {
            Log.Info("GetTotalScoreID - wrong _game_mode = " + _game_mode.ToString(CultureInfo.InvariantCulture));
            _game_mode = Mathf.Clamp(_game_mode, 0, 1);
        }
        return "missions_total" + s_game_mode_sufix[_game_mode] + s_difficulty_suffix[Modulo3(_difficulty)] + GetGameCenterSufix();
    }

    /// <summary>The leaderboard-id suffix of the platform: empty on this platform.</summary>
    public static string GetGameCenterSufix() => "";

    /// <summary>The mission table's name of the loaded mission, " - " and its second name.</summary>
    public static string GetMissionName() => Missions.GetMissionName(s_mission_ix);

    /// <summary>The stored checkpoint scene index of a game mode, clamped to the mission scenes; -1 when none is stored.</summary>
    public static int LoadCheckpointLevelIndex(int _game_mode)
    {
        string key = "level_ix" + s_game_mode_sufix[Mathf.Clamp(_game_mode, 0, 1)];
        if (!PlainPrefs.HasKey(key))
            return -1;
        return Mathf.Clamp(PlainPrefs.GetInt(key), s_first_mission_level_ix, Scenes.Count - 2);
    }

    /// <summary>Coins count half unless the double-coins reward is owned.</summary>
    public static bool HasHalfCoins() => !Reward.HasPersistentReward(RewardType.RT_DOUBLE_COINS);

    /// <summary>TV and controller detection at start-up.</summary>
    public static void DetectDevices()
    {
        string model = SystemInfo.DeviceModel.ToLowerInvariant();
        if (model.Length == 0)
            model = " ";
        if (!PlatformUtils.DetectAndroidTV() && !model.Contains("tv", StringComparison.Ordinal)
            && !model.Contains("box", StringComparison.Ordinal) && Input.TouchSupported)
        {
            InputMy.DetectJoysticks();
            return;
        }
        GlobalEx.s_android_tv = true;
        InputMy.s_controller_type = ControllerType.CT_ANDROID_TV;
        InputMy.s_keys_or_gamepad = true;
        InputMy.s_controller_confirmed = true;
    }

    public static bool IsLandscapePrefered() =>
        s_nvidia_shield || GlobalEx.s_android_tv || InputMy.s_controller_type != ControllerType.CT_NONE;

    private static int Modulo3(int value) => ((value % 3) + 3) % 3;
}
