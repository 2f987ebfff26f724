using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine.Cloud;

// Access: the schema's tables and rules, row owners, installation users, their sessions, game-services
// identity links and the seeding of the master-written tables. Calls on the database object itself
// are the master side (tools, seeding, tests of the data rules); clients go through Connect.
public sealed partial class EmbeddedCloudDatabase
{
    /// <summary>A session lasts a year, as the server's do; a client signs in again with its secret after that.</summary>
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(365);

    private const string GameServicesProvider = "gameservices";
    private const int SecretIterations = 100_000;

    private CloudSchema? m_accessSchema;
    private CloudIdentitySettings? m_identitySettings;
    private bool m_usedTokensTable;
    // The user of the request running now (requests run one at a time under the gate); null for the master side.
    private string? m_caller;

    /// <summary>
    /// Closes the database to clients beyond <paramref name="schema"/>: its tables with their read and
    /// write rules and columns, nothing else. Without a schema every table is open to every client, as
    /// on a server with class creation on.
    /// </summary>
    public void UseSchema(CloudSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        lock (m_gate)
        {
            using var transaction = m_connection.BeginTransaction();
            foreach (var (table, rules) in schema.Tables)
            {
                BindHeldValues(transaction, table, rules);
                // The schema's types win over any a first writer gave a column before the schema knew it.
                foreach (var (column, type) in rules.Columns)
                {
                    if (TypeOf(table, column) == type)
                        continue;
                    using var add = Command("INSERT OR REPLACE INTO cloud_columns (table_name, column_name, type) VALUES ($table, $column, $type)", transaction);
                    add.Parameters.AddWithValue("$table", table);
                    add.Parameters.AddWithValue("$column", column);
                    add.Parameters.AddWithValue("$type", type);
                    add.ExecuteNonQuery();
                    ColumnsOf(table)[column] = type;
                }
            }
            transaction.Commit();
            m_accessSchema = schema;
            // The schema's look-ups are indexed from the start, as the server's set-up makes them, so the first
            // one on a large table does not pay for the whole table's index.
            foreach (var (table, rules) in schema.Tables)
            {
                foreach (var index in rules.Indexes)
                {
                    if (!CloudNames.IsReserved(index[0]) && !index[0].StartsWith('-'))
                        EnsureIndexed(table, index[0]);
                }
            }
        }
    }

    /// <summary>How game-services identity tokens are checked; null (the default) refuses every link.</summary>
    public CloudIdentitySettings? IdentitySettings
    {
        get { lock (m_gate) return m_identitySettings; }
        set { lock (m_gate) m_identitySettings = value; }
    }

    /// <summary>A client of this database as the installation whose credentials <paramref name="credentials"/> keeps.</summary>
    public EmbeddedCloudSession Connect(ICloudCredentialStore credentials) => new(this, credentials);

