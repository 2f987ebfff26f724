/*
 * Drives the pause page over a booted level through its click handlers and checks what happens to
 * the world around it. Boot has to come first in a test, since it fills the fields and hangs two
 * detail panels and a probe on the page. The host is then stepped frame by frame, because the page
 * counts frames and refuses a resume until enough have passed. Results are read from the page, the
 * probe and static state such as the time scale and the pause flag.
 */
namespace Game.Tests.gui;

/// <summary>The pause page over a running mission: opening, the banner's frame, resuming and leaving.</summary>
public class PauseMenuTests : GameTest
{
    private PlayerFixture m_level = null!;
    private GuiEventDetails m_details = null!;
    private GuiAchievementsForMission m_achievements = null!;
    private PageProbe m_probe = null!;

    /// <summary>
    /// Looked up through the level at each use, so it cannot be read before Boot has set m_level.
    /// </summary>
    private GuiPauseMenu Page => m_level.Hud!.PauseMenu;

    /// <summary>Records what the page sends down itself when it opens.</summary>
    public sealed class PageProbe : Behaviour
    {
        public int activated;
        public int anchors;

        public void OnMenuPageActivated() => activated++;

        public void ResetAnchors() => anchors++;
    }

    /// <summary>
    /// With resume false the world stays paused as the fixture leaves it, which is the state the
    /// refusal test needs.
    /// </summary>
    private void Boot(bool resume = true)
    {
        m_level = new PlayerFixture().Boot(Host);
        var page = Page.SceneObject;
        var details = new SceneObject("event_details");
        details.Transform.SetParent(page.Transform, false);
        m_details = details.AddComponent<GuiEventDetails>();
        var achievements = new SceneObject("mission_achievements");
        achievements.Transform.SetParent(page.Transform, false);
        m_achievements = achievements.AddComponent<GuiAchievementsForMission>();
        Page.event_details = m_details;
        Page.mission_achievements = m_achievements;
        m_probe = page.AddComponent<PageProbe>();
        if (resume)
            PlayerFixture.Resume();
        Host.RunFrames(2);
    }

    [Fact]
    public void OpeningShowsThePage_PausesTheWorld_AndShowsThePlayingEventsDetails()
    {
        Boot();
        var e = WeaponKit.PlayEvent();
        // Raised beforehand so that the false read below can only come from the opening.
        EventScreenFade.s_enabled = true;

        Page.OnPauseClick();

        Assert.True(Page.SceneObject.ActiveSelf);
        Assert.Equal(1, m_probe.activated);
        Assert.Equal(1, m_probe.anchors);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(player_controller.s_paused);
        Assert.False(EventScreenFade.s_enabled);
        // Set to the event after the page switched it off, the panel takes its own rule again: it watches
        // the event's window unless it is a static event or an event panel.
        Assert.True(m_details.SceneObject.ActiveSelf);
        Assert.Same(e, m_details.m_achievement);
        Assert.False(m_achievements.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutAPlayingEventTheMissionsAchievementsShowInstead()
    {
        Boot();
        Achievements.s_event_playing = null;

        Page.OnPauseClick();

        Assert.False(m_details.SceneObject.ActiveSelf);
        Assert.True(m_achievements.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheBannerFrameComesOnTheThirdStep_AndAResumeBeforeTheSecondDoesNothing()
    {
        Boot();
        Page.OnPauseClick();
        // No frame has run since the opening, so this resume is refused and the page stays up.
        Page.OnResumeClick();
        Assert.True(Page.SceneObject.ActiveSelf);

        Host.RunFrames(1);
        Assert.Equal(1, Page.m_frames_cnt);
        Page.OnResumeClick();
        Assert.True(Page.SceneObject.ActiveSelf);
        Host.RunFrames(1);
        Assert.Equal(2, Page.m_frames_cnt);
        // Five more frames would bring a free-running counter to 7; it stops at BannerFrame
        // instead, and from there a resume is accepted.
        Host.RunFrames(5);
        Assert.Equal(GuiPauseMenu.BannerFrame, Page.m_frames_cnt);

        // A scale other than 1 shows that resuming restores the game's own speed and not plain
        // normal speed.
        globals.s_game_time_scale = 1.2f;
        Page.OnResumeClick();

        Assert.False(Page.SceneObject.ActiveSelf);
        Assert.True(EventScreenFade.s_enabled);
        Assert.False(player_controller.s_paused);
        Assert.Equal(1.2f, Time.TimeScale);
    }

    [Fact]
    public void ASecondOpeningWhileOpen_OrWhileTheWorldIsAlreadyPaused_IsRefused()
    {
        Boot(resume: false);
        // The loadout shop holds the world: opening now would resume it under the shop.
        Assert.True(player_controller.s_paused);
        Page.OnPauseClick();
        Assert.False(Page.SceneObject.ActiveSelf);

        PlayerFixture.Resume();
        Page.OnPauseClick();
        Host.RunFrames(3);
        Page.OnPauseClick();
        Assert.Equal(GuiPauseMenu.BannerFrame, Page.m_frames_cnt);
        // One activation in total: neither the attempt under the shop nor the one on the open page
        // sent the message again.
        Assert.Equal(1, m_probe.activated);
    }

    [Fact]
    public void ExitClosesThePageAndEndsTheGameWithoutAResult()
    {
        Boot();
        Page.OnPauseClick();
        Host.RunFrames(3);

        Page.OnExitToMainMenu();

        Assert.False(Page.SceneObject.ActiveSelf);
        Assert.True(globals.IsGameFinishing());
        // The finishing flag is up as soon as the page closes, while the reason is read after a
        // few more frames.
        Host.RunFrames(3);
        Assert.Equal(GameFinishedReason.GFR_EXIT, globals.s_game_finished_reason);
    }
}
