using Engine;

namespace Game;

/// <summary>
/// A typed key/value list held in memory, copied to the encrypted preference store of the device
/// (a key index plus one value entry and one "_uploaded" entry per key, all under <see cref="PreFix"/>)
/// and mirrored into one row of "CloudPrefs_Android". Main thread only.
/// </summary>
/// <remarks>
/// The typed access, the key properties and <see cref="LocalDataChanged"/> read the device copy
/// first when the list has not been loaded; everything else works on the list in memory.
/// </remarks>
public partial class CloudList
{
    public const string PlayerIdKey = "player_id";
    public const string ObjectIdKey = "objectId";
    public const string VersionKey = "version";
    public const string ItemListSuffix = "CloudItemList";

    /// <summary>The device copy has been read into <see cref="Items"/> (or the list is temporary and never reads it).</summary>
    public bool LoadedFromDevice;

    /// <summary>Every set writes its item to the device copy at once.</summary>
    public bool AutoSaveOnDevice;

    /// <summary>An upload of the list is in flight.</summary>
    public bool Uploading;

    /// <summary>A row or version fetch of the list is in flight.</summary>
    public bool Downloading;

    /// <summary>The entries, by key.</summary>
    public Dictionary<string, CloudItem> Items = new(StringComparer.Ordinal);

    /// <summary>Device key of the key index.</summary>
    public string ItemListPrefsLabel;

    /// <summary>The key index as last read from or written to the device: key to type name.</summary>
    public Dictionary<string, string> itemList = new(StringComparer.Ordinal);

    /// <summary>Prefix of every device key of this list.</summary>
    public string PreFix;

    private bool m_cloud_checked;

    public CloudList(string prefix)
    {
        PreFix = prefix ?? "";
        ItemListPrefsLabel = PreFix + ItemListSuffix;
        AutoSaveOnDevice = true;
        LoadedFromDevice = false;
    }

    /// <summary>A temporary list never reads or writes the device copy.</summary>
    public CloudList(bool tempList)
        : this("")
    {
        if (tempList)
        {
            LoadedFromDevice = true;
            AutoSaveOnDevice = false;
        }
        else
        {
            // The device's list has room for a progress store's keys (about a hundred) from the
            // start, so the keys a first run adds one by one do not grow it in the middle of a mission.
            Items.EnsureCapacity(DeviceKeysRoom);
            itemList.EnsureCapacity(DeviceKeysRoom);
        }
    }

    private const int DeviceKeysRoom = 128;

