using Engine;
using Engine.Cloud;

namespace Game;

/// <summary>
/// The cloud database client the adapter sends its requests to: the one given to
/// <see cref="Database"/>, else the one <see cref="Settings"/> chooses, opened on first use.
/// Safe to read from completion threads.
/// </summary>
public static class CloudClient
{
    private static readonly object s_lock = new();
    private static CloudClientSettings s_settings = new();
    private static ICloudDatabase? s_database;
    private static IDisposable? s_opened;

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
        }
    }

    private static ICloudDatabase Open()
    {
        var settings = s_settings;
        if (settings.Client == CloudClientKind.Server)
        {
            var server = new RestCloudDatabase(settings.ToServerSettings());
            s_opened = server;
            return server;
        }
        var embedded = EmbeddedCloudDatabase.OpenInFolder(Application.PersistentDataPath);
        s_opened = embedded;
        return embedded;
    }

    private static void CloseOpened()
    {
        if (s_opened is null)
            return;
        s_opened.Dispose();
        s_opened = null;
    }
}
