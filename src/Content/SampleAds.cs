using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample menu's advertising, in place of the main menu's start and the result screen: the menu
/// starts advertising; on the first visit it offers the victory video once it has loaded and reports
/// the outcome; after a mission it reports whether the result page's interstitial was shown.
/// </summary>
public sealed class SampleAds : Behaviour
{
    /// <summary>Longest the menu waits for the video to load.</summary>
    public float video_wait = 0.4f;

    /// <summary>Most frames the sample waits for the result page to ask for its interstitial.</summary>
    private const int ResultFramesWait = 10;

    protected override void Start() => StartRoutine(AdsCR());

    private IEnumerator AdsCR()
    {
        VekAds.InitAds();
        if (!VekAds.HasAds())
        {
            Log.Info("Ads: none on this device (" + WhyNone() + ")");
            yield break;
        }
        if (globals.s_game_finished_reason != GameFinishedReason.GFR_NONE)
        {
            // The result page asks for its interstitial a frame after it opens; the sample only reports.
            int before = VekAds.s_ads_inter_show_cnt;
            for (int i = 0; i < ResultFramesWait && VekAds.s_ads_inter_show_cnt == before && !VekAds.s_playing_interstitial_ad; i++)
                yield return null;
            string count = VekAds.s_ads_inter_show_cnt.ToString(CultureInfo.InvariantCulture);
            Log.Info(VekAds.s_playing_interstitial_ad
                ? "Ads: result " + count + " counted, interstitial shown from " + VekAds.s_interstitial!.AdUnitId
                : "Ads: result " + count + " counted, no interstitial (the first comes at result "
                    + (VekAds.s_ads_inter_1_delay_cnt + 1).ToString(CultureInfo.InvariantCulture) + ")");
            yield break;
        }
        float start = Time.UnscaledTime;
        while (!VekAds.IsRewardedAdVictoryLoaded() && Time.UnscaledTime - start < video_wait)
            yield return null;
        if (!VekAds.HasAds())
        {
            // The downloaded black list may arrive while the video loads.
            Log.Info("Ads: none on this device (" + WhyNone() + ")");
            yield break;
        }
        if (!VekAds.IsRewardedAdVictoryLoaded())
        {
            Log.Info("Ads: no victory video loaded");
            yield break;
        }
        Log.Info("Ads: victory video loaded, shown");
        VekAds.ShowVideoAd(result => Log.Info("Ads: victory video " + (result == VekAdsShowResult.Finished ? "watched to the reward" : "closed without the reward")),
            RewardedAdType.Victory);
    }

    private static string WhyNone()
    {
        if (VekAds.s_no_ads_purchased)
            return "no-ads bought";
        if (GlobalEx.s_android_tv)
            return "a TV device";
        return "device model \"" + SystemInfo.DeviceModel + "\" black-listed";
    }
}
