using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The game-services wrapper over the platform's game-services client: silent and prompted sign-in,
/// the signed-in user's identity and photo, achievement progress, score reports and the platform's
/// own screens. Made once per run by the social facade and kept in <see cref="GlobalEx.socialWrapper"/>.
/// Every request that can throw is wrapped: the exception goes to <see cref="VekLogger.LogException"/>
/// and the operation ends quietly.
/// </summary>
public class GooglePlayWrapper : SocialWrapper
{
    /// <summary>The score types reported to the platform: the names of the campaign and survival score kinds.</summary>
    public const string CampaignScoreType = "Campaign";
    public const string SurvivalScoreType = "Survival";

    public const string DefaultCampaignLeaderboardId = "leaderboard_campaign";
    public const string DefaultSurvivalLeaderboardId = "leaderboard_survival";

    /// <summary>The leaderboard of friends' scores, a setting of the facade.</summary>
    public string leaderboardID;

    /// <summary>The player logged out in the game while the platform sign-in may still stand.</summary>
    public bool userLoggedOut;

    private readonly IGameServices? m_client;

    /// <summary>The wrapper over the game-services client of the running engine (none when the engine has no platform).</summary>
    public GooglePlayWrapper(string leaderBoardId)
        : this(leaderBoardId, Platform.GameServices)
    {
    }

    /// <summary>The wrapper over the given client; none stands for a platform whose client has no instance.</summary>
    public GooglePlayWrapper(string leaderBoardId, IGameServices? client)
    {
        leaderboardID = leaderBoardId ?? "";
        m_client = client;
        try
        {
            m_client?.SetUp(debugLog: true);
        }
        catch (Exception ex)
        {
            VekLogger.LogException(ex);
        }
    }

    /// <summary>The platform's leaderboard of campaign scores.</summary>
    public string CampaignLeaderboardId { get; set; } = DefaultCampaignLeaderboardId;

    /// <summary>The platform's leaderboard of survival scores.</summary>
    public string SurvivalLeaderboardId { get; set; } = DefaultSurvivalLeaderboardId;

    public override bool IsLoggedIn => m_client is { HasLocalUser: true, IsSignedIn: true };

    /// <summary>
    /// Logged out in the game while signed in at the platform; losing the platform sign-in forgets it,
    /// so reading it then answers false and clears <see cref="userLoggedOut"/>.
    /// </summary>
    public override bool IsLoggedOut
    {
        get
        {
            if (IsLoggedIn)
                return userLoggedOut;
            userLoggedOut = false;
            return false;
        }
        set => userLoggedOut = value;
    }

    /// <summary>The silent sign-in. The callback is never invoked: callers watch <see cref="SocialWrapper.login_waiting"/> and <see cref="IsLoggedIn"/>.</summary>
    public override void LogIn(Action? callback)
    {
        FriendsInfoLoaded = false;
        login_waiting = true;
        if (m_client is null || !m_client.HasLocalUser)
        {
            login_waiting = false;
            return;
        }
        try
        {
            m_client.SignInSilently(_ => login_waiting = false);
        }
        catch (Exception ex)
        {
            VekLogger.LogException(ex);
            login_waiting = false;
        }
    }

    /// <summary>The sign-in the player asks for; the platform may show its own dialogue. The callback is never invoked.</summary>
    public override void LogInWithPrompt(Action? callback)
    {
        FriendsInfoLoaded = false;
        login_waiting = true;
        if (m_client is null || !m_client.HasLocalUser)
        {
            login_waiting = false;
            return;
        }
        try
        {
            m_client.SignInWithPrompt(_ => login_waiting = false);
        }
        catch (Exception ex)
        {
            VekLogger.LogException(ex);
            login_waiting = false;
        }
    }

    /// <summary>Logs out in the game only: the platform sign-in stands, so <see cref="IsLoggedIn"/> stays as it was.</summary>
    public override void LogOut()
    {
        FriendsInfoLoaded = false;
        Player = null;
        Friends = new List<SocialPlayerInfo>();
        userLoggedOut = true;
    }

    public override void LoadFriends(Action? callback)
    {
        Friends = new List<SocialPlayerInfo>();
        callback?.Invoke();
    }

    /// <summary>
    /// Makes the platform user's record (name, game-services id, photo at most
    /// <see cref="SocialWrapper.photoSize"/> a side), stores it in <see cref="SocialWrapper.Player"/> and
    /// hands it to the callback; none without a local user. Answers within the call.
    /// </summary>
    public override void LoadPlayerInfo(Action<SocialPlayerInfo?>? callback)
    {
        var user = m_client is { HasLocalUser: true } ? m_client.User : null;
        if (user is null)
        {
            Player = null;
            callback?.Invoke(null);
            return;
        }
        var player = new SocialPlayerInfo
        {
            Name = user.Name ?? "",
            Photo = PhotoOf(user.Avatar),
            GC_id = user.Id ?? "",
        };
        Player = player;
        callback?.Invoke(player);
    }

