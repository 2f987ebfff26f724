using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// Reports the attack wave on its object, as a player sees it: each unit taking off with the number
/// of planes in the air, each manoeuvre a dogfighter flies, each one shot down, and the wave's end
/// (once no unit of it flies: shot down or gone) with its pool.
/// </summary>
public sealed class SampleWave : Behaviour
{
    /// <summary>What the wave's units are called in its lines.</summary>
    public string unit = "fighter";

    /// <summary>Ground units roll out and are destroyed rather than take off and are shot down.</summary>
    public bool ground;

    private attack_spline? m_wave;
    private int m_spawned;
    private int m_kills;
    private bool m_reported;

    /// <summary>The dogfight manoeuvre each copy of the pool flies, by pool slot, plus one (0: not dogfighting).</summary>
    private int[] m_moves = [];

    /// <summary>Which fighter of the wave, by take-off, each copy of the pool carries now.</summary>
    private int[] m_fighters = [];
    private int m_took_off;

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
            if (Log.Wants(LogLevel.Info))
                Log.Info("Wave " + Name + ": " + unit + " " + N(m_spawned) + " of " + N(wave.attacker_count)
                    + (ground ? " rolls out" : " takes off, " + N(InTheAir()) + " in the air"));
        }
        var pool = wave.attacker ? wave.attacker!.GetEnemyInfo()?.m_enemy_array : null;
        if (pool is null || m_reported)
            return;
        // Sized once for the pool's room, so the pool's copies made in mid-flight need no new arrays.
        if (m_moves.Length < pool.m_enemy_cnt)
        {
            Array.Resize(ref m_moves, Math.Max(pool.m_enemy_cnt, pool.m_enemy_list.Length));
            Array.Resize(ref m_fighters, m_moves.Length);
        }
        int idle = 0;
        for (int i = 0; i < pool.m_enemy_cnt; i++)
        {
            var e = pool.m_enemy_list[i];
            bool flying = e is not null && e.SceneObject.ActiveSelf;
            if (!flying)
                idle++;
            // A copy handed out again carries the next fighter to take off.
            if (flying && m_fighters[i] == 0)
                m_fighters[i] = ++m_took_off;
            else if (!flying)
                m_fighters[i] = 0;
            ReportManoeuvre(i, flying ? e!.m_ai_controller_spline : null);
        }
        // The wave ends once every unit has flown and none is in the air any more: a unit that left, or
        // whose path ended, is back in the pool without a death. The last one goes back a frame after its death.
        if (m_spawned < wave.attacker_count || idle < pool.m_enemy_cnt)
            return;
        m_reported = true;
        int away = m_spawned - m_kills;
        if (Log.Wants(LogLevel.Info))
            Log.Info("Wave " + Name + ": over, " + N(m_kills) + " of " + N(m_spawned) + (ground ? " destroyed, " : " shot down, ")
                + (away > 0 ? N(away) + " got away, " : "") + N(idle) + " of " + N(pool.m_enemy_cnt) + " copies idle in the pool");
    }

    /// <summary>A line when a dogfighter starts a manoeuvre the player sees it fly.</summary>
    private void ReportManoeuvre(int _slot, ai_controller_spline? _ai)
    {
        int move = _ai && _ai!.IsAlive && _ai.DogFightType != eDogFightType.DFT_NONE ? (int)_ai.DogMoveType : -1;
        // A unit's first pursuit, and each one after a manoeuvre, is an attack run on the aircraft.
        int before = m_moves[_slot];
        m_moves[_slot] = move + 1;
        if (move < 0 || before == move + 1)
            return;
        string what = (eDogMoveType)move switch
        {
            eDogMoveType.DOG_MOVE_AVOID => "rolls away from an aircraft ahead of it",
            eDogMoveType.DOG_MOVE_LOOPBACK => "loops back toward the aircraft",
            eDogMoveType.DOG_MOVE_FORWARD => "runs ahead of the aircraft",
            eDogMoveType.DOG_MOVE_LEAVING => "breaks off and leaves",
            _ => "turns on the aircraft",
        };
        if (Log.Wants(LogLevel.Info))
            Log.Info("Wave " + Name + ": fighter " + N(m_fighters[_slot]) + " " + what + " (mission time "
                + globals.s_mission_time.ToString("0.00", CultureInfo.InvariantCulture) + " s)");
    }

    /// <summary>The wave's report of one death.</summary>
    public void OnSpawnedDestroyed()
    {
        m_kills++;
        int left = m_wave ? m_wave!.AliveCount : 0;
        if (Log.Wants(LogLevel.Info))
            Log.Info("Wave " + Name + ": a " + unit + (ground ? " is destroyed" : " is shot down") + ", kills " + N(m_kills) + ", " + N(left) + " of the wave left");
    }

    private static int InTheAir() => globals.s_instance ? globals.s_instance!.GetEnemyTypeCount(eActiveEnemyType.AET_ENEMY_AIR) : 0;

    private static string N(int _value) => _value.ToString(CultureInfo.InvariantCulture);
}
