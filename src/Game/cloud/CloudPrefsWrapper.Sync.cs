using System.Collections;
using Engine;

namespace Game;

/// <summary>The download of a newer cloud row, the merge by value type, and the adoption of a whole list.</summary>
public static partial class CloudPrefsWrapper
{
    /// <summary>
    /// The download routine: once the first connectivity probe has ended and the local player record
    /// is prepared, fetches the cloud version and, when it is above the live list's, the row, which
    /// is merged into the live list. The callback gets whether the merge changed anything.
    /// </summary>
    /// <remarks>
    /// The live list is marked downloaded only after a fetch succeeded: offline, without a local
    /// player, or when a fetch fails it stays as it was, so the next synchronisation tries again and
    /// no upload writes its version over a cloud row it has not seen.
    /// </remarks>
    public static IEnumerator DownloadCloudDataCR(Action<bool>? callback)
    {
        Current.LoadItemsFromDevice(false);
        yield return null;
        while (!ConnectionChecker.FirstTimeChecked)
            yield return null;
        while (SocialEx.Instance == null || !SocialEx.Instance!.PlayerDataPrepared)
            yield return null;
        if (!ConnectionChecker.Connected)
        {
            Report(callback, false);
            yield break;
        }
        string playerId = GlobalEx.player?.ID ?? "";
        if (playerId.Length == 0)
        {
            Log.Warning("Progress store: no local player id, so the cloud row is not fetched");
            Report(callback, false);
            yield break;
        }

        yield return DownloadCloudRowCR(playerId, callback);
    }

    /// <summary>
    /// The fetches of the download routine, without its waits for the probe and the player record:
    /// the version of the player's row and, when it is above the live list's, the row, merged into
    /// the live list. The live list is marked downloaded only after the fetches succeeded.
    /// </summary>
    public static IEnumerator DownloadCloudRowCR(string player_id, Action<bool>? callback)
    {
        string playerId = player_id ?? "";
        var versionFetch = Current.LoadVersionFromDB(playerId, null);
        yield return versionFetch;
        if (!versionFetch.Succeeded)
        {
            Log.Warning("Progress store: the cloud version could not be fetched; the next synchronisation tries again");
            Report(callback, false);
            yield break;
        }
        if (Current.Version >= versionFetch.Value)
        {
            Current.Downloaded = true;
            Report(callback, false);
            yield break;
        }

        var rowFetch = Current.LoadItemsFromDB(playerId, items => DbList.Items = items);
        yield return rowFetch;
        if (!rowFetch.Succeeded)
        {
            DbList.Items = new Dictionary<string, CloudItem>(StringComparer.Ordinal);
            Log.Warning("Progress store: the cloud row could not be fetched; the next synchronisation tries again");
            Report(callback, false);
            yield break;
        }
        bool changed = false;
        if (Current.Version < DbList.Version)
            changed = MergeData(DbList);
        Current.Downloaded = true;
        DbList.Items = new Dictionary<string, CloudItem>(StringComparer.Ordinal);
        Report(callback, changed);
    }

