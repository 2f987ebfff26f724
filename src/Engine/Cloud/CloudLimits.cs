namespace Engine.Cloud;

/// <summary>
/// The most a client may store: per value and per cloud user. Both implementations refuse a write past
/// them with <see cref="CloudErrorCode.ObjectTooLarge"/> and a text that names the limit
/// (server/uploads.js, server/cloud/quota.js and server/store.js hold the same figures).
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
}
