using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// One downloaded event definition: a row of the timed-event table or of the mission-event table,
/// kept as texts, two date-times and three flags. It works out at construction whether the event runs
/// now (<see cref="Playable"/>) and whether this game version may play it (<see cref="VersionValid"/>),
/// and writes itself back as one JSON text for the device copies.
/// </summary>
public class EventDBO
{
    /// <summary>Dates of this year or earlier count as not set.</summary>
    public const int LastUnsetYear = 2021;

    /// <summary>How the device copy writes a date-time: the tables' date order, then the time of day.</summary>
    public const string DeviceDateFormat = "yyyy.MM.dd HH:mm:ss.FFFFFFF";

    private static readonly string[] s_dateFormats =
    [
        "yyyy.MM.dd", "yyyy.MM.dd HH:mm", "yyyy.MM.dd HH:mm:ss", DeviceDateFormat,
    ];

    /// <summary>The row's column of the event's id, the start of the identifiers of its difficulties.</summary>
    public const string c_id_column = "event_id";

    public string ID { get; set; } = "";

    /// <summary>The event runs now; the progression overwrites it for campaign events.</summary>
    public bool Playable { get; set; }

    public bool Active { get; set; }

    public string Name { get; set; } = "";

    /// <summary>The reward-list JSON per difficulty (0 EASY, 1 MEDIUM, 2 HARD).</summary>
    public string[] Goals = ["", "", ""];

    /// <summary>An <see cref="eEnemyType"/> member name.</summary>
    public string Enemy { get; set; } = "";

    /// <summary>A <see cref="PlayerPlaneType"/> member name without "PPT_".</summary>
    public string Airplane { get; set; } = "";

    /// <summary>Comma list of <see cref="eSpecialWeaponType"/> names without "SW_".</summary>
    public string Weapon { get; set; } = "";

    /// <summary>Comma list of mission-part identifiers.</summary>
    public string Missions { get; set; } = "";

    /// <summary>A JSON object of mission-part tuning per difficulty, indexed like <see cref="Goals"/>.</summary>
    public string[] Settings = ["", "", ""];

    /// <summary>Comma list of <see cref="EventFlag"/> names without "EF_".</summary>
    public string Flags { get; set; } = "";

    public DateTime ValidFrom { get; set; } = DateTime.MinValue;

    /// <summary>End of the validity, exclusive.</summary>
    public DateTime ValidTo { get; set; } = DateTime.MinValue;

    /// <summary>The oldest game version allowed to play the event, dotted.</summary>
    public string MinVersion { get; set; } = "";

    /// <summary>An older event whose saved progress this one takes over.</summary>
    public string OldSaveID { get; set; } = "";

    /// <summary>The running game version is not older than <see cref="MinVersion"/>.</summary>
    public bool VersionValid;

    public EventDBO()
    {
    }

    /// <summary>
    /// The record of a cloud row (or of a decoded device copy). Absent and null columns keep their
    /// defaults; a date that is no date-time, or an "active" that is neither "True" nor "False",
    /// throws <see cref="FormatException"/>.
    /// </summary>
    public EventDBO(DBObject dbObject)
    {
        ArgumentNullException.ThrowIfNull(dbObject);
        ID = Text(dbObject, c_id_column);
        Name = Text(dbObject, "name");
        for (int i = 0; i < 3; i++)
        {
            Goals[i] = Text(dbObject, "goals_" + (i + 1).ToString(CultureInfo.InvariantCulture));
            Settings[i] = Text(dbObject, "settings_" + (i + 1).ToString(CultureInfo.InvariantCulture));
        }
        ValidFrom = Date(dbObject, "validFrom");
        ValidTo = Date(dbObject, "validTo");
        Enemy = Text(dbObject, "enemy");
        Airplane = Text(dbObject, "airplane");
        Weapon = Text(dbObject, "weapon");
        Missions = Text(dbObject, "missions");
        if (dbObject.TryGetValue("active", out var active) && active is not null)
        {
            var text = TextOf(active);
            Active = bool.TryParse(text, out var flag) ? flag : throw new FormatException("\"active\" is neither True nor False: " + text);
        }
        Flags = dbObject.TryGetValue("flags_android", out var android) && android is not null ? TextOf(android) : Text(dbObject, "flags");
        MinVersion = Text(dbObject, "minVersion");
        OldSaveID = Text(dbObject, "old_save_id");

        VersionValid = !GameDataWrapper.CompareVersions(GlobalEx.gameVersion, MinVersion);
        if (!IsSet(ValidFrom) || !IsSet(ValidTo))
            return;
        var now = InternetTime.UTCNow;
        Playable = now >= ValidFrom && now < ValidTo;
    }