    /// <summary>Calls <see cref="LoadPlayerInfo"/>, then the callback.</summary>
    public void LoadPlayer(Action? callback)
    {
        LoadPlayerInfo(null);
        callback?.Invoke();
    }

    /// <summary>Reports the achievement's progress, the whole percent passed as a floating-point value; the answer is ignored.</summary>
    public override void SendAchievement(string achievementName, int percentage)
    {
        if (m_client is null)
            return;
        try
        {
            m_client.ReportProgress(achievementName, (float)percentage, null);
        }
        catch (Exception ex)
        {
            VekLogger.LogException(ex);
        }
    }

    /// <summary>
    /// Reports a "Campaign" or "Survival" score, given as a signed 64-bit decimal text, to its
    /// leaderboard and logs the platform's answer; other score types and other texts report nothing.
    /// </summary>
    public override void SendScore(string scoreType, string scoreValue)
    {
        if (m_client is null || !long.TryParse(scoreValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out long score))
            return;
        try
        {
            if (scoreType == CampaignScoreType)
                m_client.ReportScore(score, CampaignLeaderboardId, ok => VekLogger.LogInfo("Campaign Score sended to GameCenter... response: " + ok.ToString() + ", scoreValue: " + scoreValue));
            else if (scoreType == SurvivalScoreType)
                m_client.ReportScore(score, SurvivalLeaderboardId, ok => VekLogger.LogInfo("Survival Score sended to GameCenter... response: " + ok.ToString() + ", scoreValue: " + scoreValue));
        }
        catch (Exception ex)
        {
            VekLogger.LogException(ex);
        }
    }

    /// <summary>
    /// Each friend's best score on <see cref="leaderboardID"/> into its <see cref="SocialPlayerInfo.Score"/>
    /// (0 when the friend has none there or it cannot be read); the callback comes once every friend
    /// has its answer, at once without friends.
    /// </summary>
    public void LoadFriendsScore(Action? callback)
    {
        if (Friends is not { Count: > 0 } friends || m_client is null)
        {
            callback?.Invoke();
            return;
        }
        var pending = new List<string>();
        foreach (var friend in friends)
            pending.Add(friend.GC_id ?? "");
        foreach (var friend in friends.ToArray())
        {
            try
            {
                m_client.LoadScores(leaderboardID, scores => FriendScoreArrived(friend, scores, pending, callback));
            }
            catch (Exception ex)
            {
                VekLogger.LogException(ex);
                FriendScoreArrived(friend, null, pending, callback);
            }
        }
    }

    private static void FriendScoreArrived(SocialPlayerInfo friend, IReadOnlyList<GameServicesScore>? scores, List<string> pending, Action? callback)
    {
        long best = long.MinValue;
        if (scores is not null)
        {
            foreach (var score in scores)
            {
                if (score.UserId == friend.GC_id && score.Value > best)
                    best = score.Value;
            }
        }
        friend.Score = best is >= int.MinValue and <= int.MaxValue ? (int)best : 0;
        bool last;
        lock (pending)
        {
            pending.Remove(friend.GC_id ?? "");
            last = pending.Count == 0;
        }
        if (last)
            callback?.Invoke();
    }

    public override string? PlatformUserId => m_client is { HasLocalUser: true, IsSignedIn: true } ? m_client.User?.Id : null;

    public override void LoadPlatformAvatar(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (m_client is not { IsSignedIn: true })
        {
            done(null);
            return;
        }
        try
        {
            m_client.LoadUserAvatar(done);
        }
        catch (Exception ex)
        {
            VekLogger.LogException(ex);
            done(null);
        }
    }

    public override void RequestIdentityToken(Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (m_client is not { IsSignedIn: true })
        {
            done(null);
            return;
        }
        try
        {
            m_client.RequestIdentityToken(done);
        }
        catch (Exception ex)
        {
            VekLogger.LogException(ex);
            done(null);
        }
    }

    public override void ShowAchievementsUI() => m_client?.ShowAchievementsUI();

    public override void ShowLeaderboardUI() => m_client?.ShowLeaderboardUI();

    public void SendInvitation(string DRTo)
    {
    }

    public void SendNotification(FBFeedObject feed)
    {
    }

    /// <summary>
    /// The avatar as a photo: a larger one goes through JPG and back into a new texture, resized to
    /// exactly <see cref="SocialWrapper.photoSize"/> a side; a smaller one is used as it is, never enlarged.
    /// </summary>
    private static Texture2D? PhotoOf(Texture2D? avatar)
    {
        if (avatar is null)
            return null;
        if (avatar.Width <= photoSize && avatar.Height <= photoSize)
            return avatar;
        var jpg = avatar.EncodeToJPG();
        if (jpg is null)
        {
            Log.Warning("Game services: the avatar cannot be read; the player has no photo");
            return null;
        }
        var photo = new Texture2D(photoSize, photoSize) { Name = "player photo" };
        if (!photo.LoadImage(jpg) || !photo.ResizeBilinear(photoSize, photoSize))
        {
            Log.Warning("Game services: the avatar could not be made into a photo; the player has no photo");
            EngineObject.DestroyImmediate(photo);
            return null;
        }
        return photo;
    }
}
