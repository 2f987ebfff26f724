/*
 * Drives the static advertising code through a simulated host and checks when ads are set up,
 * loaded, shown or held back. A test first prepares state (stored preferences, claimed rewards,
 * tuning values, scripted ad units), then calls the static entry points and runs host frames so
 * that deferred work can happen. It then reads the recorded provider calls, the results gathered
 * through the `OnResult` callback and the static fields of `VekAds`. Preparation comes before
 * `InitAds` or `StartAds` where start-up has to see it, as with the stored interstitial count,
 * which a later `InitAds` does not read again.
 */
namespace Game.Tests.Social;

public class AdsLifecycleTests : AdsTest
{
    private const string MenuScene = "menu";
    private const string MissionScene = "mission";

    /// <summary>
    /// One run passes through three `InitAds` situations: no ads object yet, an object whose slot
    /// failed to load, and an object whose slot is loaded. Only the first creates and initializes,
    /// only the second loads again, and the third adds no provider call.
    /// </summary>
    [Fact]
    public void The_first_menu_makes_the_kept_ads_object_and_later_menus_reload_the_slots_that_did_not_load()
    {
        var catalogue = Host.RequireModule<SceneCatalogue>();
        catalogue.Register(MenuScene, _ => new SceneObject("menu_root"));
        catalogue.Register(MissionScene, _ => new SceneObject("level"));
        // With `Fill = false` the load is requested but yields no video, which leaves the slot in
        // the state that a later menu has to retry.
        ScriptUnit(VictoryUnit, new AdUnitScript { Fill = false });
        SecurePrefs.SetInt(VekAds.c_key_ads_inter_show_cnt, 12);
        Scenes.Load(MenuScene);
        Host.RunFrames(1);

        VekAds.InitAds();
        var ads = VekAds.s_instance;
        Assert.NotNull(ads);
        Assert.Equal(VekAds.ObjectName, ads!.SceneObject.Name);
        Assert.Equal(12, VekAds.s_ads_inter_show_cnt);
        // Nothing is initialized inside `InitAds` itself; the provider call shows up only after
        // frames have run, so asserting straight after the call would miss it.
        Assert.Empty(Ads.Initializations);
        Host.RunFrames(2);
        Assert.Equal([AppId], Ads.Initializations);
        Assert.Equal(["rewarded create", "rewarded load"], Ads.CallsFor(VictoryUnit));
        Assert.Empty(Ads.CallsFor(AchievementsUnit));
        Assert.False(VekAds.IsRewardedAdVictoryLoaded());

        // Leaving the menu and coming back replaces the scene, so the same live instance
        // afterwards shows that the ads object outlives scene loads.
        Scenes.Load(MissionScene);
        Host.RunFrames(2);
        Scenes.Load(MenuScene);
        Host.RunFrames(2);
        Assert.Same(ads, VekAds.s_instance);
        Assert.False(ads.IsDestroyed);

        ScriptUnit(VictoryUnit, new AdUnitScript());
        // The stored count is changed behind the running object. The static count must stay at 12,
        // not become 40, because the existing instance is reused rather than started afresh.
        SecurePrefs.SetInt(VekAds.c_key_ads_inter_show_cnt, 40);
        VekAds.InitAds();
        Host.RunFrames(1);
        // The retry adds a second load but no second create: the rewarded object made for the unit
        // is kept and reused.
        Assert.Equal(["rewarded create", "rewarded load", "rewarded load"], Ads.CallsFor(VictoryUnit));
        Assert.True(VekAds.IsRewardedAdVictoryLoaded());
        Assert.Equal(12, VekAds.s_ads_inter_show_cnt);

        VekAds.InitAds();
        VekAds.CreateInstance();
        Host.RunFrames(1);
        Assert.Equal(3, Ads.CallsFor(VictoryUnit).Count);
        Assert.Single(Ads.Initializations);
        Assert.Same(ads, VekAds.s_instance);
    }

    /// <summary>
    /// Each value selects one arm of the switch in the test below, which brings about that reason
    /// for having no ads.
    /// </summary>
    public enum NoAdsBecause
    {
        NoAdsBought,
        NoAdsClaimed,
        TvDevice,
        BlackListedModel,
    }

