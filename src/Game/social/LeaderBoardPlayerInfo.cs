namespace Game;

/// <summary>A player on a leaderboard: the player record with its score and 1-based position.</summary>
public class LeaderBoardPlayerInfo : SocialPlayerInfo
{
    /// <summary>1-based rank on the leaderboard; 0 unless set.</summary>
    public int Position;

    public LeaderBoardPlayerInfo()
    {
    }

    public LeaderBoardPlayerInfo(DBObject row, int score, int position)
        : base(row)
    {
        Position = position;
        Score = score;
    }

    public LeaderBoardPlayerInfo(SocialPlayerInfo player, int score, int position)
        : base(player)
    {
        Position = position;
        Score = score;
    }
}
