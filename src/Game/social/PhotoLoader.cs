using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>Player photos and rank icons: loading photos for a list of players and releasing their textures.</summary>
public static class PhotoLoader
{
    public const string DefaultPhotoResource = "Player_avatar_default";
    public const string RanksFolder = "_Ranks/";

    /// <summary>The default avatar.</summary>
    public static Texture? GetDefaultPhoto() => Assets.Load<Texture>(DefaultPhotoResource);

    /// <summary>The icon of the rank (named by its two-digit number), none when missing.</summary>
    public static Texture? GetRankPhoto(int _rank) => Assets.Load<Texture>(RanksFolder + _rank.ToString("00", CultureInfo.InvariantCulture));

    /// <summary>The localised name of the rank's icon, empty when no icon matches.</summary>
    public static string GetRankName(int _rank) => GetRankPhoto(_rank) is { } icon ? Localization.Get(icon.Name) : "";

    /// <summary>
    /// A routine: gives the listed players their photos, then calls the callback. Photo downloads are
    /// not wired up yet, so players keep the photo they have; the callback comes a frame later.
    /// </summary>
    public static IEnumerator LoadPlayersPhotos(IEnumerable<IPlayerInfo>? players, Action? callback)
    {
        yield return null;
        callback?.Invoke();
    }

    /// <summary>Destroys the player's photo texture and forgets it; a player without a photo id keeps a shared one.</summary>
    public static void DestroyPlayerPhoto(IPlayerInfo? player)
    {
        if (player?.Photo is not { } photo || string.IsNullOrEmpty(player.PhotoID))
            return;
        EngineObject.Destroy(photo);
        player.Photo = null;
    }
}
