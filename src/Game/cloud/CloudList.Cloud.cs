using System.Collections;
using Engine;
using Engine.Cloud;

namespace Game;

/// <summary>The list's cloud row in "CloudPrefs_Android": upload of the changed items and the two fetches.</summary>
public partial class CloudList
{
    /// <summary>A key's column name: "-" becomes "_a__b_", then " " becomes "_c__d_".</summary>
    public static string EscapeColumnName(string key) => key.Replace("-", "_a__b_", StringComparison.Ordinal).Replace(" ", "_c__d_", StringComparison.Ordinal);

    /// <summary>A column's key: "_a__b_" back to "-", then "_c__d_" back to " ".</summary>
    public static string UnescapeColumnName(string column) => column.Replace("_a__b_", "-", StringComparison.Ordinal).Replace("_c__d_", " ", StringComparison.Ordinal);

    /// <summary>The query of a player's row: the highest version first.</summary>
    public static CloudQuery RowQuery(string player_id) =>
        new CloudQuery(DBTableName.CloudPrefs).WhereEqualTo(PlayerIdKey, player_id ?? "").OrderByDescending(VersionKey);

    /// <summary>
    /// The upload routine: sends every item not uploaded, with "player_id" and "version" = <see cref="Version"/> + 1,
    /// inserting the row when the list has no row id and updating that row otherwise; on success the
    /// list takes the new version (and row id) and its items count as uploaded, except those changed
    /// meanwhile. Nothing is sent without a player id, nor over a newer cloud row: a list that has not
    /// been reconciled with the cloud (<see cref="LocalDataDownloaded"/>) first fetches the row's
    /// version (and takes the row's id when it has none) and sends nothing when that fails or the row is
    /// newer, so a list that never saw the cloud row cannot write its version over a newer one. A write
    /// refused for one column (the answer names it) is sent again at once without that column, which
    /// stays on the device, so one key the cloud cannot take never holds back the rest of the progress.
    /// </summary>
    public IEnumerator SaveItemsToDB()
    {
        Uploading = true;
        try
        {
            if (string.IsNullOrEmpty(PlayerId))
            {
                yield return null;
                yield break;
            }
            if (!LocalDataDownloaded)
            {
                // The synchronisation's download failed: the upload checks the row's version itself and
                // writes only over a row that is not newer than the list (a newer one waits for a merge).
                var check = LoadVersionFromDB(PlayerId, null);
                yield return check;
                if (!check.Succeeded || check.Value > Version)
                {
                    Log.Warning("Progress store: not uploaded, the list has not been checked against its cloud row yet");
                    yield break;
                }
                AdoptRowId(check.RowId);
                Downloaded = true;
            }
            int version = Version + 1;
            bool succeeded;
            bool inserting;
            string newObjectId = "";
            while (true)
            {
                var row = BuildUploadRow(version);
                string objectId = ObjectId;
                inserting = string.IsNullOrEmpty(objectId);
                CloudDBResult<bool> outcome;
                if (inserting)
                {
                    var request = new CloudDBRequest<string>();
                    CloudDBAdapter.InsertDBObjectWithIdRes(DBTableName.CloudPrefs, row, request.Complete);
                    yield return request;
                    newObjectId = request.Result.Value ?? "";
                    succeeded = newObjectId.Length > 0;
                    var result = request.Result;
                    outcome = succeeded ? CloudDBResult<bool>.Success(true)
                        : CloudDBResult<bool>.Failure(false, result.Outcome, result.Error, result.ErrorCode, result.Column);
                }
                else
                {
                    row[DBObject.ObjectIdKey] = objectId;
                    var request = new CloudDBRequest<bool>();
                    CloudDBAdapter.UpdateDBObject(DBTableName.CloudPrefs, row, request.Complete);
                    yield return request;
                    outcome = request.Result;
                    succeeded = outcome.Value;
                    if (!succeeded && outcome.RowNotFound)
                        ForgetVanishedRow(objectId);
                }
                if (succeeded || !LeaveOutRefusedColumn(row, outcome))
                {
                    // An insert that may have landed (no answer), or that the player's row was there for
                    // already: the list checks the cloud row again before it sends, and takes its id.
                    if (!succeeded && inserting && MayHaveLanded(outcome))
                        m_cloud_checked = false;
                    break;
                }
            }
            if (succeeded)
            {
                Version = version;
                if (inserting)
                    ObjectId = newObjectId;
                m_cloud_checked = true;
                foreach (var item in Items.Values)
                {
                    item.Downloaded = true;
                    if (item.Uploaded)
                        continue;
                    if (item.UploadAgain)
                    {
                        item.UploadAgain = false;
                    }
                    else
                    {
                        item.Uploaded = true;
                        item.Saved = false;
                    }
                }
            }
            if (!LocalDataSaved)
                SaveItemsOnDevice(false);
        }
        finally
        {
            Uploading = false;
        }
    }

