namespace Game;

/// <summary>The connectivity probe's settings: where it probes and how long one probe may take.</summary>
public static class ConnectionCheckerSettings
{
    /// <summary>The analytics collector's host.</summary>
    public const string DefaultAnalyticsHost = "analytics.example.com";

    /// <summary>The game's own server.</summary>
    public const string DefaultGameServerHost = "game.example.com";

    /// <summary>Longest a probe may take, requests included, before it counts as failed.</summary>
    public const float DefaultProbeTimeLimitSeconds = 10f;

    public static float ProbeTimeLimitSeconds { get; set; } = DefaultProbeTimeLimitSeconds;

    /// <summary>The probe addresses for two hosts, in the order they are tried.</summary>
    public static List<string> MakePingAddresses(string analyticsHost, string gameServerHost) =>
    [
        "https://" + analyticsHost + "/__utm.gif",
        "https://" + gameServerHost + "/bitnami/images/__utm.gif",
    ];

    /// <summary>The probe addresses on the default hosts.</summary>
    public static List<string> DefaultPingAddresses() => MakePingAddresses(DefaultAnalyticsHost, DefaultGameServerHost);

    /// <summary>The run's start state.</summary>
    public static void ResetStatics() => ProbeTimeLimitSeconds = DefaultProbeTimeLimitSeconds;
}
