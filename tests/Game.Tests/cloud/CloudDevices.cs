using System.Collections;
using System.Diagnostics;
using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>
/// Simulated devices that share one embedded cloud database (behind the fault-injecting wrapper):
/// each device has its own data folder, and each launch is a fresh program on that folder (a new
/// host and the game's statics reset). One device runs at a time. The connectivity probe asks a
/// local probe server, so "online" is a probe that succeeds and "offline" a network the system
/// reports unreachable.
/// </summary>
public sealed class CloudDevices : IDisposable
{
    private const string ProbePath = "/__utm.gif";

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "cloud-devices-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedCloudDatabase m_embedded;
    private readonly ProbeServer m_probe = new();
    private Device? m_running;

    public CloudDevices()
    {
        Directory.CreateDirectory(m_root);
        AnalyticsCollector.UseQuiet();
        m_embedded = EmbeddedCloudDatabase.OpenInFolder(Path.Combine(m_root, "cloud"));
        MergeFunctions.Define(m_embedded);
        Cloud = new FaultyCloudDatabase(m_embedded);
        m_probe.Answers(ProbePath, 35);
        Logs = new LogCapture();
    }

    /// <summary>The shared cloud, as every device's client sees it.</summary>
    public FaultyCloudDatabase Cloud { get; }

    public LogCapture Logs { get; }

    /// <summary>Starts the game on a device (its data folder by name) with that local player.</summary>
    public Device Launch(string name, string playerId = "player-1", bool online = true)
    {
        Assert.Null(m_running);
        RunStatics.ResetAll();
        var device = new Device(this, Path.Combine(m_root, name), playerId, online);
        m_running = device;
        return device;
    }

    internal void Stopped(Device device)
    {
        if (ReferenceEquals(m_running, device))
            m_running = null;
        RunStatics.ResetAll();
    }

    /// <summary>Stops holding completions and lets the held ones run.</summary>
    public void ReleaseHeld()
    {
        Cloud.HoldCompletions = false;
        Assert.True(Cloud.ReleaseAll().Wait(TimeSpan.FromSeconds(30)), "the held completions never ran");
    }

    internal string ProbeUrl => m_probe.Url(ProbePath);

