/*
 * Answers cloud requests from an in-process database. Each public request checks its arguments and
 * captures its query, row or parameters on the caller's thread, so bad input throws there, then
 * hands the work to RunClient with the completion. That work goes through AsUser, which settles on
 * a user, signing in if needed, before RunAs executes it as that user. Credentials are cached in a
 * field backed by the store; Current reads them and Keep replaces them.
 */
namespace Engine.Cloud;

/// <summary>
/// One installation's client of an <see cref="EmbeddedCloudDatabase"/>: signs in with the credentials
/// its store keeps (signing up on first use), sends every request as that user under the database's
/// access rules, and signs in again once when the session has expired or was revoked.
/// </summary>
/// <remarks>Disposing a session changes nothing: the database stays its opener's.</remarks>
public sealed class EmbeddedCloudSession : ICloudDatabase, ICloudSession
{
    private readonly EmbeddedCloudDatabase m_database;
    private readonly ICloudCredentialStore m_store;
    /// <summary>
    /// Guards m_credentials and the calls to the store; it is not held while the database works.
    /// </summary>
    private readonly object m_lock = new();
    /// <summary>
    /// Null until the store yields credentials or Keep sets them, and not null again after that.
    /// Once set, it hides later changes in the store.
    /// </summary>
    private CloudCredentials? m_credentials;

    internal EmbeddedCloudSession(EmbeddedCloudDatabase database, ICloudCredentialStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        m_database = database;
        m_store = store;
    }

    public string? UserId
    {
        // Only looks: it neither signs in nor fills the cache, so it is null before the first
        // sign-up and may name a user whose session has ended.
        get { lock (m_lock) return (m_credentials ?? m_store.Load())?.UserId; }
    }

    public void SignIn(Action<CloudResult<string>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(completion);
        m_database.RunClient(() => AsUser(user => CloudResult<string>.Success(user)), completion, cancellationToken);
    }

    public void LinkIdentity(string identityToken, Action<CloudResult<string>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(identityToken);
        ArgumentNullException.ThrowIfNull(completion);
        m_database.RunClient(() => AsUser(user =>
        {
            // Not null, token included: AsUser has found a live session or kept a new one before
            // this runs.
            var credentials = Current()!;
            var linked = m_database.LinkUser(user, credentials.SessionToken!, identityToken);
            // A refused link leaves the kept credentials alone, so the installation stays the user
            // it was.
            if (!linked.IsSuccess)
                return linked.Map(_ => "");
            var (userId, token) = linked.Value;
            // From now on this installation is that user; its own secret still signs in its first user.
            Keep(credentials with { UserId = userId, SessionToken = token });
            return CloudResult<string>.Success(userId);
        }), completion, cancellationToken);
    }

    public void GetFirst(CloudQuery query, Action<CloudResult<CloudRow?>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completion);
        var snapshot = query.Snapshot();
        // A limit of 0 stays, so such a query answers null instead of a row; a limit of 20 becomes
        // 1, as only the first row is used.
        if (snapshot.RowLimit != 0)
            snapshot.Limit(1);
        m_database.RunClient(() => AsUser(_ => m_database.FindRows(snapshot).Map(rows => rows.Count > 0 ? rows[0] : null)), completion, cancellationToken);
    }

    public void GetAll(CloudQuery query, Action<CloudResult<IReadOnlyList<CloudRow>>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completion);
        var snapshot = query.Snapshot();
        // The cast makes Map produce the interface type that the completion expects, since
        // CloudResult of a list type does not convert to it.
        m_database.RunClient(() => AsUser(_ => m_database.FindRows(snapshot).Map(rows => (IReadOnlyList<CloudRow>)rows)), completion, cancellationToken);
    }

    public void Count(CloudQuery query, Action<CloudResult<long>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completion);
        var snapshot = query.Snapshot();
        m_database.RunClient(() => AsUser(_ => m_database.CountMatches(snapshot)), completion, cancellationToken);
    }

    public void Save(CloudRow row, Action<CloudResult<CloudRow>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(completion);
        // Prepared before the work is handed over; the same request then goes to SaveClientRow and
        // to Ending, which ties the completion to this save.
        var request = row.PrepareSave();
        m_database.RunClient(() => AsUser(_ => m_database.SaveClientRow(row, request)), row.Ending(request, completion), cancellationToken);
    }

    public void Delete(string tableName, string objectId, Action<CloudResult<bool>> completion, CancellationToken cancellationToken = default)
    {
        CloudNames.CheckTableName(tableName);
        CloudNames.CheckObjectId(objectId, nameof(objectId));
        ArgumentNullException.ThrowIfNull(completion);
        m_database.RunClient(() => AsUser(_ => m_database.DeleteClientRow(tableName, objectId)), completion, cancellationToken);
    }

    public void CallFunction(string name, IReadOnlyDictionary<string, object?> parameters, Action<CloudResult<string>> completion,
        CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(completion);
        // Encoded now, so changes the caller makes to the dictionary afterwards do not reach the
        // function.
        byte[] wire = EmbeddedCloudDatabase.WireParameters(parameters);
        m_database.RunClient(() => AsUser(_ => m_database.CallClientFunction(name, wire)), completion, cancellationToken);
    }

    /// <summary>
    /// The work as the signed-in user, under the database's gate: the kept session when it is live,
    /// otherwise one sign-in with the secret (a sign-up on first use).
    /// </summary>
    private CloudResult<T> AsUser<T>(Func<string, CloudResult<T>> work)
    {
        var credentials = Current();
        // Null in three cases that all lead to a sign-in: no credentials, credentials without a
        // token, or a token that gives no user.
        string? user = credentials?.SessionToken is { } token ? m_database.SessionUser(token) : null;
        if (user is null)
        {
            // Existing credentials keep their name and secret, so an ended session does not create
            // another user. New ones are kept only once the sign-in succeeds.
            credentials ??= CloudCredentials.New();
            var signedIn = m_database.SignInUser(credentials.UserName, credentials.Secret);
            if (!signedIn.IsSuccess)
            {
                Log.Warning("Cloud: signing in failed (" + signedIn.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + "): " + signedIn.Error);
                return signedIn.Map(_ => default(T)!);
            }
            user = signedIn.Value.UserId;
            // Must come before RunAs, because the work in LinkIdentity reads these credentials
            // back through Current.
            Keep(credentials with { UserId = user, SessionToken = signedIn.Value.Token });
        }
        return m_database.RunAs(user, () => work(user));
    }

    private CloudCredentials? Current()
    {
        // A null from the store is not cached, so the next call asks it again.
        lock (m_lock)
            return m_credentials ??= m_store.Load();
    }

    private void Keep(CloudCredentials credentials)
    {
        // Field and store change under one lock, so two concurrent calls cannot leave them holding
        // different credentials.
        lock (m_lock)
        {
            m_credentials = credentials;
            m_store.Save(credentials);
        }
    }
}
