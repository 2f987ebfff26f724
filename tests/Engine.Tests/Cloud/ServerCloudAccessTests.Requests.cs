/*
 * Sends raw HTTP requests to check how the server treats the X-Parse-Request-Id of a row write,
 * and that it refuses requests for its own tables. A request-id case invents a table name with a
 * fresh random suffix, sends its writes through Raw, with or without a signed-in session, and then
 * counts the rows or compares the object ids, so a status code alone does not stand for what was
 * stored. The own-tables case looks at the account and its sessions after the refusal instead. One
 * row of the resend theory also needs the second server process that SecondProcess gives.
 */
using System.Text.Json;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>
/// The request id of a row write, and the server's own tables, as a client that is not the game's
/// client may send them.
/// </summary>
public sealed partial class ServerCloudAccessTests
{
    /// <summary>
    /// Each entry must get the same answer, status 400 with code 107, so an id that the server
    /// refuses in another way does not belong here. The long entry joins 200 GUIDs of 32 digits,
    /// 6,400 characters, and differs each time the property is read.
    /// </summary>
    public static TheoryData<string> HostileRequestIds => new()
    {
        "",
        " ",
        new string('a', 129),
        // Too long for the database to key, and not compressible.
        string.Concat(Enumerable.Range(0, 200).Select(_ => Guid.NewGuid().ToString("N"))),
        "a b",
        "a,b",
        "../../x",
        "x'; DROP TABLE \"_Idempotency\";--",
        "%00",
    };

    [SkippableTheory]
    [MemberData(nameof(HostileRequestIds))]
    public async Task AHostileRequestIdIsRefusedWithAClearAnswerAndNothingIsWritten(string requestId)
    {
        string session = await SignedInSession();
        string table = "Scratch_Ids_" + Guid.NewGuid().ToString("N")[..12];

        var refused = await Raw(HttpMethod.Post, "/classes/" + table, session, """{"n":1}""", requestId: requestId);

        Assert.Equal((400, 107), (refused.Status, refused.Body.GetProperty("code").GetInt32()));
        Assert.Contains("X-Parse-Request-Id", refused.Body.GetProperty("error").GetString(), StringComparison.Ordinal);
        // The table has never been written to, so its read must answer 200 with an empty list;
        // RowsOf fails on any other status.
        Assert.Equal(0, await RowsOf(table, session));
    }

    /// <summary>
    /// The test's switch matches these labels by their text. The last has no arm of its own and
    /// runs as the default, so a new label without an arm would silently repeat the
    /// session-in-the-body case.
    /// </summary>
    public static TheoryData<string> TheSameWriteSentAgain => new()
    {
        "as it was",
        "to the other process",
        // parse-server's router takes a route's name in any case.
        "with the route in capitals",
        "with its session in the body",
    };

    [SkippableTheory]
    [MemberData(nameof(TheSameWriteSentAgain))]
    public async Task AWriteSentAgainWithItsRequestIdGetsItsFirstAnswerAndLandsOnce(string how)
    {
        string session = await SignedInSession();
        string table = "Scratch_Ids_" + Guid.NewGuid().ToString("N")[..12];
        string requestId = Guid.NewGuid().ToString("N");
        const string body = """{"n":1}""";

        var first = await Raw(HttpMethod.Post, "/classes/" + table, session, body, requestId: requestId);
        // SecondProcess is read only inside its own arm, so a run with one server process skips
        // that row alone (or fails it when CI=true) and the other three still run.
        var again = how switch
        {
            "as it was" => await Raw(HttpMethod.Post, "/classes/" + table, session, body, requestId: requestId),
            "to the other process" => await Raw(HttpMethod.Post, "/classes/" + table, session, body, SecondProcess, requestId: requestId),
            "with the route in capitals" => await Raw(HttpMethod.Post, "/CLASSES/" + table, session, body, requestId: requestId),
            _ => await Raw(HttpMethod.Post, "/classes/" + table, session, body, carrier: Carrier.Body, requestId: requestId),
        };

        Assert.Equal(201, first.Status);
        // A second row would have an objectId of its own, so the equal ids show that the first
        // answer was given again. The row count below covers a write that landed twice behind that
        // answer.
        Assert.Equal((201, first.Body.GetProperty("objectId").GetString()), (again.Status, again.Body.GetProperty("objectId").GetString()));
        Assert.Equal(1, await RowsOf(table, session));
    }

