namespace Game;

/// <summary>One downloaded event row: the texts an event is built from.</summary>
public class EventDBO
{
    public string ID = "";
    public string Name = "";

    /// <summary>The reward-list JSON per difficulty.</summary>
    public string[] Goals = ["", "", ""];

    /// <summary>A JSON object of mission-part tuning per difficulty.</summary>
    public string[] Settings = ["", "", ""];

    public DateTime ValidFrom = DateTime.MinValue;
    public DateTime ValidTo = DateTime.MinValue;

    /// <summary>An <see cref="eEnemyType"/> member name.</summary>
    public string Enemy = "";

    /// <summary>A <see cref="PlayerPlaneType"/> member name without "PPT_".</summary>
    public string Airplane = "";

    /// <summary>Comma list of <see cref="eSpecialWeaponType"/> names without "SW_".</summary>
    public string Weapon = "";

    /// <summary>Comma list of mission-part identifiers.</summary>
    public string Missions = "";

    /// <summary>Comma list of <see cref="EventFlag"/> names without "EF_".</summary>
    public string Flags = "";

    public bool Active;
    public string OldSaveID = "";
    public bool VersionValid;
    public bool Playable;
}

/// <summary>The downloaded daily (timed) event rows to offer.</summary>
public static class EventManager
{
    public static List<EventDBO> EventsToShow = new();

    /// <summary>Downloads and list rebuilds are allowed only while set; the menu holds them back while it shows a result.</summary>
    public static bool s_load_enabled = true;

    public static void ResetStatics()
    {
        EventsToShow = new();
        s_load_enabled = true;
    }
}