    /// <summary>Ends every session of a user, as an operator revoking them would; its clients sign in again.</summary>
    public void RevokeSessions(string userId)
    {
        lock (m_gate)
        {
            using var delete = Command("DELETE FROM cloud_sessions WHERE user_id = $user");
            delete.Parameters.AddWithValue("$user", userId);
            delete.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The seeding script's work on this database: replaces the rows of each master-written table that
    /// the seed file (server/seed/*.json, values in the server's REST form) lists.
    /// </summary>
    public void Seed(string seedJson)
    {
        using var document = JsonDocument.Parse(seedJson);
        if (!document.RootElement.TryGetProperty("tables", out var tables) || tables.ValueKind != JsonValueKind.Object)
            throw new FormatException("the seed file has no \"tables\" object");
        lock (m_gate)
        {
            foreach (var table in tables.EnumerateObject())
            {
                if (m_accessSchema?.Rules(table.Name) is not { Write: CloudWriteRule.Master })
                    throw new FormatException("the seed file lists " + table.Name + ", which is not a table that only the seeding writes");
                using (var all = Command("SELECT " + RowColumns + " FROM cloud_rows r WHERE r.table_name = $table"))
                {
                    all.Parameters.AddWithValue("$table", table.Name);
                    foreach (var old in ReadRows(all))
                        DeleteRow(table.Name, old.ObjectId);
                }
                foreach (var item in table.Value.EnumerateArray())
                {
                    var row = new CloudRow(table.Name);
                    foreach (var column in item.EnumerateObject())
                        row[column.Name] = CloudJson.ReadValue(column.Value);
                    var saved = WriteRow(row, row.PrepareSave() with { RequestId = null });
                    if (!saved.IsSuccess)
                        throw new FormatException("a seed row of " + table.Name + " was refused: " + saved.Error);
                }
            }
            if (document.RootElement.TryGetProperty("beforeAccessRules", out var ownerless) && ownerless.ValueKind == JsonValueKind.Object)
                SeedOwnerlessRows(ownerless);
        }
    }

    /// <summary>
    /// Rows as a state from before the access rules holds them, with no owner (a seed file's
    /// "beforeAccessRules"), as the server's seeding writes them; a row whose player id is there already
    /// is not written again. No client may write such a row, and only a public table shows it.
    /// </summary>
    private void SeedOwnerlessRows(JsonElement tables)
    {
        foreach (var table in tables.EnumerateObject())
        {
            if (table.Name == "about")
                continue;
            if (m_accessSchema?.Rules(table.Name) is not { Write: CloudWriteRule.Owner })
                throw new FormatException("the seed file lists rows from before the access rules of " + table.Name + ", which is not a table that players write");
            foreach (var item in table.Value.EnumerateArray())
            {
                var row = new CloudRow(table.Name);
                foreach (var column in item.EnumerateObject())
                    row[column.Name] = CloudJson.ReadValue(column.Value);
                if (row["player_id"] is string playerId)
                {
                    using var find = Command("SELECT count(*) FROM cloud_rows WHERE table_name = $table AND json_extract(data, '$.player_id') = $player");
                    find.Parameters.AddWithValue("$table", table.Name);
                    find.Parameters.AddWithValue("$player", playerId);
                    if ((long)find.ExecuteScalar()! > 0)
                        continue;
                }
                var saved = WriteRow(row, row.PrepareSave() with { RequestId = null });
                if (!saved.IsSuccess)
                    throw new FormatException("a seed row of " + table.Name + " was refused: " + saved.Error);
            }
        }
    }

    // ---- Rules, applied to clients only ----

    private CloudTableRules? RulesFor(string table) => m_caller is null ? null : m_accessSchema?.Rules(table);

    /// <summary>Why a client may not query the table at all; an unknown table just has no rows.</summary>
    private QueryFault? ReadRefusal(string table) =>
        RulesFor(table) is { Read: CloudReadRule.None }
            ? new QueryFault(CloudErrorCode.OperationForbidden, "Permission denied for action find on class " + table + ".")
            : null;

    private bool CanRead(string table, StoredRow row)
    {
        if (m_caller is null || m_accessSchema is null)
            return true;
        return m_accessSchema.Rules(table) switch
        {
            null => false,
            { Read: CloudReadRule.Public } => true,
            { Read: CloudReadRule.Owner } => row.Owner == m_caller,
            _ => false,
        };
    }

    private QueryFault? WriteRefusal(string table, string action, StoredRow? existing)
    {
        if (m_caller is null || m_accessSchema is null)
            return null;
        var rules = m_accessSchema.Rules(table);
        if (rules is null)
            return new QueryFault(CloudErrorCode.OperationForbidden, "This user is not allowed to access non-existent class: " + table);
        if (rules.Write == CloudWriteRule.Master)
            return new QueryFault(CloudErrorCode.OperationForbidden, "Permission denied for action " + action + " on class " + table + ".");
        // Another user's row: the server's access list hides it, so it answers as for a missing row.
        if (existing is not null && existing.Owner != m_caller)
            return new QueryFault(CloudErrorCode.ObjectNotFound, "Object not found.");
        return null;
    }

    /// <summary>
    /// The type a client's value of a column must have: the schema's (declared or by pattern), so no
    /// first writer types a column for everyone; null lets the first writer type it (an open table,
    /// or the master side). <paramref name="known"/> is false for a column the schema does not allow.
    /// </summary>
    private string? SchemaTypeFor(string table, string column, out bool known, out string? id)
    {
        known = true;
        id = null;
        var rules = RulesFor(table);
        if (rules is null)
            return null;
        string? type = rules.TypeOf(column, out id);
        known = type is not null || rules.OpenColumns;
        return type;
    }

    /// <summary>
    /// Whether a client may add a column of a pattern whose name holds this id: the table's known ids
    /// take it (the schema's fixed ids, or a value of a seeded table's id column, each with or without
    /// a variant), so no writer fills the table with columns of made-up ids.
    /// </summary>
    private bool IsKnownId(string table, string id)
    {
        if (RulesFor(table)?.KnownIds is not { } known || known.IsFixed(id))
            return true;
        foreach (var (source, column) in known.Tables)
        {
            using var find = Command("SELECT 1 FROM cloud_rows WHERE table_name = $table AND json_extract(data, $path) = $value LIMIT 1");
            foreach (var candidate in known.Sources(id))
            {
                find.Parameters.Clear();
                find.Parameters.AddWithValue("$table", source);
                find.Parameters.AddWithValue("$path", "$.\"" + column + "\"");
                find.Parameters.AddWithValue("$value", candidate);
                if (find.ExecuteScalar() is not null)
                    return true;
            }
        }
        return false;
    }

    // ---- Users and sessions ----

    /// <summary>The user of a live session, or null when it expired, was revoked or never was.</summary>
    internal string? SessionUser(string token)
    {
        using var find = Command("SELECT user_id FROM cloud_sessions WHERE token_hash = $hash AND expires_at > $now");
        find.Parameters.AddWithValue("$hash", SHA256.HashData(Encoding.UTF8.GetBytes(token)));
        find.Parameters.AddWithValue("$now", ToStoredTime(m_utcClock()));
        return find.ExecuteScalar() as string;
    }

    /// <summary>Signs the installation in, signing it up on first use of its user name; a wrong secret fails.</summary>
    internal CloudResult<(string UserId, string Token)> SignInUser(string userName, string secret)
    {
        string? userId;
        byte[]? salt = null, hash = null;
        using (var find = Command("SELECT user_id, secret_salt, secret_hash FROM cloud_users WHERE user_name = $name"))
        {
            find.Parameters.AddWithValue("$name", userName);
            using var reader = find.ExecuteReader();
            userId = reader.Read() ? reader.GetString(0) : null;
            if (userId is not null)
            {
                salt = (byte[])reader.GetValue(1);
                hash = (byte[])reader.GetValue(2);
            }
        }
        if (userId is null)
        {
            userId = NewObjectId();
            salt = RandomNumberGenerator.GetBytes(16);
            using var add = Command("INSERT INTO cloud_users (user_id, user_name, secret_salt, secret_hash) VALUES ($user, $name, $salt, $hash)");
            add.Parameters.AddWithValue("$user", userId);
            add.Parameters.AddWithValue("$name", userName);
            add.Parameters.AddWithValue("$salt", salt);
            add.Parameters.AddWithValue("$hash", HashSecret(secret, salt));
            add.ExecuteNonQuery();
        }
        else if (!CryptographicOperations.FixedTimeEquals(HashSecret(secret, salt!), hash))
        {
            return CloudResult<(string, string)>.Failure(CloudErrorCode.ObjectNotFound, "Invalid username/password.");
        }
        return CloudResult<(string, string)>.Success((userId, NewSession(userId)));
    }

    /// <summary>Links the token's game-services identity to the user, or gives the session of the user it is linked to already.</summary>
    internal CloudResult<(string UserId, string Token)> LinkUser(string userId, string token, string identityToken)
    {
        var settings = m_identitySettings;
        if (settings is null)
            return CloudResult<(string, string)>.Failure(CloudErrorCode.UnsupportedService, "This authentication method is unsupported.");
        var check = IdentityToken.Verify(identityToken, settings.VerifyingKeyPem, settings.Issuer, settings.Audience,
            new DateTimeOffset(m_utcClock(), TimeSpan.Zero), out var claims);
        if (check != IdentityTokenCheck.Valid)
            return CloudResult<(string, string)>.Failure(CloudErrorCode.ObjectNotFound, "the game-services identity token is refused: " + check);
        if (!TakeIdentityToken(identityToken, claims!))
            return CloudResult<(string, string)>.Failure(CloudErrorCode.ObjectNotFound, "the game-services identity token is refused: it was used already");
        using (var find = Command("SELECT user_id FROM cloud_identities WHERE provider = $provider AND subject = $subject"))
        {
            find.Parameters.AddWithValue("$provider", GameServicesProvider);
            find.Parameters.AddWithValue("$subject", claims!.PlayerId);
            if (find.ExecuteScalar() is string linked)
                return CloudResult<(string, string)>.Success(linked == userId ? (userId, token) : (linked, NewSession(linked)));
        }
        using var add = Command("INSERT INTO cloud_identities (provider, subject, user_id) VALUES ($provider, $subject, $user)");
        add.Parameters.AddWithValue("$provider", GameServicesProvider);
        add.Parameters.AddWithValue("$subject", claims.PlayerId);
        add.Parameters.AddWithValue("$user", userId);
        add.ExecuteNonQuery();
        return CloudResult<(string, string)>.Success((userId, token));
    }

    /// <summary>
    /// True the first time a token is offered: its id (a hash of its issuer, subject and token id, or of
    /// its signed part when it has no id) is kept until the token would be refused as expired anyway.
    /// The token itself is never kept.
    /// </summary>
    private bool TakeIdentityToken(string identityToken, IdentityClaims claims)
    {
        if (!m_usedTokensTable)
        {
            Execute("CREATE TABLE IF NOT EXISTS cloud_used_identity_tokens (id_hash BLOB PRIMARY KEY, forget_at INTEGER NOT NULL) WITHOUT ROWID");
            m_usedTokensTable = true;
        }
        long now = new DateTimeOffset(m_utcClock(), TimeSpan.Zero).ToUnixTimeSeconds();
        using (var forget = Command("DELETE FROM cloud_used_identity_tokens WHERE forget_at <= $now"))
        {
            forget.Parameters.AddWithValue("$now", now);
            forget.ExecuteNonQuery();
        }
        // A signature has a second valid form, so a token without an id is known by what it signs.
        string id = string.IsNullOrEmpty(claims.TokenId)
            ? "signed\n" + identityToken[..identityToken.LastIndexOf('.')]
            : "jti\n" + claims.Issuer + "\n" + claims.PlayerId + "\n" + claims.TokenId;
        using var take = Command("INSERT OR IGNORE INTO cloud_used_identity_tokens (id_hash, forget_at) VALUES ($hash, $forget)");
        take.Parameters.AddWithValue("$hash", SHA256.HashData(Encoding.UTF8.GetBytes(id)));
        take.Parameters.AddWithValue("$forget", (claims.ExpiresAt + IdentityToken.ClockLeeway).ToUnixTimeSeconds());
        return take.ExecuteNonQuery() == 1;
    }

    /// <summary>Runs a client's request as <paramref name="userId"/> under the gate.</summary>
    internal CloudResult<T> RunAs<T>(string userId, Func<CloudResult<T>> work)
    {
        m_caller = userId;
        try
        {
            return work();
        }
        finally
        {
            m_caller = null;
        }
    }

    /// <summary>Runs session work on a worker, one request at a time with the others, as <see cref="Run{T}"/> does.</summary>
    internal void RunClient<T>(Func<CloudResult<T>> work, Action<CloudResult<T>> completion, CancellationToken cancellationToken) =>
        Run(work, completion, cancellationToken);

    internal CloudResult<List<CloudRow>> FindRows(CloudQuery query) => Find(query);

    internal CloudResult<long> CountMatches(CloudQuery query) => CountRows(query);

    internal CloudResult<CloudRow> SaveClientRow(CloudRow row, SaveRequest request) => SaveRow(row, request);

    internal CloudResult<bool> DeleteClientRow(string table, string objectId) => DeleteRow(table, objectId);

    internal CloudResult<string> CallClientFunction(string name, byte[] wireParameters) => RunFunction(name, wireParameters);

    internal static byte[] WireParameters(IReadOnlyDictionary<string, object?> parameters) => EncodeParameters(parameters);

    private string NewSession(string userId)
    {
        string token = "r:" + Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        using var add = Command("INSERT INTO cloud_sessions (token_hash, user_id, expires_at) VALUES ($hash, $user, $expires)");
        add.Parameters.AddWithValue("$hash", SHA256.HashData(Encoding.UTF8.GetBytes(token)));
        add.Parameters.AddWithValue("$user", userId);
        add.Parameters.AddWithValue("$expires", ToStoredTime(m_utcClock() + SessionLifetime));
        add.ExecuteNonQuery();
        return token;
    }

    private static byte[] HashSecret(string secret, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, SecretIterations, HashAlgorithmName.SHA256, 32);
}
