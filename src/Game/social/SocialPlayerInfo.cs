using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// A player's identity record: the game's own id, the nickname, the experience that rank and league
/// follow from, the linked account ids, the country and the photo. The local player's record is
/// <see cref="GlobalEx.player"/>; the same class carries the other players of leaderboards, account
/// conflicts and the platform's signed-in user. Records are shared by reference; a copy shares the
/// photo texture, which only the photo loader destroys.
/// </summary>
public class SocialPlayerInfo : SyncItem, IPlayerInfo
{
    /// <summary>The name of a record that no player or account has named yet.</summary>
    public const string GuestName = "Guest";

    public const int MinRank = 1;
    public const int MaxRank = 20;

    // Device-copy keys, each led by the record's prefix.
    public const string ObjectIdKey = "player_object_id";
    public const string IdKey = "player_id";
    public const string FacebookIdKey = "player_fb_id";
    public const string GameCenterIdKey = "player_gc_id";
    public const string GooglePlayIdKey = "player_gp_id";
    public const string NameKey = "player_name";
    /// <summary>Shared with the inventory, which writes it under the empty prefix while no record is loaded.</summary>
    public const string XpKey = "player_xp";
    public const string CountryKey = "player_country";
    public const string PhotoIdKey = "player_photo_id";
    public const string PhotoVersionKey = "player_photo_version";
    public const string UploadedKey = "player_uploaded";
    /// <summary>A key of earlier versions, only ever deleted.</summary>
    public const string FriendsKey = "player_friends";

    private string m_id = "";
    private string m_photoId = "";
    private int m_photoVersion;
    private Texture2D? m_photo;

    /// <summary>A nickname; "" until the player or an account gives one (the device copy reads it as "Guest").</summary>
    public string Name = "";

    /// <summary>A score attached for display in a leaderboard; never stored.</summary>
    public int Score;

    /// <summary>The social-network account id (cloud column "fb_id").</summary>
    public string FB_id = "";

    /// <summary>The game-services account id (cloud column "gp_id").</summary>
    public string GC_id = "";

    /// <summary>The second platform account id (cloud column "gp2_id").</summary>
    public string GP_id = "";

    public string CountryCode = "";

    /// <summary>The photo must be uploaded before the record.</summary>
    public bool UploadPhoto;

    /// <summary>The photo named by <see cref="PhotoID"/> and <see cref="PhotoVersion"/> must be downloaded.</summary>
    public bool DownloadPhoto;

    /// <summary>Experience as rank and fraction (13.4 is rank 13), kept by the inventory.</summary>
    public float XP;

    /// <summary>Kept with the record; nothing fills or reads it.</summary>
    public string PhotoUrl = "";

    /// <summary>The record was read from a cloud row (<see cref="RecordOwner"/> tells whose), not made on this device.</summary>
    public bool ReadFromRow { get; }

    /// <summary>The cloud user who owns the row the record was read from; null for a row that no user owns (from before the access rules) or no row.</summary>
    public string? RecordOwner { get; }

    public SocialPlayerInfo()
    {
    }

