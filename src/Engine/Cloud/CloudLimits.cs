namespace Engine.Cloud;

/// <summary>
/// The most a client may store: per value and per cloud user, and the columns a table takes. Both
/// implementations refuse a write past them with the same code and a text that names the limit
/// (server/uploads.js, server/cloud/quota.js, server/store.js and server/budget.js hold the same figures).
/// </summary>
public static class CloudLimits
{
    /// <summary>A byte array value (a photo): the largest photo the game decodes.</summary>
    public const int MaxBytesValue = 1024 * 1024;

    /// <summary>A text value in UTF-8, and a list or map value in its JSON form.</summary>
    public const int MaxTextValue = 64 * 1024;

    /// <summary>
    /// The rows one cloud user owns in the game's tables, each counted in its JSON form (byte arrays as
    /// base64): room for a photo, the progress store and hundreds of scores many times over.
    /// </summary>
    public const int StoredBytesPerUser = 4 * 1024 * 1024;

    /// <summary>
    /// What a value bound to its user (a player id, a photo id: the schema's owner-bound columns) counts
    /// in the user's stored bytes besides its own length in UTF-8, about what its binding row takes; a
    /// photo id stays bound for good, so its bindings would otherwise grow without a bound.
    /// </summary>
    public const int BoundValueBytes = 256;

    /// <summary>The longest value of an owner-bound column, in UTF-8: what the server's binding key holds whole.</summary>
    public const int MaxBoundValue = 512;

    /// <summary>
    /// The columns one table takes, its declared ones included: PostgreSQL keeps at most 1,600 a table
    /// (five of them the server's own), so a column past this is refused (<see cref="CloudErrorCode.OperationForbidden"/>,
    /// naming it) with room left for the schema's later columns. A column the table has goes on for everyone.
    /// </summary>
    public const int ColumnsPerTable = 1500;

    /// <summary>
    /// The new columns of keys built from ids (an event's score, progress and flags) one cloud user may make
    /// in all; past it such a column is refused for that user (<see cref="CloudErrorCode.OperationForbidden"/>),
    /// so filling a table takes many users. Ten events with all their variants.
    /// </summary>
    public const int NewColumnsPerUser = 120;

    /// <summary>
    /// As <see cref="NewColumnsPerUser"/>, within one <see cref="NewColumnsWindow"/>; past it such a column is
    /// refused for that user until the window ends (<see cref="CloudErrorCode.RequestLimitExceeded"/>).
    /// </summary>
    public const int NewColumnsPerUserPerWindow = 24;

    /// <summary>The window of <see cref="NewColumnsPerUserPerWindow"/>: it starts with the user's first new column and lasts an hour.</summary>
    public static readonly TimeSpan NewColumnsWindow = TimeSpan.FromHours(1);
}
