using System.Collections;
using Engine;
using Engine.UI;

namespace Game;

public partial class GuiMainMenu
{
    /// <summary>Which tune greets the player on arrival.</summary>
    private enum MenuMusicKind
    {
        MainMenu,
        Victory,
        GameOver,
    }

    /// <summary>Volume a tune is given before it fades in; above 0 so the source counts as audible.</summary>
    private const float c_silent_volume = 0.000001f;

    /// <summary>
    /// The arrival: sounds muted, the main page opened, the result of the mission just played with its
    /// tune, the rank refreshed, then music and sounds faded in and advertising started.
    /// </summary>
    private IEnumerator StartCR()
    {
        GuiMenuPage.s_active_page_type = eGuiMenuPageType.GMP_NONE;
        gui_settings.SetSoundVolume(0f);
        gui_airplane.Deactivate();
        UpdateOrientationIcon();
        AddPersistentKeyBindings();
        if (s_first_time)
            Missions.LoadLastPlayedMissionPart();
        ActivateMenuPage(eGuiMenuPageType.GMP_MAIN_MENU);
        PlayerInventory.LoadXP();
        PlayerInventory.LoadGems();
        PlayerInventory.UpdateScoreMP();
        if (s_first_time)
            s_last_rank = PlayerInventory.GetRank();

        var kind = ShowMissionResult();
        if (!IsResultPage(GuiMenuPage.s_active_page_type))
            EventManager.s_load_enabled = true;
        PrepareMusic(kind);
        UpdateGui();
        yield return null;

        SceneObject.BroadcastMessage("ResetAnchors");
        SelectMissionItem();
        if (coop_two_players_toggle && GlobalEx.s_coop)
            coop_two_players_toggle!.OnToggleSetTrue();
        Achievements.UpdateAchNotifNumber();
        s_first_time = false;
        if (GuiMenuPage.s_active_page_type == eGuiMenuPageType.GMP_MAIN_MENU && s_last_rank < PlayerInventory.GetRank())
            ShowRankUpPage();

        StartRoutine(SelectPlayButtonCR());
        VekAds.InitAds();
        GUIMy.HideSystemCursor();
        StartRoutine(MusicAndSoundsFadeInCR());
        yield return Wait.Seconds(1f);
        if (VekAds.HasAds() && Missions.IsIAPUnlocked())
            StartRoutine(CheckVideoAdAvailableCR());
    }

    private void AddPersistentKeyBindings()
    {
        var ui_camera = SceneObject.GetComponentInChildren<UICamera>(true);
        var data = GlobalPlayerData.s_instance;
        if (!ui_camera || !data)
            return;
        if (data!.iap_dialog_instance)
            ui_camera!.AddKeyBindings(data.iap_dialog_instance!.SceneObject);
        if (data.settings_dialog_instance)
            ui_camera!.AddKeyBindings(data.settings_dialog_instance);
    }

    private static bool IsResultPage(eGuiMenuPageType _page) => _page is eGuiMenuPageType.GMP_ARCADE_VICTORY or eGuiMenuPageType.GMP_GAME_OVER
        or eGuiMenuPageType.GMP_SURVIVAL_VICTORY or eGuiMenuPageType.GMP_EVENT_VICTORY;

    /// <summary>After a mission: the reason the result page shows and its tune; the result page opened unless the game was simply left.</summary>
    private MenuMusicKind ShowMissionResult()
    {
        var played = GuiVictory.s_played_event_ptr;
        if (!played || !gui_event_victory)
            return MenuMusicKind.MainMenu;
        var (reason, kind) = ResultForFinishReason(globals.s_game_finished_reason, played!);
        if (reason != GameFinishedReason.GFR_EXIT)
        {
            gui_event_victory!.SetGameFinishedReason(reason);
            ActivateMenuPage(eGuiMenuPageType.GMP_EVENT_VICTORY);
        }
        return kind;
    }

    private static (GameFinishedReason Reason, MenuMusicKind Music) ResultForFinishReason(GameFinishedReason _finished, AchievementEx _played)
    {
        bool survival = _played.game_mode == eGameMode.GM_SURVIVE;
        bool is_static = _played.IsStaticEvent();
        switch (_finished)
        {
            case GameFinishedReason.GFR_ARCADE_VICTORY:
                return (GameFinishedReason.GFR_ARCADE_VICTORY, MenuMusicKind.Victory);
            case GameFinishedReason.GFR_GAME_OVER:
                if (survival)
                    return (GameFinishedReason.GFR_SURVIVAL_VICTORY, MenuMusicKind.Victory);
                return is_static ? (GameFinishedReason.GFR_GAME_OVER, MenuMusicKind.GameOver) : (GameFinishedReason.GFR_EVENT, MenuMusicKind.Victory);
            case GameFinishedReason.GFR_EXIT:
                if (survival)
                    return (GameFinishedReason.GFR_SURVIVAL_VICTORY, MenuMusicKind.MainMenu);
                if (!is_static)
                    return (GameFinishedReason.GFR_EVENT, MenuMusicKind.MainMenu);
                bool collected = PlayerInventory.s_game_collected_coins > 0 || PlayerInventory.s_game_collected_gems > 0
                    || Stats.GetLevelStats().GetValue(eEnemyType.STARS) > 0;
                return (collected ? GameFinishedReason.GFR_GAME_OVER : GameFinishedReason.GFR_EXIT, MenuMusicKind.MainMenu);
            default:
                return (_finished, MenuMusicKind.MainMenu);
        }
    }

