namespace Engine.Tests.Platform;

public class AdsTests : PlatformTest
{
    private LocalAds Ads => Platform.LocalAds;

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

        ad.Load();
        ad.Load();
        Assert.False(ad.IsLoaded);
        Host.RunFrames(40);
        Assert.True(ad.IsLoaded);
        ad.Show();
        Assert.False(ad.IsLoaded);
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
        ad.Show();
        Host.RunFrames(1);
        Assert.Equal(["init True@1", "loaded@1", "closed@2", "show failed@2"], Answers);
        Assert.True(Ads.IsInitialized);

        ad.Load();
        ad.Destroy();
        Host.RunFrames(2);
        Assert.Equal(4, Answers.Count);
        Assert.False(ad.IsLoaded);
        Assert.Equal("local-ad-unit/interstitial_1", ad.AdUnitId);
    }
}
