/*
 * Runs the client's leaderboard and photo routines against a real folder and an in-memory cloud
 * database. Setup fills the photo cache, the player and score rows and the device's own score, in
 * that order, and both benchmarks then drive a routine to its end through RunToEnd. Each benchmark
 * checks its result and throws on a wrong count, so a failed load cannot pass as a fast one. The
 * host, the cloud client and the run statics are shared state, set up once and released in
 * Cleanup.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Cloud;
using Game;

namespace Engine.Bench;

/// <summary>
/// The event leaderboard's two costs on the client: a photo batch of 50 players whose 200 × 200 JPG
/// photos are all in the cache (no query: 50 files read and decoded), and one leaderboard download
/// from the embedded cloud database that ranks 51 score rows with their player rows around the
/// device's own score (the routine on the host's frames, the query included).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
[MedianColumn]
public class LeaderboardBench
{
    /// <summary>
    /// Sets both the photo batch and the score rows, which number one more; the photo check expects
    /// exactly this many loaded.
    /// </summary>
    private const int Players = 50;
    private const string Event = "bench_event";

    private string m_folder = "";
    private EngineHost m_host = null!;
    private EmbeddedCloudDatabase m_cloud = null!;
    private RoutineOwner m_owner = null!;
    private readonly List<SocialPlayerInfo> m_players = new();

    [GlobalSetup]
    public void Setup()
    {
        // A new identifier in the name keeps runs from sharing a cache folder, and Cleanup can
        // delete it whole.
        m_folder = Path.Combine(Path.GetTempPath(), "leaderboard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { DataPath = m_folder });
        // Registered under the loader's own icon name, so the default picture can be found and
        // told apart from a loaded photo.
        Assets.Register(PhotoLoader.default_player_icon, new Texture2D(PhotoLoader.default_player_icon, 200, 200));
        m_cloud = EmbeddedCloudDatabase.InMemory();
        CloudClient.Database = m_cloud;
        m_owner = new SceneObject("bench").AddComponent<RoutineOwner>();

        var photo = new Texture2D(200, 200);
        var pixels = new Color[200 * 200];
        // A gradient across the picture: pixel 450 is column 50 of row 2, giving red 0.25 and
        // green 0.01.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color((i % 200) / 200f, (i / 200) / 200f, 0.5f);
        photo.SetPixels(pixels);
        for (int i = 0; i < Players; i++)
        {
            string id = "photo_" + i.ToString(CultureInfo.InvariantCulture);
            // Saved as version 1, the same version the player entry asks for, so the batch finds
            // it in the cache.
            PhotoLoader.SavePhoto(id, 1, photo);
            m_players.Add(new SocialPlayerInfo { ID = "p" + i.ToString(CultureInfo.InvariantCulture), PhotoID = id, PhotoVersion = 1 });
        }

        // The bound is inclusive, so 51 players and scores are stored.
        for (int i = 0; i <= Players; i++)
        {
            var player = new CloudRow(DBTableName.PlayerInfo)
            {
                ["player_id"] = "player_" + i.ToString(CultureInfo.InvariantCulture),
                ["player_name"] = "Pilot " + i.ToString(CultureInfo.InvariantCulture),
                ["player_xp"] = 5.5,
                ["photo_id"] = "photo_" + i.ToString(CultureInfo.InvariantCulture),
                ["photo_version"] = 1,
            };
            // The player is saved before the score, because the score row holds a pointer to it.
            // Waiting on each save also surfaces an error at once through Check.
            Check(m_cloud.SaveAsync(player).GetAwaiter().GetResult());
            var score = new CloudRow(DBTableName.GameScore)
            {
                ["playerInfo"] = player.ToPointer(),
                ["score_type"] = "Events",
                ["event_id"] = Event,
                ["score_value"] = 1000 + (i * 37 % 500),
            };
            Check(m_cloud.SaveAsync(score).GetAwaiter().GetResult());
        }
        GlobalEx.player = new SocialPlayerInfo { ID = "bench-local", Name = "Local" };
        ScorePrefs.LoadItemsFromDevice(true);
        // With 1250 the device's own score falls among the stored ones and ties with none of them.
        ScorePrefs.SetInt(Event, ScoreTypes.Events, 1250);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, while the database and folder it uses still exist; the folder is
        // deleted last.
        m_host.Dispose();
        m_cloud.Dispose();
        RunStatics.ResetAll();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Steps the host until the routine finishes. After each frame it waits for cloud operations in
    /// flight, so the routine does not spend a varying number of empty frames polling for an
    /// answer.
    /// </summary>
    private void RunToEnd(System.Collections.IEnumerator routine)
    {
        var running = m_owner.StartRoutine(routine);
        while (!running.IsFinished)
        {
            m_host.RunFrame();
            while (CloudDBAdapter.OperationsInFlight > 0)
                Thread.Yield();
        }
    }

    /// <summary>50 players, every photo in the cache: read, decoded, then released again.</summary>
    [Benchmark]
    public int PhotoBatchOf50Cached()
    {
        // Clearing the photos makes the loader fetch each one again instead of finding it already
        // set.
        foreach (var p in m_players)
            p.Photo = null;
        RunToEnd(PhotoLoader.LoadPlayersPhotos(m_players, null));
        int loaded = 0;
        foreach (var p in m_players)
        {
            // The default icon does not count, so a photo that fell back to it makes the total too
            // low and the check below throws.
            if (p.Photo != null && !PhotoLoader.IsDefault(p.Photo))
                loaded++;
            // Releasing each photo keeps decoded textures from piling up over the iterations.
            PhotoLoader.DestroyPlayerPhoto(p);
        }
        if (loaded != Players)
            throw new InvalidOperationException("the batch loaded " + loaded.ToString(CultureInfo.InvariantCulture) + " photos");
        return loaded;
    }

    /// <summary>One download of the event's leaderboard: 51 rows asked for, 50 come back, ranked with the own entry.</summary>
    [Benchmark]
    public int RankLeaderboardOf51Rows()
    {
        // A new board for each call, so no entries from an earlier download are counted.
        var board = new LeaderBoard { player_id = "bench-local", event_id = Event, leaderboard_type = LeaderboardTypes.Global };
        RunToEnd(board.DownloadEventLeaderBoard());
        if (board.Players is null || board.Players.Count != LeaderBoard.top_count)
            throw new InvalidOperationException("the leaderboard holds " + (board.Players?.Count ?? 0).ToString(CultureInfo.InvariantCulture) + " entries");
        return board.Players.Count;
    }

    private static void Check<T>(CloudResult<T> result)
    {
        if (!result.IsSuccess)
            throw new InvalidOperationException(result.ToString());
    }

    /// <summary>
    /// An empty behaviour whose only use is to give RunToEnd a component to start routines on.
    /// </summary>
    private sealed class RoutineOwner : Behaviour
    {
    }
}
