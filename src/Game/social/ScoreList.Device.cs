using Engine;

namespace Game;

/// <summary>The device copy of a score list: the key index, the owner's row id and five keys per item.</summary>
public partial class ScoreList
{
    /// <summary>Suffix of the entry that keeps a key index which did not decode.</summary>
    public const string UnreadableItemListSuffix = "_unreadable";

    /// <summary>The value of every member of the stored key index.</summary>
    private const string IndexValue = "0";

    /// <summary>
    /// Reads the device copy once: the owner's row id, the key index and every item it names, each
    /// saved and downloaded as asked; then drops daily-event scores past their lifetime. True when
    /// everything read back.
    /// </summary>
    /// <remarks>
    /// One unreadable entry never costs the others: an index that does not decode is copied aside
    /// (<see cref="UnreadableItemListSuffix"/>) and logged, and the list goes on loaded without the
    /// keys it named, so a later write cannot put a shorter index over it; an unreadable creation
    /// time is kept aside by its item. The answer is then false.
    /// </remarks>
    public bool LoadItemsFromDevice(bool downloaded)
    {
        if (LoadedFromDevice)
            return true;
        bool readable = true;
        // An owner given before the first read stays unless the device names one.
        string storedOwner = SecurePrefs.GetString(PlayerObjectIdPrefsLabel, "");
        if (storedOwner.Length > 0 || string.IsNullOrEmpty(PlayerObjectId))
            PlayerObjectId = storedOwner;
        string text = SecurePrefs.GetString(ItemListPrefsLabel, "");
        if (text.Length > 0)
        {
            if (Json.TryDeserialize(text, out var decoded) && decoded is Dictionary<string, object?> members)
            {
                foreach (var key in members.Keys)
                    itemList[key] = 0;
            }
            else
            {
                KeepUnreadableIndexAside(text);
                readable = false;
            }
        }
        foreach (var key in itemList.Keys)
        {
            var item = ScoreItem.LoadFromDevice(key, PreFix, out bool itemReadable);
            item.Downloaded = downloaded;
            Items[key] = item;
            readable &= itemReadable;
        }
        LoadedFromDevice = true;
        if (RemoveOldDailyEventScores())
            SaveItemsOnDevice(false);
        // Creation times given at this load were written back by their items.
        SecurePrefs.Save();
        return readable;
    }

    /// <summary>
    /// Writes every unsaved item, the key index when the key set changed and the owner's row id,
    /// then flushes the encrypted store. The argument changes nothing. A temporary list writes nothing.
    /// </summary>
    public void SaveItemsOnDevice(bool all = false)
    {
        if (IsTemporary)
            return;
        // A copy not read yet is read first, so the index written names the keys already stored.
        EnsureLoaded();
        bool indexChanged = false;
        foreach (var (key, item) in Items)
        {
            if (!item.Saved)
                item.SaveOnDevice(PreFix, false);
            if (itemList.TryAdd(key, 0))
                indexChanged = true;
        }
        if (HasGoneKeys())
        {
            List<string> gone = new();
            foreach (var key in itemList.Keys)
            {
                if (!Items.ContainsKey(key))
                    gone.Add(key);
            }
            foreach (var key in gone)
                itemList.Remove(key);
            indexChanged |= gone.Count > 0;
        }
        if (indexChanged)
            WriteItemList();
        SecurePrefs.SetString(PlayerObjectIdPrefsLabel, PlayerObjectId ?? "");
        SecurePrefs.Save();
    }

    /// <summary>Deletes every item's device keys, the index and the owner's key, flushes, and empties the list (it stays loaded).</summary>
    public void ClearAllItems()
    {
        if (!IsTemporary)
        {
            // The stored keys are known only once the copy has been read.
            EnsureLoaded();
            foreach (var key in Items.Keys)
                ScoreItem.DeleteFromDevice(PreFix, key);
            foreach (var key in itemList.Keys)
            {
                if (!Items.ContainsKey(key))
                    ScoreItem.DeleteFromDevice(PreFix, key);
            }
            SecurePrefs.DeleteKey(ItemListPrefsLabel);
            SecurePrefs.DeleteKey(PlayerObjectIdPrefsLabel);
            SecurePrefs.Save();
        }
        PlayerObjectId = "";
        Items.Clear();
        itemList.Clear();
    }

    /// <summary>
    /// Makes this list's content the device copy in place of <paramref name="previous"/>'s: every
    /// item and the index are written first, then the keys only the previous copy had are deleted,
    /// so a stop in between leaves every score stored somewhere the next load finds.
    /// </summary>
    internal void ReplaceDeviceCopy(ScoreList previous)
    {
        ArgumentNullException.ThrowIfNull(previous);
        var stale = new List<string>();
        foreach (var key in previous.itemList.Keys)
        {
            if (!Items.ContainsKey(key))
                stale.Add(key);
        }
        foreach (var key in previous.Items.Keys)
        {
            if (!Items.ContainsKey(key) && !previous.itemList.ContainsKey(key))
                stale.Add(key);
        }
        foreach (var item in Items.Values)
            item.Saved = false;
        itemList.Clear();
        SaveItemsOnDevice(false);
        foreach (var key in stale)
            ScoreItem.DeleteFromDevice(PreFix, key);
        SecurePrefs.Save();
    }

    private bool HasGoneKeys()
    {
        foreach (var key in itemList.Keys)
        {
            if (!Items.ContainsKey(key))
                return true;
        }
        return false;
    }

    private void KeepUnreadableIndexAside(string text)
    {
        string aside = ItemListPrefsLabel + UnreadableItemListSuffix;
        for (int n = 2; SecurePrefs.HasKey(aside); n++)
            aside = ItemListPrefsLabel + UnreadableItemListSuffix + "_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SecurePrefs.SetString(aside, text);
        SecurePrefs.Save();
        Log.Error("Score store: the key index " + ItemListPrefsLabel + " does not decode; it was kept aside as " + aside
            + " and the list starts without the keys it named");
    }

    /// <summary>Stores the key index: one member per key, each "0".</summary>
    private void WriteItemList()
    {
        var index = new Dictionary<string, object?>(itemList.Count, StringComparer.Ordinal);
        foreach (var key in itemList.Keys)
            index[key] = IndexValue;
        SecurePrefs.SetString(ItemListPrefsLabel, Json.Serialize(index));
    }
}
