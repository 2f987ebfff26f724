using System.Net;
using System.Text;
using System.Text.Json;
using Engine.Cloud;
using Npgsql;

namespace Game.Tests.cloud;

/// <summary>
/// A crowd of new installations on a server whose queues are tiny: what it cannot take in time it sheds
/// at once with "retry after", changing nothing, and the game's client comes back then and gets in.
/// </summary>
public sealed class SignUpCrowdTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public async Task SignUpsAndRequestsPastTheQueuesAreShedWithRetryAfterAndTheGamesClientsGetInLater()
    {
        Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
        string dir = Directory.CreateTempSubdirectory("cloud-crowd-").FullName;
        // One at a time and no room to wait: every sign-up or request that meets another running is shed.
        var tiny = new Dictionary<string, string>
        {
            ["CLOUD_SIGNUP_CONCURRENCY"] = "1", ["CLOUD_SIGNUP_QUEUE_MS"] = "1",
            ["CLOUD_REQUEST_CONCURRENCY"] = "1", ["CLOUD_REQUEST_QUEUE_MS"] = "1",
        };
        try
        {
            // The statement log's start prints the database's address: the case locks tables there.
            var env = CloudServerScript.Check(tiny, "start", "--fresh", "--statement-log", "--dir", dir);
            var settings = new CloudServerSettings
            {
                ServerAddress = new Uri(CloudServerScript.Value(env, "CLOUD_SERVER_URL")),
                ApplicationId = CloudServerScript.Value(env, "CLOUD_APP_ID"),
            };
            await using var database = new NpgsqlConnection(CloudQueryPlanTests.ConnectionString(CloudServerScript.Value(env, "CLOUD_DATABASE_URI")));
            await database.OpenAsync();
            using var http = new HttpClient();

            // Half of them name the application in a text/plain body, as the JavaScript SDK does: the
            // same sign-up to parse-server, so the same queue.
            var crowd = Enumerable.Range(0, 20).Select(_ => CloudCredentials.New()).ToArray();
            var signUps = await PastOneHeldPlace(database, "_User",
                () => crowd.Select((c, i) => Post(http, settings, "users", c, c.Secret, i % 2 == 0 ? Carrier.Headers : Carrier.Body)).ToArray());
            var replies = await Task.WhenAll(signUps);

            var shed = replies.Where(r => r.Status == HttpStatusCode.ServiceUnavailable).ToArray();
            Assert.Single(replies, r => r.Status == HttpStatusCode.Created);
            Assert.Equal(crowd.Length - 1, shed.Length);
            Assert.Contains(replies.Where((_, i) => i % 2 == 1), r => r.Status == HttpStatusCode.ServiceUnavailable);
            foreach (var reply in shed)
            {
                Assert.True(reply.RetryAfter >= TimeSpan.FromSeconds(1), "Retry-After " + reply.RetryAfter);
                Assert.Equal(CloudErrorCode.RequestLimitExceeded, reply.Body.GetProperty("code").GetInt32());
                Assert.Contains("busy with sign-ins; retry after", reply.Body.GetProperty("error").GetString(), StringComparison.Ordinal);
            }
            // A shed sign-up made no user: its name and secret do not sign in.
            int firstShed = Array.FindIndex(replies, r => r.Status == HttpStatusCode.ServiceUnavailable);
            var login = await Post(http, settings, "login", crowd[firstShed], crowd[firstShed].Secret);
            Assert.Equal(HttpStatusCode.NotFound, login.Status);

            // Sign-ins at once in every form parse-server takes a secret in, each a hash: shed the same way.
            var made = crowd[Array.FindIndex(replies, r => r.Status == HttpStatusCode.Created)];
            Carrier[] forms = [Carrier.Headers, Carrier.Body, Carrier.Query, Carrier.PasswordCheck];
            var signIns = await Task.WhenAll(await PastOneHeldPlace(database, "_User",
                () => Enumerable.Range(0, 20).Select(i => Post(http, settings, "login", made, made.Secret, forms[i % forms.Length])).ToArray()));
            Assert.Single(signIns, r => r.Status == HttpStatusCode.OK);
            foreach (var form in forms)
            {
                Assert.Contains(signIns.Where((_, i) => forms[i % forms.Length] == form), r => r.Status == HttpStatusCode.ServiceUnavailable
                    && r.Body.GetProperty("error").GetString()!.Contains("busy with sign-ins", StringComparison.Ordinal));
            }

            // The game's clients, all at once: each one shed waits out its "retry after" and gets in as its own user.
            var stores = Enumerable.Range(0, 8).Select(_ => new MemoryCloudCredentialStore()).ToArray();
            var ways = stores.Select(_ => new BusyWatch()).ToArray();
            var devices = stores.Select((store, i) => new RestCloudDatabase(settings with { RequestTimeout = Patience }, store, ways[i])).ToArray();
            try
            {
                Task<CloudResult<string>>[] signingIn = [];
                await PastOneHeldPlace(database, "_User", () =>
                {
                    signingIn = devices.Select(d => SignIn(d)).ToArray();
                    return ways.Select(way => way.Shed).ToArray();
                });
                var users = await Task.WhenAll(signingIn);
                foreach (var user in users)
                    Assert.True(user.IsSuccess, user.ToString());
                Assert.Equal(devices.Length, users.Select(u => u.Value).Distinct().Count());

                // Reads of the tuning at once, one per signed-in player: past the first, shed the same way.
                var reads = await Task.WhenAll(await PastOneHeldPlace(database, DBTableName.Missions,
                    () => stores.Select(store => Get(http, settings, "classes/" + DBTableName.Missions, store.Load()!.SessionToken!)).ToArray()));
                Assert.Single(reads, r => r.Status == HttpStatusCode.OK);
                foreach (var shedRead in reads.Where(r => r.Status != HttpStatusCode.OK))
                {
                    Assert.Equal(HttpStatusCode.ServiceUnavailable, shedRead.Status);
                    Assert.True(shedRead.RetryAfter >= TimeSpan.FromSeconds(1), "Retry-After " + shedRead.RetryAfter);
                    Assert.Contains("busy with requests; retry after", shedRead.Body.GetProperty("error").GetString(), StringComparison.Ordinal);
                }

                // Each client shed sends again after its "retry after" and saves its row.
                foreach (var way in ways)
                    way.Watch();
                Task<CloudResult<CloudRow>>[] saving = [];
                await PastOneHeldPlace(database, DBTableName.PlayerInfo, () =>
                {
                    saving = devices.Select(d => d.SaveAsync(new CloudRow(DBTableName.PlayerInfo)
                    {
                        ["player_id"] = "crowd-" + Guid.NewGuid().ToString("N"), ["player_name"] = "Crowd",
                    }).WaitAsync(Patience)).ToArray();
                    return ways.Select(way => way.Shed).ToArray();
                });
                foreach (var row in await Task.WhenAll(saving))
                    Assert.True(row.IsSuccess, row.ToString());
            }
            finally
            {
                foreach (var device in devices)
                    device.Dispose();
                foreach (var way in ways)
                    way.Dispose();
            }
        }
        finally
        {
            CloudServerScript.Run("stop", "--discard", "--dir", dir);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Sends with <paramref name="table"/> locked in the database against every read and write: the one
    /// request the queue lets in waits on the lock, in the queue's only place, while every other is
    /// answered at once, busy. The lock is let go once all but one of the tasks <paramref name="send"/>
    /// returns (the requests' answers, or what marks them answered) are done; whatever holds the place
    /// then goes on. Returns those tasks.
    /// </summary>
    private static async Task<T[]> PastOneHeldPlace<T>(NpgsqlConnection database, string table, Func<T[]> send)
        where T : Task
    {
        await using var transaction = await database.BeginTransactionAsync();
        await using (var locking = new NpgsqlCommand("LOCK TABLE \"" + table + "\" IN ACCESS EXCLUSIVE MODE", database, transaction))
            await locking.ExecuteNonQueryAsync();
        var sent = send();
        var pending = sent.ToList();
        while (pending.Count > 1)
        {
            Task? done = null;
            try
            {
                done = await Task.WhenAny(pending).WaitAsync(Patience);
            }
            catch (TimeoutException)
            {
            }
            if (done is null || !done.IsCompletedSuccessfully)
            {
                throw new Xunit.Sdk.XunitException(pending.Count + " of " + sent.Length + " requests unanswered with " + table + " locked ("
                    + (done?.Exception?.InnerException?.Message ?? "none answered in " + Patience) + "): one at most holds the queue's place, every other is answered busy at once");
            }
            pending.Remove((T)done);
        }
        await transaction.RollbackAsync();
        return sent;
    }

    /// <summary>A client's way to the server, that marks when an answer past <see cref="Watch"/> is busy (HTTP 503).</summary>
    private sealed class BusyWatch() : DelegatingHandler(new SocketsHttpHandler())
    {
        private TaskCompletionSource m_shed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Shed => m_shed.Task;

        public void Watch() => m_shed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                m_shed.TrySetResult();
            return response;
        }
    }

    /// <summary>
    /// Where a request carries the application and the secret: the game's way (headers and a JSON body),
    /// a text/plain body with "_ApplicationId" (the JavaScript SDK's), the query of a GET sign-in, or a
    /// password check (/verifyPassword) instead of a sign-in.
    /// </summary>
    private enum Carrier { Headers, Body, Query, PasswordCheck }

    private static async Task<(HttpStatusCode Status, TimeSpan? RetryAfter, JsonElement Body)> Post(HttpClient http, CloudServerSettings settings,
        string path, CloudCredentials credentials, string secret, Carrier carrier = Carrier.Headers)
    {
        string address = settings.ServerAddress.AbsoluteUri.TrimEnd('/') + "/" + (carrier == Carrier.PasswordCheck ? "verifyPassword" : path);
        using var request = carrier == Carrier.Query
            ? new HttpRequestMessage(HttpMethod.Get, address + "?username=" + Uri.EscapeDataString(credentials.UserName) + "&password=" + Uri.EscapeDataString(secret))
            : new HttpRequestMessage(HttpMethod.Post, address);
        if (carrier == Carrier.Body)
        {
            request.Content = new StringContent(JsonSerializer.Serialize(new { username = credentials.UserName, password = secret, _ApplicationId = settings.ApplicationId }),
                Encoding.UTF8, "text/plain");
        }
        else
        {
            request.Headers.Add("X-Parse-Application-Id", settings.ApplicationId);
            if (carrier != Carrier.Query)
                request.Content = new StringContent(JsonSerializer.Serialize(new { username = credentials.UserName, password = secret }), Encoding.UTF8, "application/json");
        }
        using var response = await http.SendAsync(request).WaitAsync(Patience);
        string text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, response.Headers.RetryAfter?.Delta, JsonDocument.Parse(text).RootElement.Clone());
    }

    private static async Task<(HttpStatusCode Status, TimeSpan? RetryAfter, JsonElement Body)> Get(HttpClient http, CloudServerSettings settings, string path,
        string session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, settings.ServerAddress.AbsoluteUri.TrimEnd('/') + "/" + path);
        request.Headers.Add("X-Parse-Application-Id", settings.ApplicationId);
        request.Headers.Add("X-Parse-Session-Token", session);
        using var response = await http.SendAsync(request).WaitAsync(Patience);
        string text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, response.Headers.RetryAfter?.Delta, JsonDocument.Parse(text).RootElement.Clone());
    }

    private static Task<CloudResult<string>> SignIn(RestCloudDatabase device)
    {
        var done = new TaskCompletionSource<CloudResult<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        ((ICloudSession)device).SignIn(r => done.TrySetResult(r));
        return done.Task.WaitAsync(Patience);
    }
}
