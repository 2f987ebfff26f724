/*
 * Checks how CloudDBAdapter turns unusual server behaviour into results for the game. Each test
 * puts a server of its own behind CloudClient.Database, calls the adapter, and waits for the
 * completion, which may arrive on a worker thread. The cases are unreadable rows, counts out of
 * range, requests that outlive their time limit, and when an operation counts as finished. Time
 * limits are read from CloudClient.Settings, so a test sets them before it makes its call.
 */
using Engine.Cloud;

namespace Game.Tests.cloud;

/// <summary>
/// Answers that no well-behaved database gives: a reply with an unreadable row and a negative count,
/// from a stand-in server that answers only what the test asked for and fails on anything else.
/// </summary>
public class CloudDBAdapterAnswerTests : GameTest
{
    /// <summary>A database the test does not expect to be asked: each call it does not override fails the test.</summary>
    private abstract class RefusingServer : ICloudDatabase
    {
        public virtual void GetAll(CloudQuery query, Action<CloudResult<IReadOnlyList<CloudRow>>> completion, CancellationToken cancellationToken = default) =>
            throw new InvalidOperationException("unexpected GetAll");

        public virtual void Count(CloudQuery query, Action<CloudResult<long>> completion, CancellationToken cancellationToken = default) =>
            throw new InvalidOperationException("unexpected Count");

        public virtual void GetFirst(CloudQuery query, Action<CloudResult<CloudRow?>> completion, CancellationToken cancellationToken = default) =>
            throw new InvalidOperationException("unexpected GetFirst");

        public void Save(CloudRow row, Action<CloudResult<CloudRow>> completion, CancellationToken cancellationToken = default) =>
            throw new InvalidOperationException("unexpected Save");

        public void Delete(string tableName, string objectId, Action<CloudResult<bool>> completion, CancellationToken cancellationToken = default) =>
            throw new InvalidOperationException("unexpected Delete");

        public void CallFunction(string name, IReadOnlyDictionary<string, object?> parameters, Action<CloudResult<string>> completion,
            CancellationToken cancellationToken = default) =>
            throw new InvalidOperationException("unexpected CallFunction");
    }

    private sealed class OddServer : RefusingServer
    {
        /// <summary>
        /// Set these before the request: the answer reads them later, on a pool thread.
        /// </summary>
        public IReadOnlyList<CloudRow> Rows = [];
        public long CountAnswer;
        public int FirstRequests;

        /// <summary>
        /// Answering from the pool makes the completion arrive on another thread after the call has
        /// returned, as it would with a network client.
        /// </summary>
        public override void GetAll(CloudQuery query, Action<CloudResult<IReadOnlyList<CloudRow>>> completion, CancellationToken cancellationToken = default) =>
            ThreadPool.QueueUserWorkItem(_ => completion(CloudResult<IReadOnlyList<CloudRow>>.Success(Rows)));

        public override void Count(CloudQuery query, Action<CloudResult<long>> completion, CancellationToken cancellationToken = default) =>
            ThreadPool.QueueUserWorkItem(_ => completion(CloudResult<long>.Success(CountAnswer)));

        /// <summary>Never answers by itself; like a network client, it reports its request cancelled as soon as the token asks.</summary>
        public override void GetFirst(CloudQuery query, Action<CloudResult<CloudRow?>> completion, CancellationToken cancellationToken = default)
        {
            // Counted atomically, because a repeated try need not come from the thread that made
            // the first one.
            Interlocked.Increment(ref FirstRequests);
            cancellationToken.Register(() => completion(CloudResult<CloudRow?>.Cancelled()));
        }
    }

    private readonly OddServer m_server = new();

    /// <summary>
    /// The base constructor resets the game's statics before this body runs, so the reset cannot
    /// undo the assignment.
    /// </summary>
    public CloudDBAdapterAnswerTests() => CloudClient.Database = m_server;

