/*
 * Runs the local ads service through load, show, reward and close, and checks which events come,
 * in what order and at which frame. A test scripts an ad unit, creates an ad and runs host frames
 * to have its events raised; handlers pass text to Note, and Answers holds it with the frame
 * number appended. A frame is 1/60 second, so scripted seconds turn into exact frame numbers. The
 * worker-thread test instead waits for the show to finish without running frames.
 */
namespace Engine.Tests.Platform;

public class AdsTests : PlatformTest
{
    private LocalAds Ads => Platform.LocalAds;

    /// <summary>
    /// Handlers are attached before the caller can load, so no event is missed, and all write to
    /// one list, which makes their relative order testable.
    /// </summary>
    private RewardedAd Rewarded(string unit)
    {
        var ad = Ads.CreateRewarded(unit);
        ad.Loaded += () => Note("loaded");
        ad.FailedToLoad += why => Note("load failed " + why);
        ad.Opened += () => Note("opened");
        ad.FailedToShow += why => Note("show failed " + why);
        ad.RewardEarned += r => Note("reward " + r.Type + " " + r.Amount);
        ad.Closed += () => Note("closed");
        return ad;
    }

    [Fact]
    public void A_rewarded_ad_loads_after_its_latency_and_a_watched_one_rewards_before_it_closes()
    {
        Ads.Script.Units["unit/victory"] = new AdUnitScript { LoadLatencySeconds = 0.5, ShowSeconds = 1, RewardType = "gems", RewardAmount = 2 };
        var ad = Rewarded("unit/victory");

        // The second call, made while the first load still waits, adds no event. Half a second is
        // 30 frames, hence a single loaded@30.
        ad.Load();
        ad.Load();
        Assert.False(ad.IsLoaded);
        Host.RunFrames(40);
        Assert.True(ad.IsLoaded);
        ad.Show();
        Assert.False(ad.IsLoaded);
        // Shown at frame 40, the ad opens on the next frame; 60 frames after the show it rewards,
        // then closes, both in frame 100.
        Host.RunFrames(90);

        Assert.Equal(["loaded@30", "opened@41", "reward gems 2@100", "closed@100"], Answers);
        Assert.Equal(["unit/victory"], Ads.ShownAdUnits);
    }

    [Theory]
    [InlineData(true, "opened@2|closed@2")]
    [InlineData(false, "load failed no fill@1|show failed not loaded@2")]
    public void A_closed_early_ad_gives_no_reward_and_an_ad_without_fill_cannot_show(bool fill, string expected)
    {
        Ads.Script.Default = new AdUnitScript { Fill = fill, ClosedEarly = true };
        var ad = Rewarded("unit/achievements");

        ad.Load();
        Host.RunFrames(1);
        // Drops the load event so that the expected text starts at the show; without fill there is
        // no such entry and nothing is removed.
        Answers.Remove("loaded@1");
        ad.Show();
        Host.RunFrames(3);

        Assert.Equal(expected.Split('|'), Answers);
        Assert.DoesNotContain(Answers, a => a.StartsWith("reward", StringComparison.Ordinal));
    }

    [Fact]
    public void An_interstitial_shows_once_per_load_and_a_destroyed_ad_raises_nothing()
    {
        Ads.Initialize(Platform.AdsSettings.ApplicationId, ok => Note("init " + ok));
        var ad = Ads.CreateInterstitial(Platform.AdsSettings.UnitFor("interstitial_1"));
        ad.Loaded += () => Note("loaded");
        ad.Closed += () => Note("closed");
        ad.FailedToShow += why => Note("show failed");
        ad.Load();
        Host.RunFrames(1);
        ad.Show();
        // The first show has used up the load, so this one fails; both are answered in frame 2, in
        // call order.
        ad.Show();
        Host.RunFrames(1);
        Assert.Equal(["init True@1", "loaded@1", "closed@2", "show failed@2"], Answers);
        Assert.True(Ads.IsInitialized);

        ad.Load();
        // Destroying before the next frame silences the waiting load, so the count stays at the
        // four earlier answers.
        ad.Destroy();
        Host.RunFrames(2);
        Assert.Equal(4, Answers.Count);
        Assert.False(ad.IsLoaded);
        Assert.Equal("local-ad-unit/interstitial_1", ad.AdUnitId);
    }

