using System.Collections;
using System.Globalization;
using Engine;
using Engine.Cloud;

namespace Game;

/// <summary>The download and merge of the player's score rows, and the paced upload of changed scores.</summary>
public static partial class ScorePrefs
{
    public const string PlayerInfoColumn = "playerInfo";
    public const string ScoreValueColumn = "score_value";
    public const string ScoreTypeColumn = "score_type";
    public const string EventIdColumn = "event_id";

    /// <summary>The most rows one download takes.</summary>
    public const int MaxDownloadedRows = 500;

    /// <summary>The most uploads in flight at once.</summary>
    public const int MaxUploadsInFlight = 6;

    /// <summary>
    /// The score rows that count: daily-event rows created after the current internet time less the
    /// lifetime, and rows of every other score type. Conditions only, to be joined with an owner's.
    /// </summary>
    public static CloudQuery LiveScoreRows()
    {
        var recentEvents = new CloudQuery(DBTableName.GameScore)
            .WhereEqualTo(ScoreTypeColumn, nameof(ScoreTypes.Events))
            .WhereGreaterThan(CloudNames.CreatedAt, InternetTime.UTCNow.AddDays(-event_scores_lifetime));
        var otherTypes = new CloudQuery(DBTableName.GameScore).WhereNotEqualTo(ScoreTypeColumn, nameof(ScoreTypes.Events));
        return CloudQuery.Or(recentEvents, otherTypes);
    }

    /// <summary>The download's query: the live rows that point to the owner's player row, newest first, at most 500.</summary>
    public static CloudQuery DownloadQuery(string playerObjectId) =>
        LiveScoreRows()
            .WhereEqualTo(PlayerInfoColumn, new CloudPointer(DBTableName.PlayerInfo, playerObjectId))
            .Include(PlayerInfoColumn)
            .OrderByDescending(CloudNames.CreatedAt)
            .Limit(MaxDownloadedRows);

    /// <summary>
    /// The routine of one download: reads the device copy, waits for the first connectivity probe,
    /// then (online, with a local player row) fetches the player's rows and merges them into the
    /// current list, keeping the higher of each score. <paramref name="callback"/> is called at the end in every case.
    /// </summary>
    public static IEnumerator DownloadScoreDataCR(Action? callback)
    {
        Current.LoadItemsFromDevice(true);
        yield return null;
        while (!ConnectionChecker.FirstTimeChecked)
            yield return null;
        if (!ConnectionChecker.Connected)
        {
            Report(callback);
            yield break;
        }
        yield return DownloadScoreRowsCR(GlobalEx.player?.ObjectId ?? "", callback);
    }

    /// <summary>
    /// The fetch and merge of the download, without its waits for the probe: the rows of the player's
    /// row id merged into the current list, then <paramref name="callback"/>. Without a row id it only calls back.
    /// </summary>
    public static IEnumerator DownloadScoreRowsCR(string playerObjectId, Action? callback)
    {
        playerObjectId ??= "";
        CloudQuery query;
        try
        {
            query = DownloadQuery(playerObjectId);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Warning("Score store: the scores are not downloaded without the player's row id (" + ex.Message + ")");
            Report(callback);
            yield break;
        }
        Current.PlayerObjectId = playerObjectId;
        var fetch = new CloudDBRequest<List<DBObject>>();
        CloudDBAdapter.GetAllDBObjectsWithDbTimes(query, fetch.Complete, CloudDBAdapter.DefaultTryAgain);
        yield return fetch;

        // Only the player's own rows: one that another user made to point at this record is no score of it.
        fetch.Result.Value?.RemoveAll(row => !DBObject.IsOwnedByItsPlayer(row, PlayerInfoColumn));
        DbList.Items = ItemsFromRows(fetch.Result.Value);
        MergeDbList(Current, DbList);
        Report(callback);
    }

