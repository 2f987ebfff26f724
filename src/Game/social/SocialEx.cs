using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The social facade of the main menu: loads the player record, scores and cloud-synced preferences
/// from the device, signs in silently on the first start of the run, keeps the record in step with
/// its cloud row and keeps saving and uploading pending changes once per pass of its loop.
/// </summary>
public partial class SocialEx : Behaviour
{
    /// <summary>Longest wait, in real seconds, for the silent sign-in on the first start of the run.</summary>
    public const float SignInWaitSeconds = 3f;

    /// <summary>How long the wait indicator stays after a data change, in game seconds.</summary>
    public const float WaitingPanelSeconds = 0.5f;

    public static SocialEx? s_instance;

    public SocialDataPriority NamePriority = SocialDataPriority.LastLogged;
    public SocialDataPriority PhotoPriority = SocialDataPriority.LastLogged;
    public static string GuestName = SocialPlayerInfo.GuestName;
    public SceneObject? waitingPanel;
    public SelectPlayerGUI? playerSelector;
    public string leaderBoardId = "1";
    public bool friendsDataLoaded;
    public bool allFriendsDataLoaded;
    public static bool loadFriends;
    public bool saving;
    public bool loggingToFacebook;
    public bool resolvingConflict;
    public bool playerInfoLoaded;
    public bool playerScoreLoaded;
    public bool cloudDataLoaded;
    public bool chatMessagesLoaded;
    public bool challengesLoaded;
    public bool show_waiting_panel;
    public float cloudDataChangeTime = -5f;

    /// <summary>Raised after each synchronisation of the player record.</summary>
    public event DataLoadedEventHandler? PlayerInfoReloaded;

    private bool m_subscribedReconnect;
    private bool m_subscribedChallenges;

    /// <summary>The registered facade; none before one is created and after it is destroyed.</summary>
    public static SocialEx? Instance
    {
        get => s_instance;
        set => s_instance = value;
    }

    /// <summary>The local player record has been synchronised with the cloud in the current cycle (also when that ended offline).</summary>
    public bool PlayerDataPrepared
    {
        get => playerInfoLoaded;
        set => playerInfoLoaded = value;
    }

    public bool CloudDataPrepared => playerInfoLoaded && cloudDataLoaded;

    public bool ScoresPrepared => playerScoreLoaded;

    public bool ChallengesPrepared => challengesLoaded;

    public bool FriendsDataPrepared
    {
        get => friendsDataLoaded;
        set => friendsDataLoaded = value;
    }

    public bool AllFriendsDataPrepared
    {
        get => allFriendsDataLoaded;
        set => allFriendsDataLoaded = value;
    }

    /// <summary>Forgets the social facade singleton.</summary>
    public static void ClearStaticData() => s_instance = null;

    /// <summary>The local player's league: 1 gold (rank 14 and up), 2 silver (7 to 13), 3 bronze; 3 while there is no local player.</summary>
    public static int GetPlayerLeague()
    {
        var player = GlobalEx.player;
        if (player == null)
            return 3;
        int rank = player.Rank;
        if (rank >= 14)
            return 1;
        return rank >= 7 ? 2 : 3;
    }

    protected override void Awake()
    {
        s_instance = this;
        LoadAllDeviceData();
    }

    protected override void Start() => StartRoutine(StartUp());

