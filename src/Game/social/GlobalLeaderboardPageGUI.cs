using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The leaderboard page of the main menu (page <c>GMP_FRIENDS</c>): the Local and Global tables of
/// one timed event from the event list's leaderboard cache, with the player's own stored best under
/// them. It waits while the cache downloads, shows the internet error page offline and rebuilds its
/// table after a reconnection, a return to the application or a reload of the player record.
/// </summary>
public partial class GlobalLeaderboardPageGUI : Behaviour
{
    /// <summary>The height of one player line in the table.</summary>
    public const float LineHeight = 105f;

    public EmojiLabel? scoreTypeLabel;
    public SocialPlayerGUI? playerLine;
    public SocialPlayerGUI? otherPlayerLine;
    public SocialPlayerGUI? playerLineBottom;
    public SceneObject? noPlayersWidget;
    public UILabel? noPlayersLabel;
    public UITable? leaderboardTable;
    public SceneObject? waitingPanel;
    public PlayerNickNamePageGUI? nickNamePage;
    public InternetErrorGUI? internetErrorPage;
    public UIButton? friendsButton;
    public UIButton? localButton;
    public UIButton? globalButton;
    public UIButton? randomChallengeButton;
    public UIButton? loginButton;
    public UIButton? logoutButton;
    public UIButton? inviteButton;
    public UIButton? backInviteButton;
    public UIButton? backStandardButton;
    public SceneObject? Top50Label;
    public SceneObject? NormalHeader;
    public SceneObject? gui_event_details_go;

    /// <summary>The current tab, kept across openings of the page during a run.</summary>
    public static LeaderboardTypes leaderboard_type = LeaderboardTypes.Global;

    private ScoreTypes score_type;
    private string event_id = "";
    private int last_score = -1;
    private bool leaderboardLoading;
    private bool leaderboardOpened;
    private bool tableLoaded;
    private bool tableJustLoaded;
    private bool waitingForRepositionTable;
    private bool player_line_bottom_filled;
    private bool invitingFriends;
    private bool goBackToPilotPage;
    private bool initialized;
    private SocialEx? m_subscribedTo;
    private readonly DataLoadedEventHandler m_reloadTable;
    private readonly ConnectionEventHandler m_internetReconnect;

    // The lines made by this frame's fill; a failing fill destroys them so none stray outside the table.
    private readonly List<SocialPlayerGUI> m_newLines = new();

    public GlobalLeaderboardPageGUI()
    {
        m_reloadTable = ReloadTable;
        m_internetReconnect = OnInternetReconnect;
    }

    public static void ResetStatics() => leaderboard_type = LeaderboardTypes.Global;

    /// <summary>The shown event, empty before one is shown.</summary>
    public string EventId => event_id;

    public ScoreTypes ScoreType => score_type;

    public bool LeaderboardLoading => leaderboardLoading;

    public bool LeaderboardOpened => leaderboardOpened;

    public bool TableLoaded => tableLoaded;

    /// <summary>The page shows the friends to invite; nothing opens that list in this game.</summary>
    public bool InvitingFriends => invitingFriends;

    /// <summary>Shows the leaderboard of one event.</summary>
    public virtual void OnShowLeaderboardsForEventId(string e_id, string event_name)
    {
        ClearTable();
        score_type = ScoreTypes.Events;
        event_id = e_id ?? "";
        if (scoreTypeLabel != null)
            scoreTypeLabel.EmojiText = event_name ?? "";
        var events = EventManager.s_instance;
        if (ConnectionChecker.FirstTimeChecked && ConnectionChecker.Connected && SocialEx.Instance != null && events != null)
        {
            leaderboardLoading = true;
            if (!events.LeaderboardPrepared(event_id, leaderboard_type))
                events.LoadLeaderboard(event_id, leaderboard_type);
        }
        NormalHeader?.SetActive(true);
    }

    public void OnLocalClick() => SwitchTab(LeaderboardTypes.Local);

    public void OnGlobalClick() => SwitchTab(LeaderboardTypes.Global);

    /// <summary>Gives the key and gamepad focus to the current tab's button.</summary>
    public virtual void UpdateSelectedButton()
    {
        var button = leaderboard_type switch
        {
            LeaderboardTypes.Friends => friendsButton,
            LeaderboardTypes.Local => localButton,
            _ => globalButton,
        };
        button?.SceneObject.SendMessage("OnSelectVek");
    }

    public void ReloadTable() => tableLoaded = false;

    public void OnInternetReconnect() => tableLoaded = false;

    public void OnChallengeSent() => tableLoaded = false;

    public void CancelNickName() => goBackToPilotPage = true;

    public void SetSwitchesToFalse()
    {
        leaderboardLoading = false;
        leaderboardOpened = false;
    }

    /// <summary>Removes the lines: the two templates and the invite button stay, hidden.</summary>
    public void ClearTable()
    {
        if (leaderboardTable == null)
            return;
        var table = leaderboardTable.Transform;
        for (int i = table.ChildCount - 1; i >= 0; i--)
        {
            var child = table.GetChild(i).SceneObject;
            if (IsKept(child))
                child.SetActive(false);
            else
                Destroy(child);
        }
    }

    public void SetHeaderColor(int index) => NormalHeader?.SetActive(true);

    // The Friends tab and the challenges have no behaviour in this game.
    public void OnFriendsClick()
    {
    }

    public void OpenFriendsPage()
    {
    }

    public void OnInviteMoreFriends()
    {
    }

    public void OnReturnFromInviting()
    {
    }

    public void OnFacebookLogin()
    {
    }

    public void OnFacebookLogout()
    {
    }

    public void OpenSurvivalForChallenge()
    {
    }

    public void OpenEventForChallenge(string e_id)
    {
    }

    public void SendRandomChallenge()
    {
    }

    public void SendChallenge(SocialPlayerInfo playerInfo, string score_name, int score_value)
    {
    }

    private void SwitchTab(LeaderboardTypes tab)
    {
        player_line_bottom_filled = false;
        if (leaderboard_type != tab)
            ClearTable();
        leaderboardLoading = false;
        leaderboardOpened = false;
        // Offline the tab stays: the buttons keep showing the table that was shown.
        if (!ConnectionChecker.FirstTimeChecked || !ConnectionChecker.Connected)
            return;
        leaderboardLoading = true;
        leaderboard_type = tab;
        var events = EventManager.s_instance;
        if (event_id.Length > 0 && events != null)
            events.LoadLeaderboard(event_id, tab);
    }

    private bool IsKept(SceneObject child) =>
        (playerLine != null && child == playerLine.SceneObject)
        || (otherPlayerLine != null && child == otherPlayerLine.SceneObject)
        || (inviteButton != null && child == inviteButton.SceneObject);
}
