using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>
/// The contract on a real object database server, when CLOUD_SERVER_URL and CLOUD_APP_ID name one
/// (scripts/cloud-server starts a local one; CI does so itself). Skipped otherwise.
/// </summary>
public sealed class ServerCloudConformanceTests : CloudDatabaseConformanceTests, IDisposable
{
    internal const string NotConfigured =
        "no object database server is configured: set CLOUD_SERVER_URL and CLOUD_APP_ID (scripts/cloud-server start prints them)";

    private readonly RestCloudDatabase? m_database;

    public ServerCloudConformanceTests()
    {
        var settings = CloudServerSettings.FromEnvironment();
        if (settings is not null)
            m_database = new RestCloudDatabase(settings);
    }

    protected override ICloudDatabase Database
    {
        get
        {
            // In CI the server is part of the run: a missing one fails the case instead of hiding it as skipped.
            if (m_database is null && Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail("CI=true, but " + NotConfigured);
            Skip.If(m_database is null, NotConfigured);
            return m_database!;
        }
    }

    protected override void AssertServerTime(DateTimeOffset time)
    {
        // The local server shares this machine's clock.
        Assert.InRange(time.UtcDateTime - DateTime.UtcNow, TimeSpan.FromMinutes(-1), TimeSpan.FromMinutes(1));
    }

    public void Dispose() => m_database?.Dispose();
}
