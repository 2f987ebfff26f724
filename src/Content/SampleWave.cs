using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// Reports the attack wave on its object, as a player sees it: each unit taking off with the number
/// of planes in the air, each one shot down, and the wave's end with its pool.
/// </summary>
public sealed class SampleWave : Behaviour
{
    private attack_spline? m_wave;
    private int m_spawned;
    private int m_kills;
    private bool m_reported;
    private int m_over_frame = -1;

    protected override void Start() => m_wave = GetComponent<attack_spline>();

    protected override void Update()
    {
        if (!m_wave)
            return;
        var wave = m_wave!;
        int spawned = wave.attacker_count - wave.AttackersLeft;
        while (m_spawned < spawned)
        {
            m_spawned++;
            Log.Info("Wave " + Name + ": fighter " + N(m_spawned) + " of " + N(wave.attacker_count) + " takes off, "
                + N(InTheAir()) + " in the air");
        }
        if (m_over_frame < 0 && m_spawned == wave.attacker_count && wave.AliveCount == 0)
            m_over_frame = Time.FrameCount;
        // The last unit goes back to its pool a frame after its death.
        if (!m_reported && m_over_frame >= 0 && Time.FrameCount > m_over_frame + 1)
        {
            m_reported = true;
            var pool = wave.attacker ? wave.attacker!.GetEnemyInfo()?.m_enemy_array : null;
            int idle = 0;
            if (pool is not null)
            {
                for (int i = 0; i < pool.m_enemy_cnt; i++)
                {
                    if (pool.m_enemy_list[i] is { } e && !e.SceneObject.ActiveSelf)
                        idle++;
                }
            }
            Log.Info("Wave " + Name + ": over, " + N(m_kills) + " of " + N(m_spawned) + " shot down, "
                + N(idle) + " of " + N(pool?.m_enemy_cnt ?? 0) + " copies idle in the pool");
        }
    }

    /// <summary>The wave's report of one death.</summary>
    public void OnSpawnedDestroyed()
    {
        m_kills++;
        int left = m_wave ? m_wave!.AliveCount : 0;
        Log.Info("Wave " + Name + ": a fighter is shot down, kills " + N(m_kills) + ", " + N(left) + " of the wave left");
    }

    private static int InTheAir() => globals.s_instance ? globals.s_instance!.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_AIR) : 0;

    private static string N(int _value) => _value.ToString(CultureInfo.InvariantCulture);
}
