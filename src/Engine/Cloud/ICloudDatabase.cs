namespace Engine.Cloud;

/// <summary>
/// The cloud object database: named tables of rows, queried and written by asynchronous requests.
/// </summary>
/// <remarks>
/// Every request reports once through its completion, on a worker thread, with success and a value,
/// a failure, or cancelled (when <c>cancellationToken</c> is cancelled before the request is done);
/// a request can also have no outcome, in which case the completion is never called. Requests may be
/// issued from any thread, completions included. Invalid arguments (a null query, a table name that
/// is not an identifier) throw at once instead, as do names and values that the server would change
/// (see <see cref="CloudNames"/>), already where a row or query takes them.
/// </remarks>
public interface ICloudDatabase
{
    /// <summary>The first row that the query gives in its order, or null when it gives none.</summary>
    void GetFirst(CloudQuery query, Action<CloudResult<CloudRow?>> completion, CancellationToken cancellationToken = default);

    /// <summary>Every row that the query gives, in its order, up to its limit; the server's own page size never truncates the answer.</summary>
    void GetAll(CloudQuery query, Action<CloudResult<IReadOnlyList<CloudRow>>> completion, CancellationToken cancellationToken = default);

    /// <summary>How many rows the query matches (its order, limit and selection do not count).</summary>
    void Count(CloudQuery query, Action<CloudResult<long>> completion, CancellationToken cancellationToken = default);

    /// <summary>
    /// Inserts a row without an id and fills in its new id and times; for a row with an id, sends the
    /// columns changed or removed since it was read or saved. A row id that does not exist fails. The
    /// completion gets the same row object.
    /// </summary>
    void Save(CloudRow row, Action<CloudResult<CloudRow>> completion, CancellationToken cancellationToken = default);

    /// <summary>Deletes the row with that id; an id that does not exist fails.</summary>
    void Delete(string tableName, string objectId, Action<CloudResult<bool>> completion, CancellationToken cancellationToken = default);

    /// <summary>Runs the server function of that name and answers its result as text.</summary>
    void CallFunction(string name, IReadOnlyDictionary<string, object?> parameters, Action<CloudResult<string>> completion,
        CancellationToken cancellationToken = default);
}