    [Theory]
    [InlineData(NoAdsBecause.NoAdsBought)]
    [InlineData(NoAdsBecause.NoAdsClaimed)]
    [InlineData(NoAdsBecause.TvDevice)]
    [InlineData(NoAdsBecause.BlackListedModel)]
    public void Without_advertising_nothing_is_loaded_or_shown(NoAdsBecause why)
    {
        SecurePrefs.SetInt(VekAds.c_key_ads_inter_show_cnt, 20);
        switch (why)
        {
            // Buying is followed by reloading the persistent state, while the claim case below
            // needs no reload before the reward is reported as held.
            case NoAdsBecause.NoAdsBought:
                Reward.BuyPersistantReward(RewardType.RT_NO_ADS);
                Reward.LoadPersistentRewardsState();
                break;
            case NoAdsBecause.NoAdsClaimed:
                new Reward { reward_type = RewardType.RT_NO_ADS }.ClaimReward();
                Assert.True(Reward.HasPersistentReward(RewardType.RT_NO_ADS));
                break;
            case NoAdsBecause.TvDevice:
                GlobalEx.s_android_tv = true;
                break;
            case NoAdsBecause.BlackListedModel:
                // The device model is set before `UpdateFromGameData`, since the black-list flag
                // is checked as the outcome of that update.
                Host.RequireModule<DeviceModule>().SetProfile(DeviceProfile.PhonePortrait with { DeviceModel = "Living Room TV" });
                Tune(("s_video_ad_coins", 900));
                VekAds.UpdateFromGameData();
                Assert.True(VekAds.s_ads_inter_black_listed);
                break;
        }

        Assert.False(VekAds.HasAds());
        VekAds.InitAds();
        Host.RunFrames(2);
        // Requests and shows are made although no ads object exists: they must do nothing, without
        // a callback, a provider call or a change to the stored count of 20.
        VekAds.RequestInterstitial();
        Host.RunFrames(2);
        VekAds.ShowInterstitial();
        VekAds.ShowVideoAd(OnResult, RewardedAdType.Victory);
        Host.RunFrames(10);

        Assert.Null(VekAds.s_instance);
        Assert.Empty(Ads.Calls);
        Assert.Empty(Ads.Initializations);
        Assert.Empty(Results);
        Assert.Equal(20, SecurePrefs.GetInt(VekAds.c_key_ads_inter_show_cnt));
        Assert.False(VekAds.IsRewardedAdVictoryLoaded());
        Assert.False(VekAds.IsPlayingAd());
    }

