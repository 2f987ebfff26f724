namespace Engine;

/// <summary>How the local ads stand-in serves an ad unit.</summary>
public sealed record AdUnitScript
{
    /// <summary>A load finds an ad; false answers "no fill".</summary>
    public bool Fill { get; init; } = true;

    /// <summary>Seconds of real time a load takes.</summary>
    public double LoadLatencySeconds { get; init; }

    /// <summary>Seconds of real time between opening and closing a shown ad.</summary>
    public double ShowSeconds { get; init; }

    /// <summary>The player closes a rewarded ad before its end: no reward.</summary>
    public bool ClosedEarly { get; init; }

    public string RewardType { get; init; } = "coins";

    public double RewardAmount { get; init; } = 1;
}

/// <summary>What the local ads stand-in does: a script for every unit and overrides per unit id.</summary>
public sealed class AdsScript
{
    public AdUnitScript Default { get; set; } = new();

    public Dictionary<string, AdUnitScript> Units { get; } = new(StringComparer.Ordinal);

    /// <summary>The SDK fails to start.</summary>
    public bool InitializeFails { get; set; }

    public AdUnitScript For(string adUnitId) => Units.TryGetValue(adUnitId, out var s) ? s : Default;
}

/// <summary>
/// The ads SDK of the headless host: ads load, show and close by the script, in frame steps; an
/// ad shows once and must be loaded again. Shown ads are recorded by unit id.
/// </summary>
public sealed class LocalAds : IAds
{
    private readonly PlatformModule m_platform;
    private readonly List<string> m_shown = new();

    public LocalAds(PlatformModule platform)
    {
        m_platform = platform ?? throw new ArgumentNullException(nameof(platform));
    }

    public AdsScript Script { get; set; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>Unit ids of the ads opened, oldest first.</summary>
    public IReadOnlyList<string> ShownAdUnits => m_shown;

    public void Initialize(string applicationId, Action<bool>? done)
    {
        bool ok = !Script.InitializeFails && !string.IsNullOrEmpty(applicationId);
        m_platform.Dispatch.Post(0, () =>
        {
            IsInitialized |= ok;
            done?.Invoke(ok);
        });
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitial(this, adUnitId);

    public RewardedAd CreateRewarded(string adUnitId) => new LocalRewarded(this, adUnitId);

    // Shared by both kinds: a load in flight or done, and one show per load.
    private sealed class AdState
    {
        public bool Loading;
        public bool Loaded;
    }

    private void Load(Ad ad, AdState state, Action loaded, Action<string> failed)
    {
        if (ad.IsDestroyed || state.Loading || state.Loaded)
            return;
        var script = Script.For(ad.AdUnitId);
        state.Loading = true;
        m_platform.Dispatch.Post(script.LoadLatencySeconds, () =>
        {
            state.Loading = false;
            if (ad.IsDestroyed)
                return;
            if (script.Fill && !string.IsNullOrEmpty(ad.AdUnitId))
            {
                state.Loaded = true;
                loaded();
            }
            else
            {
                failed("no fill");
            }
        });
    }

    private void Show(Ad ad, AdState state, Action opened, Action<string> failedToShow, Action? rewarded, Action closed)
    {
        if (ad.IsDestroyed)
            return;
        if (!state.Loaded)
        {
            m_platform.Dispatch.Post(0, () => failedToShow("not loaded"));
            return;
        }
        var script = Script.For(ad.AdUnitId);
        state.Loaded = false;
        m_shown.Add(ad.AdUnitId);
        m_platform.Dispatch.Post(0, opened);
        m_platform.Dispatch.Post(script.ShowSeconds, () =>
        {
            if (rewarded is not null && !script.ClosedEarly)
                rewarded();
            closed();
        });
    }

    private sealed class LocalInterstitial : InterstitialAd
    {
        private readonly LocalAds m_ads;
        private readonly AdState m_state = new();

        public LocalInterstitial(LocalAds ads, string adUnitId) : base(adUnitId)
        {
            m_ads = ads;
        }

        public override bool IsLoaded => !IsDestroyed && m_state.Loaded;

        public override void Load() => m_ads.Load(this, m_state, RaiseLoaded, RaiseFailedToLoad);

        public override void Show() => m_ads.Show(this, m_state, RaiseOpened, RaiseFailedToShow, null, RaiseClosed);
    }

    private sealed class LocalRewarded : RewardedAd
    {
        private readonly LocalAds m_ads;
        private readonly AdState m_state = new();

        public LocalRewarded(LocalAds ads, string adUnitId) : base(adUnitId)
        {
            m_ads = ads;
        }

        public override bool IsLoaded => !IsDestroyed && m_state.Loaded;

        public override void Load() => m_ads.Load(this, m_state, RaiseLoaded, RaiseFailedToLoad);

        public override void Show()
        {
            var script = m_ads.Script.For(AdUnitId);
            var reward = new AdReward(script.RewardType, script.RewardAmount);
            m_ads.Show(this, m_state, RaiseOpened, RaiseFailedToShow, () => RaiseRewardEarned(reward), RaiseClosed);
        }
    }
}
