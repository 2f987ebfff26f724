namespace Game;

/// <summary>A social service the game signs in to (game services, the social network).</summary>
public abstract class SocialWrapper
{
}
