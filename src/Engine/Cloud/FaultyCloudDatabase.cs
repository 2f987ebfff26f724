namespace Engine.Cloud;

/// <summary>The kinds of cloud request.</summary>
public enum CloudRequestKind
{
    GetFirst,
    GetAll,
    Count,
    Save,
    Delete,
    CallFunction,
}

/// <summary>One request as the fault-injecting database saw it: its kind and its table (or function name).</summary>
public sealed record CloudRequestInfo(CloudRequestKind Kind, string Target);

/// <summary>What <see cref="FaultyCloudDatabase"/> does to one request.</summary>
public sealed class CloudFault
{
    internal enum FaultMode
    {
        Pass,
        Fail,
        FailAfterApplying,
        Cancel,
        NoOutcome,
        Hold,
    }

    private CloudFault(FaultMode mode, TimeSpan delay, int errorCode, string error, string? column = null)
    {
        Mode = mode;
        Delay = delay;
        ErrorCode = errorCode;
        Error = error;
        Column = column;
    }

    internal FaultMode Mode { get; }
    internal TimeSpan Delay { get; }
    internal int ErrorCode { get; }
    internal string Error { get; }
    internal string? Column { get; }

    /// <summary>The request goes through unchanged.</summary>
    public static CloudFault Pass { get; } = new(FaultMode.Pass, TimeSpan.Zero, 0, "");

    /// <summary>
    /// The request fails without reaching the database, as when the network is down, or as a refusal that
    /// names <paramref name="column"/> as its reason.
    /// </summary>
    public static CloudFault Fail(string error = "injected failure", int errorCode = CloudErrorCode.ConnectionFailed, string? column = null) =>
        new(FaultMode.Fail, TimeSpan.Zero, errorCode, error, column);

    /// <summary>The request reaches the database and takes effect, but its answer is lost and it reports a failure.</summary>
    public static CloudFault FailAfterApplying(string error = "injected failure after the request took effect", int errorCode = CloudErrorCode.ConnectionFailed) =>
        new(FaultMode.FailAfterApplying, TimeSpan.Zero, errorCode, error);

    /// <summary>The request completes as cancelled without reaching the database.</summary>
    public static CloudFault Cancel() => new(FaultMode.Cancel, TimeSpan.Zero, 0, "");

    /// <summary>The request is dropped: its completion is never called.</summary>
    public static CloudFault NoOutcome() => new(FaultMode.NoOutcome, TimeSpan.Zero, 0, "");

    /// <summary>The request goes through after this extra latency.</summary>
    public static CloudFault Latency(TimeSpan delay) => new(FaultMode.Pass, delay, 0, "");

    /// <summary>The request goes through, and its completion waits until the test releases it (<see cref="FaultyCloudDatabase.Held"/>).</summary>
    public static CloudFault Hold() => new(FaultMode.Hold, TimeSpan.Zero, 0, "");
}

/// <summary>A completion that <see cref="FaultyCloudDatabase"/> holds back until it is released.</summary>
public sealed class HeldCompletion
{
    private readonly FaultyCloudDatabase m_owner;
    private readonly Action m_complete;
    private int m_released;

    internal HeldCompletion(FaultyCloudDatabase owner, CloudRequestInfo request, Action complete)
    {
        m_owner = owner;
        Request = request;
        m_complete = complete;
    }

    public CloudRequestInfo Request { get; }

    /// <summary>
    /// Lets the completion run on a worker thread. Completions released one after another run in that
    /// order; the task ends when this one has run.
    /// </summary>
    public Task Release()
    {
        if (Interlocked.Exchange(ref m_released, 1) != 0)
            throw new InvalidOperationException("this completion was released already");
        return m_owner.RunReleased(this, m_complete);
    }
}