    [SkippableFact]
    public async Task ARequestIdSentWithAnotherWriteIsRefusedAndAnotherUsersGetsNoAnswer()
    {
        string session = await SignedInSession();
        string stranger = await SignedInSession();
        string table = "Scratch_Ids_" + Guid.NewGuid().ToString("N")[..12];
        string requestId = Guid.NewGuid().ToString("N");
        var first = await Raw(HttpMethod.Post, "/classes/" + table, session, """{"n":1}""", requestId: requestId);
        Assert.Equal(201, first.Status);
        string row = first.Body.GetProperty("objectId").GetString()!;

        // Another body, another row of the table, another table: each a write of its own, not made.
        foreach (var (method, path, body) in new[]
        {
            (HttpMethod.Post, "/classes/" + table, """{"n":2}"""),
            (HttpMethod.Put, "/classes/" + table + "/" + row, """{"n":1}"""),
            (HttpMethod.Post, "/classes/" + table + "_b", """{"n":1}"""),
        })
        {
            // The id stands for method, path and body together. The first turn changes only the
            // body, the second keeps the body and changes method and path, and the third changes
            // only the table.
            var refused = await Raw(method, path, session, body, requestId: requestId);
            Assert.Equal((422, CloudErrorCode.InvalidJson), (refused.Status, refused.Body.GetProperty("code").GetInt32()));
            Assert.Contains("X-Parse-Request-Id was sent before with another write", refused.Body.GetProperty("error").GetString(), StringComparison.Ordinal);
        }
        // Table, body and id are those of the first write, so the user is all that differs.
        var other = await Raw(HttpMethod.Post, "/classes/" + table, stranger, """{"n":1}""", requestId: requestId);

        Assert.Equal(CloudErrorCode.DuplicateRequest, other.Body.GetProperty("code").GetInt32());
        // The stranger must not learn the first user's row from the refusal.
        Assert.False(other.Body.TryGetProperty("objectId", out _));
        var read = await Raw(HttpMethod.Get, "/classes/" + table, session, null);
        // One row with n = 1 shows that neither the refused body with n = 2 nor the stranger's
        // write added a row this session can read.
        Assert.Equal(1L, Assert.Single(read.Body.GetProperty("results").EnumerateArray()).GetProperty("n").GetInt64());
        Assert.Equal(0, await RowsOf(table + "_b", session));
    }

    /// <summary>
    /// Without a session no answer is kept for a request id, so none is taken either: a write sent again
    /// with its id makes a row of its own, and neither leaves anything behind for the id.
    /// </summary>
    [SkippableFact]
    public async Task AWriteWithoutASessionKeepsNoRequestIdAndItsSecondSendIsAWriteOfItsOwn()
    {
        string table = "Scratch_Ids_" + Guid.NewGuid().ToString("N")[..12];
        string requestId = Guid.NewGuid().ToString("N");

        var first = await Raw(HttpMethod.Post, "/classes/" + table, null, """{"n":1}""", requestId: requestId);
        var again = await Raw(HttpMethod.Post, "/classes/" + table, null, """{"n":1}""", requestId: requestId);
        var other = await Raw(HttpMethod.Post, "/classes/" + table, null, """{"n":2}""", requestId: requestId);

        Assert.Equal((201, 201, 201), (first.Status, again.Status, other.Status));
        // Three different ids mean three rows. Had the id been kept, the second send would repeat
        // the first objectId and the third, with another body, would be refused as in the test
        // above.
        Assert.Equal(3, new[] { first, again, other }.Select(r => r.Body.GetProperty("objectId").GetString()).Distinct().Count());
    }

