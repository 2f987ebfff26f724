namespace Game;

/// <summary>Whose data wins when a game-services account is taken over.</summary>
public enum SocialDataPriority
{
    Facebook = 0,
    GameCenter = 1,
    LastLogged = 2,
}