    /// <summary>The player's newest row in the cloud, read straight from the shared database.</summary>
    public CloudRow? Row(string playerId = "player-1")
    {
        var done = new TaskCompletionSource<CloudResult<CloudRow?>>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_embedded.GetFirst(CloudList.RowQuery(playerId), r => done.TrySetResult(r));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)), "the row read never completed");
        var result = done.Task.Result;
        Assert.Equal(CloudStatus.Success, result.Status);
        return result.Value;
    }

    /// <summary>Every row of the player in the cloud, newest version first, read straight from the shared database.</summary>
    public IReadOnlyList<CloudRow> Rows(string playerId = "player-1")
    {
        var done = new TaskCompletionSource<CloudResult<IReadOnlyList<CloudRow>>>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_embedded.GetAll(CloudList.RowQuery(playerId), r => done.TrySetResult(r));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)), "the rows read never completed");
        Assert.Equal(CloudStatus.Success, done.Task.Result.Status);
        return done.Task.Result.Value!;
    }

    /// <summary>Writes a row straight to the shared database, as the server's seeding would.</summary>
    public void Seed(CloudRow row)
    {
        var saved = m_embedded.SaveAsync(row).GetAwaiter().GetResult();
        Assert.True(saved.IsSuccess, saved.ToString());
    }

    /// <summary>Writes columns into a row as another client would.</summary>
    public void WriteColumns(string objectId, params (string Column, object? Value)[] columns)
    {
        var row = CloudRow.Reference(DBTableName.CloudPrefs, objectId);
        foreach (var (column, value) in columns)
            row.Set(column, value);
        var done = new TaskCompletionSource<CloudResult<CloudRow>>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_embedded.Save(row, r => done.TrySetResult(r));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)), "the row write never completed");
        Assert.Equal(CloudStatus.Success, done.Task.Result.Status);
    }

    /// <summary>Deletes a row (of the progress table unless told) straight from the shared database, as an account merge elsewhere would.</summary>
    public void DeleteRow(string objectId, string table = DBTableName.CloudPrefs)
    {
        var deleted = m_embedded.DeleteAsync(table, objectId).GetAwaiter().GetResult();
        Assert.True(deleted.IsSuccess, deleted.ToString());
    }

    public void Dispose()
    {
        m_running?.Dispose();
        m_embedded.Dispose();
        m_probe.Dispose();
        Logs.Dispose();
        try
        {
            Directory.Delete(m_root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One launch of the game on a simulated device.</summary>
public sealed class Device : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly CloudDevices m_world;
    private readonly RoutineHost m_routines;
    private bool m_disposed;

    internal Device(CloudDevices world, string dataPath, string playerId, bool online)
    {
        m_world = world;
        DataPath = dataPath;
        Directory.CreateDirectory(dataPath);
        Host = new EngineHost(new HostSettings { DataPath = dataPath });
        CloudClient.Database = world.Cloud;
        ConnectionChecker.pingAddresses = [world.ProbeUrl];
        ConnectionCheckerSettings.ProbeTimeLimitSeconds = 300f;
        App.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Checker = new SceneObject("connection").AddComponent<ConnectionChecker>();
        GlobalEx.player = new SocialPlayerInfo { ID = playerId };
        // An inactive facade: it only answers that the player data is ready, without loading or syncing.
        var social = new SceneObject("social", false).AddComponent<SocialEx>();
        social.PlayerDataPrepared = true;
        SocialEx.Instance = social;
        m_routines = new SceneObject("routines").AddComponent<RoutineHost>();
    }

    public EngineHost Host { get; }

    public string DataPath { get; }

    public ConnectionChecker Checker { get; }

    public ApplicationModule App => Host.RequireModule<ApplicationModule>();

    public SecurePreferenceStore Secure => Host.RequireModule<PreferencesModule>().Secure;

    /// <summary>Runs a routine to its end, frame by frame, letting real time pass for the cloud's answers.</summary>
    public void Run(IEnumerator routine)
    {
        var running = m_routines.StartRoutine(routine);
        RunUntil(() => running.IsFinished, "the routine ended");
    }

    /// <summary>Starts a routine and returns at once; frames are the caller's to run.</summary>
    public Routine Start(IEnumerator routine) => m_routines.StartRoutine(routine);

    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting until " + what);
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for the connectivity probe to have answered.</summary>
    public void WaitForProbe() => RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe ended");

    /// <summary>The network comes back: the system reports it reachable and the probe runs again at once.</summary>
    public void Reconnect()
    {
        App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Checker.CheckConnection();
        RunUntil(() => ConnectionChecker.Connected, "the probe connected");
    }

    /// <summary>
    /// The social object's synchronisation in small: read the device copy, own the list, download a
    /// newer row (announcing a changed merge), then upload pending changes while connected.
    /// Returns whether the download changed the data.
    /// </summary>
    public bool Sync()
    {
        CloudPrefsWrapper.LoadItemsFromDevice(false);
        if (CloudPrefsWrapper.PlayerId.Length == 0)
            CloudPrefsWrapper.PlayerId = GlobalEx.player!.ID;
        WaitForProbe();
        bool changed = false;
        if (!CloudPrefsWrapper.LocalDataDownloaded)
        {
            Run(CloudPrefsWrapper.DownloadCloudDataCR(c => changed = c));
            if (changed)
                CloudPrefsWrapper.OnCloudDataReloaded();
        }
        if (!CloudPrefsWrapper.LocalDataSaved)
            CloudPrefsWrapper.SaveItemsOnDevice();
        if (ConnectionChecker.Connected && CloudPrefsWrapper.LocalDataChanged)
            Run(CloudPrefsWrapper.Current.SaveItemsToDB());
        return changed;
    }

    /// <summary>Quits the game: the host saves its stores as it ends.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        Host.Dispose();
        m_world.Stopped(this);
    }

    private sealed class RoutineHost : Behaviour
    {
    }
}
