namespace Engine;

/// <summary>
/// The platform services of the device: its clock, the game-services client, the ads SDK, the
/// in-app purchasing service, picture coding and the link opener. Local stand-ins by default, which behave like the real services on a
/// phone and take their outcomes from scripts; tests and the runner set the scripts or swap in their
/// own services; game code reaches them through <see cref="Platform"/>. Every answer reaches the game through <see cref="Dispatch"/>, in a frame step.
/// </summary>
public sealed class PlatformModule : EngineModule
{
    private readonly int m_mainThread = Environment.CurrentManagedThreadId;
    private IGameServices? m_gameServices;
    private IAds? m_ads;
    private IPurchasing? m_purchasing;

    public PlatformModule(HostSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Dispatch = new PlatformDispatch(Realtime);
        Clock = new DeviceClock(Realtime, settings.DeviceClock);
    }

    /// <summary>The device clock.</summary>
    public DeviceClock Clock { get; }

    /// <summary>The queue the services answer through.</summary>
    public PlatformDispatch Dispatch { get; }

    /// <summary>The stand-in signing key and issuer of identity tokens; change before the first sign-in.</summary>
    public GameServicesSettings GameServicesSettings { get; set; } = new();

    /// <summary>The ads application id and ad-unit ids.</summary>
    public AdsSettings AdsSettings { get; set; } = new();

    /// <summary>The game-services client; the local stand-in unless replaced.</summary>
    public IGameServices GameServices
    {
        get => m_gameServices ??= new LocalGameServices(this);
        set => m_gameServices = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The mobile ads SDK; the local stand-in unless replaced.</summary>
    public IAds Ads
    {
        get => m_ads ??= new LocalAds(this);
        set => m_ads = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The picture coding.</summary>
    public PlatformImages Images { get; } = new();

    /// <summary>The link opener.</summary>
    public PlatformLinks Links { get; } = new();

    /// <summary>The in-app purchasing service; the local stand-in unless replaced.</summary>
    public IPurchasing Purchasing
    {
        get => m_purchasing ??= new LocalPurchasing(this);
        set => m_purchasing = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The local game-services stand-in (made on first use; fails when another client was set).</summary>
    public LocalGameServices LocalGameServices => GameServices as LocalGameServices
        ?? throw new InvalidOperationException("The game-services client is not the local stand-in.");

    /// <summary>The local ads stand-in.</summary>
    public LocalAds LocalAds => Ads as LocalAds
        ?? throw new InvalidOperationException("The ads SDK is not the local stand-in.");

    /// <summary>The local purchasing stand-in.</summary>
    public LocalPurchasing LocalPurchasing => Purchasing as LocalPurchasing
        ?? throw new InvalidOperationException("The purchasing service is not the local stand-in.");

    /// <summary>True on the thread the host was made on, where every answer is delivered.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == m_mainThread;

    internal string DataPath => Host.RequireModule<ApplicationModule>().DataPath;

    private double Realtime() => Host?.Clock.m_realtime ?? 0;

    protected internal override void OnFrameBegin() => Dispatch.Run();

    // The stand-ins' files flush off the frame; the host ends once they are in place, before a
    // temporary data folder is removed.
    protected internal override void OnDispose()
    {
        (m_purchasing as LocalPurchasing)?.WaitUntilOnDisk();
        (m_gameServices as LocalGameServices)?.WaitUntilOnDisk();
    }
}
