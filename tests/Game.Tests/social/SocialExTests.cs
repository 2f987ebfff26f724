/*
 * Runs the player's social synchronisation against an embedded cloud database, without the menu
 * scene. A test launches a simulated device, edits the static player record it brings, waits for
 * the connection probe and then steps SocialEx's coroutines by hand: SynchronizePlayer for the
 * look-up and merge, CoUpdate for a pass of the loop. Devices launched from the same CloudDevices
 * share its cloud, so a second launch can find what the first one uploaded. Faults come from
 * Cloud.Rule, which turns a request into a failure or returns null to let it pass. Results are
 * checked both in the local flags and by reading rows back.
 */
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

public sealed class SocialExTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with its own
    /// cloud, and Dispose takes it down with its devices. Devices within one test share this
    /// object, which is how rows pass from one to the other.
    /// </summary>
    private readonly CloudDevices m_devices = new();

    public void Dispose() => m_devices.Dispose();

    /// <summary>
    /// Reads the static again on each use. After a second Launch the same name therefore means the
    /// new device's record, and values of the first must be copied out before it is disposed.
    /// </summary>
    private static SocialPlayerInfo Local => GlobalEx.player!;

    [Fact]
    public void A_new_player_online_is_inserted_uploaded_and_hands_its_ids_to_the_stores()
    {
        using var device = m_devices.Launch("a", "guest-1");
        Local.Name = "Guest";
        device.WaitForProbe();

        // The assertions follow at once, so Run has to step the coroutine to its end before it
        // returns.
        device.Run(SocialEx.Instance!.SynchronizePlayer());

        Assert.NotEqual("", Local.ObjectId);
        Assert.True(Local.Uploaded);
        Assert.False(Local.Uploading);
        Assert.True(SocialEx.Instance.PlayerDataPrepared);
        Assert.Equal(Local.ObjectId, ScorePrefs.PlayerObjectId);
        Assert.Equal("guest-1", CloudPrefsWrapper.PlayerId);
        Assert.Equal("guest-1", VekAnalytics.player_id);
    }

    [Fact]
    public void Offline_the_record_is_kept_on_the_device_and_the_data_still_counts_as_prepared()
    {
        // The device starts offline, yet the probe is still awaited: the test is about a known
        // lack of connection, not an undecided one.
        using var device = m_devices.Launch("a", "guest-1", online: false);
        device.WaitForProbe();

        device.Run(SocialEx.Instance!.SynchronizePlayer());

        Assert.Equal("", Local.ObjectId);
        Assert.False(Local.Uploaded);
        Assert.True(Local.Saved);
        Assert.True(SocialEx.Instance.PlayerDataPrepared);
    }

    /// <summary>
    /// The merge keeps the larger XP. The first device uploads 7.9, so a local 5.2 becomes 7.9,
    /// while a local 9.0 stays 9.0 and has to be sent back to the row.
    /// </summary>
    [Theory]
    [InlineData(5.2f, 7.9f)]
    [InlineData(9.0f, 9.0f)]
    public void A_second_device_finds_the_first_players_row_by_game_services_id_and_merges(float localXp, float expectedXp)
    {
        string objectId;
        // The block form of using disposes the first device before the second is launched, because
        // both work through the same static player and SocialEx.Instance. The uploaded row stays
        // in the cloud held by m_devices.
        using (var a = m_devices.Launch("a", "player-a"))
        {
            Local.Name = "Alice";
            Local.GC_id = "gs-1";
            Local.XP = 7.9f;
            a.WaitForProbe();
            a.Run(SocialEx.Instance!.SynchronizePlayer());
            objectId = Local.ObjectId;
            Assert.NotEqual("", objectId);
        }

        using var b = m_devices.Launch("b", "player-b");
        Local.Name = "Bob";
        Local.GC_id = "gs-1";
        Local.XP = localXp;
        b.WaitForProbe();
        int reloaded = 0;
        // Subscribed before the synchronisation so that its reload is counted. The expected count
        // is exactly one, which also rules out a repeated notice.
        SocialEx.Instance!.PlayerInfoReloaded += () => reloaded++;

        b.Run(SocialEx.Instance.SynchronizePlayer());

        // The second device gives up its own id: the row found by GC_id belongs to player-a, and
        // the local record takes over that id, the row id and the cloud name.
        Assert.Equal("player-a", Local.ID);
        Assert.Equal(objectId, Local.ObjectId);
        Assert.Equal("Alice", Local.Name);
        Assert.Equal(expectedXp, Local.XP, 3);
        Assert.True(Local.Downloaded);
        Assert.True(Local.Uploaded);
        Assert.Equal(1, reloaded);
        // Reading the row back shows that the merged XP reached the cloud, which the local
        // Uploaded flag alone would not prove.
        Assert.Equal(expectedXp, ReadRow(b, "player-a")!.XP, 3);
    }

    [Fact]
    public void A_failed_look_up_gives_a_game_services_player_no_row_of_its_own_and_the_next_synchronisation_finds_the_players_row()
    {
        string objectId;
        using (var a = m_devices.Launch("a", "player-a"))
        {
            Local.GC_id = "gs-1";
            a.WaitForProbe();
            a.Run(SocialEx.Instance!.SynchronizePlayer());
            objectId = Local.ObjectId;
        }

        using var b = m_devices.Launch("b", "player-b");
        Local.GC_id = "gs-1";
        Local.Downloaded = false;
        b.WaitForProbe();
        var social = SocialEx.Instance!;
        // Fails just the look-up of player rows. Saves are let through, so an empty ObjectId
        // afterwards means that no row was inserted, not that an insert was blocked.
        m_devices.Cloud.Rule = r => r is { Kind: CloudRequestKind.GetAll, Target: DBTableName.PlayerInfo } ? CloudFault.Fail() : null;
        b.Run(social.SynchronizePlayer());
        // The loop passes give the upload its chance to insert a row for player-b. It must hold
        // back while it is unknown whether the GC_id already has a row, or the player would end up
        // with two.
        for (int i = 0; i < 3; i++)
            b.Run(social.CoUpdate());

        Assert.False(Local.Downloaded);
        Assert.Equal("", Local.ObjectId);

        // The connection comes back: the reload's synchronisation asks again.
        m_devices.Cloud.Rule = null;
        b.Run(social.SynchronizePlayer());

        Assert.Equal(("player-a", objectId), (Local.ID, Local.ObjectId));
        Assert.True(Local.Downloaded && Local.Uploaded);
        // Player-b never got a row, since the record took player-a's id before anything was
        // uploaded.
        Assert.Null(ReadRow(b, "player-b"));
    }

    [Fact]
    public void A_record_found_by_its_id_without_the_row_id_takes_it_so_its_upload_updates_that_row()
    {
        string objectId;
        using (var a = m_devices.Launch("a", "player-1"))
        {
            a.WaitForProbe();
            a.Run(SocialEx.Instance!.SynchronizePlayer());
            objectId = Local.ObjectId;
        }

        using var b = m_devices.Launch("b", "player-1");
        // The id is set on the second device alone, so finding it in the row at the end proves
        // that the upload updated the existing row.
        Local.GC_id = "gs-1";
        b.WaitForProbe();
        b.Run(SocialEx.Instance!.SynchronizePlayer());

        Assert.Equal(objectId, Local.ObjectId);
        Assert.True(Local.Uploaded);
        Assert.Equal("gs-1", ReadRow(b, "player-1")!.GC_id);
    }

    [Fact]
    public void A_nickname_changed_while_the_record_uploads_is_sent_by_the_next_upload()
    {
        using var device = m_devices.Launch("a", "player-1");
        Local.Name = "First";
        device.WaitForProbe();
        var social = SocialEx.Instance!;

        // Answers are held back so that the rename falls between sending the row and hearing of
        // its success.
        m_devices.Cloud.HoldCompletions = true;
        // Start leaves the upload running beside the test. Run would wait for its end, which
        // cannot come while the answer is held.
        var upload = device.Start(social.SavePlayerInfoToDB(Local));
        device.RunUntil(() => m_devices.Cloud.Held.Count > 0, "the upload is in flight");
        social.SetPlayerNickName("Second");
        m_devices.ReleaseHeld();
        device.RunUntil(() => upload.IsFinished, "the upload ended");

        // The finished upload carried "First", so success must not mark the record as sent.
        // UploadAgain has done its work by then and is cleared, leaving Uploaded false as the sign
        // that another upload is due.
        Assert.False(Local.Uploaded);
        Assert.False(Local.UploadAgain);
        Assert.False(Local.Uploading);

        device.Run(social.SavePlayerInfoToDB(Local));

        Assert.True(Local.Uploaded);
        Assert.Equal("Second", ReadRow(device, "player-1")!.Name);
    }

    [Fact]
    public void A_failed_row_upload_leaves_the_record_unsent()
    {
        using var device = m_devices.Launch("a", "player-1");
        device.WaitForProbe();
        // The rule ignores its argument, so whatever request the upload makes is failed. Uploading
        // must still be cleared, or the record would look busy from then on.
        m_devices.Cloud.Rule = _ => CloudFault.Fail();

        device.Run(SocialEx.Instance!.SavePlayerInfoToDB(Local));

        Assert.False(Local.Uploaded);
        Assert.False(Local.Uploading);
        Assert.Equal("", Local.ObjectId);
    }

    [Fact]
    public void When_the_records_row_is_gone_the_loop_inserts_a_new_one_and_the_scores_follow_it()
    {
        using (var a = m_devices.Launch("a", "player-1"))
        {
            a.WaitForProbe();
            var social = SocialEx.Instance!;
            a.Run(social.SynchronizePlayer());
            // Set after the synchronisation, so the score is uploaded under the row id the player
            // has just received. The cleared LocalDataChanged below confirms that it went up
            // before the row is deleted.
            ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 120);
            a.Run(social.CoUpdate());
            string oldRow = Local.ObjectId;
            Assert.False(ScorePrefs.LocalDataChanged);
            // An account merge on another device deletes the record's row.
            m_devices.DeleteRow(oldRow, DBTableName.PlayerInfo);

            // The rename makes the record due for upload again. That update meets the missing row
            // and starts the recovery.
            social.SetPlayerNickName("Renamed");
            // Several passes are allowed because recovery takes more than one step: the refused
            // update, the new insert and the scores moving to the new row id. The test does not
            // fix which pass does what.
            for (int i = 0; i < 4; i++)
                a.Run(social.CoUpdate());

            Assert.True(Local.Uploaded);
            Assert.NotEqual("", Local.ObjectId);
            Assert.NotEqual(oldRow, Local.ObjectId);
            Assert.Equal(Local.ObjectId, ScorePrefs.PlayerObjectId);
            var row = ReadRow(a, "player-1")!;
            Assert.Equal((Local.ObjectId, "Renamed"), (row.ObjectId, row.Name));
        }

        // Another device of the player finds the new row and the score under it.
        using var b = m_devices.Launch("b", "player-1");
        // Device b has no score of its own, so the 120 can come only from the cloud. The player is
        // synchronised first because scores are looked up under the player's row id.
        b.WaitForProbe();
        b.Run(SocialEx.Instance!.SynchronizePlayer());
        b.Run(ScorePrefs.DownloadScoreDataCR(null));
        Assert.Equal(120, ScorePrefs.GetInt("Survival"));
    }

    [Fact]
    public void An_update_refused_for_a_row_that_is_still_there_keeps_the_row_and_makes_no_second_one()
    {
        using var device = m_devices.Launch("a", "player-1");
        device.WaitForProbe();
        var social = SocialEx.Instance!;
        device.Run(social.SynchronizePlayer());
        string row = Local.ObjectId;
        // The server answers so for another cloud user's row too.
        m_devices.Cloud.Rule = r => r is { Kind: CloudRequestKind.Save, Target: DBTableName.PlayerInfo } ? CloudFault.Fail("refused", CloudErrorCode.ObjectNotFound) : null;

        social.SetPlayerNickName("Renamed");
        // The refusal says the row was not found, but reads still pass and show it. The record
        // must therefore keep its row id and stay unsent; trusting the error code alone would add
        // a second row.
        for (int i = 0; i < 3; i++)
            device.Run(social.CoUpdate());

        Assert.Equal(row, Local.ObjectId);
        Assert.False(Local.Uploaded);
        m_devices.Cloud.Rule = null;
        // With the rule lifted one pass is enough, because the record kept both its row id and its
        // unsent state.
        device.Run(social.CoUpdate());
        Assert.True(Local.Uploaded);
        var cloud = ReadRow(device, "player-1")!;
        Assert.Equal((row, "Renamed"), (cloud.ObjectId, cloud.Name));
    }

    [Fact]
    public void An_insert_whose_answer_was_lost_is_not_repeated_as_a_second_row_and_a_later_rename_survives_the_next_synchronisation()
    {
        using var device = m_devices.Launch("a", "player-1");
        Local.Name = "Guest";
        device.WaitForProbe();
        var social = SocialEx.Instance!;
        int lost = 0;
        // The counter rises only for saves of player rows, since the pattern is tested first. The
        // first such save finds lost at 0 and is applied but answered as failed; the next finds 1
        // and passes.
        m_devices.Cloud.Rule = r => r is { Kind: CloudRequestKind.Save, Target: DBTableName.PlayerInfo } && lost++ == 0 ? CloudFault.FailAfterApplying() : null;

        for (int i = 0; i < 3; i++)
            device.Run(social.CoUpdate());
        // The rename comes after the lost answer. If the row it updates were not the one already
        // inserted, an old "Guest" row would remain beside it.
        social.SetPlayerNickName("Ace");
        for (int i = 0; i < 2; i++)
            device.Run(social.CoUpdate());
        Assert.True(Local.Uploaded);
        // Clears the flag as a reload does, so the synchronisation reads the row again. A merge
        // takes the cloud's name, so a stale or second row would bring "Guest" back.
        Local.Downloaded = false;
        device.Run(social.SynchronizePlayer());

        Assert.Equal("Ace", Local.Name);
        Assert.Single(Rows(device, "player-1"));
    }

    [Fact]
    public void A_failed_photo_upload_keeps_the_version_and_the_next_synchronisation_sends_photo_and_row_and_caches_the_new_version()
    {
        using var device = m_devices.Launch("a", "player-1");
        device.WaitForProbe();
        var photo = new Texture2D(16, 16);
        photo.SetPixel(1, 1, Color.red);
        Local.Photo = photo;
        Local.UploadPhoto = true;
        // Matches by table whatever the kind of request, so photos fail while the player's row
        // could still be sent.
        m_devices.Cloud.Rule = r => r.Target == DBTableName.PlayerPhoto ? CloudFault.Fail() : null;

        device.Run(SocialEx.Instance!.SynchronizePlayer());

        // The version may rise only once the photo is stored; otherwise the row would announce a
        // version 1 that nobody can download. UploadPhoto stays set so that the next
        // synchronisation tries again.
        Assert.Equal(0, Local.PhotoVersion);
        Assert.True(Local.UploadPhoto);
        Assert.False(Local.Uploaded);

        m_devices.Cloud.Rule = null;
        device.Run(SocialEx.Instance.SynchronizePlayer());

        Assert.Equal(1, Local.PhotoVersion);
        Assert.False(Local.UploadPhoto);
        Assert.True(Local.Uploaded);
        Assert.Equal(Local.PhotoID, ReadRow(device, "player-1")!.PhotoID);
        // The cached file's name joins the photo id and the version, so a new version gets its own
        // file.
        Assert.True(File.Exists(Path.Combine(device.DataPath, "photos", Local.PhotoID + "-v1.jpg")));
    }

    [Fact]
    public void Synchronising_offline_gives_the_record_its_cached_photo_and_caches_a_photo_of_an_unsaved_record()
    {
        using var device = m_devices.Launch("a", "player-1", online: false);
        device.WaitForProbe();
        var picture = new Texture2D(16, 16);
        picture.SetPixel(3, 3, Color.green);
        // Puts a picture in the device's cache under id and version. The record is then given just
        // those two values, so its Photo has to come from the cache.
        PhotoLoader.SavePhoto("ph-1", 2, picture);
        Local.PhotoID = "ph-1";
        Local.PhotoVersion = 2;

        device.Run(SocialEx.Instance!.SynchronizePlayer());

        Assert.NotNull(Local.Photo);
        // A different object of the same width shows that the picture was read from the file and
        // is not the texture still in memory.
        Assert.NotSame(picture, Local.Photo);
        Assert.Equal(16, Local.Photo!.Width);

        Local.PhotoID = "ph-3";
        // The record still holds the loaded picture and version 2. With a new id and Saved
        // cleared, the offline synchronisation must write that picture to the cache as ph-3-v2.
        Local.Saved = false;
        device.Run(SocialEx.Instance.SynchronizePlayer());

        Assert.True(File.Exists(Path.Combine(device.DataPath, "photos", "ph-3-v2.jpg")));
    }

    /// <summary>
    /// Pins the borders: below 7 XP is league 3, from 7 up to 14 is league 2, and from 14 on is
    /// league 1. A null XP stands for no player at all, which also gives league 3.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData(6.9f, 3)]
    [InlineData(7f, 2)]
    [InlineData(13.5f, 2)]
    [InlineData(14f, 1)]
    public void League_follows_rank(float? xp, int league)
    {
        GlobalEx.player = xp is { } v ? new SocialPlayerInfo { XP = v } : null;
        try
        {
            Assert.Equal(league, SocialEx.GetPlayerLeague());
        }
        finally
        {
            // The player is static and no device was launched here to clean it up, so it is reset
            // even when the assertion fails.
            GlobalEx.player = null;
        }
    }

    [Fact]
    public void Merge_takes_missing_ids_the_cloud_name_and_a_newer_photo_but_keeps_a_photo_waiting_for_upload()
    {
        var local = new SocialPlayerInfo { ID = "p", Name = "Local", FB_id = "fb", PhotoID = "ph", PhotoVersion = 1, Saved = true, Uploaded = true };
        var cloud = new SocialPlayerInfo { ID = "p", Name = "Cloud", GC_id = "gc", PhotoID = "ph", PhotoVersion = 2 };

        // Passed by ref, so the merged record is read from the same variable afterwards.
        SocialEx.MergeLocalAndDBPlayer(ref local, cloud);

        Assert.Equal("Cloud", local.Name);
        Assert.Equal("gc", local.GC_id);
        Assert.Equal("fb", local.FB_id);
        // The local record has an FB_id the cloud lacks, and the cloud has values the device
        // lacks. The merged record matches neither side, so it must be saved and uploaded again.
        Assert.False(local.Uploaded);
        Assert.False(local.Saved);
        Assert.True(local.DownloadPhoto);
        Assert.Equal(2, local.PhotoVersion);

        // The cloud's version 2 is newer than the local 1, but a photo waiting for upload is the
        // player's latest choice and must not be replaced.
        var waiting = new SocialPlayerInfo { ID = "p", PhotoID = "mine", PhotoVersion = 1, UploadPhoto = true };
        SocialEx.MergeLocalAndDBPlayer(ref waiting, cloud);
        Assert.Equal("mine", waiting.PhotoID);
        Assert.False(waiting.DownloadPhoto);
    }

    [Fact]
    public void Loop_passes_upload_a_new_score_and_preference_once_online_and_only_save_offline()
    {
        using var device = m_devices.Launch("a", "player-1", online: false);
        device.WaitForProbe();
        var social = SocialEx.Instance!;
        device.Run(social.SynchronizePlayer());
        ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 120);
        CloudPrefsWrapper.SetInt("coins", 7);

        device.Run(social.CoUpdate());

        // The probe does not show up in Requests, so the empty list covers the synchronisation and
        // the pass. LocalDataChanged stays set beside LocalDataSaved: stored on the device, still
        // owed to the cloud.
        Assert.Empty(m_devices.Cloud.Requests);
        Assert.True(ScorePrefs.LocalDataChanged);
        Assert.True(ScorePrefs.LocalDataSaved);

        device.Reconnect();
        // Marks the player data as unprepared, so the synchronisation that follows makes the first
        // contact with the cloud and obtains the row id that the score upload needs.
        social.ReloadData();
        Assert.False(social.PlayerDataPrepared);
        device.Run(social.SynchronizePlayer());
        for (int i = 0; i < 5; i++)
            device.Run(social.CoUpdate());

        Assert.NotEqual("", Local.ObjectId);
        Assert.Equal(Local.ObjectId, ScorePrefs.PlayerObjectId);
        Assert.False(ScorePrefs.LocalDataChanged);
        Assert.False(CloudPrefsWrapper.LocalDataChanged);
        // Row finds the preferences by player id, so this shows that the "coins" value has a row
        // in the cloud.
        Assert.NotNull(m_devices.Row("player-1"));
    }

    [Fact]
    public void While_an_account_choice_is_open_a_pass_sends_nothing()
    {
        using var device = m_devices.Launch("a", "player-1");
        device.WaitForProbe();
        var social = SocialEx.Instance!;
        // Set before any synchronisation, so the pass has a new record and a new score to send and
        // must hold both back until the player has chosen an account.
        social.resolvingConflict = true;
        ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 120);

        device.Run(social.CoUpdate());

        Assert.Empty(m_devices.Cloud.Requests);
        Assert.False(Local.Uploaded);
    }

    [Fact]
    public void Friends_leaderboard_orders_by_score_keeping_list_order_for_equal_scores()
    {
        using var device = m_devices.Launch("a", "me");
        var social = SocialEx.Instance!;
        GlobalEx.Friends = null;
        ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 50);
        Assert.Empty(social.GetLeaderBoard("Survival"));
        // Without friends the board is empty, but the record still takes the local score of the key.
        Assert.Equal(50, Local.Score);

        var first = new SocialPlayerInfo { ID = "f1" };
        var second = new SocialPlayerInfo { ID = "f2" };
        GlobalEx.Friends = [first, second];
        var high = new ScoreList(true);
        high.SetInt("Survival", ScoreTypes.Survival, 80, false);
        var equal1 = new ScoreList(true);
        equal1.SetInt("Survival", ScoreTypes.Survival, 50, false);
        // Scores are joined to friends by player id. The first friend gets 50, equal to the local
        // player's, and the second gets 80.
        GlobalEx.FriendsScore = new Dictionary<string, ScoreList> { ["f1"] = equal1, ["f2"] = high };

        var board = social.GetLeaderBoard("Survival");

        // 80 comes first. The local player and f1 are level at 50 and the local player stands
        // ahead of the friends in the list, so "me" precedes f1. Equal scores still get separate
        // positions.
        Assert.Equal(["f2", "me", "f1"], board.Select(p => p.ID));
        Assert.Equal([1, 2, 3], board.Select(p => p.Position));
        Assert.Equal([80, 50, 50], board.Select(p => p.Score));
    }

    /// <summary>
    /// Each of the first three cases sets one obstacle alone, so each is shown to stop the reload
    /// by itself. The last sets none and must reload.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    [InlineData(false, false, false, true)]
    public void Resume_reloads_only_online_without_an_ad_or_an_open_account_choice(bool adPlaying, bool resolving, bool offline, bool reloads)
    {
        using var device = m_devices.Launch("a", "player-1", online: !offline);
        device.WaitForProbe();
        var social = SocialEx.Instance!;
        GlobalEx.isGameJustStarted = false;
        // This and the following lines put the state opposite to what a reload leaves: data
        // prepared, record downloaded, one leaderboard, events downloaded. A reload then shows as
        // a change in all four.
        social.PlayerDataPrepared = true;
        Local.Downloaded = true;
        social.resolvingConflict = resolving;
        VekAds.s_playing_video_ad = adPlaying;
        EventManager.Instance.Leaderboards!.Add(new LeaderBoard());
        EventManager.Instance.eventsDownloaded = true;

        social.OnApplicationResumed();

        Assert.Equal(reloads, !social.PlayerDataPrepared);
        Assert.Equal(reloads, !Local.Downloaded);
        Assert.Equal(reloads, EventManager.Instance.Leaderboards!.Count == 0);
        Assert.Equal(reloads, !EventManager.Instance.eventsDownloaded);
    }

    /// <summary>
    /// Reads the player's rows by id instead of taking the single record, so a duplicate row can be
    /// seen. The nested coroutine yields until the callback has filled the list.
    /// </summary>
    private static List<DBObject> Rows(Device device, string playerId)
    {
        List<DBObject>? rows = null;
        device.Run(Read());
        return rows!;

        System.Collections.IEnumerator Read()
        {
            CloudDBAdapter.GetAllDBObjects(new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo("player_id", playerId), r => rows = r.Value, 2);
            while (rows is null)
                yield return null;
        }
    }

    /// <summary>
    /// Returns the player's record from the cloud, or null when there is no row. As null is a valid
    /// answer, a separate flag tells the coroutine that the callback has come.
    /// </summary>
    private static SocialPlayerInfo? ReadRow(Device device, string playerId)
    {
        SocialPlayerInfo? row = null;
        bool done = false;
        device.Run(Read());
        return row;

        System.Collections.IEnumerator Read()
        {
            CloudDBAdapter.GetPlayerInfo(playerId, r => { row = r.Value; done = true; });
            while (!done)
                yield return null;
        }
    }
}
