using Engine;
using Engine.Cloud;

namespace Game;

/// <summary>
/// The cloud database client the adapter sends its requests to: the one given to
/// <see cref="Database"/>, else the one <see cref="Settings"/> chooses, opened on first use as this
/// installation's cloud user (its credentials in <see cref="CredentialsFileName"/>, an encrypted store
/// of its own in the data folder). The embedded default gets the game's table rules and sample seed.
/// Safe to read from completion threads.
/// </summary>
public static class CloudClient
{
    /// <summary>The encrypted store of the installation's cloud user name, secret and session, beside the game's own.</summary>
    public const string CredentialsFileName = "cloud_user.dat";

    private static readonly object s_lock = new();
    private static CloudClientSettings s_settings = new();
    private static ICloudDatabase? s_database;
    private static (string User, string Identity) s_linked = ("", "");
    private static IDisposable? s_opened;
    private static SecureCloudCredentialStore? s_credentials;

    public static CloudClientSettings Settings
    {
        get { lock (s_lock) return s_settings; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_lock)
                s_settings = value;
        }
    }

    /// <summary>
    /// The client in use. Setting it replaces the one opened from the settings (which is closed);
    /// a client given here stays its giver's to dispose.
    /// </summary>
    public static ICloudDatabase Database
    {
        get
        {
            lock (s_lock)
                return s_database ??= Open();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_lock)
            {
                CloseOpened();
                s_database = value;
            }
        }
    }

    /// <summary>The start state: the default settings, and no client until the next request opens one.</summary>
    public static void ResetStatics()
    {
        lock (s_lock)
        {
            CloseOpened();
            s_database = null;
            s_settings = new CloudClientSettings();
            s_linked = ("", "");
        }
    }

    /// <summary>
    /// Closes the client opened from the settings but keeps it in use: its requests in flight end now, and
    /// later ones fail at once rather than open another client, until <see cref="ResetStatics"/> lets it go.
    /// </summary>
    public static void Close()
    {
        lock (s_lock)
            s_opened?.Dispose();
    }

    /// <summary>The cloud user of the client in use, as the session knows it; null before its first request or for a client without one.</summary>
    public static string? UserId => (Database as ICloudSession)?.UserId;

    /// <summary>Signs the client in (signing this installation up on first use); the completion gets the cloud user id, or "" on failure.</summary>
    public static void SignIn(Action<string> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (Database is not ICloudSession session)
        {
            completion("");
            return;
        }
        session.SignIn(result => completion(result.IsSuccess ? result.Value! : ""));
    }

    /// <summary>
    /// Links the signed-in game-services player (proven by its identity token) to this installation's
    /// cloud user, or makes this installation the cloud user that player linked before; the completion
    /// gets the cloud user id, or "" when the token is refused or the request fails. Given the player's
    /// game-services id, a link that holds is remembered for <see cref="MayWriteGameServicesId"/>.
    /// </summary>
    public static void LinkGameServices(string identityToken, Action<string> completion, string? gameServicesId = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(identityToken);
        ArgumentNullException.ThrowIfNull(completion);
        if (Database is not ICloudSession session)
        {
            completion("");
            return;
        }
        session.LinkIdentity(identityToken, result =>
        {
            if (!result.IsSuccess)
                Log.Warning("Cloud: the game-services identity was not linked (" + result.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
            else if (!string.IsNullOrEmpty(gameServicesId))
                lock (s_lock)
                    s_linked = (result.Value!, gameServicesId);
            completion(result.IsSuccess ? result.Value! : "");
        });
    }

    /// <summary>The cloud user that a game-services link of this run made this installation; "" before one held.</summary>
    public static string LinkedUser
    {
        get { lock (s_lock) return s_linked.User; }
    }

    /// <summary>Whether the client signs in as a cloud user of its own (a client without users writes as the database's master).</summary>
    public static bool HasUsers => Database is ICloudSession;

    /// <summary>The cloud moved the game-services identity's link to this client's user (an account merge): its rows may carry the id from now on.</summary>
    public static void NoteGameServicesLink(string gameServicesId)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameServicesId);
        if (Database is not ICloudSession session || session.UserId is not { } user)
            return;
        lock (s_lock)
            s_linked = (user, gameServicesId);
    }

    /// <summary>
    /// Whether a player row may carry this game-services id: the cloud accepts one only from the user
    /// linked to it, so with a signed-in client only after a link to it in this run. A client without
    /// users (the database itself) writes as the master and is asked nothing.
    /// </summary>
    public static bool MayWriteGameServicesId(string gameServicesId)
    {
        if (Database is not ICloudSession session)
            return true;
        (string User, string Identity) linked;
        lock (s_lock)
            linked = s_linked;
        return linked.Identity.Length > 0 && linked.Identity == gameServicesId && session.UserId == linked.User;
    }

    private static ICloudDatabase Open()
    {
        var settings = s_settings;
        var host = EngineHost.Current ?? throw new InvalidOperationException("the cloud client opens inside a running host");
        var credentials = new SecureCloudCredentialStore(new SecurePreferenceStore(
            Path.Combine(Application.PersistentDataPath, CredentialsFileName), host.RequireModule<PreferencesModule>().SecureKey));
        try
        {
            var database = Open(settings, credentials);
            s_credentials = credentials;
            return database;
        }
        catch
        {
            // The credentials file has one opener: a client that did not open lets it go, so a later request can open one.
            credentials.Dispose();
            throw;
        }
    }

    private static ICloudDatabase Open(CloudClientSettings settings, SecureCloudCredentialStore credentials)
    {
        if (settings.Client == CloudClientKind.Server)
        {
            var server = new RestCloudDatabase(settings.ToServerSettings(), credentials);
            s_opened = server;
            return server;
        }
        var embedded = settings.EmbeddedFile is { } file
            ? EmbeddedCloudDatabase.OpenFile(file)
            : EmbeddedCloudDatabase.OpenInFolder(Application.PersistentDataPath);
        try
        {
            embedded.UseSchema(CloudSchema.Parse(Resource("Game.cloud.schema.json")));
            // The sample build seeds its tables the way the server's seeding script does.
            embedded.Seed(Resource("Game.cloud.seed.json"));
            embedded.IdentitySettings = settings.EmbeddedIdentity;
            MergeFunctions.Define(embedded);
        }
        catch
        {
            embedded.Dispose();
            throw;
        }
        s_opened = embedded;
        return embedded.Connect(credentials);
    }

    private static string Resource(string name)
    {
        using var stream = typeof(CloudClient).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("the game ships without its " + name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static void CloseOpened()
    {
        s_opened?.Dispose();
        s_opened = null;
        // The credentials file has one opener: let it go with the client.
        s_credentials?.Dispose();
        s_credentials = null;
    }
}
