using Engine;

namespace Game;

/// <summary>
/// The progress store of the game: every value the player earns is read and written here by key,
/// typed, in the live <see cref="CloudList"/> (<see cref="Current"/>), which keeps its device copy
/// under "CloudItemList" and mirrors one row of "CloudPrefs_Android". Main thread only.
/// </summary>
public static partial class CloudPrefsWrapper
{
    /// <summary>The key of the furthest unlocked mission part, merged by campaign order.</summary>
    public const string UnlockedMissionKey = "last_played_mission_eid_unlocked";

    /// <summary>The live list: read from the device on first use, saved there on every set.</summary>
    public static CloudList Current { get; private set; } = new(tempList: false);

    /// <summary>The download buffer: a temporary list whose items each download replaces and then empties.</summary>
    public static CloudList DbList { get; private set; } = new(tempList: true);

    /// <summary>Raised after the live list's content was replaced, or changed by a download merge.</summary>
    public static event DataLoadedEventHandler? CloudDataReloaded;

    /// <summary>Supplied by the mission table: the campaign order index of an encoded mission id, used to merge the unlock frontier.</summary>
    public static event GetMissionsIxHandler? GetMissionPartIxFromEncodedId;

    // ---- Typed access, forwarded to the live list ----

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static int GetInt(string key) => Current.GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) => Current.GetInt(key, defaultValue);

    public static float GetFloat(string key) => Current.GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) => Current.GetFloat(key, defaultValue);

    public static string GetString(string key) => Current.GetString(key, "");

    public static string GetString(string key, string defaultValue) => Current.GetString(key, defaultValue);

    public static bool GetBool(string key) => Current.GetBool(key, false);

    public static bool GetBool(string key, bool defaultValue) => Current.GetBool(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static void SetBool(string key, bool value) => Current.SetBool(key, value);

    /// <summary>Writes every unsaved item, and the key index when it changed, then flushes the encrypted store.</summary>
    public static void SaveItemsOnDevice() => Current.SaveItemsOnDevice(false);

    /// <summary>Deletes the live list's device copy and empties it.</summary>
    public static void ClearAllItems() => Current.ClearAllItems();

    /// <summary>Deletes the live list's device copy, keeping it in memory.</summary>
    public static void ClearFromDevice() => Current.ClearFromDevice();

    public static bool LoadItemsFromDevice(bool downloaded) => Current.LoadItemsFromDevice(downloaded);

    public static CloudListFetch<Dictionary<string, CloudItem>> LoadItemsFromDB(string player_id, Action<Dictionary<string, CloudItem>>? callback) =>
        Current.LoadItemsFromDB(player_id, callback);

    public static CloudListFetch<int> LoadVersionFromDB(string player_id, Action<int>? callback) =>
        Current.LoadVersionFromDB(player_id, callback);

    // ---- The live list's keys and flags ----

    public static string PlayerId
    {
        get => Current.PlayerId;
        set => Current.PlayerId = value;
    }

    public static string ObjectId
    {
        get => Current.ObjectId;
        set => Current.ObjectId = value;
    }

    public static int Version
    {
        get => Current.Version;
        set => Current.Version = value;
    }

    public static bool LoadedFromDevice
    {
        get => Current.LoadedFromDevice;
        set => Current.LoadedFromDevice = value;
    }

    public static bool Uploading
    {
        get => Current.Uploading;
        set => Current.Uploading = value;
    }

    /// <summary>Reads <see cref="LocalDataDownloaded"/>; writing sets the flag on every live item.</summary>
    public static bool Downloaded
    {
        get => Current.LocalDataDownloaded;
        set => Current.Downloaded = value;
    }

    /// <summary>Every live item is uploaded; writing sets the flag on every live item.</summary>
    public static bool Uploaded
    {
        get => Current.Uploaded;
        set => Current.Uploaded = value;
    }

    public static bool LocalDataChanged => Current.LocalDataChanged;

    public static bool LocalDataDownloaded => Current.LocalDataDownloaded;

    public static bool LocalDataSaved => Current.LocalDataSaved;

    // ---- Events ----

    /// <summary>Raises <see cref="CloudDataReloaded"/> when it has handlers; a handler that throws is logged and the others still run.</summary>
    public static void OnCloudDataReloaded()
    {
        var handlers = CloudDataReloaded;
        if (handlers is null)
            return;
        foreach (DataLoadedEventHandler handler in handlers.GetInvocationList())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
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

    /// <summary>Back to the state at program start: fresh, unloaded lists and no handlers.</summary>
    public static void ResetStatics()
    {
        Current = new CloudList(tempList: false);
        DbList = new CloudList(tempList: true);
        CloudDataReloaded = null;
        GetMissionPartIxFromEncodedId = null;
    }
}