    /// <summary>Makes the arrival's tune the current music, silent and not yet started, at its start time.</summary>
    private void PrepareMusic(MenuMusicKind _kind)
    {
        var (music, seek) = _kind switch
        {
            MenuMusicKind.Victory => (victory_music, victory_music_seek),
            MenuMusicKind.GameOver => (game_over_music, game_over_music_seek),
            _ => (main_menu_music, main_menu_music_seek),
        };
        if (!music)
            return;
        gui_settings.SetMusic(music);
        gui_settings.SetOriginalMusicVolume(music!.Volume);
        music.IgnoreListenerVolume = true;
        music.Volume = c_silent_volume;
        if (!music.Clip)
            music.SceneObject.SendMessage("LoadAudioClip");
        else if (seek != 0f)
            music.Time = seek;
    }

    /// <summary>Starts the current music and fades it in with the sounds: a result tune over 0.5 s, the menu tune at once, sounds after 0.5 s.</summary>
    private IEnumerator MusicAndSoundsFadeInCR()
    {
        yield return null;
        yield return null;
        var music = gui_settings.GetMusic();
        float speed = music && ReferenceEquals(music, main_menu_music) ? 100f : 2f;
        if (music)
            music!.Play();
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime;
            gui_settings.SetMusicVolume(gui_settings.s_music_volume * Mathf.Clamp01(t * speed));
            gui_settings.SetSoundVolume(gui_settings.s_sound_volume * Mathf.Clamp01((t - 0.5f) * 2f));
            yield return null;
        }
        gui_settings.SetMusicVolume(gui_settings.s_music_volume);
        gui_settings.SetSoundVolume(gui_settings.s_sound_volume);
    }

    /// <summary>Gives the campaign map's play button the key focus once the page has settled.</summary>
    private IEnumerator SelectPlayButtonCR()
    {
        for (int i = 0; i < 5; i++)
            yield return null;
        if (m_next_button_on_map)
            m_next_button_on_map!.SendMessage("OnSelectVek");
    }

    /// <summary>Raises the video-ad badge when the achievements video has loaded, and drops it when advertising goes away.</summary>
    private IEnumerator<Wait> CheckVideoAdAvailableCR()
    {
        while (true)
        {
            var badges = NotificationsWrapper.Instance;
            if (badges)
            {
                if (badges!.GetNotificationsCount(GameNotificationType.VideoAd) <= 0)
                {
                    if (VekAds.IsRewardedAdAchievementsLoaded())
                    {
                        badges.SetNotificationsCount(GameNotificationType.VideoAd, 1);
                        badges.VideoAdChanged();
                        var screen = GuiAchievements.s_instance;
                        if (screen && screen!.SceneObject.ActiveInHierarchy)
                            screen.UpdateGuiForNewVideoAd();
                    }
                }
                else if (!VekAds.HasAds())
                {
                    badges.SetNotificationsCount(GameNotificationType.VideoAd, 0);
                    badges.VideoAdChanged();
                    yield break;
                }
            }
            yield return Wait.Seconds(0.5f);
        }
    }

    /// <summary>After a return from a mission: the next part unlocked after a won main event, one result per return.</summary>
    public virtual void SelectMissionItem()
    {
        UnlockPlayedMission();
        globals.s_game_finished_reason = GameFinishedReason.GFR_NONE;
        if (GuiEvents.s_instance)
            GuiEvents.s_instance!.SelectLastPlayedEvent();
    }

    /// <summary>
    /// After a won main event the unlock frontier moves past the event's first part (saved in the
    /// cloud-synced store); the next part, or none when nothing moved.
    /// </summary>
    public static MissionPartData? UnlockPlayedMission()
    {
        if (globals.s_game_finished_reason != GameFinishedReason.GFR_ARCADE_VICTORY)
            return null;
        var played = GuiVictory.s_played_event_ptr;
        if (!played || !played!.IsMainEvent() || played.mission_part_list is not { Length: > 0 } list || !list[0])
            return null;
        return Missions.UnlockNextMission(list[0].mission_part);
    }

    /// <summary>Opens the rank-up page one frame later and grants the rewards of the ranks gained.</summary>
    public virtual void ShowRankUpPage() => StartRoutine(ShowRankUpPageCR());

    private IEnumerator ShowRankUpPageCR()
    {
        yield return null;
        PlayerInventory.AddRankRewards(s_last_rank);
        s_last_rank = PlayerInventory.GetRank();
        ActivateMenuPage(eGuiMenuPageType.GMP_RANK_LEVEL_UP);
        VekAnalytics.OnUpdateRankLevel(s_last_rank);
    }

    /// <summary>The to-landscape icons in portrait, the to-portrait icons in landscape.</summary>
    public virtual void UpdateOrientationIcon()
    {
        bool landscape = PlatformUtils.IsLandscape();
        Show(icon_orientation_to_landscape, !landscape);
        Show(icon_orientation_to_landscape_2, !landscape);
        Show(icon_orientation_to_portrait, landscape);
        Show(icon_orientation_to_portrait_2, landscape);
    }

    private static void Show(SceneObject? _go, bool _on)
    {
        if (_go)
            _go!.SetActive(_on);
    }
}