/// <summary>
/// Wraps a cloud database for tests and injects what real networks do: failures, cancellations,
/// requests that never complete, latency, and completions held back to be released in any order.
/// Faults queued with <see cref="Enqueue(CloudFault)"/> apply to the next requests, one each; then
/// <see cref="Rule"/> decides; otherwise requests pass (after <see cref="Latency"/>).
/// </summary>
public sealed class FaultyCloudDatabase : ICloudDatabase
{
    private readonly ICloudDatabase m_inner;
    private readonly object m_lock = new();
    private readonly List<(CloudRequestKind? Kind, CloudFault Fault)> m_queue = new();
    private readonly List<CloudRequestInfo> m_requests = new();
    private readonly List<HeldCompletion> m_held = new();
    private Task m_releaseChain = Task.CompletedTask;

    public FaultyCloudDatabase(ICloudDatabase inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        m_inner = inner;
    }

    /// <summary>Latency added to every request that goes through.</summary>
    public TimeSpan Latency { get; set; }

    /// <summary>Decides the fault of a request that no queued fault applies to; null or a null answer lets it pass.</summary>
    public Func<CloudRequestInfo, CloudFault?>? Rule { get; set; }

    /// <summary>Every request that went through this database should be held (as <see cref="CloudFault.Hold"/>).</summary>
    public bool HoldCompletions { get; set; }

    /// <summary>The next request gets this fault.</summary>
    public void Enqueue(CloudFault fault) => Enqueue(null, fault);

    /// <summary>The next request of this kind gets this fault; requests of other kinds pass it by.</summary>
    public void Enqueue(CloudRequestKind? kind, CloudFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (m_lock)
            m_queue.Add((kind, fault));
    }

    /// <summary>Every request made so far, in order.</summary>
    public IReadOnlyList<CloudRequestInfo> Requests
    {
        get { lock (m_lock) return m_requests.ToArray(); }
    }

    public int CountRequests(CloudRequestKind kind)
    {
        lock (m_lock)
            return m_requests.Count(r => r.Kind == kind);
    }

    /// <summary>The completions waiting to be released, in the order their requests finished.</summary>
    public IReadOnlyList<HeldCompletion> Held
    {
        get { lock (m_lock) return m_held.ToArray(); }
    }

    /// <summary>Waits until at least <paramref name="count"/> completions are held; false when the time runs out first.</summary>
    public async Task<bool> WaitForHeld(int count, TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (true)
        {
            lock (m_lock)
            {
                if (m_held.Count >= count)
                    return true;
            }
            if (Environment.TickCount64 > deadline)
                return false;
            await Task.Delay(5).ConfigureAwait(false);
        }
    }

    /// <summary>Releases every held completion in the order they are held.</summary>
    public Task ReleaseAll()
    {
        var tasks = Held.Select(h => h.Release()).ToArray();
        return Task.WhenAll(tasks);
    }

    public void GetFirst(CloudQuery query, Action<CloudResult<CloudRow?>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        var snapshot = query.Snapshot();
        Handle(new CloudRequestInfo(CloudRequestKind.GetFirst, query.TableName), done => m_inner.GetFirst(snapshot, done, cancellationToken),
            completion, cancellationToken);
    }

    public void GetAll(CloudQuery query, Action<CloudResult<IReadOnlyList<CloudRow>>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        var snapshot = query.Snapshot();
        Handle(new CloudRequestInfo(CloudRequestKind.GetAll, query.TableName), done => m_inner.GetAll(snapshot, done, cancellationToken),
            completion, cancellationToken);
    }

    public void Count(CloudQuery query, Action<CloudResult<long>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        var snapshot = query.Snapshot();
        Handle(new CloudRequestInfo(CloudRequestKind.Count, query.TableName), done => m_inner.Count(snapshot, done, cancellationToken),
            completion, cancellationToken);
    }

    public void Save(CloudRow row, Action<CloudResult<CloudRow>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(row);
        // A save whose answer is lost must not fill in the id, so the database then saves a copy; the copy
        // carries the row's request id, as the same save sent over a network would.
        row.TakeRequestId();
        Handle(new CloudRequestInfo(CloudRequestKind.Save, row.TableName), done => m_inner.Save(row, done, cancellationToken),
            completion, cancellationToken, done => m_inner.Save(row.Copy(), done, cancellationToken));
    }

