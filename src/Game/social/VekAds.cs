using Engine;

namespace Game;

/// <summary>
/// The game's gateway to the mobile ads SDK: interstitials paced by a persisted count of mission
/// results, and rewarded videos in two placements whose outcome goes to the caller's callback.
/// Everything is static; one component on the kept object "0_VekAds" carries the SDK's event
/// handlers, the callback of the video being shown and the routine that waits for its close.
/// </summary>
public partial class VekAds : Behaviour
{
    /// <summary>Which provider shows rewarded videos.</summary>
    public enum eVekVideoAdType
    {
        VAT_NONE = 0,
        VAT_ENGINE = 1,
        VAT_ENGINE_SKIP = 2,
        VAT_ADMOB = 3,
    }

    /// <summary>One rewarded placement: its SDK ad object (none until requested), whether it is offered, and its ad unit.</summary>
    public sealed class RewardedAdInfo
    {
        public RewardedAd? rewarded_ad;
        public bool allowed;
        public string ad_unit;

        public RewardedAdInfo(bool _allowed, string _ad_unit)
        {
            allowed = _allowed;
            ad_unit = _ad_unit ?? "";
        }
    }

    public const string ObjectName = "0_VekAds";
    public const string c_key_ads_inter_show_cnt = "s_ads_inter_show_cnt";
    public const string c_default_black_list = "tv,box,bravia,telebee,technicolor lmt,skyworth asia,panasonic asia,sharp lc-le580x";

    /// <summary>Role names of the ad units in the platform's ads settings.</summary>
    public const string c_role_interstitial_1 = "interstitial_1";
    public const string c_role_interstitial_2 = "interstitial_2";
    public const string c_role_interstitial_3 = "interstitial_3";
    public const string c_role_interstitial_4 = "interstitial_4";
    public const string c_role_rewarded_victory = "rewarded_victory";
    public const string c_role_rewarded_achievements = "rewarded_achievements";

    /// <summary>The counter stops here: at most this value is raised by one more.</summary>
    public const int c_max_counted_show_cnt = 999999;

    /// <summary>Coins granted for an achievements video.</summary>
    public static int s_video_ad_coins = 1500;

    /// <summary>Gems granted for an achievements video.</summary>
    public static int s_video_ad_ingots = 2;

    /// <summary>The ads application id and the interstitial units of the four pacing tiers; empty ones are taken from the ads settings by the first effective <see cref="InitAds"/>.</summary>
    public static string s_admob_app_id = "";
    public static string s_admob_interstitial_ad_unit_1 = "";
    public static string s_admob_interstitial_ad_unit_2 = "";
    public static string s_admob_interstitial_ad_unit_3 = "";
    public static string s_admob_interstitial_ad_unit_4 = "";

    /// <summary>The rewarded slots, indexed by <see cref="RewardedAdType"/>.</summary>
    public static RewardedAdInfo[] s_rewarded_ad_info_list = NewRewardedSlots();

    public static VekAds? s_instance;

    public static bool s_playing_interstitial_ad;
    public static bool s_playing_video_ad;
    public static bool s_no_ads_purchased;
    public static bool s_no_inter_ads_purchased;

    /// <summary>The interstitial loaded for the next show, and whether it has been shown.</summary>
    public static InterstitialAd? s_interstitial;
    public static bool s_interstitial_used;

    /// <summary>Pacing thresholds on the show counter.</summary>
    public static int s_ads_inter_1_delay_cnt = 5;
    public static int s_ads_inter_2_delay_cnt = 50;
    public static int s_ads_inter_3_delay_cnt = 250;
    public static int s_ads_inter_4_delay_cnt = 1000;

    public static bool s_ads_initialized;
    public static bool s_ads_inter_black_listed;

    /// <summary>Interstitial occasions counted so far (shown mission results), kept in the encrypted store.</summary>
    public static int s_ads_inter_show_cnt;

    public static RewardedAdType s_last_shown_rewarded_ad_type = RewardedAdType.Victory;
    public static eVekVideoAdType s_video_ad_type = eVekVideoAdType.VAT_ADMOB;

    /// <summary>False with the no-ads reward owned, on a TV device, or on a black-listed device model.</summary>
    public static bool HasAds() => !s_no_ads_purchased && !GlobalEx.s_android_tv && !s_ads_inter_black_listed;

