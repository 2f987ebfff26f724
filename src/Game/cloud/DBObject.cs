namespace Game;

/// <summary>
/// One row exchanged with the cloud database: column name to value. Keys compare exactly. Values
/// are of the cloud's kinds (text, bool, integers, floating-point numbers, date-times, byte arrays,
/// row pointers, lists and maps of these, or null). "objectId" holds the row id; "createdAt" and
/// "updatedAt" the server times where a read asked for them. No locking: a row belongs to one
/// request, then to whoever the completion hands it to.
/// </summary>
public class DBObject : Dictionary<string, object?>
{
    public const string ObjectIdKey = "objectId";
    public const string CreatedAtKey = "createdAt";
    public const string UpdatedAtKey = "updatedAt";

    public DBObject()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>The cloud user who owns the read row, where the read tells (not a column: never sent).</summary>
    public string? Owner { get; set; }

    /// <summary>
    /// Whether a read score row belongs to its player: its owner is the owner of the included player
    /// row it points at. A row another user made to point at someone else's record is not that
    /// player's score, whatever it claims.
    /// </summary>
    public static bool IsOwnedByItsPlayer(DBObject row, string pointerColumn) =>
        row.TryGetValue(pointerColumn, out var value) && value is Engine.Cloud.CloudPointer { Row: { } player }
        && player.Owner == row.Owner;

    /// <summary>Copies every entry; the values themselves are shared with the source.</summary>
    public DBObject(IEnumerable<KeyValuePair<string, object?>> dbObject)
        : base(StringComparer.Ordinal)
    {
        ArgumentNullException.ThrowIfNull(dbObject);
        foreach (var (key, value) in dbObject)
            this[key] = value;
    }

    /// <summary>The player record's row of <see cref="DBTableName.PlayerInfo"/>: nine columns, no "objectId".</summary>
    public DBObject(SocialPlayerInfo playerInfo)
        : base(StringComparer.Ordinal)
    {
        ArgumentNullException.ThrowIfNull(playerInfo);
        this["player_id"] = TextOrNull(playerInfo.ID);
        this["player_name"] = TextOrNull(playerInfo.Name);
        this["player_xp"] = playerInfo.XP;
        this["fb_id"] = TextOrNull(playerInfo.FB_id);
        this[SocialTypes.GameCenter.ToString()] = TextOrNull(playerInfo.GC_id);
        this[SocialTypes.GooglePlay.ToString()] = TextOrNull(playerInfo.GP_id);
        this["country"] = TextOrNull(playerInfo.CountryCode);
        this["photo_id"] = TextOrNull(playerInfo.PhotoID);
        this["photo_version"] = playerInfo.PhotoVersion;
    }

    /// <summary>A field that holds no text goes to the cloud as null.</summary>
    private static string? TextOrNull(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
