/*
 * Runs CloudDBAdapter's static operations against a FaultyCloudDatabase wrapped around the
 * database that a derived class supplies through OpenDatabase. The cases and helpers sit in the
 * abstract class, and the two sealed classes open and dispose their own database. Reading Cloud
 * creates the wrapper and installs it in the static CloudClient.Database, so that has to happen
 * before an adapter call; Run and Insert see to it. Run turns a completion callback into a
 * blocking wait. Faults put in with Cloud.Enqueue meet the requests that follow, and
 * Cloud.Requests holds the set-up inserts too, so tests compare its count with one taken after
 * set-up.
 */
using System.Collections;
using System.Diagnostics;
using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>
/// The adapter's operations on a real cloud database behind the fault-injecting wrapper, which
/// counts the requests and injects failures. The embedded database always; the object database
/// server when CLOUD_SERVER_URL and CLOUD_APP_ID name one (CI starts one), skipped otherwise.
/// </summary>
public abstract class CloudDBAdapterTests : GameTest
{
    /// <summary>
    /// Bounds a hang in Run and in the frame loop of the routine test; it is not an expected
    /// duration, so a passing test normally ends long before it.
    /// </summary>
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Stays null until Cloud is first read. xUnit makes a new instance of the class for each test,
    /// so queued faults and counted requests do not carry over from one test to the next.
    /// </summary>
    private FaultyCloudDatabase? m_faulty;

    /// <summary>The database under test; skips the test when it is not available here.</summary>
    protected abstract ICloudDatabase OpenDatabase();

    /// <summary>The wrapped database, installed as the game's cloud client.</summary>
    protected FaultyCloudDatabase Cloud
    {
        get
        {
            // Opening waits for the first use because OpenDatabase may skip or fail the test.
            // Later reads must give the same wrapper, or the queued faults and the request count
            // would be lost.
            if (m_faulty is null)
            {
                m_faulty = new FaultyCloudDatabase(OpenDatabase());
                CloudClient.Database = m_faulty;
            }
            return m_faulty;
        }
    }

