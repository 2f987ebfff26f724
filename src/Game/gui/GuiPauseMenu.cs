using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The in-mission pause page, a child of the persistent HUD: it pauses the world, shows the
/// playing event's details (or, without one, the mission's achievements), asks for the banner
/// after two frames, and offers resume and exit to the main menu.
/// </summary>
public class GuiPauseMenu : Behaviour
{
    public GuiEventDetails? event_details;
    public GuiAchievementsForMission? mission_achievements;

    // Kept for the scenes that set them; no step of the page reads them.
    public UIButton? buy_button;
    public UISlider? time_shift_slider;
    public UILabel? tester_label;
    public UILabel? debug_label;
    public UIButton? settings_button;

    /// <summary>Frames since the page opened, counted up to 3.</summary>
    [NotCloned] public int m_frames_cnt;

    /// <summary>The frame count at which the banner is asked for, and from which the page may close.</summary>
    public const int BannerFrame = 3;
    public const int FramesBeforeResume = 2;

    private static readonly MessageId s_on_menu_page_activated = MessageId.Of("OnMenuPageActivated");

    /// <summary>Works out the receivers of the page's opening messages, so an opening in the play allocates none.</summary>
    public void PrepareMessages()
    {
        SceneObject.PrepareMessage(s_on_menu_page_activated);
        SceneObject.PrepareBroadcast(GuiHud.s_reset_anchors);
    }

    /// <summary>
    /// Opens the page. Refused while it is open or the world is already paused (the revive offer,
    /// the loadout shop): its resume would restart the world under them.
    /// </summary>
    public virtual void OnPauseClick()
    {
        if (SceneObject.ActiveInHierarchy || player_controller.s_paused)
            return;
        m_frames_cnt = 0;
        EventScreenFade.s_enabled = false;
        GUIMy.ShowCursor();
        SceneObject.SetActive(true);
        SceneObject.SendMessage(s_on_menu_page_activated);
        if (player_controller.s_instance)
            globals.WorldPause(true);
        var playing = Achievements.s_event_playing;
        if (playing)
        {
            if (event_details)
            {
                // The panel stays still under the pause: its own per-frame updates stop.
                event_details!.Enabled = false;
                event_details.SceneObject.SetActive(true);
                event_details.SetAchievement(playing);
                event_details.UpdateGui();
            }
            if (mission_achievements)
                mission_achievements!.SceneObject.SetActive(false);
        }
        else
        {
            if (event_details)
                event_details!.SceneObject.SetActive(false);
            if (mission_achievements)
                mission_achievements!.SceneObject.SetActive(true);
        }
        SceneObject.BroadcastMessage(GuiHud.s_reset_anchors);
    }

    protected override void Update()
    {
        if (m_frames_cnt >= BannerFrame)
            return;
        m_frames_cnt++;
        if (m_frames_cnt == BannerFrame)
            VekAds.ShowBannerAds();
    }

    /// <summary>Closes the page and resumes; the key or touch that opened it cannot close it at once.</summary>
    public virtual void OnResumeClick()
    {
        if (m_frames_cnt < FramesBeforeResume)
            return;
        VekAds.HideBannerAds();
        GUIMy.HideCursor();
        EventScreenFade.s_enabled = true;
        SceneObject.SetActive(false);
        if (GuiHud.s_instance)
            GuiHud.s_instance!.UpdateButtonsLayout();
        if (player_controller.s_instance)
            globals.WorldPause(false);
    }

    /// <summary>Leaves the mission for the main menu, without a result page.</summary>
    public virtual void OnExitToMainMenu()
    {
        UICamera.UnBlinkSelectedButton();
        SceneObject.SetActive(false);
        globals.GameFinished(GameFinishedReason.GFR_EXIT);
    }

    public virtual void OnTimeShiftSliderChanged()
    {
    }
}
