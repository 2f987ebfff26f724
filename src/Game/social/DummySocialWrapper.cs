/*
 * Stands in for a social platform by answering at once with empty data. The load methods invoke a
 * given callback before they return, so callers continue without waiting; sending and showing do
 * nothing.
 */
namespace Game;

/// <summary>A wrapper without any platform: nobody is ever signed in.</summary>
public class DummySocialWrapper : SocialWrapper
{
    /// <summary>The leaderboard id is taken and ignored.</summary>
    public DummySocialWrapper(string leaderBoardId)
    {
        _ = leaderBoardId;
    }

    public override bool IsLoggedIn => false;

    public override bool IsLoggedOut
    {
        // False like IsLoggedIn, so neither property can be derived by negating the other;
        // assigned values are dropped.
        get => false;
        set { }
    }

    public override void LogIn(Action? callback)
    {
        FriendsInfoLoaded = false;
        login_waiting = false;
    }

    public override void LogInWithPrompt(Action? callback) => LogIn(callback);

    public override void LogOut()
    {
        FriendsInfoLoaded = false;
        Player = null;
        Friends = new List<SocialPlayerInfo>();
    }

    public override void LoadFriends(Action? callback)
    {
        // Replaced before the callback runs, so the callback finds an empty list, not null.
        Friends = new List<SocialPlayerInfo>();
        callback?.Invoke();
    }

    public override void LoadPlayerInfo(Action<SocialPlayerInfo?>? callback)
    {
        Player = null;
        callback?.Invoke(null);
    }

    public void LoadPlayer(Action? callback)
    {
        // Null is passed because that callback takes a player argument; the parameterless one runs
        // afterwards, when Player is already null.
        LoadPlayerInfo(null);
        callback?.Invoke();
    }

    public void LoadFriendsScore(Action? callback) => callback?.Invoke();

    public override void SendAchievement(string achievementName, int percentage)
    {
    }

    public override void SendScore(string scoreType, string scoreValue)
    {
    }

    public override void ShowAchievementsUI()
    {
    }

    public override void ShowLeaderboardUI()
    {
    }

    public void SendInvitation(string DRTo)
    {
    }

    public void SendNotification(FBFeedObject feed)
    {
    }
}
