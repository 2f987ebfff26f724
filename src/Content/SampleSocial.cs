using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample build's stand-in for the social facade's sign-in: it makes the game-services wrapper
/// once per run, signs in silently (waiting at most 3 s of real time), takes the platform user's name
/// and account id into the local player record, saves the record on the device and into its cloud row,
/// and prints each step.
/// </summary>
public static class SampleSocial
{
    public const string FriendsLeaderboardId = "sample_friends";

    /// <summary>The facade's longest wait for the first silent sign-in.</summary>
    public const float SignInWaitSeconds = 3f;

    public static IEnumerator SignInCR()
    {
        var wrapper = GlobalEx.socialWrapper ??= new GooglePlayWrapper(FriendsLeaderboardId);
        if (!wrapper.IsLoggedIn)
        {
            wrapper.LogIn(null);
            float start = Time.RealtimeSinceStartup;
            while (wrapper.login_waiting && Time.RealtimeSinceStartup - start < SignInWaitSeconds)
                yield return null;
        }
        if (!wrapper.IsLoggedIn)
        {
            Log.Info("Game services: not signed in" + (wrapper.login_waiting ? " (no answer within 3 s)" : ""));
            yield break;
        }
        wrapper.LoadPlayerInfo(null);
        var user = wrapper.Player;
        var player = GlobalEx.player;
        if (user is null || player is null)
            yield break;
        Log.Info("Game services: signed in as " + user.Name + " (" + user.GC_id + "), photo "
            + (user.Photo is { } photo ? photo.Width.ToString(CultureInfo.InvariantCulture) + "x" + photo.Height.ToString(CultureInfo.InvariantCulture) : "none"));
        if (player.GC_id != user.GC_id || player.Name != user.Name)
        {
            player.GC_id = user.GC_id;
            player.Name = user.Name;
            player.MarkChanged();
        }
        if (!player.Saved)
            player.SaveOnDevice("", saveAfterWrite: true);
        if (player.Uploaded)
            yield break;
        yield return SocialEx.UploadPlayerInfoCR(player);
        if (!player.Uploaded || player.ObjectId.Length == 0)
        {
            Log.Warning("Player record: not saved in the cloud; the next visit tries again");
            yield break;
        }
        string objectId = player.ObjectId;
        player.SaveOnDevice("", saveAfterWrite: true);
        Log.Info("Player record: " + player.Name + ", rank " + player.Rank.ToString(CultureInfo.InvariantCulture) + ", saved in the cloud row " + objectId);
    }
}
