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
public class EventManager : Engine.Behaviour
{
    public const string c_list_key = "events_list_1_5_0";

    public static List<EventDBO> EventsToShow = new();

    public static EventManager? s_instance;

    /// <summary>The event leaderboards asked for.</summary>
    public List<LeaderBoard> Leaderboards = new();

    /// <summary>A download attempt has ended since this object started or was last asked to download again.</summary>
    public bool eventsDownloaded;

    /// <summary>The component, made on a scene object of its own when there is none.</summary>
    public static EventManager Instance
    {
        get
        {
            if (s_instance == null)
                s_instance = new Engine.SceneObject("0_EventManager").AddComponent<EventManager>();
            return s_instance;
        }
    }

    /// <summary>Reads the device copy into the list; a list already in memory is kept.</summary>
    public static void LoadAllEventsFromDevice()
    {
        if (EventsToShow is { Count: > 0 })
            return;
        EventsToShow = MissionManager.DecodeEventList(Engine.SecurePrefs.GetString(c_list_key, ""), c_list_key);
    }

    public static void ResetStatics()
    {
        EventsToShow = new();
        s_instance = null;
    }
}
