/*
 * Checks the score store and the cloud adapter against a database wrapped in FaultyCloudDatabase,
 * which counts requests, holds back answers and injects failures. A test usually signs a player
 * in, seeds rows past the wrapper, runs one of the store's routines and compares the items on the
 * device with the rows read back. The first use of Cloud builds the database, the probe and the
 * routine host, so helpers that need one of these touch that property first. Routines advance only
 * while frames are stepped. The subclasses supply the database, and so run the inherited cases
 * once embedded and once on a server.
 */
using System.Collections;
using System.Diagnostics;
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// The score store with its cloud rows: the download and merge, the paced upload, a row deleted
/// elsewhere, and the adapter's fetch of a player's scores with the player record. On the embedded
/// database always, and on the object database server when CLOUD_SERVER_URL and CLOUD_APP_ID name
/// one (CI starts one), skipped otherwise. Every test owns its player rows, so tests never see each
/// other's scores on a shared server. The device clock runs at real time, as the server's does.
/// </summary>
public abstract class ScoreCloudTests : GameTest
{
    /// <summary>
    /// Limits a single wait in real time, not a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly ProbeServer m_probe = new();
    /// <summary>
    /// This field, m_inner and m_routines are filled together by the first use of Cloud, and are
    /// null until then.
    /// </summary>
    private FaultyCloudDatabase? m_faulty;
    private ICloudDatabase? m_inner;
    private RoutineHost? m_routines;

    /// <summary>
    /// Called at the first use of Cloud within a test, not at construction, so an implementation
    /// can still skip the test from here. The subclass keeps the database and disposes it.
    /// </summary>
    protected abstract ICloudDatabase OpenDatabase();

    public override void Dispose()
    {
        base.Dispose();
        m_probe.Dispose();
    }

    /// <summary>The cloud as the game sees it; opening it also starts the connection probe.</summary>
    protected FaultyCloudDatabase Cloud
    {
        get
        {
            if (m_faulty is null)
            {
                m_inner = OpenDatabase();
                m_faulty = new FaultyCloudDatabase(m_inner);
                // The game's database and the probe address are set before the checker component
                // is added, because that component starts the probing and must not find the
                // settings of an earlier test.
                CloudClient.Database = m_faulty;
                ConnectionCheckerSettings.ProbeTimeLimitSeconds = 300f;
                m_probe.Answers("/probe", 35);
                ConnectionChecker.pingAddresses = [m_probe.Url("/probe")];
                new SceneObject("connection").AddComponent<ConnectionChecker>();
                m_routines = new SceneObject("routines").AddComponent<RoutineHost>();
            }
            return m_faulty;
        }
    }


    /// <summary>
    /// Keeps 12 hex digits of a new GUID, as in "player-3f9c0a7be214", so rows of different tests
    /// and runs stay apart on a shared server.
    /// </summary>
    private protected static string Unique(string name) => name + "-" + Guid.NewGuid().ToString("N")[..12];

    private ApplicationModule App => Host.RequireModule<ApplicationModule>();

