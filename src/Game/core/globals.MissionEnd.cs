using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The end of a mission: the frame of grace, the save path that decides by reason and by the playing
/// event what is saved and which scene comes next, the victory started by a level event, the quit
/// routine of the menu and the small operations around a game's start.
/// </summary>
public partial class globals
{
    private bool m_inside_mission_victory_cr;

    /// <summary>
    /// Set by the first end of a mission and cleared by <see cref="ClearAllStaticData"/>: a second end
    /// before the scene changes would overwrite a victory with an exit or save a part twice.
    /// </summary>
    private static bool s_game_finished_started;

    /// <summary>True once the mission's end has begun, until the next scene transition.</summary>
    public static bool IsGameFinishing() => s_game_finished_started;

    /// <summary>
    /// Ends the mission, from any component of a level: one frame of grace with the busy indicator
    /// and the HUD's loading label, then the save path. Without a live game state the save path runs
    /// at once. Calls after the first are ignored until the next scene transition.
    /// </summary>
    public static void GameFinished(GameFinishedReason _reason)
    {
        if (!BeginGameFinished(_reason))
            return;
        if (!s_instance)
        {
            GameFinishedInternal(_reason);
            return;
        }
        s_instance!.StartRoutine(GameFinishedCR(_reason));
    }

    /// <summary>Starts the same grace routine on this component.</summary>
    public virtual void ShowLoading(GameFinishedReason _reason)
    {
        if (BeginGameFinished(_reason))
            StartRoutine(GameFinishedCR(_reason));
    }

    private static bool BeginGameFinished(GameFinishedReason _reason)
    {
        if (s_game_finished_started)
        {
            Log.Warning("GameFinished " + _reason.ToString() + " ignored: the mission is already ending");
            return false;
        }
        s_game_finished_started = true;
        return true;
    }

    /// <summary>The frame of grace: the loading indicator now, the save path on the next frame.</summary>
    private static IEnumerator GameFinishedCR(GameFinishedReason _reason)
    {
        PlatformUtils.StartActivityIndicator();
        GuiHud.ShowLoading();
        yield return null;
        EventScreenFade.s_enabled = false;
        GameFinishedInternal(_reason);
    }

    /// <summary>
    /// The save path: without a playing event (or in the credits) nothing is saved and the menu
    /// follows as an exit; otherwise statistics, inventory, the event's result, experience and both
    /// device stores are saved and the analytics posted, then the next part of the event, the same
    /// survival mission with its checkpoint, or the menu is loaded.
    /// </summary>
    public static void GameFinishedInternal(GameFinishedReason _reason)
    {
        GuiVictory.s_played_event_ptr = null;
        DeactivateStaticPlayer();
        var particler = BonusParticler.s_instance;
        if (particler)
            particler!.DeactivateOnLevelExit();
        GuiHud.ClearEnemyHealthHud();
        s_destroying_scene = true;

        var playing = Achievements.s_event_playing;
        if (!playing || Missions.s_mission_id == MissionId.CREDITS)
        {
            s_game_finished_reason = GameFinishedReason.GFR_EXIT;
            Time.TimeScale = 1f;
            Missions.LoadMainMenu();
            return;
        }
        var e = playing!;
        var player = player_controller.s_instance;

        Stats.SaveGlobalStats();
        PlayerInventory.RestoreEventClampedAmmo();
        if (player)
            player!.SaveInventoryState();

        if (_reason == GameFinishedReason.GFR_SURVIVAL_VICTORY)
        {
            if (!e.HasEventFlag(EventFlag.EF_ONE_PASS))
            {
                if (SurvivalVictoryReload(e, player))
                    return;
                // The won level is saved; without a reload the event cannot go on, so the game leaves
                // it as an exit rather than waiting in the level for a load that never comes.
                _reason = GameFinishedReason.GFR_EXIT;
            }
            else
                _reason = GameFinishedReason.GFR_GAME_OVER;
        }

        s_game_finished_reason = _reason;
        if (e.ShouldSaveState(_reason))
        {
            if (e.IsStaticEvent() && e.m_score < s_player_score)
                e.m_score = s_player_score.Value;
            e.SaveState();
            Achievements.CalcArcadeScoreSum();
        }

        PlayerInventory.AddMissionXP();
        CloudPrefsWrapper.SaveItemsOnDevice();
        SecurePrefs.Save();
        Time.TimeScale = 1f;

        if (_reason == GameFinishedReason.GFR_GAME_OVER)
            VekAnalytics.PostMissionEventGroupBy("GameOver", GetSecondsFlown(), 10, true, true);
        if (PlayerInventory.s_game_collected_coins > 0)
            VekAnalytics.PostMissionEvent("Get_Mission_Coins", "RT_VICTORY_COINS", PlayerInventory.s_game_collected_coins);
        if (PlayerInventory.s_game_collected_gems > 0)
            VekAnalytics.PostMissionEvent("Get_Mission_Gems", "RT_VICTORY_GEMS", PlayerInventory.s_game_collected_gems);

        if (_reason == GameFinishedReason.GFR_ARCADE_VICTORY)
        {
            var next = GetNextEventPart(e);
            if (next && LoadNextEventPart(next!, player))
                return;
            if (next)
            {
                // The part won is saved; without its next part the event cannot go on, so the game
                // leaves it as an exit rather than waiting in the level for a load that never comes.
                s_game_finished_reason = GameFinishedReason.GFR_EXIT;
                VekAnalytics.OnMissionFailed(s_game_finished_reason.ToString());
            }
            else
                PostEventCompleted();
        }
        else
            VekAnalytics.OnMissionFailed(s_game_finished_reason.ToString());

        GuiVictory.s_played_event_ptr = e;
        Achievements.s_event_playing = null;
        PlayerInventory.ClearBonusUpgradesFromWeapons();
        VekAnalytics.OnGetMissionCoins(PlayerInventory.s_game_collected_coins);
        VekAnalytics.OnGetMissionGems(PlayerInventory.s_game_collected_gems);
        VekAds.ShowBannerAds();
        Missions.LoadMainMenu();
    }

