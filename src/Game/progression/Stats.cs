using Engine;

namespace Game;

/// <summary>
/// Counters of what happens in play: kills and spawns of every target kind, kills credited to each
/// special weapon and each plane, bombs dropped, and the values that ride on the kill counters
/// (stars, score, distance, gold stars, coins, hits taken). Two objects exist: the game statistics,
/// cleared at every mission set-up and kept on the device, and the lifetime statistics, kept in the
/// cloud-synced store. Every count reaches both.
/// </summary>
public partial class Stats : Behaviour
{
    /// <summary>The scene object that carries the game statistics; it survives scene loads.</summary>
    public const string c_level_stats_object_name = "0_Stats_Mission";

    /// <summary>The scene object that carries the lifetime statistics; it survives scene loads.</summary>
    public const string c_global_stats_object_name = "0_Stats_Global";

    public const int c_enemy_count = (int)eEnemyType.COUNT;
    public const int c_stored_count = (int)eEnemyType.STORED_COUNT;
    public const int c_weapon_count = (int)eSpecialWeaponType.SW_COUNT;
    public const int c_airplane_count = (int)PlayerPlaneType.PPT_COUNT;

    /// <summary>Kills per kind, and the special slots (stars, score, distance, gold stars, coins, totals).</summary>
    public SafeInt[] stats_killed = [];

    /// <summary>Spawns per kind, and the totals.</summary>
    public SafeInt[] stats_spawned = [];

    /// <summary>Kills credited to each special weapon.</summary>
    public SafeInt[] stats_killing_weapon = [];

    /// <summary>Kills credited to each plane.</summary>
    public SafeInt[] stats_killing_airplane = [];

    /// <summary>The class of each kind, set whenever the counters are cleared.</summary>
    public eStatsEnemyType[] stats_enemy_type = [];

    /// <summary>Bombs dropped.</summary>
    public SafeInt bombs_count;

    /// <summary>Key suffix: "" for the game statistics, "g" for the lifetime statistics.</summary>
    public string m_save_state_sufix = "";

    /// <summary>False: saved in the encrypted device store; true: saved in the cloud-synced store.</summary>
    public bool m_save_to_cloud;

    private static Stats? s_level_stats_instance;
    private static Stats? s_global_stats_instance;

    /// <summary>The special weapon credited with kills counted now; damage dealers set it around their damage.</summary>
    public static eSpecialWeaponType s_weapon_type = eSpecialWeaponType.SW_NONE;

    /// <summary>The plane credited with kills; the plane selection sets it when it closes.</summary>
    public static PlayerPlaneType s_airplane_type = PlayerPlaneType.PPT_NONE;

    /// <summary>Stars earned (the <see cref="eEnemyType.STARS"/> slot); the game's stars become experience at its end.</summary>
    public int stars_count
    {
        get => GetValue(eEnemyType.STARS);
        set
        {
            if (stats_killed.Length == 0)
                InitStatsArrays();
            stats_killed[(int)eEnemyType.STARS] = value;
        }
    }

    /// <summary>The game statistics: made on first use as the persistent object "0_Stats_Mission" (device store, suffix "").</summary>
    public static Stats GetLevelStats()
    {
        if (s_level_stats_instance)
            return s_level_stats_instance!;
        s_level_stats_instance = Create(c_level_stats_object_name, "", false);
        return s_level_stats_instance;
    }

    /// <summary>The lifetime statistics: made on first use as the persistent object "0_Stats_Global" (cloud store, suffix "g"), then loaded.</summary>
    public static Stats GetGlobalStats()
    {
        if (s_global_stats_instance)
            return s_global_stats_instance!;
        s_global_stats_instance = Create(c_global_stats_object_name, "g", true);
        s_global_stats_instance.LoadStats();
        return s_global_stats_instance;
    }

