/*
 * Runs the leaderboard page frame by frame. Update calls Step, which moves the page from idle to
 * loading to opened as the event list's cache becomes ready, and then fills the table once.
 * LateUpdate lays the new lines out a frame later. The stages live in the flags
 * leaderboardLoading, leaderboardOpened and tableLoaded, which the click and reload handlers also
 * clear to force a new pass. Lost connection, missing player data or an exception puts all three
 * back to false, so the next frame starts over.
 */
using System.Globalization;
using Engine;

namespace Game;

/// <summary>The leaderboard page's frame: the tab state flow, the table fill and the page layout.</summary>
public partial class GlobalLeaderboardPageGUI
{
    public const string NoPlayersTextId = "SID_No_Players_In_Leaderboard";

    /// <summary>
    /// Held from Awake to OnDestroy, so a reconnection marks the table stale even while the page is
    /// disabled; the player-record event is held only while it is enabled.
    /// </summary>
    protected override void Awake() => ConnectionChecker.InternetReconnected += m_internetReconnect;

    protected override void OnDestroy()
    {
        ConnectionChecker.InternetReconnected -= m_internetReconnect;
        Unsubscribe();
        DestroyNewLines();
        ClearTable();
    }

    /// <summary>
    /// Clears the flow so that each opening loads and fills again. Offline it returns before
    /// subscribing; Step makes up for that, since it subscribes whenever initialized is still
    /// false.
    /// </summary>
    protected override void OnEnable()
    {
        leaderboardLoading = false;
        leaderboardOpened = false;
        player_line_bottom_filled = false;
        tableLoaded = false;
        SetShown(playerLine, false);
        SetShown(otherPlayerLine, false);
        gui_event_details_go?.SendMessage("OnSetPlayingEventAndUpdateGui");
        if (!ConnectionChecker.Connected)
        {
            SetShown(leaderboardTable, false);
            SetShown(internetErrorPage, true);
            return;
        }
        SetShown(internetErrorPage, false);
        SetShown(leaderboardTable, true);
        Subscribe();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        noPlayersWidget?.SetActive(false);
        SetShown(nickNamePage, false);
        SetShown(internetErrorPage, false);
        invitingFriends = false;
        SetShown(backStandardButton, true);
        SetShown(backInviteButton, false);
        SocialEx.DontLoadFriends();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            return;
        // On return to the application the table is filled again from the cache. A return during a
        // social-network login leaves it alone.
        var social = SocialEx.Instance;
        if (social != null && !social.loggingToFacebook)
            tableLoaded = false;
    }

    protected override void Update()
    {
        try
        {
            if (!Step())
                ResetFlow();
        }
        catch (Exception e)
        {
            // A failed fill may have left lines that are not in the table yet, and only m_newLines
            // still knows them, so they are destroyed before the flow restarts.
            Log.Warning("Leaderboard page: the frame failed, loading again: " + e.Message);
            DestroyNewLines();
            ResetFlow();
        }
    }

    /// <summary>
    /// The two flags are tested in reverse order on purpose: a fill in frame N sets
    /// tableJustLoaded, LateUpdate of N turns it into waitingForRepositionTable, and LateUpdate of
    /// N+1 repositions. By then PrepareGUI has had a frame to show the table again. Swapping the
    /// blocks would lay it out in frame N, while it can still be hidden.
    /// </summary>
    protected override void LateUpdate()
    {
        if (waitingForRepositionTable && leaderboardOpened)
        {
            if (leaderboardTable != null)
            {
                leaderboardTable.Reposition();
                leaderboardTable.GetComponent<UIScrollView>()?.ResetPosition();
            }
            waitingForRepositionTable = false;
        }
        if (tableJustLoaded)
        {
            tableJustLoaded = false;
            waitingForRepositionTable = true;
        }
    }

