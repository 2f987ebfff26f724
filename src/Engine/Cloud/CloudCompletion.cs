namespace Engine.Cloud;

/// <summary>Runs request work on worker threads and hands results to completions.</summary>
internal static class CloudCompletion
{
    /// <summary>Calls the completion; a completion that throws is a bug of the caller, logged, never passed on to the worker thread.</summary>
    public static void Invoke<T>(Action<CloudResult<T>> completion, CloudResult<T> result)
    {
        AnswerGate.Pass();
        try
        {
            completion(result);
        }
        catch (Exception exception)
        {
            Log.Error("Cloud: a request's completion threw");
            Log.Exception(exception);
        }
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool and completes with what it answers.</summary>
    public static void RunOnWorker<T>(Func<CloudResult<T>> work, Action<CloudResult<T>> completion, CancellationToken cancellationToken) =>
        RunOnWorker(() => Task.FromResult(work()), completion, cancellationToken);

    /// <summary>Queues request work behind the queue's earlier requests and completes with what it answers, on the queue's worker.</summary>
    public static void RunInOrder<T>(CloudRequestQueue queue, Func<CloudResult<T>> work, Action<CloudResult<T>> completion, CancellationToken cancellationToken) =>
        queue.Post(() =>
        {
            CloudResult<T> result;
            if (cancellationToken.IsCancellationRequested)
            {
                result = CloudResult<T>.Cancelled();
            }
            else
            {
                try
                {
                    result = work();
                }
                catch (Exception exception)
                {
                    result = Fault<T>(exception, cancellationToken);
                }
            }
            Invoke(completion, result);
        });

    /// <summary>Runs asynchronous request work on the thread pool, so that the completion never runs on the caller's thread.</summary>
    public static void RunOnWorker<T>(Func<Task<CloudResult<T>>> work, Action<CloudResult<T>> completion, CancellationToken cancellationToken)
    {
        _ = Task.Run(async () =>
        {
            CloudResult<T> result;
            if (cancellationToken.IsCancellationRequested)
            {
                result = CloudResult<T>.Cancelled();
            }
            else
            {
                try
                {
                    result = await work().ConfigureAwait(false);
                }
                catch (Exception exception)
                {
                    result = Fault<T>(exception, cancellationToken);
                }
            }
            Invoke(completion, result);
        }, CancellationToken.None);
    }

    /// <summary>A cancellation the caller asked for is a cancelled request; anything else is logged and fails it.</summary>
    private static CloudResult<T> Fault<T>(Exception exception, CancellationToken cancellationToken)
    {
        if (exception is OperationCanceledException && cancellationToken.IsCancellationRequested)
            return CloudResult<T>.Cancelled();
        Log.Exception(exception);
        return CloudResult<T>.Failure(CloudErrorCode.ClientError, exception.GetType().Name + ": " + exception.Message);
    }
}
