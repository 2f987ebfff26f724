/*
 * Checks what the local game services answer and keep: sign-in outcomes, progress and scores, the
 * stored record, requested screens and the avatar. Requests return at once and are answered in a
 * later host frame, so a test asks, runs frames and compares Answers, whose entries end in the
 * frame number. The signed-in user, progress and scores are written to a file in DataFolder, which
 * lets Restart show what lasts. Avatar loading is a separate request with its own delay, made
 * after the sign-in has been answered.
 */
namespace Engine.Tests.Platform;

public class GameServicesTests : PlatformTest
{
    private LocalGameServices Services => Platform.LocalGameServices;

    [Theory]
    [InlineData(true, SignInResult.SignedIn, 0.0)]
    [InlineData(true, SignInResult.Refused, 0.0)]
    [InlineData(false, SignInResult.SignedIn, 0.0)]
    [InlineData(false, SignInResult.Offline, 0.0)]
    [InlineData(true, SignInResult.SignedIn, 2.0)]
    [InlineData(false, SignInResult.Refused, 1.5)]
    public void Every_scripted_sign_in_answers_once_in_a_later_frame_step(bool silent, SignInResult outcome, double latency)
    {
        // Both kinds of sign-in get the same outcome, so the one script serves whichever request
        // the case makes.
        Services.Script = new GameServicesScript { SilentSignIn = outcome, PromptSignIn = outcome, LatencySeconds = latency };
        Host.RunFrames(3);
        if (silent)
            Services.SignInSilently(r => Note(r.ToString()));
        else
            Services.SignInWithPrompt(r => Note(r.ToString()));

        Assert.Empty(Answers);
        Assert.True(Services.IsSigningIn);
        // The extra second leaves room for a second answer to turn up, which the single expected
        // entry would reveal.
        Host.RunSeconds((float)latency + 1);

        // Due at the first frame whose real time reaches the call's time plus the latency, never the asking frame.
        int due = 3 + System.Math.Max(1, (int)System.Math.Round(latency * 60));
        Assert.Equal([outcome + "@" + due], Answers);
        Assert.False(Services.IsSigningIn);
        Assert.Equal(outcome == SignInResult.SignedIn, Services.IsSignedIn);
        Assert.Equal(outcome == SignInResult.SignedIn ? "g-local-player" : null, Services.User?.Id);
    }

    [Fact]
    public void Without_a_local_user_a_sign_in_is_refused_and_offline_reports_are_not_taken()
    {
        Services.Script = new GameServicesScript { HasLocalUser = false };
        Assert.False(Services.HasLocalUser);
        Services.SignInSilently(r => Note(r.ToString()));
        Services.ReportProgress("ach_first_flight", 50, ok => Note("progress " + ok));
        Host.RunFrames(1);
        Assert.Equal(["Refused@1", "progress False@1"], Answers);

        Services.Script = new GameServicesScript();
        // Signs a user in first, so that the refusals that follow come from being offline and not
        // from a missing user.
        Services.SignInSilently(null);
        Host.RunFrames(1);
        Services.Script = new GameServicesScript { Offline = true };
        Services.ReportProgress("ach_first_flight", 50, ok => Note("offline " + ok));
        Services.RequestIdentityToken(t => Note("token " + (t ?? "none")));
        Host.RunFrames(1);
        // Skips the two answers from the first half. The token request is answered with null,
        // noted as none.
        Assert.Equal(["offline False@3", "token none@3"], Answers.Skip(2));
        Assert.Empty(Services.Progress);
    }

    [Fact]
    public void The_signed_in_user_and_progress_survive_a_restart_and_progress_never_goes_down()
    {
        Services.SignInWithPrompt(null);
        Host.RunFrames(1);
        Services.ReportProgress("ach_ace", 40, ok => Note("40 " + ok));
        // A lower value is still answered True but leaves the stored 40 in place; the 250 below is
        // likewise accepted and stored as 100.
        Services.ReportProgress("ach_ace", 25, ok => Note("25 " + ok));
        Services.ReportProgress("ach_wings", 250, ok => Note("250 " + ok));
        Services.ReportScore(1200, "board_campaign", null);
        Host.RunFrames(1);
        Assert.Equal(["40 True@2", "25 True@2", "250 True@2"], Answers);

        Restart();

        Assert.True(Services.IsSignedIn);
        Assert.Equal("Local Player", Services.User!.Name);
        Assert.Equal((96, 96), (Services.User.Avatar!.Width, Services.User.Avatar.Height));
        Assert.Equal(40, Services.Progress["ach_ace"]);
        Assert.Equal(100, Services.Progress["ach_wings"]);
        Assert.Equal(1200, Services.Scores["board_campaign"]);

        // Signing out has to reach the stored record too, or the second restart would bring the
        // user back.
        Services.SignOut();
        Restart();
        Assert.False(Services.IsSignedIn);
        Assert.Null(Services.User);
    }

