namespace Game.Tests.Social;

/// <summary>
/// A host on a data folder of its own that a test can restart, with the ads stand-in serving only
/// the game's six ad units: a call for any other unit fails the test.
/// </summary>
public abstract class AdsTest : IDisposable
{
    public const string AppId = "test-ads-app";
    public const string Inter1 = "inter-1";
    public const string Inter2 = "inter-2";
    public const string Inter3 = "inter-3";
    public const string Inter4 = "inter-4";
    public const string VictoryUnit = "video-victory";
    public const string AchievementsUnit = "video-achievements";

    protected readonly LogCapture LogLines = new();
    protected EngineHost Host;
    private readonly string m_dataPath = Path.Combine(Path.GetTempPath(), "ads-tests-" + Guid.NewGuid().ToString("N"));
    private readonly DeviceProfile m_device;
    private readonly int m_mainThread = Environment.CurrentManagedThreadId;

    /// <summary>Callback outcomes with the frame they came in.</summary>
    protected readonly List<string> Results = new();

    protected AdsTest(DeviceProfile? device = null)
    {
        m_device = device ?? DeviceProfile.PhonePortrait;
        Directory.CreateDirectory(m_dataPath);
        Host = NewHost();
        GameStatics.Reset();
    }

    protected LocalAds Ads => Host.RequireModule<PlatformModule>().LocalAds;

    protected long Frame => Host.Clock.FrameCount;

    private EngineHost NewHost()
    {
        var host = new EngineHost(new HostSettings { Device = m_device, DataPath = m_dataPath });
        var platform = host.RequireModule<PlatformModule>();
        platform.AdsSettings.ApplicationId = AppId;
        var roles = new (string Role, string Unit)[]
        {
            (VekAds.c_role_interstitial_1, Inter1), (VekAds.c_role_interstitial_2, Inter2),
            (VekAds.c_role_interstitial_3, Inter3), (VekAds.c_role_interstitial_4, Inter4),
            (VekAds.c_role_rewarded_victory, VictoryUnit), (VekAds.c_role_rewarded_achievements, AchievementsUnit),
        };
        platform.LocalAds.Script.RefuseUnscripted = true;
        foreach (var (role, unit) in roles)
        {
            platform.AdsSettings.AdUnits[role] = unit;
            platform.LocalAds.Script.Units[unit] = new AdUnitScript { ShowSeconds = 0.5 };
        }
        return host;
    }

    /// <summary>Ends the process and starts a new one on the same data folder.</summary>
    protected void Restart()
    {
        Assert.Empty(Ads.UnscriptedCalls);
        Host.Dispose();
        Host = NewHost();
        GameStatics.Reset();
    }

    /// <summary>Scripts one unit.</summary>
    protected void ScriptUnit(string unit, AdUnitScript script) => Ads.Script.Units[unit] = script;

    /// <summary>The main menu's first call, then the component's first frame and the loads it starts.</summary>
    protected VekAds StartAds()
    {
        VekAds.InitAds();
        Host.RunFrames(2);
        return VekAds.s_instance!;
    }

    /// <summary>Notes a callback outcome; fails when it came off the main thread.</summary>
    protected void OnResult(VekAdsShowResult result)
    {
        Assert.Equal(m_mainThread, Environment.CurrentManagedThreadId);
        Results.Add(result + "@" + Frame);
    }

    protected static void Tune(params (string Key, object Value)[] items)
    {
        var list = new List<GameDataItem>();
        foreach (var (key, value) in items)
        {
            var item = new GameDataItem { Key = key };
            item.Values[GameDataWrapper.c_value_member] = value is int i ? (double)i : value;
            list.Add(item);
        }
        GameDataWrapper.Items = list;
    }

    protected int CallCount(string unit, string call) => Ads.CallsFor(unit).Count(c => c == call);

    public virtual void Dispose()
    {
        var unscripted = Ads.UnscriptedCalls.ToArray();
        GameStatics.Reset();
        Host.Dispose();
        LogLines.Dispose();
        try
        {
            Directory.Delete(m_dataPath, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
        Assert.Empty(unscripted);
    }
}
