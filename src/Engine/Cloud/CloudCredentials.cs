
namespace Engine.Cloud;

/// <summary>
/// One installation's cloud user: a random user name and secret made on first use, and the session
/// of the last sign-in. The secret signs in again when the session has expired or was revoked.
/// </summary>
public sealed record CloudCredentials(string UserName, string Secret, string? SessionToken = null, string? UserId = null)
{
    /// <summary>A new installation's user name and secret (128 random bits each).</summary>
    public static CloudCredentials New() =>
        new("i" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
            Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24)));

    /// <summary>Never the secret or the session: this text goes to logs.</summary>
    public override string ToString() => "cloud user " + (UserId ?? "(not signed in)") + " (" + UserName + ")";
}

/// <summary>Where an installation keeps its cloud credentials between runs.</summary>
public interface ICloudCredentialStore
{
    /// <summary>The credentials kept, or null on first use.</summary>
    CloudCredentials? Load();

    /// <summary>Keeps these credentials, replacing the ones before; on disk before it returns where the store has a disk.</summary>
    void Save(CloudCredentials credentials);
}

/// <summary>Credentials kept in memory: a new cloud user for every instance (tests, tools).</summary>
public sealed class MemoryCloudCredentialStore : ICloudCredentialStore
{
    private readonly object m_lock = new();
    private CloudCredentials? m_credentials;

    public MemoryCloudCredentialStore(CloudCredentials? credentials = null) => m_credentials = credentials;

    public CloudCredentials? Load()
    {
        lock (m_lock)
            return m_credentials;
    }

    public void Save(CloudCredentials credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        lock (m_lock)
            m_credentials = credentials;
    }
}

/// <summary>Credentials kept in the encrypted preference store of the device, saved at once.</summary>
/// <remarks>Owns its store: disposing this lets go of the store's file.</remarks>
public sealed class SecureCloudCredentialStore : ICloudCredentialStore, IDisposable
{
    private const string Prefix = "cloud_user_";
    private readonly SecurePreferenceStore m_store;
    private readonly object m_lock = new();

    public SecureCloudCredentialStore(SecurePreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        m_store = store;
    }

    public CloudCredentials? Load()
    {
        lock (m_lock)
        {
            string name = m_store.GetString(Prefix + "name");
            string secret = m_store.GetString(Prefix + "secret");
            if (name.Length == 0 || secret.Length == 0)
                return null;
            string session = m_store.GetString(Prefix + "session");
            string id = m_store.GetString(Prefix + "id");
            return new CloudCredentials(name, secret, session.Length > 0 ? session : null, id.Length > 0 ? id : null);
        }
    }

    public void Save(CloudCredentials credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        lock (m_lock)
        {
            m_store.SetString(Prefix + "name", credentials.UserName);
            m_store.SetString(Prefix + "secret", credentials.Secret);
            m_store.SetString(Prefix + "session", credentials.SessionToken ?? "");
            m_store.SetString(Prefix + "id", credentials.UserId ?? "");
            // Losing the secret to a crash would make a new user of this installation: keep it on disk now.
            m_store.Save();
        }
    }

    public void Dispose()
    {
        lock (m_lock)
            m_store.Dispose();
    }
}

/// <summary>
/// A client's cloud user. Requests sign in on first use by themselves; these calls are for showing the
/// user and for linking a game-services identity.
/// </summary>
public interface ICloudSession
{
    /// <summary>The signed-in cloud user's id; null before the first sign-in.</summary>
    string? UserId { get; }

    /// <summary>Signs in (signing up this installation's user on first use); the completion gets the user id.</summary>
    void SignIn(Action<CloudResult<string>> completion, CancellationToken cancellationToken = default);

    /// <summary>
    /// Links the game-services identity that a signed identity token proves to this cloud user, or, when
    /// another installation linked it first, becomes that user. A forged, expired or foreign token fails.
    /// The completion gets the user id from then on.
    /// </summary>
    void LinkIdentity(string identityToken, Action<CloudResult<string>> completion, CancellationToken cancellationToken = default);
}

/// <summary>How the embedded default checks game-services identity tokens: the verifying key and the expected issuer and audience.</summary>
public sealed record CloudIdentitySettings(string VerifyingKeyPem, string Issuer, string Audience);
