using System.Collections;
using Engine;

namespace Game;

// The three answers of the account-choice dialogue: keep the local player, take the server's, or
// merge both into the local one. Each clears the loaded marks, so the loop synchronises again.
public partial class SocialEx
{
    private bool GameServicesConflictShown => playerSelector != null && playerSelector.gamecenterConflict;

    /// <summary>Keeps the local player: the game services are signed out in the game, so the question waits until the platform signs in anew.</summary>
    public void OnSelectLocalAccount()
    {
        bool conflict = GameServicesConflictShown;
        if (conflict)
            VekAnalytics.SelectAccount("Local", "Gamecenter");
        var wrapper = GlobalEx.socialWrapper;
        var local = GlobalEx.player;
        if (wrapper != null && (conflict || (wrapper.IsLoggedIn && !wrapper.IsLoggedOut && wrapper.Player != null && wrapper.Player.GC_id != local?.GC_id)))
        {
            VekAnalytics.SocialNetworkLogIn("Gamecenter", "LogOut");
            wrapper.LogOut();
        }
        EndChoice();
        StartRoutine(SynchronizePlayer());
    }

    /// <summary>
    /// Takes the server player: with a cloud player the device first becomes its cloud user (nothing
    /// changes when that fails, and the next pass asks again); the account's player without one keeps
    /// this device's user, which the identity is linked to.
    /// </summary>
    public void OnSelectServerAccount() => StartRoutine(SelectServerAccountCR());

    private IEnumerator SelectServerAccountCR()
    {
        var selector = playerSelector;
        var server = selector?.ServerPlayer;
        var wrapper = GlobalEx.socialWrapper;
        if (selector == null || server == null)
        {
            EndChoice();
            yield break;
        }
        if (selector.gamecenterConflict)
            VekAnalytics.SelectAccount("Server", "Gamecenter");
        var scores = selector.scoreData;
        var prefs = selector.cloudData;
        if (wrapper != null && !string.IsNullOrEmpty(server.GC_id))
        {
            var linked = new CloudDBRequest<bool>();
            yield return LinkGameServices(wrapper, server.GC_id, linked);
            if (!linked.Result.Value && !string.IsNullOrEmpty(server.ID))
            {
                Log.Warning("Social: the server player's cloud user could not be taken over; nothing changed");
                EndChoice();
                ClearLoadedFlags();
                StartRoutine(SynchronizePlayer());
                yield break;
            }
        }
        TakeServerAccount(server, scores, prefs);
    }

    private void TakeServerAccount(SocialPlayerInfo server, ScoreList? scores, CloudList? prefs)
    {
        string country = GlobalEx.player?.CountryCode ?? "";
        var record = new SocialPlayerInfo(server) { UploadPhoto = server.UploadPhoto, DownloadPhoto = server.DownloadPhoto };
        if (string.IsNullOrEmpty(record.ID))
        {
            record.ID = GuidMaker.GetUniqueID();
            record.CountryCode = country;
            record.FB_id ??= "";
            record.GC_id ??= "";
            record.GP_id ??= "";
            record.Uploaded = false;
            record.UploadPhoto = true;
        }
        record.Saved = false;
        record.Downloaded = true;
        GlobalEx.player = record;

        scores ??= new ScoreList(true);
        prefs ??= new CloudList(true);
        scores.PlayerObjectId = record.ObjectId ?? "";
        prefs.PlayerId = record.ID;
        ScorePrefs.ReplaceData(scores);
        CloudPrefsWrapper.ReplaceData(prefs);
        CloudDataChanged(true);

        var wrapper = GlobalEx.socialWrapper;
        if (wrapper?.Player != null && wrapper.Player.GC_id != record.GC_id)
        {
            VekAnalytics.SocialNetworkLogIn("Gamecenter", "LogOut");
            wrapper.LogOut();
        }
        EndChoice();
        FriendsChanged();
        ClearLoadedFlags();
        StartRoutine(SynchronizePlayer());
        Log.Info("Social: the device took the server player " + record.ID);
    }

    /// <summary>Merges the server player into the local one.</summary>
    public void OnSelectMergeAccounts() => StartRoutine(MergeAccountsCR());

    /// <summary>The same as <see cref="OnSelectMergeAccounts"/>.</summary>
    public void SelectMergeAccountsInternal() => OnSelectMergeAccounts();

