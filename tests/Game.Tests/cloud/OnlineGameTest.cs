using System.Diagnostics;
using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>
/// A game with its cloud: the embedded cloud database in memory behind the fault-injecting wrapper,
/// a local probe server that the connection probe reaches, and a device clock started at a fixed date
/// that advances with the frames. Frames run while real time passes, since cloud requests and probes
/// complete on worker threads.
/// </summary>
public abstract class OnlineGameTest : GameTest
{
    public static readonly DateTime DeviceStart = new(2026, 3, 28, 23, 30, 0, DateTimeKind.Utc);

    protected readonly ProbeServer Probe = new();
    protected readonly EmbeddedCloudDatabase Database;
    protected readonly FaultyCloudDatabase Cloud;

    /// <summary>The server's own clock; tests move it to tell server time from device time.</summary>
    protected DateTime ServerNow = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    protected OnlineGameTest()
    {
        Database = EmbeddedCloudDatabase.InMemory(() => ServerNow);
        Cloud = new FaultyCloudDatabase(Database);
        CloudClient.Database = Cloud;
        ConnectionCheckerSettings.ProbeTimeLimitSeconds = 300f;
        Probe.Answers("/probe", 35);
        ConnectionChecker.pingAddresses = [Probe.Url("/probe")];
        Clock.Configure(new DeviceClockSettings { StartUtc = DeviceStart, UtcOffset = TimeSpan.FromHours(1) });
    }

    public override void Dispose()
    {
        base.Dispose();
        Database.Dispose();
        Probe.Dispose();
    }

    protected DeviceClock Clock => Host.RequireModule<PlatformModule>().Clock;

    protected ApplicationModule App => Host.RequireModule<ApplicationModule>();

    protected static ConnectionChecker AddConnectionChecker() => new SceneObject("connection").AddComponent<ConnectionChecker>();

    /// <summary>Runs frames, letting real time pass, until the condition holds.</summary>
    protected void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting until " + what);
            Host.RunFrame();
            Thread.Sleep(1);
            Settle();
        }
    }

    /// <summary>
    /// When set, each frame also waits for the cloud requests and the connection probe in flight, so that
    /// how fast the machine answers costs no game time. Each frame's wait has its own patience (a run of
    /// many frames on a slow machine does not use up one for all and go on unsettled).
    /// </summary>
    protected bool SettleRequests { get; set; }

    private void Settle()
    {
        if (!SettleRequests)
            return;
        long start = Stopwatch.GetTimestamp();
        while (CloudDBAdapter.OperationsInFlight > 0 || ConnectionChecker.ProbeAwaitingAnswer)
        {
            Assert.True(Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(30), "timed out waiting for the frame's cloud requests");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs frames with a little real time for each, so that the connection probe's requests answer
    /// within its time limit (counted in frames here) as they would on a device.
    /// </summary>
    protected void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Host.RunFrame();
            Thread.Sleep(1);
            Settle();
        }
    }

    /// <summary>Writes a row straight to the database, as the server's maintenance would.</summary>
    protected void SeedRow(string table, params (string Column, object? Value)[] columns)
    {
        var row = new CloudRow(table);
        foreach (var (column, value) in columns)
            row.Set(column, value);
        var saved = Database.SaveAsync(row).GetAwaiter().GetResult();
        Assert.True(saved.IsSuccess, saved.ToString());
    }

    protected void SeedVersion(string version, string missionsVersion = "1.0.0") =>
        SeedRow(DBTableName.Version, ("version", version), ("missions_version", missionsVersion));

    protected void SeedItem(string table, string key, string valueJson) =>
        SeedRow(table, ("Key", key), ("Value", valueJson));
}
