using System.Collections;
using System.Globalization;
using Engine;
using Engine.Cloud;

namespace Game;

/// <summary>
/// The remote tuning: items downloaded from two cloud tables when the server's version row is newer
/// than the device copy's, kept in memory and in the encrypted preference store, and looked up by
/// key, every reader passing its own value as the default. Main thread only; the cloud requests'
/// completions only mark their records.
/// </summary>
public static class GameDataWrapper
{
    public const string c_version_column = "version";
    public const string c_missions_version_column = "missions_version";
    public const string c_key_column = "Key";
    public const string c_value_column = "Value";
    public const string c_order_column = "Order";
    public const string c_value_member = "value";

    /// <summary>A version check is running.</summary>
    public static bool DataLoading;

    /// <summary>The items in use are known to match the server's version.</summary>
    public static bool DataDownloaded;

    /// <summary>The items in use; none until the first device load.</summary>
    public static List<GameDataItem>? Items;

    /// <summary>Encrypted-store key of the device copy.</summary>
    public static string s_GameDataLocalData = "IH2.GameData_2021_07_10";

    /// <summary>Encrypted-store key of the version the device copy holds.</summary>
    public static string s_GameDataLocalVersion = "IH2.Version_2021_07_10";

    private static DataLoadedEventHandler? s_game_data_updated;

    /// <summary>Raised on the main thread after downloaded items were put in use.</summary>
    public static event DataLoadedEventHandler? GameDataUpdated
    {
        add => s_game_data_updated += value;
        remove => s_game_data_updated -= value;
    }

    // Lookups.

    /// <summary>The first item with exactly that key; none without items or match.</summary>
    public static GameDataItem? GetItem(string key)
    {
        var items = Items;
        if (items is null)
            return null;
        for (int i = 0; i < items.Count; i++)
        {
            if (string.Equals(items[i].Key, key, StringComparison.Ordinal))
                return items[i];
        }
        return null;
    }

    /// <summary>
    /// The number under "value" of the item, truncated toward zero; the default without an item, a
    /// "value" member, or for a member that is not a number within the integer range.
    /// </summary>
    public static int DeserializeKey(string _key, int _default)
    {
        if (!TryGetValue(_key, out var value))
            return _default;
        // A whole number is taken as it is: a long beyond what a double holds exactly must not be rounded first.
        switch (value)
        {
            case long l:
                return l >= int.MinValue && l <= int.MaxValue ? (int)l : _default;
            case ulong u:
                return u <= int.MaxValue ? (int)u : _default;
        }
        if (!TryGetNumber(value, out double d))
            return _default;
        double t = Math.Truncate(d);
        return t >= int.MinValue && t <= int.MaxValue ? (int)t : _default;
    }

    /// <summary>The number under "value" of the item as the nearest float; the default without one.</summary>
    public static float DeserializeKey(string _key, float _default)
    {
        if (!TryGetValue(_key, out var value) || !TryGetNumber(value, out double d) || !double.IsFinite(d))
            return _default;
        return (float)d;
    }

    // Items made in code (CreateGameDataItem with an int, a float or a long) hold the number in its own
    // type, while parsed JSON holds doubles: every numeric type is a number here. Text is not.
    private static bool TryGetNumber(object? value, out double number)
    {
        switch (value)
        {
            case double d: number = d; return true;
            case float f: number = f; return true;
            case int i: number = i; return true;
            case long l: number = l; return true;
            case short sh: number = sh; return true;
            case sbyte sb: number = sb; return true;
            case byte b: number = b; return true;
            case ushort us: number = us; return true;
            case uint ui: number = ui; return true;
            case ulong ul: number = ul; return true;
            case decimal m: number = (double)m; return true;
            default: number = 0d; return false;
        }
    }

    /// <summary>The member "value" of the item as text; the default without one, or for a null member.</summary>
    public static string DeserializeKey(string _key, string _default)
    {
        if (!TryGetValue(_key, out var value))
            return _default;
        return TuningValues.ToText(value) ?? _default;
    }

