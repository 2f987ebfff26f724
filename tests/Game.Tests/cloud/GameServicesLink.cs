using Engine;
using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>
/// Links a test's cloud user to a game-services identity, as the game does before its record carries
/// the id: the cloud takes a player row's game-services id only from the user linked to it. A client
/// without users (the embedded database itself) is asked nothing; against the real server the token
/// is signed with the key it verifies, whose file scripts/cloud-server prints.
/// </summary>
internal static class GameServicesLink
{
    private const string Issuer = "local-game-services";
    private const string Audience = "com.example.arcade";

    public static void Link(ICloudDatabase database, string gameServicesId)
    {
        if (database is not ICloudSession session || string.IsNullOrEmpty(gameServicesId))
            return;
        string? file = Environment.GetEnvironmentVariable("CLOUD_IDENTITY_SIGNING_KEY_FILE");
        Assert.False(string.IsNullOrEmpty(file), "CLOUD_IDENTITY_SIGNING_KEY_FILE is not set (scripts/cloud-server start prints it)");
        string token = IdentityToken.Sign(File.ReadAllText(file!), Issuer, Audience, gameServicesId, "Pilot", DateTimeOffset.UtcNow,
            TimeSpan.FromHours(1), Guid.NewGuid().ToString("N"));
        var done = new TaskCompletionSource<CloudResult<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        session.LinkIdentity(token, result => done.TrySetResult(result));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)), "the link never completed");
        Assert.True(done.Task.Result.IsSuccess, done.Task.Result.ToString());
    }
}