    /// <summary>
    /// Keeps the local player's id and rows and absorbs the server player: the "Merged" row first, the
    /// higher experience and the higher value of each score kept, the server's preferences merged in,
    /// and the server player's rows deleted by the cloud, which also moves the account's link to this
    /// device's cloud user so that the account's next device becomes the merged player.
    /// </summary>
    public IEnumerator MergeAccountsCR()
    {
        var selector = playerSelector;
        var local = GlobalEx.player;
        var server = selector?.ServerPlayer;
        var wrapper = GlobalEx.socialWrapper;
        if (selector == null || local == null || server == null)
        {
            EndChoice();
            yield break;
        }
        bool conflict = selector.gamecenterConflict;
        var serverPrefs = selector.cloudData;
        var serverScores = selector.scoreData;
        if (conflict)
            VekAnalytics.SelectAccount("Merge", "Gamecenter");
        var logToken = new CloudDBRequest<string>();
        yield return TokenIfUsers(wrapper, logToken);
        CloudDBAdapter.SaveMergeLog(local, server, logToken.Result.Value);
        yield return null;

        string photoBefore = local.PhotoID ?? "";
        var deletion = new MergedRows();
        if (conflict)
        {
            local.GC_id = server.GC_id;
            if (!string.IsNullOrEmpty(server.FB_id))
                local.FB_id = server.FB_id;
            SetSocialNameAndPhoto(ref local, server, SocialTypes.GameCenter);
            if (server.XP > local.XP)
                local.XP = server.XP;
            deletion.PlayerRow = server.ObjectId ?? "";
        }
        // The record names the photo it kept: the old photo's row goes only when it is no longer that one.
        if (photoBefore.Length > 0 && local.PhotoID != photoBefore)
            StartRoutine(CloudDBAdapter.DeletePhoto(photoBefore));
        yield return null;

        if (serverPrefs != null)
        {
            if (CloudPrefsWrapper.MergeData(serverPrefs))
            {
                CloudDataChanged(true);
                CloudPrefsWrapper.OnCloudDataReloaded();
            }
            if (serverPrefs.ObjectId.Length > 0 && serverPrefs.ObjectId != CloudPrefsWrapper.ObjectId)
                deletion.PrefsRow = serverPrefs.ObjectId;
            yield return null;
        }

        if (serverScores != null)
        {
            var store = ScorePrefs.Current;
            bool autoSave = store.AutoSaveOnDevice;
            store.AutoSaveOnDevice = false;
            foreach (var (key, item) in serverScores.Items)
            {
                ScorePrefs.SetInt(key, item.score_type, item.value);
                // The server's rows are its player's: the cloud deletes them, and the local player's
                // own rows carry the kept values.
                if (!string.IsNullOrEmpty(item.ObjectId))
                    deletion.ScoreRows.Add(item.ObjectId);
                if (store.Items.TryGetValue(key, out var live))
                {
                    live.Uploaded = false;
                    live.Saved = false;
                }
            }
            store.AutoSaveOnDevice = autoSave;
            ScorePrefs.PlayerObjectId = local.ObjectId ?? "";
            ScorePrefs.SaveItemsOnDevice();
            ScorePrefs.OnScoreDataReloaded();
        }

        if (deletion.PlayerRow.Length > 0 || deletion.PrefsRow.Length > 0 || deletion.ScoreRows.Count > 0)
        {
            var token = new CloudDBRequest<string>();
            yield return TokenIfUsers(wrapper, token);
            var deleted = new CloudDBRequest<bool>();
            CloudDBAdapter.DeleteMergedRows(token.Result.Value, deletion.PlayerRow, deletion.PrefsRow, deletion.ScoreRows, local.GC_id, deleted.Complete);
            yield return deleted;
        }

        local.Downloaded = true;
        local.Saved = false;
        local.Uploaded = false;
        EndChoice();
        FriendsChanged();
        ReloadData();
        Log.Info("Social: the server player " + server.ID + " was merged into the local player " + local.ID);
    }

    /// <summary>The server player's rows an account merge deletes.</summary>
    private sealed class MergedRows
    {
        public string PlayerRow = "";
        public string PrefsRow = "";
        public readonly List<string> ScoreRows = new();
    }

    /// <summary>The identity token for a server function, or "" for a client without users (which the cloud asks for none).</summary>
    private static IEnumerator TokenIfUsers(SocialWrapper? wrapper, CloudDBRequest<string> token)
    {
        if (!CloudClient.HasUsers || wrapper == null)
        {
            token.Complete(CloudDBResult<string>.Success(""));
            yield break;
        }
        yield return RequestIdentityToken(wrapper, token);
    }

    /// <summary>Closes the choice: the conflict kinds and the loop's hold are cleared; the next pass hides the dialogue.</summary>
    private void EndChoice()
    {
        playerSelector?.ClearConflicts();
        resolvingConflict = false;
        ClearLoadedFlags();
    }

    /// <summary>Deletes the row from "CloudPrefs_Android"; the reply is ignored.</summary>
    public void DeleteCloudDataFromDB(string objectID) => CloudDBAdapter.DeleteDBObject(DBTableName.CloudPrefs, objectID, static _ => { });

    /// <summary>Deletes the row from "PlayerInfo_Android"; the reply is ignored.</summary>
    public void DeletePlayerInfoFromDB(string objectID) => CloudDBAdapter.DeleteDBObject(DBTableName.PlayerInfo, objectID, static _ => { });
}
