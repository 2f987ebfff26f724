/*
 * Checks how the stored count of result screens decides which interstitial unit is requested, and
 * when a held ad is shown, kept or replaced. StartAds loads the count from SecurePrefs into the
 * static VekAds state, so a test must store its count before that call. RequestInterstitial then
 * picks a unit from the count, frames let it load, and ShowInterstitial adds one and shows the ad
 * if it is ready. Ads records the calls made, and the assertions read them per unit.
 */
namespace Game.Tests.Social;

public class InterstitialPacingTests : AdsTest
{
    /// <summary>One mission: its start asks for an interstitial, its result screen counts one occasion and may show it.</summary>
    private void PlayMission()
    {
        // The unit is chosen before this mission is counted: starting at 4 requests nothing, even
        // though the result raises the count to 5.
        VekAds.RequestInterstitial();
        Host.RunFrames(30);
        VekAds.ShowInterstitial();
        Host.RunFrames(1);
    }

    /// <summary>
    /// Each pair sits on both sides of a limit: no ad below 5, Inter1 up to 49, Inter2 up to 249,
    /// Inter3 up to 999 and Inter4 from 1000.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(4, null)]
    [InlineData(5, Inter1)]
    [InlineData(49, Inter1)]
    [InlineData(50, Inter2)]
    [InlineData(249, Inter2)]
    [InlineData(250, Inter3)]
    [InlineData(999, Inter3)]
    [InlineData(1000, Inter4)]
    public void The_counter_at_a_mission_start_picks_the_unit_and_its_result_shows_it(int counter, string? unit)
    {
        SecurePrefs.SetInt(VekAds.c_key_ads_inter_show_cnt, counter);
        StartAds();

        PlayMission();

        // The occasion counts even when no ad was requested; otherwise a new player would never
        // reach 5.
        Assert.Equal(counter + 1, VekAds.s_ads_inter_show_cnt);
        Assert.Equal(counter + 1, SecurePrefs.GetInt(VekAds.c_key_ads_inter_show_cnt));
        if (unit is null)
        {
            Assert.DoesNotContain(Ads.Calls, c => c.StartsWith("interstitial", StringComparison.Ordinal));
            Assert.False(VekAds.s_playing_interstitial_ad);
            return;
        }
        Assert.Equal(["interstitial create", "interstitial load", "interstitial show"], Ads.CallsFor(unit));
        Assert.Equal([unit], Ads.ShownAdUnits);
        Assert.True(VekAds.s_playing_interstitial_ad);
        Assert.True(VekAds.IsPlayingAd());
    }

    [Fact]
    public void A_new_player_sees_the_first_interstitial_at_the_sixth_result()
    {
        StartAds();
        var shownAt = new List<int>();
        for (int mission = 1; mission <= 7; mission++)
        {
            int before = Ads.ShownAdUnits.Count;
            PlayMission();
            if (Ads.ShownAdUnits.Count > before)
                shownAt.Add(mission);
        }

        // Five results without an ad bring the count to 5, so the sixth mission is the first to
        // request one.
        Assert.Equal([6, 7], shownAt);
        Assert.Equal([Inter1, Inter1], Ads.ShownAdUnits);
        // The seventh request destroys the ad shown in the sixth; the second one is still held.
        Assert.Equal(1, CallCount(Inter1, "interstitial destroy"));
    }

    [Theory]
    [InlineData(999999, 1000000, 1000000)]
    [InlineData(1000000, 1000000, 7)]
    public void The_counter_stops_at_a_million_and_is_then_not_rewritten(int counter, int expected, int stored)
    {
        SecurePrefs.SetInt(VekAds.c_key_ads_inter_show_cnt, counter);
        StartAds();
        // A marker planted after the count was loaded: if 7 is still there at the end, nothing was
        // written. From 999999 the first call stores 1000000 over it and the second adds nothing.
        SecurePrefs.SetInt(VekAds.c_key_ads_inter_show_cnt, 7);

        VekAds.ShowInterstitial();
        VekAds.ShowInterstitial();

        Assert.Equal(expected, VekAds.s_ads_inter_show_cnt);
        Assert.Equal(counter == 999999 ? expected : stored, SecurePrefs.GetInt(VekAds.c_key_ads_inter_show_cnt));
    }

    [Fact]
    public void The_counter_survives_a_restart()
    {
        StartAds();
        for (int i = 0; i < 3; i++)
            VekAds.ShowInterstitial();

        Restart();
        // Restart drops the static count, so the 3 below can only come from SecurePrefs.
        Assert.Equal(0, VekAds.s_ads_inter_show_cnt);
        StartAds();

        Assert.Equal(3, VekAds.s_ads_inter_show_cnt);
    }

    [Fact]
    public void A_held_loaded_interstitial_survives_a_request_and_a_shown_or_unloaded_one_is_replaced()
    {
        SecurePrefs.SetInt(VekAds.c_key_ads_inter_show_cnt, 10);
        StartAds();
        VekAds.RequestInterstitial();
        Host.RunFrames(2);
        var held = VekAds.s_interstitial;

        // The held ad is loaded and not yet shown, so this request keeps it and creates nothing.
        VekAds.RequestInterstitial();
        Assert.Same(held, VekAds.s_interstitial);
        Assert.Equal(1, CallCount(Inter1, "interstitial create"));

        VekAds.ShowInterstitial();
        Assert.True(VekAds.s_interstitial_used);
        // A loaded ad is shown once only; this call still counts an occasion but shows nothing.
        VekAds.ShowInterstitial();
        Assert.Single(Ads.ShownAdUnits);

        // Set before the request, so that the replacement gets no ad and stays unloaded.
        ScriptUnit(Inter1, new AdUnitScript { Fill = false });
        VekAds.RequestInterstitial();
        Assert.True(held!.IsDestroyed);
        Assert.False(VekAds.s_interstitial_used);
        Assert.False(VekAds.s_playing_interstitial_ad);
        var unfilled = VekAds.s_interstitial;
        Host.RunFrames(2);
        Assert.False(unfilled!.IsLoaded);

        VekAds.RequestInterstitial();
        Assert.True(unfilled.IsDestroyed);
        Assert.NotSame(unfilled, VekAds.s_interstitial);
        // Three created: the shown one, the unfilled one and its successor. The first two were
        // destroyed, the last is still held.
        Assert.Equal(3, CallCount(Inter1, "interstitial create"));
        Assert.Equal(2, CallCount(Inter1, "interstitial destroy"));
    }

    [Fact]
    public void Clearing_the_ad_views_destroys_the_held_interstitial_and_banner_calls_do_nothing()
    {
        SecurePrefs.SetInt(VekAds.c_key_ads_inter_show_cnt, 10);
        StartAds();
        VekAds.RequestInterstitial();
        Host.RunFrames(2);
        var calls = Ads.Calls.Count;

        VekAds.ShowBannerAds();
        VekAds.HideBannerAds();
        Assert.Equal(calls, Ads.Calls.Count);

        VekAds.ClearAdsViews();
        Assert.Null(VekAds.s_interstitial);
        Assert.Equal("interstitial destroy", Ads.CallsFor(Inter1)[^1]);
        // With no ad held, showing is a harmless call that must not bring up the destroyed one.
        VekAds.ShowInterstitial();
        Assert.Empty(Ads.ShownAdUnits);
    }
}
