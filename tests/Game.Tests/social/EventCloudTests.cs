using System.Diagnostics;
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// The day's timed-event query against the rows of server/seed/test-events.json: 150 rows valid from
/// 2022 to the end of 2099, more than one server page, beside an expired, a future and a switched-off
/// row. On the embedded database seeded from that file always, and on the object database server
/// when CLOUD_SERVER_URL and CLOUD_APP_ID name one that was seeded with it (CI does), skipped
/// otherwise. The clocks run at real time, as the server's does.
/// </summary>
public abstract class EventCloudTests : GameTest
{
    private readonly ProbeServer m_probe = new();

    protected abstract ICloudDatabase OpenDatabase();

    public override void Dispose()
    {
        base.Dispose();
        m_probe.Dispose();
    }

    /// <summary>A file of the repository, found above the test's output folder.</summary>
    protected static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine([dir.FullName, .. parts]);
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException(Path.Combine(parts) + " not found above " + AppContext.BaseDirectory);
    }

    [SkippableFact]
    public void The_days_query_brings_every_valid_switched_on_row_across_server_pages()
    {
        var cloud = new FaultyCloudDatabase(OpenDatabase());
        CloudClient.Database = cloud;
        ConnectionCheckerSettings.ProbeTimeLimitSeconds = 300f;
        m_probe.Answers("/probe", 35);
        ConnectionChecker.pingAddresses = [m_probe.Url("/probe")];
        new SceneObject("connection").AddComponent<ConnectionChecker>();
        var social = new SceneObject("social", false).AddComponent<SocialEx>();
        social.PlayerDataPrepared = true;
        SocialEx.Instance = social;
        var reloads = new List<bool>();
        EventManager.EventsReloaded += reloads.Add;
        // The download is dated when it starts: the day of either side of the run, which may cross midnight.
        var before = InternetTime.UTCNow.Date;
        EventManager.LoadAllEventsFromDevice();
        _ = EventManager.Instance;

        var clock = Stopwatch.StartNew();
        while (reloads.Count == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "timed out waiting for the download");
            Host.RunFrame();
            Thread.Sleep(1);
        }

        Assert.Equal([true], reloads);
        Assert.Equal(1, cloud.Requests.Count(r => r.Kind == CloudRequestKind.GetAll && r.Target == DBTableName.Event));
        var ids = EventManager.EventsToShow!.Select(e => e.ID).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Enumerable.Range(1, 150).Select(i => "event_" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture)), ids);
        Assert.All(EventManager.EventsToShow!, e => Assert.True(e.Active && e.Playable && e.VersionValid));
        Assert.Equal(150, (Json.Deserialize(SecurePrefs.GetString(EventManager.EventsListPrefsKey, "")) as List<object?>)?.Count);
        Assert.InRange(EventManager.s_last_download_date, before, InternetTime.UTCNow.Date);
    }
}

public sealed class EmbeddedEventCloudTests : EventCloudTests
{
    private readonly EmbeddedCloudDatabase m_database = EmbeddedCloudDatabase.InMemory();

    protected override ICloudDatabase OpenDatabase()
    {
        m_database.UseSchema(CloudSchema.Load(RepositoryFile("server", "schema.json")));
        m_database.Seed(File.ReadAllText(RepositoryFile("server", "seed", "test-events.json")));
        return m_database;
    }

    public override void Dispose()
    {
        base.Dispose();
        m_database.Dispose();
    }
}

public sealed class ServerEventCloudTests : EventCloudTests
{
    private const string NotConfigured =
        "no object database server is configured: set CLOUD_SERVER_URL and CLOUD_APP_ID (scripts/cloud-server start --seed server/seed/test-events.json prints them)";

    private RestCloudDatabase? m_database;

    protected override ICloudDatabase OpenDatabase()
    {
        var settings = CloudServerSettings.FromEnvironment();
        if (settings is null && Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("CI=true, but " + NotConfigured);
        Skip.If(settings is null, NotConfigured);
        m_database = new RestCloudDatabase(settings!, new MemoryCloudCredentialStore());
        return m_database;
    }

    public override void Dispose()
    {
        base.Dispose();
        m_database?.Dispose();
    }
}
