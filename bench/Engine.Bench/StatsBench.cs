using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// Counting kills in the game and lifetime statistics: one blast's 40 kills of mixed kinds with a
/// weapon credited, as a frame of area damage counts them. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class StatsBench
{
    private static readonly eEnemyType[] s_kinds = [eEnemyType.TANK, eEnemyType.AIRPLANE, eEnemyType.HOUSE, eEnemyType.BOAT, eEnemyType.SCORE];

    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("stats-bench");
        m_host = m_bench.Host;
        Stats.s_airplane_type = PlayerPlaneType.PPT_MUSTANG;
        Stats.StatsEnemyKilled(eEnemyType.TANK);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark(OperationsPerInvoke = 40)]
    public void StatsEnemyKilled()
    {
        Stats.s_weapon_type = eSpecialWeaponType.SW_SUPER_CANNON;
        for (int i = 0; i < 40; i++)
            Stats.StatsEnemyKilled(s_kinds[i % s_kinds.Length]);
        Stats.s_weapon_type = eSpecialWeaponType.SW_NONE;
    }
}
