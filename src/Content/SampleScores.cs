using System.Collections;
using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample menu's part of the score store's road: the mission's score goes in as the event's best
/// (the higher is kept), the store is merged with the player's score rows once and uploaded when it
/// changed, and the best score on the device and in the cloud is printed.
/// </summary>
public static class SampleScores
{
    public static IEnumerator StoreAndUploadCR(string eventId, int score)
    {
        ScorePrefs.SetInt(eventId, ScoreTypes.Static, score);
        var player = GlobalEx.player;
        bool online = ConnectionChecker.FirstTimeChecked && ConnectionChecker.Connected;
        if (!online || player is null || string.IsNullOrEmpty(player.ObjectId))
        {
            Log.Info("Scores: best of " + eventId + " on the device " + ScorePrefs.GetInt(eventId).ToString(CultureInfo.InvariantCulture)
                + "; not in the cloud (" + (online ? "no player row" : "offline") + ")");
            yield break;
        }
        if (!ScorePrefs.LocalDataDownloaded)
        {
            yield return ScorePrefs.DownloadScoreDataCR(null);
            ScorePrefs.OnScoreDataReloaded();
        }
        if (ScorePrefs.LocalDataChanged)
            yield return ScorePrefs.SaveItemsToDB();
        if (!ScorePrefs.LocalDataSaved)
            ScorePrefs.SaveItemsOnDevice();

        // Read back as any other player would see it: the fetch by the game's player id.
        ScoreList? fetched = null;
        bool answered = false;
        CloudDBAdapter.GetScoreListWithPlayerInfo(player.ID, (_, list) =>
        {
            fetched = list;
            answered = true;
        });
        while (!answered)
            yield return null;
        string cloud = fetched is not null && fetched.HasKey(eventId)
            ? fetched.GetInt(eventId).ToString(CultureInfo.InvariantCulture) + " (row " + fetched.Items[eventId].ObjectId + ")"
            : "none";
        Log.Info("Scores: best of " + eventId + " on the device " + ScorePrefs.GetInt(eventId).ToString(CultureInfo.InvariantCulture)
            + ", in the cloud " + cloud);
    }
}
