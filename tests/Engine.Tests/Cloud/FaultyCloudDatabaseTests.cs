/*
 * Checks FaultyCloudDatabase, which passes requests on to an in-memory database and fails,
 * cancels, delays or holds them as queued faults, a rule, a latency or a switch tell it. Tests
 * send their requests through m_faulty, but StoredRows asks m_inner directly, so what the caller
 * was told can be compared with what was really written. A fault has to be queued before the
 * request it is meant for, and one queued fault is spent on one request.
 */
using System.Diagnostics;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>The fault-injecting wrapper does to requests exactly what it was told, and nothing else.</summary>
public sealed class FaultyCloudDatabaseTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly EmbeddedCloudDatabase m_inner = EmbeddedCloudDatabase.InMemory();
    private readonly FaultyCloudDatabase m_faulty;

    public FaultyCloudDatabaseTests() => m_faulty = new FaultyCloudDatabase(m_inner);

    public void Dispose() => m_inner.Dispose();

    private static CloudRow Row(string name)
    {
        var row = new CloudRow("Rows");
        row["name"] = name;
        return row;
    }

    private async Task<long> StoredRows() => (await m_inner.CountAsync(new CloudQuery("Rows")).WaitAsync(Patience)).Value;

    [Fact]
    public async Task AFailureNeverReachesTheDatabase()
    {
        m_faulty.Enqueue(CloudFault.Fail("offline", CloudErrorCode.ConnectionFailed));
        var row = Row("a");

        var failed = await m_faulty.SaveAsync(row).WaitAsync(Patience);
        // The only queued fault was used up by the first save, so this one goes through and is the
        // single stored row.
        var next = await m_faulty.SaveAsync(Row("b")).WaitAsync(Patience);

        Assert.Equal(CloudStatus.Failed, failed.Status);
        Assert.Equal(CloudErrorCode.ConnectionFailed, failed.ErrorCode);
        Assert.Equal("offline", failed.Error);
        Assert.Null(row.ObjectId);
        Assert.True(next.IsSuccess);
        Assert.Equal(1, await StoredRows());
    }

    [Fact]
    public async Task AFailureAfterApplyingWritesTheRowButLosesTheAnswer()
    {
        m_faulty.Enqueue(CloudFault.FailAfterApplying());
        var row = Row("a");

        var result = await m_faulty.SaveAsync(row).WaitAsync(Patience);

        Assert.Equal(CloudStatus.Failed, result.Status);
        // The row was stored, yet the caller's copy still looks unsaved, with no id and its
        // changes pending, just as when an answer is lost on the way.
        Assert.Null(row.ObjectId);
        Assert.True(row.HasChanges);
        Assert.Equal(1, await StoredRows());
    }

    [Fact]
    public async Task CancelledAndNoOutcomeAreToldApart()
    {
        m_faulty.Enqueue(CloudFault.Cancel());
        m_faulty.Enqueue(CloudFault.NoOutcome());

        var cancelled = await m_faulty.GetAllAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        // Kept as a task and not awaited, because a request without an outcome would only run into
        // the time limit.
        var never = m_faulty.GetAllAsync(new CloudQuery("Rows"));
        var after = await m_faulty.CountAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        // Gives a wrongly sent completion time to arrive before the task is checked.
        await Task.Delay(100);

        Assert.Equal(CloudStatus.Cancelled, cancelled.Status);
        Assert.False(never.IsCompleted);
        Assert.True(after.IsSuccess);
        // The cancelled and the unanswered request are recorded as well as the successful one.
        Assert.Equal(3, m_faulty.Requests.Count);
    }

    [Fact]
    public async Task FaultsForOneKindLetOtherKindsPassAndRulesDecideTheRest()
    {
        // Meant for saves only: the read sent first passes and leaves the fault in the queue for
        // the save after it.
        m_faulty.Enqueue(CloudRequestKind.Save, CloudFault.Fail());
        // A rule returning null lets the request through, so only GetFirst on "Secret" is denied.
        m_faulty.Rule = request => request is { Kind: CloudRequestKind.GetFirst, Target: "Secret" } ? CloudFault.Fail("denied") : null;

        var read = await m_faulty.GetAllAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        var save = await m_faulty.SaveAsync(Row("a")).WaitAsync(Patience);
        var secret = await m_faulty.GetFirstAsync(new CloudQuery("Secret")).WaitAsync(Patience);
        var open = await m_faulty.GetFirstAsync(new CloudQuery("Rows")).WaitAsync(Patience);

        Assert.True(read.IsSuccess);
        Assert.Equal(CloudStatus.Failed, save.Status);
        Assert.Equal("denied", secret.Error);
        Assert.True(open.IsSuccess);
        Assert.Equal(2, m_faulty.CountRequests(CloudRequestKind.GetFirst));
    }

    [Fact]
    public async Task LatencyDelaysTheCompletionAndACancellationDuringItCancels()
    {
        m_faulty.Latency = TimeSpan.FromMilliseconds(150);
        var clock = Stopwatch.StartNew();
        var slow = await m_faulty.CountAsync(new CloudQuery("Rows")).WaitAsync(Patience);
        var took = clock.Elapsed;

        // Cancelled by hand during a latency no machine is slow enough to outlast first.
        m_faulty.Latency = Patience * 10;
        using var cancel = new CancellationTokenSource();
        var saving = m_faulty.SaveAsync(Row("late"), cancel.Token);
        cancel.Cancel();
        var cancelled = await saving.WaitAsync(Patience);

        Assert.True(slow.IsSuccess);
        // Ten milliseconds below the latency set, to allow for the coarseness of timers.
        Assert.True(took >= TimeSpan.FromMilliseconds(140), took.ToString());
        Assert.Equal(CloudStatus.Cancelled, cancelled.Status);
        // Cancelled during the delay, the save left no row behind.
        Assert.Equal(0, await StoredRows());
    }

    [Fact]
    public async Task HeldCompletionsRunInTheOrderTheTestReleasesThem()
    {
        m_faulty.HoldCompletions = true;
        var order = new List<string>();
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        m_faulty.Save(Row("first"), r => { lock (order) order.Add("first " + r.Status); first.SetResult(); });
        // Waiting until the first completion is held before sending the second request fixes their
        // places: held[0] is the first, held[1] the second.
        Assert.True(await m_faulty.WaitForHeld(1, Patience));
        m_faulty.Save(Row("second"), r => { lock (order) order.Add("second " + r.Status); second.SetResult(); });
        Assert.True(await m_faulty.WaitForHeld(2, Patience));

        // Both requests took effect; only their completions wait.
        Assert.Equal(2, await StoredRows());
        Assert.Empty(order);
        // This list keeps its entries after they are released, so held[0] can still be reached
        // below when m_faulty.Held is empty.
        var held = m_faulty.Held;
        await held[1].Release().WaitAsync(Patience);
        await held[0].Release().WaitAsync(Patience);
        await Task.WhenAll(first.Task, second.Task).WaitAsync(Patience);

        Assert.Equal(["second Success", "first Success"], order);
        Assert.Empty(m_faulty.Held);
        // The returned task is discarded, so the exception must come from the call to Release
        // itself: a completion can be released only once.
        Assert.Throws<InvalidOperationException>(() => { _ = held[0].Release(); });
    }
}
