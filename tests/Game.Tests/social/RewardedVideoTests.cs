/*
 * Plays the rewarded video of the victory slot against scripted ads and checks the result the game
 * gets back. A test sets the ad unit's script, starts the ads, calls ShowVideoAd and runs frames
 * until OnResult has put an entry such as "Finished@42" in Results, the number being the frame of
 * the callback. The ads keep their state in static members of VekAds, which the tests read and in
 * places set by hand. Frames advance only when a test runs them, so delays counted in frames can
 * be checked exactly, except where worker threads raise the events.
 */
using System.Diagnostics;

namespace Game.Tests.Social;

public class RewardedVideoTests : AdsTest
{
    private RewardedAd VictoryAd => VekAds.s_rewarded_ad_info_list[(int)RewardedAdType.Victory].rewarded_ad!;

    /// <summary>
    /// The two late rewards lie on either side of the wait that follows a close: one that comes
    /// 0.02 s after it still makes the result Finished, one that comes 0.05 s after it is too late
    /// and the result is Failed.
    /// </summary>
    [Theory]
    [InlineData(RewardedEnding.RewardThenClose, 0.0, VekAdsShowResult.Finished)]
    [InlineData(RewardedEnding.CloseOnly, 0.0, VekAdsShowResult.Failed)]
    [InlineData(RewardedEnding.CloseThenLateReward, 0.02, VekAdsShowResult.Finished)]
    [InlineData(RewardedEnding.CloseThenLateReward, 0.05, VekAdsShowResult.Failed)]
    public void A_shown_video_calls_back_once_two_frames_after_its_close_and_is_requested_again_two_frames_later(
        RewardedEnding ending, double lateReward, VekAdsShowResult expected)
    {
        ScriptUnit(VictoryUnit, new AdUnitScript { ShowSeconds = 0.5, Ending = ending, LateRewardSeconds = lateReward });
        StartAds();
        Assert.True(VekAds.IsRewardedAdVictoryLoaded());
        // Held from before the show, because the slot is empty again by the time of the callback
        // and the last steps compare the newly requested ad with this one.
        var ad = VictoryAd;
        long closedAt = -1;
        ad.Closed += () => closedAt = Frame;

        VekAds.ShowVideoAd(OnResult, RewardedAdType.Victory);
        Assert.True(VekAds.IsPlayingAd());
        Host.RunUntil(() => Results.Count > 0, 120);

        Assert.Equal([expected + "@" + (closedAt + 2)], Results);
        Assert.Null(VekAds.s_rewarded_ad_info_list[0].rewarded_ad);
        // One frame after the callback the video still counts as playing and no new ad has been
        // requested. Both change in the frame after that, four frames after the close.
        Host.RunFrames(1);
        Assert.True(VekAds.s_playing_video_ad);
        Assert.Equal(1, CallCount(VictoryUnit, "rewarded create"));
        Host.RunFrames(1);
        Assert.False(VekAds.s_playing_video_ad);
        Assert.False(VekAds.IsPlayingAd());
        Assert.Equal(2, CallCount(VictoryUnit, "rewarded create"));
        Assert.NotSame(ad, VictoryAd);

        // Leaves time for a second callback to turn up before the results are counted again.
        Host.RunFrames(60);
        Assert.Single(Results);
        Assert.True(VekAds.IsRewardedAdVictoryLoaded());
        Assert.Equal(RewardedAdType.Victory, VekAds.s_last_shown_rewarded_ad_type);
    }

    public enum NotShown
    {
        Unloaded,
        Empty,
        Disallowed,
        OtherProvider,
        NoComponent,
        OutOfRange,
    }

