using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The level's bonus manager: spreads the mission part's bonus budget over the level's length so that
/// drops come at a steady pace, decides what each drop request becomes and hands it to the drop renderer.
/// </summary>
public partial class BonusManager : Behaviour
{
    // Designer values: the counts used when the mission part has no data.
    public int health_cnt = 10;
    public int life_cnt;
    public int weapon_cnt;
    public int coins_cnt = 1000;
    public int side_planes_cnt;
    public int sw_rockets_cnt;
    public int sw_timewarp_cnt;
    public int sw_lighting_cnt;
    public int sw_shield_cnt;
    public int gem_percent_propability = 25;
    public int ground_coins_cnt = 1000;
    public BonusManagerInfo? easy_difficulty;
    public BonusManagerInfo? medium_difficulty;
    public BonusManagerInfo? hard_difficulty;

    // Runtime state.
    public float m_health_spawn_dist;
    public float m_life_spawn_dist;
    public float m_weapon_spawn_dist;
    public float m_side_planes_spawn_dist;
    public float m_coins_spawn_dist;
    public float m_ground_coins_spawn_dist;
    public float m_sw_rockets_spawn_dist;
    public float m_sw_timewarp_spawn_dist;
    public float m_sw_lighting_spawn_dist;
    public float m_sw_shield_spawn_dist;

    /// <summary>The level's end, the manager object's z.</summary>
    public float m_end_pos_z;

    /// <summary>The level's length from the start it was laid out from.</summary>
    public float m_dist;

    public bool m_spawn_enabled = true;
    public int m_weapon_missed_cnt;
    public int m_side_planes_missed_cnt;

    /// <summary>Drops of coins or score still to come before the next useful drop (health, firepower, side planes).</summary>
    public int m_spawned_cnt = 2;

    /// <summary>-1 normally; in a scripted section the extra health drops still allowed.</summary>
    public int m_special_health_spawn_cnt = -1;

    public static BonusManager? s_instance;

    protected override void Awake()
    {
        s_instance = this;
        var main = Camera.Main;
        Init(main ? main!.Transform.Position.z : camera_movement.s_camera_pos.z);
    }

    /// <summary>Lays the level's bonus budget out over the distance from <paramref name="_start_pos"/> to the manager's own z.</summary>
    public virtual void Init(float _start_pos)
    {
        m_end_pos_z = Transform.Position.z;
        m_dist = m_end_pos_z - _start_pos;
        weapon_cnt = 0;
        side_planes_cnt = 0;
        if (Missions.GetActiveMissionPartData() is { spawn_bonus: { } info })
            AssignFromBonusInfo(info);
        // Life drops are carried in the budget but never scheduled.
        life_cnt = 0;
        m_life_spawn_dist = 0f;
        m_health_spawn_dist = health_cnt != 0 ? (m_dist - 100f) / health_cnt : 0f;
        m_weapon_spawn_dist = weapon_cnt != 0 ? (m_dist - 100f) / weapon_cnt : 0f;
        m_side_planes_spawn_dist = side_planes_cnt != 0 ? (m_dist - 100f) / side_planes_cnt : 0f;
        m_coins_spawn_dist = coins_cnt != 0 ? m_dist / coins_cnt : 0f;
        m_ground_coins_spawn_dist = ground_coins_cnt != 0 ? m_dist / ground_coins_cnt : 0f;
    }

    /// <summary>Takes the mission part's budget; life drops stay at 0.</summary>
    public virtual void AssignFromBonusInfo(BonusManagerInfo _bonus_info)
    {
        ArgumentNullException.ThrowIfNull(_bonus_info);
        coins_cnt = _bonus_info.coins_cnt;
        ground_coins_cnt = _bonus_info.ground_coins_cnt;
        health_cnt = _bonus_info.health_cnt;
        life_cnt = 0;
        weapon_cnt = _bonus_info.weapon_cnt;
        side_planes_cnt = _bonus_info.side_planes_cnt;
        sw_rockets_cnt = _bonus_info.sw_rockets_cnt;
        sw_timewarp_cnt = _bonus_info.sw_timewarp_cnt;
        sw_lighting_cnt = _bonus_info.sw_lighting_cnt;
        sw_shield_cnt = _bonus_info.sw_shield_cnt;
        gem_percent_propability = _bonus_info.gem_percent_propability;
    }

    /// <summary>Distance from the level camera to the level's end, never negative.</summary>
    protected float RemainingDistance() => Mathf.Max(0f, m_end_pos_z - camera_movement.s_camera_pos.z);

    /// <summary>How far the level camera is along the level: 0 at its start, 1 at its end; 0 for a level without length.</summary>
    public virtual float GetDistanceFromStartRatio()
    {
        if (m_dist <= 0f)
            return 0f;
        return Mathf.Clamp01(1f - RemainingDistance() / m_dist);
    }

    // Messages of level data.
    public virtual void OnBonusSpawnDisable() => m_spawn_enabled = false;

    public virtual void OnBonusSpawnEnable() => m_spawn_enabled = true;

    public virtual void OnSetSpecialHealthSpawn() => m_special_health_spawn_cnt = 2;

    public virtual void OnResetSpecialHealthSpawn() => m_special_health_spawn_cnt = -1;

    public virtual void OnSetAutoPickUpTrue()
    {
        var particler = BonusParticler.s_instance;
        if (particler)
            particler!.SetAutoPickUp(true);
    }

    /// <summary>Forgets the bonus-manager singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
