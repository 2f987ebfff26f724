/*
 * Drives the whole facade frame by frame, where its own start-up and loop decide when to load,
 * synchronise and upload. StartFacade scripts the game services, makes sure the default avatar
 * exists and then adds the component; from there the tests change data and run frames until a
 * condition holds. Requests recorded by the shared cloud show how often something was read or
 * sent. Most state is static, so a test must set flags such as isGameJustStarted and the player's
 * ids after Launch and before StartFacade.
 */
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// The social facade as the menu scene runs it: created on an active object, it loads the device
/// data, signs in on the first start of the run, synchronises the player and then keeps passing its
/// loop over the shared embedded cloud database.
/// </summary>
public sealed class SocialFacadeRoadTests : IDisposable
{
    private readonly CloudDevices m_devices = new();
    /// <summary>
    /// Collects the analytics texts posted during a test, so the sign-in test can check whether a
    /// login was reported.
    /// </summary>
    private readonly AnalyticsCollector m_analytics = new();

    public void Dispose()
    {
        m_devices.Dispose();
        m_analytics.Dispose();
    }

    private static SocialPlayerInfo Local => GlobalEx.player!;

    /// <summary>
    /// Registers the avatar at the first call and loads that same texture afterwards. Tests can
    /// therefore compare by reference and check that the shared avatar outlives a facade.
    /// </summary>
    private static Texture2D DefaultAvatar()
    {
        var avatar = Assets.Load<Texture2D>(PhotoLoader.default_player_icon);
        return avatar ?? Assets.Register(PhotoLoader.default_player_icon, new Texture2D(PhotoLoader.default_player_icon, 8, 8));
    }

    /// <summary>
    /// The script and the avatar must be in place before the component is added, because adding it
    /// to the active object begins the start-up that uses them. Without a script of its own, a test
    /// gets a silent sign-in that never answers.
    /// </summary>
    private static SocialEx StartFacade(Device device, GameServicesScript? script = null)
    {
        device.Host.RequireModule<PlatformModule>().LocalGameServices.Script = script ?? new GameServicesScript { SilentSignInAnswers = false };
        DefaultAvatar();
        return new SceneObject("menu_social").AddComponent<SocialEx>();
    }

    /// <summary>
    /// Prepared flags alone are not enough: a save or a cloud request may still be running, and
    /// counting requests or editing data at that point would give results that depend on timing.
    /// </summary>
    private static void RunUntilSettled(Device device, SocialEx social) =>
        device.RunUntil(() => social.CloudDataPrepared && social.ScoresPrepared && !social.saving && CloudDBAdapter.OperationsInFlight == 0, "the facade settled");

