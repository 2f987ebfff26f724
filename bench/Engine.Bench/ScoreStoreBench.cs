using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Cloud;
using Game;

namespace Engine.Bench;

/// <summary>
/// The score store: one download and merge of 500 of the player's rows from the embedded cloud
/// database into an empty list (the routine on the host's frames, the device write of 500 items and
/// the index included), and a set that changes nothing.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
[MedianColumn]
public class ScoreStoreBench
{
    private const int Rows = 500;

    private string m_folder = "";
    private EngineHost m_host = null!;
    private EmbeddedCloudDatabase m_cloud = null!;
    private RoutineOwner m_owner = null!;
    private string m_player = "";

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Path.Combine(Path.GetTempPath(), "score-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        RunStatics.ResetAll();
        m_host = new EngineHost(new HostSettings { DataPath = m_folder });
        m_cloud = EmbeddedCloudDatabase.InMemory();
        CloudClient.Database = m_cloud;
        m_owner = new SceneObject("bench").AddComponent<RoutineOwner>();

        var player = new CloudRow(DBTableName.PlayerInfo);
        player["player_id"] = "bench-player";
        Check(m_cloud.SaveAsync(player).GetAwaiter().GetResult());
        m_player = player.ObjectId!;
        for (int i = 0; i < Rows; i++)
        {
            var row = new CloudRow(DBTableName.GameScore);
            row["playerInfo"] = player.ToPointer();
            row["score_type"] = i % 2 == 0 ? "Events" : "Static";
            row["event_id"] = "event_" + i.ToString(CultureInfo.InvariantCulture);
            row["score_value"] = i;
            Check(m_cloud.SaveAsync(row).GetAwaiter().GetResult());
        }
        ScorePrefs.LoadItemsFromDevice(true);
        ScorePrefs.SetInt("best", ScoreTypes.Events, 100);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        m_cloud.Dispose();
        RunStatics.ResetAll();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>500 rows fetched, turned into items and merged into an emptied list, then its device copy written.</summary>
    [Benchmark]
    public int DownloadAndMerge500Rows()
    {
        ScorePrefs.ClearAllItems();
        var routine = m_owner.StartRoutine(ScorePrefs.DownloadScoreRowsCR(m_player, null));
        while (!routine.IsFinished)
        {
            m_host.RunFrame();
            while (CloudDBAdapter.OperationsInFlight > 0)
                Thread.Yield();
        }
        if (ScorePrefs.Current.Items.Count != Rows)
            throw new InvalidOperationException("the merge took " + ScorePrefs.Current.Items.Count.ToString(CultureInfo.InvariantCulture) + " rows");
        return ScorePrefs.Current.Items.Count;
    }

    /// <summary>A lower score for a stored key: refused, nothing written.</summary>
    [Benchmark]
    public int SetIntThatChangesNothing()
    {
        if (!ScorePrefs.HasKey("best"))
            ScorePrefs.SetInt("best", ScoreTypes.Events, 100);
        ScorePrefs.SetInt("best", ScoreTypes.Events, 50);
        return 0;
    }

    private static void Check<T>(CloudResult<T> result)
    {
        if (!result.IsSuccess)
            throw new InvalidOperationException(result.ToString());
    }

    private sealed class RoutineOwner : Behaviour
    {
    }
}
