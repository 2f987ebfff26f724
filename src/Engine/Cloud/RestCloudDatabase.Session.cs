using System.Text;
using System.Text.Json;

namespace Engine.Cloud;

// The installation's cloud user on the server: sign-up and sign-in with the kept user name and secret,
// the session every request carries, and the game-services identity link.
public sealed partial class RestCloudDatabase
{
    private readonly ICloudCredentialStore? m_store;
    private readonly SemaphoreSlim m_signingIn = new(1, 1);
    private CloudCredentials? m_credentials;

    public string? UserId => Credentials()?.UserId;

    public void SignIn(Action<CloudResult<string>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(completion);
        RequireStore();
        Run(_ => Task.FromResult(CloudResult<string>.Success(Credentials()!.UserId!)), completion, cancellationToken);
    }

    public void LinkIdentity(string identityToken, Action<CloudResult<string>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(identityToken);
        ArgumentNullException.ThrowIfNull(completion);
        RequireStore();
        Run(async tokens =>
        {
            // The token's subject names the identity; the server checks the signature and the rest.
            string? subject = TokenSubject(identityToken);
            if (subject is null)
                return CloudResult<string>.Failure(CloudErrorCode.ObjectNotFound, "not a game-services identity token");
            var credentials = Credentials()!;
            byte[] authData = Json(writer =>
            {
                writer.WritePropertyName("authData");
                writer.WriteStartObject();
                writer.WritePropertyName("gameservices");
                writer.WriteStartObject();
                writer.WriteString("id", subject);
                writer.WriteString("token", identityToken);
                writer.WriteEndObject();
                writer.WriteEndObject();
            });
            var linked = await Send(HttpMethod.Put, "users/" + Uri.EscapeDataString(credentials.UserId!), authData, "link", "users", tokens)
                .ConfigureAwait(false);
            if (linked.IsSuccess)
                return CloudResult<string>.Success(credentials.UserId!);
            // The server answers a refused token on a link with "permission denied" (206), and on a sign-in
            // with "object not found" (101), as for a wrong password: both are the token's refusal here.
            if (linked.ErrorCode == CloudErrorCode.SessionMissing)
                return CloudResult<string>.Failure(CloudErrorCode.ObjectNotFound, "the server refused the game-services identity token");
            if (linked.ErrorCode != CloudErrorCode.AccountAlreadyLinked)
                return linked.Map(_ => "");
            // Another installation linked this identity first: become its user.
            var other = await Send(HttpMethod.Post, "users", authData, "sign-in", "users", tokens with { Session = null }).ConfigureAwait(false);
            return Read(other, json =>
            {
                string id = json.GetProperty(CloudNames.ObjectId).GetString()!;
                Keep(credentials with { UserId = id, SessionToken = json.GetProperty("sessionToken").GetString() });
                return id;
            });
        }, completion, cancellationToken);
    }

    private void RequireStore()
    {
        if (m_store is null)
            throw new InvalidOperationException("this client has no cloud user: give it a credential store");
    }

    private CloudCredentials? Credentials()
    {
        if (m_store is null)
            return null;
        lock (m_signingIn)
            return m_credentials ??= m_store.Load();
    }

    private void Keep(CloudCredentials credentials)
    {
        lock (m_signingIn)
        {
            m_credentials = credentials;
            m_store!.Save(credentials);
        }
    }

    /// <summary>
    /// A live session: the kept one, unless it is <paramref name="refused"/>, in which case (or with none)
    /// one sign-in with the secret, a sign-up on first use. One sign-in at a time for all requests.
    /// </summary>
    private async Task<CloudResult<string>> Session(RequestTokens tokens, string? refused)
    {
        var kept = Credentials();
        if (kept?.SessionToken is { } token && token != refused)
            return CloudResult<string>.Success(token);
        try
        {
            await m_signingIn.WaitAsync(tokens.Deadline).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return CutShort(tokens, CloudResult<string>.Failure(CloudErrorCode.ConnectionFailed, "no sign-in within the request's time limit"));
        }
        try
        {
            kept = Credentials();
            if (kept?.SessionToken is { } fresh && fresh != refused)
                return CloudResult<string>.Success(fresh);
            var credentials = kept;
            if (credentials is null)
            {
                // Kept before the sign-up goes out: when its answer is lost, the next try signs in as the
                // same user (the name is taken by then) instead of making another.
                credentials = CloudCredentials.New();
                Keep(credentials);
            }
            byte[] body = Json(writer =>
            {
                writer.WriteString("username", credentials.UserName);
                writer.WriteString("password", credentials.Secret);
            });
            var reply = kept?.UserId is null
                ? await Send(HttpMethod.Post, "users", body, "sign-up", "users", tokens with { Session = null }).ConfigureAwait(false)
                : CloudResult<JsonElement>.Failure(CloudErrorCode.UsernameTaken, "signed up before");
            if (reply.ErrorCode == CloudErrorCode.UsernameTaken)
                reply = await Send(HttpMethod.Post, "login", body, "sign-in", "users", tokens with { Session = null }).ConfigureAwait(false);
            return Read(reply, json =>
            {
                string id = json.GetProperty(CloudNames.ObjectId).GetString()!;
                string session = json.GetProperty("sessionToken").GetString()!;
                Keep(credentials with { UserId = id, SessionToken = session });
                return session;
            });
        }
        finally
        {
            m_signingIn.Release();
        }
    }

    /// <summary>The "sub" claim of a JSON Web Token, unchecked; null when the text is no token.</summary>
    private static string? TokenSubject(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3)
            return null;
        try
        {
            string payload = parts[1].Replace('-', '+').Replace('_', '/');
            payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
            using var document = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)));
            return document.RootElement.TryGetProperty("sub", out var sub) && sub.ValueKind == JsonValueKind.String ? sub.GetString() : null;
        }
        catch (Exception exception) when (exception is FormatException or JsonException)
        {
            return null;
        }
    }
}
