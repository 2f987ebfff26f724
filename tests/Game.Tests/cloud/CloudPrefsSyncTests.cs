/*
 * Tests how the progress store synchronises, through its static wrapper, which works on the device
 * launched last. Launch starts a run of the game on a named device, the end of its using scope
 * closes it, and launching the same name again is a restart with the data kept. Sync downloads,
 * merges and uploads, and returns whether the download changed the list, while SaveItemsToDB only
 * uploads. The tests then compare the list on the device with the row in the shared cloud, which
 * also counts requests and answers them with the faults queued for their kind, in order.
 */
using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>
/// The progress store between devices: uploads into the player's row of "CloudPrefs_Android", the
/// download and merge on another device, offline play and failed fetches, and adopting a whole list.
/// Device A and device B each have their own data folder and share one embedded cloud database.
/// </summary>
public sealed class CloudPrefsSyncTests : IDisposable
{
    /// <summary>
    /// Its value is an encoded mission id, which is merged by its place in the campaign and not by
    /// the larger number.
    /// </summary>
    private const string Frontier = CloudPrefsWrapper.UnlockedMissionKey;

    /// <summary>
    /// Made anew for each test, as xunit builds a new instance each time, so devices and cloud
    /// start empty and the request counts at zero.
    /// </summary>
    private readonly CloudDevices m_devices = new();

    public void Dispose() => m_devices.Dispose();

    /// <summary>
    /// Counts from the start of the test, so a test that wants the requests of one step takes the
    /// difference of two readings.
    /// </summary>
    private int Saves => m_devices.Cloud.CountRequests(CloudRequestKind.Save);

    /// <summary>
    /// The version check and the fetch of the whole row both count here: a sync that downloads a
    /// row makes two reads.
    /// </summary>
    private int Reads => m_devices.Cloud.CountRequests(CloudRequestKind.GetFirst);

    /// <summary>The campaign order of a few encoded mission ids, as the mission table gives it.</summary>
    private static int OrderOf(int encoded) => encoded switch
    {
        210 => 0,
        220 => 1,
        310 => 2,
        320 => 3,
        _ => -1,
    };

    [Fact]
    public void The_first_upload_inserts_the_row_and_later_ones_update_only_the_changed_columns_with_the_version_raised()
    {
        using (var a = m_devices.Launch("A"))
        {
            CloudPrefsWrapper.SetInt("player_coins", 100);
            CloudPrefsWrapper.SetInt("player_gems", 5);
            // A space and a hyphen can't stand in a column name, so the key goes up encoded, the
            // space as "_c__d_" and the hyphen as "_a__b_". On the device it keeps its own name.
            CloudPrefsWrapper.SetInt("hangar slot-1_score", 3);
            // A key the database cannot take as a column, or one off the store's column list, is left out rather than failing the row.
            CloudPrefsWrapper.SetInt("3rd.place", 1);
            CloudPrefsWrapper.SetInt("not_a_listed_key", 1);
            CloudPrefsWrapper.SetString(CloudPrefsKey.player_max_energy, "not a number");
            a.Sync();

            var row = m_devices.Row()!;
            Assert.Equal(CloudPrefsWrapper.ObjectId, row.ObjectId);
            Assert.Equal(1L, row["version"]);
            Assert.Equal("player-1", row["player_id"]);
            Assert.Equal(100L, row["player_coins"]);
            Assert.Equal(3L, row["hangar_c__d_slot_a__b_1_score"]);
            Assert.False(row.ContainsColumn("3rd.place"));
            Assert.False(row.ContainsColumn("not_a_listed_key"));
            Assert.False(row.ContainsColumn(CloudPrefsKey.player_max_energy));
            Assert.Contains(m_devices.Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("3rd.place", StringComparison.Ordinal));
            Assert.Equal(1, CloudPrefsWrapper.Version);
            Assert.False(CloudPrefsWrapper.LocalDataChanged);

            // Another client changes a column: an upload of one changed key leaves it alone.
            m_devices.WriteColumns(row.ObjectId!, ("player_coins", 999L));
            CloudPrefsWrapper.SetInt("player_gems", 6);
            a.Sync();
        }

        var updated = m_devices.Row()!;
        // The update sent the gems and the version but not the coins: those keep the 999 another
        // client wrote, although this device still holds 100.
        Assert.Equal((2L, 6L, 999L), ((long)updated["version"]!, (long)updated["player_gems"]!, (long)updated["player_coins"]!));
        Assert.Equal(2, Saves);

        // After a restart the list knows its row, its version and that nothing is left to send.
        using var again = m_devices.Launch("A");
        Assert.Equal(updated.ObjectId, CloudPrefsWrapper.ObjectId);
        Assert.Equal(2, CloudPrefsWrapper.Version);
        Assert.False(CloudPrefsWrapper.LocalDataChanged);
        // Writing the reserved keys is bookkeeping, not a change to upload.
        CloudPrefsWrapper.PlayerId = "player-1";
        CloudPrefsWrapper.Version = 2;
        Assert.False(CloudPrefsWrapper.LocalDataChanged);
    }

