using System.Collections;
using Engine;

namespace Game;

/// <summary>Player photos: loading them for a list of players and releasing their textures.</summary>
public static class PhotoLoader
{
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