    public void Delete(string tableName, string objectId, Action<CloudResult<bool>> completion, CancellationToken cancellationToken = default)
    {
        CloudNames.CheckTableName(tableName);
        CloudNames.CheckObjectId(objectId, nameof(objectId));
        Handle(new CloudRequestInfo(CloudRequestKind.Delete, tableName), done => m_inner.Delete(tableName, objectId, done, cancellationToken),
            completion, cancellationToken);
    }

    public void CallFunction(string name, IReadOnlyDictionary<string, object?> parameters, Action<CloudResult<string>> completion,
        CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var copy = new Dictionary<string, object?>(parameters);
        Handle(new CloudRequestInfo(CloudRequestKind.CallFunction, name), done => m_inner.CallFunction(name, copy, done, cancellationToken),
            completion, cancellationToken);
    }

    internal Task RunReleased(HeldCompletion held, Action complete)
    {
        lock (m_lock)
        {
            m_held.Remove(held);
            m_releaseChain = m_releaseChain.ContinueWith(_ => complete(), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
            return m_releaseChain;
        }
    }

    private void Handle<T>(CloudRequestInfo info, Action<Action<CloudResult<T>>> forward, Action<CloudResult<T>> completion,
        CancellationToken cancellationToken, Action<Action<CloudResult<T>>>? forwardDetached = null)
    {
        ArgumentNullException.ThrowIfNull(completion);
        CloudFault fault;
        lock (m_lock)
        {
            m_requests.Add(info);
            int index = m_queue.FindIndex(q => q.Kind is null || q.Kind == info.Kind);
            if (index >= 0)
            {
                fault = m_queue[index].Fault;
                m_queue.RemoveAt(index);
            }
            else
            {
                fault = Rule?.Invoke(info) ?? CloudFault.Pass;
            }
        }
        if (HoldCompletions && fault.Mode == CloudFault.FaultMode.Pass)
            fault = CloudFault.Hold();

        switch (fault.Mode)
        {
            case CloudFault.FaultMode.NoOutcome:
                return;
            case CloudFault.FaultMode.Fail:
                After(Latency + fault.Delay, cancellationToken, completion,
                    () => CloudCompletion.Invoke(completion, CloudResult<T>.Failure(fault.ErrorCode, fault.Error, fault.Column)));
                return;
            case CloudFault.FaultMode.Cancel:
                After(Latency + fault.Delay, CancellationToken.None, completion, () => CloudCompletion.Invoke(completion, CloudResult<T>.Cancelled()));
                return;
            case CloudFault.FaultMode.FailAfterApplying:
                After(Latency + fault.Delay, cancellationToken, completion,
                    () => (forwardDetached ?? forward)(_ => CloudCompletion.Invoke(completion, CloudResult<T>.Failure(fault.ErrorCode, fault.Error))));
                return;
            case CloudFault.FaultMode.Hold:
                After(Latency + fault.Delay, cancellationToken, completion, () => forward(result =>
                {
                    lock (m_lock)
                        m_held.Add(new HeldCompletion(this, info, () => CloudCompletion.Invoke(completion, result)));
                }));
                return;
            default:
                After(Latency + fault.Delay, cancellationToken, completion, () => forward(completion));
                return;
        }
    }

    /// <summary>Runs <paramref name="next"/> on a worker thread after the latency; a cancellation during the wait completes as cancelled.</summary>
    private static void After<T>(TimeSpan latency, CancellationToken cancellationToken, Action<CloudResult<T>> completion, Action next)
    {
        if (latency <= TimeSpan.Zero)
        {
            ThreadPool.QueueUserWorkItem(_ => next());
            return;
        }
        _ = Task.Delay(latency, cancellationToken).ContinueWith(wait =>
        {
            if (wait.IsCanceled)
                CloudCompletion.Invoke(completion, CloudResult<T>.Cancelled());
            else
                next();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