    [Fact]
    public void A_value_set_during_an_upload_stays_changed_and_goes_up_with_the_next_upload()
    {
        using var a = m_devices.Launch("A");
        CloudPrefsWrapper.SetInt("player_coins", 100);
        a.Sync();
        CloudPrefsWrapper.SetInt("player_coins", 150);
        // Holding the answer keeps the upload in flight, so the two values below are set between
        // its start and its end.
        m_devices.Cloud.HoldCompletions = true;
        var upload = a.Start(CloudPrefsWrapper.Current.SaveItemsToDB());
        a.RunUntil(() => m_devices.Cloud.Held.Count == 1, "the upload is in flight");

        CloudPrefsWrapper.SetInt("player_coins", 175);
        CloudPrefsWrapper.SetInt("player_gems", 3);
        // The flag still reads false, with two values set since the upload began; it turns true
        // only when the upload has ended.
        Assert.False(CloudPrefsWrapper.LocalDataChanged);
        m_devices.ReleaseHeld();
        a.RunUntil(() => upload.IsFinished, "the upload ended");

        // 150 is the value taken when the upload started. 175 came too late for it and must not be
        // marked as sent, or it would never reach the cloud.
        Assert.Equal(150L, m_devices.Row()!["player_coins"]);
        Assert.True(CloudPrefsWrapper.LocalDataChanged);
        Assert.False(CloudPrefsWrapper.Current.Items["player_coins"].Uploaded);
        a.Run(CloudPrefsWrapper.Current.SaveItemsToDB());
        var row = m_devices.Row()!;
        // Version 1 was the insert, 2 the held upload and 3 this one, which carries both late
        // values.
        Assert.Equal((3L, 175L, 3L), ((long)row["version"]!, (long)row["player_coins"]!, (long)row["player_gems"]!));
        Assert.False(CloudPrefsWrapper.LocalDataChanged);
    }

    [Fact]
    public void A_failed_upload_changes_nothing_and_the_next_one_sends_the_same_changes()
    {
        using var a = m_devices.Launch("A");
        CloudPrefsWrapper.SetInt("player_coins", 100);
        a.Sync();
        CloudPrefsWrapper.SetInt("player_coins", 130);
        // One fault is enough, since an upload doesn't repeat a save that failed this way; a fetch
        // has to fail three times.
        m_devices.Cloud.Enqueue(CloudRequestKind.Save, CloudFault.Fail());

        a.Run(CloudPrefsWrapper.Current.SaveItemsToDB());

        // The version is raised only by a save that succeeded, so the next upload sends 2 and not
        // 3.
        Assert.Equal(1, CloudPrefsWrapper.Version);
        Assert.True(CloudPrefsWrapper.LocalDataChanged);
        Assert.Equal(100L, m_devices.Row()!["player_coins"]);
        a.Run(CloudPrefsWrapper.Current.SaveItemsToDB());
        Assert.Equal((2L, 130L), ((long)m_devices.Row()!["version"]!, (long)m_devices.Row()!["player_coins"]!));
    }

