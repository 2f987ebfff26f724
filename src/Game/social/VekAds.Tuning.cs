using Engine;

namespace Game;

public partial class VekAds
{
    /// <summary>
    /// Applies remote tuning: the pacing thresholds, the video reward, which placements are offered,
    /// the provider and the black list of device models. Nothing changes once advertising is off.
    /// </summary>
    public static void UpdateFromGameData()
    {
        if (!HasAds())
            return;
        s_ads_inter_1_delay_cnt = GameDataWrapper.DeserializeKey("s_ads_inter_1_delay_cnt", s_ads_inter_1_delay_cnt);
        s_ads_inter_2_delay_cnt = GameDataWrapper.DeserializeKey("s_ads_inter_2_delay_cnt", s_ads_inter_2_delay_cnt);
        s_ads_inter_3_delay_cnt = GameDataWrapper.DeserializeKey("s_ads_inter_3_delay_cnt", s_ads_inter_3_delay_cnt);
        s_ads_inter_4_delay_cnt = GameDataWrapper.DeserializeKey("s_ads_inter_4_delay_cnt", s_ads_inter_4_delay_cnt);
        s_video_ad_coins = GameDataWrapper.DeserializeKey("s_video_ad_coins", s_video_ad_coins);
        s_video_ad_ingots = GameDataWrapper.DeserializeKey("s_video_ad_ingots", s_video_ad_ingots);

        var achievements = s_rewarded_ad_info_list[(int)RewardedAdType.Achievements];
        bool achievements_allowed = achievements.allowed;
        for (int i = 0; i < s_rewarded_ad_info_list.Length; i++)
        {
            var info = s_rewarded_ad_info_list[i];
            string key = "s_video_ad_" + VekJSON.Name((RewardedAdType)i).ToLowerInvariant();
            info.allowed = GameDataWrapper.DeserializeKey(key, info.allowed ? 1 : 0) == 1;
        }
        if (achievements_allowed && !achievements.allowed && NotificationsWrapper.Instance is { } badges)
        {
            badges.SetNotificationsCount(GameNotificationType.VideoAd, 0);
            badges.VideoAdChanged();
        }

        s_ads_inter_black_listed = IsBlackListed(GameDataWrapper.DeserializeKey("s_ads_inter_black_listed", c_default_black_list), SystemInfo.DeviceModel);

        if (s_instance != null && HasAds())
            s_instance.InitVideoAds();
    }

    /// <summary>
    /// Whether the device model (in lower case; one blank when empty) contains a fragment of the
    /// comma list; fragments are compared as they stand and empty ones never match.
    /// </summary>
    public static bool IsBlackListed(string? _black_list, string? _device_model)
    {
        if (string.IsNullOrEmpty(_black_list))
            return false;
        string model = (_device_model ?? "").ToLowerInvariant();
        if (model.Length == 0)
            model = " ";
        foreach (var fragment in _black_list.Split(','))
        {
            if (fragment.Length > 0 && model.Contains(fragment, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
