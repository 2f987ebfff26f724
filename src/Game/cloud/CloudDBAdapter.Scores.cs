using System.Globalization;
using Engine;
using Engine.Cloud;

namespace Game;

// The score fetch: another player's score rows, each with its player row.
public static partial class CloudDBAdapter
{
    /// <summary>As <see cref="GetScoreListWithPlayerInfo(string, SocialTypes, Action{SocialPlayerInfo?, ScoreList?})"/> by "player_id".</summary>
    public static void GetScoreListWithPlayerInfo(string player_id, Action<SocialPlayerInfo?, ScoreList?> callback) =>
        GetScoreListWithPlayerInfo(player_id, SocialTypes.Game, callback);

    private static CloudQuery ScoreListQuery(string? player_id, SocialTypes soc_type) =>
        ScorePrefs.LiveScoreRows()
            .WhereMatchesQuery(ScorePrefs.PlayerInfoColumn, new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo(soc_type.ToString(), player_id ?? ""))
            .Include(ScorePrefs.PlayerInfoColumn)
            .OrderBy(CloudNames.CreatedAt);

    /// <summary>
    /// The scores of the player whose "PlayerInfo_Android" column of <paramref name="soc_type"/> is
    /// <paramref name="player_id"/> (daily-event rows within their lifetime, rows of every other type),
    /// as a temporary list, with the player's record made from the first row's included player row.
    /// Without score rows the record is fetched by that id and the list is empty. None and none when
    /// either read fails or the request cannot be made, so a caller tells a failure (which says
    /// nothing about the player) from an account without scores or without a player. The completion
    /// runs on a worker thread.
    /// </summary>
    /// <remarks>
    /// The rows come oldest first, so of two rows of one key the item keeps the newer row's id. A row
    /// that cannot be read (no type, no score or one that is not a whole number, no player row) is
    /// skipped; what it had already given stays.
    /// </remarks>
    public static void GetScoreListWithPlayerInfo(string player_id, SocialTypes soc_type, Action<SocialPlayerInfo?, ScoreList?> callback)
    {
        if (!CheckCallback(callback, nameof(GetScoreListWithPlayerInfo)))
            return;
        CloudQuery query;
        try
        {
            ArgumentNullException.ThrowIfNull(soc_type);
            query = ScoreListQuery(player_id, soc_type);
        }
        catch (Exception ex)
        {
            Log.Warning("Cloud: " + nameof(GetScoreListWithPlayerInfo) + " failed: not started: " + ex.Message);
            Report(callback, null, null);
            return;
        }
        GetAllDBObjectsWithDbTimes(query, result =>
        {
            if (!result.Succeeded)
            {
                Report(callback, null, null);
                return;
            }
            var list = new ScoreList(true);
            if (result.Value.Count == 0)
            {
                GetPlayerInfoBySocialID(soc_type, player_id ?? "", found => Report(callback, found.Value, found.Succeeded ? list : null));
                return;
            }
            SocialPlayerInfo? record = null;
            foreach (var row in result.Value)
            {
                if (!DBObject.IsOwnedByItsPlayer(row, ScorePrefs.PlayerInfoColumn))
                {
                    Log.Warning("Cloud: a " + DBTableName.GameScore + " row that another user made for this player is skipped");
                    continue;
                }
                try
                {
                    AddScoreRow(row, list, ref record);
                }
                catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException or ArgumentException)
                {
                    Log.Warning("Cloud: a " + DBTableName.GameScore + " row is skipped: " + ex.Message);
                }
            }
            Report(callback, record, list);
        }, DefaultTryAgain);
    }

    private static void AddScoreRow(DBObject row, ScoreList list, ref SocialPlayerInfo? record)
    {
        if (!row.TryGetValue(ScorePrefs.ScoreTypeColumn, out var typeValue) || typeValue is null
            || !row.TryGetValue(ScorePrefs.ScoreValueColumn, out var scoreValue) || scoreValue is null
            || TextOf(scoreValue).Length == 0
            || !row.TryGetValue(ScorePrefs.PlayerInfoColumn, out var ownerValue) || ownerValue is not CloudPointer owner)
            return;
        if (record is null)
        {
            var ownerRow = owner.Row ?? throw new FormatException("the player row is not included");
            var player = new DBObject { Owner = ownerRow.Owner, [DBObject.ObjectIdKey] = ownerRow.ObjectId };
            foreach (var column in ownerRow.Columns)
                player[column] = ownerRow.Get(column);
            record = new SocialPlayerInfo(player);
        }
        string typeText = TextOf(typeValue);
        int score = int.Parse(TextOf(scoreValue), NumberStyles.Integer, CultureInfo.InvariantCulture);
        string key = row.TryGetValue(ScorePrefs.EventIdColumn, out var eventId) && eventId is not null && TextOf(eventId).Length > 0
            ? TextOf(eventId)
            : typeText;
        var type = ScoreTypeNamed(typeText);
        list.SetInt(key, type, score);
        var item = list.Items[key];
        item.ObjectId = TextOf(row[DBObject.ObjectIdKey]);
        item.Downloaded = true;
    }

    /// <summary>The member of exactly that name; <see cref="ScoreTypes.Events"/> for any other text.</summary>
    private static ScoreTypes ScoreTypeNamed(string text)
    {
        foreach (var type in Enum.GetValues<ScoreTypes>())
        {
            if (string.Equals(type.ToString(), text, StringComparison.Ordinal))
                return type;
        }
        return ScoreTypes.Events;
    }

    private static void Report(Action<SocialPlayerInfo?, ScoreList?> callback, SocialPlayerInfo? record, ScoreList? list)
    {
        try
        {
            callback(record, list);
        }
        catch (Exception ex)
        {
            Log.Error("Cloud: the completion of " + nameof(GetScoreListWithPlayerInfo) + " threw");
            Log.Exception(ex);
        }
    }
}
