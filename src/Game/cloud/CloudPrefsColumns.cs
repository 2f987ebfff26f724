using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Game;

/// <summary>
/// Every column the progress store's row may have, with its value type: the fixed keys, and the
/// patterns of the keys built from ids (planes, weapons, ammunition, rewards, events, mission parts).
/// Built from the key definitions themselves; server/schema.json carries the same list for the
/// server and the embedded database (a test keeps the two equal), so a column outside it, or a value
/// of another type, is refused for the writer alone instead of typing the column for every player.
/// The keys of events and achievements hold an id (the pattern's group "id"): a new column of them
/// must name an id the cloud knows, one the game brings with it or one the seeded tables' rows build
/// (<see cref="KnownIdTables"/>, <see cref="IdVariants"/>), so no writer fills the row with made-up ids.
/// </summary>
public static class CloudPrefsColumns
{
    public const string NumberType = "Number";
    public const string StringType = "String";
    public const string BooleanType = "Boolean";

    // An id inside a key: the escaped form of an event, achievement or mission-part name.
    private const string IdPart = "(?<" + Engine.Cloud.CloudTableRules.IdGroup + ">[A-Za-z0-9_]{1,64})";

    private static readonly Lazy<IReadOnlyDictionary<string, string>> s_fixed = new(BuildFixed);
    private static readonly Lazy<IReadOnlyList<(string Pattern, string Type)>> s_patterns = new(BuildPatterns);
    // Interpreted, not compiled: the patterns are matched against a few hundred keys at a save point,
    // and compiling them to code costs a fresh process about a third of a second at its first save.
    private static readonly Lazy<(Regex Pattern, string Type)[]> s_compiled = new(() =>
    {
        var list = new (Regex, string)[Patterns.Count];
        for (int i = 0; i < list.Length; i++)
            list[i] = (new Regex(Patterns[i].Pattern, RegexOptions.CultureInvariant), Patterns[i].Type);
        return list;
    });

    // What the patterns said of each column asked for: an upload asks again for the same few hundred
    // keys at every save point, and matching them costs about 0.2 ms of that frame each time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> s_matched = new(StringComparer.Ordinal);

    /// <summary>The fixed columns (the row's owner and version included) and their types.</summary>
    public static IReadOnlyDictionary<string, string> Fixed => s_fixed.Value;

    /// <summary>The patterns (anchored regular expressions) of the columns built from ids, and their types.</summary>
    public static IReadOnlyList<(string Pattern, string Type)> Patterns => s_patterns.Value;

    /// <summary>
    /// The seeded tables whose rows name the ids the cloud knows, and the column of each: the events
    /// of the timed-event and mission-event lists, and the missions of the tuning.
    /// </summary>
    public static IReadOnlyDictionary<string, string> KnownIdTables { get; } = new SortedDictionary<string, string>(StringComparer.Ordinal)
    {
        [DBTableName.Event] = EventDBO.c_id_column,
        [DBTableName.MissionEvents] = EventDBO.c_id_column,
        [DBTableName.Missions] = GameDataWrapper.c_key_column,
    };

    /// <summary>What the game adds to a known id to name one of its variants: an event row's difficulties.</summary>
    public static IReadOnlyList<string> IdVariants { get; } =
        [AchievementEx.DifficultySuffix(0), AchievementEx.DifficultySuffix(1), AchievementEx.DifficultySuffix(2)];

    /// <summary>
    /// The type a column must have, or null for a column that is not on the list: a key longer than the
    /// database keeps of a name is on no list, as the database would file it under its first 63 characters.
    /// </summary>
    public static string? TypeOf(string column)
    {
        if (Fixed.TryGetValue(column, out var type))
            return type;
        if (column.Length > Engine.Cloud.CloudNames.MaxNameLength)
            return null;
        if (s_matched.TryGetValue(column, out var matched))
            return matched;
        matched = Match(column);
        s_matched.TryAdd(column, matched);
        return matched;
    }

    private static string? Match(string column)
    {
        foreach (var (pattern, patternType) in s_compiled.Value)
        {
            if (pattern.IsMatch(column))
                return patternType;
        }
        return null;
    }

    /// <summary>Whether a value of this item may go up under this column.</summary>
    public static bool Allows(string column, object? value) =>
        TypeOf(column) is { } type && type == TypeOfValue(value);

    private static string? TypeOfValue(object? value) => value switch
    {
        string => StringType,
        int or long or short or byte or float or double => NumberType,
        bool => BooleanType,
        _ => null,
    };

    /// <summary>
    /// The list as the schema file's "columns", "columnPatterns" and "knownIds" members of the store's
    /// table, with the ids the game brings with it (its built-in events and achievements).
    /// </summary>
    public static string ToSchemaJson(IEnumerable<string> builtInIds)
    {
        var text = new StringBuilder();
        text.Append("      \"columns\": {");
        Members(text, Fixed.Select(c => (c.Key, c.Value)));
        text.Append("},\n      \"columnPatterns\": {");
        Members(text, Patterns);
        text.Append("},\n      \"knownIds\": {\n        \"ids\": [");
        Texts(text, builtInIds.Order(StringComparer.Ordinal));
        text.Append("],\n        \"tables\": {");
        foreach (var (table, column) in KnownIdTables)
            text.Append(table == KnownIdTables.Keys.First() ? " " : ", ").Append('"').Append(table).Append("\": \"").Append(column).Append('"');
        text.Append(" },\n        \"variants\": [");
        Texts(text, IdVariants);
        text.Append("]\n      }");
        return text.ToString();
    }

