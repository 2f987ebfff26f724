/*
 * Drives the cloud adapter's player, photo and merge-log requests against a real database behind a
 * wrapper that records requests and can make chosen ones fail. The abstract class holds the tests,
 * and its two subclasses only supply the database: one in memory, one on a server. Reading Cloud
 * opens the database on first use and installs it in CloudClient, so this must come before any
 * adapter call. Run() starts a request and steps frames until its callback has come and nothing is
 * in flight. RoutineHost does the same job for adapter routines that have no callback.
 */
using System.Diagnostics;
using Engine.Cloud;
using Game.Tests.cloud;

namespace Game.Tests.social;

/// <summary>
/// The player's requests of the cloud adapter: the record's row, the photo row and the account-merge
/// log. On the embedded database always, and on the object database server when CLOUD_SERVER_URL and
/// CLOUD_APP_ID name one (CI starts one), skipped otherwise. Ids are unique per test, so tests never
/// see each other's rows on a shared server.
/// </summary>
public abstract class PlayerCloudRowTests : GameTest
{
    /// <summary>
    /// Limit in real time for one wait, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private FaultyCloudDatabase? m_faulty;
    /// <summary>
    /// The same database without the wrapper. Set-up requests sent through it are not recorded in
    /// Cloud.Requests and do not use up queued faults.
    /// </summary>
    private ICloudDatabase? m_inner;

    /// <summary>
    /// Called on the first use of Cloud and not from the constructor, so an implementation can skip
    /// or fail from inside the running test.
    /// </summary>
    protected abstract ICloudDatabase OpenDatabase();

    protected FaultyCloudDatabase Cloud
    {
        get
        {
            if (m_faulty is null)
            {
                m_inner = OpenDatabase();
                m_faulty = new FaultyCloudDatabase(m_inner);
                // The adapter's requests go to this static database, so an adapter call made
                // before Cloud is read would miss the wrapper.
                CloudClient.Database = m_faulty;
            }
            return m_faulty;
        }
    }

    private static string Unique(string name) => name + "-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Starts an operation and runs frames (letting real time pass) until it completes.</summary>
    private CloudDBResult<T> Run<T>(Action<Action<CloudDBResult<T>>> start)
    {
        // Read only for its side effect: it opens and installs the database if this test has not
        // done so yet.
        _ = Cloud;
        CloudDBResult<T>? result = null;
        start(r => result = r);
        // The callback alone is not enough: waiting for zero operations in flight keeps the tail
        // of one request from overlapping the next.
        RunUntil(() => result is not null && CloudDBAdapter.OperationsInFlight == 0, "the operation completed");
        return result!.Value;
    }