    protected override void Update()
    {
        if (waitingPanel != null)
        {
            bool show = Time.GameTime - cloudDataChangeTime < WaitingPanelSeconds || show_waiting_panel;
            if (waitingPanel.ActiveSelf != show)
                waitingPanel.SetActive(show);
        }
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
        if (m_subscribedReconnect)
        {
            ConnectionChecker.InternetReconnected -= OnInternetReconnect;
            m_subscribedReconnect = false;
        }
        if (m_subscribedChallenges)
        {
            NotificationsWrapper.NewChallengeNotify -= ReloadChallenges;
            m_subscribedChallenges = false;
        }
        var player = GlobalEx.player;
        if (player != null)
        {
            // The next facade reads the record back from the device: a change the loop has not
            // saved yet (a reward's experience just before Play, a pass waiting on an upload) goes there first.
            SaveRecordIfUnsaved();
            PhotoLoader.DestroyPlayerPhoto(player);
            GlobalEx.player = null;
        }
        GlobalEx.Friends = DestroyPhotos(GlobalEx.Friends);
        GlobalEx.FriendsScore?.Clear();
        GlobalEx.FriendsScore = null;
        GlobalEx.FriendsNotPlayers?.Clear();
        GlobalEx.FriendsNotPlayers = null;
        if (GlobalEx.socialWrapper is { } wrapper && wrapper.Friends != null)
        {
            wrapper.Friends = DestroyPhotos(wrapper.Friends);
            wrapper.FriendsInfoLoaded = false;
        }
        if (GlobalEx.facebook is { } facebook)
        {
            if (facebook.Friends != null)
            {
                facebook.Friends = DestroyPhotos(facebook.Friends);
                facebook.FriendsInfoLoaded = false;
            }
            DestroyPhotos(facebook.AllFriends);
            facebook.AllFriendsInfoLoaded = false;
        }
        StopAllRoutines();
    }

    /// <summary>Destroys each player's photo and empties the list; gives none to drop it.</summary>
    private static List<SocialPlayerInfo>? DestroyPhotos(List<SocialPlayerInfo>? players)
    {
        if (players == null)
            return null;
        foreach (var p in players)
            PhotoLoader.DestroyPlayerPhoto(p);
        players.Clear();
        return null;
    }

    /// <summary>Loads the player record, the score store and the preferences from the device; also run on resume and reconnection.</summary>
    public void LoadAllDeviceData()
    {
        GlobalEx.player ??= LoadPlayerInfoFromDevice("") ?? new SocialPlayerInfo();
        var player = GlobalEx.player;
        if (string.IsNullOrEmpty(player.ID) || string.IsNullOrEmpty(player.Name))
        {
            if (string.IsNullOrEmpty(player.ID))
                player.ID = GuidMaker.GetUniqueID();
            if (string.IsNullOrEmpty(player.Name))
                player.Name = GuestName;
            player.Photo = PhotoLoader.GetDefaultPhoto();
            player.Uploaded = false;
            player.Saved = false;
        }
        player.Downloaded = !player.HasSocialID;
        if (!player.Saved)
            SavePlayerInfoOnDevice(player, "");
        ScorePrefs.LoadItemsFromDevice(true);
        if (string.IsNullOrEmpty(ScorePrefs.PlayerObjectId))
            ScorePrefs.PlayerObjectId = player.ObjectId;
        CloudPrefsWrapper.LoadItemsFromDevice(false);
        if (string.IsNullOrEmpty(CloudPrefsWrapper.PlayerId))
            CloudPrefsWrapper.PlayerId = player.ID;
        EventManager.LoadAllEventsFromDevice();
        MissionManager.LoadAllEventsFromDevice();
    }