    /// <summary>
    /// Start of advertising, called every time the main menu opens: the first effective call makes
    /// the component and reads the show counter, later ones reload the slots whose ad did not load.
    /// </summary>
    public static void InitAds()
    {
        if (!HasAds())
            return;
        if (s_ads_initialized)
        {
            ReloadAds();
            return;
        }
        s_ads_initialized = true;
        TakeUnitsFromSettings();
        CreateInstance();
        s_ads_inter_show_cnt = SecurePrefs.GetInt(c_key_ads_inter_show_cnt, 0);
    }

    /// <summary>Makes the kept object "0_VekAds" with the component; nothing when one exists.</summary>
    public static void CreateInstance()
    {
        if (s_instance != null)
            return;
        var go = new SceneObject(ObjectName);
        s_instance = go.AddComponent<VekAds>();
        DontDestroyOnLoad(go);
    }

    /// <summary>Does nothing: the game shows no banners.</summary>
    public static void ShowBannerAds()
    {
    }

    /// <summary>Does nothing: the game shows no banners.</summary>
    public static void HideBannerAds()
    {
    }

    /// <summary>True while an interstitial or a rewarded video is on screen.</summary>
    public static bool IsPlayingAd() => s_playing_interstitial_ad || s_playing_video_ad;

    /// <summary>The ads SDK of the running host, or none without one.</summary>
    private static IAds? Sdk => Platform.Ads;

    protected override void Awake()
    {
        if (s_instance == null)
            s_instance = this;
    }

    /// <summary>The first frame: the SDK starts with the application id and the allowed slots are requested.</summary>
    protected override void Start()
    {
        Sdk?.Initialize(s_admob_app_id, ok =>
        {
            if (!ok)
                Log.Warning("Ads: the SDK did not start with application id \"" + s_admob_app_id + "\".");
        });
        InitVideoAds();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    private static RewardedAdInfo[] NewRewardedSlots() =>
    [
        new RewardedAdInfo(true, ""),
        new RewardedAdInfo(false, ""),
    ];

    /// <summary>Fills every id still empty from the platform's ads settings.</summary>
    private static void TakeUnitsFromSettings()
    {
        var settings = Platform.AdsSettings;
        if (settings is null)
            return;
        if (string.IsNullOrEmpty(s_admob_app_id))
            s_admob_app_id = settings.ApplicationId;
        s_admob_interstitial_ad_unit_1 = Unit(s_admob_interstitial_ad_unit_1, settings, c_role_interstitial_1);
        s_admob_interstitial_ad_unit_2 = Unit(s_admob_interstitial_ad_unit_2, settings, c_role_interstitial_2);
        s_admob_interstitial_ad_unit_3 = Unit(s_admob_interstitial_ad_unit_3, settings, c_role_interstitial_3);
        s_admob_interstitial_ad_unit_4 = Unit(s_admob_interstitial_ad_unit_4, settings, c_role_interstitial_4);
        var victory = s_rewarded_ad_info_list[(int)RewardedAdType.Victory];
        victory.ad_unit = Unit(victory.ad_unit, settings, c_role_rewarded_victory);
        var achievements = s_rewarded_ad_info_list[(int)RewardedAdType.Achievements];
        achievements.ad_unit = Unit(achievements.ad_unit, settings, c_role_rewarded_achievements);
    }

    private static string Unit(string current, AdsSettings settings, string role) =>
        string.IsNullOrEmpty(current) ? settings.UnitFor(role) : current;

    /// <summary>The run's start state: no component, no ads held, the start thresholds and amounts.</summary>
    public static void ResetStatics()
    {
        s_video_ad_coins = 1500;
        s_video_ad_ingots = 2;
        s_admob_app_id = "";
        s_admob_interstitial_ad_unit_1 = "";
        s_admob_interstitial_ad_unit_2 = "";
        s_admob_interstitial_ad_unit_3 = "";
        s_admob_interstitial_ad_unit_4 = "";
        s_rewarded_ad_info_list = NewRewardedSlots();
        s_instance = null;
        s_playing_interstitial_ad = false;
        s_playing_video_ad = false;
        s_no_ads_purchased = false;
        s_no_inter_ads_purchased = false;
        s_interstitial = null;
        s_interstitial_used = false;
        s_ads_inter_1_delay_cnt = 5;
        s_ads_inter_2_delay_cnt = 50;
        s_ads_inter_3_delay_cnt = 250;
        s_ads_inter_4_delay_cnt = 1000;
        s_ads_initialized = false;
        s_ads_inter_black_listed = false;
        s_ads_inter_show_cnt = 0;
        s_last_shown_rewarded_ad_type = RewardedAdType.Victory;
        s_video_ad_type = eVekVideoAdType.VAT_ADMOB;
    }
}