    private static Stats Create(string _name, string _sufix, bool _save_to_cloud)
    {
        var so = new SceneObject(_name);
        DontDestroyOnLoad(so);
        var stats = so.AddComponent<Stats>(s =>
        {
            s.m_save_state_sufix = _sufix;
            s.m_save_to_cloud = _save_to_cloud;
        });
        if (stats.stats_killed.Length == 0)
            stats.InitStatsArrays();
        return stats;
    }

    protected override void Awake()
    {
        if (stats_killed.Length == 0)
            InitStatsArrays();
    }

    /// <summary>
    /// Allocates the five arrays, cleared, with the class table set. The credited weapon stays: the
    /// objects are made on first use, which may be the count of a weapon's kill.
    /// </summary>
    public virtual void InitStatsArrays()
    {
        stats_killed = new SafeInt[c_enemy_count];
        stats_spawned = new SafeInt[c_enemy_count];
        stats_killing_weapon = new SafeInt[c_weapon_count];
        stats_killing_airplane = new SafeInt[c_airplane_count];
        stats_enemy_type = new eStatsEnemyType[c_enemy_count];
        ClearCounters();
    }

    /// <summary>Every counter back to 0, the class table set and no weapon credited.</summary>
    public virtual void ClearStats()
    {
        ClearCounters();
        s_weapon_type = eSpecialWeaponType.SW_NONE;
    }

    private void ClearCounters()
    {
        for (int i = 0; i < stats_killed.Length; i++)
        {
            stats_killed[i] = 0;
            stats_spawned[i] = 0;
            stats_enemy_type[i] = ClassOf((eEnemyType)i);
        }
        for (int i = 0; i < stats_killing_weapon.Length; i++)
            stats_killing_weapon[i] = 0;
        for (int i = 0; i < stats_killing_airplane.Length; i++)
            stats_killing_airplane[i] = 0;
        bombs_count = 0;
    }

    /// <summary>The class of a kind: ground vehicles and ships, aircraft (and no kind), or other.</summary>
    public static eStatsEnemyType ClassOf(eEnemyType _enemy_type) => _enemy_type switch
    {
        eEnemyType.VEHICLE or eEnemyType.CISTERN_CAR or eEnemyType.TANK or eEnemyType.TRAIN or eEnemyType.BOAT or eEnemyType.SHIP_BIG => eStatsEnemyType.SET_GROUND,
        eEnemyType.NONE or eEnemyType.AIRPLANE or eEnemyType.BOMBER or eEnemyType.AIRSHIP or eEnemyType.UFO or eEnemyType.MINIBOSS or eEnemyType.MISSION_AIRPLANE_1 => eStatsEnemyType.SET_AIR,
        _ => eStatsEnemyType.SET_OTHER,
    };

    /// <summary>Clears the game statistics for a new level, when they exist.</summary>
    public static void ClearLevelStats()
    {
        if (s_level_stats_instance)
            s_level_stats_instance!.ClearStats();
    }

    /// <summary>The kill counter of a slot; 0 for a kind without one.</summary>
    public virtual int GetValue(eEnemyType _enemy_type) =>
        (uint)_enemy_type < (uint)stats_killed.Length ? stats_killed[(int)_enemy_type] : 0;

    /// <summary>The spawn counter of a slot; 0 for a kind without one.</summary>
    public virtual int GetSpawned(eEnemyType _enemy_type) =>
        (uint)_enemy_type < (uint)stats_spawned.Length ? stats_spawned[(int)_enemy_type] : 0;

    /// <summary>Kills credited to a weapon; 0 for a kind without a counter.</summary>
    public virtual int GetWeaponKills(eSpecialWeaponType _weapon_type) =>
        (uint)_weapon_type < (uint)stats_killing_weapon.Length ? stats_killing_weapon[(int)_weapon_type] : 0;

    /// <summary>Kills credited to a plane; 0 for a kind without a counter.</summary>
    public virtual int GetAirplaneKills(PlayerPlaneType _airplane_type) =>
        (uint)_airplane_type < (uint)stats_killing_airplane.Length ? stats_killing_airplane[(int)_airplane_type] : 0;

