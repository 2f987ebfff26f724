using System.Collections;
using Engine;
using Engine.Cloud;

namespace Game;

public partial class SocialEx
{
    private static volatile bool s_linking;
    private static bool s_gameServicesIdWithheld;

    /// <summary>Forgets a game-services link in flight and a game-services id held back, as at program start.</summary>
    public static void ResetLinkStatics()
    {
        s_linking = false;
        s_gameServicesIdWithheld = false;
    }

    /// <summary>Reconciles the local record with its cloud row (download, merge, upload) and marks the player data ready.</summary>
    public IEnumerator SynchronizePlayer()
    {
        SetAnalyticsId();
        SaveRecordIfUnsaved();
        yield return null;

        var player = GlobalEx.player;
        if (player != null)
            yield return PhotoLoader.LoadPlayersPhotos([player], null);
        bool found = false;
        if (player != null && !player.Downloaded && ConnectionChecker.Connected)
        {
            bool done = false;
            bool failed = false;
            SocialPlayerInfo? row = null;
            CloudDBAdapter.GetPlayerInfo(player.ID, r => { row = r.Value; failed = !r.Succeeded; done = true; });
            while (!done)
                yield return null;
            if (row != null)
            {
                // A record that never saw its row (a device copy without it) takes the row's id, so its upload updates that row instead of adding a second one.
                if (string.IsNullOrEmpty(player.ObjectId) && !string.IsNullOrEmpty(row.ObjectId))
                {
                    player.ObjectId = row.ObjectId;
                    player.Saved = false;
                }
                MergeLocalAndDBPlayer(ref player, row);
                found = true;
            }
            else if (!string.IsNullOrEmpty(player.GC_id))
            {
                done = false;
                CloudDBAdapter.GetPlayerInfoBySocialID(SocialTypes.GameCenter, player.GC_id, r => { row = r.Value; failed |= !r.Succeeded; done = true; });
                while (!done)
                    yield return null;
                if (row != null)
                {
                    player.ID = row.ID;
                    player.ObjectId = row.ObjectId;
                    player.Saved = false;
                    MergeLocalAndDBPlayer(ref player, row);
                }
                // A game-services id counts as reconciled either way (there is nothing more to look for),
                // unless the cloud could not be asked: see MayInsertRow.
                found = row != null || !failed;
            }
            if (player.DownloadPhoto)
            {
                var downloading = player;
                yield return PhotoLoader.LoadPlayersPhotos([player], () => downloading.DownloadPhoto = false);
            }
            if (!player.UploadPhoto)
                yield return PhotoLoader.LoadPlayersPhotos([player], null);
            if (found)
                player.Downloaded = true;
        }

        // A record that went up without its game-services id sends it once a link holds.
        if (player != null && s_gameServicesIdWithheld && !string.IsNullOrEmpty(player.GC_id) && CloudClient.MayWriteGameServicesId(player.GC_id))
        {
            s_gameServicesIdWithheld = false;
            player.Uploaded = false;
        }
        if (player != null && !player.Uploaded && !player.Uploading && ConnectionChecker.Connected && MayInsertRow(player))
        {
            player.Uploading = true;
            yield return UploadPhotoIfWaiting(player, true);
            var save = new CloudDBRequest<string>();
            yield return SaveRow(player, save);
            string objectId = save.Result.Value ?? "";
            if (save.Result.RowNotFound)
                yield return ForgetRowIfGone(player);
            if (objectId.Length > 0)
            {
                if (objectId != player.ObjectId)
                {
                    player.ObjectId = objectId;
                    player.Saved = false;
                }
                if (!player.UploadPhoto)
                    player.Uploaded = true;
                ScorePrefs.PlayerObjectId = objectId;
                CloudPrefsWrapper.PlayerId = player.ID;
            }
            EndUpload(player);
        }

        SaveRecordIfUnsaved();
        SetAnalyticsId();
        playerInfoLoaded = true;
        OnPlayerInfoReloaded();
    }

    /// <summary>
    /// Whether the record may go up: always with a row of its own; without one, not while a record with
    /// a game-services id has not been reconciled, since the player's row may well exist under another
    /// player id (made on another device) and a row of its own would split the player in two. A failed
    /// look-up leaves it so until the next synchronisation (resume, reconnection) asks again.
    /// </summary>
    private static bool MayInsertRow(SocialPlayerInfo player) =>
        !string.IsNullOrEmpty(player.ObjectId) || player.Downloaded || string.IsNullOrEmpty(player.GC_id);

    /// <summary>Uploads one record (and its photo when one waits); a change made meanwhile is sent by the next pass.</summary>
    public IEnumerator SavePlayerInfoToDB(SocialPlayerInfo playerInfo) => UploadPlayerInfoCR(playerInfo);

