namespace Game;

/// <summary>
/// The progress store of the game: every value the player earns is read and written here by key,
/// typed. A value read as another type than it was stored answers the caller's default.
/// </summary>
public static class CloudPrefsWrapper
{
    private enum ValueKind : byte
    {
        Int,
        String,
    }

    private readonly record struct Item(ValueKind Kind, int Int, string? Text);

    private static readonly Dictionary<string, Item> s_items = new(StringComparer.Ordinal);

    /// <summary>Supplied by the mission table: the campaign order index of an encoded mission id, used to merge the unlock frontier.</summary>
    public static event GetMissionsIxHandler? GetMissionPartIxFromEncodedId;

    public static bool HasKey(string key) => s_items.ContainsKey(key);

    public static void DeleteKey(string key) => s_items.Remove(key);

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) =>
        s_items.TryGetValue(key, out var item) && item.Kind == ValueKind.Int ? item.Int : defaultValue;

    public static void SetInt(string key, int value) => s_items[key] = new Item(ValueKind.Int, value, null);

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue) =>
        s_items.TryGetValue(key, out var item) && item.Kind == ValueKind.String ? item.Text ?? defaultValue : defaultValue;

    public static void SetString(string key, string value) => s_items[key] = new Item(ValueKind.String, 0, value ?? "");

    /// <summary>Empties the store.</summary>
    public static void ClearAllItems() => s_items.Clear();

    /// <summary>Back to the state at program start: no items and no handlers.</summary>
    public static void ResetStatics()
    {
        s_items.Clear();
        GetMissionPartIxFromEncodedId = null;
    }

    /// <summary>
    /// Asks the registered mission-order handler for the order index of an encoded mission id;
    /// false when no handler is registered.
    /// </summary>
    public static bool TryGetMissionPartIx(int _encoded_mission_id, out int _ix)
    {
        var handler = GetMissionPartIxFromEncodedId;
        _ix = handler is null ? -1 : handler(_encoded_mission_id);
        return handler is not null;
    }
}