    /// <summary>A table of this test's own, so that tests never see each other's rows on a shared server.</summary>
    // "Scratch_" tables are the ones a development server lets clients make.
    protected static string Table(string name) => "Scratch_" + name + "_" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Runs one operation and waits (in real time) for its completion.</summary>
    protected CloudDBResult<T> Run<T>(Action<Action<CloudDBResult<T>>> start)
    {
        // Read only for its side effect: the adapter takes no database argument, so the wrapper
        // must be installed before start runs.
        _ = Cloud;
        // The completion may arrive on another thread or before start returns; the task keeps the
        // result in both cases.
        var done = new TaskCompletionSource<CloudDBResult<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(r => done.TrySetResult(r));
        // Blocks the test thread, so Run suits only operations whose completion does not need this
        // thread to run frames.
        Assert.True(done.Task.Wait(Patience), "the operation never completed");
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Goes through the adapter itself, so each call is a counted request and would use up a queued
    /// fault. Take the request count and queue faults after the set-up inserts, not before.
    /// </summary>
    protected DBObject Insert(string table, params (string Key, object? Value)[] entries)
    {
        var row = new DBObject();
        foreach (var (key, value) in entries)
            row[key] = value;
        var id = Run<string>(done => CloudDBAdapter.InsertDBObjectWithIdRes(table, row, done));
        Assert.True(id.Succeeded, id.ToString());
        // Callers get the row with its new id, ready to name it in an update, a delete or
        // ReadById.
        row[DBObject.ObjectIdKey] = id.Value;
        return row;
    }

    /// <summary>
    /// Null means that the read succeeded and found no row; a failed read fails the test here, so
    /// callers can take null as proof that the row is gone.
    /// </summary>
    protected DBObject? ReadById(string table, string id)
    {
        var read = Run<DBObject?>(done => CloudDBAdapter.GetDBObject(new CloudQuery(table).WhereEqualTo(DBObject.ObjectIdKey, id), done, 2));
        Assert.True(read.Succeeded, read.ToString());
        return read.Value;
    }

    // ---- Reads ----

    [SkippableFact]
    public void A_query_without_rows_answers_none_after_one_request_and_says_it_succeeded()
    {
        var table = Table("Empty");
        Insert(table, ("name", "other"));
        // Taken after the insert, so the difference below counts the two reads alone. Both allow
        // two repeats: if an empty answer were treated as a failure, there would be up to six
        // requests instead of two.
        int before = Cloud.Requests.Count;

        var first = Run<DBObject?>(done => CloudDBAdapter.GetDBObject(new CloudQuery(table).WhereEqualTo("name", "nobody"), done, 2));
        var all = Run<List<DBObject>>(done => CloudDBAdapter.GetAllDBObjects(new CloudQuery(table).WhereEqualTo("name", "nobody"), done, 2));

        Assert.Null(first.Value);
        Assert.True(first.Succeeded);
        Assert.Empty(all.Value);
        Assert.True(all.Succeeded);
        Assert.Equal(before + 2, Cloud.Requests.Count);
    }

    [SkippableFact]
    public void The_player_row_goes_up_with_all_nine_columns_and_reads_back_with_its_id()
    {
        var table = Table("PlayerInfo");
        var player = new SocialPlayerInfo { ID = "p-1", Name = "Ace", XP = 1250.5f, GC_id = "gc-7", CountryCode = "DE" };
        var row = new DBObject(player);

        var id = Run<string>(done => CloudDBAdapter.InsertDBObjectWithIdRes(table, row, done));
        var read = Run<DBObject?>(done => CloudDBAdapter.GetDBObject(new CloudQuery(table).WhereEqualTo("player_id", "p-1"), done, 2));

        Assert.True(id.Succeeded);
        Assert.NotEqual("", id.Value);
        var back = read.Value!;
        Assert.Equal(id.Value, back[DBObject.ObjectIdKey]);
        Assert.Equal("Ace", back["player_name"]);
        // 1250.5 has an exact binary form, so the float sent and the double read back compare
        // equal without a tolerance.
        Assert.Equal(1250.5, back["player_xp"]);
        Assert.Equal("gc-7", back["gp_id"]);
        Assert.Equal("DE", back["country"]);
        // The player above leaves photo_version unset, yet it is stored as zero and read back as a
        // long.
        Assert.Equal(0L, back["photo_version"]);
        // GetValueOrDefault accepts a missing key as well as a stored null, so the test does not
        // depend on which of the two an unset text column becomes.
        Assert.Null(back.GetValueOrDefault("photo_id"));
        Assert.Null(back.GetValueOrDefault("fb_id"));
        Assert.False(back.ContainsKey(DBObject.CreatedAtKey));
    }

    [SkippableFact]
    public void All_rows_come_with_their_times_only_when_asked_even_when_the_query_uses_them()
    {
        var table = Table("Times");
        Insert(table, ("n", 1));
        Insert(table, ("n", 2));
        // A function, so each read gets a fresh query and nothing one read does to its query can
        // affect the other. The bound in the year 2000 lets both rows through; it is there to make
        // the query filter on a time column.
        CloudQuery Query() => new CloudQuery(table)
            .WhereGreaterThan(DBObject.CreatedAtKey, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc))
            .OrderByDescending(DBObject.UpdatedAtKey);

        var plain = Run<List<DBObject>>(done => CloudDBAdapter.GetAllDBObjects(Query(), done, 2));
        var timed = Run<List<DBObject>>(done => CloudDBAdapter.GetAllDBObjectsWithDbTimes(Query(), done, 2));

        // Sorted here because two quick inserts may share an update time, which would leave the
        // order of the answer open.
        Assert.Equal(new object?[] { 1L, 2L }, plain.Value.Select(r => r["n"]).Order());
        // Compares the whole key list, so a time column left in the row because the query used it
        // would fail the case.
        Assert.All(plain.Value, r => Assert.Equal(new[] { "n", DBObject.ObjectIdKey }, r.Keys));
        Assert.Equal(2, timed.Value.Count);
        Assert.All(timed.Value, r =>
        {
            Assert.IsType<DateTime>(r[DBObject.CreatedAtKey]);
            Assert.IsType<DateTime>(r[DBObject.UpdatedAtKey]);
        });
    }