    /// <summary>The upload of <see cref="SavePlayerInfoToDB"/>, for callers without a facade.</summary>
    public static IEnumerator UploadPlayerInfoCR(SocialPlayerInfo playerInfo)
    {
        if (playerInfo.Uploading)
            yield break;
        playerInfo.Uploading = true;
        yield return UploadPhotoIfWaiting(playerInfo, false);
        var save = new CloudDBRequest<string>();
        yield return SaveRow(playerInfo, save);
        string objectId = save.Result.Value ?? "";
        if (objectId.Length == 0)
        {
            playerInfo.Uploaded = false;
            if (save.Result.RowNotFound)
                yield return ForgetRowIfGone(playerInfo);
        }
        else
        {
            if (objectId != playerInfo.ObjectId)
            {
                playerInfo.ObjectId = objectId;
                playerInfo.Saved = false;
            }
            if (!playerInfo.UploadPhoto)
                playerInfo.Uploaded = true;
        }
        EndUpload(playerInfo);
    }

    /// <summary>Merges a downloaded record into the local one: missing ids are taken, the cloud name and the larger XP win, a newer photo is fetched.</summary>
    public static void MergeLocalAndDBPlayer(ref SocialPlayerInfo localPlayerInfo, SocialPlayerInfo? dbPlayer)
    {
        var local = localPlayerInfo;
        if (local == null || dbPlayer == null)
            return;
        local.FB_id = MergeId(local, local.FB_id, dbPlayer.FB_id);
        local.GC_id = MergeId(local, local.GC_id, dbPlayer.GC_id);
        local.GP_id = MergeId(local, local.GP_id, dbPlayer.GP_id);

        if (!string.IsNullOrEmpty(dbPlayer.Name) && dbPlayer.Name != local.Name)
        {
            local.Name = dbPlayer.Name;
            local.Saved = false;
        }
        else if (!string.IsNullOrEmpty(local.Name) && local.Name != dbPlayer.Name)
        {
            local.Uploaded = false;
        }

        if (dbPlayer.XP > local.XP)
        {
            local.XP = dbPlayer.XP;
            local.Saved = false;
        }
        else if (local.XP > dbPlayer.XP)
        {
            local.Uploaded = false;
        }

        if (local.UploadPhoto || (local.PhotoID == dbPlayer.PhotoID && local.PhotoVersion == dbPlayer.PhotoVersion))
            return;
        local.Photo = null;
        local.PhotoID = dbPlayer.PhotoID;
        local.PhotoVersion = dbPlayer.PhotoVersion;
        local.Saved = false;
        local.DownloadPhoto = true;
    }

    private static string MergeId(SocialPlayerInfo local, string localId, string dbId)
    {
        if (!string.IsNullOrEmpty(dbId) && string.IsNullOrEmpty(localId))
        {
            local.Saved = false;
            return dbId;
        }
        if (!string.IsNullOrEmpty(localId) && string.IsNullOrEmpty(dbId))
            local.Uploaded = false;
        return localId;
    }

    private static IEnumerator UploadPhotoIfWaiting(SocialPlayerInfo player, bool cache)
    {
        if (!player.UploadPhoto)
            yield break;
        var photo = player.Photo;
        if (photo == null)
        {
            // Nothing to send: the flag alone must not hold the row back for ever.
            player.UploadPhoto = false;
            yield break;
        }
        bool done = false;
        bool ok = false;
        CloudDBAdapter.SavePlayerPhoto(player, photo, r => { ok = r.Value; done = true; });
        while (!done)
            yield return null;
        if (ok)
            player.PhotoVersion++;
        player.UploadPhoto = !ok;
        if (cache && ok)
            PhotoLoader.SavePhoto(player.PhotoID, player.PhotoVersion, photo);
    }

    /// <summary>
    /// The record's row upload, reported to <paramref name="save"/>. A record without a row id first
    /// asks for a row of its player id that is this cloud user's own and takes that row's id, so an insert whose answer was lost is
    /// not repeated as a second row (the older of which a later download would merge back, name
    /// first); a look-up that fails sends nothing, and the next pass asks again.
    /// </summary>
    private static IEnumerator SaveRow(SocialPlayerInfo player, CloudDBRequest<string> save)
    {
        if (string.IsNullOrEmpty(player.ObjectId))
        {
            var lookup = new CloudDBRequest<string>();
            CloudDBAdapter.GetOwnPlayerRowId(player.ID ?? "", lookup.Complete);
            yield return lookup;
            var found = lookup.Result;
            if (!found.Succeeded)
            {
                save.Complete(CloudDBResult<string>.Failure("", found.Outcome, "look-up of the record's row: " + found.Error));
                yield break;
            }
            if (found.Value is { Length: > 0 } rowId && string.IsNullOrEmpty(player.ObjectId))
            {
                player.ObjectId = rowId;
                player.Saved = false;
            }
        }
        if (!string.IsNullOrEmpty(player.GC_id) && !CloudClient.MayWriteGameServicesId(player.GC_id))
        {
            // The cloud takes a game-services id only from the user linked to it: the rest of the record
            // goes up now (the adapter leaves the id's column out), not held back by the link, and the
            // id with the first synchronisation after a link holds. The record keeps the id on the device.
            Log.Info("Cloud: the player record goes up without its game-services id until this cloud user is linked to it");
            if (ReferenceEquals(player, GlobalEx.player))
                s_gameServicesIdWithheld = true;
            StartGameServicesLink(player.GC_id);
        }
        CloudDBAdapter.SavePlayerInfo(player, save.Complete);
        yield return save;
    }