    private static bool TryGetValue(string key, out object? value)
    {
        value = null;
        return GetItem(key) is { } item && item.Values.TryGetValue(c_value_member, out value);
    }

    // Device copy.

    /// <summary>
    /// Reads the device copy (one JSON object, a member per item): the items become those members in
    /// stored order. An absent, empty or unreadable copy gives an empty list and false.
    /// </summary>
    public static bool LoadItemsFromDevice()
    {
        var items = new List<GameDataItem>();
        Items = items;
        var text = SecurePrefs.GetString(s_GameDataLocalData, "");
        if (string.IsNullOrEmpty(text))
            return false;
        if (Json.Deserialize(text) is not Dictionary<string, object?> members)
        {
            Log.Warning("The device copy of the remote tuning is not a JSON object; no tuning items are in use.");
            return false;
        }
        foreach (var (key, value) in members)
        {
            var item = new GameDataItem { Key = key };
            if (value is Dictionary<string, object?> values)
                item.Values = new Dictionary<string, object?>(values, StringComparer.Ordinal);
            items.Add(item);
        }
        return true;
    }

    /// <summary>Writes the device copy of the list (the later of two items with one key is kept); none writes the empty text.</summary>
    public static void SaveItemsOnDevice(List<GameDataItem>? _items)
    {
        SecurePrefs.SetString(s_GameDataLocalData, _items is null ? "" : SerializeItems(_items));
    }

    /// <summary>The version of the device copy; "1.0.0" without one.</summary>
    public static string GetVersionFromDevice()
    {
        var version = SecurePrefs.GetString(s_GameDataLocalVersion, "");
        return string.IsNullOrEmpty(version) ? GlobalEx.DefaultDataVersion : version;
    }