    /// <summary>The percentage of all spawned enemies that were killed.</summary>
    public virtual int GetKillPercentage() => GetKillPercentage(eEnemyType.ENEMY);

    /// <summary>100 × killed / spawned of a kind in whole numbers, within [0, 100]; 0 when none was spawned.</summary>
    public virtual int GetKillPercentage(eEnemyType _enemy_type) => Percentage(GetValue(_enemy_type), GetSpawned(_enemy_type));

    private static int Percentage(int _killed, int _spawned) =>
        _spawned == 0 ? 0 : Math.Clamp((int)(100L * _killed / _spawned), 0, 100);

    /// <summary>One count of a kind in both statistics; kinds from 64 up have no slot and are not counted.</summary>
    public static void StatsEnemyKilled(eEnemyType _enemy_type)
    {
        if ((uint)_enemy_type >= c_enemy_count)
            return;
        bool quiet = _enemy_type is eEnemyType.SCORE or eEnemyType.COINS
            || (_enemy_type == eEnemyType.DISTANCE && !IsDistanceEvent());
        if (!quiet)
            player_controller.s_score_need_update = true;
        GetLevelStats().StatsEnemyKilledInternal(_enemy_type);
        GetGlobalStats().StatsEnemyKilledInternal(_enemy_type);
    }

    /// <summary>The same count, used for the special counters (gold stars).</summary>
    public static void AddStats(eEnemyType _enemy_type) => StatsEnemyKilled(_enemy_type);

    private static bool IsDistanceEvent()
    {
        var e = Achievements.s_event_playing;
        return e is not null && e.enemy_type == eEnemyType.DISTANCE;
    }

    /// <summary>One spawn of a kind in both statistics; kinds from 64 up are not counted.</summary>
    public static void StatsEnemySpawned(eEnemyType _enemy_type)
    {
        if ((uint)_enemy_type >= c_enemy_count)
            return;
        GetLevelStats().StatsEnemySpawnedInternal(_enemy_type);
        GetGlobalStats().StatsEnemySpawnedInternal(_enemy_type);
    }

    /// <summary>One bomb dropped in both statistics.</summary>
    public static void StatsBombDropped()
    {
        var level = GetLevelStats();
        level.bombs_count = level.bombs_count + 1;
        var global = GetGlobalStats();
        global.bombs_count = global.bombs_count + 1;
    }

    /// <summary>
    /// Distance, score and coins take the game's current value; every other slot counts one. An air
    /// or ground kill also counts towards its total, all enemies, the credited plane and the credited weapon.
    /// </summary>
    public virtual void StatsEnemyKilledInternal(eEnemyType _enemy_type)
    {
        int ix = (int)_enemy_type;
        stats_killed[ix] = _enemy_type switch
        {
            eEnemyType.DISTANCE => globals.s_traveled_distance.Value,
            eEnemyType.SCORE => globals.s_player_score.Value,
            eEnemyType.COINS => PlayerInventory.s_game_collected_coins,
            _ => stats_killed[ix] + 1,
        };
        var kind = stats_enemy_type[ix];
        if (kind == eStatsEnemyType.SET_OTHER)
            return;
        int total = (int)(kind == eStatsEnemyType.SET_AIR ? eEnemyType.AIR_ENEMY : eEnemyType.GROUND_ENEMY);
        stats_killed[total] = stats_killed[total] + 1;
        int plane = (int)s_airplane_type;
        if ((uint)plane < (uint)stats_killing_airplane.Length)
            stats_killing_airplane[plane] = stats_killing_airplane[plane] + 1;
        stats_killed[(int)eEnemyType.ENEMY] = stats_killed[(int)eEnemyType.ENEMY] + 1;
        int weapon = (int)s_weapon_type;
        if (s_weapon_type != eSpecialWeaponType.SW_NONE && (uint)weapon < (uint)stats_killing_weapon.Length)
            stats_killing_weapon[weapon] = stats_killing_weapon[weapon] + 1;
    }

