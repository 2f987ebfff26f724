using Engine.Cloud;

namespace Game;

/// <summary>Which cloud database client the game talks to.</summary>
public enum CloudClientKind
{
    /// <summary>The database file in the application's data folder.</summary>
    Embedded = 0,
    /// <summary>The object database server at <see cref="CloudClientSettings.ServerAddress"/>.</summary>
    Server = 1,
}

/// <summary>The cloud client's configuration; the runner and tests replace it before the first request.</summary>
public sealed class CloudClientSettings
{
    public const string DefaultServerAddress = "https://cloud.example.com/parse/";
    public const string DefaultApplicationId = "6c1f3e2a-8b4d-4f7e-9a25-3d0b7c9e1f48";
    public const float DefaultRequestTimeLimitSeconds = 60f;

    public CloudClientKind Client { get; set; } = CloudClientKind.Embedded;

    /// <summary>
    /// The embedded database's file; null for the one in the application's data folder. Two devices (two
    /// data folders) given one file here share one cloud database, each as its own cloud user.
    /// </summary>
    public string? EmbeddedFile { get; set; }

    /// <summary>
    /// How the embedded database checks game-services identity tokens (the server's own setting on a
    /// real server); null refuses every link.
    /// </summary>
    public CloudIdentitySettings? EmbeddedIdentity { get; set; }

    /// <summary>The server's HTTPS address (plain HTTP only on this machine).</summary>
    public string ServerAddress { get; set; } = DefaultServerAddress;

    /// <summary>The database's application id, 36 characters in UUID form.</summary>
    public string ApplicationId { get; set; } = DefaultApplicationId;

    /// <summary>The client key, for a server that asks for one; never logged.</summary>
    public string? ClientKey { get; set; }

    /// <summary>
    /// How long an operation may go without an answer, counted from its first try over all of its
    /// repeats, before the adapter takes it as lost and completes with the failure value (the server
    /// client's own limit per request is shorter).
    /// </summary>
    public float RequestTimeLimitSeconds { get; set; } = DefaultRequestTimeLimitSeconds;

    /// <summary>The clock that time limit runs on: the machine's, unless a test gives one it moves by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The server settings, checked as the server client checks them (an <see cref="ArgumentException"/> when they cannot be used).</summary>
    public void CheckServerSettings() => new RestCloudDatabase(ToServerSettings()).Dispose();

    internal CloudServerSettings ToServerSettings() => new()
    {
        ServerAddress = new Uri(ServerAddress, UriKind.Absolute),
        ApplicationId = ApplicationId,
        ClientKey = string.IsNullOrEmpty(ClientKey) ? null : ClientKey,
    };
}
