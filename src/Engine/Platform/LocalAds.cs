namespace Engine;

/// <summary>How a shown rewarded ad of the local stand-in ends.</summary>
public enum RewardedEnding
{
    /// <summary>Watched to its end: the reward, then the close.</summary>
    RewardThenClose = 0,

    /// <summary>Closed before its end: no reward.</summary>
    CloseOnly = 1,

    /// <summary>Watched to its end, but the SDK reports the reward only after the close.</summary>
    CloseThenLateReward = 2,
}

/// <summary>How the local ads stand-in serves an ad unit.</summary>
public sealed record AdUnitScript
{
    /// <summary>A load finds an ad; false answers "no fill".</summary>
    public bool Fill { get; init; } = true;

    /// <summary>Seconds of real time a load takes.</summary>
    public double LoadLatencySeconds { get; init; }

    /// <summary>Seconds of real time between opening and closing a shown ad.</summary>
    public double ShowSeconds { get; init; }

    /// <summary>The player closes a rewarded ad before its end: no reward (the same as <see cref="RewardedEnding.CloseOnly"/>).</summary>
    public bool ClosedEarly { get; init; }

    /// <summary>How a shown rewarded ad ends; <see cref="ClosedEarly"/> overrides it.</summary>
    public RewardedEnding Ending { get; init; }

    /// <summary>Seconds between the reward and the close of an ad watched to its end.</summary>
    public double RewardLeadSeconds { get; init; }

    /// <summary>Seconds between the close and a late reward.</summary>
    public double LateRewardSeconds { get; init; }

    /// <summary>
    /// The events of a show (opened, reward, closed) come on a worker thread, their delays counted
    /// on the machine's clock from the show, instead of in frame steps on the main thread.
    /// </summary>
    public bool WorkerThread { get; init; }

    public string RewardType { get; init; } = "coins";

    public double RewardAmount { get; init; } = 1;

    /// <summary>The ending a rewarded ad of this unit takes.</summary>
    public RewardedEnding EffectiveEnding => ClosedEarly ? RewardedEnding.CloseOnly : Ending;
}

/// <summary>What the local ads stand-in does: a script for every unit and overrides per unit id.</summary>
public sealed class AdsScript
{
    public AdUnitScript Default { get; set; } = new();

    public Dictionary<string, AdUnitScript> Units { get; } = new(StringComparer.Ordinal);

    /// <summary>The SDK fails to start.</summary>
    public bool InitializeFails { get; set; }

    /// <summary>
    /// Only the unit ids in <see cref="Units"/> may be used: a create, load, show or destroy for any
    /// other is recorded in <see cref="LocalAds.UnscriptedCalls"/> and throws, so a test notices it.
    /// </summary>
    public bool RefuseUnscripted { get; set; }

    public AdUnitScript For(string adUnitId) => Units.TryGetValue(adUnitId, out var s) ? s : Default;
}

/// <summary>A call of the ads SDK for a unit id that the script does not serve.</summary>
public sealed class UnscriptedAdCallException(string message) : InvalidOperationException(message);

/// <summary>
/// The ads SDK of the headless host: ads load, show and close by the script, in frame steps (or,
/// when a unit's script says so, the events of a show on a worker thread); an ad shows once and must
/// be loaded again. Every call is recorded by unit id, and shown ads in order.
/// </summary>
public sealed class LocalAds : IAds
{
    private readonly PlatformModule m_platform;
    private readonly List<string> m_shown = new();
    private readonly List<string> m_initializations = new();
    private readonly List<string> m_calls = new();
    private readonly Dictionary<string, List<string>> m_calls_by_unit = new(StringComparer.Ordinal);
    private readonly List<string> m_unscripted = new();
    private int m_worker_shows;

    public LocalAds(PlatformModule platform)
    {
        m_platform = platform ?? throw new ArgumentNullException(nameof(platform));
    }