    /// <summary>
    /// The downloaded rows as score items by key, marked downloaded and uploaded. Rows are taken newest
    /// first (a row without a creation time last); of two rows with one key the later replaces the
    /// earlier unless its score is lower, so of equal scores the oldest row wins. A row that cannot be
    /// read, or of a score type the store does not keep, is dropped alone.
    /// </summary>
    public static Dictionary<string, ScoreItem> ItemsFromRows(IReadOnlyList<DBObject>? rows)
    {
        var items = new Dictionary<string, ScoreItem>(StringComparer.Ordinal);
        if (rows is null)
            return items;
        var ordered = new List<(DBObject Row, DateTime? CreatedAt)>(rows.Count);
        foreach (var row in rows)
        {
            if (row is not null)
                ordered.Add((row, row.TryGetValue(DBObject.CreatedAtKey, out var at) && at is DateTime time ? time : null));
        }
        // A stable sort, so rows of one time keep the answer's order.
        var sorted = ordered.OrderByDescending(r => r.CreatedAt ?? DateTime.MinValue).ToList();
        foreach (var (row, createdAt) in sorted)
        {
            ScoreItem? item;
            try
            {
                item = ItemFromRow(row, createdAt);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or KeyNotFoundException or InvalidCastException)
            {
                Log.Warning("Score store: a score row could not be read and is left out: " + ex.Message);
                continue;
            }
            if (item is null)
                continue;
            if (items.TryGetValue(item.Name, out var earlier) && item.value < earlier.value)
                continue;
            items[item.Name] = item;
        }
        return items;
    }

    /// <summary>One downloaded row as an item; none for a score type the store does not keep.</summary>
    private static ScoreItem? ItemFromRow(DBObject row, DateTime? createdAt)
    {
        string objectId = RequiredText(row, DBObject.ObjectIdKey);
        int score = int.Parse(RequiredText(row, ScoreValueColumn), NumberStyles.Integer, CultureInfo.InvariantCulture);
        string typeText = RequiredText(row, ScoreTypeColumn);
        string key;
        ScoreTypes type;
        switch (typeText)
        {
            case nameof(ScoreTypes.Campaign):
                (key, type) = (nameof(ScoreTypes.Campaign), ScoreTypes.Campaign);
                break;
            case nameof(ScoreTypes.Survival):
                (key, type) = (nameof(ScoreTypes.Survival), ScoreTypes.Survival);
                break;
            case nameof(ScoreTypes.Events):
                (key, type) = (RequiredText(row, EventIdColumn), ScoreTypes.Events);
                break;
            case nameof(ScoreTypes.Static):
                (key, type) = (RequiredText(row, EventIdColumn), ScoreTypes.Static);
                break;
            default:
                return null;
        }
        if (key.Length == 0)
            throw new FormatException("a " + typeText + " row without an event id");
        return new ScoreItem(key, type, score)
        {
            ObjectId = objectId,
            CreatedAt = createdAt ?? DateTime.MinValue,
            Downloaded = true,
            Uploaded = true,
        };
    }

    private static string RequiredText(DBObject row, string column)
    {
        if (!row.TryGetValue(column, out var value) || value is null)
            throw new KeyNotFoundException("no " + column);
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>
    /// Merges downloaded items into a list: a higher downloaded score (or a new key) replaces the
    /// item, marked uploaded and not saved; an equal or higher local score stays. Then every item is
    /// marked downloaded, the downloaded list emptied, old daily-event scores dropped and the device copy written.
    /// </summary>
    /// <remarks>
    /// A local item without a row id takes the row id of the downloaded row of its key even when it
    /// keeps its own score, so that its upload rewrites that row rather than adding a second row of
    /// one score for the player.
    /// </remarks>
    public static void MergeDbList(ScoreList current, ScoreList downloaded)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(downloaded);
        current.LoadItemsFromDevice(true);
        foreach (var (key, cloud) in downloaded.Items)
        {
            if (current.Items.TryGetValue(key, out var local))
            {
                if (local.value >= cloud.value)
                {
                    if (string.IsNullOrEmpty(local.ObjectId) && !string.IsNullOrEmpty(cloud.ObjectId))
                    {
                        local.ObjectId = cloud.ObjectId;
                        local.Saved = false;
                    }
                    continue;
                }
                local.ObjectId = cloud.ObjectId;
                local.Name = cloud.Name;
                local.value = cloud.value;
                local.score_type = cloud.score_type;
                local.CreatedAt = cloud.CreatedAt;
                local.Uploaded = true;
                local.Saved = false;
                continue;
            }
            current.Items[key] = new ScoreItem(cloud.Name, cloud.score_type, cloud.value)
            {
                ObjectId = cloud.ObjectId,
                CreatedAt = cloud.CreatedAt,
                Uploaded = true,
                Downloaded = true,
                Saved = false,
            };
        }
        current.Downloaded = true;
        downloaded.Items.Clear();
        current.RemoveOldDailyEventScores();
        current.SaveItemsOnDevice(false);
    }