    /// <summary>One spawn of the kind, and of its total and all enemies for air and ground kinds.</summary>
    public virtual void StatsEnemySpawnedInternal(eEnemyType _enemy_type)
    {
        int ix = (int)_enemy_type;
        stats_spawned[ix] = stats_spawned[ix] + 1;
        var kind = stats_enemy_type[ix];
        if (kind == eStatsEnemyType.SET_OTHER)
            return;
        int total = (int)(kind == eStatsEnemyType.SET_AIR ? eEnemyType.AIR_ENEMY : eEnemyType.GROUND_ENEMY);
        stats_spawned[total] = stats_spawned[total] + 1;
        stats_spawned[(int)eEnemyType.ENEMY] = stats_spawned[(int)eEnemyType.ENEMY] + 1;
    }

    /// <summary>Rebuilds the air, ground and all-enemy totals of kills and spawns from the stored kinds.</summary>
    public virtual void StatsRecalcEnemies()
    {
        int kill_air = 0, kill_ground = 0, spawn_air = 0, spawn_ground = 0;
        for (int i = 0; i < c_stored_count; i++)
        {
            switch (stats_enemy_type[i])
            {
                case eStatsEnemyType.SET_AIR:
                    kill_air += stats_killed[i];
                    spawn_air += stats_spawned[i];
                    break;
                case eStatsEnemyType.SET_GROUND:
                    kill_ground += stats_killed[i];
                    spawn_ground += stats_spawned[i];
                    break;
            }
        }
        stats_killed[(int)eEnemyType.AIR_ENEMY] = kill_air;
        stats_killed[(int)eEnemyType.GROUND_ENEMY] = kill_ground;
        stats_killed[(int)eEnemyType.ENEMY] = kill_air + kill_ground;
        stats_spawned[(int)eEnemyType.AIR_ENEMY] = spawn_air;
        stats_spawned[(int)eEnemyType.GROUND_ENEMY] = spawn_ground;
        stats_spawned[(int)eEnemyType.ENEMY] = spawn_air + spawn_ground;
    }

    /// <summary>Hands the achievement its count and spawned count: the kind's, or the weapon's kills against all enemies spawned.</summary>
    public virtual void CheckAchievement(Achievement _ach, bool _calc_percentage)
    {
        if (_ach.weapon_type == eSpecialWeaponType.SW_NONE)
            _ach.CheckAchievement(GetValue(_ach.enemy_type), GetSpawned(_ach.enemy_type));
        else
            _ach.CheckAchievement(GetWeaponKills(_ach.weapon_type), GetSpawned(eEnemyType.ENEMY));
    }

    /// <summary>The achievement's progress by its calc type: kills or kill percentage of its kind, or of its weapon for a weapon achievement that is not an event.</summary>
    public virtual int GetAchievementProgress(Achievement _ach)
    {
        bool by_kind = _ach.weapon_type == eSpecialWeaponType.SW_NONE || _ach.achievement_type == eAchievementType.AT_EVENT;
        return _ach.calc_type switch
        {
            eAchievementCalcType.AC_NORMAL or eAchievementCalcType.AC_MAX => by_kind ? GetValue(_ach.enemy_type) : GetWeaponKills(_ach.weapon_type),
            eAchievementCalcType.AC_PERCENTAGE => by_kind ? GetKillPercentage(_ach.enemy_type) : Percentage(GetWeaponKills(_ach.weapon_type), GetSpawned(eEnemyType.ENEMY)),
            _ => 0,
        };
    }

    /// <summary>Saves the lifetime statistics and writes the cloud-synced store to the device.</summary>
    public static void SaveGlobalStats()
    {
        GetGlobalStats().SaveStats();
        CloudPrefsWrapper.SaveItemsOnDevice();
    }

    /// <summary>Forgets the statistics objects and the credited weapon and plane (a new run).</summary>
    public static void ResetStatics()
    {
        s_level_stats_instance = null;
        s_global_stats_instance = null;
        s_weapon_type = eSpecialWeaponType.SW_NONE;
        s_airplane_type = PlayerPlaneType.PPT_NONE;
    }
}