    private void RunUntil(Func<bool> condition, string what)
    {
        // The limit is measured by the clock because a server's answer takes real time, however
        // many frames pass.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "timed out waiting until " + what);
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>A record whose game-services id the test's cloud user is linked to, so its row may carry it.</summary>
    private SocialPlayerInfo Record()
    {
        // XP values such as 13.25, 14.5 and 19.5 are exact in binary, so they can be compared for
        // equality after a round trip. FB_id and PhotoID start empty, and tests that need them
        // fill them in.
        var record = new SocialPlayerInfo
        {
            ID = Unique("player"),
            Name = "Ace",
            XP = 13.25f,
            FB_id = "",
            GC_id = Unique("g"),
            GP_id = "gp2-1",
            CountryCode = "PL",
            PhotoID = "",
            PhotoVersion = 2,
        };
        _ = Cloud;
        // Has to follow the read of Cloud, which sets m_inner.
        GameServicesLink.Link(m_inner!, record.GC_id);
        return record;
    }

    /// <summary>
    /// One flat colour whose red channel is the shade, so a decoded pixel tells which picture was
    /// stored.
    /// </summary>
    private static Texture2D Picture(byte shade)
    {
        var texture = new Texture2D(8, 8);
        var pixels = new Color32[64];
        Array.Fill(pixels, new Color32(shade, 40, 200, 255));
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private List<DBObject> PhotoRows(string photoId)
    {
        var rows = Run<List<DBObject>>(done => CloudDBAdapter.GetAllDBObjects(new CloudQuery(DBTableName.PlayerPhoto).WhereEqualTo("photo_id", photoId), done, 2));
        // Checked here so that a failed query cannot pass for a photo without rows.
        Assert.True(rows.Succeeded, rows.ToString());
        return rows.Value;
    }

    private static void AssertSameRecord(SocialPlayerInfo expected, SocialPlayerInfo actual) =>
        Assert.Equal(
            (expected.ObjectId, expected.ID, expected.Name, expected.XP, expected.FB_id, expected.GC_id, expected.GP_id, expected.CountryCode, expected.PhotoID, expected.PhotoVersion),
            (actual.ObjectId, actual.ID, actual.Name, actual.XP, actual.FB_id, actual.GC_id, actual.GP_id, actual.CountryCode, actual.PhotoID, actual.PhotoVersion));

    [SkippableFact]
    public void Saving_a_record_inserts_then_updates_its_row_and_both_fetches_read_it_back_field_by_field()
    {
        var record = Record();
        record.FB_id = Unique("fb");
        record.PhotoID = Unique("photo");

        var inserted = Run<string>(done => CloudDBAdapter.SavePlayerInfo(record, done));
        Assert.True(inserted.Succeeded, inserted.ToString());
        Assert.NotEqual("", inserted.Value);
        // Saving does not put the new row's id into the record. The caller copies it over, as the
        // next line does, and that id is what makes the second save an update of the same row.
        Assert.Equal("", record.ObjectId);
        record.ObjectId = inserted.Value;
        record.Name = "Maverick";
        record.XP = 14.5f;

        var updated = Run<string>(done => CloudDBAdapter.SavePlayerInfo(record, done));
        Assert.True(updated.Succeeded, updated.ToString());
        Assert.Equal(inserted.Value, updated.Value);

        var byId = Run<SocialPlayerInfo?>(done => CloudDBAdapter.GetPlayerInfo(record.ID, done)).Value;
        var bySocial = Run<SocialPlayerInfo?>(done => CloudDBAdapter.GetPlayerInfoBySocialID(SocialTypes.GameCenter, record.GC_id, done)).Value;
        Assert.NotNull(byId);
        Assert.NotNull(bySocial);
        AssertSameRecord(record, byId);
        AssertSameRecord(record, bySocial);
        Assert.True(byId.Downloaded && bySocial.Downloaded);
        var none = Run<SocialPlayerInfo?>(done => CloudDBAdapter.GetPlayerInfo(Unique("nobody"), done));
        // A player without a row is a successful answer holding null, which callers can tell apart
        // from a failed fetch.
        Assert.True(none.Succeeded);
        Assert.Null(none.Value);
    }

    public static TheoryData<string> ClearedFields => new() { "fb_id", "gp_id", "gp2_id", "country", "photo_id" };

    // A row is written whole: a field emptied on the device clears its column, so a later download
    // cannot bring the old value back into the record.
    [SkippableTheory]
    [MemberData(nameof(ClearedFields))]
    public void A_field_emptied_on_the_device_is_cleared_in_the_row_by_the_next_save(string column)
    {
        var record = Record();
        record.FB_id = Unique("fb");
        record.PhotoID = Unique("photo");
        record.ObjectId = Run<string>(done => CloudDBAdapter.SavePlayerInfo(record, done)).Value;
        Assert.NotEqual("", record.ObjectId);
        // Kept before the switch may empty it, because the last look-up still searches for the old
        // id.
        string gameServicesId = record.GC_id;
        // Column and field names do not line up: gp_id is the column of GC_id, and gp2_id is the
        // column of GP_id.
        switch (column)
        {
            case "fb_id": record.FB_id = ""; break;
            case "gp_id": record.GC_id = ""; break;
            case "gp2_id": record.GP_id = ""; break;
            case "country": record.CountryCode = ""; break;
            default: record.PhotoID = ""; break;
        }

        var updated = Run<string>(done => CloudDBAdapter.SavePlayerInfo(record, done));

        Assert.True(updated.Succeeded, updated.ToString());
        var back = Run<SocialPlayerInfo?>(done => CloudDBAdapter.GetPlayerInfo(record.ID, done)).Value;
        Assert.NotNull(back);
        AssertSameRecord(record, back);
        // Only clearing gp_id may make the row unreachable by its old game-services id; in the
        // other four cases the look-up must still find it.
        Assert.Equal(column != "gp_id", Run<SocialPlayerInfo?>(done => CloudDBAdapter.GetPlayerInfoBySocialID(SocialTypes.GameCenter, gameServicesId, done)).Value is not null);
    }

    [SkippableFact]
    public void A_failed_save_reports_an_empty_id_and_a_failed_fetch_none()
    {
        var record = Record();
        record.ObjectId = Run<string>(done => CloudDBAdapter.SavePlayerInfo(record, done)).Value;

        // One fault is enough to fail a save, while three are queued for the fetch below so that
        // repeated attempts fail too.
        Cloud.Enqueue(CloudRequestKind.Save, CloudFault.Fail());
        var update = Run<string>(done => CloudDBAdapter.SavePlayerInfo(record, done));
        Cloud.Enqueue(CloudRequestKind.Save, CloudFault.Fail());
        // Record() runs here with the fault already queued, but its link goes through m_inner, so
        // the fault is left for the save.
        var insert = Run<string>(done => CloudDBAdapter.SavePlayerInfo(Record(), done));
        for (int i = 0; i < 3; i++)
            Cloud.Enqueue(CloudRequestKind.GetAll, CloudFault.Fail());
        var fetch = Run<SocialPlayerInfo?>(done => CloudDBAdapter.GetPlayerInfo(record.ID, done));

        Assert.Equal(("", false), (update.Value, update.Succeeded));
        Assert.Equal(("", false), (insert.Value, insert.Succeeded));
        Assert.Equal((null, false), (fetch.Value, fetch.Succeeded));
    }

    [SkippableFact]
    public void An_update_of_a_deleted_row_fails_as_a_missing_row_and_a_look_up_by_its_id_finds_none()
    {
        var record = Record();
        record.ObjectId = Run<string>(done => CloudDBAdapter.SavePlayerInfo(record, done)).Value;
        Assert.NotEqual("", record.ObjectId);
        // The same query is used before and after the deletion. Finding the row first proves that
        // the later null comes from the deletion and not from a query that never matches.
        var byId = new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo(CloudNames.ObjectId, record.ObjectId);
        Assert.NotNull(Run<DBObject?>(done => CloudDBAdapter.GetDBObject(byId, done, 2)).Value);
        Assert.True(Run<bool>(done => CloudDBAdapter.DeletePlayerInfo(record, done)).Value);

        // The record still carries the deleted row's id, so this goes out as an update. It must
        // fail and not quietly insert a new row.
        var update = Run<string>(done => CloudDBAdapter.SavePlayerInfo(record, done));
        var lookUp = Run<DBObject?>(done => CloudDBAdapter.GetDBObject(byId, done, 2));

        Assert.Equal(("", true), (update.Value, update.RowNotFound));
        // The look-up of the missing row succeeds with null, whereas the update above reports
        // RowNotFound.
        Assert.Equal((true, null), (lookUp.Succeeded, lookUp.Value));
    }

    [SkippableFact]
    public void A_first_photo_gets_a_new_id_and_row_and_a_later_one_replaces_only_the_photo_of_that_row()
    {
        var player = Record();
        var first = Run<bool>(done => CloudDBAdapter.SavePlayerPhoto(player, Picture(10), done));
        Assert.True(first.Value, first.ToString());
        // Unlike SavePlayerInfo with ObjectId, saving a photo writes the new id into the player
        // itself.
        Assert.NotEqual("", player.PhotoID);
        var rows = PhotoRows(player.PhotoID);
        var row = Assert.Single(rows);
        // Kept to show that the second save reuses this row; the photo id alone would not reveal a
        // delete followed by an insert.
        var objectId = row[DBObject.ObjectIdKey];
        Assert.True(new Texture2D(1, 1).LoadImage((byte[])row["photo"]!));

        string photoId = player.PhotoID;
        var second = Run<bool>(done => CloudDBAdapter.SavePlayerPhoto(player, Picture(250), done));

        Assert.True(second.Value, second.ToString());
        Assert.Equal(photoId, player.PhotoID);
        var after = Assert.Single(PhotoRows(photoId));
        Assert.Equal(objectId, after[DBObject.ObjectIdKey]);
        Assert.Equal(photoId, after["photo_id"]);
        Assert.NotEqual((byte[])row["photo"]!, (byte[])after["photo"]!);
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage((byte[])after["photo"]!));
        // The second picture has a red of 250. The range leaves room for encoding loss and is
        // still far from the first picture's 10.
        Assert.InRange(decoded.GetPixels32()[0].r, 230, 255);
    }

    [SkippableFact]
    public void A_photo_id_without_a_row_is_replaced_by_a_new_one_with_its_own_row()
    {
        var player = Record();
        // An id that no row carries, as if the photo had been lost on the server. The save must
        // choose a new id, and nothing may be stored under the old one.
        player.PhotoID = Unique("lost-photo");
        string old = player.PhotoID;

        var saved = Run<bool>(done => CloudDBAdapter.SavePlayerPhoto(player, Picture(90), done));

        Assert.True(saved.Value, saved.ToString());
        Assert.NotEqual(old, player.PhotoID);
        Assert.Single(PhotoRows(player.PhotoID));
        Assert.Empty(PhotoRows(old));
    }

    [SkippableFact]
    public void A_failed_photo_look_up_reports_false_and_keeps_the_id_so_a_retry_writes_the_same_row()
    {
        var player = Record();
        Assert.True(Run<bool>(done => CloudDBAdapter.SavePlayerPhoto(player, Picture(10), done)).Value);
        string photoId = player.PhotoID;
        // Makes the search for the existing row fail on up to three attempts. A failed search must
        // not be taken for a missing row, or the player would get a new id and the old row would
        // be left behind.
        for (int i = 0; i < 3; i++)
            Cloud.Enqueue(CloudRequestKind.GetFirst, CloudFault.Fail("offline"));
        // The first photo already caused saves, so the count is taken here and must be unchanged
        // after the failure.
        int saves = Cloud.Requests.Count(r => r.Kind == CloudRequestKind.Save);

        var failed = Run<bool>(done => CloudDBAdapter.SavePlayerPhoto(player, Picture(120), done));

        Assert.False(failed.Value);
        Assert.False(failed.Succeeded);
        Assert.Equal(photoId, player.PhotoID);
        Assert.Equal(saves, Cloud.Requests.Count(r => r.Kind == CloudRequestKind.Save));

        Assert.True(Run<bool>(done => CloudDBAdapter.SavePlayerPhoto(player, Picture(120), done)).Value);
        Assert.Equal(photoId, player.PhotoID);
        Assert.Single(PhotoRows(photoId));
    }

    [SkippableFact]
    public void A_photo_that_cannot_be_encoded_reports_false_at_once()
    {
        _ = Cloud;
        var player = Record();
        var unreadable = Picture(1);
        // Dropping the readable pixels is what makes the encoding fail.
        unreadable.Apply(false, makeNoLongerReadable: true);
        CloudDBResult<bool>? result = null;

        // Called directly and not through Run(), so no frame passes and the callback must come
        // before the call returns.
        CloudDBAdapter.SavePlayerPhoto(player, unreadable, r => result = r);

        Assert.NotNull(result);
        Assert.False(result.Value.Value);
        Assert.Equal("", player.PhotoID);
        // Nothing may reach the database. The link made by Record() is not listed because it
        // bypasses the wrapper.
        Assert.Empty(Cloud.Requests);
    }

    [SkippableFact]
    public void Deleting_a_photo_removes_its_row_and_an_id_without_a_row_deletes_nothing()
    {
        var player = Record();
        Assert.True(Run<bool>(done => CloudDBAdapter.SavePlayerPhoto(player, Picture(10), done)).Value);
        // DeletePhoto is a routine without a result callback, so this component runs it and
        // reports its end.
        var runner = new SceneObject("photo deleter").AddComponent<RoutineHost>();

        runner.StartRoutine(runner.Track(CloudDBAdapter.DeletePhoto(Unique("no-photo"))));
        RunUntil(() => runner.Ended && CloudDBAdapter.OperationsInFlight == 0, "the look-up of a missing photo ended");
        // The adapter looks the row up first and sends a delete only when it finds one.
        Assert.DoesNotContain(Cloud.Requests, r => r.Kind == CloudRequestKind.Delete);

        runner.StartRoutine(runner.Track(CloudDBAdapter.DeletePhoto(player.PhotoID)));
        RunUntil(() => runner.Ended && CloudDBAdapter.OperationsInFlight == 0, "the photo was deleted");
        Assert.Single(Cloud.Requests, r => r.Kind == CloudRequestKind.Delete);
        Assert.Empty(PhotoRows(player.PhotoID));
    }

    [SkippableFact]
    public void The_merge_log_holds_the_local_then_the_server_record_in_eighteen_typed_columns()
    {
        var local = Record();
        local.ObjectId = "local-row";
        local.PhotoID = "ph-l";
        var server = Record();
        server.ObjectId = "server-row";
        server.Name = "Server";
        server.XP = 19.5f;
        server.PhotoVersion = 7;

        var row = CloudDBAdapter.MergeLogRow(local, server);

        // The order matters as well as the names: nine columns with the prefix l for the local
        // record, then the same nine with s for the server's.
        Assert.Equal(["lOID", "lID", "lFB", "lGC", "lGP", "lName", "lXP", "lPhotoID", "lPhotoV", "sOID", "sID", "sFB", "sGC", "sGP", "sName", "sXP", "sPhotoID", "sPhotoV"], row.Keys);
        // The end of the key selects the type: lXP must be a float, lPhotoV an int, and the rest,
        // lPhotoID included, strings. IsType wants the exact type, so a double or a null fails.
        Assert.All(row, kv => Assert.IsType(kv.Key.EndsWith("XP", StringComparison.Ordinal) ? typeof(float) : kv.Key.EndsWith("PhotoV", StringComparison.Ordinal) ? typeof(int) : typeof(string), kv.Value));
        Assert.Equal(("local-row", local.ID, 13.25f, "ph-l", 2), (row["lOID"], row["lID"], row["lXP"], row["lPhotoID"], row["lPhotoV"]));
        Assert.Equal(("server-row", "Server", 19.5f, 7), (row["sOID"], row["sName"], row["sXP"], row["sPhotoV"]));

        // The log crosses two players' records: the server function refuses it until the check that
        // the caller owns both is defined, and the refusal is logged, never thrown.
        _ = Cloud;
        // The sink may be called from another thread, so the list is locked for each write and for
        // the final read.
        var warnings = new List<string>();
        using (Log.AddSink(entry =>
        {
            if (entry.Level == LogLevel.Warning)
                lock (warnings)
                    warnings.Add(entry.Text);
        }))
        {
            CloudDBAdapter.SaveMergeLog(local, server);
            // The sink must stay attached until the request has ended, because the refusal is
            // logged only when the answer arrives.
            RunUntil(() => CloudDBAdapter.OperationsInFlight == 0, "the merge log was sent");
        }
        // SaveMergeLog takes no callback, so the warning is the only sign of the refusal that the
        // test can check.
        lock (warnings)
            Assert.Contains(warnings, w => w.StartsWith("Cloud: the account-merge log was not written", StringComparison.Ordinal));
    }
}

/// <summary>Runs a routine of the adapter and tells when it has ended.</summary>
public sealed class RoutineHost : Behaviour
{
    public bool Ended { get; private set; }

