/*
 * Checks RestCloudDatabase from both ends: the requests it sends and the results it hands back. A
 * case first scripts replies on FakeServer, the HttpMessageHandler given to the client, then calls
 * the client and compares its result with what Seen recorded. Replies are used up in the order
 * they were scripted, whichever call asks, so the script has to match the exact run of requests,
 * sign-ups and repeats included. In the timed cases the client and the server share one
 * WatchedClock: the case reads the next timer's length from NextWait, which proves that somebody
 * is waiting, and then advances the clock.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Engine.Cloud;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Cloud;

/// <summary>
/// The REST client against a scripted stand-in for the server: what it sends, and how it reads
/// replies that a real server gives only when things go wrong. Cases that hold the client to how long
/// it waits run it and the stand-in on a fake clock that moves only when the case moves it.
/// </summary>
public sealed class RestCloudDatabaseTests
{
    /// <summary>
    /// Measured in real time even where the client runs on a fake clock, so a call that hangs ends
    /// the case with a TimeoutException instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The defaults leave paging and time-outs out of the way: 100 rows is more than a scripted
    /// page holds, and 30 s is the limit that the clock cases expect to read as their first timer.
    /// The address has a path of its own, so the expected request URIs start with /parse.
    /// </summary>
    private static CloudServerSettings Settings(int pageSize = 100, string? clientKey = null, TimeSpan? timeout = null) => new()
    {
        ServerAddress = new Uri("https://cloud.example.test/parse"),
        ApplicationId = "00000000-1111-2222-3333-444444444444",
        ClientKey = clientKey,
        PageSize = pageSize,
        RequestTimeout = timeout ?? TimeSpan.FromSeconds(30),
    };

    [Theory]
    [InlineData("https://cloud.example.test/parse", true)]
    [InlineData("http://127.0.0.1:1337/parse", true)]
    [InlineData("http://localhost:1337/parse", true)]
    [InlineData("http://[::1]:1337/parse", true)]
    [InlineData("http://cloud.example.test/parse", false)]
    [InlineData("http://10.0.0.5/parse", false)]
    [InlineData("ftp://cloud.example.test/parse", false)]
    public void PlainHttpIsAcceptedForThisMachineOnly(string address, bool accepted)
    {
        // Copies the settings with just the address replaced, so nothing else can be the cause of
        // a refusal.
        var settings = Settings() with { ServerAddress = new Uri(address) };
        // The check belongs to the constructor: the refusal has to come before a request could
        // leave, and the servers here have no script to answer one.
        if (accepted)
            new RestCloudDatabase(settings, new FakeServer()).Dispose();
        else
            Assert.Throws<ArgumentException>(() => new RestCloudDatabase(settings, new FakeServer()));
    }

    /// <summary>
    /// The store starts empty, which is what makes the first call sign up. Two reads therefore take
    /// three replies: the sign-up's and one for each read.
    /// </summary>
    [Fact]
    public async Task AFirstRequestSignsTheInstallationUpAndEveryRequestCarriesItsSession()
    {
        var server = new FakeServer();
        var store = new MemoryCloudCredentialStore();
        server.Reply(201, """{"objectId":"U1","createdAt":"2030-01-01T00:00:00.000Z","sessionToken":"r:first"}""");
        server.Reply(200, """{"results":[]}""");
        server.Reply(200, """{"results":[]}""");
        using var database = new RestCloudDatabase(Settings(), store, server);

        Assert.True((await database.GetFirstAsync(new CloudQuery("Rows")).WaitAsync(Patience)).IsSuccess);
        Assert.True((await database.GetFirstAsync(new CloudQuery("Rows")).WaitAsync(Patience)).IsSuccess);

        // There is no session yet when the sign-up goes out, so it must carry no token.
        var signUp = server.Seen[0];
        Assert.Equal("https://cloud.example.test/parse/users", signUp.Uri);
        Assert.Null(signUp.Header("X-Parse-Session-Token"));
        // The store has to hold the very name and password that were sent, or the installation
        // could not sign in as this user later.
        var kept = store.Load()!;
        Assert.Equal(kept.UserName, signUp.Json.GetProperty("username").GetString());
        Assert.Equal(kept.Secret, signUp.Json.GetProperty("password").GetString());
        Assert.Equal(("U1", "r:first"), (kept.UserId, kept.SessionToken));
        Assert.Equal(3, server.Seen.Count);
        // The first request is the sign-up, so the check on the session starts at the second.
        Assert.All(server.Seen.Skip(1), r => Assert.Equal("r:first", r.Header("X-Parse-Session-Token")));
        // Credentials turned into text, as in a log line or an assertion message, must not show
        // the password.
        Assert.DoesNotContain(kept.Secret, kept.ToString());
    }

    /// <summary>
    /// The server may have created the user although its answer was lost. The next call sends the
    /// same sign-up, is told that the name exists (code 202), and takes that as a reason to log in
    /// with the same credentials.
    /// </summary>
    [Fact]
    public async Task ASignUpWhoseAnswerIsLostSignsInAsTheSameUserNextTime()
    {
        var server = new FakeServer();
        var store = new MemoryCloudCredentialStore();
        // The first read uses up this failure alone. Had the sign-up been repeated within that
        // read, it would have gone on through the next replies and `lost` would be a success.
        server.Fail(new HttpRequestException("connection reset"));
        server.Reply(400, """{"code":202,"error":"Account already exists for this username."}""");
        server.Reply(200, """{"objectId":"U1","sessionToken":"r:first"}""");
        server.Reply(200, """{"results":[]}""");
        using var database = new RestCloudDatabase(Settings(), store, server);

        var lost = await database.GetFirstAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        var next = await database.GetFirstAsync(new CloudQuery("Rows")).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.ConnectionFailed, lost.ErrorCode);
        Assert.True(next.IsSuccess, next.ToString());
        var seen = server.Seen;
        Assert.Equal(["https://cloud.example.test/parse/users", "https://cloud.example.test/parse/users", "https://cloud.example.test/parse/login"],
            seen.Take(3).Select(r => r.Uri));
        // One name in all three requests and in the store: a fresh name after the lost answer
        // would leave a second user on the server.
        Assert.All(seen.Take(3), r => Assert.Equal(store.Load()!.UserName, r.Json.GetProperty("username").GetString()));
        Assert.Equal("U1", store.Load()!.UserId);
    }

    /// <summary>
    /// The store already holds a session, so no sign-up comes first. The order is the query with
    /// r:old, refused with 209, a login that yields r:new, and the query again; a second 209 is
    /// handed to the caller.
    /// </summary>
    [Fact]
    public async Task ARefusedSessionSignsInAgainOnceAndNeverLoops()
    {
        var server = new FakeServer();
        var store = new MemoryCloudCredentialStore(new CloudCredentials("iuser", "secret", "r:old", "U1"));
        server.Reply(400, """{"code":209,"error":"Invalid session token"}""");
        server.Reply(200, """{"objectId":"U1","sessionToken":"r:new"}""");
        server.Reply(400, """{"code":209,"error":"Invalid session token"}""");
        using var database = new RestCloudDatabase(Settings(), store, server);

        var result = await database.GetFirstAsync(new CloudQuery("Rows")).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.InvalidSessionToken, result.ErrorCode);
        // A fourth request would show up here even if the client turned the empty script's failure
        // into a result, because FakeServer records a request before it looks for an answer.
        Assert.Equal(3, server.Seen.Count);
        Assert.Equal("r:old", server.Seen[0].Header("X-Parse-Session-Token"));
        Assert.Equal("https://cloud.example.test/parse/login", server.Seen[1].Uri);
        Assert.Equal("secret", server.Seen[1].Json.GetProperty("password").GetString());
        Assert.Equal("r:new", server.Seen[2].Header("X-Parse-Session-Token"));
        // The new session is kept although the query failed with it, since the login itself
        // succeeded.
        Assert.Equal("r:new", store.Load()!.SessionToken);
    }

    /// <summary>
    /// Neither client is given a credential store, so no sign-up precedes the queries and Seen[0]
    /// and Seen[1] are the two reads.
    /// </summary>
    [Fact]
    public async Task RequestsCarryTheApplicationIdAndNeverAMasterKey()
    {
        var server = new FakeServer();
        server.Reply(200, """{"results":[]}""");
        server.Reply(200, """{"results":[]}""");
        // Closing the first client does not stop the server from answering the second: FakeServer
        // adds nothing to the handler's Dispose, which does nothing by itself.
        using (var plain = new RestCloudDatabase(Settings(), server))
            await plain.GetFirstAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        using (var keyed = new RestCloudDatabase(Settings(clientKey: "client-key"), server))
            await keyed.GetFirstAsync(new CloudQuery("Rows")).WaitAsync(Patience);

        Assert.All(server.Seen, r => Assert.Equal("00000000-1111-2222-3333-444444444444", r.Header("X-Parse-Application-Id")));
        Assert.All(server.Seen, r => Assert.Null(r.Header("X-Parse-Master-Key")));
        // Without a client key the header is left out altogether rather than sent empty.
        Assert.Null(server.Seen[0].Header("X-Parse-REST-API-Key"));
        Assert.Equal("client-key", server.Seen[1].Header("X-Parse-REST-API-Key"));
        Assert.Equal("https://cloud.example.test/parse/classes/Rows", server.Seen[0].Uri);
    }

    /// <summary>
    /// One query that uses many conditions at once, so that the way they combine in a single where
    /// map is checked as well as their separate forms.
    /// </summary>
    [Fact]
    public async Task AQueryTravelsAsTheServersWhereOrderKeysAndInclude()
    {
        var server = new FakeServer();
        server.Reply(200, """{"results":[]}""");
        using var database = new RestCloudDatabase(Settings(), server);
        var players = new CloudQuery("Players").WhereEqualTo("player_id", "P1");
        var query = CloudQuery.Or(
                new CloudQuery("Scores").WhereEqualTo("type", "Events").WhereGreaterThan("createdAt", new DateTime(2026, 1, 2, 3, 4, 5, 6, DateTimeKind.Utc)),
                new CloudQuery("Scores").WhereNotEqualTo("type", "Events"))
            .WhereMatchesQuery("who", players)
            .WhereContainedIn("photo_id", new[] { "a", "b" })
            .WhereGreaterThan("value", 1).WhereLessThanOrEqualTo("value", 2.5)
            .Include("who").Select("value", "who").OrderByDescending("value").Limit(50);

        await database.GetAllAsync(query).WaitAsync(Patience);

        var body = server.Seen[0].Json;
        // The query is sent in a JSON body, and the body names the method that the server should
        // treat it as.
        Assert.Equal("GET", body.GetProperty("_method").GetString());
        // The limit of 50 is below the page size of 100, so it goes out unchanged as the size of
        // the one page.
        Assert.Equal(50, body.GetProperty("limit").GetInt32());
        // The case asks for descending value alone; createdAt and objectId follow as tie-breakers.
        // Rows with equal values would otherwise have no fixed order, and pages read by skip could
        // repeat or miss some.
        Assert.Equal("-value,createdAt,objectId", body.GetProperty("order").GetString());
        Assert.Equal("value,who", body.GetProperty("keys").GetString());
        Assert.Equal("who", body.GetProperty("include").GetString());
        // Two conditions on one column share a map: greater than 1 and at most 2.5 become
        // {"$gt":1,"$lte":2.5}. The 6 milliseconds of the date must come out as .006. Normalise
        // keeps the order of members, so the expected text has to list them in the order the
        // client writes them.
        Assert.Equal(Normalise("""
            {"who":{"$inQuery":{"where":{"player_id":"P1"},"className":"Players"},"$exists":true},
             "photo_id":{"$in":["a","b"]},
             "value":{"$gt":1,"$lte":2.5},
             "$or":[{"type":"Events","createdAt":{"$gt":{"__type":"Date","iso":"2026-01-02T03:04:05.006Z"}}},
                    {"type":{"$ne":"Events"}}]}
            """), Normalise(body.GetProperty("where").GetRawText()));
    }

    /// <summary>
    /// With pages of 3, a full page leaves open whether more rows follow, so the client asks again.
    /// The page with a single row ends the read: 3 + 3 + 1 = 7 rows, id0 to id6.
    /// </summary>
    [Fact]
    public async Task AllRowsPageThroughTheServerUntilAShortPage()
    {
        var server = new FakeServer();
        server.Reply(200, Page(0, 3));
        server.Reply(200, Page(3, 3));
        server.Reply(200, Page(6, 1));
        using var database = new RestCloudDatabase(Settings(pageSize: 3), server);

        var rows = await database.GetAllAsync(new CloudQuery("Rows")).WaitAsync(Patience);

        Assert.True(rows.IsSuccess, rows.ToString());
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "id" + i), rows.Value!.Select(r => r.ObjectId!));
        // The pairs are limit and skip, the skip growing by the rows already read.
        Assert.Equal([(3, 0), (3, 3), (3, 6)], server.Seen.Select(r => (r.Json.GetProperty("limit").GetInt32(), Skip(r))));
    }

    /// <summary>
    /// The second request asks for 5 - 3 = 2 rows instead of a full page of 3. It gets both, and
    /// the read still stops there because the limit is reached.
    /// </summary>
    [Fact]
    public async Task ALimitStopsThePagingAtTheLimit()
    {
        var server = new FakeServer();
        server.Reply(200, Page(0, 3));
        server.Reply(200, Page(3, 2));
        using var database = new RestCloudDatabase(Settings(pageSize: 3), server);

        var rows = await database.GetAllAsync(new CloudQuery("Rows").Limit(5)).WaitAsync(Patience);

        Assert.Equal(5, rows.Value!.Count);
        Assert.Equal([(3, 0), (2, 3)], server.Seen.Select(r => (r.Json.GetProperty("limit").GetInt32(), Skip(r))));
    }

    /// <summary>
    /// The three rows of the first page are dropped when the second page fails: a caller gets the
    /// complete list or none, and so cannot mistake a part for the whole.
    /// </summary>
    [Fact]
    public async Task AFailedPageFailsTheWholeRead()
    {
        var server = new FakeServer();
        server.Reply(200, Page(0, 3));
        server.Reply(500, """{"code":1,"error":"An internal server error occurred"}""");
        using var database = new RestCloudDatabase(Settings(pageSize: 3), server);

        var rows = await database.GetAllAsync(new CloudQuery("Rows")).WaitAsync(Patience);

        Assert.Equal(CloudStatus.Failed, rows.Status);
        Assert.Null(rows.Value);
    }

    /// <summary>
    /// Each row holds a label, the HTTP status, the body, and the status and error code expected of
    /// the client. A code in a JSON error body decides the result, whatever the HTTP status;
    /// without one the HTTP status decides. A success has the code 0.
    /// </summary>
    public static TheoryData<string, int, string, CloudStatus, int> Replies => new()
    {
        { "server error with code", 404, """{"code":101,"error":"Object not found."}""", CloudStatus.Failed, CloudErrorCode.ObjectNotFound },
        { "error with a message member", 500, """{"code":1,"message":"Internal server error."}""", CloudStatus.Failed, CloudErrorCode.InternalServerError },
        { "proxy error page", 502, "<html>Bad Gateway</html>", CloudStatus.Failed, CloudErrorCode.InternalServerError },
        // Without a code of the server's: the request's own failure, except the two that ask to come back later.
        { "refused without a body", 403, "", CloudStatus.Failed, CloudErrorCode.RequestRefused },
        { "no such path", 404, "<html>Cannot GET /parse/classes/Rows</html>", CloudStatus.Failed, CloudErrorCode.RequestRefused },
        { "request too large", 413, "", CloudStatus.Failed, CloudErrorCode.RequestRefused },
        { "too many requests", 429, "", CloudStatus.Failed, CloudErrorCode.ConnectionFailed },
        { "request time-out", 408, "", CloudStatus.Failed, CloudErrorCode.ConnectionFailed },
        { "success that is not JSON", 200, "<html>captive portal</html>", CloudStatus.Failed, CloudErrorCode.InvalidJson },
        { "success without results", 200, """{"count":3}""", CloudStatus.Failed, CloudErrorCode.InvalidJson },
        { "row with a malformed date", 200, """{"results":[{"objectId":"a","createdAt":"yesterday"}]}""", CloudStatus.Failed, CloudErrorCode.InvalidJson },
        { "good rows", 200, """{"results":[{"objectId":"a","createdAt":"2026-01-01T00:00:00.000Z","updatedAt":"2026-01-01T00:00:00.000Z","n":1}]}""", CloudStatus.Success, 0 },
        // A refused column of another kind than a column name is no column the client leaves out.
        { "a column that is a number", 400, """{"code":119,"error":"x","column":5}""", CloudStatus.Failed, CloudErrorCode.OperationForbidden },
        { "a column that is no name", 400, """{"code":119,"error":"x","column":"../../etc"}""", CloudStatus.Failed, CloudErrorCode.OperationForbidden },
        { "a column of nested maps", 400, """{"code":119,"error":"x","column":{"column":"a"}}""", CloudStatus.Failed, CloudErrorCode.OperationForbidden },
    };

    /// <summary>
    /// The client reports failures through its result, so an exception that escapes the call fails
    /// the case by itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replies))]
    public async Task EveryReplyBecomesASuccessOrAFailureNeverAnException(string name, int status, string body, CloudStatus expected, int code)
    {
        var server = new FakeServer();
        server.Reply(status, body);
        using var database = new RestCloudDatabase(Settings(), server);

        var result = await database.GetAllAsync(new CloudQuery("Rows")).WaitAsync(Patience);

        // Assert.True with a message, because a plain comparison of the statuses would not say
        // which reply was being read or what the client made of it.
        Assert.True(expected == result.Status, name + ": " + result);
        Assert.Equal(code, result.ErrorCode);
        // This holds for the replies that do carry a column member as well: 5, "../../etc" and a
        // nested map are not taken over as a column name.
        Assert.Null(result.Column);
    }

    /// <summary>
    /// The calls share one script, so the replies divide as follows: the count takes two, the
    /// failing read two, the first save two, the save without an answer two, and its repeat the
    /// last one. A call that sent once more or once less would shift all that follow.
    /// </summary>
    [Fact]
    public async Task ADroppedConnectionIsTriedOnceMoreForReadsAndForWritesWithTheirRequestId()
    {
        var server = new FakeServer();
        server.Fail(new HttpRequestException("The response ended prematurely."));
        server.Reply(200, """{"results":[],"count":4}""");
        server.Fail(new HttpRequestException("The SSL connection could not be established"));
        server.Fail(new HttpRequestException("The SSL connection could not be established"));
        // The insert landed and its answer was lost; the same request id is answered with the first answer.
        server.Fail(new HttpRequestException("Connection reset by peer"));
        server.Reply(201, """{"objectId":"R1","createdAt":"2030-01-01T00:00:00.000Z"}""");
        server.Fail(new HttpRequestException("Connection reset by peer"));
        server.Fail(new HttpRequestException("Connection reset by peer"));
        server.Reply(201, """{"objectId":"R2","createdAt":"2030-01-01T00:00:00.000Z"}""");
        using var database = new RestCloudDatabase(Settings(), server);

        var recovered = await database.CountAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        var broken = await database.GetAllAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        var row = new CloudRow("Rows") { ["n"] = 1 };
        var write = await database.SaveAsync(row).WaitAsync(Patience);
        var lost = new CloudRow("Rows") { ["n"] = 2 };
        var unanswered = await database.SaveAsync(lost).WaitAsync(Patience);
        // The same row object is saved again, and that is what lets the client send the earlier
        // request id once more.
        var again = await database.SaveAsync(lost).WaitAsync(Patience);

        Assert.Equal(4, recovered.Value);
        Assert.Equal(CloudErrorCode.ConnectionFailed, broken.ErrorCode);
        Assert.True(write.IsSuccess, write.ToString());
        Assert.Equal("R1", row.ObjectId);
        Assert.Equal(CloudErrorCode.ConnectionFailed, unanswered.ErrorCode);
        // When the repeat failed, its text is compared instead of the id, so the assertion's
        // message shows the reason.
        Assert.Equal("R2", again.IsSuccess ? lost.ObjectId : again.ToString());
        // The first four requests are the reads. The five writes left are two tries for R1, two
        // unanswered tries for R2 and the later save of R2.
        var writes = server.Seen.Skip(4).Select(r => r.Header("X-Parse-Request-Id")).ToArray();
        Assert.Equal(5, writes.Length);
        Assert.All(writes, id => Assert.False(string.IsNullOrEmpty(id)));
        // One id per save, kept by a row whose save had no answer, and new for another row.
        Assert.Equal(writes[0], writes[1]);
        Assert.NotEqual(writes[1], writes[2]);
        // Compares the fourth and fifth writes with the third: the id survives both the repeat
        // within a save and the end of that save without an answer.
        Assert.Equal(new[] { writes[2], writes[2] }, writes[3..]);
        // A read changes nothing on the server and can be repeated without an id.
        Assert.Null(server.Seen[0].Header("X-Parse-Request-Id"));
    }

    /// <summary>
    /// The first send is lost on the way back while the server still works on it, so the repeat is
    /// answered with 159, a duplicate. That is neither success nor failure yet: the client goes on
    /// asking until the first send's real answer, R7, is there.
    /// </summary>
    [Fact]
    public async Task AWriteWhoseFirstSendIsStillRunningIsAskedAgainUntilItsAnswerComes()
    {
        var server = new FakeServer();
        server.Fail(new HttpRequestException("Connection reset by peer"));
        server.Reply(400, """{"code":159,"error":"Duplicate request"}""");
        server.Reply(400, """{"code":159,"error":"Duplicate request"}""");
        server.Reply(201, """{"objectId":"R7","createdAt":"2030-01-01T00:00:00.000Z"}""");
        // Meant for the second save. Unlike 159, code 119 is final, so it is reported after one
        // request.
        server.Reply(400, """{"code":119,"error":"Permission denied for add field on class Rows: x_score names x, no id the cloud knows.","column":"x_score"}""");
        using var database = new RestCloudDatabase(Settings(), server);
        var row = new CloudRow("Rows") { ["n"] = 1 };

        var saved = await database.SaveAsync(row).WaitAsync(Patience);
        var refused = await database.SaveAsync(new CloudRow("Rows") { ["x_score"] = 1 }).WaitAsync(Patience);

        Assert.True(saved.IsSuccess, saved.ToString());
        Assert.Equal("R7", row.ObjectId);
        // Four sends with one id; with a new id the server could not tell a repeat from another
        // insert.
        Assert.Single(server.Seen.Take(4).Select(r => r.Header("X-Parse-Request-Id")).Distinct());
        // Here the column member is a usable name, so it reaches the caller in Column.
        Assert.Equal((CloudErrorCode.OperationForbidden, "x_score"), (refused.ErrorCode, refused.Column));
    }

    /// <summary>
    /// The repeats after a 159 must end when the caller cancels, not just when an answer comes.
    /// Both the client and the cancellation run on real time here.
    /// </summary>
    [Fact]
    public async Task AWriteCancelledWhileItsFirstSendIsStillRunningIsCancelled()
    {
        var server = new FakeServer();
        // The script has to outlast the 150 ms: a client that got through all 40 replies first
        // would meet an empty script instead of the cancellation.
        for (int i = 0; i < 40; i++)
            server.Reply(400, """{"code":159,"error":"Duplicate request"}""");
        using var database = new RestCloudDatabase(Settings(), server);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(150));

        var saved = await database.SaveAsync(new CloudRow("Rows") { ["n"] = 1 }, cancel.Token).WaitAsync(Patience);

        // The cancellation comes back as a status and is not thrown, or the await above would have
        // ended the case.
        Assert.Equal(CloudStatus.Cancelled, saved.Status);
    }

    /// <summary>
    /// The wait in this body is fixed at 1 s. The Retry-After header is set apart from it by
    /// ReplyWithRetryAfter, so a case may give the two different numbers.
    /// </summary>
    private const string Busy = """{"code":155,"error":"the server is busy with sign-ins; retry after 1 s","retryAfter":1}""";

    /// <summary>
    /// One save needs two requests, a sign-up and an insert, and the server sheds both on their
    /// first try. The save succeeds after four requests and two waits of a second.
    /// </summary>
    [Fact]
    public async Task ASheddingServersRetryAfterIsWaitedOutAndTheSignUpAndTheInsertGoAgain()
    {
        var clock = new WatchedClock();
        var server = new FakeServer(clock);
        var store = new MemoryCloudCredentialStore();
        server.ReplyWithRetryAfter(503, 1, Busy);
        server.Reply(201, """{"objectId":"U1","createdAt":"2030-01-01T00:00:00.000Z","sessionToken":"r:first"}""");
        server.ReplyWithRetryAfter(503, 1, Busy);
        server.Reply(201, """{"objectId":"R1","createdAt":"2030-01-01T00:00:00.000Z"}""");
        using var database = new RestCloudDatabase(Settings(), store, server, clock);

        var saving = database.SaveAsync(new CloudRow("Rows") { ["n"] = 1 });
        // The first timer is the time limit of the whole save. The next ones read are the two
        // waits, so the insert starts no limit of its own after the sign-up.
        Assert.Equal(TimeSpan.FromSeconds(30), await clock.NextWait());
        // Each shed request waits the server's second, and is sent again only once it has passed.
        for (int shed = 1; shed <= 3; shed += 2)
        {
            // Returns once the client's wait has begun, which makes the count below steady: 1
            // request before the first wait and 3 before the second, the repeated sign-up and the
            // first insert having gone out in between.
            Assert.Equal(TimeSpan.FromSeconds(1), await clock.NextWait());
            Assert.Equal(shed, server.Seen.Count);
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        var saved = await saving.WaitAsync(Patience);

        Assert.True(saved.IsSuccess, saved.ToString());
        Assert.Equal("R1", saved.Value!.ObjectId);
        var seen = server.Seen;
        Assert.Equal(4, seen.Count);
        // The same sign-up (one installation, one user) and the same insert, each sent twice.
        Assert.Equal(seen[0].Body, seen[1].Body);
        Assert.Equal(seen[2].Body, seen[3].Body);
        Assert.Equal(("U1", "r:first"), (store.Load()!.UserId, store.Load()!.SessionToken));
    }

    /// <summary>
    /// A wait is worth starting if it ends before the limit of 60 s. Both 3600 and 60 do not, so
    /// the client gives up without waiting and passes the server's delay on to the caller.
    /// </summary>
    [Theory]
    [InlineData(503, 3600)]
    [InlineData(429, 3600)]
    // A wait that ends just as the time is up leaves none for the answer either.
    [InlineData(503, 60)]
    public async Task ARetryAfterPastTheRequestsTimeLimitFailsAtOnceAndSaysWhen(int status, int seconds)
    {
        // The clock never moves: a client that waited would never answer.
        var clock = new WatchedClock();
        var server = new FakeServer(clock);
        // The text expected in both errors. The first reply has it in its body; the second has an
        // empty body, so there the client must form it from the Retry-After header.
        string when = "retry after " + seconds + " s";
        server.ReplyWithRetryAfter(status, seconds, """{"code":155,"error":"the server is busy with sign-ins; """ + when + "\"}");
        server.ReplyWithRetryAfter(status, seconds, "");
        using var database = new RestCloudDatabase(Settings(timeout: TimeSpan.FromSeconds(60)), server, clock);

        var coded = await database.GetAllAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        var bare = await database.SaveAsync(new CloudRow("Rows")).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.RequestLimitExceeded, coded.ErrorCode);
        Assert.Contains(when, coded.Error, StringComparison.Ordinal);
        Assert.Equal(CloudErrorCode.RequestLimitExceeded, bare.ErrorCode);
        Assert.Contains(when, bare.Error, StringComparison.Ordinal);
        // One request for each call: neither was sent again.
        Assert.Equal(2, server.Seen.Count);
    }

    /// <summary>
    /// A delay of zero taken literally would send the requests one after another for as long as the
    /// limit lasts. The client waits a full second instead, which leaves room for three sends
    /// within 2.5 s.
    /// </summary>
    [Fact]
    public async Task ARetryAfterOfNoSecondsWaitsASecondRatherThanSendingAgainAtOnce()
    {
        var clock = new WatchedClock();
        var server = new FakeServer(clock);
        for (int i = 0; i < 3; i++)
            server.ReplyWithRetryAfter(503, 0, Busy);
        using var database = new RestCloudDatabase(Settings(timeout: TimeSpan.FromSeconds(2.5)), server, clock);

        var reading = database.GetAllAsync(new CloudQuery("Rows"));
        // The limit's timer comes first and has to be read off before the waits between sends.
        Assert.Equal(TimeSpan.FromSeconds(2.5), await clock.NextWait());
        for (int sent = 1; sent <= 2; sent++)
        {
            Assert.Equal(TimeSpan.FromSeconds(1), await clock.NextWait());
            Assert.Equal(sent, server.Seen.Count);
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Sent at 0, 1 and 2 s; the half second left then is less than the wait, so the read fails at once.
        var read = await reading.WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.RequestLimitExceeded, read.ErrorCode);
        Assert.Equal(3, server.Seen.Count);
    }

    /// <summary>
    /// The three replies go to the calls in this order: the refusal to the patient client, the
    /// first stall to the impatient one, and the second stall to the patient one again.
    /// </summary>
    [Fact]
    public async Task TimeOutsFailWithoutARepeatAndACancellationCancels()
    {
        var server = new FakeServer();
        server.Reply(403, "");
        server.Stall();
        server.Stall();
        // The refusal and the cancellation on a client whose limit no machine is slow enough to reach
        // first; only the stalled read has the short one.
        using var patient = new RestCloudDatabase(Settings(timeout: Patience), server);
        using var database = new RestCloudDatabase(Settings(timeout: TimeSpan.FromMilliseconds(200)), server);

        var refused = await patient.CountAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        var slow = await database.CountAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(50));
        var cancelled = await patient.CountAsync(new CloudQuery("Rows"), cancel.Token).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.RequestRefused, refused.ErrorCode);
        Assert.Equal(CloudErrorCode.ConnectionFailed, slow.ErrorCode);
        // A time-out shares its error code with a dropped connection, so the text is what tells
        // them apart.
        Assert.Contains("no answer", slow.Error);
        Assert.Equal(CloudStatus.Cancelled, cancelled.Status);
        // Three calls, three requests: unlike a dropped connection, a time-out is not followed by
        // a second try.
        Assert.Equal(3, server.Seen.Count);
    }

    /// <summary>
    /// The labels also steer the case below. A new one needs its own branch there, or it would run
    /// the default branch, which relies on a client with a credential store.
    /// </summary>
    public static TheoryData<string> ClosingWaits => new() { "the server's answer", "a shed request's second", "another request's sign-up" };

    // The client's limit is 30 s on a clock that never moves: only the close can end these requests.
    [Theory]
    [MemberData(nameof(ClosingWaits))]
    public async Task ARequestWaitingWhenTheClientClosesEndsAsClosedNotAsATimeOut_AndNoLaterOneIsSent(string waitingFor)
    {
        // Begins before the client exists, so that whatever it logs from its construction on is
        // captured.
        using var capture = new LogCapture();
        var clock = new WatchedClock();
        var server = new FakeServer(clock);
        var store = new MemoryCloudCredentialStore();
        // Only the sign-up case gets a store; with one, the other two would begin with a sign-up
        // that their scripts do not answer.
        var database = waitingFor == "another request's sign-up"
            ? new RestCloudDatabase(Settings(), store, server, clock)
            : new RestCloudDatabase(Settings(), server, clock);
        var waiting = new List<Task<CloudResult<long>>>();
        switch (waitingFor)
        {
            case "the server's answer":
                server.Stall();
                waiting.Add(database.CountAsync(new CloudQuery("Rows")));
                // The request has to be with the server before the client closes; closed earlier,
                // it would be refused as a late call, with another message.
                await server.Received(1);
                break;
            case "a shed request's second":
                server.ReplyWithRetryAfter(503, 1, Busy);
                waiting.Add(database.CountAsync(new CloudQuery("Rows")));
                // Reading both timers, the limit of 30 s and then the wait of 1 s, shows that the
                // reply has been taken in and the client is waiting to send again.
                Assert.Equal([TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(1)], [await clock.NextWait(), await clock.NextWait()]);
                break;
            default:
                // The first request's sign-up is never answered; the second waits for it to end.
                server.Stall();
                waiting.Add(database.CountAsync(new CloudQuery("Rows")));
                await server.Received(1);
                waiting.Add(database.CountAsync(new CloudQuery("Rows")));
                // Two limits of 30 s, one for each call. The second call has started its own
                // although it has sent nothing yet.
                Assert.Equal([TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30)], [await clock.NextWait(), await clock.NextWait()]);
                break;
        }
        // Taken before the close and compared at the end, to show that neither the ended calls nor
        // the later one sent anything more.
        int sent = server.Seen.Count;

        database.Dispose();
        var ended = await Task.WhenAll(waiting).WaitAsync(Patience);
        // A call on a closed client still answers with a result rather than an exception.
        var later = await database.CountAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        // A second Dispose must pass without an exception.
        database.Dispose();

        Assert.All(ended, r =>
        {
            Assert.Equal((CloudStatus.Failed, CloudErrorCode.ClientError), (r.Status, r.ErrorCode));
            Assert.Equal("the cloud client was closed before the server answered", r.Error);
        });
        // The later call has a message of its own, so a caller can tell a request cut short from
        // one that was not started.
        Assert.Equal((CloudErrorCode.ClientError, "the cloud client is closed"), (later.ErrorCode, later.Error));
        Assert.Equal(sent, server.Seen.Count);
        // Closing the client is an ordinary event: it must leave neither the text of a time-out
        // nor an entry at error level in the log.
        Assert.DoesNotContain(capture.Entries, e => e.Text.Contains("no answer", StringComparison.Ordinal) || e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// The limit counts from the start of the call and is not renewed by a further page or a
    /// repeat. With 2 s in all, and 1.5 s spent on the first answer, the second request has 0.5 s
    /// left.
    /// </summary>
    [Fact]
    public async Task OneTimeOutCoversEveryPageAndTryOfARequest()
    {
        var clock = new WatchedClock();
        var server = new FakeServer(clock);
        server.ReplyAfter(TimeSpan.FromSeconds(1.5), 200, Page(0, 3));
        server.Stall();
        server.FailAfter(TimeSpan.FromSeconds(1.5), new HttpRequestException("The response ended prematurely."));
        server.Stall();
        using var database = new RestCloudDatabase(Settings(pageSize: 3, timeout: TimeSpan.FromSeconds(2)), server, clock);

        // Each read's first answer comes after 1.5 s (a full page; a dropped connection) and what it sends
        // next is never answered: a time-out per page or per try would let it run 1.5 + 2 s.
        await FailsTwoSecondsAfterItsStart(database.GetAllAsync(new CloudQuery("Rows")), 2);
        // The count passed is the server's total, so this read's second request is the fourth.
        await FailsTwoSecondsAfterItsStart(database.CountAsync(new CloudQuery("Rows")), 4);

        // Shows that the two reads sent again for different reasons: here the next page, which
        // skips 3 rows, and below the same request after the dropped connection.
        Assert.Equal(3, Skip(server.Seen[1]));
        Assert.Equal(server.Seen[2].Body, server.Seen[3].Body);

        async Task FailsTwoSecondsAfterItsStart<T>(Task<CloudResult<T>> reading, int sent)
        {
            // The request's deadline, then the server's first answer, both on the clock.
            Assert.Equal([TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(1.5)], [await clock.NextWait(), await clock.NextWait()]);
            // Lets the first answer arrive. The second request must then be with the server before
            // time moves on, or the limit could run out while the client is still handling that
            // answer.
            clock.Advance(TimeSpan.FromSeconds(1.5));
            await server.Received(sent);
            // Stops one tick short of the limit: 1.5 s + 0.5 s less 100 ns. The last tick then has
            // to end the read, which pins the time-out to exactly 2 s.
            clock.Advance(TimeSpan.FromSeconds(0.5) - TimeSpan.FromTicks(1));
            Assert.False(reading.IsCompleted, "failed before its time-out");
            clock.Advance(TimeSpan.FromTicks(1));
            var read = await reading.WaitAsync(Patience);
            Assert.Equal(CloudErrorCode.ConnectionFailed, read.ErrorCode);
            Assert.Contains("no answer within 2 s", read.Error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first save gives the row its ObjectId, and that turns the second one from a POST to the
    /// class into a PUT to the row.
    /// </summary>
    [Fact]
    public async Task SavesSendAllColumnsOnInsertAndOnlyChangesOnUpdate()
    {
        var server = new FakeServer();
        server.Reply(201, """{"objectId":"NewId12345","createdAt":"2026-03-04T05:06:07.089Z"}""");
        server.Reply(200, """{"updatedAt":"2026-03-04T05:06:08.000Z"}""");
        using var database = new RestCloudDatabase(Settings(), server);
        var row = new CloudRow("Prefs");
        row["coins"] = 5;
        row["name"] = "n";

        var inserted = await database.SaveAsync(row).WaitAsync(Patience);
        row["coins"] = 6;
        // A removed column has to be sent as a Delete operation, since leaving it out of an update
        // would keep the old value on the server.
        row.Remove("name");
        var updated = await database.SaveAsync(row).WaitAsync(Patience);

        Assert.True(inserted.IsSuccess && updated.IsSuccess);
        Assert.Equal(("POST", "https://cloud.example.test/parse/classes/Prefs"), (server.Seen[0].Method, server.Seen[0].Uri));
        Assert.Equal(Normalise("""{"coins":5,"name":"n"}"""), Normalise(server.Seen[0].Body));
        Assert.Equal(("PUT", "https://cloud.example.test/parse/classes/Prefs/NewId12345"), (server.Seen[1].Method, server.Seen[1].Uri));
        Assert.Equal(Normalise("""{"coins":6,"name":{"__op":"Delete"}}"""), Normalise(server.Seen[1].Body));
        Assert.Equal("NewId12345", row.ObjectId);
        // The time of creation comes from the insert's reply and outlasts the update, whose reply
        // brings nothing but updatedAt.
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc), row.CreatedAt);
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 8, DateTimeKind.Utc), row.UpdatedAt);
        // Sent changes are cleared after a successful save; if they were kept, the next save would
        // send them again.
        Assert.False(row.HasChanges);
    }

    /// <summary>
    /// A result that is a JSON string comes back without its quotes, while an object comes back as
    /// its JSON text.
    /// </summary>
    [Fact]
    public async Task AFunctionAnswersItsResultAsText()
    {
        var server = new FakeServer();
        server.Reply(200, """{"result":"2026-03-04T05:06:07.089Z"}""");
        server.Reply(200, """{"result":{"a":[1,2]}}""");
        using var database = new RestCloudDatabase(Settings(), server);

        var time = await database.CallFunctionAsync("getUtcTime").WaitAsync(Patience);
        var structured = await database.CallFunctionAsync("stats", new Dictionary<string, object?> { ["day"] = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc) })
            .WaitAsync(Patience);

        Assert.Equal("2026-03-04T05:06:07.089Z", time.Value);
        Assert.Equal("""{"a":[1,2]}""", structured.Value);
        Assert.Equal("https://cloud.example.test/parse/functions/getUtcTime", server.Seen[0].Uri);
        Assert.Equal(Normalise("""{"day":{"__type":"Date","iso":"2026-01-01T00:00:00.000Z"}}"""), Normalise(server.Seen[1].Body));
    }

    /// <summary>
    /// Each value that must stay out of the log contains the word "secret": the saved value, the
    /// player id in the query and its row, and the unreadable date. One search for that word at the
    /// end covers them all, so a new value needs the word too.
    /// </summary>
    [Fact]
    public async Task FailuresAreLoggedAsWarningsWithoutRowContents()
    {
        using var capture = new LogCapture();
        var server = new FakeServer();
        server.Reply(400, """{"code":111,"error":"schema mismatch for Prefs.coins; expected Number but got String"}""");
        server.Reply(200, """{"results":[{"objectId":"a","player_id":"secret-player-7"}]}""");
        // A row whose value cannot be read: the reason goes to the log, the value does not.
        server.Reply(200, """{"results":[{"objectId":"b","last_seen":{"__type":"Date","iso":"secret-date-3"}}]}""");
        using var database = new RestCloudDatabase(Settings(), server);
        var row = new CloudRow("Prefs");
        row["coins"] = "secret-value-42";

        var failed = await database.SaveAsync(row).WaitAsync(Patience);
        var read = await database.GetFirstAsync(new CloudQuery("Prefs").WhereEqualTo("player_id", "secret-player-7")).WaitAsync(Patience);
        var unreadable = await database.GetAllAsync(new CloudQuery("Prefs")).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.IncorrectType, failed.ErrorCode);
        // The read succeeds in spite of its neighbours' failures, and it must add no line at info
        // level either.
        Assert.True(read.IsSuccess);
        Assert.Equal(CloudErrorCode.InvalidJson, unreadable.ErrorCode);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be read", StringComparison.Ordinal));
        Assert.Equal(0, capture.Count(LogLevel.Info));
        // The warning names the operation and the class, enough to find the failing call without
        // the row's contents.
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("insert Prefs", StringComparison.Ordinal));
        Assert.DoesNotContain(capture.Entries, e => e.Text.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a reply with rows numbered from `from`: Page(3, 2) holds id3 and id4. The running
    /// numbers let a case see that pages were joined in order, without gaps.
    /// </summary>
    private static string Page(int from, int count) =>
        "{\"results\":[" + string.Join(",", Enumerable.Range(from, count).Select(i => "{\"objectId\":\"id" + i + "\",\"i\":" + i + "}")) + "]}";

    /// <summary>
    /// A request without a skip member starts at the first row, so it counts as 0.
    /// </summary>
    private static int Skip(FakeServer.Request request) =>
        request.Json.TryGetProperty("skip", out var skip) ? skip.GetInt32() : 0;

    /// <summary>
    /// Parsing and writing again removes the layout, so expected JSON can be spread over lines. The
    /// order of members stays, and two texts that differ in it are not equal.
    /// </summary>
    private static string Normalise(string json) => JsonSerializer.Serialize(JsonDocument.Parse(json).RootElement);

    /// <summary>
    /// A fake clock that tells how long each timer started on it waits, so that a case moves time only
    /// once the client (or the fake server) is waiting.
    /// </summary>
    private sealed class WatchedClock : FakeTimeProvider
    {
        // Spelt out: the engine has a Channel type of its own, and System here is the clock's own property.
        private readonly Channel<TimeSpan> m_waits = global::System.Threading.Channels.Channel.CreateUnbounded<TimeSpan>();

        /// <summary>
        /// The timer is created before its length is told, so a case that has read the length can
        /// advance the clock and be sure to reach that timer. Lengths queue up in the order of
        /// creation and are handed out once; one that a case leaves unread is what its next
        /// NextWait returns.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = base.CreateTimer(callback, state, dueTime, period);
            m_waits.Writer.TryWrite(dueTime);
            return timer;
        }

        /// <summary>How long the next timer started on this clock waits, once it is started.</summary>
        public Task<TimeSpan> NextWait() => m_waits.Reader.ReadAsync().AsTask().WaitAsync(Patience);
    }

    /// <summary>
    /// Answers requests from a script, in order, and records them. A request with no scripted answer
    /// fails the test: the client made a call it should not have. Timed answers wait on the given clock.
    /// </summary>
    private sealed class FakeServer(TimeProvider clock) : HttpMessageHandler
    {
        /// <summary>
        /// Holds functions and not finished replies, so that a delay begins when its request comes
        /// in and can be ended by that request's token. Guarded by a lock on itself.
        /// </summary>
        private readonly Queue<Func<CancellationToken, Task<HttpResponseMessage>>> m_script = new();
        private readonly List<Request> m_seen = new();
        /// <summary>
        /// Cases waiting in Received, with the total of begun answers each waits for. The lock on
        /// this list guards m_answering as well.
        /// </summary>
        private readonly List<(int Count, TaskCompletionSource Reached)> m_waiting = new();
        private int m_answering;

        /// <summary>
        /// On the system clock a timed answer waits in real time; cases with a fake clock must pass
        /// it to the server as well as to the client.
        /// </summary>
        public FakeServer()
            : this(TimeProvider.System)
        {
        }

        public sealed record Request(string Method, string Uri, string Body, Dictionary<string, string> Headers)
        {
            /// <summary>
            /// Parsed anew at each use. A request without content has the body "", which is not
            /// JSON, so reading this throws.
            /// </summary>
            public JsonElement Json => JsonDocument.Parse(Body).RootElement;
            public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
        }

        public IReadOnlyList<Request> Seen
        {
            // A copy made under the lock: a list that a case holds does not change when further
            // requests come in.
            get { lock (m_seen) return m_seen.ToArray(); }
        }

        public void Reply(int status, string body) => Enqueue(_ => Task.FromResult(new HttpResponseMessage((HttpStatusCode)status)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        }));

        public void ReplyWithRetryAfter(int status, int seconds, string body) => Enqueue(_ =>
        {
            var response = new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            // Sets the header as a number of seconds, not as a date, so the client needs no clock
            // to read it.
            response.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(seconds));
            return Task.FromResult(response);
        });

        /// <summary>
        /// Waits on the server's clock, so on a WatchedClock the delay is one of the lengths that
        /// NextWait returns. A client that gives up cancels the delay through the token.
        /// </summary>
        public void ReplyAfter(TimeSpan delay, int status, string body) => Enqueue(async token =>
        {
            await Task.Delay(delay, clock, token);
            return new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        });

        /// <summary>
        /// The failure comes from the send itself, as when a connection breaks, so the client has
        /// no status or body to read.
        /// </summary>
        public void Fail(Exception exception) => Enqueue(_ => Task.FromException<HttpResponseMessage>(exception));

        public void FailAfter(TimeSpan delay, Exception exception) => Enqueue(async token =>
        {
            await Task.Delay(delay, clock, token);
            throw exception;
        });

        /// <summary>Waits until this many requests have come in and the scripted answer of each has begun.</summary>
        public Task Received(int count)
        {
            // The check and the entry in the list happen under one lock, so a request arriving in
            // between cannot be missed.
            lock (m_waiting)
            {
                // The count runs from the server's creation, so a case that asks late is answered
                // at once.
                if (m_answering >= count)
                    return Task.CompletedTask;
                // SendAsync completes this source while it holds the lock; running continuations
                // elsewhere keeps the waiting case's code out of that lock.
                var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                m_waiting.Add((count, reached));
                return reached.Task.WaitAsync(Patience);
            }
        }

        /// <summary>
        /// Ends through the request's token alone. It does not use the server's clock, so it adds
        /// no length to NextWait and no advance of time can finish it.
        /// </summary>
        public void Stall() => Enqueue(async token =>
        {
            await Task.Delay(Timeout.Infinite, token);
            throw new InvalidOperationException("unreachable");
        });

        private void Enqueue(Func<CancellationToken, Task<HttpResponseMessage>> answer)
        {
            lock (m_script)
                m_script.Enqueue(answer);
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Kept as text at the time of sending, so a case can still examine the request after
            // the client is done with it.
            var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            // Several values of one header are joined with commas, and names are looked up without
            // regard to case. The headers of the content, such as its type, are not among these.
            var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase);
            // Recorded before the script is consulted, so a request nobody scripted still counts
            // in Seen.
            lock (m_seen)
                m_seen.Add(new Request(request.Method.Method, request.RequestUri!.AbsoluteUri, body, headers));
            Func<CancellationToken, Task<HttpResponseMessage>>? answer;
            lock (m_script)
                m_script.TryDequeue(out answer);
            // Thrown into the client, which may turn it into a failed result; cases that depend on
            // the number of requests therefore check Seen as well.
            Assert.True(answer is not null, "unexpected request: " + request.Method + " " + request.RequestUri);
            // Begun before it is told, so that a timed answer waits on the clock before the case moves it.
            var reply = answer(cancellationToken);
            lock (m_waiting)
            {
                m_answering++;
                // Wakes the cases whose total has been reached; the entries are removed after the
                // loop because a list must not change while it is being walked.
                foreach (var (count, reached) in m_waiting)
                {
                    if (count <= m_answering)
                        reached.TrySetResult();
                }
                m_waiting.RemoveAll(w => w.Count <= m_answering);
            }
            // Awaited outside the lock, since a stalled reply may stay open until the client gives
            // up, and other requests must get through meanwhile.
            return await reply;
        }
    }
}
