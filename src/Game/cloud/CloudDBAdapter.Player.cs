using System.Collections;
using Engine;
using Engine.Cloud;

namespace Game;

// The player's requests: the record's row, the photo row and the account-merge log.
public static partial class CloudDBAdapter
{
    /// <summary>The JPG quality of uploaded photos.</summary>
    public const int PhotoJpgQuality = 75;

    public const string PhotoIdColumn = "photo_id";
    public const string PhotoColumn = "photo";

    /// <summary>
    /// The record of the "PlayerInfo_Android" rows whose "player_id" is <paramref name="player_id"/> (the
    /// oldest that a cloud user owns, else the oldest: a later row of another user with the id is no record of it),
    /// marked downloaded. Failure value: none (also for a row that does not make a record).
    /// </summary>
    public static void GetPlayerInfo(string player_id, Action<CloudDBResult<SocialPlayerInfo?>> callback) =>
        GetPlayerInfoBySocialID(SocialTypes.Game, player_id, callback);

    /// <summary>As <see cref="GetPlayerInfo"/>, matching the column of <paramref name="social_type"/>.</summary>
    public static void GetPlayerInfoBySocialID(SocialTypes social_type, string id, Action<CloudDBResult<SocialPlayerInfo?>> callback)
    {
        if (!CheckCallback(callback, nameof(GetPlayerInfoBySocialID)))
            return;
        CloudQuery query;
        try
        {
            ArgumentNullException.ThrowIfNull(social_type);
            query = RecordQuery(social_type, id);
        }
        catch (Exception ex)
        {
            CompleteOnce(callback, CloudDBResult<SocialPlayerInfo?>.Failure(null, CloudDBOutcome.Failed, "not started: " + ex.Message), nameof(GetPlayerInfoBySocialID));
            return;
        }
        GetAllDBObjects(query, result =>
        {
            if (!result.Succeeded)
            {
                callback(CloudDBResult<SocialPlayerInfo?>.Failure(null, result.Outcome, result.Error));
                return;
            }
            foreach (var fetched in result.Value)
                NotePlayerColumns(fetched);
            var row = RecordRow(result.Value);
            if (row is null)
            {
                callback(CloudDBResult<SocialPlayerInfo?>.Success(null));
                return;
            }
            SocialPlayerInfo record;
            try
            {
                record = new SocialPlayerInfo(row) { Downloaded = true };
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                Log.Warning("Cloud: a " + DBTableName.PlayerInfo + " row could not be read as a player record: " + ex.Message);
                callback(CloudDBResult<SocialPlayerInfo?>.Failure(null, CloudDBOutcome.Failed, "unreadable player row: " + ex.Message));
                return;
            }
            callback(CloudDBResult<SocialPlayerInfo?>.Success(record));
        }, DefaultTryAgain);
    }

    // Rows of one id looked at for the record (and for the signed-in user's own row).
    private const int RecordCandidates = 10;

    // The oldest row first: an id belongs to the user whose row first carried it, and a later
    // row of another user with it is no record of that player.
    private static CloudQuery RecordQuery(SocialTypes social_type, string? id) =>
        new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo(social_type.ToString(), id ?? "")
            .OrderBy(CloudNames.CreatedAt).Limit(RecordCandidates);

    private static CloudQuery PhotoQuery(string photoId) => new CloudQuery(DBTableName.PlayerPhoto).WhereEqualTo(PhotoIdColumn, photoId);

