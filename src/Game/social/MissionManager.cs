namespace Game;

/// <summary>The downloaded mission-event list: its versions on the server and on the device.</summary>
public static class MissionManager
{
    /// <summary>No server version has arrived yet.</summary>
    public const string c_no_server_version = "0.0.0";

    /// <summary>The server's version of the mission-event list, set by the remote tuning check.</summary>
    public static string s_server_version = c_no_server_version;

    /// <summary>The version of the device's mission-event list.</summary>
    public static string s_device_version = GlobalEx.DefaultDataVersion;

    /// <summary>The downloaded mission-event rows to offer.</summary>
    public static List<EventDBO> EventsToShow = new();

    /// <summary>The run's start state.</summary>
    public static void ResetStatics()
    {
        EventsToShow = new();
        s_server_version = c_no_server_version;
        s_device_version = GlobalEx.DefaultDataVersion;
    }
}