    /// <summary>The record's device copy under the prefix; none when the store fails.</summary>
    public SocialPlayerInfo? LoadPlayerInfoFromDevice(string prefix)
    {
        try
        {
            return SocialPlayerInfo.LoadFromDevice(prefix);
        }
        catch (Exception e)
        {
            VekLogger.LogInfo("player record load failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Saves the record on the device under the prefix and flushes; false when the store fails.</summary>
    public bool SavePlayerInfoOnDevice(SocialPlayerInfo playerInfo, string prefix)
    {
        try
        {
            playerInfo.SaveOnDevice(prefix, true);
            return true;
        }
        catch (Exception e)
        {
            VekLogger.LogInfo("player record save failed: " + e.Message);
            return false;
        }
    }

    private IEnumerator StartUp()
    {
        if (!m_subscribedChallenges)
        {
            NotificationsWrapper.NewChallengeNotify += ReloadChallenges;
            m_subscribedChallenges = true;
        }
        playerSelector?.Hide();
        GlobalEx.socialWrapper ??= new GooglePlayWrapper(leaderBoardId);
        var wrapper = GlobalEx.socialWrapper;
        if (GlobalEx.isGameJustStarted && !wrapper.IsLoggedIn)
        {
            wrapper.LogIn(null);
            float deadline = Time.RealtimeSinceStartup + SignInWaitSeconds;
            while (wrapper.login_waiting && Time.RealtimeSinceStartup < deadline)
                yield return null;
            if (wrapper.IsLoggedIn)
                VekAnalytics.SocialNetworkLogIn("Gamecenter", "LogIn");
        }
        if (GlobalEx.facebook == null)
        {
            GlobalEx.facebook = new FacebookWrapper();
            GlobalEx.facebook.Init(null);
        }
        while (CloudDBService.Instance == null || ConnectionChecker.Instance == null)
            yield return null;
        while (!ConnectionChecker.FirstTimeChecked)
            yield return null;
        yield return SynchronizePlayer();
        // A check that fails is logged by the routine runner and ends the wait all the same.
        yield return CheckSocialConflicts(null);
        yield return SynchronizePlayer();
        GlobalEx.isGameJustStarted = false;
        CloudPrefsWrapper.Uploading = false;
        ScorePrefs.Uploading = false;
        StartRoutine(CoStart());
        if (!m_subscribedReconnect)
        {
            ConnectionChecker.InternetReconnected += OnInternetReconnect;
            m_subscribedReconnect = true;
        }
    }

    /// <summary>
    /// Clears every loaded mark and synchronises the record again; the loop then downloads preferences
    /// and scores. A facade whose object is off runs no routine: its marks are cleared only.
    /// </summary>
    public void ReloadData()
    {
        ClearLoadedFlags();
        if (SceneObject.ActiveInHierarchy)
            StartRoutine(SynchronizePlayer());
    }

    private void ClearLoadedFlags()
    {
        challengesLoaded = false;
        playerInfoLoaded = false;
        playerScoreLoaded = false;
        cloudDataLoaded = false;
        chatMessagesLoaded = false;
    }

    /// <summary>Data changed under the player's eyes; with true the scores are downloaded again too.</summary>
    public void CloudDataChanged(bool _score_need_download)
    {
        cloudDataChangeTime = Time.GameTime;
        if (_score_need_download)
            ScorePrefs.Downloaded = false;
    }

    /// <summary>Renames the local player; the loop saves and uploads the record, also when an upload is in flight.</summary>
    public void SetPlayerNickName(string player_name)
    {
        var player = GlobalEx.player;
        if (player == null)
            return;
        player.Name = player_name ?? "";
        player.MarkChanged();
    }

    public static void LoadFriends() => loadFriends = true;

    public static void DontLoadFriends() => loadFriends = false;

    public void ReloadChatMessages() => chatMessagesLoaded = false;

    public void ReloadChallenges() => challengesLoaded = false;

    /// <summary>Reports achievement progress to the game services when signed in.</summary>
    public void OnAchievementEarned(string achievementID, string achievementFacebookID, string achievementName, string achievementDescription, int percentage)
    {
        var wrapper = GlobalEx.socialWrapper;
        if (wrapper == null || wrapper.IsLoggedOut || !wrapper.IsLoggedIn || string.IsNullOrEmpty(achievementID))
            return;
        wrapper.SendAchievement(achievementID, percentage);
    }

    /// <summary>Signs in to the social network when online; the callback comes when the sign-in has ended, or at once.</summary>
    public void FacebookLogIn(Action? callback)
    {
        var facebook = GlobalEx.facebook;
        if (facebook == null || !ConnectionChecker.Connected)
        {
            callback?.Invoke();
            return;
        }
        loggingToFacebook = true;
        try
        {
            facebook.LogIn(() =>
            {
                loggingToFacebook = false;
                callback?.Invoke();
            });
        }
        catch (Exception e)
        {
            VekLogger.LogException(e);
            loggingToFacebook = false;
            callback?.Invoke();
        }
    }

    /// <summary>Forgets the social network's friends lists.</summary>
    public void FacebookLogout()
    {
        if (GlobalEx.facebook == null || !ConnectionChecker.Connected)
            return;
        VekAnalytics.SocialNetworkLogIn("Facebook", "LogOut");
        GlobalEx.facebook.LogOut();
        GlobalEx.Friends = new List<SocialPlayerInfo>();
        GlobalEx.FriendsNotPlayers = new List<SocialPlayerInfo>();
        friendsDataLoaded = false;
        allFriendsDataLoaded = false;
    }

    // Kept for the request hook below, which counts nothing; no code reads them.
    public static int requestCount;
    public static string lastStackTrace = "";
    public static float lastRequestTime = Time.GameTime;

    /// <summary>Puts the request hook's statics back to their values at program start.</summary>
    public static void ResetRequestStatics()
    {
        requestCount = 0;
        lastStackTrace = "";
        lastRequestTime = Time.GameTime;
    }

    /// <summary>A hook for counting cloud requests; does nothing.</summary>
    public static void RecordCloudRequest(string functionName, string stackTrece, bool inc)
    {
    }

    /// <summary>The application came back from a pause: reload and synchronise, unless busy, offline or an ad plays.</summary>
    public void OnApplicationResumed()
    {
        if (loggingToFacebook || GlobalEx.isGameJustStarted || resolvingConflict || VekAds.IsPlayingAd() || !ConnectionChecker.Connected)
            return;
        Reload();
        // The downloaded lists are due again, and the leaderboards are asked for afresh.
        var events = EventManager.Instance;
        events.eventsDownloaded = false;
        events.Leaderboards?.Clear();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
            OnApplicationResumed();
    }

    private void OnInternetReconnect() => Reload();

    private void Reload()
    {
        LoadAllDeviceData();
        if (GlobalEx.player != null)
            GlobalEx.player.Downloaded = false;
        CloudPrefsWrapper.Downloaded = false;
        // The device load marks the scores downloaded; after a resume or a reconnection they are
        // downloaded again like the record and the preferences, not only when the preferences changed.
        ScorePrefs.Downloaded = false;
        ClearLoadedFlags();
        StartRoutine(SynchronizePlayer());
    }

    /// <summary>The friends leaderboard for one score key: the local player and the friends, best first, equal scores in list order.</summary>
    public List<LeaderBoardPlayerInfo> GetLeaderBoard(string scoreType)
    {
        var result = new List<LeaderBoardPlayerInfo>();
        var friends = GlobalEx.Friends;
        var local = GlobalEx.player;
        // The local score is taken also without friends: other screens read the record's score.
        if (local != null)
            local.Score = ScorePrefs.GetInt(scoreType);
        if (friends == null || friends.Count == 0)
            return result;
        var list = new List<SocialPlayerInfo>();
        if (local != null)
            list.Add(local);
        foreach (var friend in friends)
        {
            friend.Score = GlobalEx.FriendsScore != null && GlobalEx.FriendsScore.TryGetValue(friend.ID, out var scores) ? scores.GetInt(scoreType, 0) : 0;
            list.Add(friend);
        }
        // OrderByDescending is stable: equal scores keep the list order.
        int position = 1;
        foreach (var p in list.OrderByDescending(p => p.Score))
            result.Add(new LeaderBoardPlayerInfo(p, position++));
        return result;
    }

    public void OnPlayerInfoReloaded() => PlayerInfoReloaded?.Invoke();
}
