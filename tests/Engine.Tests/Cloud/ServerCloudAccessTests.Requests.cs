using System.Text.Json;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>The request id of a row write, as a client that is not the game's client may send it.</summary>
public sealed partial class ServerCloudAccessTests
{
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
        Assert.Equal(0, await RowsOf(table, session));
    }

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
        var again = how switch
        {
            "as it was" => await Raw(HttpMethod.Post, "/classes/" + table, session, body, requestId: requestId),
            "to the other process" => await Raw(HttpMethod.Post, "/classes/" + table, session, body, SecondProcess, requestId: requestId),
            "with the route in capitals" => await Raw(HttpMethod.Post, "/CLASSES/" + table, session, body, requestId: requestId),
            _ => await Raw(HttpMethod.Post, "/classes/" + table, session, body, carrier: Carrier.Body, requestId: requestId),
        };

        Assert.Equal(201, first.Status);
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
            var refused = await Raw(method, path, session, body, requestId: requestId);
            Assert.Equal((422, CloudErrorCode.InvalidJson), (refused.Status, refused.Body.GetProperty("code").GetInt32()));
            Assert.Contains("X-Parse-Request-Id was sent before with another write", refused.Body.GetProperty("error").GetString(), StringComparison.Ordinal);
        }
        var other = await Raw(HttpMethod.Post, "/classes/" + table, stranger, """{"n":1}""", requestId: requestId);

        Assert.Equal(CloudErrorCode.DuplicateRequest, other.Body.GetProperty("code").GetInt32());
        Assert.False(other.Body.TryGetProperty("objectId", out _));
        var read = await Raw(HttpMethod.Get, "/classes/" + table, session, null);
        Assert.Equal(1L, Assert.Single(read.Body.GetProperty("results").EnumerateArray()).GetProperty("n").GetInt64());
        Assert.Equal(0, await RowsOf(table + "_b", session));
    }

    private async Task<int> RowsOf(string table, string session)
    {
        var read = await Raw(HttpMethod.Get, "/classes/" + table, session, null);
        Assert.Equal(200, read.Status);
        return read.Body.GetProperty("results").GetArrayLength();
    }
}
