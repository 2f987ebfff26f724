using System.Text;
using System.Text.Json;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>What the real server refuses of a client that does not go through the game's client: too many writes, too deep a value.</summary>
public sealed partial class ServerCloudAccessTests
{
    private static readonly HttpClient s_http = new();

    // The server's setting, as scripts/cloud-server passes it on from the environment.
    private static int WritesPerUser =>
        int.TryParse(Environment.GetEnvironmentVariable("CLOUD_RATE_WRITES_PER_USER"), out int n) ? n : 3000;

    private async Task<(int Status, JsonElement Body)> Raw(HttpMethod method, string path, string? session, string? body)
    {
        using var request = new HttpRequestMessage(method, Settings.ServerAddress.AbsoluteUri.TrimEnd('/') + path);
        request.Headers.Add("X-Parse-Application-Id", Settings.ApplicationId);
        if (session is not null)
            request.Headers.Add("X-Parse-Session-Token", session);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await s_http.SendAsync(request).WaitAsync(Patience);
        string text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text.Length == 0 ? "{}" : text).RootElement.Clone());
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
        // Deletes of rows that are not there cost the server little and count as writes all the same.
        int found = 0, limited = 0;
        for (int sent = 0; sent <= WritesPerUser; sent += 25)
        {
            var replies = await Task.WhenAll(Enumerable.Range(sent, 25).Select(i => Raw(HttpMethod.Delete, "/classes/" + table + "/NoRow" + i, flooder, null)));
            found += replies.Count(r => r.Status == 404);
            limited += replies.Count(r => r.Status == 429);
        }

        Assert.Equal(WritesPerUser, found);
        Assert.True(limited > 0);
        var refused = await Raw(HttpMethod.Post, "/classes/" + table, flooder, """{"n":1}""");
        Assert.Equal((429, 155), (refused.Status, refused.Body.GetProperty("code").GetInt32()));
        Assert.Equal(201, (await Raw(HttpMethod.Post, "/classes/" + table, other, """{"n":2}""")).Status);
        // Reads are not writes.
        Assert.Equal(200, (await Raw(HttpMethod.Get, "/classes/" + table, flooder, null)).Status);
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
}
