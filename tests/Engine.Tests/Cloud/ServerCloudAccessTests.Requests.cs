using System.Text;
using System.Text.Json;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>The request id of a row write, as a client that is not the game's client may send it.</summary>
public sealed partial class ServerCloudAccessTests
{
    private async Task<(int Status, JsonElement Body)> WriteWithRequestId(string table, string session, string requestId, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Settings.ServerAddress.AbsoluteUri.TrimEnd('/') + "/classes/" + table);
        request.Headers.Add("X-Parse-Application-Id", Settings.ApplicationId);
        request.Headers.Add("X-Parse-Session-Token", session);
        Assert.True(request.Headers.TryAddWithoutValidation("X-Parse-Request-Id", requestId));
        request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await s_http.SendAsync(request).WaitAsync(Patience);
        string text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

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

        var refused = await WriteWithRequestId(table, session, requestId, """{"n":1}""");

        Assert.Equal((400, 107), (refused.Status, refused.Body.GetProperty("code").GetInt32()));
        Assert.Contains("X-Parse-Request-Id", refused.Body.GetProperty("error").GetString(), StringComparison.Ordinal);
        var read = await Raw(HttpMethod.Get, "/classes/" + table, session, null);
        Assert.Equal(0, read.Body.GetProperty("results").GetArrayLength());
    }

    [SkippableFact]
    public async Task ARequestIdSentAgainGetsItsFirstAnswerAndAnotherUsersRequestWithItNone()
    {
        string session = await SignedInSession();
        string stranger = await SignedInSession();
        string table = "Scratch_Ids_" + Guid.NewGuid().ToString("N")[..12];
        string requestId = Guid.NewGuid().ToString("N");

        var first = await WriteWithRequestId(table, session, requestId, """{"n":1}""");
        var again = await WriteWithRequestId(table, session, requestId, """{"n":2}""");
        var other = await WriteWithRequestId(table, stranger, requestId, """{"n":3}""");

        Assert.Equal(201, first.Status);
        Assert.Equal((201, first.Body.GetProperty("objectId").GetString()), (again.Status, again.Body.GetProperty("objectId").GetString()));
        Assert.Equal(159, other.Body.GetProperty("code").GetInt32());
        Assert.False(other.Body.TryGetProperty("objectId", out _));
        var read = await Raw(HttpMethod.Get, "/classes/" + table, session, null);
        Assert.Equal(1, read.Body.GetProperty("results").GetArrayLength());
    }
}
