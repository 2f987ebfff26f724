namespace Game;

/// <summary>A player's scores, keyed by text.</summary>
public class ScoreList
{
}
