using System.Text;
using System.Text.Json;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>What the real server refuses of a client that does not go through the game's client: too many writes, too deep or too large a value, too long a name.</summary>
public sealed partial class ServerCloudAccessTests
{
    private static readonly HttpClient s_http = new();

    // The server's settings, as scripts/cloud-server passes them on from the environment.
    private static int WritesPerUser => Setting("CLOUD_RATE_WRITES_PER_USER", 3000);

    // Requests one user has in flight on a process before that user alone is answered busy.
    private static int RequestsPerUser => Setting("CLOUD_REQUESTS_PER_USER", 8);

    // The window the write limit counts in, from a user's first write.
    private static TimeSpan RateWindow => TimeSpan.FromSeconds(Setting("CLOUD_RATE_WINDOW_SECONDS", 60));

    /// <summary>
    /// The writes of a flood past the limit that the server let through: exactly the limit when the flood was sent
    /// within one window, as on any machine that sends the limit's worth in the window's time; on one too slow for
    /// that, the count began again in each later window the flood reached, and no more than that is asserted.
    /// </summary>
    private static void AssertWritesLimited(int found, int limited, TimeSpan took)
    {
        if (took < RateWindow)
        {
            Assert.Equal(WritesPerUser, found);
            Assert.True(limited > 0);
            return;
        }
        int windows = (int)(took.Ticks / RateWindow.Ticks) + 1;
        Assert.InRange(found, WritesPerUser, windows * WritesPerUser);
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int n) ? n : fallback;

    /// <summary>
    /// Where a raw request names its application and session: in headers, as the game's client sends
    /// them, or in a text/plain body (a POST with "_method"), as the JavaScript SDK does; parse-server
    /// takes either.
    /// </summary>
    public enum Carrier { Headers, Body }

