using System.Collections;
using Engine;
using Engine.Cloud;

namespace Game;

// The account check: finds a game-services account that another player already has in the cloud,
// settles the harmless cases silently (a fresh guest takes the account's player over; an account
// without a cloud player is bound to the local one) and opens the account-choice dialogue for the
// rest. The paths without a conflict send nothing, and the loop runs them inline without a routine.
public partial class SocialEx
{
    /// <summary>A platform account id that never binds or merges silently.</summary>
    public const string ReservedPlatformId = "1000";

    /// <summary>What the account-choice dialogue names the game services.</summary>
    public const string GameServicesLabel = "Google Play";

    private enum QuickCheck
    {
        /// <summary>Nothing to settle: the check ends after its last frame, true.</summary>
        Done,
        /// <summary>The check has work that waits (a sign-in, a player to build, a cloud query).</summary>
        Routine,
    }

    /// <summary>
    /// The account check: a frame, then, when online, the game-services check; the completion gets
    /// false only when the account-choice dialogue was opened.
    /// </summary>
    public IEnumerator CheckSocialConflicts(Action<bool>? callbackOK)
    {
        yield return null;
        bool ok = true;
        if (ConnectionChecker.Connected)
            yield return CheckGamecenterConflict(result => ok = result);
        callbackOK?.Invoke(ok);
    }

    /// <summary>The account check without a completion.</summary>
    public IEnumerator CheckSocialConflicts() => CheckSocialConflicts(null);

    /// <summary>The game-services check; finishing waits a frame and calls the completion with whether no dialogue opened.</summary>
    public IEnumerator CheckGamecenterConflict(Action<bool>? callbackOK)
    {
        if (BeginGamecenterCheck() == QuickCheck.Done)
        {
            yield return null;
            callbackOK?.Invoke(true);
            yield break;
        }
        var run = new ConflictRun();
        yield return GamecenterConflictCR(run);
        yield return null;
        callbackOK?.Invoke(run.result);
    }

    /// <summary>
    /// Steps 1 to 3 of the check and the no-conflict end of step 6, which need no wait: a platform that
    /// signed out is followed, and <see cref="QuickCheck.Done"/> says nothing more is to do.
    /// </summary>
    private QuickCheck BeginGamecenterCheck()
    {
        var local = GlobalEx.player;
        var wrapper = GlobalEx.socialWrapper;
        if (local == null || wrapper == null)
            return QuickCheck.Done;
        if (!wrapper.IsLoggedIn && wrapper.Player != null)
        {
            VekAnalytics.SocialNetworkLogIn("Gamecenter", "LogOut");
            wrapper.LogOut();
            FriendsChanged();
        }
        if (wrapper.IsLoggedOut || !wrapper.IsLoggedIn)
            return QuickCheck.Done;
        var held = wrapper.Player;
        if (held == null || held.GC_id != wrapper.PlatformUserId)
            return QuickCheck.Routine;
        return held.GC_id == local.GC_id ? QuickCheck.Done : QuickCheck.Routine;
    }

    /// <summary>What one run of the check keeps between its waits.</summary>
    private sealed class ConflictRun
    {
        public bool result = true;
        public bool justLoggedIn;
        public volatile bool done;
        public SocialPlayerInfo? serverPlayer;
        public ScoreList? scores;
        public Texture2D? avatar;
        public volatile string? token;
    }