    /// <summary>
    /// The wait ends at the answer or after three seconds. No answer costs 3.0, an answer after one
    /// second 1.0. A player already signed in, or a start that is not the first of the run, costs
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0, false, true, 3.0)]
    [InlineData(true, 1.0, false, true, 1.0)]
    [InlineData(true, 0.0, true, true, 0.0)]
    [InlineData(false, 0.0, false, false, 0.0)]
    public void The_first_start_waits_for_the_silent_sign_in_at_most_three_seconds(bool answers, double latency, bool signedInAtStart, bool firstStart, double expectedWait)
    {
        using var device = m_devices.Launch("a", "player-1");
        GlobalEx.isGameJustStarted = firstStart;
        var script = new GameServicesScript { SilentSignInAnswers = answers, LatencySeconds = latency, SignedInAtStart = signedInAtStart };
        var social = StartFacade(device, script);
        // One frame lets the start-up begin before the clock is read, so the measured time covers
        // the sign-in wait.
        device.Host.RunFrame();
        float started = Time.RealtimeSinceStartup;

        // The social-network wrapper is created right after the wait, so its appearance marks the
        // end.
        device.RunUntil(() => GlobalEx.facebook != null, "the sign-in wait ended");
        // The social-network wrapper is initialised: its friends are an empty list, not none.
        Assert.Empty(GlobalEx.facebook!.Friends!);

        float waited = Time.RealtimeSinceStartup - started;
        // The margin allows for whole frames: an expected 3.0 passes from 2.95 to 3.1.
        Assert.InRange(waited, expectedWait - 0.05, expectedWait + 0.1);
        bool posted = m_analytics.Texts.Contains("Social_Network / Gamecenter / LogIn / 1");
        // A login is reported only when the silent sign-in itself succeeded. Being signed in
        // beforehand, getting no answer or skipping the wait must post nothing.
        Assert.Equal(answers && !signedInAtStart && firstStart, posted);
        // The loop starts only after the probe: by the time the player data is ready the probe has ended.
        device.RunUntil(() => social.PlayerDataPrepared, "the player was synchronised");
        Assert.True(ConnectionChecker.FirstTimeChecked);
        device.RunUntil(() => !GlobalEx.isGameJustStarted, "the start-up ended");
    }

    [Fact]
    public void A_fresh_guest_online_is_inserted_and_a_score_and_preference_set_in_the_menu_reach_their_rows()
    {
        using var device = m_devices.Launch("a", "guest-1");
        // Skips the sign-in wait, which belongs to the first start of a run.
        GlobalEx.isGameJustStarted = false;
        var social = StartFacade(device);
        RunUntilSettled(device, social);

        Assert.Equal("Guest", Local.Name);
        Assert.Same(DefaultAvatar(), Local.Photo);
        Assert.True(Local.Uploaded);
        Assert.NotEqual("", Local.ObjectId);
        Assert.Equal(Local.ObjectId, ScorePrefs.PlayerObjectId);
        Assert.Equal("guest-1", CloudPrefsWrapper.PlayerId);

        ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 120);
        CloudPrefsWrapper.SetInt("player_event_points", 7);
        social.SetPlayerNickName("Ace");
        // Waits for the three kinds of change together, since score, preference and record are
        // uploaded separately and in no order the test relies on.
        device.RunUntil(() => !ScorePrefs.LocalDataChanged && !CloudPrefsWrapper.LocalDataChanged && Local.Uploaded && CloudDBAdapter.OperationsInFlight == 0, "the changes went up");

        // The row gives its value as an object whose numeric type the test does not fix, so it is
        // converted before comparing.
        Assert.Equal(7L, Convert.ToInt64(m_devices.Row("guest-1")!["player_event_points"], System.Globalization.CultureInfo.InvariantCulture));
        // A score item gets a row id once its row exists in the cloud, so a filled id proves the
        // insert.
        Assert.NotEqual("", ScorePrefs.Current.Items["Survival"].ObjectId);
        SocialPlayerInfo? row = null;
        bool read = false;
        CloudDBAdapter.GetPlayerInfo("guest-1", r => { row = r.Value; read = true; });
        device.RunUntil(() => read, "the row was read");
        Assert.Equal("Ace", row!.Name);
    }

    // After a resume or a reconnection the record, the preferences and the scores are downloaded again
    // once, also when the preferences come back unchanged.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resume_or_a_reconnection_downloads_the_record_the_preferences_and_the_scores_again_once(bool reconnection)
    {
        // The reconnection follows an offline start, the resume a start online.
        using var device = m_devices.Launch("a", "player-1", online: !reconnection);
        GlobalEx.isGameJustStarted = false;
        var social = StartFacade(device);
        device.RunUntil(() => social.CloudDataPrepared && social.ScoresPrepared && !social.saving && CloudDBAdapter.OperationsInFlight == 0, "the start ended");
        // A score on the device: the reload reads it back marked downloaded.
        ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 120);
        // After an offline start the score cannot be uploaded yet, so being saved on the device is
        // enough. Online it must also have gone up before the reload begins.
        device.RunUntil(() => ScorePrefs.LocalDataSaved && (reconnection || !ScorePrefs.LocalDataChanged) && !social.saving
            && CloudDBAdapter.OperationsInFlight == 0, "the score was kept");
        // Counts reads of one table and leaves saves out, so uploads caused by the reload do not
        // disturb the comparison.
        int Reads(string table) => m_devices.Cloud.Requests.Count(r => r.Kind is CloudRequestKind.GetAll or CloudRequestKind.GetFirst && r.Target == table);
        // Taken once the start has ended, so the later counts show just what the resume or
        // reconnection adds.
        int scores = Reads(DBTableName.GameScore), prefs = Reads(DBTableName.CloudPrefs), records = Reads(DBTableName.PlayerInfo);

        if (reconnection)
            device.Reconnect();
        else
            social.OnApplicationResumed();
        RunUntilSettled(device, social);
        // The extra frames give an unwanted second download time to appear, which a check made
        // right after settling could miss.
        for (int i = 0; i < 60; i++)
            device.Host.RunFrame();

        // The record's count need only grow, as finding a player may take more than one read.
        // Preferences and scores must each be read exactly once more.
        Assert.True(Reads(DBTableName.PlayerInfo) > records);
        Assert.Equal(prefs + 1, Reads(DBTableName.CloudPrefs));
        Assert.Equal(scores + 1, Reads(DBTableName.GameScore));
    }

    [Fact]
    public void Offline_passes_only_save_and_the_reconnection_synchronises_once_and_sends_the_changes_once()
    {
        using var device = m_devices.Launch("a", "player-1", online: false);
        GlobalEx.isGameJustStarted = false;
        var social = StartFacade(device);
        device.RunUntil(() => social.CloudDataPrepared && social.ScoresPrepared, "the offline start ended");
        int reloads = 0;
        // Subscribed after the offline start, so just the reload caused by the reconnection is
        // counted.
        social.PlayerInfoReloaded += () => reloads++;
        CloudPrefsWrapper.SetInt("player_event_points", 9);
        // Thirty frames let the loop pass repeatedly with a change waiting. It must store the
        // change on the device and send no request.
        for (int i = 0; i < 30; i++)
            device.Host.RunFrame();

        Assert.Empty(m_devices.Cloud.Requests);
        Assert.True(CloudPrefsWrapper.LocalDataSaved);
        Assert.True(CloudPrefsWrapper.LocalDataChanged);

        device.Reconnect();
        RunUntilSettled(device, social);
        device.RunUntil(() => !CloudPrefsWrapper.LocalDataChanged && CloudDBAdapter.OperationsInFlight == 0, "the preferences went up");
        // Runs on after the upload so that a repeated synchronisation or save would be caught by
        // the counts of one below.
        for (int i = 0; i < 30; i++)
            device.Host.RunFrame();

        Assert.Equal(1, reloads);
        Assert.Equal(1, m_devices.Cloud.Requests.Count(r => r.Kind == CloudRequestKind.Save && r.Target == DBTableName.CloudPrefs));
        Assert.Equal(1, m_devices.Cloud.Requests.Count(r => r.Kind == CloudRequestKind.Save && r.Target == DBTableName.PlayerInfo));
        Assert.Equal(9L, Convert.ToInt64(m_devices.Row("player-1")!["player_event_points"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void After_a_failed_preference_download_nothing_goes_up_until_a_download_succeeds_and_nothing_is_lost()
    {
        using var device = m_devices.Launch("a", "player-1");
        GlobalEx.isGameJustStarted = false;
        // Fails reads of the preferences but lets saves through. That no save follows is therefore
        // the client's own restraint, not the effect of the rule.
        m_devices.Cloud.Rule = r => r.Target == DBTableName.CloudPrefs && r.Kind != CloudRequestKind.Save ? CloudFault.Fail() : null;
        var social = StartFacade(device);
        RunUntilSettled(device, social);
        CloudPrefsWrapper.SetInt("player_event_points", 11);
        for (int i = 0; i < 30; i++)
            device.Host.RunFrame();

        // Uploading without knowing the cloud's values could overwrite them, so the change waits.
        // The value 11 stays readable on the device meanwhile.
        Assert.Equal(0, m_devices.Cloud.Requests.Count(r => r.Kind == CloudRequestKind.Save && r.Target == DBTableName.CloudPrefs));
        Assert.Equal(11, CloudPrefsWrapper.GetInt("player_event_points", 0));

        m_devices.Cloud.Rule = null;
        // The connection was never lost, so no reconnection will trigger a new download. The
        // reload has to be asked for.
        social.ReloadData();
        RunUntilSettled(device, social);
        device.RunUntil(() => !CloudPrefsWrapper.LocalDataChanged && CloudDBAdapter.OperationsInFlight == 0, "the preferences went up");

        Assert.Equal(11L, Convert.ToInt64(m_devices.Row("player-1")!["player_event_points"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_second_device_takes_the_first_players_row_then_downloads_its_preferences_and_scores()
    {
        using (var a = m_devices.Launch("a", "player-a"))
        {
            GlobalEx.isGameJustStarted = false;
            // Set before the facade exists, so the first upload already carries the id by which
            // the second device will find this player.
            Local.GC_id = "gs-1";
            var first = StartFacade(a);
            RunUntilSettled(a, first);
            CloudPrefsWrapper.SetInt("player_event_points", 50);
            ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 300);
            a.RunUntil(() => !ScorePrefs.LocalDataChanged && !CloudPrefsWrapper.LocalDataChanged && CloudDBAdapter.OperationsInFlight == 0, "A's changes went up");
        }

        using var b = m_devices.Launch("b", "player-b");
        GlobalEx.isGameJustStarted = false;
        Local.GC_id = "gs-1";
        int prefsReloaded = 0, scoresReloaded = 0;
        // Both handlers are attached before the start, because the downloads they report belong to
        // the start-up.
        CloudPrefsWrapper.CloudDataReloaded += () => prefsReloaded++;
        ScorePrefs.ScoreDataReloaded += () => scoresReloaded++;
        var social = StartFacade(b);
        RunUntilSettled(b, social);

        Assert.Equal("player-a", Local.ID);
        // Both values were set on device a alone. They arrive here because the record first takes
        // player-a's id and row, and preferences and scores are then downloaded for that player.
        Assert.Equal(50, CloudPrefsWrapper.GetInt("player_event_points", 0));
        Assert.Equal(300, ScorePrefs.GetInt("Survival"));
        Assert.True(prefsReloaded >= 1);
        Assert.True(scoresReloaded >= 1);
        // No preferences row was made under the id this device started with, so the change of id
        // came before any preference upload.
        Assert.Null(m_devices.Row("player-b"));
    }

    [Fact]
    public void The_wait_indicator_shows_for_half_a_second_after_a_change_and_while_a_screen_holds_it()
    {
        using var device = m_devices.Launch("a", "player-1", online: false);
        var social = StartFacade(device);
        var panel = new SceneObject("waiting_panel");
        social.waitingPanel = panel;
        // Lets a second pass, so an indicator shown by the start-up itself would have gone before
        // the change is made.
        device.Host.RunSeconds(1f);
        Assert.False(panel.ActiveSelf);

        social.CloudDataChanged(false);
        // At 0.4 seconds the half second is not over and the panel shows; 0.2 later, at 0.6, it
        // must be hidden.
        device.Host.RunSeconds(0.4f);
        Assert.True(panel.ActiveSelf);
        device.Host.RunSeconds(0.2f);
        Assert.False(panel.ActiveSelf);

        social.show_waiting_panel = true;
        // A full second is longer than the half second after a change, so the panel can still be
        // visible only because the flag holds it.
        device.Host.RunSeconds(1f);
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// The first case meets all three conditions. Each of the others breaks just one: not signed
    /// in, logged out, or an empty achievement id.
    /// </summary>
    [Theory]
    [InlineData(true, false, "ach_1", true)]
    [InlineData(false, false, "ach_1", false)]
    [InlineData(true, true, "ach_1", false)]
    [InlineData(true, false, "", false)]
    public void An_achievement_is_reported_only_when_signed_in_not_logged_out_and_with_an_id(bool signedIn, bool loggedOut, string id, bool reported)
    {
        using var device = m_devices.Launch("a", "player-1", online: false);
        var services = device.Host.RequireModule<PlatformModule>().LocalGameServices;
        services.Script = new GameServicesScript { SignedInAtStart = signedIn };
        // The object is created inactive to keep the facade's start-up from running, so the
        // wrapper installed below is the one that receives the achievement.
        var social = new SceneObject("menu_social", false).AddComponent<SocialEx>();
        var wrapper = new GooglePlayWrapper("board");
        GlobalEx.socialWrapper = wrapper;
        if (loggedOut)
            wrapper.LogOut();

        social.OnAchievementEarned(id, "", "", "", 100);

        Assert.Equal(reported, services.Reports.Count > 0);
    }

    [Fact]
    public void Destroying_the_facade_drops_the_player_and_destroys_its_own_photo()
    {
        using var device = m_devices.Launch("a", "player-1", online: false);
        var social = StartFacade(device);
        device.Host.RunFrame();
        var photo = new Texture2D(4, 4);
        // The photo id marks the texture as the player's own. The default avatar, shared through
        // the assets, has to survive, as the last assertion checks.
        Local.PhotoID = "ph-1";
        Local.Photo = photo;
        var friend = new SocialPlayerInfo { ID = "f", PhotoID = "ph-2", Photo = new Texture2D(4, 4) };
        // Kept in its own variable, so the check does not depend on whether the friend's record
        // still refers to the texture after the teardown.
        var friendPhoto = friend.Photo;
        GlobalEx.Friends = [friend];

        // Destroys at once rather than at the end of a frame, so the teardown has finished when
        // the assertions run.
        EngineObject.DestroyImmediate(social.SceneObject);

        Assert.Null(GlobalEx.player);
        Assert.True(photo.IsDestroyed);
        Assert.True(friendPhoto!.IsDestroyed);
        Assert.Null(GlobalEx.Friends);
        Assert.Null(SocialEx.Instance);
        Assert.False(DefaultAvatar().IsDestroyed);
    }

    [Fact]
    public void A_change_to_the_record_not_yet_saved_when_the_menu_goes_is_read_back_by_the_next_menus_facade()
    {
        using var device = m_devices.Launch("a", "player-1", online: false);
        GlobalEx.isGameJustStarted = false;
        var social = StartFacade(device);
        device.RunUntil(() => social.CloudDataPrepared && social.ScoresPrepared, "the offline start ended");
        // A reward claimed just before Play raises the experience in the record, as the wallet does.
        Local.XP = 3.5f;
        Local.Name = "Ace";
        // Marks the edited record as changed. No frame runs between here and the destruction, so
        // the loop gets no chance to save it and the teardown must.
        Local.MarkChanged();

        EngineObject.DestroyImmediate(social.SceneObject);
        Assert.Null(GlobalEx.player);
        // No frame is run after this either: the new facade has to read the saved record while it
        // is being added.
        StartFacade(device);

        Assert.Equal(3.5f, Local.XP);
        Assert.Equal("Ace", Local.Name);
        // The change was made offline, so the record that is read back must still count as unsent,
        // or the new XP and name would not reach the cloud.
        Assert.False(Local.Uploaded);
    }
}
