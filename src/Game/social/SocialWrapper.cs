using Engine;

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

    /// <summary>The account id of the platform's signed-in user (which may differ from <see cref="Player"/>'s after an account change); none when nobody is signed in there.</summary>
    public virtual string? PlatformUserId => null;

    /// <summary>Loads the platform user's avatar as its own request; a platform may answer late or never. Without a platform: none at once.</summary>
    public virtual void LoadPlatformAvatar(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(null);
    }

    /// <summary>A signed identity token for the platform's signed-in user, which the cloud verifies; none without a platform.</summary>
    public virtual void RequestIdentityToken(Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(null);
    }

    public virtual void ShowAchievementsUI()
    {
    }

    public virtual void ShowLeaderboardUI()
    {
    }
}
