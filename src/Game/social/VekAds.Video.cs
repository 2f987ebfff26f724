using System.Collections;
using Engine;

namespace Game;

public partial class VekAds
{
    public const string c_wait_routine = nameof(WaitTillVideoAdClosedCR);

    // Written by the SDK's event handlers on whatever thread it raises them, read by the waiting routine.
    private volatile bool m_rewarded_finished;
    private volatile bool m_video_closed;

    // The ad whose events count: a forgotten ad may still report a late reward or close.
    private volatile RewardedAd? m_shown_ad;

    /// <summary>The callback of the video being shown; called once on the main thread with its outcome.</summary>
    public Action<VekAdsShowResult>? result_callback { get; set; }

    /// <summary>Reads the video provider from tuning and, for the SDK, requests every allowed slot that has no ad object.</summary>
    public void InitVideoAds()
    {
        s_video_ad_type = (eVekVideoAdType)GameDataWrapper.DeserializeKey("s_ads_video_type", (int)s_video_ad_type);
        if (s_video_ad_type != eVekVideoAdType.VAT_ADMOB)
            return;
        for (int i = 0; i < s_rewarded_ad_info_list.Length; i++)
        {
            var info = s_rewarded_ad_info_list[i];
            if (info.allowed && info.rewarded_ad is null)
                RequestRewardedAd((RewardedAdType)i);
        }
    }

    /// <summary>Creates and loads a fresh rewarded ad for the slot; a previous one is replaced.</summary>
    public void RequestRewardedAd(RewardedAdType _ad_type)
    {
        if (!IsSlot(_ad_type) || !HasAds())
            return;
        var sdk = Sdk;
        if (sdk is null)
            return;
        var info = s_rewarded_ad_info_list[(int)_ad_type];
        var ad = sdk.CreateRewarded(info.ad_unit);
        ad.Closed += () => HandleRewardAdClosed(ad, EventArgs.Empty);
        ad.RewardEarned += reward => HandleRewardAdRewarded(ad, reward);
        ad.Load();
        info.rewarded_ad = ad;
    }

    /// <summary>Loads again every allowed slot whose ad object exists but is not loaded.</summary>
    public static void ReloadAds()
    {
        for (int i = 0; i < s_rewarded_ad_info_list.Length; i++)
        {
            var info = s_rewarded_ad_info_list[i];
            if (info.allowed && info.rewarded_ad is { IsLoaded: false } ad)
                ad.Load();
        }
    }

    /// <summary>The component exists, advertising is on, the SDK shows videos and the slot is allowed and holds an ad object.</summary>
    public static bool IsRewardedAdInitialized(RewardedAdType _reward_ad_type) =>
        s_instance != null && HasAds() && s_video_ad_type == eVekVideoAdType.VAT_ADMOB && IsSlot(_reward_ad_type)
        && s_rewarded_ad_info_list[(int)_reward_ad_type] is { allowed: true, rewarded_ad: not null };

    /// <summary>The same, and the slot's ad is loaded.</summary>
    public static bool IsRewardedAdLoaded(RewardedAdType _reward_ad_type) =>
        IsRewardedAdInitialized(_reward_ad_type) && s_rewarded_ad_info_list[(int)_reward_ad_type].rewarded_ad!.IsLoaded;

    public static bool IsRewardedAdVictoryLoaded() =>
        IsRewardedAdInitialized(RewardedAdType.Victory) && IsRewardedAdLoaded(RewardedAdType.Victory);

    public static bool IsRewardedAdAchievementsLoaded() =>
        IsRewardedAdInitialized(RewardedAdType.Achievements) && IsRewardedAdLoaded(RewardedAdType.Achievements);

    /// <summary>
    /// Shows a rewarded video of the slot; the callback is called once, on the main thread, with the
    /// outcome, or never when nothing could be shown (no component, another provider, a slot not
    /// allowed, empty or not loaded).
    /// </summary>
    public static void ShowVideoAd(Action<VekAdsShowResult>? _resultCallback, RewardedAdType _rewarded_ad_type)
    {
        s_playing_video_ad = false;
        var instance = s_instance;
        if (instance == null)
            return;
        instance.result_callback = _resultCallback;
        switch (s_video_ad_type)
        {
            case eVekVideoAdType.VAT_ADMOB:
                instance.ShowAdmobVideoAd(_rewarded_ad_type);
                break;
            case eVekVideoAdType.VAT_ENGINE:
            case eVekVideoAdType.VAT_ENGINE_SKIP:
                instance.ShowEngineVideoAd();
                break;
        }
    }

    /// <summary>The SDK path of <see cref="ShowVideoAd"/>.</summary>
    public void ShowAdmobVideoAd(RewardedAdType _rewarded_ad_type)
    {
        if (!IsRewardedAdInitialized(_rewarded_ad_type) || !IsRewardedAdLoaded(_rewarded_ad_type))
            return;
        var ad = s_rewarded_ad_info_list[(int)_rewarded_ad_type].rewarded_ad!;
        s_playing_video_ad = true;
        s_last_shown_rewarded_ad_type = _rewarded_ad_type;
        m_rewarded_finished = false;
        m_video_closed = false;
        m_shown_ad = ad;
        StopRoutine(c_wait_routine);
        StartRoutine(c_wait_routine);
        ad.Show();
    }

    /// <summary>The engine's own video providers show nothing.</summary>
    public void ShowEngineVideoAd()
    {
    }

    /// <summary>SDK event, any thread: the shown video earned its reward.</summary>
    public void HandleRewardAdRewarded(object? sender, AdReward args)
    {
        if (ReferenceEquals(sender, m_shown_ad))
            m_rewarded_finished = true;
    }

    /// <summary>SDK event, any thread: the shown video closed.</summary>
    public void HandleRewardAdClosed(object? sender, EventArgs args)
    {
        if (ReferenceEquals(sender, m_shown_ad))
            m_video_closed = true;
    }

    /// <summary>Waits for the close, then on the main thread reports the outcome and requests the slot again.</summary>
    private IEnumerator WaitTillVideoAdClosedCR()
    {
        while (!m_video_closed)
            yield return null;
        yield return null;
        yield return null;
        var slot = s_last_shown_rewarded_ad_type;
        s_rewarded_ad_info_list[(int)slot].rewarded_ad = null;
        var callback = result_callback;
        if (callback is not null)
        {
            try
            {
                callback(m_rewarded_finished ? VekAdsShowResult.Finished : VekAdsShowResult.Failed);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        yield return null;
        yield return null;
        s_playing_video_ad = false;
        if (s_video_ad_type == eVekVideoAdType.VAT_ADMOB)
            RequestRewardedAd(slot);
    }

    private static bool IsSlot(RewardedAdType _ad_type) => _ad_type >= 0 && (int)_ad_type < s_rewarded_ad_info_list.Length;
}
