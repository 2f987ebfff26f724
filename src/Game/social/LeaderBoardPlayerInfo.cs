namespace Game;

/// <summary>A player on a leaderboard: the player record with its score and 1-based position.</summary>
public class LeaderBoardPlayerInfo : SocialPlayerInfo
{
    /// <summary>1-based rank on the leaderboard; 0 unless set.</summary>
    public int Position;

    public LeaderBoardPlayerInfo()
    {
    }

    /// <summary>An entry from a "PlayerInfo_Android" row, with its score and position.</summary>
    public LeaderBoardPlayerInfo(DBObject row, int score, int position)
        : base(row)
    {
        Position = position;
        Score = score;
    }

    /// <summary>
    /// A copy of the player's identity, photo and score; not the row id, the country, the photo
    /// address or the synchronisation flags, which belong to the record, not to its entry.
    /// </summary>
    public LeaderBoardPlayerInfo(SocialPlayerInfo player)
    {
        ArgumentNullException.ThrowIfNull(player);
        FB_id = player.FB_id;
        GC_id = player.GC_id;
        GP_id = player.GP_id;
        ID = player.ID;
        Name = player.Name;
        XP = player.XP;
        Photo = player.Photo;
        PhotoID = player.PhotoID;
        PhotoVersion = player.PhotoVersion;
        Score = player.Score;
    }

    /// <summary>The copy, at a position.</summary>
    public LeaderBoardPlayerInfo(SocialPlayerInfo player, int position)
        : this(player)
    {
        Position = position;
    }
}
