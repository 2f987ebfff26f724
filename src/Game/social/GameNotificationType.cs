namespace Game;

/// <summary>The kinds of notification badge counter.</summary>
public enum GameNotificationType
{
    Achievements = 0,
    Events = 1,
    Challenges = 2,
    Chat = 3,
    VideoAd = 4,
}
