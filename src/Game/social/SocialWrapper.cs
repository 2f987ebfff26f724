namespace Game;

/// <summary>The base of the platform wrappers: the sign-in wait flag, the friends and the platform user.</summary>
public abstract class SocialWrapper : ISocialWrapper
{
    /// <summary>The side in pixels of every player photo.</summary>
    public const int photoSize = 200;

    /// <summary>Whether the friends were loaded; every sign-in and sign-out clears it, nothing in this build sets it.</summary>
    public bool FriendsInfoLoaded;

    /// <summary>
    /// True from the start of a sign-in until the platform has answered it, or until it turns out not
    /// to be possible. Written by the platform's answer on whatever thread it comes, read by callers
    /// on the main thread.
    /// </summary>
    public volatile bool login_waiting;

    public List<SocialPlayerInfo>? Friends { get; set; }

    public SocialPlayerInfo? Player { get; set; }

    public abstract bool IsLoggedIn { get; }

    public virtual bool IsLoggedOut
    {
        get => false;
        set { }
    }

    public abstract void LogIn(Action? callback);

    /// <summary>The sign-in that the player asks for, which may show the platform's own dialogue.</summary>
    public abstract void LogInWithPrompt(Action? callback);

    public abstract void LogOut();

    public abstract void LoadFriends(Action? callback);

    public abstract void LoadPlayerInfo(Action<SocialPlayerInfo?>? callback);

    public abstract void SendAchievement(string achievementName, int percentage);

    public abstract void SendScore(string scoreType, string scoreValue);

    public virtual void ShowAchievementsUI()
    {
    }

    public virtual void ShowLeaderboardUI()
    {
    }
}
