using System.Collections;
using System.Globalization;
using Engine;
using Engine.Cloud;

namespace Game;

/// <summary>The kinds of leaderboard: the player's friends, the last 24 hours, all time.</summary>
public enum LeaderboardTypes
{
    Friends = 0,
    Local = 1,
    Global = 2,
}

/// <summary>One event leaderboard: the ranked players of one event and kind, and where the local player stands.</summary>
public class LeaderBoard
{
    /// <summary>The most entries a leaderboard holds.</summary>
    public static int top_count = 50;

    /// <summary>The local player's game id when the leaderboard was made.</summary>
    public string player_id = "";
    public LeaderboardTypes leaderboard_type;
    public ScoreTypes score_type = ScoreTypes.Events;
    public string event_id = "";

    /// <summary>A download is wanted.</summary>
    public bool Download;

    /// <summary>The download routine runs.</summary>
    public bool Downloading;

    /// <summary>The players and their photos are ready to show.</summary>
    public bool Prepared;

    /// <summary>The ranked players, in position order; none before the first download.</summary>
    public List<LeaderBoardPlayerInfo>? Players;

    /// <summary>The local player's 1-based position in <see cref="Players"/>; -1 when not listed.</summary>
    public int player_pos = -1;

    /// <summary>
    /// Downloads the leaderboard; ends when <see cref="Players"/> and <see cref="player_pos"/> hold the
    /// result: the event's best rows ranked against the score this device holds for it, with the
    /// local player's own entry placed among them. Sets <see cref="Downloading"/> and leaves clearing
    /// it to the owner. A failed request leaves the own entry alone, or an empty list.
    /// </summary>
    public IEnumerator DownloadEventLeaderBoard()
    {
        Downloading = true;
        player_pos = -1;
        int own = ScorePrefs.GetInt(event_id ?? "");
        var request = new CloudDBRequest<List<DBObject>>();
        CloudQuery? query = null;
        try
        {
            query = EventQuery(event_id ?? "", leaderboard_type, InternetTime.UTCNow);
        }
        catch (ArgumentException e)
        {
            Log.Warning("Leaderboard " + event_id + ": not asked: " + e.Message);
        }
        List<DBObject> rows;
        if (query is null)
        {
            rows = new List<DBObject>();
        }
        else
        {
            CloudDBAdapter.GetAllDBObjects(query, request.Complete, CloudDBAdapter.DefaultTryAgain);
            yield return request;
            rows = request.Result.Value ?? new List<DBObject>();
        }
        Players = Rank(rows, own, GlobalEx.player);
    }

    /// <summary>
    /// The query of one event's leaderboard: its score rows with their player rows, best first, at
    /// most <see cref="top_count"/>; for <see cref="LeaderboardTypes.Local"/> only rows changed in
    /// the 24 hours before <paramref name="now"/>.
    /// </summary>
    public static CloudQuery EventQuery(string event_id, LeaderboardTypes type, DateTime now)
    {
        var query = new CloudQuery(DBTableName.GameScore)
            .WhereEqualTo(ScorePrefs.EventIdColumn, event_id)
            .Include(ScorePrefs.PlayerInfoColumn)
            .OrderByDescending(ScorePrefs.ScoreValueColumn)
            .Limit(top_count);
        if (type == LeaderboardTypes.Local)
            query.WhereGreaterThan(CloudNames.UpdatedAt, now.AddHours(-24));
        return query;
    }

    /// <summary>One ranked place: a row's player row and score, or the local player's own entry.</summary>
    private readonly record struct Place(DBObject? Player, int Score, bool Own);

    /// <summary>
    /// Ranks the rows against the own score: rows above it, the own entry (when there is a score and
    /// room), rows equal to it of other players, rows below it; equal scores keep the query's order.
    /// A row without a player row keeps its place but gives no entry.
    /// </summary>
    private List<LeaderBoardPlayerInfo> Rank(List<DBObject> rows, int own, SocialPlayerInfo? local)
    {
        var places = new List<Place>(rows.Count);
        foreach (var row in rows)
        {
            if (!TryReadScore(row, out int score))
            {
                // One row no client should have written must not empty the leaderboard for everyone.
                Log.Warning("Leaderboard " + event_id + ": row " + RowId(row) + " has a score that is no whole number and is left out");
                continue;
            }
            var player = PlayerRow(row);
            if (player is not null && !DBObject.IsOwnedByItsPlayer(row, ScorePrefs.PlayerInfoColumn))
            {
                Log.Warning("Leaderboard " + event_id + ": row " + RowId(row) + ", made by another user than its player's, is left out");
                continue;
            }
            places.Add(new Place(player, score, false));
        }
        // Stable: equal scores keep the order the query gave.
        var sorted = places.OrderByDescending(p => p.Score).ToList();
        var order = new List<Place>(sorted.Count + 1);
        foreach (var p in sorted)
        {
            if (p.Score > own)
                order.Add(p);
        }
        if (own > 0 && order.Count < top_count)
            order.Add(new Place(null, own, true));
        foreach (var p in sorted)
        {
            if (p.Score == own && p.Player is not null && PlayerId(p.Player) != player_id)
                order.Add(p);
        }
        foreach (var p in sorted)
        {
            if (p.Score < own)
                order.Add(p);
        }
        if (order.Count > top_count)
            order.RemoveRange(top_count, order.Count - top_count);

        var result = new List<LeaderBoardPlayerInfo>(order.Count);
        for (int i = 0; i < order.Count; i++)
        {
            var place = order[i];
            int position = i + 1;
            if (place.Own)
            {
                if (local is null)
                    continue;
                result.Add(new LeaderBoardPlayerInfo(local, position) { Score = own });
                player_pos = position;
            }
            else if (place.Player is not null)
            {
                try
                {
                    result.Add(new LeaderBoardPlayerInfo(place.Player, place.Score, position));
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    Log.Warning("Leaderboard " + event_id + ": a player row at place " + position.ToString(CultureInfo.InvariantCulture) + " cannot be read: " + e.Message);
                }
            }
        }
        return result;
    }

    /// <summary>"score_value" as a whole number in the integer range; false for anything else.</summary>
    private static bool TryReadScore(DBObject row, out int score)
    {
        score = 0;
        return row.TryGetValue(ScorePrefs.ScoreValueColumn, out var value) && value is not null and not bool
            && int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out score);
    }

    /// <summary>The included player row as a row map with its id; none when the row came without one.</summary>
    private static DBObject? PlayerRow(DBObject row)
    {
        if (!row.TryGetValue(ScorePrefs.PlayerInfoColumn, out var value) || value is not CloudPointer { Row: { } included })
            return null;
        var player = new DBObject { Owner = included.Owner };
        foreach (var column in included.Columns)
            player[column] = included.Get(column);
        if (included.ObjectId is { } id)
            player[DBObject.ObjectIdKey] = id;
        return player;
    }

    private static string PlayerId(DBObject player) =>
        player.TryGetValue("player_id", out var id) && id is not null ? Convert.ToString(id, CultureInfo.InvariantCulture) ?? "" : "";

    private static string RowId(DBObject row) =>
        row.TryGetValue(DBObject.ObjectIdKey, out var id) ? Convert.ToString(id, CultureInfo.InvariantCulture) ?? "" : "";
}
