/*
 * Checks what the database under test takes as proof of a game-services identity, and what the
 * real server keeps of that proof. The shared cases link device A with a signed token, then offer
 * the spent token or the bare id from B and compare error codes and user ids. The server-only case
 * links through the client, then reads the user over plain HTTP with the session token the client
 * left in its store, so the link has to come first.
 */
using System.Text.Json;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

public abstract partial class CloudAccessConformanceTests
{
    [SkippableFact]
    public async Task AnIdentityTokenIsAcceptedOnceAndAFreshOneForTheSameIdentityStillLinks()
    {
        var (a, b, _, _, player) = await TwoDevicesWithRowsOfA();
        string identity = Unique("g");
        string token = Token(identity);
        var aUser = await ((ICloudSession)a).LinkIdentityAsync(token);
        Assert.True(aUser.IsSuccess, aUser.ToString());
        // B has sent nothing so far. This sign-in gives it a user of its own, which the refused
        // link below must leave in place.
        string before = (await ((ICloudSession)b).SignInAsync()).Value!;

        // Another installation that got hold of the token cannot take the identity with it, nor can its owner use it again.
        var replayed = await ((ICloudSession)b).LinkIdentityAsync(token);
        var again = await ((ICloudSession)a).LinkIdentityAsync(token);

        Assert.Equal(CloudErrorCode.ObjectNotFound, replayed.ErrorCode);
        Assert.Equal(before, ((ICloudSession)b).UserId);
        Assert.Null(await FirstByPlayer(b, OwnTable, player));
        Assert.Equal(CloudErrorCode.ObjectNotFound, again.ErrorCode);
        // Token puts a new GUID into each token, so this one differs from the spent one although
        // the identity is the same. It makes B into A's user, so it has to follow the checks that
        // B was unchanged.
        var fresh = await ((ICloudSession)b).LinkIdentityAsync(Token(identity));
        Assert.True(fresh.IsSuccess, fresh.ToString());
        Assert.Equal(aUser.Value, fresh.Value);
    }

    [SkippableFact]
    public async Task AGameServicesIdIsAcceptedOnlyFromTheUserLinkedToIt()
    {
        var (a, b, _, _, _) = await TwoDevicesWithRowsOfA();
        string identity = Unique("g");
        var linked = await ((ICloudSession)a).LinkIdentityAsync(Token(identity));
        Assert.True(linked.IsSuccess, linked.ToString());
        // Saved without gp_id, so that the claim on it is tried as an update, while the forged row
        // tries it as an insert.
        var bRecord = await Saved(b, new CloudRow(PlayerTable) { ["player_id"] = Unique("bplayer"), ["player_name"] = "B" });

        // B, linked to no identity or to its own, cannot make a record that says it is A's game-services player.
        var forged = await b.SaveAsync(new CloudRow(PlayerTable) { ["player_id"] = Unique("bplayer"), ["gp_id"] = identity }).WaitAsync(Patience);
        var claimed = await b.SaveAsync(Changed(CloudRow.Reference(PlayerTable, bRecord.ObjectId!), "gp_id", identity)).WaitAsync(Patience);
        // Being linked must not be enough: B now has an identity, but not the one it claims.
        Assert.True((await ((ICloudSession)b).LinkIdentityAsync(Token(Unique("g")))).IsSuccess);
        var claimedWhenLinked = await b.SaveAsync(Changed(CloudRow.Reference(PlayerTable, bRecord.ObjectId!), "gp_id", identity)).WaitAsync(Patience);

        Assert.Equal(CloudErrorCode.OperationForbidden, forged.ErrorCode);
        Assert.Equal(CloudErrorCode.OperationForbidden, claimed.ErrorCode);
        Assert.Equal(CloudErrorCode.OperationForbidden, claimedWhenLinked.ErrorCode);
        var record = await Saved(a, new CloudRow(PlayerTable) { ["player_id"] = Unique("player"), ["gp_id"] = identity });
        await Saved(a, Changed(CloudRow.Reference(PlayerTable, record.ObjectId!), "player_name", "A"));
        var read = await b.GetAllAsync(new CloudQuery(PlayerTable).WhereEqualTo("gp_id", identity)).WaitAsync(Patience);
        // Single also shows that none of B's three refused writes left a row with this gp_id.
        Assert.Equal(((ICloudSession)a).UserId, Assert.Single(read.Value!).Owner);
    }
}

public sealed partial class ServerCloudAccessTests
{
    [SkippableFact]
    public async Task TheUserRowKeepsTheLinkedIdentityAndItsTimeButNotTheToken()
    {
        // The test holds the store itself, to read the session token out of it after the link.
        var store = new MemoryCloudCredentialStore();
        using var device = new RestCloudDatabase(Settings, store);
        string identity = "g-" + Guid.NewGuid().ToString("N")[..12];
        var linked = await ((ICloudSession)device).LinkIdentityAsync(Token(identity));
        Assert.True(linked.IsSuccess, linked.ToString());

        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, Settings.ServerAddress.AbsoluteUri.TrimEnd('/') + "/users/me");
        request.Headers.Add("X-Parse-Application-Id", Settings.ApplicationId);
        request.Headers.Add("X-Parse-Session-Token", store.Load()!.SessionToken);
        using var response = await http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        var kept = JsonDocument.Parse(body).RootElement.GetProperty("authData").GetProperty("gameservices");

        Assert.Equal(identity, kept.GetProperty("id").GetString());
        Assert.True(kept.TryGetProperty("linkedAt", out _), kept.ToString());
        Assert.False(kept.TryGetProperty("token", out _), kept.ToString());
    }
}
