/*
 * Runs the social wrappers against scripted platform answers and checks the state they expose. A
 * script is installed in Services, the wrapper is built, and Host is then advanced so that delayed
 * answers arrive; the tests read the wrapper's flags and what Services recorded. The script lives
 * in Services and not in the wrapper, so installing another one also changes what an existing
 * wrapper meets. A GooglePlayWrapper sign-in reports through login_waiting and not through its
 * callback, while its player, friends and score loads do call back. The last two tests cover the
 * Facebook and dummy wrappers, which need no script.
 */
using System.Diagnostics;

namespace Game.Tests.social;

/// <summary>
/// The game-services wrapper over the local game-services stand-in, driven through its sign-in states:
/// the polled wait flag, the platform's answers from the main or a worker thread, and the user's identity.
/// </summary>
public sealed class GooglePlayWrapperTests : GameTest
{
    private LocalGameServices Services => Host.RequireModule<PlatformModule>().LocalGameServices;

    /// <summary>
    /// The script goes in before the constructor runs, because the constructor already sets the
    /// client up: ThrowOnSetUp would come too late for this wrapper otherwise.
    /// </summary>
    private GooglePlayWrapper NewWrapper(GameServicesScript? script = null)
    {
        Services.Script = script ?? new GameServicesScript();
        return new GooglePlayWrapper("friends_board");
    }

