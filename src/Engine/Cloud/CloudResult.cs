namespace Engine.Cloud;

/// <summary>How a cloud request ended. A request that never ends (no outcome) calls no completion at all.</summary>
public enum CloudStatus
{
    Success = 0,
    Failed = 1,
    Cancelled = 2,
}

/// <summary>Error codes of failed requests, the object database server's own where it has one.</summary>
public static class CloudErrorCode
{
    /// <summary>No code: cancelled requests and successes.</summary>
    public const int None = 0;
    /// <summary>The server failed on the request (it also answers so when a query compares a column with a value of another kind).</summary>
    public const int InternalServerError = 1;
    /// <summary>The server could not be reached or did not answer in time.</summary>
    public const int ConnectionFailed = 100;
    /// <summary>No row has the given id.</summary>
    public const int ObjectNotFound = 101;
    /// <summary>A query the server cannot run.</summary>
    public const int InvalidQuery = 102;
    /// <summary>A table name that is not a valid identifier.</summary>
    public const int InvalidClassName = 103;
    /// <summary>A column name that is not a valid identifier, or a reserved one.</summary>
    public const int InvalidKeyName = 105;
    /// <summary>The server's reply could not be read.</summary>
    public const int InvalidJson = 107;
    /// <summary>A value of another kind than the column already holds.</summary>
    public const int IncorrectType = 111;
    /// <summary>A value over its size limit, or a write past the user's stored-bytes quota (<see cref="CloudLimits"/>).</summary>
    public const int ObjectTooLarge = 116;
    /// <summary>A row whose values the table takes once per owner (its unique key) when the owner has such a row already.</summary>
    public const int DuplicateValue = 137;
    /// <summary>
    /// A write sent again with the request id of one still running, or of one whose answer is not kept: it may
    /// have landed, so its outcome is unknown (the client asks again while its time limit allows).
    /// </summary>
    public const int DuplicateRequest = 159;
    /// <summary>A map key with '$' or '.'.</summary>
    public const int InvalidNestedKey = 121;
    /// <summary>
    /// A query the server's database does not run: it refuses a greater-than or less-than-or-equal
    /// whose value is false or the empty text.
    /// </summary>
    public const int OperationForbidden = 119;
    /// <summary>
    /// Not now: the user is past a write limit, or the server was too busy to take the request in time and
    /// said when to come back (the client waits that long by itself while the request's time limit allows).
    /// </summary>
    public const int RequestLimitExceeded = 155;
    /// <summary>A sign-up with a user name that is taken.</summary>
    public const int UsernameTaken = 202;
    /// <summary>The server's "permission denied" on a user (it answers a refused identity token on a link so).</summary>
    public const int SessionMissing = 206;
    /// <summary>The identity is linked to another cloud user already.</summary>
    public const int AccountAlreadyLinked = 208;
    /// <summary>The session expired or was revoked: the client signs in again.</summary>
    public const int InvalidSessionToken = 209;
    /// <summary>The server does not take this kind of sign-in (no identity verifying key is set).</summary>
    public const int UnsupportedService = 252;
    /// <summary>No server function of that name, or the function failed.</summary>
    public const int ScriptFailed = 141;
    /// <summary>The client itself failed on the request (a bug, or a closed database).</summary>
    public const int ClientError = -1;
    /// <summary>
    /// The server refused the request with an HTTP error and no code of its own (an address where no
    /// object database answers, a request too large): sending it again gets the same answer.
    /// </summary>
    public const int RequestRefused = -2;
}

/// <summary>
/// The outcome of one cloud request: success with a value, failure with an error, or cancelled.
/// </summary>
public sealed class CloudResult<T>
{
    private CloudResult(CloudStatus status, T? value, string error, int errorCode, string? column = null)
    {
        Status = status;
        Value = value;
        Error = error;
        ErrorCode = errorCode;
        Column = column;
    }

    public CloudStatus Status { get; }

    /// <summary>The request's value; default unless <see cref="Status"/> is <see cref="CloudStatus.Success"/>.</summary>
    public T? Value { get; }

    /// <summary>What went wrong, for the log; empty on success.</summary>
    public string Error { get; }

    /// <summary>One of <see cref="CloudErrorCode"/> for a failure.</summary>
    public int ErrorCode { get; }

    /// <summary>
    /// The column a refused write names as the reason (one the table will not take, of another type, a value
    /// too large, a claim of another user's); null for a failure that names none.
    /// </summary>
    public string? Column { get; }

    public bool IsSuccess => Status == CloudStatus.Success;

    public static CloudResult<T> Success(T value) => new(CloudStatus.Success, value, "", CloudErrorCode.None);

    public static CloudResult<T> Failure(int errorCode, string error, string? column = null) =>
        new(CloudStatus.Failed, default, error, errorCode, column);

    public static CloudResult<T> Cancelled() => new(CloudStatus.Cancelled, default, "cancelled", CloudErrorCode.None);

    public override string ToString() => Status switch
    {
        CloudStatus.Success => "Success: " + Value,
        CloudStatus.Failed => "Failed (" + ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + "): " + Error,
        _ => "Cancelled",
    };
}

internal static class CloudResultExtensions
{
    public static CloudResult<TOut> Map<TIn, TOut>(this CloudResult<TIn> result, Func<TIn, TOut> map) => result.Status switch
    {
        CloudStatus.Success => CloudResult<TOut>.Success(map(result.Value!)),
        CloudStatus.Cancelled => CloudResult<TOut>.Cancelled(),
        _ => CloudResult<TOut>.Failure(result.ErrorCode, result.Error, result.Column),
    };
}
