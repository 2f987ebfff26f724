namespace Game;

/// <summary>One event leaderboard: its ranked players, best first.</summary>
public class LeaderBoard
{
    /// <summary>The ranked players; none until the first download ends.</summary>
    public List<LeaderBoardPlayerInfo>? Players;
}
