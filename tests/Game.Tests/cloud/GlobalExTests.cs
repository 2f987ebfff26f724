/*
 * Checks the process-wide state of GlobalEx together with the purchasing quit flag and VekLogger.
 * These values are static, so the tests count on starting from the defaults, and one of them shows
 * that ResetStatics brings those back after assignments. The quit call is followed through the
 * host's frame loop, and logging through LogLines, which holds the entries that reached the log.
 */
namespace Game.Tests.cloud;

/// <summary>The library's run-wide state, its quit call and its log hooks.</summary>
public class GlobalExTests : GameTest
{
    [Fact]
    public void A_fresh_run_has_the_versions_and_switches_off()
    {
        Assert.Equal("1.5.3", GlobalEx.gameVersion);
        // The analytics form is the game version with underscores for dots: 1.5.3 becomes 1_5_3.
        Assert.Equal("1_5_3", GlobalEx.gameVersion_analytics);
        Assert.Equal("1.0.0", GlobalEx.dataVersion);
        Assert.True(GlobalEx.isGameJustStarted);
        Assert.False(GlobalEx.s_coop);
        Assert.False(GlobalEx.s_android_tv);
        Assert.False(GlobalEx.s_debug);
        Assert.Null(GlobalEx.player);
        Assert.Equal("", GlobalEx.currentCountry);
        Assert.Null(GlobalEx.Friends);
    }

    [Fact]
    public void Changed_statics_do_not_leak_into_the_next_run()
    {
        GlobalEx.s_coop = true;
        GlobalEx.dataVersion = "2.0.1";
        GlobalEx.player = new SocialPlayerInfo { ID = "p" };
        GlobalEx.Friends = [new SocialPlayerInfo()];

        GlobalEx.ResetStatics();

        Assert.False(GlobalEx.s_coop);
        Assert.Equal("1.0.0", GlobalEx.dataVersion);
        Assert.Null(GlobalEx.player);
        Assert.Null(GlobalEx.Friends);
    }

    [Fact]
    public void The_connection_error_text_comes_from_the_localisation_table()
    {
        // With no entry in the table the lookup gives back the key itself, so this must run before
        // the Set below.
        Assert.Equal("SID_Not_Connected_Google_Play", GlobalEx.GetLocalizedSocialConnectionError());

        Localization.Set("SID_Not_Connected_Google_Play", "Not connected to game services");

        Assert.Equal("Not connected to game services", GlobalEx.GetLocalizedSocialConnectionError());
    }

    [Fact]
    public void ApplicationQuit_tells_the_purchasing_service_and_the_application_quits_at_the_end_of_the_frame()
    {
        GlobalEx.ApplicationQuit();

        Assert.True(InAppPurchasing.GameIsQuitting);
        Assert.True(Engine.Platform.Purchasing!.IsGameQuitting);
        Assert.True(Host.IsQuitRequested);
        // The call only files a request; the host turns it into quitting during the next frame, so
        // code later in the current frame still runs.
        Assert.False(Host.IsQuitting);
        Host.RunFrame();
        Assert.True(Host.IsQuitting);
    }

    [Fact]
    public void The_logger_writes_nothing_unless_forwarding_is_switched_on()
    {
        VekLogger.LogInfo("tuning version 1.2.0");
        // The cast picks the object overload, which logs the value's text, here "1.5".
        VekLogger.LogInfo((object)1.5f);
        VekLogger.LogException(new InvalidOperationException("quiet"));
        Assert.Empty(LogLines.Entries);

        VekLogger.ForwardToLog = true;
        VekLogger.LogInfo("tuning version 1.2.0");
        VekLogger.LogInfo((object)1.5f);
        VekLogger.LogException(new InvalidOperationException("loud"));

        // The exception entry is left out here and checked by content below, since its text need
        // not equal the message exactly.
        Assert.Equal(
            new[] { (LogLevel.Info, "tuning version 1.2.0"), (LogLevel.Info, "1.5") },
            LogLines.Entries.Take(2).Select(e => (e.Level, e.Text)));
        Assert.Equal(LogLevel.Exception, LogLines.Entries[2].Level);
        Assert.Contains("loud", LogLines.Entries[2].Text);
    }
}