    /// <summary>One frame of the page; false sends it back to the start of the flow.</summary>
    private bool Step()
    {
        var social = SocialEx.Instance;
        var player = GlobalEx.player;
        if (!initialized)
            Subscribe();
        // Hidden until the first connection check has finished, so an unknown state does not count
        // as offline.
        if (internetErrorPage != null && ConnectionChecker.Instance != null)
            SetShown(internetErrorPage, ConnectionChecker.FirstTimeChecked && !ConnectionChecker.Connected);
        if (social == null || player == null || GlobalEx.facebook == null)
        {
            ClearTable();
            return false;
        }

        SetEnabled(friendsButton, leaderboard_type != LeaderboardTypes.Friends);
        SetEnabled(localButton, leaderboard_type != LeaderboardTypes.Local);
        SetEnabled(globalButton, leaderboard_type != LeaderboardTypes.Global);
        if (goBackToPilotPage)
        {
            goBackToPilotPage = false;
            SceneObject.SetActive(false);
        }
        // Idle lasts no longer than this line: after a reset the page is loading again before
        // PrepareGUI chooses what to show.
        if (!leaderboardLoading && !leaderboardOpened)
            leaderboardLoading = true;
        PrepareGUI();

        if (!player_line_bottom_filled && playerLineBottom != null)
        {
            // Without an event the line gets -1 and the filled flag stays off, so it is filled
            // again each frame until an event is chosen.
            int score = -1;
            if (score_type == ScoreTypes.Events)
            {
                // Read once per enabling and tab switch: the stored best does not move while the page shows.
                score = ScorePrefs.GetInt(event_id);
                player_line_bottom_filled = true;
            }
            SetShown(playerLineBottom, true);
            playerLineBottom.FillPlayerInfo(player, SocialPlayerGUI.PlayerType.EventPlayer, score, -1);
        }

        // Placed after the bottom line is filled, so the player's own best shows offline too.
        if (!ConnectionChecker.Connected)
        {
            ClearTable();
            return false;
        }
        var events = EventManager.s_instance;
        if (events == null || score_type != ScoreTypes.Events)
            return true;
        if (leaderboardLoading)
        {
            // Asked again each frame until the cache has the table. Once it has, the flags change
            // here and the fill below runs in the same frame.
            if (!events.LeaderboardPrepared(event_id, leaderboard_type))
            {
                events.LoadLeaderboard(event_id, leaderboard_type);
            }
            else
            {
                leaderboardLoading = false;
                leaderboardOpened = true;
                tableLoaded = false;
            }
        }
        else if (leaderboardOpened && !events.LeaderboardPrepared(event_id, leaderboard_type))
        {
            // The cache dropped it (a resume, a reload): wait for the new download.
            leaderboardOpened = false;
            leaderboardLoading = true;
            events.LoadLeaderboard(event_id, leaderboard_type);
            tableLoaded = false;
        }

        if (leaderboardTable != null && leaderboardOpened && !tableLoaded)
            FillTable(events, player);
        return true;
    }

