namespace Engine;

/// <summary>The reward of a rewarded ad watched to its end.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// An ad of one ad unit: load it, test that it is loaded, show it once. Its events come once per
/// load or show: loaded or failed to load; opened (or failed to show) and closed. The local
/// stand-in raises them in frame steps on the main thread unless its script asks for the events of
/// a show on a worker thread, as a phone's SDK raises them; handlers must then only record them.
/// </summary>
public abstract class Ad
{
    protected Ad(string adUnitId)
    {
        AdUnitId = adUnitId ?? "";
    }

    public string AdUnitId { get; }

    /// <summary>Loaded and not yet shown.</summary>
    public abstract bool IsLoaded { get; }

    private volatile bool m_destroyed;

    /// <summary>Destroyed; read by the stand-ins' worker threads too.</summary>
    public bool IsDestroyed => m_destroyed;

    public event Action? Loaded;

    /// <summary>The load ended without an ad (the text says why: no fill, network).</summary>
    public event Action<string>? FailedToLoad;

    public event Action? Opened;

    /// <summary>Show was asked while no ad was loaded (the text says why); nothing was shown.</summary>
    public event Action<string>? FailedToShow;

    public event Action? Closed;

    /// <summary>Loads an ad; a load already running or an ad already loaded stays.</summary>
    public abstract void Load();

    /// <summary>Shows the loaded ad; without one, <see cref="FailedToShow"/> comes instead.</summary>
    public abstract void Show();

    /// <summary>Forgets the ad; no event comes after this.</summary>
    public virtual void Destroy() => m_destroyed = true;

    protected void RaiseLoaded() => Raise(Loaded);

    protected void RaiseFailedToLoad(string reason) => Raise(FailedToLoad, reason);

    protected void RaiseOpened() => Raise(Opened);

    protected void RaiseFailedToShow(string reason) => Raise(FailedToShow, reason);

    protected void RaiseClosed() => Raise(Closed);

    protected void Raise(Action? handler)
    {
        if (IsDestroyed || handler is null)
            return;
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    protected void Raise<T>(Action<T>? handler, T value)
    {
        if (IsDestroyed || handler is null)
            return;
        try
        {
            handler(value);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}

/// <summary>A full-screen ad shown between screens.</summary>
public abstract class InterstitialAd : Ad
{
    protected InterstitialAd(string adUnitId) : base(adUnitId)
    {
    }
}

/// <summary>A video ad that rewards the player for watching it to its end.</summary>
public abstract class RewardedAd : Ad
{
    protected RewardedAd(string adUnitId) : base(adUnitId)
    {
    }

    /// <summary>The player watched to the reward; usually before <see cref="Ad.Closed"/>, on some devices just after it.</summary>
    public event Action<AdReward>? RewardEarned;

    protected void RaiseRewardEarned(AdReward reward) => Raise(RewardEarned, reward);
}

/// <summary>The mobile ads SDK.</summary>
public interface IAds
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK with the ads application id; the answer says whether it started.</summary>
    void Initialize(string applicationId, Action<bool>? done);

    InterstitialAd CreateInterstitial(string adUnitId);

    RewardedAd CreateRewarded(string adUnitId);
}

/// <summary>
/// The ads application id and the ad-unit ids by the game's role names. A role without an id
/// gets a local id built from its name, which the local stand-in serves like any other.
/// </summary>
public sealed class AdsSettings
{
    public string ApplicationId { get; set; } = "local-ads-app";

    public Dictionary<string, string> AdUnits { get; } = new(StringComparer.Ordinal);

    /// <summary>The ad-unit id of a role.</summary>
    public string UnitFor(string role) => AdUnits.TryGetValue(role, out var id) && !string.IsNullOrEmpty(id) ? id : "local-ad-unit/" + role;
}