    private static string SerializeItems(List<GameDataItem> items)
    {
        var members = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (item is not null)
                members[item.Key ?? ""] = item.Values;
        }
        return Json.Serialize(members);
    }

    // Server.

    /// <summary>The version table's one row.</summary>
    private static CloudQuery VersionQuery() => new CloudQuery(DBTableName.Version).Limit(1);

    /// <summary>
    /// A routine: reads the version row, sets the mission-event list's server version from it and
    /// hands the tuning version to the callback, on the main thread ("1.0.0" for a missing row or
    /// column, or a failed request).
    /// </summary>
    public static IEnumerator GetVersionFromDB(Action<string> _callback)
    {
        ArgumentNullException.ThrowIfNull(_callback);
        var request = new CloudDBRequest<DBObject?>();
        CloudDBAdapter.GetDBObject(VersionQuery(), request.Complete, CloudDBAdapter.DefaultTryAgain);
        yield return request;
        var row = request.Result.Value;
        MissionManager.s_server_version = VersionOf(row, c_missions_version_column);
        _callback(VersionOf(row, c_version_column));
    }

    /// <summary>Every row of the mission items' table, and of the settings items' table.</summary>
    private static CloudQuery MissionItemsQuery() => new CloudQuery(DBTableName.Missions);

    private static CloudQuery SettingItemsQuery() => new CloudQuery(DBTableName.Settings);

    /// <summary>
    /// A routine: reads every row of both item tables and hands the joined items to the callback, on
    /// the main thread, in the order in which the tables answered, with whether both were read in
    /// full (a failed request, or a table whose value is JSON but not an object, is not).
    /// </summary>
    public static IEnumerator LoadItemsFromDB(Action<List<GameDataItem>, bool> _callback)
    {
        ArgumentNullException.ThrowIfNull(_callback);
        var missions = new CloudDBRequest<List<DBObject>>();
        var settings = new CloudDBRequest<List<DBObject>>();
        CloudDBAdapter.GetAllDBObjects(MissionItemsQuery(), missions.Complete, CloudDBAdapter.DefaultTryAgain);
        CloudDBAdapter.GetAllDBObjects(SettingItemsQuery(), settings.Complete, CloudDBAdapter.DefaultTryAgain);
        var first = missions;
        while (!missions.IsDone || !settings.IsDone)
        {
            if (settings.IsDone && !missions.IsDone)
                first = settings;
            yield return null;
        }
        var second = ReferenceEquals(first, missions) ? settings : missions;
        var joined = new List<GameDataItem>();
        bool complete = AddTable(joined, first, NameOf(first, missions)) & AddTable(joined, second, NameOf(second, missions));
        _callback(joined, complete);
    }

    private static string NameOf(CloudDBRequest<List<DBObject>> request, CloudDBRequest<List<DBObject>> missions) =>
        ReferenceEquals(request, missions) ? DBTableName.Missions : DBTableName.Settings;

    /// <summary>Adds a table's items; false (adding none) when its request failed or a value is JSON but not an object.</summary>
    private static bool AddTable(List<GameDataItem> joined, CloudDBRequest<List<DBObject>> request, string table)
    {
        var result = request.Result;
        if (!result.Succeeded)
        {
            Log.Warning("Remote tuning: the table " + table + " could not be read: " + result.Error);
            return false;
        }
        var items = new List<GameDataItem>(result.Value.Count);
        foreach (var row in result.Value)
        {
            if (!row.TryGetValue(c_key_column, out var key) || !row.TryGetValue(c_value_column, out var value))
                continue;
            var item = new GameDataItem { Key = TuningValues.ToText(key) ?? "" };
            if (Json.TryDeserialize(TuningValues.ToText(value), out var read))
            {
                if (read is not Dictionary<string, object?> values)
                {
                    Log.Warning("Remote tuning: the value of " + item.Key + " in " + table + " is not a JSON object; the table is not used");
                    return false;
                }
                item.Values = new Dictionary<string, object?>(values, StringComparer.Ordinal);
            }
            else
            {
                VekLogger.LogInfo("Remote tuning: the value of " + item.Key + " in " + table + " is not JSON; the item has no values");
            }
            items.Add(item);
        }
        joined.AddRange(items);
        return true;
    }

    private static string VersionOf(DBObject? row, string column)
    {
        if (row is null || !row.TryGetValue(column, out var value))
            return GlobalEx.DefaultDataVersion;
        var text = TuningValues.ToText(value);
        return string.IsNullOrEmpty(text) ? GlobalEx.DefaultDataVersion : text;
    }

    // Versions.

    /// <summary>
    /// True when <paramref name="higher"/> is a newer dotted version than <paramref name="lower"/>,
    /// compared number by number with missing parts taken as 0 ("1.0.0" and "1.0" are equal, "1.0.5"
    /// is newer than "1.0"). An absent, empty or unreadable version is never newer, nor older.
    /// </summary>
    public static bool CompareVersions(string? lower, string? higher)
    {
        if (string.IsNullOrEmpty(lower) || string.IsNullOrEmpty(higher))
            return false;
        if (!TryParseVersion(lower, out var low) || !TryParseVersion(higher, out var high))
        {
            VekLogger.LogInfo("Version comparison: \"" + lower + "\" against \"" + higher + "\" is not a dotted version of numbers");
            return false;
        }
        int parts = Math.Max(low.Length, high.Length);
        for (int i = 0; i < parts; i++)
        {
            int a = i < low.Length ? low[i] : 0;
            int b = i < high.Length ? high[i] : 0;
            if (a != b)
                return a < b;
        }
        return false;
    }

    private static bool TryParseVersion(string text, out int[] parts)
    {
        var texts = text.Split('.');
        parts = new int[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            if (!int.TryParse(texts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parts[i]))
                return false;
        }
        return true;
    }

    // Version check.

    /// <summary>
    /// The version check, a routine on the mission table: once the connection probe has decided and
    /// while online, reads the server version and, when it is newer than the device copy's (or when
    /// forced), downloads both item tables and puts them in use: device copy, items, version,
    /// <see cref="GameDataUpdated"/>. A download in which a table failed changes nothing, so the
    /// previous copy and version stay and the next reconnection checks again.
    /// </summary>
    public static IEnumerator CheckVersionAndUpdateCR(bool force_reload)
    {
        DataLoading = true;
        try
        {
            var deviceVersion = GetVersionFromDevice();
            GlobalEx.dataVersion = deviceVersion;
            while (!ConnectionChecker.FirstTimeChecked)
                yield return null;
            if (!ConnectionChecker.Connected)
                yield break;

            string serverVersion = GlobalEx.DefaultDataVersion;
            yield return GetVersionFromDB(v => serverVersion = v);
            if (!CompareVersions(deviceVersion, serverVersion) && !force_reload)
            {
                DataDownloaded = true;
                yield break;
            }

            DataDownloaded = false;
            List<GameDataItem>? joined = null;
            bool complete = false;
            yield return LoadItemsFromDB((items, all) =>
            {
                joined = items;
                complete = all;
            });
            PutInUse(joined!, complete, serverVersion);
        }
        finally
        {
            DataLoading = false;
        }
    }

    private static void PutInUse(List<GameDataItem> joined, bool complete, string serverVersion)
    {
        if (!complete)
        {
            Log.Warning("Remote tuning " + serverVersion + " is not used: a table could not be read; the device copy "
                + GlobalEx.dataVersion + " stays");
            return;
        }
        if (joined.Count == 0)
        {
            VekLogger.LogInfo("Remote tuning " + serverVersion + " brought no items; the device copy stays");
            return;
        }
        try
        {
            // The items first, then the version that names them, in one save.
            SaveItemsOnDevice(joined);
            SecurePrefs.SetString(s_GameDataLocalVersion, serverVersion);
            SecurePrefs.Save();
            Items = joined;
            DataDownloaded = true;
            GlobalEx.dataVersion = serverVersion;
            s_game_data_updated?.Invoke();
        }
        catch (Exception ex)
        {
            VekLogger.LogException(ex);
            Log.Warning("Remote tuning " + serverVersion + ": putting the items in use failed: " + ex.Message);
        }
    }

    // Maintenance.

    /// <summary>An item with that key and the values {"value": value}.</summary>
    public static GameDataItem CreateGameDataItem(string _key, object? _value) =>
        new() { Key = _key, Values = new Dictionary<string, object?>(StringComparer.Ordinal) { [c_value_member] = _value } };

    /// <summary>The table's row of the item with this key.</summary>
    private static CloudQuery ItemQuery(string table, string key) => new CloudQuery(table).WhereEqualTo(c_key_column, key);

    /// <summary>
    /// Maintenance upload, called by no game code: writes the item's order and values to the table's
    /// row with its key, inserting a row when there is none. Results are ignored.
    /// </summary>
    public static void SaveItem(string _table_name, GameDataItem _item)
    {
        ArgumentNullException.ThrowIfNull(_item);
        var query = ItemQuery(_table_name, _item.Key);
        CloudDBAdapter.GetDBObject(query, found =>
        {
            // A failed look-up must not insert a second row for a key that has one.
            if (!found.Succeeded)
                return;
            var row = found.Value ?? new DBObject { [c_key_column] = _item.Key };
            row[c_order_column] = _item.Order;
            row[c_value_column] = Json.Serialize(_item.Values);
            if (found.Value is null)
                CloudDBAdapter.InsertDBObject(_table_name, row, _ => { });
            else
                CloudDBAdapter.UpdateDBObject(_table_name, row, _ => { });
        }, CloudDBAdapter.DefaultTryAgain);
    }

    /// <summary>Back to the state at program start: no items, no check, no download, no listeners.</summary>
    public static void ResetStatics()
    {
        DataLoading = false;
        DataDownloaded = false;
        Items = null;
        s_GameDataLocalData = "IH2.GameData_2021_07_10";
        s_GameDataLocalVersion = "IH2.Version_2021_07_10";
        s_game_data_updated = null;
    }
}
