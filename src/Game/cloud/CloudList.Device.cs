using Engine;

namespace Game;

/// <summary>The device copy of a list in the encrypted preference store.</summary>
public partial class CloudList
{
    /// <summary>Suffix of the entry that keeps a key index which did not decode.</summary>
    public const string UnreadableItemListSuffix = "_unreadable";

    // The store whose next save writes a changed key index (none when the index on it is current).
    private SecurePreferenceStore? m_indexStore;
    private Action<SecurePreferenceStore>? m_writeKeptIndex;
    // Shared by every list of a thread: each road's fresh live list would otherwise grow its own at
    // its first save, in the middle of the level. Per thread, for hosts that run side by side.
    [ThreadStatic]
    private static System.Buffers.ArrayBufferWriter<byte>? s_indexBuffer;
    [ThreadStatic]
    private static System.Text.Json.Utf8JsonWriter? s_indexWriter;

    /// <summary>
    /// Reads the key index and every item it names (obsolete keys left out); each item read is
    /// saved, uploaded as stored and downloaded as asked. True when the device copy was read.
    /// </summary>
    /// <remarks>
    /// An index that does not decode is copied aside first (<see cref="UnreadableItemListSuffix"/>,
    /// flushed) and logged, then the list goes on as loaded with no items, so new progress is kept
    /// while the old index stays recoverable; the answer is false.
    /// </remarks>
    public bool LoadItemsFromDevice(bool downloaded)
    {
        if (LoadedFromDevice)
            return true;
        bool readable = true;
        string text = SecurePrefs.GetString(ItemListPrefsLabel, "");
        if (!string.IsNullOrEmpty(text))
        {
            if (Json.Deserialize(text) is Dictionary<string, object?> members)
            {
                foreach (var (key, typeName) in members)
                {
                    if (CloudItem.ShouldKeyBeDeleted(key))
                        continue;
                    if (typeName is string name)
                        itemList[key] = name;
                    else
                        Log.Warning("Progress store: the key index names no type for " + key + "; the key is left out");
                }
            }
            else
            {
                KeepUnreadableIndexAside(text);
                readable = false;
            }
        }
        foreach (var (key, typeName) in itemList)
        {
            var item = CloudItem.LoadFromDevice(key, typeName, PreFix);
            item.Downloaded = downloaded;
            item.Saved = true;
            Items[key] = item;
        }
        LoadedFromDevice = true;
        return readable;
    }

    private void KeepUnreadableIndexAside(string text)
    {
        string aside = ItemListPrefsLabel + UnreadableItemListSuffix;
        for (int n = 2; SecurePrefs.HasKey(aside); n++)
            aside = ItemListPrefsLabel + UnreadableItemListSuffix + "_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SecurePrefs.SetString(aside, text);
        SecurePrefs.Save();
        Log.Error("Progress store: the key index " + ItemListPrefsLabel + " does not decode; it was kept aside as " + aside
            + " and the list starts without the keys it named");
    }

    /// <summary>
    /// Writes every unsaved item (every item when <paramref name="all"/> is true) and the key index
    /// when a key was added or removed, then flushes the encrypted store when anything was written.
    /// </summary>
    public void SaveItemsOnDevice(bool all) => SaveItemsOnDevice(all, writeIndex: false);

    /// <summary>As <see cref="SaveItemsOnDevice(bool)"/>, writing the key index also when it did not change.</summary>
    internal void SaveItemsOnDevice(bool all, bool writeIndex)
    {
        bool wrote = false;
        bool indexChanged = writeIndex || m_indexStore is not null;
        foreach (var (key, item) in Items)
        {
            if (!item.Saved || all)
            {
                item.SaveOnDevice(PreFix, false);
                wrote = true;
            }
            if (!itemList.ContainsKey(key) && CloudItem.TypeNameOf(item.ValueType) is { } typeName)
            {
                itemList[key] = typeName;
                indexChanged = true;
            }
        }
        List<string>? gone = null;
        foreach (var key in itemList.Keys)
        {
            if (!Items.ContainsKey(key))
                (gone ??= new List<string>()).Add(key);
        }
        if (gone is not null)
        {
            foreach (var key in gone)
                itemList.Remove(key);
            indexChanged = true;
        }
        if (indexChanged)
            WriteItemList();
        if (wrote || indexChanged)
            SecurePrefs.Save();
    }

    /// <summary>Deletes every item's device entries and the key index, flushes, then empties the list (it stays loaded).</summary>
    public void ClearAllItems()
    {
        DeleteDeviceCopy();
        Items.Clear();
        itemList.Clear();
    }

    /// <summary>
    /// Deletes the device copy and flushes, keeping the list in memory; its items count as unsaved
    /// again, so the next device save writes the whole list back.
    /// </summary>
    public void ClearFromDevice()
    {
        DeleteDeviceCopy();
        itemList.Clear();
        foreach (var item in Items.Values)
            item.Saved = false;
    }

    private void DeleteDeviceCopy()
    {
        foreach (var key in Items.Keys)
            CloudItem.DeleteFromDevice(PreFix, key);
        foreach (var key in itemList.Keys)
        {
            if (!Items.ContainsKey(key))
                CloudItem.DeleteFromDevice(PreFix, key);
        }
        DropIndexKeptForNextSave();
        SecurePrefs.DeleteKey(ItemListPrefsLabel);
        SecurePrefs.Save();
    }

    /// <summary>Stores the key index: every entry with a type name, as one JSON object.</summary>
    private void WriteItemList()
    {
        DropIndexKeptForNextSave();
        SecurePrefs.SetString(ItemListPrefsLabel, ItemListText());
    }

    /// <summary>The key index's text: a JSON object of every entry with a type name, in the index's order.</summary>
    private string ItemListText()
    {
        // Written straight from the index into a buffer kept for the process: a mission's end writes
        // it with a hundred keys and more, and only the text itself needs to be new.
        var buffer = s_indexBuffer ??= new System.Buffers.ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var w = s_indexWriter ??= new System.Text.Json.Utf8JsonWriter(buffer);
        w.Reset(buffer);
        w.WriteStartObject();
        foreach (var (key, typeName) in itemList)
        {
            if (!string.IsNullOrEmpty(typeName))
                w.WriteString(key, typeName);
        }
        w.WriteEndObject();
        w.Flush();
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The key index changed without being written: the encrypted store's next save writes it first,
    /// so no saved file holds an item that its index does not name.
    /// </summary>
    private void KeepIndexForNextSave()
    {
        if (m_indexStore is not null)
            return;
        m_indexStore = SecurePrefs.Store;
        m_indexStore.Saving += m_writeKeptIndex ??= WriteKeptIndex;
    }

    private void WriteKeptIndex(SecurePreferenceStore store)
    {
        DropIndexKeptForNextSave();
        store.SetString(ItemListPrefsLabel, ItemListText());
    }

    /// <summary>
    /// Forgets a key index kept for the next save: it was written, deleted, or the list is no longer
    /// the device's (another list replaced it), whose own index must not be saved over.
    /// </summary>
    internal void DropIndexKeptForNextSave()
    {
        if (m_indexStore is null)
            return;
        m_indexStore.Saving -= m_writeKeptIndex;
        m_indexStore = null;
    }
}
