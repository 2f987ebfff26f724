namespace Game;

/// <summary>How a cloud database operation ended.</summary>
public enum CloudDBOutcome
{
    /// <summary>The database answered; the value is its answer (none or an empty list included).</summary>
    Succeeded = 0,
    /// <summary>The request failed: no network, a server error, a malformed reply, or it could not be started.</summary>
    Failed = 1,
    /// <summary>The request was cancelled.</summary>
    Cancelled = 2,
    /// <summary>No answer came within the request's time limit.</summary>
    NoOutcome = 3,
}

/// <summary>
/// What a <see cref="CloudDBAdapter"/> completion receives: the result, or the operation's failure
/// value (none, an empty list, false, 0 or ""), together with whether the request succeeded, so that
/// a caller can tell a failed read from an empty answer.
/// </summary>
public readonly struct CloudDBResult<T>
{
    private CloudDBResult(T value, CloudDBOutcome outcome, string error, int errorCode, string column)
    {
        Value = value;
        Outcome = outcome;
        Error = error;
        ErrorCode = errorCode;
        Column = column;
    }

    /// <summary>The result on success; otherwise the operation's failure value.</summary>
    public T Value { get; }

    public CloudDBOutcome Outcome { get; }

    /// <summary>The database answered.</summary>
    public bool Succeeded => Outcome == CloudDBOutcome.Succeeded;

    /// <summary>What went wrong, for the log; empty on success.</summary>
    public string Error { get; }

    /// <summary>The client's error code of a failed request (one of <c>Engine.Cloud.CloudErrorCode</c>); 0 when it gave none.</summary>
    public int ErrorCode { get; }

    /// <summary>The column a refused write names as the reason (one the cloud will not take); empty when it names none.</summary>
    public string Column { get; }

    /// <summary>The request failed because no row has the id it named.</summary>
    public bool RowNotFound => !Succeeded && ErrorCode == Engine.Cloud.CloudErrorCode.ObjectNotFound;

    public static CloudDBResult<T> Success(T value) => new(value, CloudDBOutcome.Succeeded, "", 0, "");

    public static CloudDBResult<T> Failure(T failureValue, CloudDBOutcome outcome, string error) =>
        Failure(failureValue, outcome, error, 0);

    public static CloudDBResult<T> Failure(T failureValue, CloudDBOutcome outcome, string error, int errorCode, string? column = null) =>
        new(failureValue, outcome == CloudDBOutcome.Succeeded ? CloudDBOutcome.Failed : outcome, error ?? "", errorCode, column ?? "");

    public override string ToString() => Succeeded ? "Succeeded: " + Value : Outcome + ": " + Error;
}