    /// <summary>
    /// The records of an event-list text (a JSON array of record texts) added to the list; a text that
    /// is no list adds nothing and a record that cannot be built is skipped, each with a warning that
    /// starts with <paramref name="what"/>. False when some of it could not be read.
    /// </summary>
    public static bool DeserializeList(string text, List<EventDBO> events, string what)
    {
        if (string.IsNullOrEmpty(text))
            return true;
        if (ListOf(text) is not { } items)
        {
            Log.Warning(what + " is not a list of events; it is ignored");
            return false;
        }
        bool whole = true;
        for (int i = 0; i < items.Count; i++)
        {
            try
            {
                events.Add(Deserialize(items[i] as string ?? throw new FormatException("not a text")));
            }
            catch (FormatException e)
            {
                Log.Warning(what + ": record " + i.ToString(CultureInfo.InvariantCulture) + " skipped, " + e.Message);
                whole = false;
            }
        }
        return whole;
    }

    // The last list text read and its items, which are only read. A device copy is read again at every
    // menu load, mostly the same text: its list is parsed once, while its records are read anew each
    // time, each a fresh event (whether one runs now depends on the clock).
    private sealed record ReadList(string Text, List<object?> Items);

    private static ReadList? s_last_list;

    private static List<object?>? ListOf(string text)
    {
        if (s_last_list is { } last && string.Equals(last.Text, text, StringComparison.Ordinal))
            return last.Items;
        if (Json.Deserialize(text) is not List<object?> items)
            return null;
        s_last_list = new ReadList(text, items);
        return items;
    }

    /// <summary>The record read back from its device-copy text; throws <see cref="FormatException"/> when the text is no JSON object or holds an unreadable value.</summary>
    public static EventDBO Deserialize(string eventString)
    {
        if (Json.Deserialize(eventString) is not Dictionary<string, object?> map)
            throw new FormatException("an event's device copy is not a JSON object");
        return new EventDBO(new DBObject(map));
    }

    /// <summary>The device-copy text: one JSON object, keys in a fixed order, empty texts as null.</summary>
    public string Serialize()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [c_id_column] = OrNull(ID),
            ["name"] = OrNull(Name),
            ["goals_1"] = OrNull(Goals[0]),
            ["goals_2"] = OrNull(Goals[1]),
            ["goals_3"] = OrNull(Goals[2]),
        };
        if (IsSet(ValidFrom))
            map["validFrom"] = ValidFrom.ToString(DeviceDateFormat, CultureInfo.InvariantCulture);
        if (IsSet(ValidTo))
            map["validTo"] = ValidTo.ToString(DeviceDateFormat, CultureInfo.InvariantCulture);
        map["enemy"] = OrNull(Enemy);
        map["airplane"] = OrNull(Airplane);
        map["weapon"] = OrNull(Weapon);
        map["missions"] = OrNull(Missions);
        map["settings_1"] = OrNull(Settings[0]);
        map["settings_2"] = OrNull(Settings[1]);
        map["settings_3"] = OrNull(Settings[2]);
        map["flags"] = OrNull(Flags);
        map["minVersion"] = OrNull(MinVersion);
        if (!string.IsNullOrEmpty(OldSaveID))
            map["old_save_id"] = OldSaveID;
        map["active"] = Active;
        return Json.Serialize(map);
    }

    /// <summary>A date-time text of the tables ("yyyy.MM.dd", with or without a time of day) or of the device copy, or any invariant date-time form.</summary>
    public static bool TryParseDate(string text, out DateTime date)
    {
        if (DateTime.TryParseExact(text.Trim(), s_dateFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
            return true;
        // A form with a zone designator or offset is that instant in UTC; one without stays as written.
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AllowWhiteSpaces, out date);
    }

    private static bool IsSet(DateTime date) => date.Year > LastUnsetYear;

    private static string? OrNull(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static string TextOf(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static string Text(DBObject row, string column) =>
        row.TryGetValue(column, out var value) && value is not null ? TextOf(value) : "";

    private static DateTime Date(DBObject row, string column)
    {
        if (!row.TryGetValue(column, out var value) || value is null)
            return DateTime.MinValue;
        if (value is DateTime date)
            return date;
        var text = TextOf(value);
        return TryParseDate(text, out var parsed) ? parsed : throw new FormatException("\"" + column + "\" is not a date-time: " + text);
    }
}
