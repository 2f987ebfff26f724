using Engine;

namespace Game;

public partial class VekAds
{
    /// <summary>
    /// Prepares an interstitial for the next show, by pacing: a held one that is loaded and not yet
    /// shown stays; otherwise the counter chooses the unit of its tier, or nothing below the first.
    /// </summary>
    public static void RequestInterstitial()
    {
        s_playing_interstitial_ad = false;
        if (!HasAds() || s_no_inter_ads_purchased || s_ads_inter_black_listed)
            return;
        if (s_interstitial is not null)
        {
            if (!s_interstitial_used && s_interstitial.IsLoaded)
                return;
            s_interstitial.Destroy();
            s_interstitial = null;
            s_interstitial_used = false;
        }
        if (s_ads_inter_show_cnt < s_ads_inter_1_delay_cnt)
            return;
        var sdk = Sdk;
        if (sdk is null)
            return;
        s_interstitial = sdk.CreateInterstitial(InterstitialUnitFor(s_ads_inter_show_cnt));
        s_interstitial.Load();
    }

    /// <summary>The unit of the counter's pacing tier.</summary>
    public static string InterstitialUnitFor(int _show_cnt)
    {
        if (_show_cnt >= s_ads_inter_4_delay_cnt)
            return s_admob_interstitial_ad_unit_4;
        if (_show_cnt >= s_ads_inter_3_delay_cnt)
            return s_admob_interstitial_ad_unit_3;
        if (_show_cnt < s_ads_inter_2_delay_cnt)
            return s_admob_interstitial_ad_unit_1;
        return s_admob_interstitial_ad_unit_2;
    }

    /// <summary>
    /// Counts one occasion (a shown mission result) and shows the prepared interstitial when the
    /// counter is past the first threshold.
    /// </summary>
    public static void ShowInterstitial()
    {
        if (!HasAds() || s_no_inter_ads_purchased)
            return;
        if (s_ads_inter_show_cnt <= c_max_counted_show_cnt)
        {
            s_ads_inter_show_cnt++;
            SecurePrefs.SetInt(c_key_ads_inter_show_cnt, s_ads_inter_show_cnt);
        }
        var ad = s_interstitial;
        if (s_ads_inter_show_cnt > s_ads_inter_1_delay_cnt && !s_ads_inter_black_listed && ad is not null && !s_interstitial_used && ad.IsLoaded)
        {
            s_playing_interstitial_ad = true;
            s_interstitial_used = true;
            ad.Show();
        }
    }

    /// <summary>Destroys the prepared interstitial (before the game reloads for a new orientation).</summary>
    public static void ClearAdsViews()
    {
        if (s_interstitial is null)
            return;
        s_interstitial.Destroy();
        s_interstitial = null;
        s_interstitial_used = false;
    }
}