    private async Task<(int Status, JsonElement Body, TimeSpan? RetryAfter)> Raw(HttpMethod method, string path, string? session, string? body,
        CloudServerSettings? process = null, Carrier carrier = Carrier.Headers, string? requestId = null)
    {
        var server = process ?? Settings;
        using var request = new HttpRequestMessage(carrier == Carrier.Body ? HttpMethod.Post : method, server.ServerAddress.AbsoluteUri.TrimEnd('/') + path);
        // As sent, whatever it holds: the server is to refuse what it cannot take.
        if (requestId is not null)
            Assert.True(request.Headers.TryAddWithoutValidation("X-Parse-Request-Id", requestId));
        if (carrier == Carrier.Body)
        {
            var fields = body is null ? new System.Text.Json.Nodes.JsonObject() : System.Text.Json.Nodes.JsonNode.Parse(body)!.AsObject();
            fields["_ApplicationId"] = server.ApplicationId;
            if (session is not null)
                fields["_SessionToken"] = session;
            if (method != HttpMethod.Post)
                fields["_method"] = method.Method;
            request.Content = new StringContent(fields.ToJsonString(), Encoding.UTF8, "text/plain");
        }
        else
        {
            request.Headers.Add("X-Parse-Application-Id", server.ApplicationId);
            if (session is not null)
                request.Headers.Add("X-Parse-Session-Token", session);
            if (body is not null)
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        using var response = await s_http.SendAsync(request).WaitAsync(Patience);
        string text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text.Length == 0 ? "{}" : text).RootElement.Clone(), response.Headers.RetryAfter?.Delta);
    }

    private async Task<string> SignedInSession()
    {
        var store = new MemoryCloudCredentialStore();
        // The session outlives the client that signed in.
        using var device = new RestCloudDatabase(Settings, store);
        Assert.True((await ((ICloudSession)device).SignInAsync()).IsSuccess);
        return store.Load()!.SessionToken!;
    }

    [SkippableFact]
    public async Task AUserPastTheWriteLimitIsRefusedAndOtherUsersWriteOn()
    {
        string flooder = await SignedInSession();
        string other = await SignedInSession();
        string table = "Scratch_Limit_" + Guid.NewGuid().ToString("N")[..12];
        Assert.Equal(201, (await Raw(HttpMethod.Post, "/classes/" + table, other, """{"n":0}""")).Status);
        // Deletes of rows that are not there cost the server little and count as writes all the same,
        // whether the session comes in a header or in the body.
        int found = 0, limited = 0;
        var flood = System.Diagnostics.Stopwatch.StartNew();
        for (int sent = 0; sent <= WritesPerUser; sent += RequestsPerUser)
        {
            var replies = await Task.WhenAll(Enumerable.Range(sent, RequestsPerUser).Select(i =>
                Raw(HttpMethod.Delete, "/classes/" + table + "/NoRow" + i, flooder, null, carrier: i % 2 == 0 ? Carrier.Headers : Carrier.Body)));
            found += replies.Count(r => r.Status == 404);
            limited += replies.Count(r => r.Status == 429);
        }

        AssertWritesLimited(found, limited, flood.Elapsed);
        foreach (var carrier in new[] { Carrier.Headers, Carrier.Body })
        {
            var refused = await Raw(HttpMethod.Post, "/classes/" + table, flooder, """{"n":1}""", carrier: carrier);
            // Refused while the flood's window lasts (the count begins again after it).
            if (flood.Elapsed < RateWindow)
                Assert.Equal((429, 155), (refused.Status, refused.Body.GetProperty("code").GetInt32()));
        }
        Assert.Equal(201, (await Raw(HttpMethod.Post, "/classes/" + table, other, """{"n":2}""")).Status);
        // Reads are not writes.
        Assert.Equal(200, (await Raw(HttpMethod.Get, "/classes/" + table, flooder, null)).Status);
        Assert.Equal(200, (await Raw(HttpMethod.Get, "/classes/" + table, flooder, null, carrier: Carrier.Body)).Status);
    }

    /// <summary>
    /// A user's places in the request queue, each held by one of its requests whose body has not come: past
    /// them that user's requests, its session in the headers or in a text/plain body, are answered busy,
    /// and another player's reads in the same moment go on. Released, the held requests are answered and
    /// the user goes on. On the second process, as every case that holds places (see HeldPlaces).
    /// </summary>
    [SkippableTheory]
    [InlineData(Carrier.Headers)]
    [InlineData(Carrier.Body)]
    public async Task AUserPastItsShareOfTheRequestQueueIsAnsweredBusyAloneAndOthersGoOn(Carrier carrier)
    {
        var process = SecondProcess;
        string flooder = await SignedInSession();
        string other = await SignedInSession();
        string table = "Scratch_Share_" + Guid.NewGuid().ToString("N")[..12];
        Assert.Equal(201, (await Raw(HttpMethod.Post, "/classes/" + table, other, """{"n":0}""", process)).Status);
        using var held = await HeldPlaces.Take(process.ServerAddress, RequestsPerUser,
            _ => HeldRead(process, table, "X-Parse-Session-Token: " + flooder), "this user's requests");

        var flood = Enumerable.Range(0, RequestsPerUser).Select(_ => Raw(HttpMethod.Get, "/classes/" + table, flooder, null, process, carrier)).ToArray();
        var others = Enumerable.Range(0, RequestsPerUser).Select(_ => Raw(HttpMethod.Get, "/classes/" + table, other, null, process)).ToArray();
        await Task.WhenAll(flood.Concat(others));

        // A session in the body is known once the body is read in the public lane; then it goes to its user's line.
        foreach (var reply in flood.Select(t => t.Result))
        {
            Assert.Equal((503, CloudErrorCode.RequestLimitExceeded), (reply.Status, reply.Body.GetProperty("code").GetInt32()));
            Assert.Contains("busy with this user's requests; retry after", reply.Body.GetProperty("error").GetString(), StringComparison.Ordinal);
            Assert.True(reply.RetryAfter >= TimeSpan.FromSeconds(1), "Retry-After " + reply.RetryAfter);
        }
        Assert.All(others, t => Assert.Equal(200, t.Result.Status));
        Assert.All(await held.Release(), answer => Assert.Equal(200, answer.Status));
        Assert.Equal(200, (await Raw(HttpMethod.Get, "/classes/" + table, flooder, null, process, carrier)).Status);
    }

    // Places in that queue of the public lane, every request without a signed-in user.
    private static int PublicPlaces => Setting("CLOUD_PUBLIC_PLACES", 32);

    // A read of the table whose body (an empty map) is held back: the request takes its place, and waits there for the body.
    private byte[] HeldRead(CloudServerSettings process, string table, params string[] identity) =>
        RawHttp.Request(process.ServerAddress, "GET", Mount(process) + "/classes/" + table,
            [.. AppHeader(process), .. identity, "Content-Type: application/json", "Content-Length: " + HeldPlaces.Body.Length], null);

    /// <summary>
    /// The places of one line of the request queue, each held by a request whose body the server waits for:
    /// a request takes its place before its body is read, so it holds the place until the body comes. One
    /// request more is sent so; its busy answer shows that every place was taken, by these, and until they
    /// are released every other request of that line is answered busy. The cases that hold places send to
    /// the second process of scripts/test-all, which only this class's cases use (one at a time): so no other
    /// request of the run takes a place of a line the case holds, the public lane's above all. Held so too:
    /// the room an address has for the bodies of its requests in progress, by bodies that have not come.
    /// </summary>
    private sealed class HeldPlaces : IDisposable
    {
        public static readonly byte[] Body = "{}"u8.ToArray();

        private readonly List<(RawHttp Connection, Task<RawHttp.Answer> Answer)> m_held;
        private readonly byte[] m_rest;

        private HeldPlaces(List<(RawHttp, Task<RawHttp.Answer>)> held, byte[] rest)
        {
            m_held = held;
            m_rest = rest;
        }

        public static async Task<HeldPlaces> Take(Uri server, int places, Func<int, byte[]> request, string line,
            System.Net.IPAddress? from = null, byte[]? rest = null)
        {
            var sent = new List<(RawHttp Connection, Task<RawHttp.Answer> Answer)>();
            try
            {
                for (int i = 0; i <= places; i++)
                {
                    var connection = await RawHttp.Start(server, request(i), from);
                    sent.Add((connection, connection.Answered()));
                }
                Task<RawHttp.Answer> first;
                try
                {
                    first = await Task.WhenAny(sent.Select(held => held.Answer)).WaitAsync(Patience);
                }
                catch (TimeoutException)
                {
                    throw new Xunit.Sdk.XunitException("none of " + (places + 1) + " requests for " + places + " places of the line of " + line + " was answered");
                }
                var shed = await first;
                Assert.True(shed.Status == 503 && shed.Body.Contains("busy with " + line + "; retry after", StringComparison.Ordinal),
                    "one request past " + places + " held places: HTTP " + shed.Status + " " + shed.Body);
                var turnedAway = sent.Single(held => held.Answer == first);
                turnedAway.Connection.Dispose();
                sent.Remove(turnedAway);
                return new HeldPlaces(sent, rest ?? Body);
            }
            catch
            {
                foreach (var (connection, _) in sent)
                    connection.Dispose();
                throw;
            }
        }

        /// <summary>Sends the rest of every held body; the answers of the held requests.</summary>
        public async Task<RawHttp.Answer[]> Release()
        {
            foreach (var (connection, _) in m_held)
                await connection.Write(m_rest);
            return await Task.WhenAll(m_held.Select(held => held.Answer)).WaitAsync(Patience);
        }

        public void Dispose()
        {
            foreach (var (connection, _) in m_held)
                connection.Dispose();
        }
    }

    public static TheoryData<string> FloodsOfMadeUpIdentities => new()
    {
        "one user's many sessions",
        "no identity",
        "a made-up session each time",
        "a new installation id each time",
    };

    /// <summary>
    /// A flood that makes up whom it is: one user's sessions share that user's line, and every request
    /// without a signed-in user shares the public lane. Its places held by requests of the flood whose
    /// bodies have not come, each named as the flood names its requests (a session of the user's each, or
    /// none, or a new made-up session or installation id each), the rest of the flood alone is answered
    /// busy, and another signed-in player's reads in the same moment all go on; released, the held
    /// requests are answered.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(FloodsOfMadeUpIdentities))]
    public async Task AFloodOfMadeUpIdentitiesIsShedAsOneAndASignedInPlayerGoesOn(string flood)
    {
        var process = SecondProcess;
        var store = new MemoryCloudCredentialStore();
        using (var device = new RestCloudDatabase(Settings, store))
            Assert.True((await ((ICloudSession)device).SignInAsync()).IsSuccess);
        var user = store.Load()!;
        string other = await SignedInSession();
        string table = "Scratch_Share_" + Guid.NewGuid().ToString("N")[..12];
        Assert.Equal(201, (await Raw(HttpMethod.Post, "/classes/" + table, other, """{"n":0}""", process)).Status);
        string login = System.Text.Json.JsonSerializer.Serialize(new { username = user.UserName, password = user.Secret });
        bool oneUser = flood == "one user's many sessions";
        var sessions = new List<string>();
        // One at a time, as a client honouring Retry-After would: a crowd of sign-ins is shed on a slow machine.
        for (int shed = 0; oneUser && sessions.Count < 2 * RequestsPerUser + 1;)
        {
            var signedIn = await Raw(HttpMethod.Post, "/login", null, login);
            if (signedIn.Status != 503)
                sessions.Add(signedIn.Body.GetProperty("sessionToken").GetString()!);
            else if (++shed < 100)
                await Task.Delay(signedIn.RetryAfter ?? TimeSpan.FromSeconds(1));
            else
                Assert.Fail("sign-ins answered busy 100 times: " + signedIn.Body);
        }
        string[] Identity(int i) => flood switch
        {
            "one user's many sessions" => ["X-Parse-Session-Token", sessions[i]],
            "a made-up session each time" => ["X-Parse-Session-Token", "r:" + Guid.NewGuid().ToString("N")],
            "a new installation id each time" => ["X-Parse-Installation-Id", Guid.NewGuid().ToString()],
            _ => [],
        };
        int places = oneUser ? RequestsPerUser : PublicPlaces;
        string reason = oneUser ? "this user's requests" : "requests without a signed-in user";
        using var held = await HeldPlaces.Take(process.ServerAddress, places, i => HeldRead(process, table, Identity(i) is [var name, var value] ? [name + ": " + value] : []), reason);

        Task<(int Status, JsonElement Body, TimeSpan? RetryAfter)> Flooding(int i)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, process.ServerAddress.AbsoluteUri.TrimEnd('/') + "/classes/" + table);
            return SendAs(process, request, Identity(i));
        }
        // Past the held ones: of one user's, sessions none of them named.
        var floods = Enumerable.Range(places + 1, RequestsPerUser).Select(Flooding).ToArray();
        var others = Enumerable.Range(0, RequestsPerUser).Select(_ => Raw(HttpMethod.Get, "/classes/" + table, other, null, process)).ToArray();
        await Task.WhenAll(floods.Concat(others));

        Assert.All(floods, t => Assert.Equal(503, t.Result.Status));
        Assert.All(floods, t => Assert.Contains("busy with " + reason + "; retry after", t.Result.Body.GetProperty("error").GetString(), StringComparison.Ordinal));
        Assert.All(others, t => Assert.Equal(200, t.Result.Status));
        // A made-up session is refused as no session once it runs.
        int answered = flood == "a made-up session each time" ? 400 : 200;
        Assert.All(await held.Release(), answer => Assert.Equal(answered, answer.Status));
    }

    private static async Task<(int Status, JsonElement Body, TimeSpan? RetryAfter)> SendAs(CloudServerSettings process, HttpRequestMessage request, string[] header)
    {
        request.Headers.Add("X-Parse-Application-Id", process.ApplicationId);
        if (header.Length == 2)
            request.Headers.Add(header[0], header[1]);
        using var response = await s_http.SendAsync(request).WaitAsync(Patience);
        string text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text.Length == 0 ? "{}" : text).RootElement.Clone(), response.Headers.RetryAfter?.Delta);
    }

    /// <summary>
    /// A body is read once its request holds a place: of a user's requests whose bodies never come, those
    /// past its places are answered busy unread, where reading them first would wait for them for good.
    /// </summary>
    [SkippableFact]
    public async Task ARequestPastItsUsersPlacesIsAnsweredBusyBeforeItsBodyIsRead()
    {
        string session = await SignedInSession();
        string table = "Scratch_Unread_" + Guid.NewGuid().ToString("N")[..12];
        byte[] promised = RawHttp.Request(Settings.ServerAddress, "POST", Mount(Settings) + "/classes/" + table,
            [.. AppHeader(), "X-Parse-Session-Token: " + session, "Content-Type: application/json", "Content-Length: 100"], null);
        var sent = new List<RawHttp>();
        try
        {
            for (int i = 0; i <= RequestsPerUser; i++)
                sent.Add(await RawHttp.Start(Settings.ServerAddress, promised));

            var first = await (await Task.WhenAny(sent.Select(request => request.Read())));

            Assert.Equal(503, first.Status);
            Assert.Contains("busy with this user's requests", first.Body, StringComparison.Ordinal);
        }
        finally
        {
            foreach (var request in sent)
                request.Dispose();
        }
    }

    [SkippableTheory]
    [InlineData(33)]
    [InlineData(64)]
    public async Task AValueNestedDeeperThanTheLimitIsRefusedOverRawHttpAndTheTableStaysReadable(int levels)
    {
        string session = await SignedInSession();
        string table = "Scratch_Deep_" + Guid.NewGuid().ToString("N")[..12];
        Assert.Equal(201, (await Raw(HttpMethod.Post, "/classes/" + table, session, """{"name":"kept"}""")).Status);
        string deep = string.Concat(Enumerable.Repeat("""{"k":""", levels)) + "1" + new string('}', levels);

        var refused = await Raw(HttpMethod.Post, "/classes/" + table, session, """{"v":""" + deep + "}");

        Assert.Equal((400, 107), (refused.Status, refused.Body.GetProperty("code").GetInt32()));
        var read = await Raw(HttpMethod.Get, "/classes/" + table, session, null);
        Assert.Equal(200, read.Status);
        Assert.Equal(1, read.Body.GetProperty("results").GetArrayLength());
    }

    [SkippableFact]
    public async Task NamesLongerThanTheDatabaseKeepsAreRefusedOverRawHttpAndMakeNoColumn()
    {
        string session = await SignedInSession();
        string id = new('a', 64);
        string player = "long-" + Guid.NewGuid().ToString("N")[..12];

        var score = await Raw(HttpMethod.Post, "/classes/CloudPrefs_Android", session, "{\"player_id\":\"" + player + "\",\"" + id + "_score\":1}");
        var progress = await Raw(HttpMethod.Post, "/classes/CloudPrefs_Android", session, "{\"player_id\":\"" + player + "\",\"" + id + "_progress\":2}");
        var table = await Raw(HttpMethod.Post, "/classes/Scratch_" + new string('t', 60), session, "{\"n\":1}");

        Assert.Equal((400, 105), (score.Status, score.Body.GetProperty("code").GetInt32()));
        Assert.Equal((400, 105), (progress.Status, progress.Body.GetProperty("code").GetInt32()));
        Assert.Equal((400, 103), (table.Status, table.Body.GetProperty("code").GetInt32()));
        // The longest key the database keeps whole gets as far as its id, which no event of the cloud has.
        string longest = new string('a', 57) + "_score";
        var kept = await Raw(HttpMethod.Post, "/classes/CloudPrefs_Android", session, "{\"player_id\":\"" + player + "\",\"" + longest + "\":3}");
        Assert.Equal((400, 119), (kept.Status, kept.Body.GetProperty("code").GetInt32()));
        Assert.Contains("no id the cloud knows", kept.Body.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("photo")]
    [InlineData("text")]
    public async Task AValueOverItsLimitIsRefusedOverRawHttpAndABatchIsRefusedWhole(string kind)
    {
        string session = await SignedInSession();
        string body = kind == "photo"
            ? "{\"photo_id\":\"big\",\"photo\":{\"__type\":\"Bytes\",\"base64\":\"" + Convert.ToBase64String(new byte[CloudLimits.MaxBytesValue + 3]) + "\"}}"
            : "{\"player_id\":\"big\",\"player_name\":\"" + new string('x', CloudLimits.MaxTextValue + 1) + "\"}";
        string table = kind == "photo" ? "PlayerPhoto_Android" : "PlayerInfo_Android";

        var alone = await Raw(HttpMethod.Post, "/classes/" + table, session, body);
        var carried = await Raw(HttpMethod.Post, "/classes/" + table, session, body, carrier: Carrier.Body);
        var batch = await Raw(HttpMethod.Post, "/batch", session,
            "{\"requests\":[{\"method\":\"POST\",\"path\":\"/parse/classes/" + table + "\",\"body\":" + body + "}]}");

        Assert.Equal((400, 116), (alone.Status, alone.Body.GetProperty("code").GetInt32()));
        Assert.Equal((400, 116), (carried.Status, carried.Body.GetProperty("code").GetInt32()));
        Assert.Equal((400, 108), (batch.Status, batch.Body.GetProperty("code").GetInt32()));
    }

    /// <summary>
    /// A table at PostgreSQL's own most of columns, got there past the column budget's check: made up to the
    /// 1,600 in the database directly, with a column this process saw made dropped there, and room for
    /// another column taken as a write on another process takes it. The database's refusal of either column
    /// is answered as the budget's, naming it, so the client leaves it out and its other keys go on.
    /// </summary>
    [SkippableFact]
    public async Task ADatabasesOwnRefusalOfAColumnPastItsMostNamesTheColumnAsTheBudgetDoes()
    {
        await using var database = await ServerDatabase();
        using var device = new RestCloudDatabase(Settings, new MemoryCloudCredentialStore());
        Assert.True((await ((ICloudSession)device).SignInAsync()).IsSuccess);
        string suffix = Guid.NewGuid().ToString("N")[..12];
        string table = "Scratch_AtMost_" + suffix, other = "Scratch_AtMostOther_" + suffix;
        // The second write finds both columns made: from then on the process knows the table has them.
        for (int i = 0; i < 2; i++)
            Assert.True((await device.SaveAsync(new CloudRow(table) { ["kept"] = 1, ["gone"] = 1 })).IsSuccess);
        Assert.True((await device.SaveAsync(new CloudRow(other) { ["n"] = 1 })).IsSuccess);

        await Sql(database, $"ALTER TABLE \"{table}\" DROP COLUMN \"gone\"");
        await Sql(database, "UPDATE \"_SCHEMA\" SET \"schema\" = \"schema\" #- '{fields,gone}' WHERE \"className\" = $1", table);
        // PostgreSQL counts a dropped column against its 1,600 until the table is rewritten.
        long columns = await Sql(database, "SELECT count(*) FROM pg_attribute WHERE attrelid = to_regclass(quote_ident($1)) AND attnum > 0", table);
        await Sql(database, $"ALTER TABLE \"{table}\" " + string.Join(", ", Enumerable.Range(0, 1600 - (int)columns).Select(i => $"ADD COLUMN \"filler{i}\" integer")));
        await Sql(database, "INSERT INTO cloud_table_rooms (table_name, column_name, write_id) VALUES ($1, 'taken', 'a write in flight')", table);
        // parse-server reads its schema from the database again whenever a write makes a column.
        Assert.True((await device.SaveAsync(new CloudRow(other) { ["m"] = 1 })).IsSuccess);

        foreach (string column in new[] { "gone", "taken" })
        {
            var refused = await device.SaveAsync(new CloudRow(table) { ["kept"] = 2, [column] = 2 });

            Assert.Equal((CloudErrorCode.OperationForbidden, column), (refused.ErrorCode, refused.Column));
            Assert.Contains(column + " is past the " + CloudLimits.ColumnsPerTable + " columns the table takes", refused.Error, StringComparison.Ordinal);
        }
        Assert.True((await device.SaveAsync(new CloudRow(table) { ["kept"] = 2 })).IsSuccess);
    }
}
