/*
 * Each extension method starts one callback request of the database and hands back a task for its
 * result. They all go through Run, which supplies the completion that fills the task. The token
 * goes only to the database, so cancelling ends the task only when the database calls the
 * completion. Failures reported to the completion arrive as a CloudResult value, not as a faulted
 * task.
 */
namespace Engine.Cloud;

/// <summary>
/// Task forms of the requests, for tests and tools. A request without an outcome gives a task that
/// never completes, so callers that can meet one should wait with a time limit.
/// </summary>
public static class CloudDatabaseExtensions
{
    public static Task<CloudResult<CloudRow?>> GetFirstAsync(this ICloudDatabase database, CloudQuery query,
        CancellationToken cancellationToken = default) =>
        Run<CloudRow?>(done => database.GetFirst(query, done, cancellationToken));

    public static Task<CloudResult<IReadOnlyList<CloudRow>>> GetAllAsync(this ICloudDatabase database, CloudQuery query,
        CancellationToken cancellationToken = default) =>
        Run<IReadOnlyList<CloudRow>>(done => database.GetAll(query, done, cancellationToken));

    public static Task<CloudResult<long>> CountAsync(this ICloudDatabase database, CloudQuery query,
        CancellationToken cancellationToken = default) =>
        Run<long>(done => database.Count(query, done, cancellationToken));

    public static Task<CloudResult<CloudRow>> SaveAsync(this ICloudDatabase database, CloudRow row,
        CancellationToken cancellationToken = default) =>
        Run<CloudRow>(done => database.Save(row, done, cancellationToken));

    public static Task<CloudResult<bool>> DeleteAsync(this ICloudDatabase database, string tableName, string objectId,
        CancellationToken cancellationToken = default) =>
        Run<bool>(done => database.Delete(tableName, objectId, done, cancellationToken));

    /// <summary>
    /// Null parameters become an empty dictionary, so the database is given a map either way.
    /// </summary>
    public static Task<CloudResult<string>> CallFunctionAsync(this ICloudDatabase database, string name,
        IReadOnlyDictionary<string, object?>? parameters = null, CancellationToken cancellationToken = default) =>
        Run<string>(done => database.CallFunction(name, parameters ?? new Dictionary<string, object?>(), done, cancellationToken));

    /// <summary>
    /// Not async, so an exception thrown by start itself reaches the caller directly, before any
    /// task exists.
    /// </summary>
    private static Task<CloudResult<T>> Run<T>(Action<Action<CloudResult<T>>> start)
    {
        // Without this option an awaiting caller's continuation could run inside TrySetResult and
        // hold up the thread that called the completion.
        var source = new TaskCompletionSource<CloudResult<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The first result stands; a repeated completion is ignored, where SetResult would throw.
        start(result => source.TrySetResult(result));
        return source.Task;
    }
}