    /// <summary>
    /// A won survival level of a repeating event saves the event and both checkpoints and plays the
    /// same mission again. Both device stores are written before the reload, so that a process
    /// ended during it keeps the checkpoint. False, with the checkpoint flag put back and the error
    /// logged, when the mission could not be loaded again.
    /// </summary>
    private static bool SurvivalVictoryReload(AchievementEx _event, player_controller? _player)
    {
        _event.SaveState();
        var survival = GameplaySurvival.s_instance;
        if (survival)
            survival!.OnLevelWin();
        if (_player)
            _player!.OnSaveCheckpointMultiMission();
        if (survival)
            survival!.OnSaveCheckPoint();
        s_load_check_point = true;
        DamageManager.FinishedMultiMission();
        CloudPrefsWrapper.SaveItemsOnDevice();
        SecurePrefs.Save();
        if (LoadPreparedOrSay("the survival level won, could not be loaded again"))
            return true;
        s_load_check_point = false;
        return false;
    }

    /// <summary>
    /// Loads the prepared mission, or leaves the game to a direct load already under way; false, with
    /// the error logged ("Mission M part P, <paramref name="what"/>; returning to the main menu."), when
    /// it could not be loaded.
    /// </summary>
    private static bool LoadPreparedOrSay(string what)
    {
        if (Missions.LoadPreparedMission())
            return true;
        // Another direct load is already under way: it takes the game on, not a return to the menu.
        if (s_inside_loading_level)
            return true;
        Log.Error("Mission " + Missions.s_mission_id.ToString() + " part " + Missions.s_mission_part.ToString(CultureInfo.InvariantCulture)
            + ", " + what + "; returning to the main menu.");
        return false;
    }

    /// <summary>
    /// Prepares and loads the next part of a multi-part event, or leaves the game to a direct load
    /// already under way; false, with the current mission and the checkpoint flag put back and the
    /// error logged, when that part could not be loaded (no table row, no scene).
    /// </summary>
    private static bool LoadNextEventPart(MissionPartData _next, player_controller? _player)
    {
        var mission_id = Missions.s_mission_id;
        int mission_part = Missions.s_mission_part;
        int difficulty = s_difficulty;
        if (_player)
            _player!.OnSaveCheckpointMultiMission();
        s_load_check_point = true;
        _next.mission_part.EventPrepareForLoading();
        DamageManager.FinishedMultiMission();
        DamageManager.Init();
        if (LoadPreparedOrSay("the next part of the event, could not be loaded"))
            return true;
        Missions.s_mission_id = mission_id;
        Missions.s_mission_part = mission_part;
        s_difficulty = difficulty;
        s_load_check_point = false;
        return false;
    }

    /// <summary>The entry after the active part in the event's list; none without a list, a match or after its last entry.</summary>
    private static MissionPartData? GetNextEventPart(AchievementEx _event)
    {
        var list = _event.mission_part_list;
        var active = Missions.GetActiveMissionPartData();
        if (list is null || !active)
            return null;
        for (int i = 0; i < list.Length - 1; i++)
        {
            if (list[i] == active)
                return list[i + 1] ? list[i + 1] : null;
        }
        return null;
    }

