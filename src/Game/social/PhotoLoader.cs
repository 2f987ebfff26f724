using System.Collections;
using System.Globalization;
using Engine;
using Engine.Cloud;

namespace Game;

/// <summary>
/// Player photos: one JPG file per photo id and version in the cache folder "/photos" of the
/// application data folder, and the default avatar for a player whose photo cannot be had.
/// </summary>
public class PhotoLoader : Behaviour
{
    public const string default_player_icon = "Player_avatar_default";
    public const string photo_folder = "/photos";

    public static string photo_type = ".jpg";

    /// <summary>Columns of the photo rows.</summary>
    public const string PhotoIdColumn = "photo_id";
    public const string PhotoColumn = "photo";

    /// <summary>The default avatar, loaded on the first photo load and kept for the run.</summary>
    public static Texture2D? default_photo;

    /// <summary>The cache folder, created when missing.</summary>
    public static string path
    {
        get
        {
            string folder = Application.PersistentDataPath + photo_folder;
            if (!Directory.Exists(folder))
                Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Forgets the default avatar (the next photo load looks it up again).</summary>
    public static void ClearStaticData()
    {
        default_photo = null;
        ranks_icons = null;
    }

    /// <summary>
    /// Photo ids come from cloud rows and name cache files: only a plain id (letters, digits, "-" and
    /// "_") may reach a path.
    /// </summary>
    public static bool IsPlainId(string? photo_id)
    {
        if (string.IsNullOrEmpty(photo_id) || photo_id.Length > 128)
            return false;
        foreach (char c in photo_id)
        {
            bool plain = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_';
            if (!plain)
                return false;
        }
        return true;
    }

    /// <summary>The cache file name of one photo version, with the folder in front when asked; none for an id that is not plain.</summary>
    public static string? GetFilePath(string photo_id, int version, bool withLocation)
    {
        if (!IsPlainId(photo_id))
            return null;
        string name = photo_id + "-v" + version.ToString(CultureInfo.InvariantCulture) + photo_type;
        return withLocation ? path + "/" + name : name;
    }

    /// <summary>Resource folder of the rank icons.</summary>
    public const string rank_photo_prefix = "_Ranks";

    /// <summary>Key prefix of the rank names in the localisation tables; the first two characters of the icon's name follow it.</summary>
    public const string rank_name_prefix = "SID_Rank_";

    /// <summary>
    /// The downloaded bytes of a photo above this are not decoded (the player gets the default avatar);
    /// the cloud keeps no larger byte array, so no viewer downloads a photo it would not show.
    /// </summary>
    public const int MaxPhotoBytes = Engine.Cloud.CloudLimits.MaxBytesValue;

    /// <summary>A photo declaring a side above this many pixels is not decoded.</summary>
    public const int MaxPhotoSide = 1024;

    /// <summary>All icons of the rank folder, read on the first rank look-up; none again once a loader component is destroyed.</summary>
    public static List<Texture>? ranks_icons;

    /// <summary>The complete mark of one batch's photo query, written after its bytes (release) and read with acquire.</summary>
    public sealed class LoadPhotosInfo
    {
        public volatile bool load_players_photos_finished;
    }

    /// <summary>The icon of the rank: the first icon whose name begins with the rank in two digits; none when missing.</summary>
    public static Texture? GetRankPhoto(int _rank)
    {
        string prefix = RankDigits(_rank);
        ranks_icons ??= Assets.LoadAll<Texture>(rank_photo_prefix);
        foreach (var icon in ranks_icons)
        {
            if (icon && icon.Name.StartsWith(prefix, StringComparison.Ordinal))
                return icon;
        }
        return null;
    }

    /// <summary>The localised name of the rank ("SID_Rank_" and the icon name's first two characters), empty when no icon matches.</summary>
    public static string GetRankName(int _rank)
    {
        if (GetRankPhoto(_rank) is not { } icon)
            return "";
        return Localization.Get(rank_name_prefix + icon.Name[..Math.Min(2, icon.Name.Length)]);
    }

    private static string RankDigits(int _rank) =>
        _rank < 10 ? "0" + _rank.ToString(CultureInfo.InvariantCulture) : _rank.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Forgets the rank icons so the next look-up reads the folder again. The icons are the resource
    /// store's own textures, which the rest of the game shares, so they are let go, not destroyed.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ranks_icons is null)
            return;
        ranks_icons.Clear();
        ranks_icons = null;
    }

    /// <summary>The texture resource of the default avatar, or none when it is missing.</summary>
    public static Texture2D? GetDefaultPhoto() => Assets.Load<Texture2D>(default_player_icon);

    /// <summary>The photo from its cache file, or none when there is no such file (or it cannot be read).</summary>
    public static Texture2D? LoadPhoto(string photo_id, int version)
    {
        default_photo ??= GetDefaultPhoto();
        if (!IsPlainId(photo_id))
            return null;
        try
        {
            string file = GetFilePath(photo_id, version, true)!;
            if (!File.Exists(file))
                return null;
            if (new FileInfo(file).Length > MaxPhotoBytes)
            {
                Log.Warning("Photo cache: " + photo_id + " is larger than a photo may be and is not read");
                return null;
            }
            // A cut or damaged file is no photo: the player gets the default avatar instead of a blank picture.
            return DecodePhoto(File.ReadAllBytes(file), photo_id, "Photo cache");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Photo cache: " + photo_id + " not read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A photo texture decoded from JPG or PNG bytes; none, with a warning, for bytes that are too
    /// many, declare too large a picture or do not decode. The size is read before decoding, so a
    /// hostile row costs no memory for its pixels.
    /// </summary>
    private static Texture2D? DecodePhoto(byte[]? bytes, string photo_id, string where)
    {
        if (bytes is null || bytes.Length == 0)
            return null;
        if (bytes.Length > MaxPhotoBytes)
        {
            Log.Warning(where + ": photo " + photo_id + " has " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes, more than a photo may have; not decoded");
            return null;
        }
        if (!ImageCoding.TryReadSize(bytes, out int width, out int height))
        {
            Log.Warning(where + ": photo " + photo_id + " is not a JPG or PNG picture");
            return null;
        }
        if (width > MaxPhotoSide || height > MaxPhotoSide)
        {
            Log.Warning(where + ": photo " + photo_id + " declares " + width.ToString(CultureInfo.InvariantCulture) + " x "
                + height.ToString(CultureInfo.InvariantCulture) + " pixels, larger than a photo may be; not decoded");
            return null;
        }
        var texture = new Texture2D(SocialWrapper.photoSize, SocialWrapper.photoSize, TextureFormat.RGBA32, false) { Name = "photo " + photo_id };
        if (texture.LoadImage(bytes))
            return texture;
        Log.Warning(where + ": photo " + photo_id + " could not be decoded");
        DestroyImmediate(texture);
        return null;
    }

    /// <summary>Writes one photo version to its cache file; nothing for an id that is not plain or a texture that gives no JPG.</summary>
    public static void SavePhoto(string photo_id, int version, Texture2D? texture) => TrySavePhoto(photo_id, version, texture);

    /// <summary>As <see cref="SavePhoto"/>; false only when writing the file failed with an error.</summary>
    private static bool TrySavePhoto(string photo_id, int version, Texture2D? texture)
    {
        if (texture == null)
            return true;
        if (!IsPlainId(photo_id))
        {
            Log.Warning("Photo cache: photo id '" + photo_id + "' is not a plain id, so the photo is not cached");
            return true;
        }
        var jpg = texture.EncodeToJPG();
        if (jpg == null || jpg.Length == 0)
            return true;
        try
        {
            string file = GetFilePath(photo_id, version, true)!;
            // Written beside the file first, so a cut write never leaves half a picture under the real name.
            string temp = file + ".tmp";
            File.WriteAllBytes(temp, jpg);
            File.Move(temp, file, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Photo cache: " + photo_id + " not written: " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes every cached photo file, then the cache folder.</summary>
    public static void DeleteAllPhotoFiles()
    {
        try
        {
            string folder = path;
            foreach (var file in Directory.GetFiles(folder, "*" + photo_type))
                File.Delete(file);
            // Left-overs of cut writes are this cache's own files too.
            foreach (var file in Directory.GetFiles(folder, "*" + photo_type + ".tmp"))
                File.Delete(file);
            Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Photo cache: not deleted: " + e.Message);
        }
    }

    /// <summary>The photo rows of these photo ids, oldest first, so the last row a rule takes is the latest of them.</summary>
    private static CloudQuery PhotosQuery(List<string> photoIds) =>
        new CloudQuery(DBTableName.PlayerPhoto).WhereContainedIn(PhotoIdColumn, photoIds).OrderBy(DBObject.CreatedAtKey);

    /// <summary>
    /// A routine: gives every listed player without a photo one, from its cache file, else from the
    /// photo rows (one query for all missing ids, online only), else the default avatar, then calls
    /// back. Players that already have a photo are not touched.
    /// </summary>
    public static IEnumerator LoadPlayersPhotos(IEnumerable<IPlayerInfo?>? players, Action? callback)
    {
        default_photo ??= GetDefaultPhoto();
        var list = new List<IPlayerInfo?>(players ?? []);
        List<string>? missing = null;
        foreach (var player in list)
        {
            if (player == null || player.Photo != null || string.IsNullOrEmpty(player.PhotoID))
                continue;
            player.Photo = LoadPhoto(player.PhotoID, player.PhotoVersion);
            if (player.Photo == null)
            {
                missing ??= new List<string>();
                if (!missing.Contains(player.PhotoID))
                    missing.Add(player.PhotoID);
            }
        }
        Dictionary<string, List<PhotoRow>>? downloaded = null;
        if (missing is not null && ConnectionChecker.Connected)
        {
            var info = new LoadPhotosInfo();
            var found = new Dictionary<string, List<PhotoRow>>(StringComparer.Ordinal);
            var query = PhotosQuery(missing);
            CloudDBAdapter.GetAllDBObjects(query, result =>
            {
                foreach (var row in result.Value)
                {
                    if (!row.TryGetValue(PhotoIdColumn, out var id) || id is not string { Length: > 0 } photoId
                        || !row.TryGetValue(PhotoColumn, out var photo) || photo is not byte[] bytes)
                        continue;
                    if (!found.TryGetValue(photoId, out var rows))
                        found[photoId] = rows = new List<PhotoRow>();
                    rows.Add(new PhotoRow(row.Owner, (byte[])bytes.Clone()));
                }
                // After the rows: the waiting routine reads the mark first, then the map.
                info.load_players_photos_finished = true;
            }, CloudDBAdapter.DefaultTryAgain);
            while (!info.load_players_photos_finished)
                yield return null;
            downloaded = found;
        }
        foreach (var player in list)
        {
            if (player == null || player.Photo != null)
                continue;
            if (!string.IsNullOrEmpty(player.PhotoID) && downloaded is not null && downloaded.TryGetValue(player.PhotoID, out var rows)
                && PhotoOfRecord(rows, RecordOwnerOf(player)) is { } bytes)
            {
                var photo = DecodePhoto(bytes, player.PhotoID, "Photos");
                if (photo != null && TrySavePhoto(player.PhotoID, player.PhotoVersion, photo))
                {
                    player.Photo = photo;
                    continue;
                }
                DestroyImmediate(photo);
            }
            player.Photo = default_photo;
        }
        callback?.Invoke();
    }

    /// <summary>A downloaded photo row: whose it is (null for a row from before the access rules) and its bytes.</summary>
    private readonly record struct PhotoRow(string? Owner, byte[] Bytes);

    /// <summary>
    /// The photo a player's record names, of the rows under its photo id (oldest first): the latest row of the
    /// record's own user; else, the id being one from before the access rules, the latest row no user owns;
    /// else none. A row another user made under the id is never this player's photo.
    /// </summary>
    private static byte[]? PhotoOfRecord(List<PhotoRow> rows, string? recordOwner)
    {
        byte[]? own = null, ownerless = null;
        foreach (var row in rows)
        {
            if (IsRecordOwners(row, recordOwner))
                own = row.Bytes;
            else if (IsFromBeforeOwners(row))
                ownerless = row.Bytes;
        }
        return own ?? ownerless;
    }

    private static bool IsRecordOwners(PhotoRow row, string? recordOwner) => row.Owner is not null && row.Owner == recordOwner;

    private static bool IsFromBeforeOwners(PhotoRow row) => row.Owner is null;

    /// <summary>The user whose photo rows a player's photo may come from: its record's row's owner; for a record made on this device, this installation's user.</summary>
    private static string? RecordOwnerOf(IPlayerInfo player) =>
        player is SocialPlayerInfo { ReadFromRow: true } record ? record.RecordOwner : CloudClient.UserId;

    /// <summary>
    /// Whether <paramref name="texture2"/> offers nothing better than <paramref name="texture1"/>:
    /// false when it exists and the first is none, or is the default avatar while it is not.
    /// </summary>
    public static bool Equals(Texture2D? texture1, Texture2D? texture2)
    {
        if (texture2 == null)
            return true;
        return texture1 != null && (!IsDefault(texture1) || IsDefault(texture2));
    }

    /// <summary>Destroys a photo texture at once; the default avatar, which every player without a photo shares, is never destroyed.</summary>
    public static void DestroyPhotoTexture(Texture2D? photo)
    {
        if (photo != null && !IsDefault(photo))
            DestroyImmediate(photo);
    }

    /// <summary>Destroys a player's own photo texture at once and forgets it; the default avatar is never destroyed.</summary>
    public static void DestroyPlayerPhoto(IPlayerInfo? player)
    {
        if (player?.Photo is not { } photo || string.IsNullOrEmpty(player.PhotoID) || IsDefault(photo))
            return;
        DestroyImmediate(photo);
        player.Photo = null;
    }

    /// <summary>The texture is the default avatar.</summary>
    public static bool IsDefault(Texture2D? photo) =>
        photo != null && (ReferenceEquals(photo, default_photo) || (EngineHost.Current != null && ReferenceEquals(photo, GetDefaultPhoto())));
}