    public System.Collections.IEnumerator Track(System.Collections.IEnumerator routine)
    {
        // An iterator's body runs only when it is advanced, so this reset happens at the first
        // step and not when Track is called. It lets one host track several routines in turn.
        Ended = false;
        while (routine.MoveNext())
            yield return routine.Current;
        // Reached only when the routine runs to its end; if it throws, Ended stays false and the
        // waiting test times out.
        Ended = true;
    }
}

/// <summary>The player's requests on the embedded database, in memory.</summary>
public sealed class EmbeddedPlayerCloudRowTests : PlayerCloudRowTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with an empty
    /// database.
    /// </summary>
    private readonly EmbeddedCloudDatabase m_database = EmbeddedCloudDatabase.InMemory();

    protected override ICloudDatabase OpenDatabase() => m_database;

    public override void Dispose()
    {
        // The base is torn down first, so the database outlives the host that was using it.
        base.Dispose();
        m_database.Dispose();
    }
}

/// <summary>The player's requests on the object database server that CLOUD_SERVER_URL and CLOUD_APP_ID name.</summary>
public sealed class ServerPlayerCloudRowTests : PlayerCloudRowTests
{
    private const string NotConfigured =
        "no object database server is configured: set CLOUD_SERVER_URL and CLOUD_APP_ID (scripts/cloud-server start prints them)";

    /// <summary>
    /// Stays null when the test is skipped or fails before a database is opened, hence the null
    /// check in Dispose.
    /// </summary>
    private RestCloudDatabase? m_database;

    protected override ICloudDatabase OpenDatabase()
    {
        var settings = CloudServerSettings.FromEnvironment();
        // On CI a missing configuration is a failure; a skip would let the run pass with none of
        // these tests executed.
        if (settings is null && Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("CI=true, but " + NotConfigured);
        // Throws when there are no settings, which ends the test as skipped, so settings is not
        // null below.
        Skip.If(settings is null, NotConfigured);
        // Each run is an installation of its own: a fresh cloud user, signed up on first use.
        m_database = new RestCloudDatabase(settings!, new MemoryCloudCredentialStore());
        return m_database;
    }

    public override void Dispose()
    {
        base.Dispose();
        m_database?.Dispose();
    }
}