    [SkippableFact]
    public void Count_answers_the_matching_rows()
    {
        var table = Table("Count");
        Insert(table, ("kind", "a"));
        Insert(table, ("kind", "b"));
        Insert(table, ("kind", "a"));

        var count = Run<int>(done => CloudDBAdapter.GetDBObjectsCount(new CloudQuery(table).WhereEqualTo("kind", "a"), done));

        Assert.True(count.Succeeded);
        Assert.Equal(2, count.Value);
    }

    // ---- Writes ----

    [SkippableFact]
    public void Insert_drops_the_callers_objectId_and_the_row_gets_a_new_one()
    {
        var table = Table("Insert");
        var existing = Insert(table, ("name", "first"));
        // Carries the id of a stored row on purpose: were it sent along, the insert could collide
        // with the first row instead of adding a second.
        var row = new DBObject { [DBObject.ObjectIdKey] = existing[DBObject.ObjectIdKey], ["name"] = "second" };

        var inserted = Run<bool>(done => CloudDBAdapter.InsertDBObject(table, row, done));
        var all = Run<List<DBObject>>(done => CloudDBAdapter.GetAllDBObjects(new CloudQuery(table).OrderBy("name"), done, 2));

        Assert.True(inserted.Value);
        // The id is removed from the caller's own object, so code that still needs the old id must
        // keep it before inserting.
        Assert.False(row.ContainsKey(DBObject.ObjectIdKey));
        Assert.Equal(new object?[] { "first", "second" }, all.Value.Select(r => r["name"]));
        Assert.NotEqual(all.Value[0][DBObject.ObjectIdKey], all.Value[1][DBObject.ObjectIdKey]);
    }

    [SkippableFact]
    public void Update_changes_the_named_row_and_without_an_id_inserts_a_new_one()
    {
        var table = Table("Update");
        var row = Insert(table, ("name", "old"), ("score", 1));

        // Sends only the id and the score. The name is left out and must survive, which the check
        // for "old" below shows.
        var changed = Run<bool>(done => CloudDBAdapter.UpdateDBObject(table,
            new DBObject { [DBObject.ObjectIdKey] = row[DBObject.ObjectIdKey], ["score"] = 7 }, done));
        var added = Run<bool>(done => CloudDBAdapter.UpdateDBObject(table, new DBObject { ["name"] = "new", ["score"] = 3 }, done));
        var all = Run<List<DBObject>>(done => CloudDBAdapter.GetAllDBObjects(new CloudQuery(table).OrderBy("name"), done, 2));

        Assert.True(changed.Value);
        Assert.True(added.Value);
        Assert.Equal(new object?[] { "new", "old" }, all.Value.Select(r => r["name"]));
        // Ordered by name, the added row comes first with 3 and the changed row second with its
        // score raised from 1 to 7.
        Assert.Equal(new object?[] { 3L, 7L }, all.Value.Select(r => r["score"]));
    }

    [SkippableFact]
    public void Update_of_a_row_that_does_not_exist_fails()
    {
        var table = Table("Missing");
        // Makes the table exist first, so that the failure below comes from the missing row and
        // not from a missing table.
        Insert(table, ("name", "x"));

        var result = Run<bool>(done => CloudDBAdapter.UpdateDBObject(table,
            new DBObject { [DBObject.ObjectIdKey] = "NoSuchRow01", ["name"] = "y" }, done));

        Assert.False(result.Value);
        Assert.Equal(CloudDBOutcome.Failed, result.Outcome);
    }

