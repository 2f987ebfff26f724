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
/// each address's public lane and 16 tokens kept of each kind: who a client is by its address, and the session
/// resolver's bounds. Clients bind loopback addresses of their own as their source (Linux routes all of 127/8
/// to the loopback).
/// </summary>
public sealed class CloudServerAddressTests(CloudServerAddressTests.OwnServer server) : IClassFixture<CloudServerAddressTests.OwnServer>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly IPAddress s_proxy = IPAddress.Parse("127.0.0.4");
    private const int Kept = 16;

    /// <summary>The server, started by the first case that needs it and stopped with the class.</summary>
    public sealed class OwnServer : IDisposable
    {
        private readonly string m_dir = Directory.CreateTempSubdirectory("cloud-addresses-").FullName;
        private readonly Lazy<string> m_env;

        public OwnServer() => m_env = new Lazy<string>(() => CloudServerScript.Check(new Dictionary<string, string>
        {
            ["CLOUD_TRUSTED_PROXIES"] = s_proxy.ToString(), ["CLOUD_PUBLIC_PLACES"] = "1",
            ["CLOUD_SESSIONS_KEPT"] = Kept.ToString(CultureInfo.InvariantCulture),
        }, "start", "--fresh", "--statement-log", "--dir", m_dir));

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
    /// Each address a named proxy forwards for has a public lane of its own: with 10.1.1.1's only place held
    /// (a read whose body has not come), its requests through the proxy are busy, and another forwarded address
    /// goes on, so does the proxy's own, and so does a peer the operator did not name that forwards 10.1.1.1,
    /// as its forwarded address is not believed; nor is what a client put in the header before the proxy's entry.
    /// </summary>
    [SkippableFact]
    public async Task BehindANamedProxyEachForwardedAddressHasALaneOfItsOwnAndNoOtherPeerIsBelieved()
    {
        string[] forHeld = ["X-Forwarded-For: 10.1.1.1"];
        var held = await Held(s_proxy, Request("GET", "/classes/Scratch_Proxy", [.. forHeld, "Content-Type: application/json", "Content-Length: 2"], null), 2);
        try
        {
            var sameThroughProxy = await Send(s_proxy, Clock("X-Forwarded-For: 10.1.1.1"));
            var prepended = await Send(s_proxy, Clock("X-Forwarded-For: 10.1.1.2, 10.1.1.1"));
            var another = await Send(s_proxy, Clock("X-Forwarded-For: 10.1.1.2"));
            var proxysOwn = await Send(s_proxy, Clock());
            var unnamed = await Send(IPAddress.Parse("127.0.0.5"), Clock("X-Forwarded-For: 10.1.1.1"));

            AssertBusy(sameThroughProxy, "requests without a signed-in user");
            AssertBusy(prepended, "requests without a signed-in user");
            Assert.Equal((200, 200, 200), (another.Status, proxysOwn.Status, unnamed.Status));
            await held.Connection.GetStream().WriteAsync("{}"u8.ToArray());
            Assert.Equal(200, (await held.Answer.WaitAsync(Patience)).Status);
        }
        finally
        {
            held.Connection.Dispose();
        }
    }

    /// <summary>
    /// With the database's session table locked, every session look-up waits: an address's requests with new
    /// made-up tokens past the 64 look-ups it may have waiting are answered busy, unlooked-up, while the lock
    /// holds, and another address's look-up is not among them; once the lock goes, every request is answered.
    /// </summary>
    [SkippableFact]
    public async Task AnAddressPastItsSessionLookUpsIsAnsweredBusyAndAnotherAddressIsLookedUp()
    {
        // The session table is made with the first session.
        Assert.Equal(201, (await SignUp(CloudCredentials.New())).Status);
        await using var database = new NpgsqlConnection(CloudQueryPlanTests.ConnectionString(CloudServerScript.Value(server.Env, "CLOUD_DATABASE_URI")));
        await database.OpenAsync();
        Task<(int Status, string Body)>[] flood;
        Task<(int Status, string Body)> elsewhere;
        await using (var transaction = await database.BeginTransactionAsync())
        {
            await using (var locking = new NpgsqlCommand("LOCK TABLE \"_Session\" IN ACCESS EXCLUSIVE MODE", database, transaction))
                await locking.ExecuteNonQueryAsync();
            flood = Enumerable.Range(0, 100).Select(_ => Send(IPAddress.Parse("127.0.0.2"), Clock("X-Parse-Session-Token: r:" + Guid.NewGuid().ToString("N")))).ToArray();
            var first = await await Task.WhenAny(flood).WaitAsync(Patience);
            AssertBusy(first, "this address's requests");
            elsewhere = Send(IPAddress.Parse("127.0.0.3"), Clock("X-Parse-Session-Token: r:" + Guid.NewGuid().ToString("N")));
            await transaction.RollbackAsync();
        }

        // A made-up token is refused as no session once it is looked up.
        var other = await elsewhere.WaitAsync(Patience);
        Assert.True(other.Status == 400 && other.Body.Contains("\"code\":209", StringComparison.Ordinal), "HTTP " + other.Status + " " + other.Body);
        foreach (var answer in await Task.WhenAll(flood).WaitAsync(Patience))
            Assert.True(answer.Status is 400 or 503, "HTTP " + answer.Status + " " + answer.Body);
    }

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
        for (int i = 0; i < 40; i++)
            Assert.Equal(400, (await Send(IPAddress.Parse("127.0.0.6"), Clock("X-Parse-Session-Token: r:" + Guid.NewGuid().ToString("N")))).Status);
        // The first last: a look-up of it again takes the place of the oldest kept then.
        foreach (var session in sessions.Skip(1).Append(sessions[0]))
            Assert.Equal(200, (await Send(IPAddress.Loopback, Read(session))).Status);

        await using var database = new NpgsqlConnection(CloudQueryPlanTests.ConnectionString(CloudServerScript.Value(server.Env, "CLOUD_DATABASE_URI")));
        await database.OpenAsync();
        string marker = "kept-" + Guid.NewGuid().ToString("N")[..12];
        var statements = await CloudQueryPlanTests.ReadStatements(database, CloudServerScript.Value(server.Env, "CLOUD_STATEMENT_LOG"), started,
            marker, [.. sessions, marker]);
        int LookUps(string session) => statements.Count(sql => sql.StartsWith("SELECT \"user\" FROM \"_Session\"", StringComparison.Ordinal)
            && sql.Contains(session, StringComparison.Ordinal));

        Assert.Equal(2, LookUps(sessions[0]));
        Assert.All(sessions.Skip(1), session => Assert.Equal(1, LookUps(session)));
    }

    private static void AssertBusy((int Status, string Body) answer, string line) =>
        Assert.True(answer.Status == 503 && answer.Body.Contains("busy with " + line + "; retry after", StringComparison.Ordinal),
            "HTTP " + answer.Status + " " + answer.Body);

    private byte[] Clock(params string[] headers) =>
        Request("POST", "/functions/getUtcTime", ["Content-Type: application/json", .. headers], "{}");

    private byte[] Read(string session) => Request("GET", "/classes/Scratch_Kept", ["X-Parse-Session-Token: " + session], null);

    private Task<(int Status, string Body)> SignUp(CloudCredentials installation) =>
        Send(IPAddress.Loopback, Request("POST", "/users", ["Content-Type: application/json"],
            JsonSerializer.Serialize(new { username = installation.UserName, password = installation.Secret })));

    private byte[] Request(string method, string path, string[] headers, string? body)
    {
        var text = new StringBuilder();
        text.Append(method).Append(' ').Append(Address.AbsolutePath.TrimEnd('/')).Append(path).Append(" HTTP/1.1\r\n");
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
        await client.GetStream().CopyToAsync(read);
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
    /// Sends <paramref name="count"/> requests whose bodies do not come, for count - 1 places: the first
    /// answered must be busy, and one of the others holds the place then; it is returned, open.
    /// </summary>
    private async Task<(TcpClient Connection, Task<(int Status, string Body)> Answer)> Held(IPAddress from, byte[] request, int count)
    {
        var sent = new List<(TcpClient Connection, Task<(int Status, string Body)> Answer)>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var client = await Connected(from);
                await client.GetStream().WriteAsync(request);
                sent.Add((client, Answer(client)));
            }
            var first = await Task.WhenAny(sent.Select(s => s.Answer)).WaitAsync(Patience);
            AssertBusy(await first, "requests without a signed-in user");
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