    /// <summary>
    /// The code and column go into the injected answer, and leftOut tells whether the same upload
    /// drops the column and sends the rest. Three different codes with the sent column named give
    /// one result, and the first code without it gives the other, so the column decides and not the
    /// code.
    /// </summary>
    [Theory]
    // The answer names the column, whatever the reason and the wording.
    [InlineData(CloudErrorCode.OperationForbidden, "retired_event_D1_score", true)]
    [InlineData(CloudErrorCode.RequestLimitExceeded, "retired_event_D1_score", true)]
    [InlineData(CloudErrorCode.IncorrectType, "retired_event_D1_score", true)]
    // A refusal that names no column, or one the upload did not send, holds the whole row back.
    [InlineData(CloudErrorCode.OperationForbidden, null, false)]
    [InlineData(CloudErrorCode.OperationForbidden, "some_other_column", false)]
    public void A_column_the_cloud_refuses_is_left_out_and_the_rest_of_the_progress_goes_up_at_once(int code, string? column, bool leftOut)
    {
        using var a = m_devices.Launch("A");
        CloudPrefsWrapper.SetInt("player_coins", 100);
        a.Sync();
        // The score of an event the cloud no longer knows; the text quotes the key as the server's wording does.
        CloudPrefsWrapper.SetInt("retired_event_D1_score", 40);
        CloudPrefsWrapper.SetInt("player_coins", 130);
        // The text names the key in all five cases, the column argument only in the first three.
        // With null or another column nothing is left out, which shows that the text is not
        // searched for a key.
        m_devices.Cloud.Enqueue(CloudRequestKind.Save, CloudFault.Fail("Permission denied for add field on class CloudPrefs_Android: "
            + "retired_event_D1_score names retired_event_D1, no id the cloud knows.", code, column));

        a.Run(CloudPrefsWrapper.Current.SaveItemsToDB());

        var row = m_devices.Row()!;
        // (2, 130) after a single call means that the upload tried again by itself without the
        // refused column. (1, 100) is the row as the first sync left it.
        Assert.Equal(leftOut ? (2L, 130L) : (1L, 100L), ((long)row["version"]!, (long)row["player_coins"]!));
        Assert.False(row.ContainsColumn("retired_event_D1_score"));
        Assert.Equal(40, CloudPrefsWrapper.GetInt("retired_event_D1_score", 0));
        Assert.Equal(leftOut, m_devices.Logs.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.Contains("refuses the column retired_event_D1_score", StringComparison.Ordinal)));
        // The next upload sends what was held back, the refused key this run never again.
        a.Run(CloudPrefsWrapper.Current.SaveItemsToDB());
        row = m_devices.Row()!;
        Assert.Equal(130L, row["player_coins"]);
        // No fault is queued any more, so in the held-back cases the column now gets into the row.
        Assert.Equal(!leftOut, row.ContainsColumn("retired_event_D1_score"));
    }

    [Fact]
    public void An_insert_whose_answer_was_lost_lands_once_and_the_list_goes_on_in_that_row()
    {
        using var a = m_devices.Launch("A");
        CloudPrefsWrapper.SetInt("player_coins", 100);
        a.Sync();
        // Without a row and without a row id the next upload has to insert. The list is at version
        // 1, so the insert goes out as version 2.
        m_devices.DeleteRow(CloudPrefsWrapper.ObjectId);
        CloudPrefsWrapper.ObjectId = "";
        CloudPrefsWrapper.SetInt("player_coins", 110);
        // The row is written, yet the device is told of a failure and stays at version 1, one
        // behind the cloud.
        m_devices.Cloud.Enqueue(CloudRequestKind.Save, CloudFault.FailAfterApplying());

        a.Run(CloudPrefsWrapper.Current.SaveItemsToDB());
        CloudPrefsWrapper.SetInt("player_coins", 130);
        // The landed row is newer than the list: nothing goes up until the list has seen it.
        a.Run(CloudPrefsWrapper.Current.SaveItemsToDB());
        var landed = m_devices.Row()!;
        // Still 110, so the second upload sent nothing; a blind insert here would have made a
        // second row for the same player.
        Assert.Equal(110L, landed["player_coins"]);
        a.Sync();

        var rows = m_devices.Rows();
        Assert.Equal(landed.ObjectId, Assert.Single(rows).ObjectId);
        Assert.Equal(landed.ObjectId, CloudPrefsWrapper.ObjectId);
        // Merging keeps the larger number, 130 over the landed 110, and the same sync sends it up.
        Assert.Equal(130L, rows[0]["player_coins"]);
    }

    [Fact]
    public void An_insert_refused_because_the_player_has_a_row_goes_on_in_that_row()
    {
        using var a = m_devices.Launch("A");
        CloudPrefsWrapper.SetInt("player_coins", 100);
        a.Sync();
        // Kept for the comparison at the end: the row stays in the cloud, only the list forgets
        // its id.
        string kept = CloudPrefsWrapper.ObjectId;
        // A list that lost its row id inserts; the cloud's unique key of the player's row refuses it.
        CloudPrefsWrapper.ObjectId = "";
        CloudPrefsWrapper.SetInt("player_coins", 130);
        m_devices.Cloud.Enqueue(CloudRequestKind.Save, CloudFault.Fail("A duplicate value for a field with unique values was provided",
            CloudErrorCode.DuplicateValue));

        // Two uploads, because the refusal may use up the first one. By the end of the second the
        // list must have found the row and written to it.
        a.Run(CloudPrefsWrapper.Current.SaveItemsToDB());
        a.Run(CloudPrefsWrapper.Current.SaveItemsToDB());

        Assert.Equal(kept, CloudPrefsWrapper.ObjectId);
        var row = Assert.Single(m_devices.Rows());
        Assert.Equal((kept, 130L), (row.ObjectId, (long)row["player_coins"]!));
    }

    [Fact]
    public void When_the_row_is_gone_the_whole_list_goes_up_as_a_new_row_instead_of_failing_for_ever()
    {
        string oldRow;
        using (var a = m_devices.Launch("A"))
        {
            CloudPrefsWrapper.SetInt("player_coins", 100);
            CloudPrefsWrapper.SetInt("player_gems", 5);
            a.Sync();
            oldRow = CloudPrefsWrapper.ObjectId;
        }
        m_devices.DeleteRow(oldRow);

        using var again = m_devices.Launch("A");
        CloudPrefsWrapper.SetInt("player_coins", 130);
        // This sync can't update a row that is gone and leaves the changes marked as not sent; the
        // next one inserts the whole list.
        again.Sync();
        Assert.True(CloudPrefsWrapper.LocalDataChanged);
        again.Sync();

        // The new row holds every key, those that did not change since the old row included.
        var row = m_devices.Row()!;
        Assert.NotEqual(oldRow, row.ObjectId);
        Assert.Equal(row.ObjectId, CloudPrefsWrapper.ObjectId);
        // The version goes on from the list's 1 to 2 and doesn't start again with the new row.
        Assert.Equal((2L, 130L, 5L), ((long)row["version"]!, (long)row["player_coins"]!, (long)row["player_gems"]!));
        Assert.False(CloudPrefsWrapper.LocalDataChanged);
    }

    [Fact]
    public void A_list_without_a_player_id_sends_nothing_and_ends_its_upload_a_frame_later()
    {
        using var a = m_devices.Launch("A");
        CloudPrefsWrapper.SetInt("player_coins", 100);
        // There has been no sync, so the list has no player id to write a row for. The upload is
        // started by hand, to look at its state before the next frame.
        var upload = a.Start(CloudPrefsWrapper.Current.SaveItemsToDB());
        Assert.True(CloudPrefsWrapper.Uploading);
        a.Host.RunFrame();

        Assert.True(upload.IsFinished);
        // The early end has to clear the flag as well, or the store would look busy for ever.
        Assert.False(CloudPrefsWrapper.Uploading);
        Assert.Equal(0, Saves);
    }

    [Fact]
    public void Device_B_with_an_older_version_downloads_the_row_merges_by_value_type_and_writes_the_next_version_into_that_row()
    {
        string rowId;
        // Device A leaves version 2 in the cloud: the first sync inserts the row, the second
        // raises coins from 80 to 81. B has not synced yet and holds other values for some of the
        // same keys.
        using (var a = m_devices.Launch("A"))
        {
            CloudPrefsWrapper.SetInt("player_gems", 80);
            CloudPrefsWrapper.SetInt("player_coins", 80);
            CloudPrefsWrapper.SetString("PPT_CORSAIR_prefered_skin", "");
            CloudPrefsWrapper.SetString("last_played_event_id_150", "xyz");
            CloudPrefsWrapper.SetFloat("s_max_distance_survival", 30.5f);
            CloudPrefsWrapper.SetInt(Frontier, 310);
            CloudPrefsWrapper.SetInt("from-a only_score", 7);
            CloudPrefsWrapper.SetInt("season_2015_points", 11);
            a.Sync();
            CloudPrefsWrapper.SetInt("player_coins", 81);
            a.Sync();
            rowId = CloudPrefsWrapper.ObjectId;
        }
        Assert.Equal(2L, m_devices.Row()!["version"]);

        using var b = m_devices.Launch("B");
        // Has to be set before the sync: without a mission order the merge leaves the frontier as
        // it is.
        CloudPrefsWrapper.GetMissionPartIxFromEncodedId += OrderOf;
        int reloads = 0;
        CloudPrefsWrapper.CloudDataReloaded += () => reloads++;
        CloudPrefsWrapper.SetInt("player_gems", 50);
        CloudPrefsWrapper.SetInt("player_coins", 90);
        CloudPrefsWrapper.SetString("PPT_CORSAIR_prefered_skin", "abc");
        CloudPrefsWrapper.SetString("last_played_event_id_150", "abc");
        CloudPrefsWrapper.SetFloat("s_max_distance_survival", 10f);
        CloudPrefsWrapper.SetInt(Frontier, 220);
        int readsBefore = Reads;

        Assert.True(b.Sync());

        // One read for the version and one for the whole row, since the cloud is ahead of B.
        Assert.Equal(2, Reads - readsBefore);
        Assert.Equal(1, reloads);
        // Of two numbers the larger stays, whichever side it comes from: gems 80 from the cloud
        // over 50, coins 90 from the device over 81.
        Assert.Equal(80, CloudPrefsWrapper.GetInt("player_gems"));
        Assert.Equal(90, CloudPrefsWrapper.GetInt("player_coins"));
        Assert.Equal("abc", CloudPrefsWrapper.GetString("PPT_CORSAIR_prefered_skin"));
        Assert.Equal("xyz", CloudPrefsWrapper.GetString("last_played_event_id_150"));
        Assert.Equal(30.5f, CloudPrefsWrapper.GetFloat("s_max_distance_survival"));
        // OrderOf gives 310 the place 2 and 220 the place 1, so the cloud's mission is the later
        // one.
        Assert.Equal(310, CloudPrefsWrapper.GetInt(Frontier));
        Assert.Equal(7, CloudPrefsWrapper.GetInt("from-a only_score"));
        Assert.False(CloudPrefsWrapper.HasKey("season_2015_points"));
        Assert.Equal(rowId, CloudPrefsWrapper.ObjectId);
        // The merge took over the cloud's version 2 and the upload of the same sync made it 3.
        Assert.Equal(3, CloudPrefsWrapper.Version);
        Assert.True(CloudPrefsWrapper.LocalDataDownloaded);

        // The merged state went up whole into A's row, as version 3.
        var row = m_devices.Row()!;
        Assert.Equal(rowId, row.ObjectId);
        Assert.Equal((3L, 90L, "abc"), ((long)row["version"]!, (long)row["player_coins"]!, (string)row["PPT_CORSAIR_prefered_skin"]!));
        Assert.False(CloudPrefsWrapper.LocalDataChanged);
    }

    /// <summary>
    /// The server's frontier is 310, at place 2. A local 320, at place 3, stays; a local 210, at
    /// place 0, gives way to 310.
    /// </summary>
    [Theory]
    [InlineData(320, 320)]
    [InlineData(210, 310)]
    public void The_unlock_frontier_keeps_the_later_mission_part_and_stays_without_a_mission_table(int local, int merged)
    {
        // A list built by hand takes the part of a downloaded row, so the merge is tested without
        // a request.
        var server = new CloudList(tempList: true);
        server.Items[Frontier] = new CloudItem(Frontier, typeof(long), 310L) { Downloaded = true, Uploaded = true };
        server.Items["medal_japan"] = new CloudItem("medal_japan", typeof(bool), true) { Downloaded = true, Uploaded = true };
        server.Items["objectId"] = new CloudItem("objectId", typeof(string), "row-of-another-device") { Downloaded = true, Uploaded = true };
        using var b = m_devices.Launch("B");
        CloudPrefsWrapper.SetInt(Frontier, local);
        CloudPrefsWrapper.SetBool("medal_japan", false);
        CloudPrefsWrapper.ObjectId = "own-row";
        CloudPrefsWrapper.Uploaded = true;

        CloudPrefsWrapper.MergeData(server);
        // No mission order is set yet, so even the earlier 210 stays.
        Assert.Equal(local, CloudPrefsWrapper.GetInt(Frontier));

        CloudPrefsWrapper.GetMissionPartIxFromEncodedId += OrderOf;
        // Marks the whole list as sent again, so that a key found unsent below was marked by this
        // merge.
        CloudPrefsWrapper.Uploaded = true;
        CloudPrefsWrapper.MergeData(server);
        Assert.Equal(merged, CloudPrefsWrapper.GetInt(Frontier));
        Assert.True(CloudPrefsWrapper.GetBool("medal_japan"));
        // A merged key goes up with the next upload even when its value stayed; the list keeps its own row.
        Assert.False(CloudPrefsWrapper.Current.Items[Frontier].Uploaded);
        // The server list brings another device's objectId; taking it over would send later
        // uploads into the wrong row.
        Assert.Equal("own-row", CloudPrefsWrapper.ObjectId);
    }

    [Fact]
    public void At_the_same_version_nothing_is_downloaded_and_the_list_is_marked_downloaded()
    {
        using (var a = m_devices.Launch("A"))
        {
            CloudPrefsWrapper.SetInt("player_coins", 100);
            a.Sync();
        }
        using var again = m_devices.Launch("A");
        int readsBefore = Reads;
        // Null until the callback runs, so the check below also fails if it was never called.
        bool? changed = null;

        CloudPrefsWrapper.LoadItemsFromDevice(false);
        Assert.False(CloudPrefsWrapper.LocalDataDownloaded);
        again.WaitForProbe();
        again.Run(CloudPrefsWrapper.DownloadCloudDataCR(c => changed = c));

        Assert.False(changed);
        // Only the version was read; an equal one ends the download before the row is fetched.
        Assert.Equal(1, Reads - readsBefore);
        Assert.True(CloudPrefsWrapper.LocalDataDownloaded);
    }

    /// <summary>
    /// passingReads counts from 3: 3 lets no read through and 4 lets one through, which moves the
    /// faults from the version fetch to the row fetch. The text in failing is only the message of
    /// the later sync's assertion.
    /// </summary>
    [Theory]
    [InlineData(3, "the version fetch")]
    [InlineData(4, "the row fetch")]
    public void A_failed_fetch_leaves_the_list_not_downloaded_and_nothing_is_uploaded_until_a_fetch_succeeds(int passingReads, string failing)
    {
        using (var a = m_devices.Launch("A"))
        {
            CloudPrefsWrapper.SetInt("player_coins", 100);
            a.Sync();
            CloudPrefsWrapper.SetInt("player_coins", 120);
            a.Sync();
        }
        using (var b = m_devices.Launch("B"))
        {
            CloudPrefsWrapper.SetInt("player_coins", 10);
            Assert.True(b.Sync());
            Assert.Equal(3, CloudPrefsWrapper.Version);
        }
        using var again = m_devices.Launch("B");
        CloudPrefsWrapper.SetInt("player_coins", 5);
        // The version fetch is the first read; the row fetch the first read after a passing one.
        for (int n = 3; n < passingReads; n++)
            m_devices.Cloud.Enqueue(CloudRequestKind.GetFirst, CloudFault.Pass);
        // A fetch is tried three times before it gives up, so all three tries have to fail.
        for (int n = 0; n < 3; n++)
            m_devices.Cloud.Enqueue(CloudRequestKind.GetFirst, CloudFault.Fail());
        // The cloud moves on to version 7 while B is at 3, so an upload now would overwrite newer
        // progress.
        m_devices.WriteColumns(m_devices.Row()!.ObjectId!, ("version", 7L), ("player_coins", 500L));
        int savesBefore = Saves;

        Assert.False(again.Sync());
        Assert.False(CloudPrefsWrapper.LocalDataDownloaded);
        again.Run(CloudPrefsWrapper.Current.SaveItemsToDB());
        // Neither the failed sync nor the upload called directly has sent a save.
        Assert.Equal(savesBefore, Saves);
        Assert.Equal((7L, 500L), ((long)m_devices.Row()!["version"]!, (long)m_devices.Row()!["player_coins"]!));
        Assert.Contains(m_devices.Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be fetched", StringComparison.Ordinal));

        // Once a fetch succeeds, the newer row is merged and the next version goes up.
        Assert.True(again.Sync(), failing);
        var row = m_devices.Row()!;
        // Version 7 + 1, and the cloud's 500 coins, since the device's 5 is smaller.
        Assert.Equal((8L, 500L), ((long)row["version"]!, (long)row["player_coins"]!));
    }

    [Fact]
    public void After_a_failed_fetch_the_upload_checks_the_cloud_version_itself_and_goes_up_over_a_row_that_is_not_newer()
    {
        using (var a = m_devices.Launch("A"))
        {
            CloudPrefsWrapper.SetInt("player_coins", 100);
            a.Sync();
        }
        using var again = m_devices.Launch("A");
        CloudPrefsWrapper.SetInt("player_coins", 130);
        for (int n = 0; n < 3; n++)
            m_devices.Cloud.Enqueue(CloudRequestKind.GetFirst, CloudFault.Fail());
        int readsBefore = Reads;

        // The download's fetch fails; the cloud answers again by the time the same synchronisation uploads.
        Assert.False(again.Sync());

        // Three failed tries of the download, then one version check by the upload, which got its
        // answer.
        Assert.Equal(4, Reads - readsBefore);
        Assert.Equal((2L, 130L), ((long)m_devices.Row()!["version"]!, (long)m_devices.Row()!["player_coins"]!));
        // The upload's own check found version 1 on both sides, and that counts as downloaded too.
        Assert.True(CloudPrefsWrapper.LocalDataDownloaded);
        Assert.False(CloudPrefsWrapper.LocalDataChanged);
    }

    [Fact]
    public void Values_a_run_wrote_on_the_device_before_it_was_killed_go_up_with_the_next_runs_synchronisation()
    {
        using (var a = m_devices.Launch("A"))
        {
            CloudPrefsWrapper.SetInt("player_coins", 295);
            a.Sync();
        }
        // The mission's end writes the device copy; the run is killed before its upload starts.
        using (var killed = m_devices.Launch("A"))
        {
            CloudPrefsWrapper.LoadItemsFromDevice(false);
            CloudPrefsWrapper.SetInt("player_coins", 360);
            CloudPrefsWrapper.SaveItemsOnDevice();
        }
        Assert.Equal((1L, 295L), ((long)m_devices.Row()!["version"]!, (long)m_devices.Row()!["player_coins"]!));

        using (var next = m_devices.Launch("A"))
        {
            // Same version on the device and in the cloud, other coins: the device's are marked not uploaded.
            CloudPrefsWrapper.LoadItemsFromDevice(false);
            Assert.Equal(1, CloudPrefsWrapper.Version);
            // The sent mark is stored on the device for the key, which lets the next run find
            // unsent coins behind an equal version number.
            Assert.False(CloudPrefsWrapper.Current.Items["player_coins"].Uploaded);

            // False speaks of the download, which changed nothing; the upload of the same sync
            // still went through, as the next check shows.
            Assert.False(next.Sync());

            Assert.Equal((2L, 360L), ((long)m_devices.Row()!["version"]!, (long)m_devices.Row()!["player_coins"]!));
            Assert.False(CloudPrefsWrapper.LocalDataChanged);
        }
        using var b = m_devices.Launch("B");
        Assert.True(b.Sync());
        Assert.Equal(360, CloudPrefsWrapper.GetInt("player_coins"));
    }

    [Fact]
    public void Values_set_while_offline_are_kept_and_uploaded_when_the_connection_returns()
    {
        using (var a = m_devices.Launch("A"))
        {
            CloudPrefsWrapper.SetInt("player_coins", 100);
            a.Sync();
        }
        using (var offline = m_devices.Launch("A", online: false))
        {
            CloudPrefsWrapper.SetInt("player_coins", 140);
            CloudPrefsWrapper.SetInt("medal_berlin_flags", 1);
            Assert.False(offline.Sync());
            Assert.False(CloudPrefsWrapper.LocalDataDownloaded);
            Assert.True(CloudPrefsWrapper.LocalDataChanged);
        }
        Assert.Equal(100L, m_devices.Row()!["player_coins"]);

        // Starts offline again, so the values have to survive a second restart before they are
        // sent.
        using var later = m_devices.Launch("A", online: false);
        Assert.False(later.Sync());
        later.Reconnect();
        // The social object asks for a fresh check against the cloud on reconnection.
        CloudPrefsWrapper.Downloaded = false;
        later.Sync();

        var row = m_devices.Row()!;
        // Both offline values go up in one update, so the version is 2 however many runs they
        // waited.
        Assert.Equal((2L, 140L, 1L), ((long)row["version"]!, (long)row["player_coins"]!, (long)row["medal_berlin_flags"]!));
        Assert.False(CloudPrefsWrapper.LocalDataChanged);
    }

    [Fact]
    public void ReplaceData_adopts_a_whole_list_on_the_device_and_announces_it_once()
    {
        // Leaves a stored list on the device, with entries that the replacement has to remove.
        using (m_devices.Launch("B"))
        {
            CloudPrefsWrapper.SetInt("player_coins", 90);
            CloudPrefsWrapper.SetInt("player_gems", 4);
            CloudPrefsWrapper.SaveItemsOnDevice();
        }
        using (var b = m_devices.Launch("B"))
        {
            int reloads = 0;
            CloudPrefsWrapper.CloudDataReloaded += () => reloads++;
            var chosen = new CloudList(tempList: true);
            // The player id is kept as an ordinary item, which is why player_id is among the keys
            // after the restart.
            chosen.PlayerId = "player-2";
            chosen.Items["player_gems"] = new CloudItem("player_gems", typeof(long), 30L) { Downloaded = true, Uploaded = true };
            // A key new to the replaced list, whose index the store had not written yet: that index is
            // not saved over the chosen list's.
            CloudPrefsWrapper.SetInt("player_stars", 3);

            CloudPrefsWrapper.ReplaceData(chosen);

            Assert.Equal(1, reloads);
            // The list itself is adopted, not a copy, and from here on it saves itself on the
            // device, so a change to chosen is a change to the store.
            Assert.Same(chosen, CloudPrefsWrapper.Current);
            Assert.True(chosen.LoadedFromDevice && chosen.AutoSaveOnDevice);
            // No SaveItemsOnDevice follows: the 31 read after the restart got there through
            // AutoSaveOnDevice.
            CloudPrefsWrapper.SetInt("player_gems", 31);
        }

        using var again = m_devices.Launch("B");
        CloudPrefsWrapper.LoadItemsFromDevice(false);
        Assert.Equal(["player_gems", "player_id"], CloudPrefsWrapper.Current.Items.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("player-2", CloudPrefsWrapper.PlayerId);
        Assert.Equal(31, CloudPrefsWrapper.GetInt("player_gems"));
        // The value and its sent mark are separate entries, and both must go, or parts of the
        // replaced list would stay on the device.
        Assert.False(again.Secure.HasKey("cloudItem_player_coins"));
        Assert.False(again.Secure.HasKey("cloudItem_player_coins_uploaded"));
        Assert.False(again.Secure.HasKey("cloudItem_player_stars"));

        // An empty list replaces the key index too.
        CloudPrefsWrapper.ReplaceData(new CloudList(tempList: true));
        // Closed by hand so that the next launch finds the run ended; the using declaration would
        // do it only at the end of the test. Dispose is then called a second time and has to bear
        // it.
        again.Dispose();
        using var last = m_devices.Launch("B");
        Assert.False(CloudPrefsWrapper.HasKey("player_gems"));
        Assert.Empty(CloudPrefsWrapper.Current.Items);
    }

    [Fact]
    public void SerializeAsStringList_gives_every_key_with_its_text_form()
    {
        var list = new CloudList(tempList: true);
        list.SetInt("b", 2);
        list.SetBool("a", true);
        list.Items["n"] = new CloudItem("n", typeof(string), null);

        // Keys come out sorted, though b was set before a. A null value is written as the words
        // "value == null", so its key is not dropped.
        Assert.Equal("{\"a\":\"True\",\"b\":\"2\",\"n\":\"value == null\"}", CloudPrefsWrapper.SerializeAsStringList(list));
        // Null is taken as nothing to merge and reports no change.
        Assert.False(CloudPrefsWrapper.MergeData(null));
    }
}
