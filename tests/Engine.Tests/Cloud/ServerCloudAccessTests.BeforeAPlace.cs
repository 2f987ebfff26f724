using System.Net;
using System.Text;
using System.Text.Json;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>
/// What the real server reads of a request before the request holds a place, and whose places it takes by the
/// client's address: a request that takes no place reads no body, an address's flood without a signed-in user
/// sheds that address alone (whatever address it claims to forward for), and the bodies of one address's
/// requests in progress are bounded. Clients bind 127.0.0.2 (the flood) and 127.0.0.3 (a newcomer) as their source: Linux routes all of
/// 127/8 to the loopback.
/// </summary>
public sealed partial class ServerCloudAccessTests
{
    private static readonly IPAddress s_floodAddress = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress s_newcomerAddress = IPAddress.Parse("127.0.0.3");

    // Bytes of the bodies of one address's requests in progress per process.
    private static int BodyBytesPerAddress => Setting("CLOUD_BODY_BYTES_PER_ADDRESS", 8 * 1024 * 1024);

    /// <summary>Requests past the lanes that say they send a body, only the head of each sent, with the answer each must get.</summary>
    public static TheoryData<string, int, int> BodiesPastTheLanes => new()
    {
        { "a health check with 2 MB of empty lists", 413, CloudErrorCode.ObjectTooLarge },
        { "a health check with a body in chunks", 413, CloudErrorCode.ObjectTooLarge },
        { "a health check below the mount's first part", 413, CloudErrorCode.ObjectTooLarge },
        { "a path outside the mount", 404, CloudErrorCode.ObjectNotFound },
    };

    /// <summary>
    /// A request that takes no place in the request queue reads no body: each is answered from its head alone
    /// (a server that read the body first would wait for it for good), on every process, and the health check
    /// answers as ever without one.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BodiesPastTheLanes))]
    public async Task ARequestPastTheLanesIsAnsweredFromItsHeadAndItsBodyIsNeverRead(string what, int status, int code)
    {
        foreach (var process in new[] { Settings, SecondProcess })
        {
            var server = process.ServerAddress;
            string mount = Mount(process);
            string[] json = [.. AppHeader(process), "Content-Type: application/json"];
            byte[] head = what switch
            {
                "a health check with 2 MB of empty lists" => RawHttp.Request(server, "POST", mount + "/health", [.. json, "Content-Length: 2097151"], null),
                "a health check with a body in chunks" => RawHttp.Request(server, "POST", mount + "/health", [.. json, "Transfer-Encoding: chunked"], null),
                "a health check below the mount's first part" => RawHttp.Request(server, "PUT", mount + "/HEALTH/x", [.. json, "Content-Length: 100"], null),
                _ => RawHttp.Request(server, "POST", "/elsewhere", [.. json, "Content-Length: 100"], null),
            };

            var answer = await RawHttp.Send(server, head);
            var health = await RawHttp.Send(server, RawHttp.Request(server, "GET", mount + "/health", [], null));

            Assert.Equal(status, answer.Status);
            Assert.Equal(code, AssertCodedRefusal(answer).GetProperty("code").GetInt32());
            Assert.Equal((200, "ok"), (health.Status, JsonDocument.Parse(health.Body).RootElement.GetProperty("status").GetString()));
        }
    }

    // A call of the server's clock without a session, as a newcomer's first calls go.
    private byte[] ClockCall(CloudServerSettings process, params string[] headers) =>
        RawHttp.Request(process.ServerAddress, "POST", Mount(process) + "/functions/getUtcTime",
            [.. AppHeader(process), "Content-Type: application/json", .. headers], Utf8("{}"));