    /// <summary>
    /// Shown at frame 1, a one-second ad closes at 61. A lead of 0.5 puts the reward 30 frames
    /// earlier, at 31; a lateness of 0.25 puts it 15 frames later, at 76.
    /// </summary>
    [Theory]
    [InlineData(RewardedEnding.RewardThenClose, 0.5, 0, "opened@2|reward coins 1@31|closed@61")]
    [InlineData(RewardedEnding.CloseOnly, 0, 0, "opened@2|closed@61")]
    [InlineData(RewardedEnding.CloseThenLateReward, 0, 0.25, "opened@2|closed@61|reward coins 1@76")]
    public void A_shown_rewarded_ad_ends_as_its_unit_is_scripted(RewardedEnding ending, double lead, double late, string expected)
    {
        Ads.Script.Units["u"] = new AdUnitScript { ShowSeconds = 1, Ending = ending, RewardLeadSeconds = lead, LateRewardSeconds = late };
        var ad = Rewarded("u");
        ad.Load();
        Host.RunFrames(1);
        Answers.Clear();

        ad.Show();
        Host.RunFrames(90);

        Assert.Equal(expected.Split('|'), Answers);
    }

    [Theory]
    [InlineData(RewardedEnding.RewardThenClose, "opened|reward|closed")]
    [InlineData(RewardedEnding.CloseOnly, "opened|closed")]
    [InlineData(RewardedEnding.CloseThenLateReward, "opened|closed|reward")]
    public void Worker_thread_events_of_a_show_come_off_the_main_thread_in_their_order(RewardedEnding ending, string expected)
    {
        Ads.Script.Units["u"] = new AdUnitScript { ShowSeconds = 0.02, RewardLeadSeconds = 0.01, LateRewardSeconds = 0.01, Ending = ending, WorkerThread = true };
        var ad = Ads.CreateRewarded("u");
        // Handlers run on a worker thread, so the queue must be thread-safe, and the main-thread
        // flag has to be read inside the handler.
        var events = new System.Collections.Concurrent.ConcurrentQueue<(string Name, bool Main)>();
        ad.Opened += () => events.Enqueue(("opened", Platform.IsMainThread));
        ad.RewardEarned += _ => events.Enqueue(("reward", Platform.IsMainThread));
        ad.Closed += () => events.Enqueue(("closed", Platform.IsMainThread));
        ad.Load();
        Host.RunFrames(1);

        ad.Show();
        Assert.Equal(1, Ads.WorkerShowsInFlight);
        Assert.True(Ads.WaitForWorkerShows(TimeSpan.FromSeconds(30)));

        Assert.Equal(expected.Split('|'), events.Select(e => e.Name));
        Assert.DoesNotContain(events, e => e.Main);
    }

    [Fact]
    public void Calls_are_recorded_per_unit_and_a_call_for_an_unscripted_unit_is_refused_and_kept()
    {
        Ads.Script.RefuseUnscripted = true;
        Ads.Script.Units["u-1"] = new AdUnitScript();
        Ads.Initialize("app-1", null);
        var inter = Ads.CreateInterstitial("u-1");
        inter.Load();
        Host.RunFrames(1);
        inter.Show();
        inter.Destroy();
        // Creation itself throws, yet the call is still recorded under its unit and among the
        // unscripted calls.
        var ex = Assert.Throws<UnscriptedAdCallException>(() => Ads.CreateRewarded("u-2"));

        Assert.Equal(["interstitial create", "interstitial load", "interstitial show", "interstitial destroy"], Ads.CallsFor("u-1"));
        Assert.Equal(["rewarded create"], Ads.CallsFor("u-2"));
        Assert.Equal(["rewarded create of unscripted unit \"u-2\""], Ads.UnscriptedCalls);
        Assert.Contains("u-2", ex.Message, StringComparison.Ordinal);
        Assert.Equal(["app-1"], Ads.Initializations);
        // Index 2 is the show, after create and load: the initialization is kept in its own list
        // and takes no place here.
        Assert.Equal("interstitial show u-1", Ads.Calls[2]);
        Assert.Empty(Ads.CallsFor("u-3"));
    }
}