    private static void Report(Action<bool>? callback, bool changed)
    {
        if (callback is null)
            return;
        try
        {
            callback(changed);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>
    /// Merges a downloaded list into the live one, key by key: missing keys are added; the unlock
    /// frontier keeps the later mission part; flags take the server's value; numbers keep the larger;
    /// non-empty texts take the server's. Every merged key is marked for upload, the live list keeps
    /// its own row id, and the result is saved on the device. True when the live content changed.
    /// </summary>
    public static bool MergeData(CloudList? serverData)
    {
        var live = Current;
        string before = SerializeAsStringList(live);
        if (serverData is null)
            return false;
        string liveObjectId = live.ObjectId;
        foreach (var (key, server) in serverData.Items)
        {
            if (CloudItem.ShouldKeyBeDeleted(key))
                continue;
            if (!live.Items.TryGetValue(key, out var local))
            {
                live.Items[key] = new CloudItem(key, server.ValueType, server.Value) { Uploaded = false, Downloaded = true, Saved = false };
                continue;
            }
            MergeKey(live, serverData, key, local.ValueType, server.ValueType);
            if (live.Items.TryGetValue(key, out var merged))
                merged.Uploaded = false;
        }
        if (GlobalEx.player?.ID is { Length: > 0 } playerId)
            live.PlayerId = playerId;
        if (liveObjectId.Length > 0)
            live.ObjectId = liveObjectId;
        live.Downloaded = true;
        live.SaveItemsOnDevice(false);
        return !string.Equals(before, SerializeAsStringList(live), StringComparison.Ordinal);
    }

    private static void MergeKey(CloudList live, CloudList server, string key, Type localType, Type serverType)
    {
        if (key == UnlockedMissionKey)
        {
            if (TryGetMissionPartIx(live.GetInt(key), out int localIx) && TryGetMissionPartIx(server.GetInt(key), out int serverIx) && localIx < serverIx)
                SetInt(key, server.GetInt(key));
            return;
        }
        if (localType == typeof(bool))
        {
            bool value = server.GetBool(key);
            if (live.GetBool(key) != value)
                SetBool(key, value);
            return;
        }
        if (IsReal(serverType) || IsReal(localType))
        {
            // A server text that is not a number reads as 0 and so never lowers the local value.
            float value = server.GetFloat(key);
            if (live.GetFloat(key) < value)
                SetFloat(key, value);
            return;
        }
        if (serverType == typeof(long) || localType == typeof(long) || localType == typeof(int))
        {
            int value = server.GetInt(key);
            if (live.GetInt(key) < value)
                SetInt(key, value);
            return;
        }
        if (serverType == typeof(string))
        {
            string value = server.GetString(key);
            if (value.Length > 0)
                SetString(key, value);
        }
    }

    private static bool IsReal(Type type) => type == typeof(float) || type == typeof(double);

    /// <summary>
    /// Makes <paramref name="cloudList"/> the live list (loaded, saved automatically, no upload in
    /// flight) and raises <see cref="CloudDataReloaded"/>. The new list is written to the device
    /// first, key index included; only then are the old list's keys that it lacks deleted, so a
    /// crash in between leaves the new data on the device rather than none.
    /// </summary>
    public static void ReplaceData(CloudList cloudList)
    {
        ArgumentNullException.ThrowIfNull(cloudList);
        var old = Current;
        if (ReferenceEquals(old, cloudList))
        {
            old.SaveItemsOnDevice(false);
            OnCloudDataReloaded();
            return;
        }
        old.LoadItemsFromDevice(false);
        old.DropIndexKeptForNextSave();
        cloudList.LoadedFromDevice = true;
        cloudList.AutoSaveOnDevice = true;
        cloudList.Uploading = false;
        Current = cloudList;
        // The new list's own index may not match the device's, so every item and the index are written.
        cloudList.SaveItemsOnDevice(all: true, writeIndex: true);

        bool deleted = false;
        bool samePrefix = string.Equals(old.PreFix, cloudList.PreFix, StringComparison.Ordinal);
        foreach (var key in old.Items.Keys)
            deleted |= DeleteStale(old.PreFix, key, cloudList, samePrefix);
        foreach (var key in old.itemList.Keys)
        {
            if (!old.Items.ContainsKey(key))
                deleted |= DeleteStale(old.PreFix, key, cloudList, samePrefix);
        }
        if (!string.Equals(old.ItemListPrefsLabel, cloudList.ItemListPrefsLabel, StringComparison.Ordinal))
        {
            SecurePrefs.DeleteKey(old.ItemListPrefsLabel);
            deleted = true;
        }
        if (deleted)
            SecurePrefs.Save();
        OnCloudDataReloaded();
    }

    private static bool DeleteStale(string prefix, string key, CloudList kept, bool samePrefix)
    {
        if (samePrefix && kept.Items.ContainsKey(key))
            return false;
        CloudItem.DeleteFromDevice(prefix, key);
        return true;
    }

    /// <summary>Every key of the list with its value's text form ("value == null" for none), as one JSON object in key order.</summary>
    public static string SerializeAsStringList(CloudList? cloud)
    {
        var map = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        if (cloud is not null)
        {
            foreach (var (key, item) in cloud.Items)
                map[key] = item is null ? "null" : item.TextForm ?? "value == null";
        }
        return Json.Serialize(map);
    }
}