    /// <summary>
    /// The public lane is the client address's: a flood from 127.0.0.2 holding every place of its lane, each
    /// request forwarding for the newcomer's address (no proxy is named, so no forwarded address is believed),
    /// is shed alone, and a newcomer on 127.0.0.3 gets its first calls answered: the server's clock, its sign-up
    /// and a read as the user it became. Released, the held requests are answered.
    /// </summary>
    [SkippableFact]
    public async Task AnAddressFloodingThePublicSideIsShedAloneAndANewcomerElsewhereGetsItsFirstCallsAnswered()
    {
        var process = SecondProcess;
        var server = process.ServerAddress;
        string table = "Scratch_Public_" + Guid.NewGuid().ToString("N")[..12];
        string[] forwarded = ["X-Forwarded-For: " + s_newcomerAddress];
        using var held = await HeldPlaces.Take(server, PublicPlaces, _ => HeldRead(process, table, forwarded), "requests without a signed-in user", s_floodAddress);

        var flood = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => RawHttp.Send(server, ClockCall(process, i % 2 == 0 ? forwarded : []), s_floodAddress)));
        var clock = await RawHttp.Send(server, ClockCall(process), s_newcomerAddress);
        var installation = CloudCredentials.New();
        var signUp = await RawHttp.Send(server, RawHttp.Request(server, "POST", Mount(process) + "/users", [.. AppHeader(process), "Content-Type: application/json"],
            Utf8(JsonSerializer.Serialize(new { username = installation.UserName, password = installation.Secret }))), s_newcomerAddress);
        Assert.Equal(201, signUp.Status);
        string session = JsonDocument.Parse(signUp.Body).RootElement.GetProperty("sessionToken").GetString()!;
        var read = await RawHttp.Send(server, RawHttp.Request(server, "GET", Mount(process) + "/classes/" + table,
            [.. AppHeader(process), "X-Parse-Session-Token: " + session], null), s_newcomerAddress);

        Assert.All(flood, answer => Assert.True(answer.Status == 503 && answer.Body.Contains("busy with requests without a signed-in user", StringComparison.Ordinal),
            "the flood's call: HTTP " + answer.Status + " " + answer.Body));
        Assert.Equal(200, clock.Status);
        Assert.True(DateTime.TryParse(JsonDocument.Parse(clock.Body).RootElement.GetProperty("result").GetString(), System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.RoundtripKind, out _), clock.Body);
        Assert.Equal(200, read.Status);
        Assert.All(await held.Release(), answer => Assert.Equal(200, answer.Status));
    }

    /// <summary>
    /// The bodies of one address's requests in progress are bounded: sign-ins of 64 KB (each read before its
    /// place, the hash queue's) whose bodies have not come fill the address's room, and its next request with a
    /// body is answered busy without its body, while the same sign-in from another address is read and
    /// answered. Released, the held sign-ins are answered (nobody signs in so, or the hash queue is busy) and the
    /// address has its room again.
    /// </summary>
    [SkippableFact]
    public async Task TheBodiesOfAnAddresssRequestsInProgressAreBoundedAndItsNextBodyIsAnsweredBusy()
    {
        var process = SecondProcess;
        var server = process.ServerAddress;
        const int bodyBytes = 64 * 1024;
        string start = "{\"username\":\"nobody-" + Guid.NewGuid().ToString("N") + "\",\"password\":\"p\",\"pad\":\"";
        byte[] body = Utf8(start + new string('x', bodyBytes - start.Length - 2) + "\"}");
        byte[] head = RawHttp.Request(server, "POST", Mount(process) + "/login",
            [.. AppHeader(process), "Content-Type: application/json", "Content-Length: " + bodyBytes], null);
        using var held = await HeldPlaces.Take(server, BodyBytesPerAddress / bodyBytes, _ => head, "this address's requests", s_floodAddress, rest: body);

        // An answer that waited for the body would never come.
        var more = await RawHttp.Send(server, head, s_floodAddress);
        var elsewhere = await RawHttp.Send(server, [.. head, .. body], s_newcomerAddress);

        Assert.True(more.Status == 503 && more.Body.Contains("busy with this address's requests; retry after", StringComparison.Ordinal),
            "past the address's room: HTTP " + more.Status + " " + more.Body);
        Assert.Equal((404, CloudErrorCode.ObjectNotFound), (elsewhere.Status, AssertCodedRefusal(elsewhere).GetProperty("code").GetInt32()));
        Assert.All(await held.Release(), answer => Assert.True(answer.Status == 404
            || (answer.Status == 503 && answer.Body.Contains("busy with sign-ins", StringComparison.Ordinal)), "HTTP " + answer.Status + " " + answer.Body));
        Assert.Equal(404, (await RawHttp.Send(server, [.. head, .. body], s_floodAddress)).Status);
    }
}