    /// <summary>
    /// Turns a completion callback into a blocking call. It runs no frames while it waits, so it
    /// suits only operations that complete without them. Only the first answer is kept, and an
    /// operation that never answers fails the test after 30 seconds instead of hanging it.
    /// </summary>
    private static CloudDBResult<T> Run<T>(Action<Action<CloudDBResult<T>>> start)
    {
        var done = new TaskCompletionSource<CloudDBResult<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(r => done.TrySetResult(r));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)), "the operation never completed");
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Sets an id, which is what makes a row readable to the adapter.
    /// </summary>
    private static CloudRow Row(string id, string name)
    {
        var row = new CloudRow("Rows") { ObjectId = id };
        row["name"] = name;
        return row;
    }

    [Fact]
    public void A_row_that_cannot_be_read_is_left_out_and_the_others_kept_in_order()
    {
        // A row without an id cannot have come from the table.
        var unreadable = new CloudRow("Rows");
        unreadable["name"] = "broken";
        // The bad row stands between two good ones, so the test shows both that it is skipped and
        // that reading goes on after it.
        m_server.Rows = [Row("A1", "first"), unreadable, Row("C3", "third")];

        var timed = Run<List<DBObject>>(done => CloudDBAdapter.GetAllDBObjectsWithDbTimes(new CloudQuery("Rows"), done, 2));
        var plain = Run<List<DBObject>>(done => CloudDBAdapter.GetAllDBObjects(new CloudQuery("Rows"), done, 2));

        Assert.True(timed.Succeeded);
        Assert.Equal(new object?[] { "A1", "C3" }, timed.Value.Select(r => r[DBObject.ObjectIdKey]));
        Assert.Equal(new object?[] { "first", "third" }, plain.Value.Select(r => r["name"]));
        // A row the client has no times for carries null times.
        Assert.True(timed.Value[0].ContainsKey(DBObject.CreatedAtKey));
        Assert.Null(timed.Value[0][DBObject.CreatedAtKey]);
        // Two reads met the same bad row, and each logs one warning.
        Assert.Equal(2, LogLines.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("could not be read")));
    }

    [Theory]
    [InlineData(-5L, 0)]
    [InlineData(0L, 0)]
    [InlineData(7L, 7)]
    [InlineData(5_000_000_000L, int.MaxValue)]
    public void Count_never_answers_a_negative_number(long answer, int expected)
    {
        // The long answer has to fit an int and is clamped at both ends: -5 becomes 0, 7 stays 7,
        // and 5,000,000,000 becomes int.MaxValue, 2,147,483,647.
        m_server.CountAnswer = answer;

        var count = Run<int>(done => CloudDBAdapter.GetDBObjectsCount(new CloudQuery("Rows"), done));

        Assert.True(count.Succeeded);
        Assert.Equal(expected, count.Value);
    }

    [Fact]
    public void A_request_that_outlives_its_time_limit_reports_no_answer_even_when_the_client_answers_the_cancellation()
    {
        // The server stays silent until its token is cancelled, so this limit is what ends the
        // request.
        CloudClient.Settings.RequestTimeLimitSeconds = 0.2f;

        var first = Run<DBObject?>(done => CloudDBAdapter.GetDBObject(new CloudQuery("Rows"), done, 2));

        // The server answers the cancellation with Cancelled, but the caller must see NoOutcome,
        // since it was the time limit and not the caller that ended the request. The count of 1
        // shows that no second try follows once the limit has passed.
        Assert.Equal((null, CloudDBOutcome.NoOutcome), (first.Value, first.Outcome));
        Assert.Equal(1, m_server.FirstRequests);
        Assert.True(LogLines.Contains("GetDBObject on Rows got no answer"));
    }

    [Fact]
    public async Task A_server_that_takes_requests_and_never_answers_costs_a_read_its_time_limit_once_not_once_per_try()
    {
        using var frozen = new ProbeServer();
        frozen.Hangs("/parse/classes/Rows");
        // The client's limit per request and the read's own limit go by one clock the test moves.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // The request timeout of 0.8 s is shorter than the read's limit of 1 s, so the first try
        // can fail while there is still time for a second. Both limits use the fake clock, so they
        // run out only when the test advances it.
        using var server = new RestCloudDatabase(new CloudServerSettings
        {
            ServerAddress = new Uri(frozen.Url("/parse/")),
            ApplicationId = CloudClientSettings.DefaultApplicationId,
            RequestTimeout = TimeSpan.FromSeconds(0.8),
        }, (HttpMessageHandler?)null, clock);
        CloudClient.Database = server;
        CloudClient.Settings.RequestTimeLimitSeconds = 1f;
        CloudClient.Settings.Clock = clock;
        var done = new TaskCompletionSource<CloudDBResult<DBObject?>>(TaskCreationOptions.RunContinuationsAsynchronously);

        CloudDBAdapter.GetDBObject(new CloudQuery("Rows"), r => done.TrySetResult(r), 2);
        // The clock may move only after the server has seen the try; otherwise the time could pass
        // before the request is under way.
        await Hits(1);
        // The first try's 0.8 s pass: it fails, and the read tries again.
        clock.Advance(TimeSpan.FromSeconds(0.8));
        await Hits(2);
        Assert.False(done.Task.IsCompleted);
        // 1 s after the first try the read ends, in its second try: a limit per try would wait on to 1.8 s.
        clock.Advance(TimeSpan.FromSeconds(0.2));
        var read = await done.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal((null, CloudDBOutcome.NoOutcome), (read.Value, read.Outcome));
        // Still two: the end of the read must not set off another try.
        Assert.Equal(2, frozen.Hits("/parse/classes/Rows"));

        // Polls in real time, because requests travel through a real connection while the fake
        // clock stands still. The 30 second limit turns a missing try into a failure that states
        // how many arrived.
        async Task Hits(int count)
        {
            var patience = System.Diagnostics.Stopwatch.StartNew();
            while (frozen.Hits("/parse/classes/Rows") < count)
            {
                Assert.True(patience.Elapsed < TimeSpan.FromSeconds(30), "the server saw " + frozen.Hits("/parse/classes/Rows") + " of " + count + " tries");
                await Task.Delay(5);
            }
        }
    }

    /// <summary>A session whose link answers on a worker thread, as a network client does.</summary>
    private sealed class LinkingServer : RefusingServer, ICloudSession
    {
        public string? UserId => "user-1";

        /// <summary>
        /// Reports the same user as LinkIdentity does, so signing in and linking agree on who the
        /// player is.
        /// </summary>
        public void SignIn(Action<CloudResult<string>> completion, CancellationToken cancellationToken = default) =>
            ThreadPool.QueueUserWorkItem(_ => completion(CloudResult<string>.Success("user-1")));

        public void LinkIdentity(string identityToken, Action<CloudResult<string>> completion, CancellationToken cancellationToken = default) =>
            ThreadPool.QueueUserWorkItem(_ => completion(CloudResult<string>.Success("user-1")));
    }

    [Fact]
    public void A_game_services_link_counts_as_in_flight_until_its_completion_has_run()
    {
        CloudClient.Database = new LinkingServer();
        // The first event tells the test that the completion has begun, and the second holds it
        // there, so the count can be read while the completion is certainly still running.
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        string? linked = null;

        CloudDBAdapter.LinkGameServices("token", "g-1", user =>
        {
            entered.Set();
            // The wait has a limit so that a failed check on the test thread does not block the
            // worker for good.
            release.Wait(TimeSpan.FromSeconds(30));
            linked = user;
        });

        Assert.True(entered.Wait(TimeSpan.FromSeconds(30)), "the link never completed");
        // Whoever waits for the cloud to settle must not go on while the caller's completion still runs.
        Assert.Equal(1, CloudDBAdapter.OperationsInFlight);
        release.Set();
        // The count drops on the worker thread some time after the release, so the test waits for
        // it. Only then is the user read, because the completion has finished by the time the
        // count is 0.
        Assert.True(SpinWait.SpinUntil(() => CloudDBAdapter.OperationsInFlight == 0, TimeSpan.FromSeconds(30)));
        Assert.Equal("user-1", linked);
    }

    [Fact]
    public void A_request_record_is_done_on_the_frame_after_it_was_made_even_when_it_completed_at_once()
    {
        var request = new CloudDBRequest<bool>();

        // The empty id ends in Failed with the value false, without a real deletion. The record
        // may have its answer already, but it does not show it as done until a frame has run.
        CloudDBAdapter.DeleteDBObject("Rows", "", request.Complete);

        // Code that polls the record thus sees the same sequence whether the answer came at once
        // or later: not done in the frame of the request, done after the next.
        Assert.False(request.IsDone);
        Host.RunFrame();
        Assert.True(request.IsDone);
        Assert.Equal((false, CloudDBOutcome.Failed), (request.Result.Value, request.Result.Outcome));
    }

    [Fact]
    public void CreateDBObject_converts_a_client_row_at_once_and_answers_none_for_no_row()
    {
        var converted = CloudDBAdapter.CreateDBObject(Row("Z9", "zed"), "unused");

        // Exactly these two keys: unlike the read with database times, this conversion adds no
        // time keys, not even with null values.
        Assert.Equal(new[] { "name", DBObject.ObjectIdKey }, converted!.Keys);
        Assert.Equal("Z9", converted[DBObject.ObjectIdKey]);
        Assert.Null(CloudDBAdapter.CreateDBObject(null, ""));
        // A row without an id is treated like no row, the same rule that leaves such rows out of
        // the lists.
        Assert.Null(CloudDBAdapter.CreateDBObject(new CloudRow("Rows"), ""));
    }
}