    /// <summary>
    /// Builds all lines first and only then replaces the old ones, so an exception on a bad entry
    /// leaves the table's children untouched. Update catches it and destroys the unfinished lines.
    /// </summary>
    private void FillTable(EventManager events, SocialPlayerInfo player)
    {
        if (VekLogger.WantsInfo)
            VekLogger.LogInfo("Showing leaderboard start .. score_type: " + score_type.ToString() + " leaderboard_type: " + leaderboard_type.ToString()
                + " event_id: " + event_id);
        VekLogger.LogInfo("Getting leaderboard from EventManager");
        var entries = events.GetLeaderboard(event_id, leaderboard_type, out int position);
        m_newLines.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry == null)
            {
                VekLogger.LogInfo("player == null");
                throw new InvalidOperationException("a leaderboard entry is missing");
            }
            bool own = entry.ID == player.ID;
            var template = own ? playerLine : otherPlayerLine;
            if (template == null)
                throw new InvalidOperationException("the page has no player-line template");
            var line = Instantiate(template);
            m_newLines.Add(line);
            line.FillPlayerInfo(entry, own ? SocialPlayerGUI.PlayerType.LoggedPlayer : SocialPlayerGUI.PlayerType.EventPlayer, false, false);
            // PrepareGUI keeps both templates hidden, so the copy is switched on explicitly.
            line.SceneObject.SetActive(true);
        }
        // -1 means no position to show. The bottom line was filled earlier in Step and is not
        // filled again while its flag is set, so the position stays.
        if (position != -1)
            playerLineBottom?.FillPlayerInfoPosition(position);
        // Must come before the new lines are parented, because it destroys every child of the
        // table except the templates and the invite button.
        ClearTable();
        SetShown(inviteButton, false);
        var table = leaderboardTable!.Transform;
        for (int i = 0; i < m_newLines.Count; i++)
        {
            var t = m_newLines[i].Transform;
            t.SetParent(table, false);
            t.LocalScale = Vector3.one;
            // Lines run downwards from the table's origin: with a height of 105, the first three
            // sit at 0, -105 and -210.
            t.LocalPosition = new Vector3(0f, -LineHeight * i, 0f);
        }
        // The table owns the lines from here on; left in the list, they would be destroyed by the
        // next failing frame.
        m_newLines.Clear();
        tableLoaded = true;
        tableJustLoaded = true;
    }

    /// <summary>
    /// Runs each frame before the flow advances, so it shows the stage the previous frame reached:
    /// in the frame that fills the table the waiting panel is still up, and the table appears one
    /// frame later.
    /// </summary>
    private void PrepareGUI()
    {
        SetShown(randomChallengeButton, last_score > 0 && leaderboard_type != LeaderboardTypes.Friends && score_type != ScoreTypes.Campaign);
        if (!ConnectionChecker.Connected)
        {
            waitingPanel?.SetActive(false);
            SetShown(leaderboardTable, false);
            return;
        }
        Top50Label?.SetActive(leaderboard_type != LeaderboardTypes.Friends);
        if (noPlayersLabel != null)
            noPlayersLabel.text = Localization.Get(NoPlayersTextId);
        SetShown(backStandardButton, true);
        SetShown(backInviteButton, false);
        // The social network is never signed in here.
        SetShown(loginButton, false);
        SetShown(logoutButton, false);
        SetShown(inviteButton, false);
        var events = EventManager.s_instance;
        if (leaderboardLoading)
        {
            waitingPanel?.SetActive(true);
            noPlayersWidget?.SetActive(false);
            SetShown(leaderboardTable, false);
        }
        else if (leaderboardOpened && events != null && SocialEx.Instance != null)
        {
            waitingPanel?.SetActive(false);
            SetShown(leaderboardTable, true);
            if (events.GetLeaderboard(event_id, leaderboard_type, out _).Count > 0)
                noPlayersWidget?.SetActive(false);
        }
        SetShown(playerLine, false);
        SetShown(otherPlayerLine, false);
    }

    /// <summary>
    /// Leaves player_line_bottom_filled alone, so a restart does not read the stored best again.
    /// </summary>
    private void ResetFlow()
    {
        leaderboardLoading = false;
        leaderboardOpened = false;
        tableLoaded = false;
    }

    private void DestroyNewLines()
    {
        for (int i = 0; i < m_newLines.Count; i++)
        {
            if (m_newLines[i] != null)
                Destroy(m_newLines[i].SceneObject);
        }
        m_newLines.Clear();
    }

    /// <summary>
    /// Does nothing while the social facade or the player is missing; initialized then stays false
    /// and Step tries again next frame. The same flag prevents a double subscription.
    /// </summary>
    private void Subscribe()
    {
        var social = SocialEx.Instance;
        if (initialized || social == null || GlobalEx.player == null)
            return;
        social.PlayerInfoReloaded += m_reloadTable;
        m_subscribedTo = social;
        initialized = true;
    }

    /// <summary>
    /// Detaches from the remembered instance, as SocialEx.Instance may be another one or none by
    /// now. OnDisable and OnDestroy both call it; the second call finds nothing to detach.
    /// </summary>
    private void Unsubscribe()
    {
        if (m_subscribedTo != null)
            m_subscribedTo.PlayerInfoReloaded -= m_reloadTable;
        m_subscribedTo = null;
        initialized = false;
    }

    /// <summary>
    /// Touches the object only when its state differs, since the page calls this for many widgets
    /// every frame.
    /// </summary>
    private static void SetShown(Component? widget, bool shown)
    {
        if (widget != null && widget.SceneObject.ActiveSelf != shown)
            widget.SceneObject.SetActive(shown);
    }

    private static void SetEnabled(UIButton? button, bool enabled)
    {
        if (button != null)
            button.isEnabled = enabled;
    }
}