    /// <summary>
    /// The record's row among the rows of one id, oldest first: the oldest that a cloud user owns (a row
    /// from before the access rules, which no one owns, gave way to its player's new row), else the oldest.
    /// </summary>
    private static DBObject? RecordRow(List<DBObject> rows)
    {
        foreach (var row in rows)
        {
            if (row.Owner is not null)
                return row;
        }
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// The id of the signed-in cloud user's own row of <paramref name="player_id"/>, oldest first; ""
    /// when it has none (a row of the id from before the access rules, which no one owns, is not its
    /// own: its player goes on in a new row). Without a known user, the oldest row of the id. Failure value: "".
    /// </summary>
    public static void GetOwnPlayerRowId(string player_id, Action<CloudDBResult<string>> callback)
    {
        if (!CheckCallback(callback, nameof(GetOwnPlayerRowId)))
            return;
        var query = RecordQuery(SocialTypes.Game, player_id);
        string? me = CloudClient.UserId;
        GetAllDBObjects(query, result =>
        {
            if (!result.Succeeded)
            {
                callback(CloudDBResult<string>.Failure("", result.Outcome, result.Error));
                return;
            }
            string id = "";
            foreach (var row in result.Value)
                NotePlayerColumns(row);
            foreach (var row in result.Value)
            {
                if (me is null || row.Owner == me)
                {
                    id = TextOf(row[DBObject.ObjectIdKey]);
                    break;
                }
            }
            callback(CloudDBResult<string>.Success(id));
        }, DefaultTryAgain);
    }

    /// <summary>
    /// Inserts the record's row when it has no <see cref="SyncItem.ObjectId"/>, otherwise updates that
    /// row, every field with it (an empty one as null); reports the row's id. A game-services id that
    /// this cloud user may not write yet is left out, so the row keeps the one it holds. The record
    /// itself is not changed. Failure value: "" (a refused update keeps the client's error code, so a
    /// caller can tell a row that no longer exists).
    /// </summary>
    public static void SavePlayerInfo(SocialPlayerInfo playerInfo, Action<CloudDBResult<string>> callback)
    {
        if (!CheckCallback(callback, nameof(SavePlayerInfo)))
            return;
        DBObject row;
        string objectId;
        try
        {
            row = new DBObject(playerInfo);
            objectId = playerInfo.ObjectId ?? "";
            // The cloud takes a game-services id only from the cloud user linked to it: until this one
            // is, the column stays out of the write, so the row keeps the id it holds.
            if (!string.IsNullOrEmpty(playerInfo.GC_id) && !CloudClient.MayWriteGameServicesId(playerInfo.GC_id))
                row.Remove(SocialTypes.GameCenter.ToString());
        }
        catch (Exception ex)
        {
            CompleteOnce(callback, CloudDBResult<string>.Failure("", CloudDBOutcome.Failed, "not started: " + ex.Message), nameof(SavePlayerInfo));
            return;
        }
        if (objectId.Length == 0)
        {
            InsertDBObjectWithIdRes(DBTableName.PlayerInfo, row, result =>
            {
                if (result.Succeeded)
                    NotePlayerColumns(row);
                callback(result);
            });
            return;
        }
        // A field emptied on the device goes up as null, which clears its column. The server refuses
        // that for a column its table has never had (an account id nobody set yet), which holds nothing
        // to clear: such a column is left as it is.
        var never_held = new List<string>();
        foreach (var (key, value) in row)
        {
            if (value is null && !PlayerColumnHeld(key))
                never_held.Add(key);
        }
        foreach (var key in never_held)
            row.Remove(key);
        row[DBObject.ObjectIdKey] = objectId;
        UpdateDBObject(DBTableName.PlayerInfo, row, result =>
        {
            if (!result.Value)
            {
                callback(CloudDBResult<string>.Failure("", result.Outcome, result.Error, result.ErrorCode));
                return;
            }
            NotePlayerColumns(row);
            callback(CloudDBResult<string>.Success(objectId));
        });
    }

    // The columns of the player table that have held a value, as far as this run has seen: from the
    // rows it read and wrote. Completions come on worker threads, hence the lock.
    private static readonly object s_player_columns_lock = new();
    private static readonly HashSet<string> s_player_columns_held = new(StringComparer.Ordinal);

    private static void NotePlayerColumns(DBObject row)
    {
        lock (s_player_columns_lock)
        {
            foreach (var (key, value) in row)
            {
                if (value is not null && key != DBObject.ObjectIdKey)
                    s_player_columns_held.Add(key);
            }
        }
    }

    private static bool PlayerColumnHeld(string column)
    {
        lock (s_player_columns_lock)
            return s_player_columns_held.Contains(column);
    }

    /// <summary>Forgets the player-table columns seen, as a new run starts with none.</summary>
    public static void ResetStatics()
    {
        lock (s_player_columns_lock)
            s_player_columns_held.Clear();
    }

    /// <summary>
    /// Uploads the photo as a JPG. A player without <see cref="SocialPlayerInfo.PhotoID"/> gets a new
    /// one and a new "PlayerPhoto_Android" row; otherwise the row of that id gets the new bytes (its
    /// other columns and id kept). Only a row that is certainly missing, or another cloud user's, gives the player a new id and a
    /// new row; a failed look-up reports false and leaves the id as it was, so a retry writes the same
    /// row instead of orphaning it. Raising the photo version is the caller's. Failure value: false.
    /// </summary>
    /// <remarks>
    /// Call on the main thread: the look-up is applied by a routine of <see cref="CloudDBService.Instance"/>,
    /// so a new id is given to the record on the main thread, before the insert starts and before the completion.
    /// </remarks>
    public static void SavePlayerPhoto(SocialPlayerInfo player, Texture2D texture, Action<CloudDBResult<bool>> callback)
    {
        if (!CheckCallback(callback, nameof(SavePlayerPhoto)))
            return;
        byte[] jpg;
        try
        {
            ArgumentNullException.ThrowIfNull(player);
            ArgumentNullException.ThrowIfNull(texture);
            jpg = texture.EncodeToJPG(PhotoJpgQuality) ?? throw new InvalidOperationException("the photo texture is not readable");
        }
        catch (Exception ex)
        {
            CompleteOnce(callback, CloudDBResult<bool>.Failure(false, CloudDBOutcome.Failed, "not started: " + ex.Message), nameof(SavePlayerPhoto));
            return;
        }
        if (string.IsNullOrEmpty(player.PhotoID))
        {
            player.PhotoID = GuidMaker.GetUniqueID();
            InsertDBObject(DBTableName.PlayerPhoto, PhotoRow(player.PhotoID, jpg), callback);
            return;
        }
        try
        {
            CloudDBService.Instance.StartRoutine(UpdatePlayerPhoto(player, jpg, callback));
        }
        catch (Exception ex)
        {
            CompleteOnce(callback, CloudDBResult<bool>.Failure(false, CloudDBOutcome.Failed, "not started: " + ex.Message), nameof(SavePlayerPhoto));
        }
    }

    /// <summary>A routine: deletes the "PlayerPhoto_Android" row of that photo id, when there is one. Nothing is reported.</summary>
    public static IEnumerator DeletePhoto(string photoID)
    {
        var lookup = new CloudDBRequest<DBObject?>();
        GetDBObject(PhotoQuery(photoID ?? ""), lookup.Complete, DefaultTryAgain);
        yield return lookup;
        var row = lookup.Result.Value;
        if (row is not null && row.TryGetValue(DBObject.ObjectIdKey, out var objectId) && objectId is not null)
            DeleteDBObject(DBTableName.PlayerPhoto, TextOf(objectId), static _ => { });
    }

    /// <summary>Inserts one "Merged" row: the local record's nine fields, then the server record's. The result is ignored.</summary>
    public static void SaveMergeLog(SocialPlayerInfo localPlayer, SocialPlayerInfo serverPlayer) => SaveMergeLog(localPlayer, serverPlayer, "");

    /// <summary>
    /// As <see cref="SaveMergeLog(SocialPlayerInfo, SocialPlayerInfo)"/>, through the server function that
    /// writes across two players: <paramref name="identityToken"/> proves that the caller's game-services
    /// identity is the other player's ("" for a client without users).
    /// </summary>
    public static void SaveMergeLog(SocialPlayerInfo localPlayer, SocialPlayerInfo serverPlayer, string identityToken)
    {
        DBObject row;
        try
        {
            row = MergeLogRow(localPlayer, serverPlayer);
        }
        catch (Exception ex)
        {
            Log.Warning("Cloud: the account-merge log was not written: " + ex.Message);
            return;
        }
        row[IdentityTokenParameter] = identityToken ?? "";
        CallCloudFunction(SaveMergeLogFunction, row, static result =>
        {
            if (!result.Succeeded)
                Log.Warning("Cloud: the account-merge log was not written: " + result.Error);
        });
    }

    /// <summary>The parameter of the functions across two players that carries the game-services identity token.</summary>
    public const string IdentityTokenParameter = "identityToken";

    /// <summary>The server function that deletes a merged player's rows and moves its account's link to the caller.</summary>
    public const string DeleteMergedRowsFunction = "deleteMergedRows";

    /// <summary>The server function that reads another player's preference row for an account choice.</summary>
    public const string ReadMergedPrefsFunction = "readMergedPrefs";

    /// <summary>
    /// Deletes the rows of the player merged into the caller's: its player row, its preference row and
    /// its score rows (each only when given), and moves the game-services identity's link to the
    /// caller's cloud user. Failure value: false.
    /// </summary>
    public static void DeleteMergedRows(string identityToken, string playerRow, string prefsRow, IReadOnlyList<string> scoreRows, string gameServicesId,
        Action<CloudDBResult<bool>> callback)
    {
        if (!CheckCallback(callback, nameof(DeleteMergedRows)))
            return;
        var scores = new List<object?>();
        foreach (var id in scoreRows ?? [])
        {
            if (!string.IsNullOrEmpty(id))
                scores.Add(id);
        }
        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [IdentityTokenParameter] = identityToken ?? "",
            ["playerRow"] = playerRow ?? "",
            ["prefsRow"] = prefsRow ?? "",
            ["scoreRows"] = scores,
        };
        CallCloudFunction(DeleteMergedRowsFunction, parameters, result =>
        {
            if (!result.Succeeded)
                Log.Warning("Cloud: the merged player's rows were not deleted: " + result.Error);
            else if (!string.IsNullOrEmpty(gameServicesId))
                CloudClient.NoteGameServicesLink(gameServicesId);
            callback(result.Succeeded ? CloudDBResult<bool>.Success(true) : CloudDBResult<bool>.Failure(false, result.Outcome, result.Error, result.ErrorCode));
        });
    }

