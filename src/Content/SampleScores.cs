using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample menu's part of the score store's road: a main event's mission score goes in as its best
/// (the higher is kept), the store is merged with the player's score rows once and uploaded when it
/// changed, and the best score on the device and in the cloud is printed.
/// </summary>
public static class SampleScores
{
    /// <summary>The played event's score row as the cloud holds it and its place on the leaderboard, for the runner's road line ("": none written).</summary>
    public static string s_last_row = "";

    public static IEnumerator StoreAndUploadCR(string eventId, int score)
    {
        s_last_row = "";
        // The store keeps a main event's best score but any other event's best progress: a timed
        // event reads its progress back from it, so its mission score must not go in.
        var played = Achievements.GetEvent(eventId);
        ScorePrefs.SetInt(eventId, ScoreTypes.Static, played && !played!.IsMainEvent() ? played.GetAchievementProgress() : score);
        var player = GlobalEx.player;
        bool online = ConnectionChecker.FirstTimeChecked && ConnectionChecker.Connected;
        if (!online || player is null || string.IsNullOrEmpty(player.ObjectId))
        {
            if (Log.Wants(LogLevel.Info))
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
        if (Log.Wants(LogLevel.Info))
            Log.Info("Scores: best of " + eventId + " on the device " + ScorePrefs.GetInt(eventId).ToString(CultureInfo.InvariantCulture)
            + ", in the cloud " + cloud);
        s_last_row = eventId + " " + cloud;
        yield return LeaderboardCR(eventId);
    }

    /// <summary>The event's all-time leaderboard as its screen would ask the event list's cache for it, printed once its photos are loaded.</summary>
    private static IEnumerator LeaderboardCR(string eventId)
    {
        var events = EventManager.Instance;
        events.LoadLeaderboard(eventId, LeaderboardTypes.Global);
        float start = Time.UnscaledTime;
        while (!events.LeaderboardPrepared(eventId, LeaderboardTypes.Global))
        {
            if (Time.UnscaledTime - start > 10f)
            {
                Log.Warning("Leaderboard: " + eventId + " not prepared within 10 s");
                yield break;
            }
            yield return null;
        }
        var players = events.GetLeaderboard(eventId, LeaderboardTypes.Global, out int position);
        if (s_last_row.Length > 0)
            s_last_row += position > 0 ? ", place " + position.ToString(CultureInfo.InvariantCulture) + " of " + players.Count.ToString(CultureInfo.InvariantCulture) : ", not listed";
        if (!Log.Wants(LogLevel.Info))
            yield break;
        var line = new StringBuilder("Leaderboard: ").Append(eventId).Append(" all time, ")
            .Append(players.Count.ToString(CultureInfo.InvariantCulture)).Append(players.Count == 1 ? " player" : " players")
            .Append(position > 0 ? ", the player at " + position.ToString(CultureInfo.InvariantCulture) : ", the player not listed");
        for (int i = 0; i < players.Count && i < 3; i++)
        {
            var p = players[i];
            line.Append(i == 0 ? ": " : "; ").Append(p.Position.ToString(CultureInfo.InvariantCulture)).Append(". ")
                .Append(p.Name.Length > 0 ? p.Name : SocialPlayerInfo.GuestName).Append(' ').Append(p.Score.ToString(CultureInfo.InvariantCulture))
                .Append(PhotoLoader.IsDefault(p.Photo) ? " (default photo)" : p.Photo != null ? " (photo)" : " (no photo)");
        }
        Log.Info(line.ToString());
    }
}
