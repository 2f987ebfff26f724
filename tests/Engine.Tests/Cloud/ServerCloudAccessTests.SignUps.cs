/*
 * Posts one sign-up body to /users twice and then the same user name with another password, and
 * compares the three replies: the repeat must name the same user and session, the last must be
 * refused.
 */
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>The real server's answer to a sign-up sent again: the first one's, not a second hash and a "name taken".</summary>
public sealed partial class ServerCloudAccessTests
{
    [SkippableFact]
    public async Task ASignUpSentAgainGetsTheFirstAnswerAndAnotherSecretGetsNone()
    {
        var installation = CloudCredentials.New();
        string body = System.Text.Json.JsonSerializer.Serialize(new { username = installation.UserName, password = installation.Secret });

        var first = await Raw(HttpMethod.Post, "/users", null, body);
        var again = await Raw(HttpMethod.Post, "/users", null, body);
        // Only the password differs, so the refusal depends on the secret and not on the name.
        var forged = await Raw(HttpMethod.Post, "/users", null,
            System.Text.Json.JsonSerializer.Serialize(new { username = installation.UserName, password = "not the secret" }));

        Assert.Equal(201, first.Status);
        Assert.Equal(201, again.Status);
        Assert.Equal(first.Body.GetProperty("objectId").GetString(), again.Body.GetProperty("objectId").GetString());
        // The same token, not just the same user, shows that the repeat opened no further session.
        Assert.Equal(first.Body.GetProperty("sessionToken").GetString(), again.Body.GetProperty("sessionToken").GetString());
        Assert.Equal((400, CloudErrorCode.UsernameTaken), (forged.Status, forged.Body.GetProperty("code").GetInt32()));
        Assert.False(forged.Body.TryGetProperty("sessionToken", out _));
    }
}