    /// <summary>
    /// The reward arrives when a video is already loaded. The loaded video must stop counting as
    /// available, and the call log must stay at one create and one load, with no show and no
    /// reload.
    /// </summary>
    [Fact]
    public void No_ads_bought_while_videos_are_loaded_ends_advertising_for_the_run()
    {
        StartAds();
        Assert.True(VekAds.IsRewardedAdVictoryLoaded());

        new Reward { reward_type = RewardType.RT_NO_ADS }.ClaimReward();
        VekAds.ShowVideoAd(OnResult, RewardedAdType.Victory);
        VekAds.InitAds();
        Host.RunFrames(30);

        Assert.False(VekAds.IsRewardedAdVictoryLoaded());
        Assert.Empty(Results);
        Assert.Equal(["rewarded create", "rewarded load"], Ads.CallsFor(VictoryUnit));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_interstitials_owned_videos_still_play_and_no_interstitial_is_loaded(bool claimed)
    {
        if (claimed)
        {
            // Claiming twice checks that a duplicate claim leaves the same state as a single one.
            new Reward { reward_type = RewardType.RT_NO_INTER_ADS }.ClaimReward();
            new Reward { reward_type = RewardType.RT_NO_INTER_ADS }.ClaimReward();
        }
        else
        {
            Reward.BuyPersistantReward(RewardType.RT_NO_INTER_ADS);
            Reward.LoadPersistentRewardsState();
        }
        SecurePrefs.SetInt(VekAds.c_key_ads_inter_show_cnt, 20);
        StartAds();

        VekAds.RequestInterstitial();
        Host.RunFrames(2);
        VekAds.ShowInterstitial();
        VekAds.ShowVideoAd(OnResult, RewardedAdType.Victory);
        Host.RunUntil(() => Results.Count > 0, 120);

        Assert.True(VekAds.HasAds());
        Assert.True(VekAds.s_no_inter_ads_purchased);
        Assert.False(VekAds.s_no_ads_purchased);
        Assert.DoesNotContain(Ads.Calls, c => c.StartsWith("interstitial", StringComparison.Ordinal));
        Assert.Equal(20, VekAds.s_ads_inter_show_cnt);
        // Only the prefix is compared, so the text after `Finished@` is free to vary.
        Assert.StartsWith("Finished@", Results[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Lists are split at commas, and fragments are neither trimmed nor lower-cased, while the
    /// model is lower-cased. So "TV" misses "living room tv", and "phone, tv" yields " tv" with its
    /// leading space, which is found in "smart tv" but not in "tv stick". Empty fragments, as in
    /// ",,,", match nothing.
    /// </summary>
    [Theory]
    [InlineData(VekAds.c_default_black_list, "Living Room TV", true)]
    [InlineData(VekAds.c_default_black_list, "Mi BOX S", true)]
    [InlineData(VekAds.c_default_black_list, "Sony BRAVIA 4K", true)]
    [InlineData(VekAds.c_default_black_list, "Pixel 7", false)]
    [InlineData("", "Living Room TV", false)]
    [InlineData(",,,", "Living Room TV", false)]
    [InlineData("TV", "Living Room TV", false)]
    [InlineData("phone, tv", "tv stick", false)]
    [InlineData("phone, tv", "smart tv", true)]
    [InlineData("pixel", "", false)]
    [InlineData("x, ", "", true)]
    public void The_black_list_matches_fragments_as_they_stand_in_the_lower_case_model(string list, string model, bool listed)
    {
        Assert.Equal(listed, VekAds.IsBlackListed(list, model));
    }

    /// <summary>
    /// Three tuning rounds run in sequence on the same static state, so each round's expectations
    /// build on the values left by the one before.
    /// </summary>
    [Fact]
    public void Tuning_sets_pacing_rewards_placements_and_provider_and_changes_nothing_once_advertising_is_off()
    {
        var badges = new SceneObject("badges").AddComponent<NotificationsWrapper>();
        StartAds();
        Tune(("s_ads_inter_1_delay_cnt", 2), ("s_ads_inter_2_delay_cnt", 3), ("s_ads_inter_3_delay_cnt", 4), ("s_ads_inter_4_delay_cnt", 6),
            ("s_video_ad_coins", 800), ("s_video_ad_ingots", 5), ("s_video_ad_achievements", 1), ("s_ads_inter_black_listed", ""));
        VekAds.UpdateFromGameData();
        Host.RunFrames(2);

        Assert.Equal((2, 3, 4, 6), (VekAds.s_ads_inter_1_delay_cnt, VekAds.s_ads_inter_2_delay_cnt, VekAds.s_ads_inter_3_delay_cnt, VekAds.s_ads_inter_4_delay_cnt));
        Assert.Equal((800, 5), (VekAds.s_video_ad_coins, VekAds.s_video_ad_ingots));
        Assert.True(VekAds.s_rewarded_ad_info_list[(int)RewardedAdType.Achievements].allowed);
        Assert.Equal(["rewarded create", "rewarded load"], Ads.CallsFor(AchievementsUnit));
        Assert.True(VekAds.IsRewardedAdAchievementsLoaded());
        // Allowing achievements creates only that unit; the victory unit that start-up already
        // made is not created again.
        Assert.Equal(1, CallCount(VictoryUnit, "rewarded create"));
        Assert.Equal(-1, badges.GetNotificationsCount(GameNotificationType.VideoAd));
        // The unit follows the highest delay that the count has reached. With delays 2, 3, 4 and
        // 6, a count of 6 reaches the fourth, while 5 has passed 4 but not 6 and gets the third.
        Assert.Equal(VekAds.s_admob_interstitial_ad_unit_4, VekAds.InterstitialUnitFor(6));
        Assert.Equal(VekAds.s_admob_interstitial_ad_unit_3, VekAds.InterstitialUnitFor(5));

        // A badge of 1 is put in place first so that withdrawing the achievements placement has
        // something to clear: the count drops to 0 and a change is left pending.
        badges.SetNotificationsCount(GameNotificationType.VideoAd, 1);
        Tune(("s_video_ad_achievements", 0), ("s_ads_video_type", (int)VekAds.eVekVideoAdType.VAT_ENGINE));
        VekAds.UpdateFromGameData();
        Assert.False(VekAds.s_rewarded_ad_info_list[(int)RewardedAdType.Achievements].allowed);
        Assert.Equal(0, badges.GetNotificationsCount(GameNotificationType.VideoAd));
        Assert.True(badges.VideoAdChangePending);
        Assert.Equal(VekAds.eVekVideoAdType.VAT_ENGINE, VekAds.s_video_ad_type);
        // The video loaded earlier no longer counts once the provider type changes, and a show
        // request then ends without any result.
        Assert.False(VekAds.IsRewardedAdVictoryLoaded());
        VekAds.ShowVideoAd(OnResult, RewardedAdType.Victory);
        Host.RunFrames(10);
        Assert.Empty(Results);

        // With advertising off, the whole update is ignored: coins stay at 800 rather than 1, the
        // first delay at 2 rather than 99, and placement and provider keep their values.
        VekAds.s_no_ads_purchased = true;
        Tune(("s_video_ad_coins", 1), ("s_ads_inter_1_delay_cnt", 99), ("s_video_ad_achievements", 1), ("s_ads_video_type", 3));
        VekAds.UpdateFromGameData();
        Assert.Equal((800, 2), (VekAds.s_video_ad_coins, VekAds.s_ads_inter_1_delay_cnt));
        Assert.False(VekAds.s_rewarded_ad_info_list[(int)RewardedAdType.Achievements].allowed);
        Assert.Equal(VekAds.eVekVideoAdType.VAT_ENGINE, VekAds.s_video_ad_type);
    }

    [Fact]
    public void The_mission_tables_tuning_refresh_reaches_advertising()
    {
        SecurePrefs.SetString(GameDataWrapper.s_GameDataLocalData, """{"s_video_ad_ingots":{"value":9},"s_ads_inter_2_delay_cnt":{"value":70}}""");
        // The test never calls `UpdateFromGameData` itself; adding the component and running one
        // frame must carry the locally stored values into the static fields, even though no ads
        // object was started.
        new SceneObject("Missions").AddComponent<Missions>();
        Host.RunFrames(1);

        Assert.Equal((9, 70), (VekAds.s_video_ad_ingots, VekAds.s_ads_inter_2_delay_cnt));
    }
}
