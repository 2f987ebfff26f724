/*
 * Plays the account check through real menu objects and compares the local player, the two
 * preference stores and the cloud rows afterwards. MakeServerPlayer usually fills the cloud from
 * device "a"; device "b" is then launched and StartMenu builds the dialogue and facade on it.
 * Settle runs frames until the facade is idle or the dialogue is open, and a test then clicks a
 * button, changes the sign-in or injects cloud faults. Devices come from one CloudDevices, so rows
 * left by the first are seen by the second. The player and the stores are static state, read
 * through Local, CloudPrefsWrapper and ScorePrefs.
 */
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// The account check as the menu runs it: devices take turns over one cloud database, each starting
/// its facade with the game services signed in to an account, and the check settles, binds or opens
/// the account-choice dialogue; the three choices then change the record, the stores and the rows.
/// </summary>
public sealed class AccountConflictTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own cloud and its own analytics log.
    /// </summary>
    private readonly CloudDevices m_devices = new();
    private readonly AnalyticsCollector m_analytics = new();

    public void Dispose()
    {
        m_devices.Dispose();
        m_analytics.Dispose();
    }

    /// <summary>
    /// Looked up on each use because a merge or a choice can put a different player in
    /// GlobalEx.player; a reference kept from before would show the old one.
    /// </summary>
    private static SocialPlayerInfo Local => GlobalEx.player!;

    /// <summary>
    /// What a settled check has led to, as the large theory below reads it from the dialogue and
    /// the local player.
    /// </summary>
    public enum Outcome
    {
        SilentMerge,
        Bound,
        Screen,
        ScreenWithMerge,
        NoChange,
    }

    /// <summary>
    /// What a test needs to drive a started menu: the facade to wait on, the dialogue to click and
    /// the platform services to script.
    /// </summary>
    internal sealed record Menu(SocialEx Social, SelectPlayerGUI Selector, LocalGameServices Services);

    /// <summary>
    /// Scripts the platform services first, then builds the dialogue and the facade, and runs
    /// frames until start-up has ended. The check itself may still be going on at that point, so
    /// callers follow up with Settle or a RunUntil of their own.
    /// </summary>
    internal static Menu StartMenu(Device device, string accountId = "gs-1", string accountName = "Ace Pilot", bool signedIn = true,
        AvatarArrival avatar = AvatarArrival.AtOnce, Action? beforeStart = null)
    {
        var services = device.Host.RequireModule<PlatformModule>().LocalGameServices;
        services.Script = new GameServicesScript { SignedInAtStart = signedIn, SilentSignIn = signedIn ? SignInResult.SignedIn : SignInResult.Refused, UserId = accountId, UserName = accountName, AvatarArrival = avatar, AvatarDelaySeconds = 10 };
        // Registers the default icon only if it is not there yet, since a test may start menus on
        // two devices.
        if (Assets.Load<Texture2D>(PhotoLoader.default_player_icon) is null)
            Assets.Register(PhotoLoader.default_player_icon, new Texture2D(PhotoLoader.default_player_icon, 8, 8));
        // The wait at the end of this method ends when the game lowers this flag, so it has to be
        // raised before the first frame.
        GlobalEx.isGameJustStarted = true;
        var dialogue = new SceneObject("select_player");
        var selector = dialogue.AddComponent<SelectPlayerGUI>();
        selector.SocialTypeLabel = new SceneObject("social_type").AddComponent<UILabel>();
        var social = new SceneObject("menu_social").AddComponent<SocialEx>();
        // The scene binds the dialogue's three buttons to the facade's choices.
        selector.LoginLocalButton = Button(dialogue, "local_button", social, nameof(SocialEx.OnSelectLocalAccount));
        selector.LoginSocialButton = Button(dialogue, "server_button", social, nameof(SocialEx.OnSelectServerAccount));
        selector.MergeButton = Button(dialogue, "merge_button", social, nameof(SocialEx.OnSelectMergeAccounts));
        social.playerSelector = selector;
        // Runs after the scene is wired and before any frame, so changes to the local player or
        // the stores are in place when the check first looks at them.
        beforeStart?.Invoke();
        device.RunUntil(() => !GlobalEx.isGameJustStarted, "the start-up ended");
        return new Menu(social, selector, services);
    }

    /// <summary>
    /// The handler is bound by method name, so a click in a test takes the same way through onClick
    /// to the facade as in the menu.
    /// </summary>
    private static UIButton Button(SceneObject dialogue, string name, SocialEx social, string handler)
    {
        var button = new SceneObject(name).AddComponent<UIButton>();
        button.Transform.SetParent(dialogue.Transform, false);
        EventDelegate.Add(button.onClick, social, handler);
        return button;
    }

    /// <summary>
    /// Runs frames, each waiting for the cloud's answers and the probe's before the next, so what the game does
    /// in these frames (or does not do) is the same however fast the machine answers.
    /// </summary>
    private static void RunFrames(Device device, int count)
    {
        for (int i = 0; i < count; i++)
        {
            device.Host.RunFrame();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Waits after each frame and not once at the end, so the next frame already finds the
            // answers. The 30 second limit turns a request that never ends into a failure with a
            // message.
            while (CloudDBAdapter.OperationsInFlight > 0 || ConnectionChecker.ProbeAwaitingAnswer)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting for the frame's cloud requests");
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Runs until a choice has closed the dialogue and the facade has settled again.</summary>
    internal static void SettleAfterChoice(Device device, Menu menu)
    {
        // Waiting for the dialogue to close has to come first: Settle also returns while a
        // conflict is open and would otherwise end at once.
        device.RunUntil(() => !menu.Social.resolvingConflict, "the choice closed the dialogue");
        Settle(device, menu);
    }

    /// <summary>
    /// Ends in one of two states: the dialogue is open, or data and scores are prepared and nothing
    /// is left to send. Callers that need the second state must check resolvingConflict themselves.
    /// </summary>
    internal static void Settle(Device device, Menu menu) =>
        device.RunUntil(() => menu.Social.resolvingConflict
            || (menu.Social.CloudDataPrepared && menu.Social.ScoresPrepared && !menu.Social.saving && CloudDBAdapter.OperationsInFlight == 0
                && Local.Uploaded && !ScorePrefs.LocalDataChanged && !CloudPrefsWrapper.LocalDataChanged), "the facade settled");

    /// <summary>Device "a" plays as the account's player and leaves its rows in the cloud: a record, preferences and two scores.</summary>
    private void MakeServerPlayer(string accountId = "gs-1", float xp = 9.5f, string fbId = "")
    {
        // The device is disposed when this method returns, so only its cloud rows remain for the
        // next device.
        using var device = m_devices.Launch("a", "player-s");
        // The menu starts signed out and the account id is written into the record by hand, so no
        // account check interferes while the player is made.
        var menu = StartMenu(device, accountId, "Server Pilot", signedIn: false, beforeStart: () =>
        {
            Local.Name = "Server Pilot";
            Local.GC_id = accountId;
            Local.FB_id = fbId;
            Local.XP = xp;
            Local.MarkChanged();
        });
        Settle(device, menu);
        CloudPrefsWrapper.SetInt("player_coins", 700);
        ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 500);
        ScorePrefs.SetInt("ev_1", ScoreTypes.Events, 40);
        // The second Settle is what sends the preferences and the two scores; without it the
        // device could close before they reach the cloud.
        Settle(device, menu);
        // Settle also returns on an open dialogue, so this makes sure it ended because everything
        // was sent.
        Assert.False(menu.Social.resolvingConflict);
    }

    /// <summary>
    /// Score rows are matched through the player's PlayerInfo row, using a nested query, while the
    /// other two tables are matched by player_id directly.
    /// </summary>
    private PlayerRows RowsOf(string playerId) => new(
        Count(new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo("player_id", playerId)),
        Count(new CloudQuery(DBTableName.CloudPrefs).WhereEqualTo("player_id", playerId)),
        Count(new CloudQuery(DBTableName.GameScore).WhereMatchesQuery(ScorePrefs.PlayerInfoColumn,
            new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo("player_id", playerId))));

    private sealed record PlayerRows(long Players, long Prefs, long Scores);

    /// <summary>
    /// Asks the cloud directly instead of through the device's adapter and blocks until the
    /// callback answers, so no frames have to run meanwhile.
    /// </summary>
    private long Count(CloudQuery query)
    {
        var done = new TaskCompletionSource<CloudResult<long>>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_devices.Cloud.Count(query, r => done.TrySetResult(r));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(done.Task.Result.IsSuccess, done.Task.Result.ToString());
        return done.Task.Result.Value;
    }

    /// <summary>
    /// Reads a whole table, for tests that look at the columns and not only at the number of rows.
    /// </summary>
    private List<CloudRow> Rows(string table)
    {
        var done = new TaskCompletionSource<CloudResult<IReadOnlyList<CloudRow>>>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_devices.Cloud.GetAll(new CloudQuery(table), r => done.TrySetResult(r));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)));
        return done.Task.Result.Value!.ToList();
    }

    /// <summary>
    /// A silent merge needs a guest name in any letter case, a preference version of at most 1, no
    /// score and no account ids. Progress or a Facebook id opens the dialogue with a merge button,
    /// and a different platform id opens it without one. With no cloud player the fresh guest is
    /// simply bound. Account "1000" gets the dialogue even for a fresh guest, and a local player
    /// who already is the account's player is left alone.
    /// </summary>
    [Theory]
    // local name, preference version, a score, local id, local account ids, server player's account id, platform account → outcome
    [InlineData("Guest", 0, false, "guest-1", "", "", "gs-1", "gs-1", Outcome.SilentMerge)]
    [InlineData("guest", 1, false, "guest-1", "", "", "gs-1", "gs-1", Outcome.SilentMerge)]
    [InlineData("Guest", 0, false, "guest-1", "", "", null, "gs-1", Outcome.Bound)]
    [InlineData("Ace", 0, false, "guest-1", "", "", "gs-1", "gs-1", Outcome.ScreenWithMerge)]
    [InlineData("Guest", 2, false, "guest-1", "", "", "gs-1", "gs-1", Outcome.ScreenWithMerge)]
    [InlineData("Guest", 0, true, "guest-1", "", "", "gs-1", "gs-1", Outcome.ScreenWithMerge)]
    [InlineData("Ace", 0, false, "player-s", "", "", "gs-1", "gs-1", Outcome.NoChange)]
    [InlineData("Guest", 0, false, "guest-1", "", "", "1000", "1000", Outcome.ScreenWithMerge)]
    [InlineData("Guest", 0, false, "guest-1", "", "", null, "1000", Outcome.ScreenWithMerge)]
    [InlineData("Guest", 0, false, "guest-1", "fb-1", "", "gs-1", "gs-1", Outcome.ScreenWithMerge)]
    [InlineData("Guest", 0, false, "guest-1", "", "gs-old", "gs-1", "gs-1", Outcome.Screen)]
    [InlineData("Guest", 0, false, "guest-1", "", "gs-old", null, "gs-1", Outcome.Screen)]
    public void The_check_decides_by_progress_ids_and_the_accounts_cloud_player(string name, int prefsVersion, bool hasScore, string localId,
        string fbId, string gcId, string? serverAccount, string platformAccount, Outcome expected)
    {
        // A null account leaves the cloud without a player for the platform account.
        if (serverAccount is not null)
            MakeServerPlayer(serverAccount);
        using var device = m_devices.Launch("b", localId);
        var menu = StartMenu(device, platformAccount, "Ace Pilot", beforeStart: () =>
        {
            Local.Name = name;
            Local.FB_id = fbId;
            Local.GC_id = gcId;
            CloudPrefsWrapper.Version = prefsVersion;
            if (hasScore)
                ScorePrefs.SetInt("Campaign", ScoreTypes.Campaign, 3);
        });
        Settle(device, menu);

        // The order of the tests matters. An open dialogue is looked at first, since nothing has
        // been decided then; next a changed id means a merge, and a newly filled account id means
        // a binding. The row whose local id is already player-s is kept out of both, so it counts
        // as no change.
        var outcome = menu.Social.resolvingConflict
            ? (menu.Selector.MergeButton!.SceneObject.ActiveSelf ? Outcome.ScreenWithMerge : Outcome.Screen)
            : Local.ID == "player-s" && localId != "player-s" ? Outcome.SilentMerge
            : Local.GC_id == platformAccount && gcId.Length == 0 && localId != "player-s" ? Outcome.Bound
            : Outcome.NoChange;
        Assert.Equal(expected, outcome);
        if (menu.Social.resolvingConflict)
        {
            Assert.True(menu.Selector.Shown);
            Assert.True(menu.Selector.gamecenterConflict);
            Assert.Equal("Google Play", menu.Selector.SocialTypeLabel!.text);
            Assert.Same(Local, menu.Selector.LocalPlayer);
            // Without a cloud player the dialogue still gets a ServerPlayer object, but its id is
            // empty.
            Assert.Equal(serverAccount is null ? "" : "player-s", menu.Selector.ServerPlayer!.ID);
            // A real conflict with progress shows the server player's scores and preferences.
            Assert.Equal(expected == Outcome.ScreenWithMerge && serverAccount == "gs-1" && (name != "Guest" || prefsVersion > 1 || hasScore),
                menu.Selector.scoreData is not null);
        }
    }

    [Fact]
    public void A_fresh_guest_takes_the_accounts_player_over_and_its_own_rows_go()
    {
        MakeServerPlayer();
        using var device = m_devices.Launch("b", "guest-1");
        var menu = StartMenu(device, signedIn: false);
        Settle(device, menu);
        // Gives the guest a preferences row of its own, so its removal can be seen later. This one
        // value does not count as progress, and the merge below still happens silently.
        CloudPrefsWrapper.SetInt("player_coins", 1);
        Settle(device, menu);

        Assert.Equal(1, RowsOf("guest-1").Players);
        Assert.Equal(1, RowsOf("guest-1").Prefs);

        // The menu started signed out, so the guest's rows could reach the cloud first. Signing in
        // now is what sets off the check.
        menu.Services.Script.SilentSignIn = SignInResult.SignedIn;
        menu.Services.SignInSilently(null);
        device.RunUntil(() => Local.ID == "player-s", "the guest took the account's player over");
        Settle(device, menu);

        Assert.Equal("player-s", Local.ID);
        Assert.Equal("gs-1", Local.GC_id);
        Assert.Equal(9.5f, Local.XP, 3);
        // The record is the cloud player's, but its name is the platform account's and no longer
        // "Server Pilot".
        Assert.Equal("Ace Pilot", Local.Name);
        Assert.Equal(700, CloudPrefsWrapper.GetInt("player_coins", 0));
        Assert.Equal("player-s", CloudPrefsWrapper.PlayerId);
        // The scores were emptied and the loop's download brought the player's back.
        Assert.Equal(500, ScorePrefs.GetInt("Survival"));
        Assert.Equal(40, ScorePrefs.GetInt("ev_1"));
        Assert.Equal(new PlayerRows(0, 0, 0), RowsOf("guest-1"));
        Assert.Equal(new PlayerRows(1, 1, 2), RowsOf("player-s"));
        Assert.Contains("Select_Account / Silent_Merge / Gamecenter / 1", m_analytics.Texts);
    }

    [Fact]
    public void A_failed_preference_download_in_the_silent_merge_brings_the_players_preferences_back_before_anything_goes_up()
    {
        MakeServerPlayer();
        using var device = m_devices.Launch("b", "guest-1");
        int prefsReads = 0;
        // The counter goes up with each first-row read of the preferences, so just one read can
        // fail. It does so only if the local player has already become player-s, which places the
        // fault inside the merge.
        m_devices.Cloud.Rule = r => r.Target == DBTableName.CloudPrefs && r.Kind == CloudRequestKind.GetFirst && prefsReads++ == 0 && GlobalEx.player?.ID == "player-s"
            ? CloudFault.Fail() : null;
        var menu = StartMenu(device);
        Settle(device, menu);

        Assert.Equal("player-s", Local.ID);
        Assert.Equal(700, CloudPrefsWrapper.GetInt("player_coins", 0));
        // The cloud row is checked as well as the local store, because sending the store up before
        // its download was repeated would have overwritten the 700.
        Assert.Equal(700L, Convert.ToInt64(m_devices.Row("player-s")!["player_coins"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, RowsOf("player-s").Prefs);
    }

    [Fact]
    public void Binding_sends_the_account_id_up_with_the_local_player()
    {
        using var device = m_devices.Launch("b", "guest-1");
        var menu = StartMenu(device);
        Settle(device, menu);

        Assert.Equal("guest-1", Local.ID);
        Assert.Equal("gs-1", Local.GC_id);
        Assert.Equal("Ace Pilot", Local.Name);
        SocialPlayerInfo? row = null;
        bool read = false;
        // Reads the row back from the cloud, since the local record alone would not show that the
        // binding was sent. The answer arrives while RunUntil runs frames.
        CloudDBAdapter.GetPlayerInfo("guest-1", r => { row = r.Value; read = true; });
        device.RunUntil(() => read, "the row was read");
        Assert.Equal("gs-1", row!.GC_id);
        Assert.Equal("Ace Pilot", row.Name);
    }

    /// <summary>
    /// Covers a player who never signed in, one who logged out and one who is already bound to the
    /// account, for which Settle first lets the binding finish.
    /// </summary>
    [Theory]
    [InlineData("signed out")]
    [InlineData("logged out by choice")]
    [InlineData("same account")]
    public void Without_a_conflict_a_hundred_passes_send_nothing(string state)
    {
        using var device = m_devices.Launch("b", "guest-1");
        var menu = StartMenu(device, signedIn: state != "signed out");
        Settle(device, menu);
        if (state == "logged out by choice")
            GlobalEx.socialWrapper!.LogOut();
        // Counted after Settle, so the requests of start-up and binding are left out and any
        // further one is a failure.
        int before = m_devices.Cloud.Requests.Count;

        RunFrames(device, 200);

        Assert.Equal(before, m_devices.Cloud.Requests.Count);
        Assert.False(menu.Social.resolvingConflict);
    }

    [Fact]
    public void A_failed_query_of_the_accounts_player_changes_nothing_and_the_next_pass_asks_again()
    {
        MakeServerPlayer();
        using var device = m_devices.Launch("b", "guest-1");
        // Failing only the GameScore requests is enough to make the lookup of the account's player
        // fail.
        m_devices.Cloud.Rule = r => r.Target == DBTableName.GameScore ? CloudFault.Fail() : null;
        var menu = StartMenu(device);
        RunFrames(device, 60);

        Assert.Equal("guest-1", Local.ID);
        // An empty account id matters here: a failed query taken for "no such player" would have
        // bound the guest to the account.
        Assert.Equal("", Local.GC_id);
        Assert.False(menu.Social.resolvingConflict);

        // Nothing is restarted and no new sign-in is made, so the takeover must come from the
        // check asking again by itself.
        m_devices.Cloud.Rule = null;
        device.RunUntil(() => Local.ID == "player-s", "the next pass took the account's player over");
    }

    [Fact]
    public void An_avatar_that_never_comes_ends_the_check_unchanged_after_three_seconds_and_the_loop_goes_on()
    {
        using var device = m_devices.Launch("b", "guest-1");
        var menu = StartMenu(device, avatar: AvatarArrival.Never);
        // CloudDataPrepared becomes true only if the loop gets past the check, so a check stuck on
        // the avatar would time out here.
        device.RunUntil(() => menu.Social.CloudDataPrepared, "the loop went on");

        Assert.Equal("", Local.GC_id);
        Assert.Null(GlobalEx.socialWrapper!.Player);
        Assert.Contains(m_devices.Logs.Entries, e => e.Text.Contains("avatar did not come", StringComparison.Ordinal));
    }

    [Fact]
    public void A_changed_platform_account_signs_out_signs_in_silently_and_checks_the_new_player()
    {
        using var device = m_devices.Launch("b", "guest-1");
        var menu = StartMenu(device);
        Settle(device, menu);
        Assert.Equal("gs-1", Local.GC_id);

        // The script is changed before the switch, so the silent sign-in that follows it gets the
        // new account and not gs-1 again.
        menu.Services.Script.UserId = "gs-2";
        menu.Services.SwitchUser("gs-2", "Other Pilot", 96, 96);
        device.RunUntil(() => menu.Social.resolvingConflict, "the dialogue opened");

        Assert.Equal("gs-2", GlobalEx.socialWrapper!.Player!.GC_id);
        // The local player has an account already: the other account's player (none in the cloud) is offered without merge.
        Assert.Equal("gs-2", menu.Selector.ServerPlayer!.GC_id);
        Assert.False(menu.Selector.MergeButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Keeping_the_local_player_signs_out_and_is_not_asked_again_until_the_platform_signs_in_anew()
    {
        MakeServerPlayer();
        using var device = m_devices.Launch("b", "guest-1");
        var menu = StartMenu(device, beforeStart: () => Local.Name = "Ace");
        device.RunUntil(() => menu.Social.resolvingConflict, "the dialogue opened");

        // While the dialogue is open nothing goes up.
        ScorePrefs.SetInt("Campaign", ScoreTypes.Campaign, 9);
        RunFrames(device, 60);
        // The flag is still raised after 60 frames, which shows that the score was not sent while
        // the dialogue was open.
        Assert.True(ScorePrefs.LocalDataChanged);

        menu.Selector.LoginLocalButton!.OnClick();
        SettleAfterChoice(device, menu);
        // SettleAfterChoice stops as soon as the facade is idle. The extra frames give the check
        // time to ask again, which it must not do.
        RunFrames(device, 100);

        Assert.False(menu.Social.resolvingConflict);
        Assert.False(menu.Selector.Shown);
        Assert.Equal("guest-1", Local.ID);
        Assert.Equal("", Local.GC_id);
        Assert.True(GlobalEx.socialWrapper!.IsLoggedOut);
        Assert.Contains("Select_Account / Local / Gamecenter / 1", m_analytics.Texts);

        // Ending the sign-in and signing in anew lifts the logged-out state, so the same conflict
        // with the same account is raised once more.
        menu.Services.EndSignIn();
        RunFrames(device, 5);
        menu.Services.Script.SilentSignIn = SignInResult.SignedIn;
        menu.Services.SignInSilently(null);
        device.RunUntil(() => menu.Social.resolvingConflict, "the dialogue opened again");
    }

    [Fact]
    public void Taking_the_accounts_player_without_a_cloud_player_makes_a_new_player_that_keeps_the_country_and_uploads_the_photo()
    {
        using var device = m_devices.Launch("b", "guest-1");
        // No server player is made, so account "1000" has none in the cloud, and the choice has to
        // create a player instead of downloading one.
        var menu = StartMenu(device, "1000", beforeStart: () =>
        {
            Local.CountryCode = "PL";
            CloudPrefsWrapper.SetInt("player_coins", 5);
        });
        device.RunUntil(() => menu.Social.resolvingConflict, "the dialogue opened");
        // Taken before the click, so the comparison below shows that the choice itself deletes
        // nothing; the guest's row stays in the cloud.
        int deletes = m_devices.Cloud.CountRequests(CloudRequestKind.Delete);

        menu.Selector.LoginSocialButton!.OnClick();
        SettleAfterChoice(device, menu);

        Assert.NotEqual("guest-1", Local.ID);
        Assert.Equal("PL", Local.CountryCode);
        Assert.Equal("1000", Local.GC_id);
        Assert.Equal("Ace Pilot", Local.Name);
        Assert.NotEqual("", Local.PhotoID);
        // The coins belonged to the guest, so the new player starts with an empty store. Only the
        // country code is carried over.
        Assert.Equal(0, CloudPrefsWrapper.GetInt("player_coins", 0));
        Assert.Equal(Local.ID, CloudPrefsWrapper.PlayerId);
        Assert.Equal(deletes, m_devices.Cloud.CountRequests(CloudRequestKind.Delete));
        Assert.Equal(1, RowsOf(Local.ID).Players);
        Assert.Equal(1, RowsOf("guest-1").Players);
    }

    [Fact]
    public void Taking_the_server_player_replaces_both_stores_with_its_copy_and_deletes_nothing()
    {
        MakeServerPlayer();
        using var device = m_devices.Launch("b", "guest-1");
        var menu = StartMenu(device, beforeStart: () =>
        {
            Local.Name = "Ace";
            ScorePrefs.SetInt("Campaign", ScoreTypes.Campaign, 3);
        });
        device.RunUntil(() => menu.Social.resolvingConflict, "the dialogue opened");

        menu.Selector.LoginSocialButton!.OnClick();
        SettleAfterChoice(device, menu);

        Assert.Equal("player-s", Local.ID);
        Assert.Equal(700, CloudPrefsWrapper.GetInt("player_coins", 0));
        Assert.Equal(500, ScorePrefs.GetInt("Survival"));
        // The guest's own score must be gone: the store is replaced by the server player's copy
        // and not merged with it.
        Assert.False(ScorePrefs.HasKey("Campaign"));
        // Unlike the silent merge, this choice leaves the guest's rows in the cloud.
        Assert.Equal(1, RowsOf("guest-1").Players);
        Assert.Equal(new PlayerRows(1, 1, 2), RowsOf("player-s"));
    }

    [Fact]
    public void Merging_keeps_the_higher_values_logs_both_records_and_leaves_only_the_local_players_rows()
    {
        MakeServerPlayer(xp: 9.5f);
        using var device = m_devices.Launch("b", "guest-1");
        // The values are chosen so that each side wins somewhere: the local Survival score of 800
        // beats 500, the server's 9.5 XP beats 3 and its 700 coins beat 20. The gems exist only
        // locally and ev_1 only on the server, and both must survive.
        var menu = StartMenu(device, beforeStart: () =>
        {
            Local.Name = "Ace";
            Local.XP = 3f;
            ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 800);
            CloudPrefsWrapper.SetInt("player_coins", 20);
            CloudPrefsWrapper.SetInt("player_gems", 4);
            Local.Photo = new Texture2D("own photo", 8, 8);
            Local.UploadPhoto = true;
        });
        device.RunUntil(() => menu.Social.resolvingConflict, "the dialogue opened");
        Assert.True(menu.Selector.MergeButton!.SceneObject.ActiveSelf);
        // Both ids are taken before the click, to show that the merge goes on with the same cloud
        // row and the same photo.
        string localObjectId = Local.ObjectId;
        string photoId = Local.PhotoID;
        Assert.NotEqual("", photoId);

        menu.Selector.MergeButton!.OnClick();
        SettleAfterChoice(device, menu);

        Assert.Equal("guest-1", Local.ID);
        Assert.Equal(localObjectId, Local.ObjectId);
        Assert.Equal("gs-1", Local.GC_id);
        Assert.Equal(9.5f, Local.XP, 3);
        Assert.Equal(800, ScorePrefs.GetInt("Survival"));
        Assert.Equal(40, ScorePrefs.GetInt("ev_1"));
        Assert.Equal(700, CloudPrefsWrapper.GetInt("player_coins", 0));
        Assert.Equal(4, CloudPrefsWrapper.GetInt("player_gems", 0));
        Assert.Equal(new PlayerRows(0, 0, 0), RowsOf("player-s"));
        // The two scores are Survival, present on both sides and stored once, and ev_1 from the
        // server player.
        Assert.Equal(new PlayerRows(1, 1, 2), RowsOf("guest-1"));
        // The local photo is no worse than the account's, so the record keeps it, and its row stays.
        Assert.Equal(photoId, Local.PhotoID);
        Assert.Equal(1, Count(new CloudQuery(DBTableName.PlayerPhoto).WhereEqualTo("photo_id", photoId)));
        var log = Assert.Single(Rows(DBTableName.Merged));
        Assert.Equal("guest-1", log["lID"]);
        Assert.Equal("player-s", log["sID"]);
        Assert.Equal("Ace", log["lName"]);
        // The log holds the state before the merge: the local account id is still empty here,
        // although the record itself now has gs-1.
        Assert.Equal("", log["lGC"]);
        Assert.Equal("gs-1", log["sGC"]);
        Assert.Contains("Select_Account / Merge / Gamecenter / 1", m_analytics.Texts);
    }

    /// <summary>
    /// A guest name in any letter case always gives way. Another name gives way only if the
    /// priority is LastLogged or names the network in use, here GameCenter, so Facebook keeps
    /// "Bob". The account's photo is taken when the record has none or the default icon, never over
    /// an own photo.
    /// </summary>
    public static TheoryData<string, string, string, string, SocialDataPriority, string, bool> NameCases => new()
    {
        // record name, its photo, account name, account photo, name priority → name taken, photo taken
        { "Guest", "", "Ace", "account", SocialDataPriority.Facebook, "Ace", true },
        { "GUEST", "own", "Ace", "account", SocialDataPriority.LastLogged, "Ace", false },
        { "Bob", "own", "Ace", "account", SocialDataPriority.LastLogged, "Ace", false },
        { "Bob", "own", "Ace", "account", SocialDataPriority.Facebook, "Bob", false },
        { "Bob", "default", "Ace", "account", SocialDataPriority.GameCenter, "Ace", true },
        { "Bob", "own", "Bob", "none", SocialDataPriority.LastLogged, "Bob", false },
    };

    [Theory]
    [MemberData(nameof(NameCases))]
    public void SetSocialNameAndPhoto_takes_the_accounts_name_and_a_better_photo(string name, string photo, string accountName, string accountPhoto,
        SocialDataPriority namePriority, string expectedName, bool photoTaken)
    {
        using var device = m_devices.Launch("b", "guest-1", online: false);
        var social = SocialEx.Instance!;
        social.NamePriority = namePriority;
        // The "default" case must use the registered icon itself, so that the record's photo is
        // the same object that the game knows as the default.
        var defaultPhoto = Assets.Load<Texture2D>(PhotoLoader.default_player_icon)
            ?? Assets.Register(PhotoLoader.default_player_icon, new Texture2D(PhotoLoader.default_player_icon, 8, 8));
        var account = new SocialPlayerInfo { Name = accountName, GC_id = "gs-1", Photo = accountPhoto == "none" ? null : new Texture2D("account", 8, 8) };
        var record = new SocialPlayerInfo
        {
            ID = "guest-1",
            Name = name,
            PhotoID = photo.Length == 0 ? "" : "photo-1",
            Photo = photo switch { "own" => new Texture2D("own", 8, 8), "default" => defaultPhoto, _ => null },
            Saved = true,
            Uploaded = true,
        };
        // Kept because the call changes the record in place; rows in which no photo is taken are
        // compared with this one.
        var before = record.Photo;

        social.SetSocialNameAndPhoto(ref record, account, SocialTypes.GameCenter);

        Assert.Equal(expectedName, record.Name);
        Assert.Equal(photoTaken ? account.Photo : before, record.Photo);
        // Uploaded is cleared only if the name or the photo changed. For "Bob" with an own photo
        // and Facebook priority nothing changes, and the record still counts as sent.
        Assert.Equal(expectedName != name || photoTaken, !record.Uploaded);
        // The account has a GC_id but no Facebook id, so when asked for Facebook it leaves even a
        // guest name alone.
        var unchanged = new SocialPlayerInfo { Name = "Guest" };
        social.SetSocialNameAndPhoto(ref unchanged, account, SocialTypes.Facebook);
        Assert.Equal("Guest", unchanged.Name);
    }

    [Fact]
    public void Offline_the_check_reports_true_at_once()
    {
        using var device = m_devices.Launch("b", "guest-1", online: false);
        // The connection probe must have answered first, so that the check already knows it is
        // offline.
        device.WaitForProbe();
        // Starts as null, so a callback that is never called fails the assertion just as a false
        // result would.
        bool? ok = null;
        device.Run(SocialEx.Instance!.CheckSocialConflicts(r => ok = r));
        Assert.True(ok);
        Assert.Empty(m_devices.Cloud.Requests);
    }
}