    /// <summary>
    /// A record from a "PlayerInfo_Android" row: each column present with a value sets its field from
    /// the value's invariant text form; absent columns leave the field empty or 0. A "player_xp" or
    /// "photo_version" that is not a number throws <see cref="FormatException"/>.
    /// </summary>
    public SocialPlayerInfo(DBObject row)
    {
        ArgumentNullException.ThrowIfNull(row);
        ReadFromRow = true;
        RecordOwner = row.Owner;
        if (Text(row, DBObject.ObjectIdKey) is { } objectId)
            ObjectId = objectId;
        if (Text(row, "player_id") is { } id)
            ID = id;
        if (Text(row, SocialTypes.Facebook.ToString()) is { } fb)
            FB_id = fb;
        if (Text(row, SocialTypes.GameCenter.ToString()) is { } gc)
            GC_id = gc;
        if (Text(row, SocialTypes.GooglePlay.ToString()) is { } gp)
            GP_id = gp;
        if (Text(row, "player_name") is { } name)
            Name = name;
        if (Text(row, "player_xp") is { } xp)
            XP = float.Parse(xp, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (Text(row, "country") is { } country)
            CountryCode = country;
        if (Text(row, "photo_id") is { } photoId)
            PhotoID = photoId;
        if (Text(row, "photo_version") is { } version)
            PhotoVersion = int.Parse(version, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>A copy of the identity and the photo (the same texture); the sync and photo flags start false.</summary>
    public SocialPlayerInfo(SocialPlayerInfo other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ReadFromRow = other.ReadFromRow;
        RecordOwner = other.RecordOwner;
        ObjectId = other.ObjectId;
        ID = other.ID;
        FB_id = other.FB_id;
        GC_id = other.GC_id;
        GP_id = other.GP_id;
        Name = other.Name;
        XP = other.XP;
        CountryCode = other.CountryCode;
        Photo = other.Photo;
        PhotoID = other.PhotoID;
        PhotoVersion = other.PhotoVersion;
        Score = other.Score;
    }

    /// <summary>The game's own player id, made on the device; the key of the cloud row ("player_id").</summary>
    public virtual string ID
    {
        get => m_id;
        set => m_id = value;
    }

    /// <summary>The id of the player's photo row and cache file; empty when the player has none.</summary>
    public virtual string PhotoID
    {
        get => m_photoId;
        set => m_photoId = value;
    }

    /// <summary>Raised by one after each successful photo upload; part of the cache file's name.</summary>
    public virtual int PhotoVersion
    {
        get => m_photoVersion;
        set => m_photoVersion = value;
    }

    /// <summary>The photo in memory; none until loaded.</summary>
    public virtual Texture2D? Photo
    {
        get => m_photo;
        set => m_photo = value;
    }

    /// <summary>At least one of the three account ids is set.</summary>
    public bool HasSocialID => !string.IsNullOrEmpty(FB_id) || !string.IsNullOrEmpty(GC_id) || !string.IsNullOrEmpty(GP_id);

    /// <summary>The whole part of <see cref="XP"/>, 1 to 20.</summary>
    public int Rank
    {
        get
        {
            float floor = MathF.Floor(XP);
            if (!(floor >= MinRank))
                return MinRank;
            return floor >= MaxRank ? MaxRank : (int)floor;
        }
    }

    /// <summary>The record changed: neither copy holds it, and an upload in flight must be followed by another.</summary>
    public void MarkChanged()
    {
        Saved = false;
        Uploaded = false;
        if (Uploading)
            UploadAgain = true;
    }

    /// <summary>Writes the eleven device keys under the prefix and marks the record saved; flushes the store when asked.</summary>
    public void SaveOnDevice(string preFix, bool saveAfterWrite)
    {
        preFix ??= "";
        SecurePrefs.SetString(preFix + ObjectIdKey, ObjectId ?? "");
        SecurePrefs.SetString(preFix + IdKey, ID ?? "");
        SecurePrefs.SetString(preFix + FacebookIdKey, FB_id ?? "");
        SecurePrefs.SetString(preFix + GameCenterIdKey, GC_id ?? "");
        SecurePrefs.SetString(preFix + GooglePlayIdKey, GP_id ?? "");
        SecurePrefs.SetString(preFix + NameKey, Name ?? "");
        SecurePrefs.SetFloat(preFix + XpKey, XP);
        SecurePrefs.SetString(preFix + CountryKey, CountryCode ?? "");
        SecurePrefs.SetString(preFix + PhotoIdKey, PhotoID ?? "");
        SecurePrefs.SetInt(preFix + PhotoVersionKey, PhotoVersion);
        SecurePrefs.SetBool(preFix + UploadedKey, Uploaded);
        Saved = true;
        if (saveAfterWrite)
            SecurePrefs.Save();
    }

    /// <summary>A record read from the device keys under the prefix: missing texts empty, a missing name "Guest", missing numbers 0; saved, not downloaded.</summary>
    public static SocialPlayerInfo LoadFromDevice(string preFix)
    {
        preFix ??= "";
        return new SocialPlayerInfo
        {
            ObjectId = SecurePrefs.GetString(preFix + ObjectIdKey, ""),
            ID = SecurePrefs.GetString(preFix + IdKey, ""),
            FB_id = SecurePrefs.GetString(preFix + FacebookIdKey, ""),
            GC_id = SecurePrefs.GetString(preFix + GameCenterIdKey, ""),
            GP_id = SecurePrefs.GetString(preFix + GooglePlayIdKey, ""),
            Name = SecurePrefs.GetString(preFix + NameKey, GuestName),
            XP = SecurePrefs.GetFloat(preFix + XpKey, 0f),
            CountryCode = SecurePrefs.GetString(preFix + CountryKey, ""),
            PhotoID = SecurePrefs.GetString(preFix + PhotoIdKey, ""),
            PhotoVersion = SecurePrefs.GetInt(preFix + PhotoVersionKey, 0),
            Uploaded = SecurePrefs.GetBool(preFix + UploadedKey, false),
            Downloaded = false,
            Saved = true,
        };
    }

    /// <summary>Deletes each device key under the prefix that exists, the earlier versions' friends key included.</summary>
    public static void DeleteFromDevice(string preFix)
    {
        preFix ??= "";
        foreach (var key in s_deviceKeys)
        {
            if (SecurePrefs.HasKey(preFix + key))
                SecurePrefs.DeleteKey(preFix + key);
        }
    }

    private static readonly string[] s_deviceKeys =
    [
        ObjectIdKey, IdKey, FacebookIdKey, GameCenterIdKey, GooglePlayIdKey, NameKey, XpKey, CountryKey,
        PhotoIdKey, PhotoVersionKey, UploadedKey, FriendsKey,
    ];

    private static string? Text(DBObject row, string column) =>
        row.TryGetValue(column, out var value) && value is not null ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;
}