    /// <summary>Seconds flown: the camera's way from its start over the default speed; 0 while that speed is 0.1 or less.</summary>
    private static int GetSecondsFlown()
    {
        float speed = camera_movement.s_default_speed;
        if (speed <= 0.1f)
            return 0;
        return (int)((camera_movement.s_camera_pos.z - player_controller.cam_start_position.z) / speed);
    }

    /// <summary>The analytics of a completed event: bombs, completion, controls, orientation and resolution with quality.</summary>
    private static void PostEventCompleted()
    {
        VekAnalytics.PostMissionEvent("Bombs_Count", Stats.GetLevelStats().bombs_count);
        VekAnalytics.OnMissionCompleted();
        VekAnalytics.PostMissionEvent("Controls_" + InputMy.GetControllsName(player_controller.GetUsedControllsType()), 1);
        if (Application.IsMobilePlatform)
            VekAnalytics.PostMissionEvent(PlatformUtils.IsLandscape() ? "Orientation_Landscape" : "Orientation_Portrait", 1);
        VekAnalytics.PostEvent("Resolution",
            "R_" + Screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.Height.ToString(CultureInfo.InvariantCulture),
            "Quality", (int)QualityManager.s_settings_quality - 12);
    }

    /// <summary>True when a level's game state exists and its victory routine has started.</summary>
    public static bool IsInsideMissionVictory() => s_instance && s_instance!.m_inside_mission_victory_cr;

    /// <summary>The mission is won: starts the victory routine once per level; later calls are ignored.</summary>
    public virtual void MissionVictory(float _bonus_delay, Transform? _bonus_transform, bool _spawn_bonus, float _victory_delay)
    {
        if (m_inside_mission_victory_cr)
            return;
        m_inside_mission_victory_cr = true;
        StartRoutine(MissionVictoryCR(_bonus_delay, _bonus_transform, _spawn_bonus, _victory_delay));
    }

    /// <summary>
    /// The bonus delay, the boss bonus, the rest of the victory delay, then the mission ends as a
    /// victory; a level opened without the menu goes on instead.
    /// </summary>
    private IEnumerator<Wait> MissionVictoryCR(float _bonus_delay, Transform? _bonus_transform, bool _spawn_bonus, float _victory_delay)
    {
        yield return Wait.Seconds(_bonus_delay);
        var bonus = BonusManager.s_instance;
        if (_spawn_bonus && bonus)
            StartRoutine(bonus!.SpawnBossBonus(_bonus_transform ? _bonus_transform!.SceneObject : null));
        yield return Wait.Seconds(Mathf.Max(_victory_delay - _bonus_delay, 0f));
        if (Log.Wants(LogLevel.Info))
            Log.Info("Victory " + Missions.s_mission_id.ToString() + "-" + Missions.s_mission_part.ToString(CultureInfo.InvariantCulture)
                + " " + GetDifficultyModulo().ToString());
        if (!GuiMainMenu.s_initialized)
            yield break;
        var survival = GameplaySurvival.s_instance;
        bool survival_victory = IsSurvival() && survival && survival!.SceneObject.ActiveInHierarchy;
        GameFinished(survival_victory ? GameFinishedReason.GFR_SURVIVAL_VICTORY : GameFinishedReason.GFR_ARCADE_VICTORY);
    }

    /// <summary>The menu's quit button: starts the quit routine; nothing without a live game state.</summary>
    public static void GameExitStatic()
    {
        if (s_instance)
            s_instance!.GameExit();
    }

    public virtual void GameExit() => StartRoutine(GameExitCR());

    /// <summary>Saves the encrypted store once, then quits on the next frame; a second quit request is ignored.</summary>
    public virtual IEnumerator GameExitCR()
    {
        if (s_aplication_quit)
            yield break;
        s_aplication_quit = true;
        SecurePrefs.Save();
        yield return null;
        GlobalEx.ApplicationQuit();
    }

    /// <summary>The menu starts a mission: score and distance, the wallet's game, damage balancing, the persistent player and the shop.</summary>
    public static void OnGameStartedFromMainMenu()
    {
        ClearScoreAndDistance();
        PlayerInventory.OnGameStarted();
        DamageManager.Init(true);
        DeactivateStaticPlayer();
        s_shop_visible = true;
    }

    public static void ClearScoreAndDistance()
    {
        s_player_score = 0;
        s_traveled_distance = 0;
    }

    /// <summary>Opens the game's store page.</summary>
    public static void RateThisApp() => Platform.Links?.OpenUrl(s_store_page_link);
}
