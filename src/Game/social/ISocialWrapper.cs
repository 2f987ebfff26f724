namespace Game;

/// <summary>
/// What the social library asks of an outside social platform. Sign-in completes by the wrapper's
/// polled state, not by its callback: callers watch <see cref="SocialWrapper.login_waiting"/> and
/// <see cref="IsLoggedIn"/> once per frame.
/// </summary>
public interface ISocialWrapper
{
    /// <summary>The platform friends; every wrapper of this build hands out an empty list.</summary>
    List<SocialPlayerInfo>? Friends { get; set; }

    /// <summary>The platform user as last loaded by <see cref="LoadPlayerInfo"/>; none after <see cref="LogOut"/>.</summary>
    SocialPlayerInfo? Player { get; set; }

    bool IsLoggedIn { get; }

    /// <summary>Signed in at the platform but logged out in the game.</summary>
    bool IsLoggedOut { get; set; }

    /// <summary>The silent sign-in; the callback is never invoked by the game-services wrapper.</summary>
    void LogIn(Action? callback);

    void LogOut();

    void LoadFriends(Action? callback);

    /// <summary>Loads the platform user into <see cref="Player"/> and hands it (or none) to the callback, within the call.</summary>
    void LoadPlayerInfo(Action<SocialPlayerInfo?>? callback);

    /// <summary>Reports an achievement's progress in whole percent.</summary>
    void SendAchievement(string achievementName, int percentage);

    /// <summary>Reports a score given as decimal text.</summary>
    void SendScore(string scoreType, string scoreValue);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();
}