    public AdsScript Script { get; set; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>Unit ids of the ads opened, oldest first.</summary>
    public IReadOnlyList<string> ShownAdUnits => m_shown;

    /// <summary>The application ids the SDK was started with, oldest first.</summary>
    public IReadOnlyList<string> Initializations => m_initializations;

    /// <summary>Every call as "kind call unit" ("rewarded load u-1"), oldest first.</summary>
    public IReadOnlyList<string> Calls => m_calls;

    /// <summary>Calls refused because the script does not serve their unit id.</summary>
    public IReadOnlyList<string> UnscriptedCalls => m_unscripted;

    /// <summary>Shows whose worker-thread events have not all been raised yet.</summary>
    public int WorkerShowsInFlight => Volatile.Read(ref m_worker_shows);

    /// <summary>The calls made for one unit id, as "kind call" ("interstitial create"), oldest first.</summary>
    public IReadOnlyList<string> CallsFor(string adUnitId) =>
        m_calls_by_unit.TryGetValue(adUnitId ?? "", out var list) ? list : Array.Empty<string>();

    /// <summary>Waits on the machine's clock until every worker-thread show has raised its events; false on time-out.</summary>
    public bool WaitForWorkerShows(TimeSpan timeout) => SpinWait.SpinUntil(() => WorkerShowsInFlight == 0, timeout);

    /// <summary>Forgets the call records (not the ads).</summary>
    public void ClearCalls()
    {
        m_calls.Clear();
        m_calls_by_unit.Clear();
    }

    public void Initialize(string applicationId, Action<bool>? done)
    {
        m_initializations.Add(applicationId ?? "");
        bool ok = !Script.InitializeFails && !string.IsNullOrEmpty(applicationId);
        m_platform.Dispatch.Post(0, () =>
        {
            IsInitialized |= ok;
            done?.Invoke(ok);
        });
    }

    public InterstitialAd CreateInterstitial(string adUnitId)
    {
        Record("interstitial", "create", adUnitId);
        return new LocalInterstitial(this, adUnitId);
    }

    public RewardedAd CreateRewarded(string adUnitId)
    {
        Record("rewarded", "create", adUnitId);
        return new LocalRewarded(this, adUnitId);
    }

    private void Record(string kind, string call, string? adUnitId)
    {
        string unit = adUnitId ?? "";
        string entry = kind + " " + call;
        m_calls.Add(entry + " " + unit);
        if (!m_calls_by_unit.TryGetValue(unit, out var list))
            m_calls_by_unit[unit] = list = new List<string>();
        list.Add(entry);
        if (Script.RefuseUnscripted && !Script.Units.ContainsKey(unit))
        {
            string what = entry + " of unscripted unit \"" + unit + "\"";
            m_unscripted.Add(what);
            throw new UnscriptedAdCallException("Ads SDK: " + what + ".");
        }
    }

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

        // The events of the show at their times from the opening, in the order they must come.
        double close = Math.Max(0, script.ShowSeconds);
        var events = new List<(double At, Action Raise)>(3) { (0, opened) };
        var ending = rewarded is null ? RewardedEnding.CloseOnly : script.EffectiveEnding;
        if (ending == RewardedEnding.RewardThenClose)
            events.Add((Math.Max(0, close - Math.Max(0, script.RewardLeadSeconds)), rewarded!));
        events.Add((close, closed));
        if (ending == RewardedEnding.CloseThenLateReward)
            events.Add((close + Math.Max(0, script.LateRewardSeconds), rewarded!));

        if (script.WorkerThread)
        {
            RaiseOnWorker(events);
            return;
        }
        foreach (var (at, raise) in events)
            m_platform.Dispatch.Post(at, raise);
    }

    private void RaiseOnWorker(List<(double At, Action Raise)> events)
    {
        Interlocked.Increment(ref m_worker_shows);
        _ = Task.Run(async () =>
        {
            try
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                foreach (var (at, raise) in events)
                {
                    var wait = TimeSpan.FromSeconds(at) - clock.Elapsed;
                    if (wait > TimeSpan.Zero)
                        await Task.Delay(wait).ConfigureAwait(false);
                    raise();
                }
            }
            finally
            {
                Interlocked.Decrement(ref m_worker_shows);
            }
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

        public override void Load()
        {
            m_ads.Record("interstitial", "load", AdUnitId);
            m_ads.Load(this, m_state, RaiseLoaded, RaiseFailedToLoad);
        }

        public override void Show()
        {
            m_ads.Record("interstitial", "show", AdUnitId);
            m_ads.Show(this, m_state, RaiseOpened, RaiseFailedToShow, null, RaiseClosed);
        }

        public override void Destroy()
        {
            m_ads.Record("interstitial", "destroy", AdUnitId);
            base.Destroy();
        }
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

        public override void Load()
        {
            m_ads.Record("rewarded", "load", AdUnitId);
            m_ads.Load(this, m_state, RaiseLoaded, RaiseFailedToLoad);
        }

        public override void Show()
        {
            m_ads.Record("rewarded", "show", AdUnitId);
            var script = m_ads.Script.For(AdUnitId);
            var reward = new AdReward(script.RewardType, script.RewardAmount);
            m_ads.Show(this, m_state, RaiseOpened, RaiseFailedToShow, () => RaiseRewardEarned(reward), RaiseClosed);
        }

        public override void Destroy()
        {
            m_ads.Record("rewarded", "destroy", AdUnitId);
            base.Destroy();
        }
    }
}