    [Theory]
    [InlineData(NotShown.Unloaded)]
    [InlineData(NotShown.Empty)]
    [InlineData(NotShown.Disallowed)]
    [InlineData(NotShown.OtherProvider)]
    [InlineData(NotShown.NoComponent)]
    [InlineData(NotShown.OutOfRange)]
    public void A_video_that_cannot_be_shown_does_nothing_and_never_calls_back(NotShown why)
    {
        var slot = why == NotShown.Disallowed ? RewardedAdType.Achievements : why == NotShown.OutOfRange ? RewardedAdType.Count : RewardedAdType.Victory;
        if (why == NotShown.Unloaded)
            ScriptUnit(VictoryUnit, new AdUnitScript { Fill = false });
        if (why != NotShown.NoComponent)
            StartAds();
        if (why == NotShown.Empty)
            VekAds.s_rewarded_ad_info_list[0].rewarded_ad = null;
        if (why == NotShown.OtherProvider)
            VekAds.s_video_ad_type = VekAds.eVekVideoAdType.VAT_ENGINE;
        // Set by hand so that the false checked below proves that the refused call clears the
        // flag.
        VekAds.s_playing_video_ad = true;

        VekAds.ShowVideoAd(OnResult, slot);
        Host.RunFrames(60);

        Assert.Empty(Results);
        Assert.False(VekAds.s_playing_video_ad);
        Assert.DoesNotContain(Ads.Calls, c => c.StartsWith("rewarded show", StringComparison.Ordinal));
        Assert.Equal(why == NotShown.NoComponent, VekAds.s_instance is null);
    }

    [Fact]
    public void Events_at_random_points_of_worker_threads_never_lose_or_double_the_callback()
    {
        // The fixed seed repeats the same endings and delays in every test run; only the timing of
        // the threads differs.
        var random = new Random(4512);
        StartAds();
        var watch = new Stopwatch();
        for (int run = 0; run < 40; run++)
        {
            var ending = (RewardedEnding)random.Next(3);
            ScriptUnit(VictoryUnit, new AdUnitScript
            {
                WorkerThread = true,
                Ending = ending,
                ShowSeconds = random.NextDouble() * 0.004,
                RewardLeadSeconds = random.NextDouble() * 0.002,
                LateRewardSeconds = random.NextDouble() * 0.002,
            });
            Host.RunUntil(VekAds.IsRewardedAdVictoryLoaded, 10);
            Results.Clear();

            VekAds.ShowVideoAd(OnResult, RewardedAdType.Victory);
            // Each video's own patience, not one for all forty.
            watch.Restart();
            while (VekAds.s_playing_video_ad)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "run " + run + ": the video never ended");
                Host.RunFrames(1);
            }
            // A late reward may still be on its way from a worker when the playing flag falls.
            // Waiting for the workers and then running three frames gives it the chance to cause a
            // second callback before the count.
            Assert.True(Ads.WaitForWorkerShows(TimeSpan.FromSeconds(30)));
            Host.RunFrames(3);

            Assert.Single(Results);
            // CloseThenLateReward has no fixed result here, as its random delay may end before or
            // after the wait, so for that ending only the single callback is checked.
            if (ending == RewardedEnding.RewardThenClose)
                Assert.StartsWith("Finished@", Results[0], StringComparison.Ordinal);
            if (ending == RewardedEnding.CloseOnly)
                Assert.StartsWith("Failed@", Results[0], StringComparison.Ordinal);
        }
        // One request at the start and one after each of the forty videos make 41.
        Assert.Equal(41, CallCount(VictoryUnit, "rewarded create"));
    }

    [Fact]
    public void A_late_event_of_a_forgotten_video_does_not_end_the_next_one()
    {
        // The reward comes half a second after the close, when the first result is already Failed,
        // and the next video plays for two seconds, so the old event arrives while that one is on.
        ScriptUnit(VictoryUnit, new AdUnitScript { ShowSeconds = 0.5, Ending = RewardedEnding.CloseThenLateReward, LateRewardSeconds = 0.5 });
        StartAds();
        VekAds.ShowVideoAd(OnResult, RewardedAdType.Victory);
        Host.RunUntil(() => Results.Count > 0, 120);
        Host.RunUntil(VekAds.IsRewardedAdVictoryLoaded, 10);
        ScriptUnit(VictoryUnit, new AdUnitScript { ShowSeconds = 2, Ending = RewardedEnding.CloseOnly });

        VekAds.ShowVideoAd(OnResult, RewardedAdType.Victory);
        Host.RunUntil(() => Results.Count > 1, 300);

        Assert.Equal(["Failed", "Failed"], Results.Select(r => r.Split('@')[0]));
    }
}