    /// <summary>
    /// Polls on real time and runs no frames, so the condition must already hold or be changed by
    /// another thread; one that needs a frame would end in the 30-second failure.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting until " + what);
            Thread.Sleep(1);
        }
    }

    private static void LogIn(SocialWrapper wrapper, bool prompt, Action callback)
    {
        if (prompt)
            wrapper.LogInWithPrompt(callback);
        else
            wrapper.LogIn(callback);
    }

    [Theory]
    [InlineData(false, SignInResult.SignedIn, 0.5, false)]
    [InlineData(false, SignInResult.Refused, 0.5, false)]
    [InlineData(true, SignInResult.SignedIn, 1.0, false)]
    [InlineData(true, SignInResult.Refused, 0.0, false)]
    [InlineData(false, SignInResult.SignedIn, 0.5, true)]
    [InlineData(true, SignInResult.Refused, 0.5, true)]
    [InlineData(false, SignInResult.SignedIn, 4.0, false)]
    public void A_sign_in_waits_until_the_platform_answers_from_any_thread_and_never_calls_back(bool prompt, SignInResult outcome, double latency, bool worker)
    {
        var wrapper = NewWrapper(new GameServicesScript { SilentSignIn = outcome, PromptSignIn = outcome, LatencySeconds = latency, AnswerFromWorkerThread = worker });
        // Starts as true so that the false below proves the sign-in itself resets it.
        wrapper.FriendsInfoLoaded = true;
        bool called = false;

        LogIn(wrapper, prompt, () => called = true);

        Assert.True(wrapper.login_waiting);
        Assert.False(wrapper.FriendsInfoLoaded);
        // With latency 0.5 the first step ends at 0.4 s, before the answer, and the second at 0.6
        // s, after it. The zero-latency row asks for -0.1 s here and must still be waiting
        // afterwards.
        Host.RunSeconds((float)latency - 0.1f);
        Assert.True(wrapper.login_waiting);
        Assert.False(wrapper.IsLoggedIn);
        Host.RunSeconds(0.2f);
        // A worker thread may deliver its answer after the frames have run, so the flag is polled
        // instead of asserted at once.
        WaitUntil(() => !wrapper.login_waiting, "the answer cleared the wait");
        Assert.Equal(outcome == SignInResult.SignedIn, wrapper.IsLoggedIn);
        // A refusal leaves the user not signed in, which is distinct from logged out: both flags
        // are false then.
        Assert.False(wrapper.IsLoggedOut);
        Assert.False(called);
    }

    [Fact]
    public void A_platform_that_never_answers_leaves_the_sign_in_waiting()
    {
        var wrapper = NewWrapper(new GameServicesScript { SilentSignInAnswers = false });

        wrapper.LogIn(null);
        // Ten simulated seconds pass without the wrapper giving up, so a caller polling
        // login_waiting needs a time limit of its own.
        Host.RunSeconds(10);

        Assert.True(wrapper.login_waiting);
        Assert.False(wrapper.IsLoggedIn);
    }

    public static TheoryData<string, bool> ImpossibleSignIns() => new()
    {
        { "no local user", false },
        { "no local user", true },
        { "no client", false },
        { "no client", true },
        { "throws", false },
        { "throws", true },
    };

    [Theory]
    [MemberData(nameof(ImpossibleSignIns))]
    public void A_sign_in_that_cannot_start_stops_waiting_at_once(string why, bool prompt)
    {
        VekLogger.ForwardToLog = true;
        Services.Script = new GameServicesScript { HasLocalUser = why != "no local user", ThrowOnSignIn = why == "throws" };
        // Passing null as the client gives a wrapper without one. Built here and not through
        // NewWrapper, which offers only the one-argument constructor.
        var wrapper = why == "no client" ? new GooglePlayWrapper("friends_board", null) : new GooglePlayWrapper("friends_board");

        LogIn(wrapper, prompt, () => Assert.Fail("the callback is never invoked"));

        Assert.False(wrapper.login_waiting);
        Assert.False(wrapper.IsLoggedIn);
        // Only the exception leaves its text in the log; the cases without a user or client end
        // the wait without that text.
        Assert.Equal(why == "throws", LogLines.Contains("scripted"));
        // Nothing may stay queued for the main thread, or a late answer could still change the
        // flags checked above.
        Assert.Equal(0, Host.RequireModule<PlatformModule>().Dispatch.Pending);
    }

    [Fact]
    public void Logging_out_keeps_the_platform_sign_in_until_the_platform_ends_it_which_forgets_the_log_out()
    {
        var wrapper = NewWrapper();
        wrapper.LogIn(null);
        // LoadPlayerInfo needs a signed-in user to read, so the sign-in gets its frames first.
        Host.RunFrames(2);
        wrapper.LoadPlayerInfo(null);
        Assert.NotNull(wrapper.Player);

        wrapper.LogOut();

        // LogOut ends only the game's side: both flags are true at once, so code asking whether
        // the user is in use has to read both.
        Assert.True(wrapper.IsLoggedIn);
        Assert.True(wrapper.IsLoggedOut);
        Assert.Null(wrapper.Player);
        Assert.Empty(wrapper.Friends!);

        Services.EndSignIn();
        Assert.False(wrapper.IsLoggedIn);
        Assert.False(wrapper.IsLoggedOut);
        // The field is checked besides the property, so the log-out is really forgotten and cannot
        // come back with the next sign-in.
        Assert.False(wrapper.userLoggedOut);

        // Another account signs in at the platform: the game sees it signed in, not logged out.
        Services.SwitchUser("g-second", "Second", 64, 64);
        Assert.True(wrapper.IsLoggedIn);
        Assert.False(wrapper.IsLoggedOut);
        wrapper.LoadPlayerInfo(null);
        Assert.Equal(("g-second", "Second"), (wrapper.Player!.GC_id, wrapper.Player.Name));
    }

    /// <summary>
    /// The avatar object itself is kept when neither side exceeds 200; otherwise the photo is
    /// always 200 by 200. The aspect ratio is not kept: 256 by 128 becomes square, its height
    /// stretched from 128 to 200.
    /// </summary>
    [Theory]
    [InlineData(256, 128, 200, 200, false)]
    [InlineData(640, 480, 200, 200, false)]
    [InlineData(200, 200, 200, 200, true)]
    [InlineData(100, 100, 100, 100, true)]
    [InlineData(150, 200, 150, 200, true)]
    public void The_player_photo_is_the_avatar_brought_down_to_two_hundred_pixels_never_enlarged(int width, int height, int photoWidth, int photoHeight, bool same)
    {
        var wrapper = NewWrapper(new GameServicesScript { SignedInAtStart = true, UserId = "g-42", UserName = "Ace", AvatarWidth = width, AvatarHeight = height });
        SocialPlayerInfo? handed = null;

        wrapper.LoadPlayerInfo(p => handed = p);

        var player = wrapper.Player!;
        // No frame has run since the call, so the callback came before LoadPlayerInfo returned,
        // with the very object kept in Player.
        Assert.Same(player, handed);
        Assert.Equal(("Ace", "g-42", "", 0f), (player.Name, player.GC_id, player.ID, player.XP));
        Assert.NotNull(player.Photo);
        Assert.Equal((photoWidth, photoHeight), (player.Photo.Width, player.Photo.Height));
        Assert.Equal(same, ReferenceEquals(player.Photo, Services.User!.Avatar));
        // An unscaled photo is the avatar itself, so comparing their pixels would prove nothing.
        if (!same)
        {
            // The picture itself survives the trip through JPG: the corner colours stay close.
            var avatar = Services.User.Avatar!.GetPixel(width / 2, height / 2);
            // Pixel (100, 100) is the middle of the 200 by 200 photo and matches the avatar's
            // middle read above; the tolerance of 0.1 leaves room for scaling and JPG loss.
            var photo = player.Photo.GetPixel(100, 100);
            Assert.InRange(MathF.Abs(avatar.r - photo.r), 0f, 0.1f);
        }
    }

    [Fact]
    public void Without_an_avatar_there_is_no_photo_and_without_a_local_user_no_player()
    {
        var wrapper = NewWrapper(new GameServicesScript { SignedInAtStart = true, AvatarWidth = 0, AvatarHeight = 0 });
        wrapper.LoadPlayerInfo(null);
        Assert.NotNull(wrapper.Player);
        Assert.Null(wrapper.Player.Photo);

        // The same wrapper still holds the player loaded above, so this also shows that a failed
        // load clears it.
        Services.Script = new GameServicesScript { HasLocalUser = false };
        bool called = false;
        // Starts as an object, so a null afterwards must have been handed over by the callback.
        SocialPlayerInfo? handed = new();
        wrapper.LoadPlayerInfo(p => (called, handed) = (true, p));
        Assert.True(called);
        Assert.Null(handed);
        Assert.Null(wrapper.Player);

        bool loaded = false;
        wrapper.LoadPlayer(() => loaded = true);
        Assert.True(loaded);
    }

    [Fact]
    public void Achievements_report_their_percent_as_a_float_and_scores_go_to_their_leaderboards()
    {
        VekLogger.ForwardToLog = true;
        var wrapper = NewWrapper(new GameServicesScript { SignedInAtStart = true });

        wrapper.SendAchievement("ach_ace", 45);
        wrapper.SendScore("Campaign", "12500");
        wrapper.SendScore("Survival", "-7");
        // These four calls leave no report: "12.5" and "lots" are no whole numbers, "Events" has
        // no leaderboard here, and "campaign" differs in case from the accepted name.
        wrapper.SendScore("Campaign", "12.5");
        wrapper.SendScore("Campaign", "lots");
        wrapper.SendScore("Events", "300");
        wrapper.SendScore("campaign", "300");
        // The response lines checked below are written when the platform answers, which takes
        // frames.
        Host.RunFrames(2);

        Assert.Equal(
            [
                new GameServicesReport(GameServicesRequests.Progress, "ach_ace", 45.0),
                new GameServicesReport(GameServicesRequests.Score, wrapper.CampaignLeaderboardId, 12500),
                new GameServicesReport(GameServicesRequests.Score, wrapper.SurvivalLeaderboardId, -7),
            ],
            Services.Reports);
        Assert.True(LogLines.Contains("Campaign Score sended to GameCenter... response: True, scoreValue: 12500"));
        Assert.True(LogLines.Contains("Survival Score sended to GameCenter... response: True, scoreValue: -7"));
        Assert.Equal(45.0, Services.Progress["ach_ace"]);
    }

    [Fact]
    public void Reports_that_throw_are_logged_and_the_game_goes_on()
    {
        VekLogger.ForwardToLog = true;
        var wrapper = NewWrapper(new GameServicesScript { SignedInAtStart = true, ThrowOnReport = true });

        wrapper.SendAchievement("ach_ace", 45);
        wrapper.SendScore("Campaign", "10");

        Assert.Empty(Services.Reports);
        // One entry for each call: the exception of the first is contained and does not keep the
        // second from being tried.
        Assert.Equal(2, LogLines.Entries.Count(e => e.Text.Contains("scripted", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_wrapper_sets_the_client_up_with_its_debug_log_and_a_failing_set_up_leaves_it_usable()
    {
        var wrapper = NewWrapper();
        // No sign-in has been asked for yet, so the set-up must come from the constructor.
        Assert.True(Services.IsSetUp);
        Assert.True(Services.DebugLogEnabled);
        wrapper.ShowAchievementsUI();
        wrapper.ShowLeaderboardUI();
        Assert.Equal([GameServicesScreen.Achievements, GameServicesScreen.Leaderboards], Services.ShownScreens.Select(s => s.Kind));

        VekLogger.ForwardToLog = true;
        // The constructor has to log the exception and return, or this line would end the test.
        var failing = NewWrapper(new GameServicesScript { ThrowOnSetUp = true });
        Assert.True(LogLines.Contains("scripted set-up fails"));
        failing.LogIn(null);
        Assert.True(failing.login_waiting);
        Host.RunFrames(2);
        Assert.False(failing.login_waiting);
        Assert.True(failing.IsLoggedIn);
    }

    [Fact]
    public void Friends_are_always_an_empty_list_and_their_scores_come_at_once()
    {
        var wrapper = NewWrapper();
        int calls = 0;

        wrapper.LoadFriends(() => calls++);
        wrapper.LoadFriendsScore(() => calls++);

        // No frame runs in this test, so both callbacks came within their calls, although nobody
        // is signed in.
        Assert.Empty(wrapper.Friends!);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Friends_scores_are_their_best_on_the_board_or_zero_and_the_callback_waits_for_every_answer()
    {
        var wrapper = NewWrapper(new GameServicesScript { SignedInAtStart = true, LatencySeconds = 0.5 });
        Services.AddBoardScore("friends_board", "g-a", 300);
        Services.AddBoardScore("friends_board", "g-a", 900);
        Services.AddBoardScore("other_board", "g-b", 50);
        // Five billion is above the int maximum of 2,147,483,647; this friend ends up with 0, not
        // with a wrapped or clamped number.
        Services.AddBoardScore("friends_board", "g-c", 5_000_000_000);
        // The 7 is a stale score: g-b has a row only on the other board, so loading must overwrite
        // it with 0. g-a gets 900, the better of its two rows.
        wrapper.Friends = [new SocialPlayerInfo { GC_id = "g-a" }, new SocialPlayerInfo { GC_id = "g-b", Score = 7 }, new SocialPlayerInfo { GC_id = "g-c" }];
        int calls = 0;

        wrapper.LoadFriendsScore(() => calls++);
        Host.RunSeconds(0.4f);
        // At 0.4 s no answer is due; at 0.6 s all three are in, and the callback has run once, not
        // once per friend.
        Assert.Equal(0, calls);
        Host.RunSeconds(0.2f);

        Assert.Equal(1, calls);
        Assert.Equal([900, 0, 0], wrapper.Friends.Select(f => f.Score));
    }

    [Fact]
    public void The_social_network_and_dummy_wrappers_never_sign_in_and_hand_out_nothing()
    {
        // Everything is filled beforehand, so the empty and false results at the end show that the
        // calls clear it.
        GlobalEx.FriendsNotPlayers = [new SocialPlayerInfo()];
        var facebook = new FacebookWrapper { Player = new SocialPlayerInfo(), FriendsInfoLoaded = true, AllFriendsInfoLoaded = true };
        var dummy = new DummySocialWrapper("board") { Player = new SocialPlayerInfo(), login_waiting = true };
        var answers = new List<string>();

        facebook.Init(() => answers.Add("init"));
        facebook.LogIn(() => answers.Add("fb login"));
        facebook.LogInWithPrompt(() => answers.Add("fb prompt"));
        dummy.LogIn(() => answers.Add("dummy login"));
        facebook.LoadPlayerInfo(p => answers.Add("fb player " + (p is null)));
        dummy.LoadPlayerInfo(p => answers.Add("dummy player " + (p is null)));
        // Setting the property to true has no effect: both wrappers still read false below.
        facebook.IsLoggedOut = true;
        dummy.IsLoggedOut = true;
        facebook.LogOut();

        // Facebook's sign-ins call back although they sign nobody in, whereas "dummy login" is
        // missing because the dummy drops its callback.
        Assert.Equal(["init", "fb login", "fb prompt", "fb player True", "dummy player True"], answers);
        Assert.False(facebook.IsLoggedIn || dummy.IsLoggedIn || facebook.IsLoggedOut || dummy.IsLoggedOut);
        Assert.False(facebook.FriendsInfoLoaded || facebook.AllFriendsInfoLoaded || dummy.login_waiting);
        Assert.Null(facebook.Player);
        Assert.Null(dummy.Player);
        Assert.Empty(facebook.Friends!);
        Assert.Empty(facebook.AllFriends);
        Assert.Empty(GlobalEx.FriendsNotPlayers);
        Assert.False(facebook.ShareAchievement("a", "b", "c", 10, false));

        var feed = new FBFeedObject();
        feed.FeedProperties = new Dictionary<string, List<string>> { ["k"] = ["v"] };
        // The getter hides the stored value until IncludeFeedProperties is true; the assignment is
        // kept, so "v" appears without being set again.
        Assert.Null(feed.FeedProperties);
        feed.IncludeFeedProperties = true;
        Assert.Equal(["v"], feed.FeedProperties!["k"]);
    }

    [Fact]
    public void All_friends_of_the_social_network_arrive_one_frame_later_as_an_empty_list()
    {
        var facebook = new FacebookWrapper();
        // A friend left in the list proves that loading empties it.
        facebook.AllFriends.Add(new SocialPlayerInfo());
        var host = new SceneObject("friends").AddComponent<RoutineHost>();
        List<SocialPlayerInfo>? received = null;

        host.StartRoutine(host.Track(facebook.LoadAllFriends(list => received = list)));
        // The routine yields before it calls back, so nothing has arrived when StartRoutine
        // returns.
        Assert.Null(received);
        Host.RunFrames(2);

        Assert.NotNull(received);
        Assert.Empty(received);
        // The callback gets the wrapper's own list and no copy, so a receiver that changes it
        // changes AllFriends.
        Assert.Same(facebook.AllFriends, received);
    }
}
