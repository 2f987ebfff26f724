using System.Net;
using System.Text;
using System.Text.Json;
using Engine.Cloud;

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
            var env = CloudServerScript.Check(tiny, "start", "--fresh", "--dir", dir);
            var settings = new CloudServerSettings
            {
                ServerAddress = new Uri(CloudServerScript.Value(env, "CLOUD_SERVER_URL")),
                ApplicationId = CloudServerScript.Value(env, "CLOUD_APP_ID"),
            };
            using var http = new HttpClient();

            // Half of them name the application in a text/plain body, as the JavaScript SDK does: the
            // same sign-up to parse-server, so the same queue.
            var crowd = Enumerable.Range(0, 20).Select(_ => CloudCredentials.New()).ToArray();
            var replies = await Task.WhenAll(crowd.Select((c, i) => Post(http, settings, "users", c, c.Secret, i % 2 == 0 ? Carrier.Headers : Carrier.Body)));

            var shed = replies.Where(r => r.Status == HttpStatusCode.ServiceUnavailable).ToArray();
            Assert.NotEmpty(shed);
            Assert.Contains(replies, r => r.Status == HttpStatusCode.Created);
            Assert.Equal(crowd.Length, shed.Length + replies.Count(r => r.Status == HttpStatusCode.Created));
            Assert.Contains(replies.Where((_, i) => i % 2 == 1), r => r.Status == HttpStatusCode.ServiceUnavailable);
            foreach (var reply in shed)
            {
                Assert.True(reply.RetryAfter >= TimeSpan.FromSeconds(1), "Retry-After " + reply.RetryAfter);
                Assert.Equal(CloudErrorCode.RequestLimitExceeded, reply.Body.GetProperty("code").GetInt32());
                Assert.Contains("retry after", reply.Body.GetProperty("error").GetString(), StringComparison.Ordinal);
            }
            // A shed sign-up made no user: its name and secret do not sign in.
            int firstShed = Array.FindIndex(replies, r => r.Status == HttpStatusCode.ServiceUnavailable);
            var login = await Post(http, settings, "login", crowd[firstShed], crowd[firstShed].Secret);
            Assert.Equal(HttpStatusCode.NotFound, login.Status);

            // Sign-ins at once in every form parse-server takes a secret in, each a hash: shed the same way.
            var made = crowd[Array.FindIndex(replies, r => r.Status == HttpStatusCode.Created)];
            Carrier[] forms = [Carrier.Headers, Carrier.Body, Carrier.Query, Carrier.PasswordCheck];
            var signIns = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Post(http, settings, "login", made, made.Secret, forms[i % forms.Length])));
            foreach (var form in forms)
            {
                Assert.Contains(signIns.Where((_, i) => forms[i % forms.Length] == form), r => r.Status == HttpStatusCode.ServiceUnavailable
                    && r.Body.GetProperty("error").GetString()!.Contains("busy with sign-ins", StringComparison.Ordinal));
            }

            // The game's clients, all at once: each waits out its "retry after" and gets in as its own user.
            var stores = Enumerable.Range(0, 8).Select(_ => new MemoryCloudCredentialStore()).ToArray();
            var devices = stores.Select(store => new RestCloudDatabase(settings with { RequestTimeout = Patience }, store)).ToArray();
            try
            {
                var users = await Task.WhenAll(devices.Select(d => SignIn(d)));
                foreach (var user in users)
                    Assert.True(user.IsSuccess, user.ToString());
                Assert.Equal(devices.Length, users.Select(u => u.Value).Distinct().Count());

                // Reads of the tuning at once, one per signed-in player: past the first, shed the same way.
                var reads = await Task.WhenAll(stores.Select(store => Get(http, settings, "classes/" + DBTableName.Missions, store.Load()!.SessionToken!)));
                Assert.Contains(reads, r => r.Status == HttpStatusCode.OK);
                Assert.Contains(reads, r => r.Status == HttpStatusCode.ServiceUnavailable);
                var shedRead = reads.First(r => r.Status == HttpStatusCode.ServiceUnavailable);
                Assert.True(shedRead.RetryAfter >= TimeSpan.FromSeconds(1), "Retry-After " + shedRead.RetryAfter);
                Assert.Contains("busy with requests; retry after", shedRead.Body.GetProperty("error").GetString(), StringComparison.Ordinal);

                // Each client sent again after its "retry after" saves its row.
                var saved = await Task.WhenAll(devices.Select(d => d.SaveAsync(new CloudRow(DBTableName.PlayerInfo)
                {
                    ["player_id"] = "crowd-" + Guid.NewGuid().ToString("N"), ["player_name"] = "Crowd",
                }).WaitAsync(Patience)));
                foreach (var row in saved)
                    Assert.True(row.IsSuccess, row.ToString());
            }
            finally
            {
                foreach (var device in devices)
                    device.Dispose();
            }
        }
        finally
        {
            CloudServerScript.Run("stop", "--discard", "--dir", dir);
            Directory.Delete(dir, recursive: true);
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
