using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample build's stand-in for the social facade's start-up: it makes the game-services wrapper
/// once per run, signs in silently (waiting at most 3 s of real time), synchronises the record with
/// the cloud through the facade's routine, runs the facade's account check, synchronises again, and
/// prints each step.
/// </summary>
public static class SampleSocial
{
    public const string FriendsLeaderboardId = "sample_friends";

    /// <summary>The facade's longest wait for the first silent sign-in.</summary>
    public const float SignInWaitSeconds = 3f;

    /// <summary>The longest the synchronisation waits for the first connectivity probe.</summary>
    public const float ProbeWaitSeconds = 5f;

    /// <summary>Waits for the first connectivity probe, for <see cref="ProbeWaitSeconds"/> of real time at most.</summary>
    internal static IEnumerator WaitForFirstProbeCR()
    {
        float start = Time.RealtimeSinceStartup;
        while (!ConnectionChecker.FirstTimeChecked && Time.RealtimeSinceStartup - start < ProbeWaitSeconds)
            yield return null;
    }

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
        if (!player.Saved)
            player.SaveOnDevice("", saveAfterWrite: true);
        yield return SynchronizeCR(player);
        yield return CheckAccountCR();
    }

    /// <summary>The facade's account check after the synchronisation, its outcome printed, then the record synchronised again.</summary>
    private static IEnumerator CheckAccountCR()
    {
        var social = SampleFacade.Get();
        var player = GlobalEx.player;
        if (player is null)
            yield break;
        string idBefore = player.ID;
        string accountBefore = player.GC_id;
        bool ok = true;
        yield return social.CheckSocialConflicts(result => ok = result);
        player = GlobalEx.player!;
        string outcome = !ok ? "the account-choice screen opens"
            : player.ID != idBefore ? "silent merge: the guest took over the account's player " + player.ID
            : player.GC_id != accountBefore ? "bound: the account " + player.GC_id + " is the local player's"
            : player.GC_id.Length > 0 ? "same player" : "nothing to settle";
        Log.Info("Account check: " + outcome);
        // As the facade's reload after a settled account: the record goes up as the check left it.
        if (ok && (player.ID != idBefore || player.GC_id != accountBefore))
        {
            yield return social.SynchronizePlayer();
            if (CloudPrefsWrapper.PlayerId != player.ID)
            {
                CloudPrefsWrapper.PlayerId = player.ID;
                CloudPrefsWrapper.SaveItemsOnDevice();
            }
            Log.Info("Player record: " + player.Name + " (player " + player.ID + ", account " + player.GC_id + ")"
                + (player.Uploaded ? " in the cloud row " + player.ObjectId : ", not saved in the cloud yet"));
        }
    }

    /// <summary>
    /// The facade's synchronisation of the player record: a record with an account id looks for its
    /// cloud row (by player id, else by game-services id, whose row a second device takes over), merges
    /// it and uploads what changed; the progress store then follows the record's player id.
    /// </summary>
    private static IEnumerator SynchronizeCR(SocialPlayerInfo player)
    {
        // A facade that only lends its routines: the sample menu runs no synchronisation loop.
        var social = SampleFacade.Get();
        // As the facade does, the synchronisation waits for the first connectivity probe.
        yield return WaitForFirstProbeCR();
        string idBefore = player.ID;
        bool uploadedBefore = player.Uploaded;
        // As the facade's device load: a record without any account id needs no reconciliation.
        player.Downloaded = !player.HasSocialID;
        yield return social.SynchronizePlayer();
        if (CloudPrefsWrapper.PlayerId != player.ID)
        {
            CloudPrefsWrapper.PlayerId = player.ID;
            CloudPrefsWrapper.SaveItemsOnDevice();
        }
        string rank = "rank " + player.Rank.ToString(CultureInfo.InvariantCulture) + ", experience " + player.XP.ToString("0.##", CultureInfo.InvariantCulture);
        if (player.ID != idBefore)
            Log.Info("Player record: took over the game-services player's cloud row " + player.ObjectId + ": now player " + player.ID + " (was " + idBefore + "), " + player.Name + ", " + rank);
        else if (!uploadedBefore && player.Uploaded)
            Log.Info("Player record: " + player.Name + ", rank " + player.Rank.ToString(CultureInfo.InvariantCulture) + ", saved in the cloud row " + player.ObjectId
                + " (player " + player.ID + ", experience " + player.XP.ToString("0.##", CultureInfo.InvariantCulture) + ")");
        else if (!player.Uploaded)
            Log.Warning("Player record: not saved in the cloud; the next visit tries again");
        else if (player.Downloaded)
            Log.Info("Player record: in step with the cloud row " + player.ObjectId + " (" + rank + ")");
    }
}
