using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

public partial class GuiMainMenu
{
    /// <summary>
    /// Prepares the mission state from an event: its first part, difficulty and game mode; without an
    /// event or part the first campaign part at easy. Works without a menu.
    /// </summary>
    public static void PrepareMissionFromEvent(AchievementEx? _event)
    {
        var part = _event && _event!.mission_part_list is { Length: > 0 } list ? list[0] : null;
        if (part)
        {
            part!.mission_part.EventPrepareForLoading();
            Missions.s_mission_difficulty_HACK = _event!.GetDifficulty();
            globals.s_game_mode = (int)_event.game_mode;
            return;
        }
        Missions.s_mission_id = MissionId.BERLIN_2;
        Missions.s_mission_part = 1;
        Missions.s_mission_difficulty_HACK = eDifficulty.EASY;
        globals.s_difficulty = 0;
        globals.s_game_mode = (int)eGameMode.GM_ARCADE;
    }

    /// <summary>The Play request: starts the prepared mission; ignored without a playing event or while a load runs.</summary>
    public virtual void LoadPreparedMission()
    {
        if (m_loading_prepared_mission)
            return;
        StartRoutine(LoadPreparedMissionCR());
    }

    private IEnumerator LoadPreparedMissionCR()
    {
        var playing = Achievements.s_event_playing;
        if (!playing)
            yield break;
        // A part this build has no scene for would leave the menu behind its loading panel for good.
        var info = Missions.GetMissionInfo(Missions.s_mission_id);
        if (info is null || Missions.GetMissionSceneName(info, Missions.s_mission_part) is null)
        {
            Log.Error("Mission " + Missions.s_mission_id.ToString() + " part " + Missions.s_mission_part.ToString(CultureInfo.InvariantCulture)
                + " has no scene to load; the menu stays open.");
            yield break;
        }
        yield return BeginLoadCR();
        GuiVictory.s_played_event_ptr = null;
        gui_airplane.Deactivate();
        Missions.s_main_menu_loaded = false;
        globals.OnGameStartedFromMainMenu();
        Missions.SaveLastPlayedMissionPart();
        GuiVictory.s_last_high_score = playing!.m_score;
        GuiVictory.s_last_high_progress = playing.GetAchievementProgress();
        Missions.LoadMissionByID(Missions.s_mission_id);
    }

    /// <summary>The social object off, the menu closed to requests, the loading panel up and the music stopped, one frame to show it.</summary>
    private IEnumerator BeginLoadCR()
    {
        var social = SocialEx.Instance;
        if (social)
            social!.SceneObject.SetActive(false);
        m_loading_prepared_mission = true;
        if (!loading_panel)
            yield break;
        loading_panel!.SetActive(true);
        var music = gui_settings.GetMusic();
        if (music && music!.IsPlaying)
            music.Stop();
        yield return null;
    }

    /// <summary>The player switched orientation: the menu reloads through the empty scene, which turns the screen.</summary>
    public virtual void StartOrientationChange()
    {
        if (m_loading_prepared_mission)
            return;
        StartRoutine(OrientationChangeCR());
    }

    private IEnumerator OrientationChangeCR()
    {
        yield return BeginLoadCR();
        GuiVictory.s_played_event_ptr = null;
        gui_airplane.Deactivate();
        Missions.LoadMainMenu();
    }

    public virtual void OnArcadeSelected() => StartRoutine(UpdateGuiNextFrameCR());

    public virtual void OnSurvivalSelected() => StartRoutine(UpdateGuiNextFrameCR());

    private IEnumerator UpdateGuiNextFrameCR()
    {
        yield return null;
        UpdateGui();
    }

    public virtual void OnCoopSinglePlayerClick() => GlobalEx.s_coop = false;

    public virtual void OnCoopTwoPlayersClick() => GlobalEx.s_coop = true;

    public virtual void OnCoopTwoPlayersToggle() => GlobalEx.s_coop = !GlobalEx.s_coop;

    /// <summary>Saves the encrypted store once and quits on the next frame.</summary>
    public virtual void OnGameExit() => globals.GameExitStatic();

    public virtual void ShowEnergyMessage()
    {
        if (energy_message_root)
            energy_message_root!.SetActive(true);
    }

    public virtual void OnBuyEnergy3x()
    {
        PlayerInventory.AddEnergy(3);
        UpdateGuiPlayerInfoStatic();
    }

    public virtual void OnChangeResolution() => QualityManager.SetNextScreenResolution();

    public virtual void OnChangeTargetFPS() => QualityManager.SetNextTargetFPS();

    /// <summary>Opens the leaderboard page on the playing event's leaderboard.</summary>
    public virtual void OnShowHighScore() => StartRoutine(OnShowHighScoreCR());

    private IEnumerator OnShowHighScoreCR()
    {
        var page = FindMenuPage(eGuiMenuPageType.GMP_FRIENDS);
        if (!page)
            yield break;
        ActivateMenuPage(eGuiMenuPageType.GMP_FRIENDS);
        var leaderboard = page!.SceneObject.GetComponentInChildren<GlobalLeaderboardPageGUI>(true);
        if (!leaderboard)
            yield break;
        var playing = Achievements.s_event_playing;
        if (playing)
        {
            playing!.SaveScore(false);
            leaderboard!.OnShowLeaderboardsForEventId(playing.GetIdentifier(), playing.GetLocalizedName());
        }
        yield return null;
        leaderboard!.UpdateSelectedButton();
    }

    public virtual void OnRateThisApp() => StartRoutine(OnRateThisAppCR());

    private IEnumerator OnRateThisAppCR()
    {
        if (rate_this_app_button)
            rate_this_app_button!.SetActive(false);
        SecurePrefs.SetInt("rate_this_app_done", 1);
        int shown = SecurePrefs.GetInt("rate_this_app_shown_cnt", 0);
        VekAnalytics.PostMissionEvent("Rate_This_App", 1);
        VekAnalytics.PostMissionEventGroupBy("Rate_This_App", shown, 5, false, false);
        yield return Wait.Seconds(0.2f);
        globals.RateThisApp();
    }

    // The debug page's data tools are not part of a release build.
    public virtual void OnClearAllDataDEBUG()
    {
    }

    public virtual void OnClearAllDataKeepID()
    {
    }

    public virtual void OnUpdateFromGameDataForceReload()
    {
    }

    public virtual void OnSavedOrder()
    {
    }

    public virtual void OnUnlockAllMissionsDEBUG()
    {
    }

    public virtual void OnUnlockNextMissionsDEBUG()
    {
    }

    public virtual void OnEventsReloadDebug()
    {
    }
}