    /// <summary>
    /// Another player's preference row (the highest version of that player id) as items, every one
    /// downloaded and uploaded, through the server function that reads it on proof of the caller's
    /// game-services identity; an empty map when the player has none. Failure value: none.
    /// </summary>
    public static void LoadMergedPlayerPrefs(string identityToken, string playerId, Action<CloudDBResult<Dictionary<string, CloudItem>?>> callback)
    {
        if (!CheckCallback(callback, nameof(LoadMergedPlayerPrefs)))
            return;
        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [IdentityTokenParameter] = identityToken ?? "",
            ["player_id"] = playerId ?? "",
        };
        CallCloudFunction(ReadMergedPrefsFunction, parameters, result =>
        {
            if (!result.Succeeded)
            {
                Log.Warning("Cloud: the other player's preferences were not read: " + result.Error);
                callback(CloudDBResult<Dictionary<string, CloudItem>?>.Failure(null, result.Outcome, result.Error, result.ErrorCode));
                return;
            }
            DBObject? row = null;
            if (result.Value.Length > 0 && Json.Deserialize(result.Value) is Dictionary<string, object?> columns)
            {
                row = new DBObject();
                foreach (var (column, value) in columns)
                    row[column] = value;
            }
            callback(CloudDBResult<Dictionary<string, CloudItem>?>.Success(CloudList.ItemsOfRow(row)));
        });
    }

    /// <summary>The server function that keeps an account merge's log row in "Merged".</summary>
    public const string SaveMergeLogFunction = "saveMergeLog";

    /// <summary>The "Merged" row of an account merge, in column order: "l" columns from the local record, then "s" columns from the server's.</summary>
    public static DBObject MergeLogRow(SocialPlayerInfo localPlayer, SocialPlayerInfo serverPlayer)
    {
        ArgumentNullException.ThrowIfNull(localPlayer);
        ArgumentNullException.ThrowIfNull(serverPlayer);
        var row = new DBObject();
        AddMergeColumns(row, "l", localPlayer);
        AddMergeColumns(row, "s", serverPlayer);
        return row;
    }

    /// <summary>Deletes the record's "PlayerInfo_Android" row. Failure value: false.</summary>
    public static void DeletePlayerInfo(SocialPlayerInfo playerInfo, Action<CloudDBResult<bool>> callback)
    {
        if (!CheckCallback(callback, nameof(DeletePlayerInfo)))
            return;
        if (playerInfo is null || string.IsNullOrEmpty(playerInfo.ObjectId))
        {
            CompleteOnce(callback, CloudDBResult<bool>.Failure(false, CloudDBOutcome.Failed, "not started: the record has no row"), nameof(DeletePlayerInfo));
            return;
        }
        DeleteDBObject(DBTableName.PlayerInfo, playerInfo.ObjectId, callback);
    }

    /// <summary>A routine kept for its callers: it waits one frame and sends nothing.</summary>
    public static IEnumerator MergeDevicesAndChallengesAndChat(string mergedPlayerId, string playerToDeleteId)
    {
        yield return null;
    }

    private static IEnumerator UpdatePlayerPhoto(SocialPlayerInfo player, byte[] jpg, Action<CloudDBResult<bool>> callback)
    {
        string photoId = player.PhotoID;
        var lookup = new CloudDBRequest<DBObject?>();
        GetDBObject(PhotoQuery(photoId), lookup.Complete, DefaultTryAgain);
        yield return lookup;
        var found = lookup.Result;
        if (!found.Succeeded)
        {
            // The row may well exist: a new id would orphan it and rename the photo.
            CompleteOnce(callback, CloudDBResult<bool>.Failure(false, found.Outcome, "photo row look-up: " + found.Error), nameof(SavePlayerPhoto));
            yield break;
        }
        // A row of another cloud user (a photo an account choice took from the other player) is not this
        // user's to write: the photo goes up as a new row under a new id, instead of failing on every pass.
        if (found.Value is { } row && !(CloudClient.UserId is { } me && row.Owner is { } owner && owner != me))
        {
            row[PhotoColumn] = jpg;
            UpdateDBObject(DBTableName.PlayerPhoto, row, callback);
            yield break;
        }
        player.PhotoID = GuidMaker.GetUniqueID();
        InsertDBObject(DBTableName.PlayerPhoto, PhotoRow(player.PhotoID, jpg), callback);
    }

    private static DBObject PhotoRow(string photoId, byte[] jpg) => new()
    {
        [PhotoIdColumn] = photoId,
        [PhotoColumn] = jpg,
    };

    private static void AddMergeColumns(DBObject row, string side, SocialPlayerInfo player)
    {
        row[side + "OID"] = player.ObjectId ?? "";
        row[side + "ID"] = player.ID ?? "";
        row[side + "FB"] = player.FB_id ?? "";
        row[side + "GC"] = player.GC_id ?? "";
        row[side + "GP"] = player.GP_id ?? "";
        row[side + "Name"] = player.Name ?? "";
        row[side + "XP"] = player.XP;
        row[side + "PhotoID"] = player.PhotoID ?? "";
        row[side + "PhotoV"] = player.PhotoVersion;
    }

    /// <summary>A completion for a call that could not start, called on the calling thread and never passed an exception.</summary>
    private static void CompleteOnce<T>(Action<CloudDBResult<T>> callback, CloudDBResult<T> result, string name)
    {
        Log.Warning("Cloud: " + name + " failed: " + result.Error);
        try
        {
            callback(result);
        }
        catch (Exception ex)
        {
            Log.Error("Cloud: the completion of " + name + " threw");
            Log.Exception(ex);
        }
    }
}