    private IEnumerator GamecenterConflictCR(ConflictRun run)
    {
        var wrapper = GlobalEx.socialWrapper!;
        // Step 4: the account on the device changed; sign in afresh, for as long as the start-up would wait.
        if (wrapper.Player != null && wrapper.Player.GC_id != wrapper.PlatformUserId)
        {
            wrapper.LogOut();
            wrapper.IsLoggedOut = false;
            wrapper.LogIn(null);
            float deadline = Time.RealtimeSinceStartup + SignInWaitSeconds;
            while (wrapper.login_waiting && Time.RealtimeSinceStartup < deadline)
                yield return null;
            FriendsChanged();
            if (wrapper.login_waiting)
            {
                Log.Warning("Social: the game-services sign-in did not answer within " + SignInWaitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; the account is checked again next pass");
                yield break;
            }
        }
        // Step 5: the platform's player, its avatar first.
        if (wrapper.Player == null)
        {
            if (wrapper.PlatformUserId != null)
            {
                run.done = false;
                wrapper.LoadPlatformAvatar(avatar => { run.avatar = avatar; run.done = true; });
                float deadline = Time.RealtimeSinceStartup + SignInWaitSeconds;
                while (!run.done && Time.RealtimeSinceStartup < deadline)
                    yield return null;
                if (!run.done)
                {
                    Log.Warning("Social: the game-services avatar did not come within " + SignInWaitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; the account is checked again next pass");
                    yield break;
                }
            }
            run.done = false;
            wrapper.LoadPlayerInfo(_ => run.done = true);
            while (!run.done)
                yield return null;
            run.justLoggedIn = true;
            FriendsChanged();
        }
        var local = GlobalEx.player;
        var account = wrapper.Player;
        if (local == null || account == null || string.IsNullOrEmpty(account.GC_id))
            yield break;

        // Step 6: the same account as the local player's.
        if (account.GC_id == local.GC_id)
        {
            if (run.justLoggedIn)
                SetSocialNameAndPhoto(ref local, account, SocialTypes.GameCenter);
            yield break;
        }

        // Step 7: the account's cloud player and its scores. A failed read says nothing about the
        // account: binding a guest to it then would split the player in two, so the check ends unchanged.
        run.done = false;
        bool failed = false;
        CloudDBAdapter.GetScoreListWithPlayerInfo(account.GC_id, SocialTypes.GameCenter, (player, list) =>
        {
            run.serverPlayer = player;
            run.scores = list;
            failed = list == null;
            run.done = true;
        });
        while (!run.done)
            yield return null;
        if (failed)
        {
            Log.Warning("Social: the account's cloud player could not be read; the account is checked again next pass");
            yield break;
        }
        var server = run.serverPlayer;

        // Step 8.
        if (server != null)
        {
            yield return PhotoLoader.LoadPlayersPhotos([server], null);
            SetSocialNameAndPhoto(ref server, account, SocialTypes.GameCenter);
        }

        // Step 9.
        if (server != null && HasProgressOfItsOwn(local))
        {
            if (server.ID == local.ID)
                yield break;
            var fetch = new CloudDBRequest<CloudList?>();
            yield return LoadOtherPlayersPrefs(wrapper, server.ID, fetch);
            bool mergePossible = string.IsNullOrEmpty(local.GC_id) && (string.IsNullOrEmpty(local.FB_id) || string.IsNullOrEmpty(server.FB_id));
            FixGameCenterConflict(local, server, run.scores, fetch.Result.Value, mergePossible);
            run.result = false;
            yield break;
        }
        if (string.IsNullOrEmpty(local.GC_id))
        {
            if (!local.HasSocialID && account.GC_id != ReservedPlatformId)
            {
                if (server != null)
                {
                    var linked = new CloudDBRequest<bool>();
                    yield return SilentMerge(local, server, wrapper, linked);
                    if (!linked.Result.Value)
                        yield break;
                }
                else
                {
                    local.GC_id = account.GC_id;
                    SetSocialNameAndPhoto(ref local, account, SocialTypes.GameCenter);
                    // The identity goes to this device's own cloud user, so the record may carry it.
                    var linked = new CloudDBRequest<bool>();
                    yield return LinkGameServices(wrapper, account.GC_id, linked);
                    Log.Info("Social: the game-services account " + account.GC_id + " is bound to the local player " + local.ID);
                }
                local.MarkChanged();
                ReloadData();
                yield break;
            }
            run.result = false;
            if (server != null)
                FixGameCenterConflict(local, server, null, null, string.IsNullOrEmpty(server.FB_id));
            else
                FixGameCenterConflict(local, account, null, null, true);
            yield break;
        }
        run.result = false;
        FixGameCenterConflict(local, server ?? account, null, null, false);
    }

    /// <summary>The local player has progress of its own: a nickname, preferences past their first version, or a score.</summary>
    private static bool HasProgressOfItsOwn(SocialPlayerInfo local) =>
        !string.Equals(local.Name, GuestName, StringComparison.OrdinalIgnoreCase)
        || CloudPrefsWrapper.Version > 1
        || ScorePrefs.Current.Items.Count > 0;

    /// <summary>
    /// A fresh guest takes the account's cloud player over: the guest's two rows go while this device
    /// still owns them, the device becomes the player's cloud user, and only then does the record take
    /// the player and its preferences. A failed link applies nothing (the next upload makes the
    /// guest's rows again, and the next pass asks again).
    /// </summary>
    private IEnumerator SilentMerge(SocialPlayerInfo local, SocialPlayerInfo server, SocialWrapper wrapper, CloudDBRequest<bool> linked)
    {
        VekAnalytics.SelectAccount("Silent_Merge", "Gamecenter");
        string guestObjectId = local.ObjectId ?? "";
        string guestPrefsObjectId = CloudPrefsWrapper.ObjectId;
        var deletions = new List<CloudDBRequest<bool>>(2);
        if (guestObjectId.Length > 0)
            deletions.Add(DeleteRow(DBTableName.PlayerInfo, guestObjectId));
        if (guestPrefsObjectId.Length > 0)
            deletions.Add(DeleteRow(DBTableName.CloudPrefs, guestPrefsObjectId));
        foreach (var deletion in deletions)
            yield return deletion;

        yield return LinkGameServices(wrapper, server.GC_id, linked);
        if (!linked.Result.Value)
        {
            // The guest's rows are gone: its record and preferences go up again as new rows.
            if (guestObjectId.Length > 0)
            {
                local.ObjectId = "";
                local.MarkChanged();
            }
            if (guestPrefsObjectId.Length > 0)
                ForgetPrefsRow();
            Log.Warning("Social: the account's cloud user could not be taken over; the account is checked again next pass");
            yield break;
        }

        SetSocialNameAndPhoto(ref local, server, SocialTypes.GameCenter);
        local.ObjectId = server.ObjectId;
        local.FB_id = server.FB_id;
        local.GP_id = server.GP_id;
        local.ID = server.ID;
        local.GC_id = server.GC_id;
        local.XP = server.XP;

        var list = new CloudList(true);
        var fetch = list.LoadItemsFromDB(server.ID, null);
        while (!fetch.IsDone)
        {
            CloudDataChanged(false);
            yield return null;
        }
        if (fetch.Succeeded)
        {
            foreach (var (key, item) in fetch.Value)
                list.Items[key] = item;
        }
        else
        {
            // An empty list that counts as downloaded would go up over the player's row: this one
            // is not, so the loop downloads the player's preferences before anything goes up.
            Log.Warning("Social: the account's preferences could not be downloaded; the loop downloads them again");
        }
        list.PlayerId = server.ID;
        if (!fetch.Succeeded)
            list.Downloaded = false;
        CloudPrefsWrapper.ReplaceData(list);
        CloudDataChanged(true);
        ScorePrefs.ClearAllItems();
        ScorePrefs.PlayerObjectId = local.ObjectId;
        ScorePrefs.SaveItemsOnDevice();
        Log.Info("Social: the guest took over the account's player " + server.ID);
    }

    private static void ForgetPrefsRow()
    {
        CloudPrefsWrapper.ObjectId = "";
        foreach (var item in CloudPrefsWrapper.Current.Items.Values)
        {
            item.Uploaded = false;
            item.Saved = false;
        }
    }

    private static CloudDBRequest<bool> DeleteRow(string table, string objectId)
    {
        var request = new CloudDBRequest<bool>();
        CloudDBAdapter.DeleteDBObject(table, objectId, request.Complete);
        return request;
    }

    /// <summary>
    /// Links the signed-in game-services identity to this device's cloud user, or makes the device the
    /// cloud user that identity was linked to first; reports whether it holds. A client without users
    /// (the database itself) needs no link. The token waits as long as a sign-in would.
    /// </summary>
    private static IEnumerator LinkGameServices(SocialWrapper wrapper, string gameServicesId, CloudDBRequest<bool> linked)
    {
        if (!CloudClient.HasUsers)
        {
            linked.Complete(CloudDBResult<bool>.Success(true));
            yield break;
        }
        var token = new CloudDBRequest<string>();
        yield return RequestIdentityToken(wrapper, token);
        if (token.Result.Value.Length == 0)
        {
            linked.Complete(CloudDBResult<bool>.Failure(false, CloudDBOutcome.Failed, "no identity token"));
            yield break;
        }
        var user = new CloudDBRequest<string>();
        CloudDBAdapter.LinkGameServices(token.Result.Value, gameServicesId, id => user.Complete(CloudDBResult<string>.Success(id)));
        yield return user;
        bool ok = user.Result.Value.Length > 0;
        linked.Complete(ok ? CloudDBResult<bool>.Success(true) : CloudDBResult<bool>.Failure(false, CloudDBOutcome.Failed, "the link was refused"));
    }

    /// <summary>The platform's identity token for its signed-in user, or "" when none came within a sign-in's wait.</summary>
    private static IEnumerator RequestIdentityToken(SocialWrapper wrapper, CloudDBRequest<string> token)
    {
        var got = new ConflictRun();
        wrapper.RequestIdentityToken(t => { got.token = t ?? ""; got.done = true; });
        float deadline = Time.RealtimeSinceStartup + SignInWaitSeconds;
        while (!got.done && Time.RealtimeSinceStartup < deadline)
            yield return null;
        string value = got.done ? got.token ?? "" : "";
        if (value.Length == 0)
            Log.Warning("Social: game services gave no identity token");
        token.Complete(CloudDBResult<string>.Success(value));
    }

    /// <summary>
    /// Another player's cloud-synced preferences, for the dialogue and the merge: their row is their
    /// cloud user's alone, so a server function reads it on proof that this device's game-services
    /// identity is that user's. None when it cannot be read.
    /// </summary>
    private static IEnumerator LoadOtherPlayersPrefs(SocialWrapper wrapper, string playerId, CloudDBRequest<CloudList?> result)
    {
        string token = "";
        if (CloudClient.HasUsers)
        {
            var request = new CloudDBRequest<string>();
            yield return RequestIdentityToken(wrapper, request);
            token = request.Result.Value;
        }
        var read = new CloudDBRequest<Dictionary<string, CloudItem>?>();
        CloudDBAdapter.LoadMergedPlayerPrefs(token, playerId, read.Complete);
        yield return read;
        if (read.Result.Value is not { } items)
        {
            result.Complete(CloudDBResult<CloudList?>.Success(null));
            yield break;
        }
        var list = new CloudList(true);
        foreach (var (key, item) in items)
            list.Items[key] = item;
        result.Complete(CloudDBResult<CloudList?>.Success(list));
    }

    private void FriendsChanged()
    {
        friendsDataLoaded = false;
        allFriendsDataLoaded = false;
        loadFriends = true;
    }

    /// <summary>Opens the account-choice dialogue for a game-services conflict and holds the loop until a choice is made.</summary>
    public void FixGameCenterConflict(SocialPlayerInfo localPlayer, SocialPlayerInfo gcPlayer, ScoreList? scoreList, CloudList? cloudList, bool mergePossible)
    {
        var selector = playerSelector;
        if (selector != null)
        {
            if (selector.SocialTypeLabel != null)
                selector.SocialTypeLabel.text = GameServicesLabel;
            selector.LocalPlayer = localPlayer;
            selector.ServerPlayer = gcPlayer;
            selector.scoreData = scoreList;
            selector.cloudData = cloudList;
            selector.ClearConflicts();
            selector.gamecenterConflict = true;
            selector.Show();
            selector.MergeButton?.SceneObject.SetActive(mergePossible);
        }
        else
        {
            Log.Warning("Social: an account conflict has no account-choice dialogue to show");
        }
        resolvingConflict = true;
        Log.Info("Social: account conflict between the local player " + localPlayer.ID + " and " + (gcPlayer.ID.Length > 0 ? "the cloud player " + gcPlayer.ID : "the game-services player " + gcPlayer.GC_id)
            + (mergePossible ? ", merge possible" : ""));
    }

    /// <summary>
    /// Takes a game-services account's name and photo into <paramref name="player"/>: the account's
    /// name unless the social network's has priority (a guest always takes it), its photo when the
    /// record has none or the account's is better and the social network's photo has no priority.
    /// </summary>
    public void SetSocialNameAndPhoto(ref SocialPlayerInfo player, SocialPlayerInfo socialPlayer, SocialTypes socialType)
    {
        if (socialType != SocialTypes.GameCenter || player == null || socialPlayer == null)
            return;
        if (string.Equals(player.Name, GuestName, StringComparison.OrdinalIgnoreCase)
            || (player.Name != socialPlayer.Name && NamePriority != SocialDataPriority.Facebook))
        {
            player.Name = socialPlayer.Name;
            player.MarkChanged();
        }
        if (!string.IsNullOrEmpty(player.PhotoID)
            && (PhotoPriority == SocialDataPriority.Facebook || PhotoLoader.Equals(player.Photo, socialPlayer.Photo)))
            return;
        player.Photo = socialPlayer.Photo;
        if (!string.IsNullOrEmpty(socialPlayer.PhotoID))
        {
            player.PhotoID = socialPlayer.PhotoID;
            player.PhotoVersion = socialPlayer.PhotoVersion;
        }
        player.MarkChanged();
        bool samePlayer = (!string.IsNullOrEmpty(player.GC_id) && player.GC_id == socialPlayer.GC_id)
            || (!string.IsNullOrEmpty(player.FB_id) && player.FB_id == socialPlayer.FB_id)
            || player.ID == socialPlayer.ID;
        player.UploadPhoto = samePlayer || socialPlayer.UploadPhoto;
        player.DownloadPhoto = false;
    }
}