    [SkippableFact]
    public void Deleting_columns_removes_only_listed_keys_that_are_entries_of_the_row()
    {
        var table = Table("Columns");
        var row = Insert(table, ("a", 1), ("b", 2), ("c", 3));
        // Set against the list of b and c, each column shows one case: a is an entry but not
        // listed, so it is written as 10; b is both, so it is removed; c is listed but no entry
        // here, so it keeps its 3.
        var change = new DBObject { [DBObject.ObjectIdKey] = row[DBObject.ObjectIdKey], ["a"] = 10, ["b"] = 2 };

        var result = Run<bool>(done => CloudDBAdapter.DeleteColumsInDBObject(table, ["b", "c"], change, done));
        var back = ReadById(table, (string)row[DBObject.ObjectIdKey]!)!;

        Assert.True(result.Value);
        Assert.Equal(10L, back["a"]);
        Assert.False(back.ContainsKey("b"));
        Assert.Equal(3L, back["c"]);
    }

    [SkippableFact]
    public void Delete_removes_the_row_and_a_second_delete_fails()
    {
        var table = Table("Delete");
        var id = (string)Insert(table, ("name", "gone"))[DBObject.ObjectIdKey]!;

        var first = Run<bool>(done => CloudDBAdapter.DeleteDBObject(table, id, done));
        var second = Run<bool>(done => CloudDBAdapter.DeleteDBObject(table, id, done));

        Assert.True(first.Value);
        Assert.Null(ReadById(table, id));
        Assert.False(second.Value);
        Assert.False(second.Succeeded);
        // An update of the deleted row tells its caller the row is gone (the progress store then writes a new row).
        var update = Run<bool>(done => CloudDBAdapter.UpdateDBObject(table, new DBObject { [DBObject.ObjectIdKey] = id, ["name"] = "back" }, done));
        Assert.False(update.Value);
        Assert.True(update.RowNotFound, update.ToString());
    }

    // ---- Failures, repeats and the outcome ----

    public enum ReadKind
    {
        First,
        All,
        AllWithTimes,
    }

    /// <summary>Starts a read of one row of <paramref name="table"/>; answers whether a row came back.</summary>
    private (bool Succeeded, CloudDBOutcome Outcome, bool GotRow) Read(ReadKind kind, string table, int tryAgain)
    {
        // Has no condition, so with the one row the callers insert into their own table, GotRow is
        // true exactly when the answer carried that row.
        var query = new CloudQuery(table);
        switch (kind)
        {
            case ReadKind.First:
                var first = Run<DBObject?>(done => CloudDBAdapter.GetDBObject(query, done, tryAgain));
                return (first.Succeeded, first.Outcome, first.Value is not null);
            default:
                var all = Run<List<DBObject>>(done =>
                {
                    if (kind == ReadKind.All)
                        CloudDBAdapter.GetAllDBObjects(query, done, tryAgain);
                    else
                        CloudDBAdapter.GetAllDBObjectsWithDbTimes(query, done, tryAgain);
                });
                // A failed list read hands over an empty list rather than null. The value alone
                // therefore cannot tell a failure from an empty table, which is why the outcome is
                // returned beside it.
                Assert.NotNull(all.Value);
                return (all.Succeeded, all.Outcome, all.Value.Count > 0);
        }
    }