    private static bool MayHaveLanded(CloudDBResult<bool> outcome) =>
        outcome.Outcome is CloudDBOutcome.NoOutcome or CloudDBOutcome.Cancelled
        || outcome.ErrorCode is CloudErrorCode.ConnectionFailed or CloudErrorCode.DuplicateRequest or CloudErrorCode.DuplicateValue;

    /// <summary>
    /// The player's own cloud row (the owner alone reads it) found by a fetch: a list without a row id takes
    /// it, so its next upload updates that row rather than inserting a second one.
    /// </summary>
    internal void AdoptRowId(string rowId)
    {
        if (string.IsNullOrEmpty(ObjectId) && !string.IsNullOrEmpty(rowId))
            ObjectId = rowId;
    }

    /// <summary>
    /// The list's row is gone, or is no longer this cloud user's to write (an account merge elsewhere
    /// deletes rows): the list forgets it and counts every item as not uploaded, so the next upload
    /// inserts a new row holding the whole list rather than failing against the old one forever.
    /// </summary>
    private void ForgetVanishedRow(string objectId)
    {
        Log.Warning("Progress store: the cloud row " + objectId + " no longer exists; the whole list goes up as a new row");
        ObjectId = "";
        foreach (var item in Items.Values)
        {
            item.Uploaded = false;
            item.Saved = false;
        }
    }

    // Columns the cloud refused for this list this run (a key of an id the cloud does not know, a table
    // without room, a user past its new columns, a value it does not take), left out of later uploads.
    private readonly HashSet<string> m_refused_columns = new(StringComparer.Ordinal);

    /// <summary>
    /// A refused write that names one of the row's columns as the reason: that column is left out of the
    /// list's later uploads (its item stays on the device). True when the column was one this upload sent.
    /// </summary>
    private bool LeaveOutRefusedColumn(DBObject row, CloudDBResult<bool> outcome)
    {
        string column = outcome.Column;
        if (column.Length == 0 || column is PlayerIdKey or VersionKey or DBObject.ObjectIdKey || !row.ContainsKey(column)
            || !m_refused_columns.Add(column))
            return false;
        Log.Warning("Progress store: the cloud refuses the column " + column + " (" + outcome.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ": " + outcome.Error + "); it stays on the device and the rest goes up without it");
        return true;
    }

    /// <summary>Every item not uploaded under its column name, then the owner and the next version.</summary>
    private DBObject BuildUploadRow(int version)
    {
        var row = new DBObject();
        int skipped = 0;
        string? firstSkipped = null;
        foreach (var (key, item) in Items)
        {
            if (item.Uploaded)
                continue;
            string column = EscapeColumnName(key);
            // The row id travels apart from the columns.
            if (column == ObjectIdKey)
                continue;
            if (!CanUpload(column, item.Value) || m_refused_columns.Contains(column))
            {
                skipped++;
                firstSkipped ??= key;
                continue;
            }
            row[column] = item.Value;
        }
        // Items that cannot be a column (a name the database refuses, one not on the list or of another
        // type, one the cloud refused to make, no value, a number that is not finite) are left out, so
        // that they never fail the whole row.
        if (skipped > 0)
            Log.Warning("Progress store: " + skipped.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " item(s) cannot be cloud columns and are not uploaded, the first " + firstSkipped);
        row[PlayerIdKey] = PlayerId;
        row[VersionKey] = version;
        return row;
    }

    private static bool CanUpload(string column, object? value)
    {
        if (!CloudNames.IsValidName(column) || CloudNames.IsReserved(column))
            return false;
        // The row takes only the columns of the game's list, each with its type; the database refuses
        // any other, and one refused column would fail the whole row.
        if (!CloudPrefsColumns.Allows(column, value))
            return false;
        return value switch
        {
            null => false,
            float f => float.IsFinite(f),
            double d => double.IsFinite(d),
            _ => true,
        };
    }

