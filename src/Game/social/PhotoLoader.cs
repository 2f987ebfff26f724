using System.Collections;
using System.Globalization;
using Engine;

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
    public static void ClearStaticData() => default_photo = null;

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

    public const string ranks_folder = "_Ranks/";

    /// <summary>Key prefix of the rank names in the localisation tables; the rank's two digits follow it.</summary>
    public const string rank_name_prefix = "SID_Rank_";

    /// <summary>The icon of the rank (named by its two-digit number), none when missing.</summary>
    public static Texture? GetRankPhoto(int _rank) => Assets.Load<Texture>(ranks_folder + RankDigits(_rank));

    /// <summary>The localised name of the rank ("SID_Rank_" and its two digits), empty when no icon matches.</summary>
    public static string GetRankName(int _rank)
    {
        if (GetRankPhoto(_rank) is null)
            return "";
        string digits = RankDigits(_rank);
        // The icon's name begins with the digits: its first two characters name the rank's text.
        return Localization.Get(rank_name_prefix + (digits.Length > 2 ? digits[..2] : digits));
    }

    private static string RankDigits(int _rank) => _rank.ToString("00", CultureInfo.InvariantCulture);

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
            var texture = new Texture2D(SocialWrapper.photoSize, SocialWrapper.photoSize, TextureFormat.RGBA32, false) { Name = "photo " + photo_id };
            if (texture.LoadImage(File.ReadAllBytes(file)))
                return texture;
            // A cut or damaged file is no photo: the player gets the default avatar instead of a blank picture.
            Log.Warning("Photo cache: " + photo_id + " could not be decoded");
            EngineObject.DestroyImmediate(texture);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Photo cache: " + photo_id + " not read: " + e.Message);
            return null;
        }
    }

    /// <summary>Writes one photo version to its cache file; nothing for an id that is not plain or a texture that gives no JPG.</summary>
    public static void SavePhoto(string photo_id, int version, Texture2D? texture)
    {
        if (texture == null)
            return;
        if (!IsPlainId(photo_id))
        {
            Log.Warning("Photo cache: photo id '" + photo_id + "' is not a plain id, so the photo is not cached");
            return;
        }
        var jpg = texture.EncodeToJPG();
        if (jpg == null || jpg.Length == 0)
            return;
        try
        {
            string file = GetFilePath(photo_id, version, true)!;
            // Written beside the file first, so a cut write never leaves half a picture under the real name.
            string temp = file + ".tmp";
            File.WriteAllBytes(temp, jpg);
            File.Move(temp, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Photo cache: " + photo_id + " not written: " + e.Message);
        }
    }

    /// <summary>
    /// Gives every listed player without a photo one, from its cache file or else the default avatar,
    /// then calls back. Players that already have a photo are not touched.
    /// </summary>
    public static IEnumerator LoadPlayersPhotos(IEnumerable<IPlayerInfo?>? players, Action? callback)
    {
        default_photo ??= GetDefaultPhoto();
        foreach (var player in players ?? [])
        {
            if (player == null || player.Photo != null)
                continue;
            if (!string.IsNullOrEmpty(player.PhotoID))
                player.Photo = LoadPhoto(player.PhotoID, player.PhotoVersion);
            player.Photo ??= default_photo;
        }
        callback?.Invoke();
        yield break;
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