    [Fact]
    public void A_damaged_record_is_kept_aside_and_the_services_start_signed_out()
    {
        // The running host is closed before the record is replaced, and a new one must be made
        // afterwards, because the file is read when the services start.
        Host.Dispose();
        Directory.CreateDirectory(DataFolder);
        // The JSON breaks off in the middle of a value, so it cannot be parsed.
        File.WriteAllText(Path.Combine(DataFolder, LocalGameServices.FileName), "{\"user\": {\"id\": ");
        Host = NewHost();

        Assert.False(Services.IsSignedIn);
        Assert.True(File.Exists(Path.Combine(DataFolder, LocalGameServices.FileName + ".unreadable")));
        Assert.True(LogLines.Contains("kept aside"));
    }

    [Fact]
    public void Asked_screens_are_recorded_in_order()
    {
        Services.ShowAchievementsUI();
        Services.ShowLeaderboardUI();
        // Only this call names a board; the one without an argument is recorded with a null id.
        Services.ShowLeaderboardUI("board_survival");

        Assert.Equal(
            [new GameServicesScreen("achievements", null), new GameServicesScreen("leaderboards", null), new GameServicesScreen("leaderboards", "board_survival")],
            Services.ShownScreens);
    }

    [Theory]
    [InlineData(AvatarArrival.AtOnce, true, 1)]
    [InlineData(AvatarArrival.AfterDelay, false, 60)]
    [InlineData(AvatarArrival.Never, false, -1)]
    public void The_avatar_is_loaded_as_its_own_step_after_sign_in_at_once_late_or_never(AvatarArrival arrival, bool withSignIn, int answerFrame)
    {
        Services.Script = new GameServicesScript { AvatarArrival = arrival, AvatarDelaySeconds = 1, AvatarWidth = 256, AvatarHeight = 128 };
        Services.SignInSilently(null);
        Host.RunFrames(1);
        // The account choice shows the player before the picture is there.
        Assert.Equal("Local Player", Services.User!.Name);
        Assert.Equal(withSignIn, Services.User.Avatar is not null);

        Texture2D? loaded = null;
        // Read before the request, as the expected frame is relative to it: 1 + 1 = 2 for at once,
        // 1 + 60 = 61 for the one-second delay.
        int frames = Time.FrameCount;
        Services.LoadUserAvatar(t =>
        {
            loaded = t;
            Note("avatar " + (t is null ? "none" : t.Width + "x" + t.Height));
        });
        Host.RunSeconds(3);

        // A negative frame marks the case with no answer: the callback is not called even with
        // null, so loaded cannot tell it apart and Answers is checked.
        if (answerFrame < 0)
        {
            Assert.Empty(Answers);
            Assert.Null(Services.User.Avatar);
            return;
        }
        Assert.Equal(["avatar 256x128@" + (frames + answerFrame)], Answers);
        Assert.Same(Services.User.Avatar, loaded);
    }

    [Fact]
    public void An_avatar_asked_for_with_nobody_signed_in_or_for_an_account_gone_meanwhile_answers_none()
    {
        Services.Script = new GameServicesScript { AvatarArrival = AvatarArrival.AfterDelay, AvatarDelaySeconds = 0.5 };
        Services.LoadUserAvatar(t => Note("nobody " + (t is null ? "none" : "picture")));
        // With nobody signed in, the answer comes on the next frame and does not wait for the
        // half-second delay.
        Host.RunFrames(1);
        Services.SignInSilently(null);
        Host.RunFrames(1);
        Services.LoadUserAvatar(t => Note("signed out " + (t is null ? "none" : "picture")));
        // Signing out does not cancel the request. It is still answered when due, 30 frames after
        // frame 2, but with null because its account is gone.
        Services.SignOut();
        Host.RunSeconds(1);
        Assert.Equal(["nobody none@1", "signed out none@32"], Answers);
    }
}