    /// <summary>
    /// Matched by text in the test's switch, where the last label, the read of the sessions, is the
    /// default arm.
    /// </summary>
    public static TheoryData<string> OwnTableRequests => new()
    {
        "a sign-up by the rows' route",
        "a user changed by the rows' route",
        "a session made by hand",
        "a session made by hand, its identity in the body",
        "a session changed by hand",
        "a session made by the rows' route",
        "the sessions read by the rows' route",
    };

    /// <summary>
    /// parse-server runs /classes/_User as the users' routes (a sign-up costs a hash) and makes a session
    /// with the columns a client names before it checks that client: both past the guards of the game's routes.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(OwnTableRequests))]
    public async Task TheServersOwnTablesAreNoClientsRowsAndARequestForThemMakesNothing(string what)
    {
        // The client saves its credentials here when it signs in, and the store outlives the
        // client, so the user id and session token can be read for the raw requests.
        var store = new MemoryCloudCredentialStore();
        using (var device = new RestCloudDatabase(Settings, store))
            Assert.True((await ((ICloudSession)device).SignInAsync()).IsSuccess);
        var signedIn = store.Load()!;
        string session = signedIn.SessionToken!;
        // The id of the session's own row, which the change by hand needs in its path.
        string sessionRow = (await Raw(HttpMethod.Get, "/sessions/me", session, null)).Body.GetProperty("objectId").GetString()!;
        // A marker column: if a request got through, it would show on a session in the last check.
        string column = "{\"made_by_hand\":1}";
        // A fresh name that is never signed up here, so the login further down can only find a
        // user if the refused sign-up made one.
        var name = CloudCredentials.New();
        string signUp = JsonSerializer.Serialize(new { username = name.UserName, password = name.Secret });

        var refused = what switch
        {
            "a sign-up by the rows' route" => await Raw(HttpMethod.Post, "/classes/_User", null, signUp),
            "a user changed by the rows' route" => await Raw(HttpMethod.Put, "/classes/_User/" + signedIn.UserId, session, """{"password":"another"}"""),
            "a session made by hand" => await Raw(HttpMethod.Post, "/sessions", session, column),
            "a session made by hand, its identity in the body" => await Raw(HttpMethod.Post, "/sessions", session, column, carrier: Carrier.Body),
            "a session changed by hand" => await Raw(HttpMethod.Put, "/sessions/" + sessionRow, session, column),
            "a session made by the rows' route" => await Raw(HttpMethod.Post, "/classes/_Session", session, column),
            _ => await Raw(HttpMethod.Get, "/classes/_Session", session, null),
        };

        Assert.Equal((403, CloudErrorCode.OperationForbidden), (refused.Status, refused.Body.GetProperty("code").GetInt32()));
        // Nothing was made or changed: no user of that name, the user's secret and session as they were, and no other session.
        Assert.Equal(CloudErrorCode.ObjectNotFound, (await Raw(HttpMethod.Post, "/login", null, signUp)).Body.GetProperty("code").GetInt32());
        Assert.Equal(200, (await Raw(HttpMethod.Get, "/users/me", session, null)).Status);
        var sessions = (await Raw(HttpMethod.Get, "/sessions", session, null)).Body.GetProperty("results");
        // A single session rules out one made by hand, and the missing marker rules out a change
        // to the one that was there.
        Assert.False(Assert.Single(sessions.EnumerateArray()).TryGetProperty("made_by_hand", out _));
    }

    /// <summary>
    /// Counts the rows of one unpaged read that this session may see, which is enough for the 0 or
    /// 1 its callers expect.
    /// </summary>
    private async Task<int> RowsOf(string table, string session)
    {
        var read = await Raw(HttpMethod.Get, "/classes/" + table, session, null);
        Assert.Equal(200, read.Status);
        return read.Body.GetProperty("results").GetArrayLength();
    }
}
