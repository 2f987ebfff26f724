using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// Rebuilding the events from 60 mission rows and 20 daily rows (about 240 events with their
/// mission-part copies), loading their saved state, as the menu does between frames.
/// </summary>
[MemoryDiagnoser]
public class EventsListBench
{
    private const string Goals = "[{\"Reward_Type\":\"RT_COINS\",\"Reward\":100,\"Condition\":10},{\"Reward_Type\":\"RT_GEMS\",\"Reward\":2,\"Condition\":50},{\"Reward_Type\":\"RT_GOLD_STAR\",\"Reward\":1,\"Condition\":100}]";
    private static readonly MissionId[] s_missions = [MissionId.BERLIN_2, MissionId.BERLIN_4, MissionId.BERLIN_3, MissionId.BERLIN_1];

    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private Achievements m_manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("events-bench");
        m_host = m_bench.Host;
        using (m_host.Build())
        {
            AddMissionParts();
            m_manager = new SceneObject("Achievements").AddComponent<Achievements>();
        }
        m_host.RunFrames(1);
        UseRows();
    }

    /// <summary>The missions component with every part of the four missions at each difficulty, in campaign order.</summary>
    internal static void AddMissionParts()
    {
        var root = new SceneObject("Missions");
        int n = 0;
        foreach (var difficulty in new[] { eDifficulty.EASY, eDifficulty.MEDIUM, eDifficulty.HARD })
        {
            foreach (var mission in s_missions)
            {
                for (int part = 1; part <= 3; part++)
                {
                    var so = new SceneObject((n++).ToString("000", System.Globalization.CultureInfo.InvariantCulture));
                    so.Transform.SetParent(root.Transform, false);
                    so.AddComponent<MissionPartData>(d => d.mission_part = new MissionPart(mission, part, difficulty));
                }
            }
        }
        root.AddComponent<Missions>();
    }

    /// <summary>The rows of the bench: 60 mission rows (every third a main event) and 20 daily rows, as the lists' downloads give them.</summary>
    internal static void UseRows()
    {
        var mission_rows = new List<EventDBO>();
        for (int i = 0; i < 60; i++)
            mission_rows.Add(Row("m" + i, i, i % 3 == 0 ? "MAIN" : "", "{\"enemy_health\": 2.5}"));
        var daily_rows = new List<EventDBO>();
        for (int i = 0; i < 20; i++)
            daily_rows.Add(Row("d" + i, i, "ONE_HIT", ""));
        MissionManager.EventsToShow = mission_rows;
        EventManager.EventsToShow = daily_rows;
    }

    /// <summary>The missions the rows play, by row number.</summary>
    internal static MissionId MissionOf(int _row) => s_missions[_row % s_missions.Length];

    private static EventDBO Row(string id, int i, string flags, string settings) => new()
    {
        ID = id,
        Name = id,
        Goals = [Goals, "", ""],
        Settings = [settings, "", ""],
        Enemy = "ENEMY",
        Airplane = "NONE",
        Weapon = "ROT_CANNON_1, DISCHARGE",
        Missions = s_missions[i % s_missions.Length] + "_" + (1 + i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture) + "_EASY",
        Flags = flags,
    };

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark]
    public int CreateEventsListFromDB()
    {
        m_manager.CreateEventsListFromDB();
        return Achievements.s_events_achievements!.Length;
    }
}
