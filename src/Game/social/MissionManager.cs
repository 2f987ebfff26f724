using System.Globalization;
using Engine;

namespace Game;

/// <summary>The downloaded mission-event list: its versions on the server and on the device.</summary>
public static class MissionManager
{
    /// <summary>No server version has arrived yet.</summary>
    public const string c_no_server_version = "0.0.0";

    /// <summary>The device's missions version as last stored.</summary>
    public const string c_version_key = "IH2_Mission_Events_1_5_3";

    /// <summary>The device copy of the list.</summary>
    public const string c_list_key = c_version_key + "_mission_events_list";

    /// <summary>The list that comes with the game, used while the device holds none.</summary>
    public const string c_list_resource = "mission_events_list";

    /// <summary>The server's version of the mission-event list, set by the remote tuning check.</summary>
    public static string s_server_version = c_no_server_version;

    /// <summary>The version of the device's mission-event list.</summary>
    public static string s_device_version = GlobalEx.DefaultDataVersion;

    /// <summary>The downloaded mission-event rows to offer.</summary>
    public static List<EventDBO> EventsToShow = new();

    /// <summary>The list has been read from the device or from the built-in list.</summary>
    public static bool eventsPrepared;

    /// <summary>The run's start state.</summary>
    public static void ResetStatics()
    {
        EventsToShow = new();
        eventsPrepared = false;
        s_server_version = c_no_server_version;
        s_device_version = GlobalEx.DefaultDataVersion;
    }

    /// <summary>
    /// Reads the device copy, or the built-in list while the device holds none, into the list; a list
    /// already in memory is kept as it is.
    /// </summary>
    public static void LoadAllEventsFromDevice()
    {
        if (EventsToShow is { Count: > 0 })
            return;
        string version = SecurePrefs.GetString(c_version_key, "");
        if (version.Length > 0)
            s_device_version = version;
        string text = SecurePrefs.GetString(c_list_key, "");
        if (text.Length == 0)
            text = Assets.Load<TextAsset>(c_list_resource)?.Text ?? "";
        EventsToShow = DecodeEventList(text, c_list_key);
        eventsPrepared = true;
    }

    /// <summary>The records of an event-list text; what cannot be read is skipped, since start-up must go on.</summary>
    public static List<EventDBO> DecodeEventList(string text, string what)
    {
        var events = new List<EventDBO>();
        EventDBO.DeserializeList(text, events, "Mission events: " + what);
        return events;
    }
}
