using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>
/// Two server processes on one database (scripts/test-all starts two; CLOUD_SERVER_URLS names them):
/// what one process has counted or used up holds on the other.
/// </summary>
public sealed partial class ServerCloudAccessTests
{
    private CloudServerSettings SecondProcess
    {
        get
        {
            var urls = (Environment.GetEnvironmentVariable("CLOUD_SERVER_URLS") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            const string missing = "CLOUD_SERVER_URLS names no second server process (scripts/test-all starts two)";
            if (urls.Length < 2 && Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail("CI=true, but " + missing);
            Skip.If(urls.Length < 2, missing);
            var second = new Uri(urls.First(u => new Uri(u) != Settings.ServerAddress));
            return new CloudServerSettings { ServerAddress = second, ApplicationId = Settings.ApplicationId };
        }
    }

    [SkippableFact]
    public async Task AnIdentityTokenSpentOnOneProcessIsRefusedOnTheOther()
    {
        var second = SecondProcess;
        using var a = new RestCloudDatabase(Settings, new MemoryCloudCredentialStore());
        using var b = new RestCloudDatabase(second, new MemoryCloudCredentialStore());
        string token = Token("g-" + Guid.NewGuid().ToString("N")[..12]);
        var linked = await ((ICloudSession)a).LinkIdentityAsync(token);
        Assert.True(linked.IsSuccess, linked.ToString());
        string before = (await ((ICloudSession)b).SignInAsync()).Value!;

        var replayed = await ((ICloudSession)b).LinkIdentityAsync(token);

        Assert.Equal(CloudErrorCode.ObjectNotFound, replayed.ErrorCode);
        Assert.Equal(before, ((ICloudSession)b).UserId);
        Assert.NotEqual(linked.Value, ((ICloudSession)b).UserId);
    }

    [SkippableFact]
    public async Task AUsersWritesOnBothProcessesCountTowardsOneLimit()
    {
        var second = SecondProcess;
        string flooder = await SignedInSession();
        string table = "Scratch_Limit2_" + Guid.NewGuid().ToString("N")[..12];
        Assert.Equal(201, (await Raw(HttpMethod.Post, "/classes/" + table, await SignedInSession(), """{"n":0}""")).Status);
        int found = 0, limited = 0;
        var flood = System.Diagnostics.Stopwatch.StartNew();
        for (int sent = 0; sent <= WritesPerUser; sent += RequestsPerUser)
        {
            // Every other request goes to the other process, as a balancer would spread them.
            var replies = await Task.WhenAll(Enumerable.Range(sent, RequestsPerUser).Select(i =>
                Raw(HttpMethod.Delete, "/classes/" + table + "/NoRow" + i, flooder, null, i % 2 == 0 ? Settings : second)));
            found += replies.Count(r => r.Status == 404);
            limited += replies.Count(r => r.Status == 429);
        }

        AssertWritesLimited(found, limited, flood.Elapsed);
        foreach (var process in new[] { Settings, second })
        {
            var refused = await Raw(HttpMethod.Post, "/classes/" + table, flooder, """{"n":1}""", process);
            // Refused while the flood's window lasts (the count begins again after it).
            if (flood.Elapsed < RateWindow)
                Assert.Equal((429, 155), (refused.Status, refused.Body.GetProperty("code").GetInt32()));
        }
    }

    /// <summary>
    /// A table one column short of its budget, and 150 writers at once over both processes, each with a
    /// column of its own: the check and the count are one step in the database, so exactly one column is
    /// made, and every other writer is refused naming its own column.
    /// </summary>
    [SkippableFact]
    public async Task WritersAtOnceOnBothProcessesMakeNoColumnPastTheTablesBudget()
    {
        var second = SecondProcess;
        string session = await SignedInSession();
        string table = await TableAtItsLastColumn(session);
        var writers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => SignedInSession()));

        var replies = await Task.WhenAll(Enumerable.Range(0, 150).Select(i =>
            Raw(HttpMethod.Post, "/classes/" + table, writers[i % writers.Length], "{\"n" + i + "\":1}", i % 2 == 0 ? Settings : second)));

        Assert.Single(replies, r => r.Status == 201);
        foreach (var (reply, i) in replies.Select((r, i) => (r, i)).Where(p => p.r.Status != 201))
        {
            Assert.Equal((400, CloudErrorCode.OperationForbidden), (reply.Status, reply.Body.GetProperty("code").GetInt32()));
            Assert.Equal("n" + i, reply.Body.GetProperty("column").GetString());
        }
        // The table is full: a column it has goes on, a new one does not.
        Assert.Equal(201, (await Raw(HttpMethod.Post, "/classes/" + table, session, """{"c0":2}""")).Status);
        var full = await Raw(HttpMethod.Post, "/classes/" + table, session, """{"another":2}""", second);
        Assert.Equal((400, "another"), (full.Status, full.Body.GetProperty("column").GetString()));
    }
}