    /// <summary>
    /// Starts linking the cloud user to the signed-in game-services player when that is the player of
    /// <paramref name="gameServicesId"/>: the platform's identity token for it, then the link, one at a
    /// time. Without a sign-in, a token or a link nothing changes, and a later upload tries again.
    /// </summary>
    private static void StartGameServicesLink(string gameServicesId)
    {
        var services = Platform.GameServices;
        if (s_linking || services is not { IsSignedIn: true } || services.User?.Id != gameServicesId)
            return;
        s_linking = true;
        services.RequestIdentityToken(token =>
        {
            if (string.IsNullOrEmpty(token))
            {
                Log.Warning("Cloud: game services gave no identity token; the cloud user is not linked");
                s_linking = false;
                return;
            }
            CloudDBAdapter.LinkGameServices(token, gameServicesId, _ => s_linking = false);
        });
    }

    /// <summary>The player row with this id.</summary>
    private static CloudQuery PlayerRowQuery(string objectId) =>
        new CloudQuery(DBTableName.PlayerInfo).WhereEqualTo(CloudNames.ObjectId, objectId);

    /// <summary>
    /// An update of the record's row was refused as for a missing row, which the server also answers
    /// for another cloud user's row. Only a row that is certainly gone (an account merge elsewhere
    /// deletes rows), or one that is there but owned by no one or by another cloud user (a row from
    /// before the access rules), is forgotten, so the next upload inserts a new one instead of failing
    /// against the old one on every pass; a row of this user that is still there, or a look-up that
    /// fails, keeps the id, so no second row of the player is made. The local player's scores point to the old row, so they all
    /// go up again, pointing to the new one, once the record has it.
    /// </summary>
    private static IEnumerator ForgetRowIfGone(SocialPlayerInfo player)
    {
        string objectId = player.ObjectId ?? "";
        if (objectId.Length == 0)
            yield break;
        var lookup = new CloudDBRequest<DBObject?>();
        CloudDBAdapter.GetDBObject(PlayerRowQuery(objectId), lookup.Complete, CloudDBAdapter.DefaultTryAgain);
        yield return lookup;
        // A row that is there but is not this cloud user's (one from before the access rules, which only
        // the master key writes now) is gone for this record all the same: the record goes up as a new,
        // owned row with the same values.
        bool notOurs = lookup.Result.Value is { } found && CloudClient.UserId is { } me && found.Owner != me;
        if (!lookup.Result.Succeeded || (lookup.Result.Value is not null && !notOurs) || player.ObjectId != objectId)
        {
            Log.Warning("Cloud: the player row " + objectId + " refused the record's upload; it is kept");
            yield break;
        }
        ForgetVanishedRow(player);
    }

    /// <summary>The record forgets its row; the player's scores are marked unsent for the new one.</summary>
    private static void ForgetVanishedRow(SocialPlayerInfo player)
    {
        Log.Warning("Cloud: the player row " + player.ObjectId + " no longer exists; the record goes up as a new row");
        player.ObjectId = "";
        player.Uploaded = false;
        player.Saved = false;
        if (!ReferenceEquals(player, GlobalEx.player))
            return;
        ScorePrefs.LoadItemsFromDevice(true);
        // Not saved either, so the device copy keeps them unsent should the game end before they go up.
        foreach (var item in ScorePrefs.Current.Items.Values)
        {
            item.Uploaded = false;
            item.Saved = false;
        }
    }

    /// <summary>Ends an upload; a change made while it was in flight sends the record (and photo) again.</summary>
    private static void EndUpload(SocialPlayerInfo player)
    {
        if (player.UploadAgain)
        {
            player.Uploaded = false;
            // The default avatar is nobody's own photo: it is never sent as one.
            player.UploadPhoto = player.Photo != null && !PhotoLoader.IsDefault(player.Photo);
            player.UploadAgain = false;
        }
        player.Uploading = false;
    }

    private void SaveRecordIfUnsaved()
    {
        var player = GlobalEx.player;
        if (player == null || player.Saved)
            return;
        SavePlayerInfoOnDevice(player, "");
        // The default avatar never goes into the cache under the player's photo id: the real photo would then never be fetched.
        if (!string.IsNullOrEmpty(player.PhotoID) && player.Photo != null && !PhotoLoader.IsDefault(player.Photo))
            PhotoLoader.SavePhoto(player.PhotoID, player.PhotoVersion, player.Photo);
    }

    private static void SetAnalyticsId()
    {
        var player = GlobalEx.player;
        if (player != null && VekAnalytics.player_id != player.ID)
            VekAnalytics.player_id = player.ID;
    }
}