    private static void Texts(StringBuilder text, IEnumerable<string> texts)
    {
        bool first = true;
        foreach (var item in texts)
        {
            text.Append(first ? "" : ", ").Append('"').Append(item).Append('"');
            first = false;
        }
    }

    private static void Members(StringBuilder text, IEnumerable<(string Name, string Type)> members)
    {
        bool first = true;
        foreach (var (name, type) in members)
        {
            text.Append(first ? "\n        " : ",\n        ");
            text.Append('"').Append(name.Replace("\\", "\\\\", StringComparison.Ordinal)).Append("\": \"").Append(type).Append('"');
            first = false;
        }
        text.Append("\n      ");
    }

    private static IReadOnlyDictionary<string, string> BuildFixed()
    {
        var columns = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            [CloudList.PlayerIdKey] = StringType,
            [CloudList.VersionKey] = NumberType,
            [CloudPrefsKey.player_coins] = NumberType,
            [CloudPrefsKey.player_gems] = NumberType,
            [CloudPrefsKey.player_event_points] = NumberType,
            [CloudPrefsKey.player_energy] = NumberType,
            [CloudPrefsKey.player_max_energy] = NumberType,
            [CloudPrefsKey.player_energy_date_time] = StringType,
            [CloudPrefsKey.daily_reward_day_sequence] = NumberType,
            [CloudPrefsKey.daily_reward_last_played_day_of_year] = NumberType,
            [CloudPrefsKey.s_max_distance_survival] = NumberType,
            [CloudPrefsKey.s_last_distance_survival] = NumberType,
            [CloudPrefsKey.save_142_solved] = NumberType,
            [Achievements.c_key_old_berlin_2_score] = NumberType,
            [Missions.c_key_last_played_type] = NumberType,
            [Missions.c_key_last_played_event_id] = StringType,
            [Missions.c_key_last_played_daily_event_id] = StringType,
            [Missions.c_key_game_completed] = NumberType,
            [CloudPrefsKey.stats_bombs + GlobalStatsSuffix] = NumberType,
            [GuiPlaneSelection.LastSelectedPlaneTypeKey] = StringType,
            [GuiShopWeaponSlot.SwTutorialShownKey] = NumberType,
        };
        return columns;
    }

    // The lifetime statistics are the ones kept in this store.
    private const string GlobalStatsSuffix = "g";

    private static IReadOnlyList<(string, string)> BuildPatterns()
    {
        string planes = Names<PlayerPlaneType>();
        string sfx = GlobalStatsSuffix;
        return new List<(string, string)>
        {
            ("^" + PlayerPlaneModel.s_save_state_name + Names<eSpecialWeaponType>() + PlayerSpecialWeapon.c_upgrade_key_suffix + "$", NumberType),
            ("^" + AmmoInfo.c_save_state_name + Names<eAmmoType>() + "$", NumberType),
            ("^" + planes + PlayerPlaneModel.c_key_prefered_skin + "$", StringType),
            ("^" + planes + PlayerPlaneModel.c_key_weapon_1 + "$", StringType),
            ("^" + planes + PlayerPlaneModel.c_key_formation_ix + "$", NumberType),
            ("^" + Names<RewardType>() + "$", NumberType),
            ("^" + CloudPrefsKey.stats_killed + sfx + Indices(Stats.c_stored_count) + "$", NumberType),
            ("^" + CloudPrefsKey.stats_spawned + sfx + Indices(Stats.c_stored_count) + "$", NumberType),
            ("^" + CloudPrefsKey.stats_weapon + sfx + Indices(Stats.c_weapon_count) + "$", NumberType),
            ("^" + CloudPrefsKey.stats_airplane + sfx + planes + "$", NumberType),
            ("^" + MusicList.KeyPrefix + "(" + string.Join("|", MusicList.PlayModes) + ")$", NumberType),
            ("^" + LastPlayedMissionPart.c_key_prefix + LastPlayedMissionPart.c_unlocked_suffix + "$", NumberType),
            ("^" + IdPart + "(" + CloudPrefsKey.mission_score_suffix + "|" + CloudPrefsKey.mission_progress_suffix
                + "|" + CloudPrefsKey.mission_flags_suffix + ")$", NumberType),
        };
    }

    private static string Names<T>() where T : struct, Enum => "(" + string.Join("|", Enum.GetNames<T>()) + ")";

    private static string Indices(int count)
    {
        var numbers = new string[count];
        for (int i = 0; i < count; i++)
            numbers[i] = i.ToString(CultureInfo.InvariantCulture);
        return "(" + string.Join("|", numbers) + ")";
    }
}