    /// <summary>
    /// Fetches the player's row (the highest version) as a new map of items, every one downloaded
    /// and uploaded; the list's own items are not touched. The map is empty when there is no row or
    /// the request failed (<see cref="CloudListFetch{T}.Succeeded"/> tells the two apart). The callback
    /// comes once, on the main thread, when a routine waiting on the returned fetch sees it done.
    /// </summary>
    public CloudListFetch<Dictionary<string, CloudItem>> LoadItemsFromDB(string player_id, Action<Dictionary<string, CloudItem>>? callback)
    {
        Downloading = true;
        var fetch = new CloudListFetch<Dictionary<string, CloudItem>>(this, ItemsOfRow, new Dictionary<string, CloudItem>(StringComparer.Ordinal), callback);
        CloudDBAdapter.GetDBObject(RowQuery(player_id), fetch.Request.Complete, CloudDBAdapter.DefaultTryAgain);
        return fetch;
    }

    /// <summary>
    /// Fetches the version of the player's row: 0 when there is no row, no "version" column, a value
    /// that does not convert, or a failed request (<see cref="CloudListFetch{T}.Succeeded"/> tells a
    /// failure apart). The callback comes as for <see cref="LoadItemsFromDB"/>.
    /// </summary>
    public CloudListFetch<int> LoadVersionFromDB(string player_id, Action<int>? callback)
    {
        Downloading = true;
        var fetch = new CloudListFetch<int>(this, VersionOfRow, 0, callback);
        CloudDBAdapter.GetDBObject(RowQuery(player_id).Select(PlayerIdKey, VersionKey), fetch.Request.Complete, CloudDBAdapter.DefaultTryAgain);
        return fetch;
    }

    private static int VersionOfRow(DBObject? row) =>
        row is not null && row.TryGetValue(VersionKey, out var value) && CloudItem.TryParseInt(CloudItem.TextOf(value), out int version) ? version : 0;

    /// <summary>One item per column, un-escaped, typed as the client gives it; null and non-scalar columns are left out.</summary>
    internal static Dictionary<string, CloudItem> ItemsOfRow(DBObject? row)
    {
        var items = new Dictionary<string, CloudItem>(StringComparer.Ordinal);
        if (row is null)
            return items;
        foreach (var (column, raw) in row)
        {
            object? value = raw switch
            {
                bool or string or long or double => raw,
                int or short or sbyte or byte or ushort or uint => Convert.ToInt64(raw, System.Globalization.CultureInfo.InvariantCulture),
                float f => (double)f,
                _ => null,
            };
            if (value is null)
                continue;
            string key = UnescapeColumnName(column);
            items[key] = new CloudItem(key, value.GetType(), value) { Downloaded = true, Uploaded = true };
        }
        return items;
    }
}

/// <summary>
/// A fetch of a list's cloud row. Its completion (on a worker thread) only stores the row; when a
/// main-thread routine waiting on it sees it done, it converts the row, clears the list's
/// <see cref="CloudList.Downloading"/> and calls the callback, once.
/// </summary>
public sealed class CloudListFetch<T> : IAsyncOperation
{
    private readonly CloudList m_list;
    private readonly Func<DBObject?, T> m_convert;
    private readonly Action<T>? m_callback;
    private bool m_delivered;

    internal CloudListFetch(CloudList list, Func<DBObject?, T> convert, T failureValue, Action<T>? callback)
    {
        m_list = list;
        m_convert = convert;
        m_callback = callback;
        Value = failureValue;
    }

    internal CloudDBRequest<DBObject?> Request { get; } = new();

    /// <summary>The result was delivered (main thread; delivers it the first time the request is seen complete).</summary>
    public bool IsDone
    {
        get
        {
            if (m_delivered)
                return true;
            if (!Request.IsDone)
                return false;
            Deliver();
            return true;
        }
    }

    /// <summary>The database answered (a missing row included); false for a failed request.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The delivered result; the failure value until then and after a failure.</summary>
    public T Value { get; private set; }

    /// <summary>The id of the row the fetch found; empty when it found none or failed.</summary>
    public string RowId { get; private set; } = "";

    private void Deliver()
    {
        m_delivered = true;
        var result = Request.Result;
        Succeeded = result.Succeeded;
        if (Succeeded)
        {
            try
            {
                Value = m_convert(result.Value);
                if (result.Value is { } row && row.TryGetValue(DBObject.ObjectIdKey, out var id) && id is string text)
                    RowId = text;
            }
            catch (Exception ex)
            {
                Succeeded = false;
                Log.Warning("Progress store: the cloud row could not be read: " + ex.Message);
            }
        }
        m_list.Downloading = false;
        if (m_callback is null)
            return;
        try
        {
            m_callback(Value);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
