using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine.Cloud;
using Npgsql;

namespace Game.Tests.cloud;

/// <summary>
/// A server of its own, behind a proxy the operator names (CLOUD_TRUSTED_PROXIES=127.0.0.4), with one place in
/// each address's public lane, 1 KB for the bodies of an address's requests in progress, three sign-ups an
/// address and window, and 16 tokens kept of each kind: who a client is by its address, and its bounds. Clients bind loopback addresses of their own as
/// their source (Linux routes all of 127/8 to the loopback); the cases' own sign-ups come through the proxy,
/// each for an address of its own.
/// </summary>
public sealed class CloudServerAddressTests(CloudServerAddressTests.OwnServer server) : IClassFixture<CloudServerAddressTests.OwnServer>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly IPAddress s_proxy = IPAddress.Parse("127.0.0.4");
    private const int Kept = 16;
    private const int SignUpsPerAddress = 3;
    // The resolver's look-up of a token, as the statement log shows it.
    private const string LookUp = "SELECT \"user\" FROM \"_Session\"";
    private static int s_signUps;

    /// <summary>The server, started by the first case that needs it and stopped with the class.</summary>
    public sealed class OwnServer : IDisposable
    {
        private readonly string m_dir = Directory.CreateTempSubdirectory("cloud-addresses-").FullName;
        private readonly Lazy<string> m_env;

        public OwnServer() => m_env = new Lazy<string>(() => CloudServerScript.Check(new Dictionary<string, string>
        {
            ["CLOUD_TRUSTED_PROXIES"] = s_proxy.ToString(), ["CLOUD_PUBLIC_PLACES"] = "1",
            ["CLOUD_SESSIONS_KEPT"] = Kept.ToString(CultureInfo.InvariantCulture),
            ["CLOUD_RATE_SIGNUPS"] = SignUpsPerAddress.ToString(CultureInfo.InvariantCulture),
            ["CLOUD_BODY_BYTES_PER_ADDRESS"] = "1024",
        }, "start", "--fresh", "--statement-log", "--dir", m_dir));

        public string Dir => m_dir;

        public string Env
        {
            get
            {
                Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
                return m_env.Value;
            }
        }

        public void Dispose()
        {
            // Also after a start that failed part of the way.
            CloudServerScript.Run("stop", "--discard", "--dir", m_dir);
            Directory.Delete(m_dir, recursive: true);
        }
    }

    private Uri Address => new(CloudServerScript.Value(server.Env, "CLOUD_SERVER_URL"));

    private string App => CloudServerScript.Value(server.Env, "CLOUD_APP_ID");

    /// <summary>
    /// Each address a named proxy forwards for has a public lane of its own (an IPv6 one by its /64, an IPv4
    /// one also when mapped into IPv6): with the only place of 10.1.1.1 and of 2001:db8:1:2::1 held (a read
    /// whose body has not come), their requests through the proxy are busy, and other forwarded addresses go
    /// on, so does the proxy's own, and so does a peer the operator did not name that forwards 10.1.1.1, as its
    /// forwarded address is not believed; nor is what a client put in the header before the proxy's entry.
    /// </summary>
    [SkippableFact]
    public async Task BehindANamedProxyEachForwardedAddressHasALaneOfItsOwnAndNoOtherPeerIsBelieved()
    {
        var unnamed = IPAddress.Parse("127.0.0.5");
        (IPAddress From, string? Forwarded, bool Busy)[] calls =
        [
            (s_proxy, "10.1.1.1", true),
            (s_proxy, "10.1.1.2, 10.1.1.1", true),
            (s_proxy, "::ffff:10.1.1.1", true),
            (s_proxy, "2001:db8:1:2::ffff", true),
            (s_proxy, "10.1.1.2", false),
            (s_proxy, "2001:db8:1:3::1", false),
            (s_proxy, null, false),
            (unnamed, "10.1.1.1", false),
            (unnamed, "2001:db8:1:2::1", false),
        ];
        var held = new List<(TcpClient Connection, Task<(int Status, string Body)> Answer)>();
        try
        {
            foreach (string address in new[] { "10.1.1.1", "2001:db8:1:2::1" })
                held.Add(await Held(s_proxy, Request("GET", "/classes/Scratch_Proxy", ["X-Forwarded-For: " + address, "Content-Type: application/json", "Content-Length: 2"], null),
                    "requests without a signed-in user"));

            foreach (var (from, forwarded, busy) in calls)
            {
                var answer = await Send(from, forwarded is null ? Clock() : Clock("X-Forwarded-For: " + forwarded));
                string what = from + " forwarding " + (forwarded ?? "nothing") + ": HTTP " + answer.Status + " " + answer.Body;
                Assert.True(busy ? IsBusy(answer, "requests without a signed-in user") : answer.Status == 200, what);
            }
            foreach (var (connection, answer) in held)
            {
                await connection.GetStream().WriteAsync("{}"u8.ToArray());
                Assert.Equal(200, (await answer.WaitAsync(Patience)).Status);
            }
        }
        finally
        {
            foreach (var (connection, _) in held)
                connection.Dispose();
        }
    }

    /// <summary>
    /// The sign-up window counts the address a named proxy forwards for, an IPv6 one by its /64: three sign-ups
    /// for addresses of one /64, a fourth for another address of it refused, one for the next /64 made.
    /// </summary>
    [SkippableFact]
    public async Task TheSignUpWindowCountsTheForwardedAddressByItsNetwork()
    {
        for (int i = 1; i <= SignUpsPerAddress; i++)
            Assert.Equal(201, (await SignUp(CloudCredentials.New(), "2001:db8:5:5::" + i.ToString(CultureInfo.InvariantCulture))).Status);

        var past = await SignUp(CloudCredentials.New(), "2001:db8:5:5:ffff::1");
        var next = await SignUp(CloudCredentials.New(), "2001:db8:5:6::1");

        Assert.True(past.Status == 429 && past.Body.Contains("\"code\":100", StringComparison.Ordinal), "HTTP " + past.Status + " " + past.Body);
        Assert.Equal(201, next.Status);
    }

    /// <summary>
    /// With the database's session table locked, every session look-up waits: of an address's 100 requests with
    /// new made-up tokens, the 64 look-ups it may have running or waiting are taken and the others are answered
    /// busy while the lock holds, unlooked-up. A second address flooding the same way waits in a line of its
    /// own, and once the lock goes the two addresses' look-ups take turns, the second's not behind all of the
    /// first's; every request is answered. The statement log tells the resolver's look-ups in the order they ran.
    /// </summary>
    [SkippableFact]
    public async Task AnAddressPastItsSessionLookUpsIsAnsweredBusyAndAnotherAddressTakesTurnsBesideIt()
    {
        var started = DateTime.UtcNow;
        // The session table is made with the first session.
        Assert.Equal(201, (await SignUp(CloudCredentials.New())).Status);
        await using var database = new NpgsqlConnection(CloudQueryPlanTests.ConnectionString(CloudServerScript.Value(server.Env, "CLOUD_DATABASE_URI")));
        await database.OpenAsync();
        string[] first = MadeUp(100), second = MadeUp(100);
        var floods = new List<Task<(int Status, string Body)>>();
        await using (var transaction = await database.BeginTransactionAsync())
        {
            await using (var locking = new NpgsqlCommand("LOCK TABLE \"_Session\" IN ACCESS EXCLUSIVE MODE", database, transaction))
                await locking.ExecuteNonQueryAsync();
            // Each address's first answer, busy, shows its look-ups taken: the first's four running into the lock.
            foreach (var (address, tokens) in new[] { ("127.0.0.2", first), ("127.0.0.3", second) })
            {
                var flood = tokens.Select(token => Send(IPAddress.Parse(address), Clock("X-Parse-Session-Token: " + token))).ToArray();
                floods.AddRange(flood);
                var answered = await await Task.WhenAny(flood).WaitAsync(Patience);
                Assert.True(IsBusy(answered, "this address's requests"), address + ": HTTP " + answered.Status + " " + answered.Body);
            }
            await transaction.RollbackAsync();
        }

        // A made-up token is refused as no session once it is looked up (or, one place a lane here, busy).
        foreach (var answer in await Task.WhenAll(floods).WaitAsync(Patience))
            Assert.True(answer.Status is 400 or 503, "HTTP " + answer.Status + " " + answer.Body);
        string marker = "turns-" + Guid.NewGuid().ToString("N")[..12];
        var lookUps = (await CloudQueryPlanTests.ReadStatements(database, CloudServerScript.Value(server.Env, "CLOUD_STATEMENT_LOG"), started,
            marker, [.. first, .. second, marker])).Where(sql => sql.StartsWith(LookUp, StringComparison.Ordinal)).ToList();
        bool Of(string[] tokens, string sql) => tokens.Any(token => sql.Contains(token, StringComparison.Ordinal));
        Assert.Equal((64, 64), (lookUps.Count(sql => Of(first, sql)), lookUps.Count(sql => Of(second, sql))));
        // Past the four that ran into the lock, turn by turn: in arrival order the next 60 would all be the first's.
        Assert.InRange(lookUps.Skip(4).Take(20).Count(sql => Of(second, sql)), 5, 15);
    }

    private static string[] MadeUp(int count) => Enumerable.Range(0, count).Select(_ => "r:" + Guid.NewGuid().ToString("N")).ToArray();

    /// <summary>
    /// The resolver keeps 16 tokens of users and 16 of none, the oldest going first: of 17 players, the first
    /// signed in is looked up again and the other 16 are not, although a flood of 40 made-up tokens came between
    /// their reads. The statement log tells the resolver's look-ups of each player's token.
    /// </summary>
    [SkippableFact]
    public async Task TheResolverDropsItsOldestTokensAndMadeUpOnesNeverPushAPlayersOut()
    {
        var started = DateTime.UtcNow;
        var sessions = new List<string>();
        for (int shed = 0; sessions.Count < Kept + 1;)
        {
            var signedUp = await SignUp(CloudCredentials.New());
            // One at a time, as a client honouring Retry-After would.
            if (signedUp.Status == 503 && ++shed < 100)
            {
                await Task.Delay(TimeSpan.FromSeconds(1));
                continue;
            }
            Assert.Equal(201, signedUp.Status);
            sessions.Add(JsonDocument.Parse(signedUp.Body).RootElement.GetProperty("sessionToken").GetString()!);
        }
        foreach (var session in sessions)
            Assert.Equal(200, (await Send(IPAddress.Loopback, Read(session))).Status);
        foreach (string token in MadeUp(40))
            Assert.Equal(400, (await Send(IPAddress.Parse("127.0.0.6"), Clock("X-Parse-Session-Token: " + token))).Status);
        // The first last: a look-up of it again takes the place of the oldest kept then.
        foreach (var session in sessions.Skip(1).Append(sessions[0]))
            Assert.Equal(200, (await Send(IPAddress.Loopback, Read(session))).Status);

        await using var database = new NpgsqlConnection(CloudQueryPlanTests.ConnectionString(CloudServerScript.Value(server.Env, "CLOUD_DATABASE_URI")));
        await database.OpenAsync();
        string marker = "kept-" + Guid.NewGuid().ToString("N")[..12];
        var statements = await CloudQueryPlanTests.ReadStatements(database, CloudServerScript.Value(server.Env, "CLOUD_STATEMENT_LOG"), started,
            marker, [.. sessions, marker]);
        int LookUps(string session) => statements.Count(sql => sql.StartsWith(LookUp, StringComparison.Ordinal)
            && sql.Contains(session, StringComparison.Ordinal));

        Assert.Equal(2, LookUps(sessions[0]));
        Assert.All(sessions.Skip(1), session => Assert.Equal(1, LookUps(session)));
    }

    /// <summary>A proxy setting that names no address stops the start and says which setting is wrong, rather than trusting anyone.</summary>
    [SkippableFact]
    public async Task AProxySettingThatNamesNoAddressStopsTheStart()
    {
        Skip.If(CloudServerSettings.FromEnvironment() is null, CloudServerScript.NotConfigured);
        await CloudServerScript.InOwnState("cloud-bad-proxy", dir =>
        {
            var (code, _, error) = CloudServerScript.Run(new Dictionary<string, string> { ["CLOUD_TRUSTED_PROXIES"] = "127.0.0.4, not-an-address" },
                "start", "--fresh", "--dir", dir);

            Assert.NotEqual(0, code);
            Assert.Contains("parse-server 1 exited", error, StringComparison.Ordinal);
            Assert.Contains("CLOUD_TRUSTED_PROXIES names no address or subnet Express takes: invalid IP address: not-an-address",
                File.ReadAllText(Path.Combine(dir, "parse.log")), StringComparison.Ordinal);
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// What a client makes up of its address and its body's length, through the named proxy and past it, on a
    /// request that takes no place, a sign-in read before one and a call in a public lane: each is answered, a
    /// refusal as JSON with a code and never as a fault of the server's, and the process is the one the case
    /// began with.
    /// </summary>
    [SkippableFact]
    public async Task HostileForwardedAddressesAndBodyLengthsStopNoProcessAndEachIsAnsweredClearly()
    {
        _ = server.Env;
        int pid = CloudServerScript.Pid(server.Dir, "parse.pid");
        string[] forwarded =
        [
            "", " ", ",", ", ,", "unknown", "not an address", "10.1.1.1:8080", "[2001:db8::1]:443", "2001:db8::1%eth0", "fe80::1%25lo",
            "::ffff:999.1.1.1", "1.2.3.4.5", "999.999.999.999", "0", "::", "::1", "127.0.0.1", "__proto__", "constructor", "%00", "\u00e9t\u00e9",
            new string('9', 8000), string.Join(",", Enumerable.Repeat("10.0.0.1", 500)), "10.0.0.1, garbage, " + s_proxy,
        ];
        string[] lengths = ["-1", "abc", "1e3", "  5", "05", "+5", "0x5", "0, 5", "5, 5", "99999999999999999999", "2097153", "65537"];
        var faults = new List<string>();
        async Task Check(string what, IPAddress from, byte[] request)
        {
            (int Status, string Body) answer;
            try
            {
                answer = await Send(from, request);
            }
            catch (TimeoutException)
            {
                faults.Add(what + ": no answer in " + Patience.TotalSeconds + " s");
                return;
            }
            if (answer.Status == 0 || answer.Body.Contains(".js:", StringComparison.Ordinal) || answer.Body.Contains("node_modules", StringComparison.Ordinal))
                faults.Add(what + ": HTTP " + answer.Status + " " + answer.Body);
            // What a client makes up is never a fault of the server's.
            else if (answer.Status >= 500 && answer.Status != 503)
                faults.Add(what + ": HTTP " + answer.Status + " " + answer.Body);
            else if (answer.Status >= 400 && !(answer.Body.Contains("\"code\":", StringComparison.Ordinal) && answer.Body.Contains("\"error\":", StringComparison.Ordinal)))
                faults.Add(what + ": HTTP " + answer.Status + " without a code: " + answer.Body);
        }

        foreach (var value in forwarded)
        {
            foreach (var from in new[] { s_proxy, IPAddress.Parse("127.0.0.9") })
            {
                await Check("forwarding \"" + value[..Math.Min(value.Length, 40)] + "\"", from, Clock("X-Forwarded-For: " + value));
                await Check("a sign-up forwarding \"" + value[..Math.Min(value.Length, 40)] + "\"", from, Request("POST", "/users",
                    ["Content-Type: application/json", "X-Forwarded-For: " + value], JsonSerializer.Serialize(new { username = Guid.NewGuid().ToString("N"), password = "p" })));
            }
        }
        foreach (var length in lengths)
        {
            foreach (var (method, path, mount) in new[] { ("POST", "/health", null), ("PUT", "/users/x", null), ("POST", "/functions/getUtcTime", null), ("PUT", "/elsewhere", "") })
            {
                // A call's body may be that long: the server waits for the rest of it, as for any body.
                if (length == "65537" && path == "/functions/getUtcTime")
                    continue;
                byte[] head = Request(method, path, ["Content-Type: application/json", "Content-Length: " + length], null, mount);
                await Check(method + " " + path + " with Content-Length " + length, s_proxy, [.. head, .. "{\"a\"}"u8]);
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        Assert.Equal(pid, CloudServerScript.Pid(server.Dir, "parse.pid"));
        Assert.True(CloudServerScript.Alive(pid), "the server process " + pid + " stopped");
        Assert.Equal(200, (await Send(s_proxy, Clock("X-Forwarded-For: 10.7.7.7"))).Status);
    }

    /// <summary>
    /// An address's one request in progress goes with a body larger than the address's room (1 KB here), and
    /// until its answer the address's next request with a body is answered busy unread; then the next goes.
    /// </summary>
    [SkippableFact]
    public async Task AnAddresssOneRequestGoesPastItsRoomAndHoldsItUntilItsAnswer()
    {
        var from = IPAddress.Parse("127.0.0.8");
        byte[] body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { username = "nobody-" + Guid.NewGuid().ToString("N"), password = "p", pad = new string('x', 4000) }));
        var (connection, answer) = await Held(from, Request("POST", "/login", ["Content-Type: application/json", "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture)], null),
            "this address's requests");
        using (connection)
        {
            var during = await Send(from, Clock());
            await connection.GetStream().WriteAsync(body);
            var held = await answer.WaitAsync(Patience);
            var after = await Send(from, Clock());

            Assert.True(IsBusy(during, "this address's requests"), "HTTP " + during.Status + " " + during.Body);
            Assert.True(held.Status == 404 && held.Body.Contains("\"code\":101", StringComparison.Ordinal), "HTTP " + held.Status + " " + held.Body);
            Assert.Equal(200, after.Status);
        }
    }

    private static bool IsBusy((int Status, string Body) answer, string line) =>
        answer.Status == 503 && answer.Body.Contains("busy with " + line + "; retry after", StringComparison.Ordinal);

    private byte[] Clock(params string[] headers) =>
        Request("POST", "/functions/getUtcTime", ["Content-Type: application/json", .. headers], "{}");

    private byte[] Read(string session) => Request("GET", "/classes/Scratch_Kept", ["X-Parse-Session-Token: " + session], null);

    // A sign-up through the proxy, for an address of its own unless one is given.
    private Task<(int Status, string Body)> SignUp(CloudCredentials installation, string? forwarded = null)
    {
        int n = Interlocked.Increment(ref s_signUps);
        forwarded ??= string.Create(CultureInfo.InvariantCulture, $"10.8.{n / 250}.{n % 250 + 1}");
        return Send(s_proxy, Request("POST", "/users", ["Content-Type: application/json", "X-Forwarded-For: " + forwarded],
            JsonSerializer.Serialize(new { username = installation.UserName, password = installation.Secret })));
    }

    // A request under the server's mount, or outside it when that is "".
    private byte[] Request(string method, string path, string[] headers, string? body, string? mount = null)
    {
        var text = new StringBuilder();
        text.Append(method).Append(' ').Append(mount ?? Address.AbsolutePath.TrimEnd('/')).Append(path).Append(" HTTP/1.1\r\n");
        text.Append("Host: ").Append(Address.Authority).Append("\r\nX-Parse-Application-Id: ").Append(App).Append("\r\nConnection: close\r\n");
        foreach (var header in headers)
            text.Append(header).Append("\r\n");
        if (body is not null)
            text.Append("Content-Length: ").Append(Encoding.UTF8.GetByteCount(body).ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        text.Append("\r\n").Append(body);
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private async Task<TcpClient> Connected(IPAddress from)
    {
        var client = new TcpClient(new IPEndPoint(from, 0));
        try
        {
            await client.ConnectAsync(Address.Host, Address.Port).WaitAsync(Patience);
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    // The answer on a connection, read until the server closes it: its status and body.
    private static async Task<(int Status, string Body)> Answer(TcpClient client)
    {
        using var read = new MemoryStream();
        try
        {
            await client.GetStream().CopyToAsync(read);
        }
        catch (IOException)
        {
            // Reset after its answer: the server closed the connection with a body left unread.
        }
        string text = Encoding.UTF8.GetString(read.ToArray());
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return split < 0 ? (0, text) : (int.Parse(text.Split(' ', 3)[1], CultureInfo.InvariantCulture), text[(split + 4)..]);
    }

    private async Task<(int Status, string Body)> Send(IPAddress from, byte[] request)
    {
        using var client = await Connected(from);
        await client.GetStream().WriteAsync(request);
        return await Answer(client).WaitAsync(Patience);
    }

    /// <summary>
    /// Sends two requests whose bodies do not come, where one fits: the first answered must be busy with
    /// <paramref name="line"/>, and the other holds what it took then; it is returned, open.
    /// </summary>
    private async Task<(TcpClient Connection, Task<(int Status, string Body)> Answer)> Held(IPAddress from, byte[] request, string line)
    {
        var sent = new List<(TcpClient Connection, Task<(int Status, string Body)> Answer)>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var client = await Connected(from);
                await client.GetStream().WriteAsync(request);
                sent.Add((client, Answer(client)));
            }
            var first = await Task.WhenAny(sent.Select(s => s.Answer)).WaitAsync(Patience);
            var shed = await first;
            Assert.True(IsBusy(shed, line), "one request past the held one: HTTP " + shed.Status + " " + shed.Body);
            var kept = sent.First(s => s.Answer != first);
            foreach (var other in sent.Where(s => s.Connection != kept.Connection))
                other.Connection.Dispose();
            return kept;
        }
        catch
        {
            foreach (var (connection, _) in sent)
                connection.Dispose();
            throw;
        }
    }
}