    // ---- Typed access ----

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return key is not null && Items.ContainsKey(key);
    }

    /// <summary>The value as an int (sign and decimal digits within 32 bits); the default when absent or not an int.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        // An int entry is its own answer: screens read coins and gems every frame, and the text form is a new string each time.
        EnsureLoaded();
        if (key is not null && Items.TryGetValue(key, out var item) && item.Value is int whole)
            return whole;
        return TryGetText(key!, out var text) && CloudItem.TryParseInt(text, out int value) ? value : defaultValue;
    }

    /// <summary>The value as a decimal float; the default when absent or not a number.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGetText(key, out var text) && CloudItem.TryParseFloat(text, out float value) ? value : defaultValue;

    /// <summary>The value as "true" or "false" in any letter case; the default when absent or not a bool.</summary>
    public bool GetBool(string key, bool defaultValue = false) =>
        TryGetText(key, out var text) && bool.TryParse(text, out bool value) ? value : defaultValue;

    /// <summary>The value's text form; the default when absent.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGetText(key, out var text) ? text : defaultValue;

    public void SetInt(string key, int value) => SetValue(key, typeof(int), value);

    public void SetFloat(string key, float value) => SetValue(key, typeof(float), value);

    public void SetString(string key, string value) => SetValue(key, typeof(string), value ?? "");

    public void SetBool(string key, bool value) => SetValue(key, typeof(bool), value);

    /// <summary>
    /// Sets a key. An equal text form changes nothing. An existing key keeps its recorded type: the
    /// value is converted to it, and a value that does not convert is refused and logged, so the
    /// device copy never holds a value of another type than its key index names.
    /// </summary>
    public void SetValue(string key, Type type, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (Items.TryGetValue(key, out var item))
        {
            if (value is not null && type != item.ValueType)
            {
                if (!CloudItem.TryConvert(value, item.ValueType, out var converted))
                {
                    Log.Warning("Progress store: " + key + " holds a " + item.ValueType.Name + "; the " + type.Name + " value "
                        + CloudItem.TextOf(value) + " does not convert to it and is not stored");
                    return;
                }
                value = converted;
            }
            if (SameValue(item.Value, value))
                return;
            if (Uploading)
                item.UploadAgain = true;
            item.Uploaded = false;
            item.Saved = false;
            item.Value = value;
        }
        else
        {
            item = new CloudItem(key, type, value) { Downloaded = true, Uploaded = false, Saved = false };
            if (Uploading)
                item.UploadAgain = true;
            Items[key] = item;
        }
        if (!AutoSaveOnDevice)
            return;
        item.SaveOnDevice(PreFix, false);
        // A new key joins the key index, which is written into the store by its next save, whoever
        // saves, rather than rewritten and flushed for every new key: a mission's end adds dozens.
        if (!itemList.ContainsKey(key) && CloudItem.TypeNameOf(item.ValueType) is { } typeName)
        {
            itemList[key] = typeName;
            KeepIndexForNextSave();
        }
    }

    /// <summary>Removes a key from the list and the device copy (its cloud column stays).</summary>
    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (key is null || !Items.TryGetValue(key, out var item))
            return;
        item.DeleteFromDevice(PreFix);
        Items.Remove(key);
        itemList.Remove(key);
        WriteItemList();
        SecurePrefs.Save();
    }

    // ---- The reserved keys ----

    /// <summary>The owner's player id (item "player_id").</summary>
    public string PlayerId
    {
        get => GetString(PlayerIdKey, "");
        set => ReplaceReserved(PlayerIdKey, typeof(string), value ?? "");
    }

    /// <summary>The id of the list's cloud row (item "objectId").</summary>
    public string ObjectId
    {
        get => GetString(ObjectIdKey, "");
        set => ReplaceReserved(ObjectIdKey, typeof(string), value ?? "");
    }

    /// <summary>The list's version counter (item "version").</summary>
    public int Version
    {
        get => GetInt(VersionKey, 0);
        set => ReplaceReserved(VersionKey, typeof(int), value);
    }

    // A reserved key's writer does not count as a change to upload, and writes nothing to the device now.
    private void ReplaceReserved(string key, Type type, object value) =>
        Items[key] = new CloudItem(key, type, value) { Uploaded = true, Downloaded = true, Saved = false };

    // ---- State of the list ----

    /// <summary>Some item is not uploaded, and no upload is in flight.</summary>
    public bool LocalDataChanged
    {
        get
        {
            EnsureLoaded();
            if (Uploading || Items.Count == 0)
                return false;
            foreach (var item in Items.Values)
            {
                if (!item.Uploaded)
                    return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Every item needs no download; false for an empty list, and false until the list has been
    /// checked against its cloud row in this run (a fetch or an upload succeeded, or the list was
    /// marked downloaded), so keys made on this device before that check do not skip it.
    /// </summary>
    public bool LocalDataDownloaded
    {
        get
        {
            if (Items.Count == 0 || !m_cloud_checked)
                return false;
            foreach (var item in Items.Values)
            {
                if (!item.Downloaded)
                    return false;
            }
            return true;
        }
    }

    /// <summary>The device copy holds every item; true for an empty list.</summary>
    public bool LocalDataSaved
    {
        get
        {
            foreach (var item in Items.Values)
            {
                if (!item.Saved)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Reads <see cref="LocalDataDownloaded"/>; writing sets the flag on every item (true also counts as the cloud check).</summary>
    public bool Downloaded
    {
        get => LocalDataDownloaded;
        set
        {
            if (value)
                m_cloud_checked = true;
            foreach (var item in Items.Values)
                item.Downloaded = value;
        }
    }

    /// <summary>Every item is uploaded; writing sets the flag on every item.</summary>
    public bool Uploaded
    {
        get
        {
            foreach (var item in Items.Values)
            {
                if (!item.Uploaded)
                    return false;
            }
            return true;
        }
        set
        {
            foreach (var item in Items.Values)
                item.Uploaded = value;
        }
    }

    private void EnsureLoaded()
    {
        if (!LoadedFromDevice)
            LoadItemsFromDevice(false);
    }

    private bool TryGetText(string key, out string text)
    {
        EnsureLoaded();
        if (key is not null && Items.TryGetValue(key, out var item) && item.TextForm is { } form)
        {
            text = form;
            return true;
        }
        text = "";
        return false;
    }

    /// <summary>Values compare by their text form, so floats that agree to their printed digits are the same.</summary>
    private static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (int x, int y) => x == y,
        (long x, long y) => x == y,
        (bool x, bool y) => x == y,
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        _ => string.Equals(CloudItem.TextOf(a), CloudItem.TextOf(b), StringComparison.Ordinal),
    };
}
