using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The remote tuning items in use and their lookups by key. The items come from the device copy in
/// the encrypted preference store; every reader passes its own value as the default.
/// </summary>
public static class GameDataWrapper
{
    /// <summary>A version check is running.</summary>
    public static bool DataLoading;

    /// <summary>The items in use are known to match the server's version.</summary>
    public static bool DataDownloaded;

    /// <summary>The items in use; none until the first device load.</summary>
    public static List<GameDataItem>? Items;

    /// <summary>Encrypted-store key of the device copy.</summary>
    public static string s_GameDataLocalData = "IH2.GameData_2021_07_10";

    private static DataLoadedEventHandler? s_game_data_updated;

    /// <summary>Raised after downloaded items were put in use.</summary>
    public static event DataLoadedEventHandler? GameDataUpdated
    {
        add => s_game_data_updated += value;
        remove => s_game_data_updated -= value;
    }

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
        if (GetItem(_key) is not { } item || !item.Values.TryGetValue("value", out var value) || value is not double d)
            return _default;
        double t = Math.Truncate(d);
        return t >= int.MinValue && t <= int.MaxValue ? (int)t : _default;
    }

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

    /// <summary>
    /// The version check, as a routine on the caller's component. The device copy stays the tuning
    /// in use; the check is marked as running only while the routine runs.
    /// </summary>
    public static IEnumerator CheckVersionAndUpdateCR(bool force_reload)
    {
        DataLoading = true;
        try
        {
            yield break;
        }
        finally
        {
            DataLoading = false;
        }
    }

    /// <summary>Back to the state at program start: no items, no check, no download, no listeners.</summary>
    public static void ResetStatics()
    {
        DataLoading = false;
        DataDownloaded = false;
        Items = null;
        s_game_data_updated = null;
    }
}
