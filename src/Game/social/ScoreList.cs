namespace Game;

/// <summary>
/// A player's best scores by key, with their device copy in the encrypted preference store. A stored
/// score never goes down unless a caller asks to overwrite it. A temporary list never touches the device.
/// </summary>
public partial class ScoreList
{
    public const string PlayerObjectIdSuffix = "ScorePrefsPlayerObjectId";
    public const string ItemListSuffix = "ScoreItemList";

    /// <summary>The device key of the owner's row id.</summary>
    public string PlayerObjectIdPrefsLabel;

    /// <summary>The device copy has been read (or the list is temporary).</summary>
    public bool LoadedFromDevice;

    /// <summary>Every accepted set writes the device copy at once.</summary>
    public bool AutoSaveOnDevice = true;

    /// <summary>An upload pass over this list is running.</summary>
    public bool Uploading;

    public Dictionary<string, ScoreItem> Items = new(StringComparer.Ordinal);

    /// <summary>The device key of the key index.</summary>
    public string ItemListPrefsLabel;

    /// <summary>The keys written to the device; the values carry nothing.</summary>
    public Dictionary<string, int> itemList = new(StringComparer.Ordinal);

    /// <summary>Put in front of every device key of this list.</summary>
    public string PreFix;

    /// <summary>The id of the "PlayerInfo_Android" row that owns the scores.</summary>
    public string PlayerObjectId = "";

    public ScoreList(string prefix)
    {
        PreFix = prefix ?? "";
        PlayerObjectIdPrefsLabel = PreFix + PlayerObjectIdSuffix;
        ItemListPrefsLabel = PreFix + ItemListSuffix;
    }

    /// <summary>A list with no prefix; a temporary one counts as loaded and never writes the device.</summary>
    public ScoreList(bool tempList)
        : this("")
    {
        if (tempList)
        {
            LoadedFromDevice = true;
            AutoSaveOnDevice = false;
        }
    }

    /// <summary>The stored score of the key, else <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return key is not null && Items.TryGetValue(key, out var item) ? item.value : defaultValue;
    }

    public int GetInt(ScoreTypes type, int defaultValue = 0) => GetInt(type.ToString(), defaultValue);

    /// <summary>Keeps the higher score: the set is refused when the stored score is at least as high.</summary>
    public void SetInt(string key, ScoreTypes _score_type, int value) => SetInt(key, _score_type, value, false);

    /// <summary>
    /// Stores the score unless the key holds one at least as high and <paramref name="overwriteValue"/>
    /// is off. An accepted set marks the item downloaded, not uploaded and not saved (its row id and
    /// creation time stay) and writes the device copy when <see cref="AutoSaveOnDevice"/> is on.
    /// </summary>
    public void SetInt(string key, ScoreTypes _score_type, int value, bool overwriteValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (Items.TryGetValue(key, out var item))
        {
            if (item.value >= value && !overwriteValue)
                return;
            item.value = value;
            item.score_type = _score_type;
        }
        else
        {
            item = new ScoreItem(key, _score_type, value);
            Items[key] = item;
        }
        item.Downloaded = true;
        item.Uploaded = false;
        item.Saved = false;
        if (AutoSaveOnDevice)
            SaveItemsOnDevice(false);
    }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return key is not null && Items.ContainsKey(key);
    }

    /// <summary>Removes the item and its device keys; the key index follows at the next device write.</summary>
    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (key is null || !Items.Remove(key, out var item))
            return;
        if (!IsTemporary)
            item.DeleteFromDevice(PreFix);
    }

    /// <summary>Every key; an empty list when there is none.</summary>
    public List<string> GetAllKeys() => new(Items.Keys);

    /// <summary>
    /// Deletes every <see cref="ScoreTypes.Events"/> item created at or before the current internet
    /// time less the lifetime. True when any was deleted.
    /// </summary>
    public bool RemoveOldDailyEventScores()
    {
        var cutoff = InternetTime.UTCNow.AddDays(-ScorePrefs.event_scores_lifetime);
        List<string>? old = null;
        foreach (var (key, item) in Items)
        {
            if (item.score_type == ScoreTypes.Events && item.CreatedAt != DateTime.MinValue && item.CreatedAt != DateTime.MaxValue
                && item.CreatedAt <= cutoff)
                (old ??= new List<string>()).Add(key);
        }
        if (old is null)
            return false;
        foreach (var key in old)
            DeleteKey(key);
        return true;
    }

    /// <summary>False while an upload pass runs; otherwise whether some item is not uploaded.</summary>
    public bool LocalDataChanged
    {
        get
        {
            if (Uploading)
                return false;
            EnsureLoaded();
            foreach (var item in Items.Values)
            {
                if (!item.Uploaded)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The list has items and every one is downloaded.</summary>
    public bool LocalDataDownloaded
    {
        get
        {
            if (Items.Count == 0)
                return false;
            foreach (var item in Items.Values)
            {
                if (!item.Downloaded)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Every item is saved on the device (true for an empty list).</summary>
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

    /// <summary>Reads as every item downloaded; setting it sets the flag of every item.</summary>
    public bool Downloaded
    {
        get => LocalDataDownloaded;
        set
        {
            foreach (var item in Items.Values)
                item.Downloaded = value;
        }
    }

    /// <summary>Sets the uploaded flag of every item.</summary>
    public bool Uploaded
    {
        set
        {
            foreach (var item in Items.Values)
                item.Uploaded = value;
        }
    }

    /// <summary>A list without auto-save is a temporary one: it shares the device keys of the player's list, so it never writes them.</summary>
    private bool IsTemporary => !AutoSaveOnDevice;

    private void EnsureLoaded()
    {
        if (!LoadedFromDevice)
            LoadItemsFromDevice(true);
    }
}
