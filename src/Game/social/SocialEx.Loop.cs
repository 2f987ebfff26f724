using System.Collections;
using Engine;

namespace Game;

// The synchronisation loop: the account check, the one-time downloads of preferences and scores,
// and the upload pass. One pass with nothing to send or settle starts no routine and allocates
// nothing: the loop runs its passes inline and nests a routine only for work that waits.
public partial class SocialEx
{
    private enum PassMode
    {
        Loop,
        OnePass,
        SaveOnly,
    }

    private bool m_prefsChanged;
    private Action<bool>? m_onPrefsDownloaded;

    private IEnumerator CoStart() => RunPasses(PassMode.Loop);

    /// <summary>One pass of the synchronisation loop.</summary>
    public IEnumerator CoUpdate() => RunPasses(PassMode.OnePass);

    /// <summary>One upload pass: saves everything unsent on the device and, online, sends it.</summary>
    public IEnumerator SavePendingChanges() => RunPasses(PassMode.SaveOnly);

    private IEnumerator<Wait> RunPasses(PassMode mode)
    {
        while (true)
        {
            if (mode != PassMode.SaveOnly)
            {
                bool go = !resolvingConflict;
                if (go)
                {
                    playerSelector?.Hide();
                    // The account check, inline: its own frame, then online the game-services check,
                    // which nests a routine only when it has something to wait for.
                    yield return Wait.NextFrame;
                    if (ConnectionChecker.Connected)
                    {
                        if (BeginGamecenterCheck() == QuickCheck.Routine)
                            yield return Wait.For(GamecenterConflictCR(new ConflictRun()));
                        yield return Wait.NextFrame;
                    }
                    go = !resolvingConflict;
                }
                if (!go)
                {
                    if (mode == PassMode.OnePass)
                        yield break;
                    yield return Wait.NextFrame;
                    continue;
                }

                if (cloudDataLoaded)
                {
                    if (!CloudPrefsWrapper.LocalDataSaved)
                        CloudPrefsWrapper.SaveItemsOnDevice();
                }
                else if (PlayerDataPrepared)
                {
                    if (!CloudPrefsWrapper.LocalDataDownloaded)
                    {
                        m_prefsChanged = false;
                        yield return Wait.For(CloudPrefsWrapper.DownloadCloudDataCR(m_onPrefsDownloaded ??= OnPrefsDownloaded));
                        if (m_prefsChanged)
                        {
                            CloudDataChanged(true);
                            CloudPrefsWrapper.OnCloudDataReloaded();
                        }
                    }
                    cloudDataLoaded = true;
                }

                if (playerScoreLoaded)
                {
                    if (!ScorePrefs.LocalDataSaved)
                        ScorePrefs.SaveItemsOnDevice();
                }
                else if (PlayerDataPrepared)
                {
                    if (!ScorePrefs.Downloaded)
                    {
                        yield return Wait.For(ScorePrefs.DownloadScoreDataCR(null));
                        ScorePrefs.OnScoreDataReloaded();
                    }
                    playerScoreLoaded = true;
                }
            }

            var player = GlobalEx.player;
            SaveUnsaved(player);
            if (ConnectionChecker.Connected && !saving)
            {
                saving = true;
                string objectId = player?.ObjectId ?? "";
                if (ScorePrefs.PlayerObjectId != objectId)
                    ScorePrefs.PlayerObjectId = objectId;
                if (!ScorePrefs.LocalDataSaved)
                    ScorePrefs.SaveItemsOnDevice();
                if (ScorePrefs.LocalDataChanged)
                {
                    yield return Wait.For(ScorePrefs.SaveItemsToDB());
                    if (!ScorePrefs.LocalDataSaved)
                        ScorePrefs.SaveItemsOnDevice();
                }
                string playerId = player?.ID ?? "";
                if (CloudPrefsWrapper.PlayerId != playerId)
                    CloudPrefsWrapper.PlayerId = playerId;
                if (!CloudPrefsWrapper.LocalDataSaved)
                    CloudPrefsWrapper.SaveItemsOnDevice();
                if (CloudPrefsWrapper.LocalDataChanged)
                    yield return Wait.For(CloudPrefsWrapper.Current.SaveItemsToDB());
                if (player != null && !string.IsNullOrEmpty(player.ID))
                {
                    if (!player.Saved)
                        SavePlayerInfoOnDevice(player, "");
                    if (!player.Uploaded && !player.Uploading && MayInsertRow(player))
                        yield return Wait.For(SavePlayerInfoToDB(player));
                    if (!player.Saved)
                        SavePlayerInfoOnDevice(player, "");
                }
                saving = false;
            }
            yield return Wait.NextFrame;

            if (mode != PassMode.Loop)
                yield break;
            // Every pass takes at least one frame of its own, also one that ended at once.
            yield return Wait.NextFrame;
        }
    }

    private void OnPrefsDownloaded(bool changed) => m_prefsChanged = changed;

    private void SaveUnsaved(SocialPlayerInfo? player)
    {
        if (!ScorePrefs.LocalDataSaved)
            ScorePrefs.SaveItemsOnDevice();
        if (!CloudPrefsWrapper.LocalDataSaved)
            CloudPrefsWrapper.SaveItemsOnDevice();
        if (player != null && !player.Saved)
            SavePlayerInfoOnDevice(player, "");
    }
}