    public static TheoryData<ReadKind, int, int, int, bool> RepeatCases()
    {
        // Requests made are the first try plus at most tryAgain repeats. With tryAgain 2, three
        // faults use up all 1 + 2 = 3 requests and the read fails; two faults let the third
        // request succeed; one fault lets the second succeed and no third is sent. With tryAgain
        // 0, a single fault is final.
        var cases = new TheoryData<ReadKind, int, int, int, bool>();
        foreach (var kind in Enum.GetValues<ReadKind>())
        {
            // kind, tryAgain, failing requests, requests made, succeeded
            cases.Add(kind, 2, 3, 3, false);
            cases.Add(kind, 0, 1, 1, false);
            cases.Add(kind, 2, 2, 3, true);
            cases.Add(kind, 2, 1, 2, true);
        }
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(RepeatCases))]
    public void A_failed_read_repeats_at_once_up_to_tryAgain_times_and_the_outcome_tells_failure_from_empty(
        ReadKind kind, int tryAgain, int failures, int requests, bool succeeded)
    {
        var table = Table("Repeat");
        Insert(table, ("name", "row"));
        // Both the count and the faults come after the insert; queued earlier, the first fault
        // would hit the insert and fail the set-up.
        int before = Cloud.Requests.Count;
        for (int i = 0; i < failures; i++)
            Cloud.Enqueue(CloudFault.Fail());

        var (ok, outcome, gotRow) = Read(kind, table, tryAgain);

        Assert.Equal(requests, Cloud.Requests.Count - before);
        Assert.Equal(succeeded, ok);
        Assert.Equal(succeeded ? CloudDBOutcome.Succeeded : CloudDBOutcome.Failed, outcome);
        Assert.Equal(succeeded, gotRow);
    }

    [SkippableTheory]
    [InlineData(ReadKind.First)]
    [InlineData(ReadKind.All)]
    public void A_cancelled_read_completes_with_its_failure_value_without_a_repeat(ReadKind kind)
    {
        var table = Table("Cancel");
        Insert(table, ("name", "row"));
        int before = Cloud.Requests.Count;
        // Only one fault is queued, so a repeat would meet none and bring the row back. One
        // request and no row together show that a cancelled read is final even with two repeats
        // allowed.
        Cloud.Enqueue(CloudFault.Cancel());

        var (ok, outcome, gotRow) = Read(kind, table, 2);

        Assert.Equal(1, Cloud.Requests.Count - before);
        Assert.False(ok);
        Assert.Equal(CloudDBOutcome.Cancelled, outcome);
        Assert.False(gotRow);
    }

    [SkippableFact]
    public void A_request_without_an_answer_completes_with_the_failure_value_when_its_time_limit_passes()
    {
        var table = Table("Lost");
        Insert(table, ("name", "row"));
        // Shortened only after the insert, so the set-up does not run under the tight limit.
        CloudClient.Settings.RequestTimeLimitSeconds = 0.2f;
        int before = Cloud.Requests.Count;
        Cloud.Enqueue(CloudFault.NoOutcome());
        var clock = Stopwatch.StartNew();

        var (ok, outcome, gotRow) = Read(ReadKind.First, table, 2);

        // The lower bound shows that the read waited for its limit instead of failing at once;
        // 0.15 against 0.2 leaves room for timer inaccuracy.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.15, clock.Elapsed.ToString());
        // Running into the time limit is not repeated either, although tryAgain is 2.
        Assert.Equal(1, Cloud.Requests.Count - before);
        Assert.False(ok);
        Assert.Equal(CloudDBOutcome.NoOutcome, outcome);
        Assert.False(gotRow);
        Assert.True(LogLines.Contains("GetDBObject on " + table + " got no answer"));
    }

    [SkippableFact]
    public void Writes_and_counts_are_not_repeated_and_fail_with_their_failure_values()
    {
        var table = Table("NoRepeat");
        Insert(table, ("name", "row"));
        int before = Cloud.Requests.Count;
        // One fault for each of the three operations below. A repeat by one of them would take the
        // next one's fault and push the request count past three.
        Cloud.Enqueue(CloudFault.Fail());
        Cloud.Enqueue(CloudFault.Fail());
        Cloud.Enqueue(CloudFault.Fail());

        var count = Run<int>(done => CloudDBAdapter.GetDBObjectsCount(new CloudQuery(table), done));
        var id = Run<string>(done => CloudDBAdapter.InsertDBObjectWithIdRes(table, new DBObject { ["name"] = "x" }, done));
        var update = Run<bool>(done => CloudDBAdapter.UpdateDBObject(table, new DBObject { ["name"] = "y" }, done));

        Assert.Equal(3, Cloud.Requests.Count - before);
        // A count of zero could also be a true answer, so each value is checked together with
        // Succeeded.
        Assert.Equal((0, false), (count.Value, count.Succeeded));
        Assert.Equal(("", false), (id.Value, id.Succeeded));
        Assert.Equal((false, false), (update.Value, update.Succeeded));
        // The three faults are used up by now, so this read goes through. The single row shows
        // that neither the failed insert nor the failed update without an id stored anything.
        var rows = Run<List<DBObject>>(done => CloudDBAdapter.GetAllDBObjects(new CloudQuery(table), done, 2));
        Assert.Single(rows.Value);
    }

    [SkippableFact]
    public void An_operation_that_cannot_start_completes_before_it_returns_and_sends_nothing()
    {
        var table = Table("NoStart");
        _ = Cloud;
        // A plain list with no lock or wait is enough because each completion must run on this
        // thread before its call returns; a late one would make the count below fall short.
        var results = new List<CloudDBResult<bool>>();

        // Four ways to be refused before a request: a column removal whose row has no id, a
        // malformed table name, a row whose only entry is its creation time, and a delete without
        // an id.
        CloudDBAdapter.DeleteColumsInDBObject(table, ["a"], new DBObject { ["a"] = 1 }, results.Add);
        CloudDBAdapter.InsertDBObject("not a table!", new DBObject { ["a"] = 1 }, results.Add);
        CloudDBAdapter.InsertDBObject(table, new DBObject { [DBObject.CreatedAtKey] = DateTime.UnixEpoch }, results.Add);
        CloudDBAdapter.DeleteDBObject(table, "", results.Add);

        Assert.Equal(4, results.Count);
        Assert.All(results, r => Assert.Equal((false, CloudDBOutcome.Failed), (r.Value, r.Outcome)));
        // The whole log can be checked here, as this test makes no set-up insert.
        Assert.Empty(Cloud.Requests);
    }

    [SkippableFact]
    public void A_completion_that_throws_is_logged_and_never_reaches_the_caller()
    {
        _ = Cloud;

        // This delete cannot start, so its completion runs inside the call. If the adapter let the
        // exception through, it would surface right here and fail the test.
        CloudDBAdapter.DeleteDBObject(Table("Throws"), "", _ => throw new InvalidOperationException("caller bug"));

        Assert.True(LogLines.Contains("the completion of DeleteDBObject threw"));
        Assert.True(LogLines.Contains("caller bug"));
    }

    // ---- The main-thread rule ----

    /// <summary>
    /// A chain as the game writes them: read a row, and once the main thread has the answer, write
    /// the changed value back. Completions only store and mark; the routine applies.
    /// </summary>
    private sealed class ScoreKeeper : Behaviour
    {
        public string Table = "";
        public string PlayerId = "";
        /// <summary>
        /// Written on whichever thread delivers the completion; the other result fields are written
        /// by the routine.
        /// </summary>
        public int ReadCompletionThread;
        public int ReadIssuedFrame = -1;
        public int ReadAppliedFrame = -1;
        public int AppliedOnThread;
        public long Score = -1;
        public bool Saved;
        public bool Finished;

        protected override void Start() => StartRoutine(KeepScore());

        private IEnumerator KeepScore()
        {
            var read = new CloudDBRequest<DBObject?>();
            ReadIssuedFrame = Time.FrameCount;
            CloudDBAdapter.GetDBObject(new CloudQuery(Table).WhereEqualTo("player_id", PlayerId), r =>
            {
                // Stored before Complete, because from then on the routine may resume and finish,
                // and the test may read this field.
                ReadCompletionThread = Environment.CurrentManagedThreadId;
                read.Complete(r);
            }, 2);
            yield return read;

            ReadAppliedFrame = Time.FrameCount;
            AppliedOnThread = Environment.CurrentManagedThreadId;
            // After a failed read or a missing row this is null and the next line throws, so
            // Finished stays false and the test fails on it.
            var row = read.Result.Value!;
            // The cast unboxes and so needs exactly a long, which is how stored whole numbers come
            // back, even when inserted as int.
            Score = (long)row["score"]! + 5;

            var write = new CloudDBRequest<bool>();
            // Only the id and the score go up, so player_id keeps its stored value.
            CloudDBAdapter.UpdateDBObject(Table, new DBObject { [DBObject.ObjectIdKey] = row[DBObject.ObjectIdKey], ["score"] = Score }, write.Complete);
            yield return write;
            Saved = write.Result.Value;
            // Set last: the test's frame loop stops on it and then reads the other fields.
            Finished = true;
        }
    }

    [SkippableFact]
    public void A_routine_applies_each_completion_on_the_main_thread_on_a_later_frame()
    {
        var table = Table("Scores");
        var row = Insert(table, ("player_id", "p-9"), ("score", 10));
        var keeper = new SceneObject("keeper").AddComponent<ScoreKeeper>(k =>
        {
            k.Table = table;
            k.PlayerId = "p-9";
        });

        var clock = Stopwatch.StartNew();
        // This thread plays the main thread, and the routine advances only while frames run.
        // Waiting through Run's blocking wait would stop the frames and the routine would never
        // finish.
        while (!keeper.Finished && clock.Elapsed < Patience)
        {
            Host.RunFrame();
            // Gives the threads that answer the requests time between frames instead of spinning.
            Thread.Sleep(1);
        }

        Assert.True(keeper.Finished);
        Assert.Equal(Environment.CurrentManagedThreadId, keeper.AppliedOnThread);
        // Guards the premise of the test: had the read completed on the main thread, the check
        // above would not show that the routine moved the work there.
        Assert.NotEqual(keeper.AppliedOnThread, keeper.ReadCompletionThread);
        Assert.True(keeper.ReadAppliedFrame > keeper.ReadIssuedFrame);
        Assert.True(keeper.Saved);
        // 10 as inserted plus the 5 the routine adds, read back from the database and not from the
        // component.
        Assert.Equal(15L, ReadById(table, (string)row[DBObject.ObjectIdKey]!)!["score"]);
    }
}

