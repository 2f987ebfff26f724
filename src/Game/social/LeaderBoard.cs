using System.Collections;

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
    /// result. Sets <see cref="Downloading"/> and leaves clearing it to the owner. The ranked download
    /// is not wired up yet, so the result is an empty list.
    /// </summary>
    public IEnumerator DownloadEventLeaderBoard()
    {
        Downloading = true;
        player_pos = -1;
        yield return null;
        Players = new List<LeaderBoardPlayerInfo>();
    }
}