    /// <summary>The cloud row of an item: owner, score, "score_type" and, except for "Campaign" and "Survival", "event_id".</summary>
    public static DBObject ScoreRow(ScoreItem item, string playerObjectId)
    {
        ArgumentNullException.ThrowIfNull(item);
        bool named = item.Name is nameof(ScoreTypes.Campaign) or nameof(ScoreTypes.Survival);
        var row = new DBObject
        {
            [DBObject.ObjectIdKey] = item.ObjectId ?? "",
            [PlayerInfoColumn] = new CloudPointer(DBTableName.PlayerInfo, playerObjectId),
            [ScoreValueColumn] = item.value,
            [ScoreTypeColumn] = named ? item.Name : VekJSON.Name(item.score_type),
        };
        if (!named)
            row[EventIdColumn] = item.Name;
        return row;
    }

    /// <summary>
    /// The routine of one upload pass: every item that is not uploaded goes to its row, one new
    /// request per frame at most and never more than six in flight; the pass ends when all have
    /// answered (and, when the cloud held a row of an inserted score already, its rows are downloaded).
    /// Without an owner row id, and no local player row to take it from, it ends after one frame.
    /// </summary>
    public static IEnumerator SaveItemsToDB()
    {
        var list = Current;
        list.Uploading = true;
        string localRow = GlobalEx.player?.ObjectId ?? "";
        if (string.IsNullOrEmpty(list.PlayerObjectId) && localRow.Length == 0)
        {
            yield return null;
            list.Uploading = false;
            yield break;
        }
        if (string.IsNullOrEmpty(list.PlayerObjectId))
        {
            list.PlayerObjectId = localRow;
            list.SaveItemsOnDevice(false);
        }

        int inFlight = 0;
        var uploads = new List<ScoreUpload>();
        bool duplicate = false;
        foreach (var key in list.GetAllKeys())
        {
            if (!list.Items.TryGetValue(key, out var item) || item.Uploaded)
                continue;
            inFlight++;
            try
            {
                uploads.Add(item.SaveToDB(ScoreRow(item, list.PlayerObjectId), () => inFlight--));
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                Log.Warning("Score store: the score " + key + " could not be sent: " + ex.Message);
                inFlight--;
            }
            yield return null;
            duplicate |= Poll(uploads);
            while (inFlight >= MaxUploadsInFlight)
            {
                yield return null;
                duplicate |= Poll(uploads);
            }
        }
        yield return null;
        duplicate |= Poll(uploads);
        while (inFlight > 0)
        {
            yield return null;
            duplicate |= Poll(uploads);
        }
        // An insert refused because the player has that score's row already (one whose answer was lost
        // landed): the download takes the rows' ids, so the next pass updates them. It writes the player's
        // list in use: not when another player's list took its place meanwhile.
        if (duplicate && ReferenceEquals(list, Current))
            yield return DownloadScoreRowsCR(list.PlayerObjectId, null);
        list.Uploading = false;
    }

    /// <summary>Applies the answered uploads and drops them; true when one was an insert the cloud refused as a row it holds already.</summary>
    private static bool Poll(List<ScoreUpload> uploads)
    {
        bool duplicate = false;
        for (int i = uploads.Count - 1; i >= 0; i--)
        {
            if (!uploads[i].Poll())
                continue;
            duplicate |= uploads[i].Inserting && uploads[i].Inserted.Result.ErrorCode == CloudErrorCode.DuplicateValue;
            uploads.RemoveAt(i);
        }
        return duplicate;
    }

    private static void Report(Action? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