/// <summary>The adapter on the embedded database, in memory.</summary>
public sealed class EmbeddedCloudDBAdapterTests : CloudDBAdapterTests
{
    /// <summary>
    /// Created with the test instance, so each test starts on an empty database, and Dispose has
    /// one to close even if the test never read Cloud.
    /// </summary>
    private readonly EmbeddedCloudDatabase m_database = EmbeddedCloudDatabase.InMemory();

    protected override ICloudDatabase OpenDatabase() => m_database;

    public override void Dispose()
    {
        // The base class cleans up first, while the database is still open.
        base.Dispose();
        m_database.Dispose();
    }
}

/// <summary>The adapter on the object database server that CLOUD_SERVER_URL and CLOUD_APP_ID name.</summary>
public sealed class ServerCloudDBAdapterTests : CloudDBAdapterTests
{
    private const string NotConfigured =
        "no object database server is configured: set CLOUD_SERVER_URL and CLOUD_APP_ID (scripts/cloud-server start prints them)";

    /// <summary>
    /// Stays null when a test is skipped or fails before opening the database, so Dispose has to
    /// allow for that.
    /// </summary>
    private RestCloudDatabase? m_database;

    protected override ICloudDatabase OpenDatabase()
    {
        var settings = CloudServerSettings.FromEnvironment();
        // In CI the server is part of the run: a missing one fails the case instead of hiding it as skipped.
        if (settings is null && Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("CI=true, but " + NotConfigured);
        // Skip.If throws when the settings are null, so the lines after it run only with settings
        // present.
        Skip.If(settings is null, NotConfigured);
        m_database = new RestCloudDatabase(settings!);
        return m_database;
    }

    public override void Dispose()
    {
        base.Dispose();
        m_database?.Dispose();
    }
}
