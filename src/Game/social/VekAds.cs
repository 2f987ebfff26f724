namespace Game;

/// <summary>Interstitial and rewarded-video advertising.</summary>
public static class VekAds
{
    /// <summary>Coins granted for an achievements video.</summary>
    public static int s_video_ad_coins = 1500;

    /// <summary>Gems granted for an achievements video.</summary>
    public static int s_video_ad_ingots = 2;

    /// <summary>Re-reads the advertising amounts from remote tuning, each with its current value as default.</summary>
    public static void UpdateFromGameData()
    {
        s_video_ad_coins = GameDataWrapper.DeserializeKey("s_video_ad_coins", s_video_ad_coins);
        s_video_ad_ingots = GameDataWrapper.DeserializeKey("s_video_ad_ingots", s_video_ad_ingots);
    }

    /// <summary>Banner ads are not shown in this game.</summary>
    public static void ShowBannerAds()
    {
    }
}
