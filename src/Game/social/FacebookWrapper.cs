using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The social-network wrapper. This build talks to no social network: nobody is ever signed in, the
/// platform user is none and every list it hands out is empty.
/// </summary>
public class FacebookWrapper : SocialWrapper
{
    /// <summary>All social-network friends, players or not; empty after every operation that touches it.</summary>
    public List<SocialPlayerInfo> AllFriends = new();

    /// <summary>Cleared with <see cref="SocialWrapper.FriendsInfoLoaded"/>.</summary>
    public bool AllFriendsInfoLoaded;

    public override bool IsLoggedIn => false;

    public void Init(Action? callback)
    {
        Friends = new List<SocialPlayerInfo>();
        AllFriends = new List<SocialPlayerInfo>();
        callback?.Invoke();
    }

    public override void LogIn(Action? callback)
    {
        Forget();
        callback?.Invoke();
    }

    public override void LogInWithPrompt(Action? callback) => LogIn(callback);

    public override void LogOut()
    {
        Forget();
        GlobalEx.FriendsNotPlayers = new List<SocialPlayerInfo>();
    }

    public override void LoadFriends(Action? callback)
    {
        Friends = new List<SocialPlayerInfo>();
        callback?.Invoke();
    }

    public override void LoadPlayerInfo(Action<SocialPlayerInfo?>? callback)
    {
        Player = null;
        callback?.Invoke(null);
    }

    /// <summary>A routine for a component to run: an empty list of all friends, one frame later.</summary>
    public IEnumerator LoadAllFriends(Action<List<SocialPlayerInfo>>? callbackFinished)
    {
        AllFriends = new List<SocialPlayerInfo>();
        yield return null;
        callbackFinished?.Invoke(AllFriends);
    }

    public override void SendAchievement(string achievementName, int percentage)
    {
    }

    public override void SendScore(string boardId, string scoreValue)
    {
    }

    public void SendScore(string scoreValue)
    {
    }

    public void SendInvitation(string DRTo)
    {
    }

    public void SendNotification(string fb_id)
    {
    }

    public void ShowPlayerAchievements()
    {
    }

    public void ShowGameAchievements()
    {
    }

    public void SendFeedToFriend(FBFeedObject feed)
    {
    }

    public void PostOnTimeline(FBFeedObject feed)
    {
    }

    public void LoadPlayerPhoto(Action? callbackLoadPlayerPhotoFinished)
    {
    }

    public bool ShareAchievement(string achievementID, string achievementName, string achievementDescription, int percentage, bool test) => false;

    private void Forget()
    {
        FriendsInfoLoaded = false;
        AllFriendsInfoLoaded = false;
        Player = null;
        Friends = new List<SocialPlayerInfo>();
        AllFriends = new List<SocialPlayerInfo>();
    }
}
