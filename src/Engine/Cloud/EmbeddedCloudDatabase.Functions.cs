using System.Text.Json;

namespace Engine.Cloud;

// Server functions: registered delegates that get a copy of the parameters in their read-back form and,
// as the server's cloud code does, the user who calls them and the master's reach over every row.
public sealed partial class EmbeddedCloudDatabase
{
    private static byte[] EncodeParameters(IReadOnlyDictionary<string, object?> parameters)
    {
        CloudJson.CheckParameters(parameters);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in parameters)
            {
                writer.WritePropertyName(key);
                CloudJson.WriteValue(writer, value);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private CloudResult<string> RunFunction(string name, byte[] wireParameters)
    {
        if (!m_functions.TryGetValue(name, out var function))
            return CloudResult<string>.Failure(CloudErrorCode.ScriptFailed, "Invalid function: \"" + name + "\"");
        Dictionary<string, object?> parameters;
        using (var document = JsonDocument.Parse(wireParameters))
            parameters = (Dictionary<string, object?>)CloudJson.ReadValue(document.RootElement)!;
        string? caller = m_caller;
        try
        {
            return CloudResult<string>.Success(function(new CloudFunctionCall(this, caller, parameters)));
        }
        catch (CloudFunctionException refused)
        {
            return CloudResult<string>.Failure(refused.Code, refused.Message);
        }
        catch (Exception exception)
        {
            return CloudResult<string>.Failure(CloudErrorCode.ScriptFailed, exception.Message);
        }
        finally
        {
            m_caller = caller;
        }
    }

    // ---- What a function may do, as the master ----

    internal CloudResult<List<CloudRow>> FindAsMaster(CloudQuery query) => AsMaster(() => Find(query.Snapshot()));

    internal CloudResult<CloudRow> SaveAsMaster(CloudRow row) => AsMaster(() => WriteRow(row, row.PrepareSave() with { RequestId = null }));

    internal CloudResult<bool> DeleteAsMaster(string table, string objectId) => AsMaster(() => DeleteRow(table, objectId));

    private T AsMaster<T>(Func<T> work)
    {
        string? caller = m_caller;
        m_caller = null;
        try
        {
            return work();
        }
        finally
        {
            m_caller = caller;
        }
    }

    /// <summary>
    /// The user that the identity of a token (checked as the sign-in checks it, and used up as the
    /// sign-in uses it) is linked to; null when it is linked to nobody. A refused token throws the
    /// function's refusal (141, as the server's cloud code answers).
    /// </summary>
    internal string? VerifiedIdentityUser(string identityToken, out string subject)
    {
        var settings = m_identitySettings
            ?? throw new CloudFunctionException(CloudErrorCode.ScriptFailed, "the game-services identity token is refused: this database checks none");
        var check = IdentityToken.Verify(identityToken, settings.VerifyingKeyPem, settings.Issuer, settings.Audience,
            new DateTimeOffset(m_utcClock(), TimeSpan.Zero), out var claims);
        if (check != IdentityTokenCheck.Valid)
            throw new CloudFunctionException(CloudErrorCode.ScriptFailed, "the game-services identity token is refused: " + check);
        if (!TakeIdentityToken(identityToken, claims!))
            throw new CloudFunctionException(CloudErrorCode.ScriptFailed, "the game-services identity token is refused: it was used already");
        subject = claims!.PlayerId;
        using var find = Command("SELECT user_id FROM cloud_identities WHERE provider = $provider AND subject = $subject");
        find.Parameters.AddWithValue("$provider", GameServicesProvider);
        find.Parameters.AddWithValue("$subject", subject);
        return find.ExecuteScalar() as string;
    }

    /// <summary>Links the identity to the user, moving it from any user it was linked to before.</summary>
    internal void MoveIdentityLink(string subject, string userId)
    {
        using var link = Command("INSERT OR REPLACE INTO cloud_identities (provider, subject, user_id) VALUES ($provider, $subject, $user)");
        link.Parameters.AddWithValue("$provider", GameServicesProvider);
        link.Parameters.AddWithValue("$subject", subject);
        link.Parameters.AddWithValue("$user", userId);
        link.ExecuteNonQuery();
    }
}

/// <summary>
/// One call of a server function of the <see cref="EmbeddedCloudDatabase"/>: its parameters, the user
/// who calls it (none for the master side), and what cloud code may do beyond that user's rights: read,
/// write and delete any row as the master, check a game-services identity token and move its link.
/// Valid only while the function runs.
/// </summary>
public sealed class CloudFunctionCall
{
    private readonly EmbeddedCloudDatabase m_database;

    internal CloudFunctionCall(EmbeddedCloudDatabase database, string? callerId, IReadOnlyDictionary<string, object?> parameters)
    {
        m_database = database;
        CallerId = callerId;
        Parameters = parameters;
    }

    public IReadOnlyDictionary<string, object?> Parameters { get; }

    /// <summary>The calling user; none when the master calls.</summary>
    public string? CallerId { get; }

    /// <summary>The rows the query gives, whoever owns them.</summary>
    public CloudResult<List<CloudRow>> FindAsMaster(CloudQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        return m_database.FindAsMaster(query);
    }

    /// <summary>Saves a row as the master (a new row has no owner).</summary>
    public CloudResult<CloudRow> SaveAsMaster(CloudRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return m_database.SaveAsMaster(row);
    }

    /// <summary>Deletes a row, whoever owns it.</summary>
    public CloudResult<bool> DeleteAsMaster(string table, string objectId)
    {
        CloudNames.CheckTableName(table);
        ArgumentException.ThrowIfNullOrEmpty(objectId);
        return m_database.DeleteAsMaster(table, objectId);
    }

    /// <summary>
    /// Checks a game-services identity token as the sign-in does (and uses it up); the user its identity
    /// is linked to, or none. A refused token throws a <see cref="CloudFunctionException"/>.
    /// </summary>
    public string? LinkedUserOf(string identityToken, out string gameServicesId)
    {
        if (string.IsNullOrEmpty(identityToken))
            throw new CloudFunctionException(CloudErrorCode.ScriptFailed, "the game-services identity token is refused: no token");
        return m_database.VerifiedIdentityUser(identityToken, out gameServicesId);
    }

    /// <summary>Links a game-services identity to a user, taking it from any user it was linked to.</summary>
    public void MoveIdentityLink(string gameServicesId, string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameServicesId);
        ArgumentException.ThrowIfNullOrEmpty(userId);
        m_database.MoveIdentityLink(gameServicesId, userId);
    }
}

/// <summary>A server function's refusal with the error code the caller gets.</summary>
public sealed class CloudFunctionException : Exception
{
    public CloudFunctionException(int code, string message)
        : base(message)
    {
        Code = code;
    }

    public int Code { get; }
}