    /// <summary>
    /// Runs frames until the condition holds. Settled, each frame also waits for its cloud requests, so a
    /// routine takes the same frames (and the same frame time) on any machine.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what, bool settled = false)
    {
        // One clock covers the frames and the waits for answers. A condition that holds already
        // returns without running a frame.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting until " + what);
            Host.RunFrame();
            while (settled && (CloudDBAdapter.OperationsInFlight > 0 || ConnectionChecker.ProbeAwaitingAnswer))
            {
                // The inner loop runs no frames, so an answer that never comes would hang it
                // without this check.
                Assert.True(clock.Elapsed < Patience, "timed out waiting for the cloud's answers until " + what);
                Thread.Sleep(1);
            }
            // Without settling, frames go on while requests are open, and this pause only gives
            // the answering threads some time.
            if (!settled)
                Thread.Sleep(1);
        }
    }

    private Routine Start(IEnumerator routine)
    {
        // Read for its side effect: the getter creates the routine host used on the next line.
        _ = Cloud;
        return m_routines!.StartRoutine(routine);
    }

    private protected void Run(IEnumerator routine, bool settled = false)
    {
        var running = Start(routine);
        RunUntil(() => running.IsFinished, "the routine ended", settled);
    }

    /// <summary>
    /// Tells that a probe has ended, not that it reached anything; the offline test waits for it as
    /// well.
    /// </summary>
    private void WaitForProbe() => RunUntil(() => ConnectionChecker.FirstTimeChecked, "the first probe ended");

    /// <summary>Writes a row straight to the database, past the request counts of <see cref="Cloud"/>.</summary>
    private CloudRow Save(CloudRow row)
    {
        // The direct save also leaves queued faults for the game's own requests. The row handed in
        // is the one returned, and callers read its ObjectId and CreatedAt after the save.
        _ = Cloud;
        var saved = m_inner!.SaveAsync(row).GetAwaiter().GetResult();
        Assert.True(saved.IsSuccess, saved.ToString());
        return row;
    }

    /// <summary>A "PlayerInfo_Android" row, as the player record's upload writes it.</summary>
    private protected CloudRow PlayerRow(string gcId, string name = "Ace", double photoVersion = 1)
    {
        var row = new CloudRow(DBTableName.PlayerInfo);
        row["player_id"] = Unique("player");
        row["player_name"] = name;
        row["player_xp"] = 3.5f;
        row["photo_version"] = photoVersion;
        row["gp_id"] = gcId;
        // m_inner is null until Cloud has been used, and the link below needs it.
        _ = Cloud;
        GameServicesLink.Link(m_inner!, gcId);
        return Save(row);
    }

    /// <summary>A score row of the owner; a value of null leaves the column out.</summary>
    private protected CloudRow ScoreRow(CloudRow? owner, object? type, object? value, string? eventId = null)
    {
        // Type and value are plain objects so that a test can store what the game would not write,
        // such as 12.5 or the type "events". A null owner gives a row that belongs to no player.
        var row = new CloudRow(DBTableName.GameScore);
        if (owner is not null)
            row["playerInfo"] = owner.ToPointer();
        if (type is not null)
            row["score_type"] = type;
        if (value is not null)
            row["score_value"] = value;
        if (eventId is not null)
            row["event_id"] = eventId;
        return Save(row);
    }

    private List<CloudRow> RowsOf(CloudRow owner)
    {
        // This read goes through the wrapper, so it counts as a GetAll request and would use up a
        // queued GetAll fault. Counts of Save requests are not affected.
        var rows = Cloud.GetAllAsync(new CloudQuery(DBTableName.GameScore).WhereEqualTo("playerInfo", owner.ToPointer())).GetAwaiter().GetResult();
        Assert.True(rows.IsSuccess, rows.ToString());
        return rows.Value!.ToList();
    }

    /// <summary>
    /// Fails on two matching rows as well as on none, so each use also proves that no duplicate was
    /// inserted.
    /// </summary>
    private CloudRow RowOf(CloudRow owner, string column, string value) =>
        Assert.Single(RowsOf(owner), r => Equals(r[column], value));

    /// <summary>The local player with a row in the cloud; the score store owns no row yet.</summary>
    private protected CloudRow SignIn()
    {
        var owner = PlayerRow(Unique("g"));
        // ObjectId is what score rows point to as their owner. A player with only an ID cannot
        // upload, as a test below shows.
        GlobalEx.player = new SocialPlayerInfo { ID = (string)owner["player_id"]!, ObjectId = owner.ObjectId! };
        return owner;
    }

    private protected static ScoreItem Item(string key) => ScorePrefs.Current.Items[key];

    [SkippableFact]
    public void The_download_takes_the_players_live_rows_and_keeps_the_higher_of_device_and_cloud()
    {
        var me = SignIn();
        var someoneElse = PlayerRow(Unique("g"));
        // Saved first, because the cut-off is computed from its creation time.
        var expired = ScoreRow(me, "Events", 5000, "gone");
        // Rows created after the cut-off that the device clock puts just after the first row.
        Thread.Sleep(1500);
        // The cloud's 500 lies below the device's 600 and its 40 for Survival above the device's
        // 10, so the merge is seen to go both ways.
        var campaign = ScoreRow(me, "Campaign", 500);
        var survival = ScoreRow(me, "Survival", 40L);
        var ev1 = ScoreRow(me, "Events", 120, "ev1");
        var olderStatic = ScoreRow(me, "Static", 7, "st1");
        // None of the rows from here on may give a score: two have types the store does not take,
        // one has no value, one is an event without an id and two belong to another player.
        ScoreRow(me, "Level", 9, "lv");
        ScoreRow(me, "Weekly", 9, "wk");
        ScoreRow(me, "Static", null, "bad");
        ScoreRow(me, "Events", 3);
        ScoreRow(someoneElse, "Events", 999, "ev1");
        ScoreRow(someoneElse, "Static", 1, "theirs");
        // The cut-off half a second after the first row: the probe is done, the clock goes on with the
        // frames only and the download takes the same frames on any machine, so its query has it there.
        WaitForProbe();
        var clock = Host.RequireModule<PlatformModule>().Clock;
        clock.Configure(new DeviceClockSettings { StartUtc = DateTime.UtcNow });
        // The cut-off is the device time less the lifetime in days, so this puts it half a second
        // after the first row. The other rows came at least 1.5 seconds after that row, which
        // leaves about a second for the frames of the download.
        clock.SetUtcNow(expired.CreatedAt!.Value.AddDays(ScorePrefs.event_scores_lifetime).AddSeconds(0.5));

        ScorePrefs.SetInt("Campaign", ScoreTypes.Campaign, 600);
        ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 10);
        ScorePrefs.SetInt("local", ScoreTypes.Static, 1);
        ScorePrefs.SetInt("stale", ScoreTypes.Events, 1);
        // An event score held only on the device, one day past its lifetime. The download drops
        // it, while "local", a Static score the cloud does not know either, stays.
        Item("stale").CreatedAt = InternetTime.UTCNow.AddDays(-ScorePrefs.event_scores_lifetime - 1);
        ScorePrefs.Downloaded = false;
        bool called = false;
        Run(ScorePrefs.DownloadScoreDataCR(() => called = true), settled: true);

        Assert.True(called);
        Assert.Equal(["Campaign", "Survival", "ev1", "local", "st1"], ScorePrefs.GetAllKeys().Order(StringComparer.Ordinal));
        // The device's 600 wins over 500 and so still has to go up, whereas Survival below takes
        // the cloud's 40 and counts as uploaded.
        Assert.Equal((600, false), (ScorePrefs.GetInt("Campaign"), Item("Campaign").Uploaded));
        // The local score stays, and its upload will rewrite the player's row rather than add one.
        Assert.Equal(campaign.ObjectId, Item("Campaign").ObjectId);
        Assert.Equal((40, survival.ObjectId, true), (ScorePrefs.GetInt("Survival"), Item("Survival").ObjectId, Item("Survival").Uploaded));
        Assert.Equal((120, ev1.ObjectId, ScoreTypes.Events, ev1.CreatedAt), (ScorePrefs.GetInt("ev1"), Item("ev1").ObjectId, Item("ev1").score_type, (DateTime?)Item("ev1").CreatedAt));
        Assert.Equal((7, olderStatic.ObjectId, ScoreTypes.Static), (ScorePrefs.GetInt("st1"), Item("st1").ObjectId, Item("st1").score_type));
        Assert.True(ScorePrefs.LocalDataDownloaded);
        Assert.True(ScorePrefs.LocalDataSaved);
        Assert.Equal(me.ObjectId, ScorePrefs.PlayerObjectId);
        Assert.Empty(ScorePrefs.DbList.Items);
        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("score row could not be read", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Offline_or_after_a_failed_read_the_download_changes_no_score()
    {
        SignIn();
        _ = Cloud;
        ScorePrefs.SetInt("kept", ScoreTypes.Static, 5);
        ScorePrefs.Downloaded = false;
        App.InternetReachability = NetworkReachability.NotReachable;
        WaitForProbe();
        bool called = false;
        // Started without waiting for its end, because the test demands that it ends within the
        // two frames below.
        var offline = Start(ScorePrefs.DownloadScoreDataCR(() => called = true));
        Host.RunFrame();
        Host.RunFrame();
        Assert.True(called && offline.IsFinished);
        Assert.Equal(0, Cloud.CountRequests(CloudRequestKind.GetAll));
        // The flag stays down when the device is offline, so the scores do not count as
        // downloaded.
        Assert.False(ScorePrefs.LocalDataDownloaded);

        App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        ConnectionChecker.Instance!.CheckConnection();
        RunUntil(() => ConnectionChecker.Connected, "the probe connected");
        // The download tries its read three times, so three faults make the whole of it fail; a
        // fourth request would succeed and show in the count below.
        for (int i = 0; i < 3; i++)
            Cloud.Enqueue(CloudRequestKind.GetAll, CloudFault.Fail());
        Run(ScorePrefs.DownloadScoreDataCR(null));
        Assert.Equal(3, Cloud.CountRequests(CloudRequestKind.GetAll));
        Assert.Equal(5, ScorePrefs.GetInt("kept"));
        // Unlike in the offline case, the flag is up once the attempts have been used.
        Assert.True(ScorePrefs.LocalDataDownloaded);
    }

    [SkippableFact]
    public void An_upload_writes_each_row_as_its_table_says_inserting_first_and_updating_after()
    {
        var me = SignIn();
        _ = Cloud;
        // The item keyed "Campaign" uploads as "Campaign" whatever its type field says.
        ScorePrefs.SetInt("Campaign", ScoreTypes.Events, 70);
        ScorePrefs.SetInt("Survival", ScoreTypes.Survival, 12);
        ScorePrefs.SetInt("ev 9", ScoreTypes.Events, 3);
        ScorePrefs.SetInt("mission 4", ScoreTypes.Static, 8);
        Assert.True(ScorePrefs.LocalDataChanged);
        // Lower bound for the creation time that the upload gives the event item.
        var before = InternetTime.UTCNow;

        Run(ScorePrefs.SaveItemsToDB());

        Assert.False(ScorePrefs.LocalDataChanged);
        Assert.Equal(me.ObjectId, ScorePrefs.PlayerObjectId);
        // Campaign and Survival rows are known by their type alone and have no event_id. Events
        // and Static rows carry the item's key there, so many of them can share a type.
        var campaign = RowOf(me, "score_type", "Campaign");
        Assert.False(campaign.ContainsColumn("event_id"));
        Assert.Equal(70L, campaign["score_value"]);
        Assert.False(RowOf(me, "score_type", "Survival").ContainsColumn("event_id"));
        var ev = RowOf(me, "event_id", "ev 9");
        Assert.Equal(("Events", 3L), (ev["score_type"], ev["score_value"]));
        Assert.Equal("Static", RowOf(me, "event_id", "mission 4")["score_type"]);
        Assert.Equal(ev.ObjectId, Item("ev 9").ObjectId);
        Assert.InRange(Item("ev 9").CreatedAt, before, InternetTime.UTCNow);
        // The event item received a creation time from its upload, but this Static one keeps the
        // default.
        Assert.Equal(DateTime.MinValue, Item("mission 4").CreatedAt);
        Assert.All(ScorePrefs.Current.Items.Values, i => Assert.True(i.Downloaded && i.Uploaded && !i.Saved));

        ScorePrefs.SetInt("ev 9", ScoreTypes.Events, 4);
        Run(ScorePrefs.SaveItemsToDB());
        Assert.Equal(ev.ObjectId, Item("ev 9").ObjectId);
        Assert.Equal(4L, RowOf(me, "event_id", "ev 9")["score_value"]);
        Assert.Equal(4, RowsOf(me).Count);
        // Four inserts and one update make five. The second pass sends only the changed item and
        // leaves the other three alone.
        Assert.Equal(5, Cloud.CountRequests(CloudRequestKind.Save));
    }

    [SkippableFact]
    public void A_score_whose_row_the_cloud_holds_already_goes_up_in_that_row()
    {
        var me = SignIn();
        // An insert whose answer was lost landed: the device holds the score without the row's id.
        var landed = ScoreRow(me, "Events", 40, "ev");
        ScorePrefs.SetInt("ev", ScoreTypes.Events, 55);
        // Queued so that the insert is refused in the same way on either database, whether or not
        // it enforces the unique key itself.
        Cloud.Enqueue(CloudRequestKind.Save, CloudFault.Fail("A duplicate value for a field with unique values was provided", CloudErrorCode.DuplicateValue));

        // After the refusal the item holds the id of the row that landed. The value 55 is looked
        // for only after the second pass, which can then update that row.
        Run(ScorePrefs.SaveItemsToDB());
        Assert.Equal(landed.ObjectId, Item("ev").ObjectId);
        Run(ScorePrefs.SaveItemsToDB());

        var row = Assert.Single(RowsOf(me));
        Assert.Equal((landed.ObjectId, 55L), (row.ObjectId, (long)row["score_value"]!));
        Assert.False(ScorePrefs.LocalDataChanged);
    }

    [SkippableFact]
    public void A_score_row_taken_after_a_refused_insert_stays_out_of_a_list_that_took_the_players_place()
    {
        var me = SignIn();
        ScoreRow(me, "Events", 40, "ev");
        ScorePrefs.SetInt("ev", ScoreTypes.Events, 55);
        Cloud.Enqueue(CloudRequestKind.Save, CloudFault.Fail("A duplicate value for a field with unique values was provided", CloudErrorCode.DuplicateValue));
        // Start runs the routine up to its first wait, so the insert is already out when the list
        // is replaced below.
        var pass = Start(ScorePrefs.SaveItemsToDB());

        // Another player's list comes in while the refused insert is answered.
        var other = new ScoreList("");
        ScorePrefs.ReplaceData(other);
        // Waits for the open operations too, since the search for the existing row could otherwise
        // answer after the checks.
        RunUntil(() => pass.IsFinished && CloudDBAdapter.OperationsInFlight == 0, "the upload pass ended");

        Assert.Same(other, ScorePrefs.Current);
        // A null and an empty owner id both mean that the new list has no owner. Neither the first
        // player's id nor the row found for that player may end up in it.
        Assert.Equal(("", 0), (other.PlayerObjectId ?? "", other.Items.Count));
    }

    [SkippableFact]
    public void Ten_changed_scores_go_out_six_at_a_time_one_request_a_frame()
    {
        SignIn();
        for (int i = 0; i < 10; i++)
            ScorePrefs.SetInt("ev" + i, ScoreTypes.Events, i + 1);
        // With the answers held back no upload completes, so the count stops at the limit of
        // uploads under way.
        Cloud.HoldCompletions = true;
        var pass = Start(ScorePrefs.SaveItemsToDB());

        // The first entry is taken before any frame: the routine sends one request as soon as it
        // starts. Twelve frames add twelve entries, and the count reaches six after the fifth.
        var sent = new List<int> { Cloud.CountRequests(CloudRequestKind.Save) };
        for (int frame = 0; frame < 12; frame++)
        {
            Host.RunFrame();
            sent.Add(Cloud.CountRequests(CloudRequestKind.Save));
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 6, 6, 6, 6, 6, 6, 6], sent);
        Assert.True(ScorePrefs.Uploading);
        // Already down although six answers are held and four scores have not been sent, so this
        // flag does not tell that the pass is over; Uploading does.
        Assert.False(ScorePrefs.LocalDataChanged);

        // A request is counted when it is sent, but it is held only once the database has
        // answered, so Held[0] can be relied on only after this wait.
        Assert.True(Cloud.WaitForHeld(6, Patience).GetAwaiter().GetResult());
        // One answer let through makes room for one upload. The seventh fills it, and the five
        // frames after that must not bring an eighth.
        Cloud.Held[0].Release().Wait(Patience);
        RunUntil(() => Cloud.CountRequests(CloudRequestKind.Save) == 7, "a seventh upload went out");
        for (int frame = 0; frame < 5; frame++)
            Host.RunFrame();
        Assert.Equal(7, Cloud.CountRequests(CloudRequestKind.Save));

        // The seventh is held too once the database has answered it.
        Assert.True(Cloud.WaitForHeld(6, Patience).GetAwaiter().GetResult());
        // Holding ends before the release; otherwise the last three uploads would be held in their
        // turn and the pass could not end.
        Cloud.HoldCompletions = false;
        Assert.True(Cloud.ReleaseAll().Wait(Patience));
        RunUntil(() => pass.IsFinished, "the pass ended");
        Assert.Equal(10, Cloud.CountRequests(CloudRequestKind.Save));
        Assert.False(ScorePrefs.Uploading);
        Assert.All(ScorePrefs.Current.Items.Values, i => Assert.True(i.Uploaded));
    }

    [SkippableFact]
    public void Without_an_owner_row_the_pass_ends_after_one_frame_without_a_request()
    {
        _ = Cloud;
        // The player has an ID but no ObjectId, so the score rows would have no owner to point to.
        GlobalEx.player = new SocialPlayerInfo { ID = "p" };
        ScorePrefs.SetInt("ev", ScoreTypes.Events, 1);
        var pass = Start(ScorePrefs.SaveItemsToDB());
        // The pass takes a frame even with nothing to send, and Uploading is up for that time.
        Assert.True(ScorePrefs.Uploading && !pass.IsFinished);
        Host.RunFrame();
        Assert.True(pass.IsFinished);
        Assert.False(ScorePrefs.Uploading);
        Assert.Empty(Cloud.Requests);
        // The change is still marked, so the score can go up once the player has a row.
        Assert.True(ScorePrefs.LocalDataChanged);
    }

    [SkippableFact]
    public void A_failed_upload_changes_nothing_and_the_next_pass_sends_it_again()
    {
        var me = SignIn();
        ScorePrefs.SetInt("ev", ScoreTypes.Events, 10);
        Cloud.Enqueue(CloudRequestKind.Save, CloudFault.Fail());
        Run(ScorePrefs.SaveItemsToDB());
        // A failed insert leaves no trace on the item: no row id, no creation time and still
        // marked as not uploaded.
        Assert.Equal(("", false, true, DateTime.MinValue), (Item("ev").ObjectId, Item("ev").Uploaded, Item("ev").Saved, Item("ev").CreatedAt));
        Assert.Empty(RowsOf(me));

        Run(ScorePrefs.SaveItemsToDB());
        Assert.True(Item("ev").Uploaded);
        // This fault hits an update, where the first one hit an insert. The item keeps its row id,
        // and the cloud keeps 10 while the device holds 12.
        Cloud.Enqueue(CloudRequestKind.Save, CloudFault.Fail());
        ScorePrefs.SetInt("ev", ScoreTypes.Events, 12);
        Run(ScorePrefs.SaveItemsToDB());
        Assert.Equal((Assert.Single(RowsOf(me)).ObjectId, false), (Item("ev").ObjectId, Item("ev").Uploaded));
        Assert.Equal(10L, Assert.Single(RowsOf(me))["score_value"]);
    }

    [SkippableFact]
    public void A_score_that_rises_during_its_upload_stays_changed_and_goes_up_next()
    {
        var me = SignIn();
        ScorePrefs.SetInt("ev", ScoreTypes.Events, 10);
        Cloud.HoldCompletions = true;
        var pass = Start(ScorePrefs.SaveItemsToDB());
        // By now the database has stored 10 and only the answer is held back, so the change to 25
        // falls between the write and its completion.
        Assert.True(Cloud.WaitForHeld(1, Patience).GetAwaiter().GetResult());
        ScorePrefs.SetInt("ev", ScoreTypes.Events, 25);
        Cloud.HoldCompletions = false;
        Assert.True(Cloud.ReleaseAll().Wait(Patience));
        RunUntil(() => pass.IsFinished, "the pass ended");

        // The answer is for 10 while the item holds 25. Its row id is taken over, but the item
        // must not count as uploaded, or 25 would never be sent.
        Assert.False(Item("ev").Uploaded);
        Assert.NotEqual("", Item("ev").ObjectId);
        Assert.True(ScorePrefs.LocalDataChanged);
        Run(ScorePrefs.SaveItemsToDB());
        Assert.True(Item("ev").Uploaded);
        // A single row with 25 shows that the second pass updated the row of the first.
        Assert.Equal(25L, Assert.Single(RowsOf(me))["score_value"]);
    }

    [SkippableFact]
    public void A_row_deleted_elsewhere_is_forgotten_and_the_next_pass_inserts_a_new_one()
    {
        var me = SignIn();
        ScorePrefs.SetInt("ev", ScoreTypes.Events, 10);
        Run(ScorePrefs.SaveItemsToDB());
        string first = Item("ev").ObjectId;
        // Deleted behind the store's back, so the item still holds the id of a row that is gone.
        var deleted = Cloud.DeleteAsync(DBTableName.GameScore, first).GetAwaiter().GetResult();
        Assert.True(deleted.IsSuccess, deleted.ToString());

        ScorePrefs.SetInt("ev", ScoreTypes.Events, 11);
        Run(ScorePrefs.SaveItemsToDB());
        // The update that finds no row clears the id and stops there. The insert is left to the
        // next pass, so a deleted row costs two passes.
        Assert.Equal(("", false), (Item("ev").ObjectId, Item("ev").Uploaded));
        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no longer exists", StringComparison.Ordinal));

        Run(ScorePrefs.SaveItemsToDB());
        var row = Assert.Single(RowsOf(me));
        Assert.Equal((row.ObjectId, 11L), (Item("ev").ObjectId, row["score_value"]));
        Assert.True(Item("ev").Uploaded);
    }

    private protected (SocialPlayerInfo? Record, ScoreList? List) Fetch(string gcId)
    {
        _ = Cloud;
        (SocialPlayerInfo?, ScoreList?)? answer = null;
        CloudDBAdapter.GetScoreListWithPlayerInfo(gcId, SocialTypes.GameCenter, (record, list) => answer = (record, list));
        RunUntil(() => answer is not null && CloudDBAdapter.OperationsInFlight == 0, "the fetch completed");
        return answer!.Value;
    }

    [SkippableFact]
    public void The_score_fetch_gives_the_players_record_and_scores_or_the_record_alone()
    {
        string gc = Unique("g");
        var owner = PlayerRow(gc, "Maverick");
        var other = PlayerRow(Unique("g"));
        var campaign = ScoreRow(owner, "Campaign", 300);
        var ev = ScoreRow(owner, "Events", 12, "ev-1");
        // Uses the same event id as the owner's row, so a fetch that ignored the owner would give
        // 99 for 12.
        ScoreRow(other, "Events", 99, "ev-1");

        var (record, list) = Fetch(gc);
        Assert.NotNull(record);
        Assert.Equal((owner.ObjectId, "Maverick", 3.5f, gc), (record.ObjectId, record.Name, record.XP, record.GC_id));
        // Downloaded is false on a record that came with scores, and true on the one below whose
        // player has no score rows.
        Assert.False(record.Downloaded);
        Assert.NotNull(list);
        Assert.Equal(["Campaign", "ev-1"], list.GetAllKeys().Order(StringComparer.Ordinal));
        Assert.Equal((300, ScoreTypes.Campaign, campaign.ObjectId, true), (list.GetInt("Campaign"), list.Items["Campaign"].score_type, list.Items["Campaign"].ObjectId, list.Items["Campaign"].Downloaded));
        Assert.Equal((12, ev.ObjectId), (list.GetInt("ev-1"), list.Items["ev-1"].ObjectId));

        string lonelyGc = Unique("g");
        var lonely = PlayerRow(lonelyGc, "Goose");
        var (alone, empty) = Fetch(lonelyGc);
        Assert.Equal((lonely.ObjectId, "Goose", true), (alone!.ObjectId, alone.Name, alone.Downloaded));
        Assert.Empty(empty!.Items);

        // An unknown id gives no record but still an empty list. Only a fetch that cannot start
        // gives null for both.
        var (nobody, none) = Fetch(Unique("nobody"));
        Assert.Null(nobody);
        Assert.Empty(none!.Items);
        // The fetch never touches the player's own store.
        Assert.False(ScorePrefs.LoadedFromDevice);
    }

    /// <summary>
    /// Each name picks a branch of the switch below, whose default throws, so a name added here
    /// without its own branch fails.
    /// </summary>
    public static TheoryData<string> FetchCases => new() { "events in lower case", "a fraction", "no playerInfo", "an owner that cannot be made" };

    [SkippableTheory]
    [MemberData(nameof(FetchCases))]
    public void The_score_fetch_reads_odd_rows_as_its_rules_say(string name)
    {
        string gc = Unique("g");
        var owner = PlayerRow(gc);
        switch (name)
        {
            case "events in lower case":
            {
                // The type is matched without regard to case. A row without event_id takes its
                // type as the key, in the spelling of the row, so "events" and not "Events".
                ScoreRow(owner, "events", 5);
                ScoreRow(owner, "events", 6, "named");
                var (_, list) = Fetch(gc);
                Assert.Equal(["events", "named"], list!.GetAllKeys().Order(StringComparer.Ordinal));
                Assert.Equal((ScoreTypes.Events, 5), (list.Items["events"].score_type, list.GetInt("events")));
                break;
            }
            case "a fraction":
            {
                // A score must be a whole number. The row with 12.5 is left out, while the other
                // row and the player record still come through.
                ScoreRow(owner, "Static", 12.5, "half");
                ScoreRow(owner, "Static", 3, "whole");
                var (record, list) = Fetch(gc);
                Assert.Equal(["whole"], list!.GetAllKeys());
                Assert.Equal(owner.ObjectId, record!.ObjectId);
                break;
            }
            case "no playerInfo":
            {
                ScoreRow(owner, "Static", 3, "mine");
                // Has no owner at all, so it must not be given to the player whose scores are
                // fetched.
                ScoreRow(null, "Static", 4, "orphan");
                var (_, list) = Fetch(gc);
                Assert.Equal(["mine"], list!.GetAllKeys());
                break;
            }
            case "an owner that cannot be made":
            {
                string badGc = Unique("g");
                // A photo version of 2.5 keeps the record from being made. The player's scores are
                // then withheld too, although their rows are sound.
                var bad = PlayerRow(badGc, photoVersion: 2.5);
                ScoreRow(bad, "Static", 3, "a");
                ScoreRow(bad, "Events", 4, "b");
                var (record, list) = Fetch(badGc);
                Assert.Null(record);
                Assert.Empty(list!.Items);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    [SkippableFact]
    public void A_fetch_that_cannot_start_gives_none_and_none()
    {
        _ = Cloud;
        (SocialPlayerInfo?, ScoreList?)? answer = null;
        CloudDBAdapter.GetScoreListWithPlayerInfo("x", null!, (record, list) => answer = (record, list));
        // Checked without running a frame: with the null argument the callback comes before the
        // call returns.
        Assert.Equal((null, null), answer);
    }

    /// <summary>
    /// An empty component, needed only because routines run on one.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }
}

/// <summary>The score store's cloud cases on the embedded database, in memory.</summary>
public sealed class EmbeddedScoreCloudTests : ScoreCloudTests
{
    /// <summary>
    /// Belongs to one test, as xUnit makes a new instance for each. No schema is loaded into it
    /// here, and the next test relies on being able to save several event rows of one key.
    /// </summary>
    private readonly EmbeddedCloudDatabase m_database = EmbeddedCloudDatabase.InMemory();

    protected override ICloudDatabase OpenDatabase() => m_database;

    // A store from before the unique key of an event's score row may hold several rows of one key of one
    // player; a client can no longer write a second one, so only a store written as such rows were holds them.
    [Fact]
    public void Rows_of_one_key_from_before_the_unique_key_are_read_as_one_score()
    {
        var me = SignIn();
        ScoreRow(me, "Events", 100, "ev1");
        // The best score is neither the first nor the last of its three rows, so a merge that went
        // by position would fail.
        var best = ScoreRow(me, "Events", 120, "ev1");
        ScoreRow(me, "Events", 110, "ev1");
        var olderStatic = ScoreRow(me, "Static", 7, "st1");
        // Puts the creation times apart, so that it is certain which of the two equal rows is the
        // older.
        Thread.Sleep(5);
        ScoreRow(me, "Static", 7, "st1");
        string gc = Unique("g");
        var other = PlayerRow(gc);
        ScoreRow(other, "Events", 50, "ev");
        Thread.Sleep(5);
        // The newer row has the lower score, so the fetch is seen to combine the two: the value 50
        // from the first row and the id from this one.
        var later = ScoreRow(other, "Events", 20, "ev");

        ScorePrefs.Downloaded = false;
        Run(ScorePrefs.DownloadScoreDataCR(null));
        var (_, list) = Fetch(gc);

        // The download keeps the best score, of equal ones the oldest row; the fetch of another player the newer row's id.
        Assert.Equal((120, best.ObjectId), (ScorePrefs.GetInt("ev1"), Item("ev1").ObjectId));
        Assert.Equal((7, olderStatic.ObjectId), (ScorePrefs.GetInt("st1"), Item("st1").ObjectId));
        Assert.Equal((50, later.ObjectId), (list!.GetInt("ev"), list.Items["ev"].ObjectId));
    }

    [Fact]
    public void A_download_takes_the_newest_500_rows()
    {
        var owner = new CloudRow(DBTableName.PlayerInfo);
        owner["player_id"] = "many";
        // The owner is saved first, as the score rows need its id for their pointers.
        Seed(owner);
        // Row i has the key "m" + i and the value i, so 501 rows run from m0 to m500, one more
        // than a download takes.
        for (int i = 0; i < 501; i++)
        {
            var row = new CloudRow(DBTableName.GameScore);
            row["playerInfo"] = owner.ToPointer();
            row["score_type"] = "Static";
            row["event_id"] = "m" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            row["score_value"] = i;
            Seed(row);
            // Only the first row needs to be clearly the oldest, since it is the one that must
            // fall out. A sleep of 0 adds no delay to the rest.
            Thread.Sleep(i == 0 ? 5 : 0);
        }
        CloudClient.Database = m_database;
        var routines = new SceneObject("routines").AddComponent<Owner>();
        // Calls the row download directly with the owner's id, so this test needs no signed-in
        // player and no connection probe.
        var running = routines.StartRoutine(ScorePrefs.DownloadScoreRowsCR(owner.ObjectId!, null));
        var clock = Stopwatch.StartNew();
        // Running out of time ends the loop without an error of its own; the count below fails in
        // that case.
        while (!running.IsFinished && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }

        Assert.Equal(500, ScorePrefs.GetAllKeys().Count);
        // m0 is the oldest row and the only one missing. The 500 read below is the value of m500
        // and not the number of rows.
        Assert.False(ScorePrefs.HasKey("m0"));
        Assert.Equal(500, ScorePrefs.GetInt("m500"));
    }

    private void Seed(CloudRow row) => Assert.True(m_database.SaveAsync(row).GetAwaiter().GetResult().IsSuccess);

    private sealed class Owner : Behaviour
    {
    }

    public override void Dispose()
    {
        // The game is taken down while its database is still open.
        base.Dispose();
        m_database.Dispose();
    }
}

/// <summary>The score store's cloud cases on the object database server that CLOUD_SERVER_URL and CLOUD_APP_ID name.</summary>
public sealed class ServerScoreCloudTests : ScoreCloudTests
{
    private const string NotConfigured =
        "no object database server is configured: set CLOUD_SERVER_URL and CLOUD_APP_ID (scripts/cloud-server start prints them)";

    private RestCloudDatabase? m_database;

    protected override ICloudDatabase OpenDatabase()
    {
        var settings = CloudServerSettings.FromEnvironment();
        // On CI a missing configuration is a failure, since skipped tests would let the run pass
        // without having touched a server. Elsewhere the test is skipped, which works because the
        // inherited cases are marked as skippable.
        if (settings is null && Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("CI=true, but " + NotConfigured);
        Skip.If(settings is null, NotConfigured);
        m_database = new RestCloudDatabase(settings!, new MemoryCloudCredentialStore());
        return m_database;
    }

    public override void Dispose()
    {
        base.Dispose();
        // Still null when the test was skipped or failed before the database was made.
        m_database?.Dispose();
    }
}
