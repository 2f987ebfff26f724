using Engine;

namespace Game;

/// <summary>
/// The damage balancing against the strength of the mission part being played: two multipliers,
/// on what the player's side deals and on what the player takes, from the part's enemy levels and
/// the plane's firepower, raised with the distance flown in a part that ramps. Class-wide values
/// only; they live for the whole run and are not cleared at scene changes.
/// </summary>
public partial class DamageManager : Behaviour
{
    public const float c_super_weapon_damage_to_canon_ratio = 3f;
    public const float c_player_bomb_damage_mp = 1f;
    public const float c_boss_bomb_damage_mp_default = 0.33f;
    public const float c_wingmans_damage_ratio = 0.5f;
    public const float c_player_attack_power_max = 26f;
    public const float c_eq_lower_a = 0.25f;
    public const float c_eq_lower_pow = 1.7f;
    public const float c_eq_higher_a = 1.5f;
    public const float c_eq_higher_pow = 0.42f;
    public const float c_player_attack_power_price_pow = 1.15f;

    /// <summary>Multiplier of the damage the player's side deals to enemies.</summary>
    public static float s_player_attack_power_mp = 1f;

    /// <summary>Multiplier of the damage the player takes.</summary>
    public static float s_enemy_attack_power_mp = 1f;

    public static float s_enemy_attack_power_mp_start = 1f;
    public static float s_player_attack_power_start = 1f;

    public static float s_dynamic_enemy_health = 1f;
    public static float s_dynamic_enemy_health_start;
    public static float s_dynamic_enemy_health_inc;
    public static float s_dynamic_enemy_attack_power = 1f;
    public static float s_dynamic_enemy_attack_power_start;
    public static float s_dynamic_enemy_attack_power_inc;

    /// <summary>Super-weapon damage per second as a multiple of the cannon rate.</summary>
    public static float s_super_weapon_damage_to_canon_ratio = c_super_weapon_damage_to_canon_ratio;

    /// <summary>The reference cannon damage per second.</summary>
    public static float s_player_cannon_firerate = 5f;

    public static float s_super_weapon_damage_per_second = 15f;

    /// <summary>The extra multiplier of the player's bomb blasts.</summary>
    public static float s_player_bomb_damage_mp = c_player_bomb_damage_mp;

    /// <summary>Set while a player bomb's blast deals its damage.</summary>
    public static bool s_is_player_bomb_damage;

    public static float s_boss_health_mp = 1f;
    public static float s_boss_bomb_damage_mp_default = c_boss_bomb_damage_mp_default;
    public static float s_boss_bomb_damage_mp = c_boss_bomb_damage_mp_default;

    /// <summary>The wingmen's share of the player's damage.</summary>
    public static float s_wingmans_damage_ratio = c_wingmans_damage_ratio;

    /// <summary>The mission part's shooting mode of attack waves: 0 aircraft hold fire, 1 easy shot counts, 2 only waves aiming at the player.</summary>
    public static int s_planes_shoots_cnt = 1;

    /// <summary>The attack level of a fully upgraded firepower weapon.</summary>
    public static float s_player_attack_power_max = c_player_attack_power_max;

    public static float s_player_attack_power_eq_lower_a = c_eq_lower_a;
    public static float s_player_attack_power_eq_lower_pow = c_eq_lower_pow;
    public static float s_player_attack_power_eq_higher_a = c_eq_higher_a;
    public static float s_player_attack_power_eq_higher_pow = c_eq_higher_pow;

    /// <summary>The price exponent of range-value weapon upgrades.</summary>
    public static float s_player_attack_power_price_pow = c_player_attack_power_price_pow;

    public static float s_player_armor_start = 1f;

    /// <summary>The armour multiplier, the inverse of <see cref="s_enemy_attack_power_mp"/>.</summary>
    public static float s_player_armor_mp = 1f;

    public static float s_player_armor_eq_lower_a = c_eq_lower_a;
    public static float s_player_armor_eq_lower_pow = c_eq_lower_pow;
    public static float s_player_armor_eq_higher_a = c_eq_higher_a;
    public static float s_player_armor_eq_higher_pow = c_eq_higher_pow;

    /// <summary>The flown plane's armour and attack levels, from its firepower upgrade.</summary>
    public static float s_airplane_armor = 1f;
    public static float s_airplane_attack_power = 1f;

    /// <summary>The event multipliers of enemy attack and health, at least 0.01.</summary>
    public static float s_event_enemy_attack_power_mp = 1f;
    public static float s_event_enemy_health_mp = 1f;

    /// <summary>Progress of the dynamic mode: parts won plus the distance ratio of the current part.</summary>
    public static float s_multi_missions_ratio;

    /// <summary>Parts of the current multi-part event won so far.</summary>
    public static int s_multi_missions_cnt;

    /// <summary>Frames in which the player's step ran the dynamic balancing.</summary>
    public static int s_update_cnt;

    /// <summary>The earlier name of <see cref="s_multi_missions_cnt"/>.</summary>
    public static int s_multi_mission_cnt
    {
        get => s_multi_missions_cnt;
        set => s_multi_missions_cnt = value;
    }

    /// <summary>Recomputes the balancing for the current mission part.</summary>
    public static void Init() => Init(false);

    /// <summary>Recomputes the balancing for the current mission part; a new game also starts the count of won parts again.</summary>
    public static void Init(bool _started_new_game)
    {
        s_player_attack_power_start = s_player_attack_power_mp = 1f;
        s_player_armor_start = s_player_armor_mp = 1f;
        s_airplane_armor = s_airplane_attack_power = 1f;
        s_dynamic_enemy_health = s_dynamic_enemy_attack_power = 1f;
        s_dynamic_enemy_health_start = s_dynamic_enemy_health_inc = 0f;
        s_dynamic_enemy_attack_power_start = s_dynamic_enemy_attack_power_inc = 0f;
        s_super_weapon_damage_per_second = s_super_weapon_damage_to_canon_ratio * s_player_cannon_firerate;
        if (_started_new_game)
        {
            s_multi_missions_ratio = 0f;
            s_multi_missions_cnt = 0;
        }
        CalcAirplaneArmorAndAttackPower();

        var part = Missions.GetActiveMissionPartData();
        if (part)
        {
            s_event_enemy_attack_power_mp = Mathf.Max(0.01f, part!.event_enemy_attack_power_mp);
            s_event_enemy_health_mp = Mathf.Max(0.01f, part.event_enemy_health_mp);
            s_planes_shoots_cnt = part.planes_shoots_cnt;
            s_boss_health_mp = part.boss_health_mp;
            s_boss_bomb_damage_mp = part.boss_bomb_damage_mp >= -0.9f ? part.boss_bomb_damage_mp : s_boss_bomb_damage_mp_default;
            if (part.enemy_health_inc != 0f || part.enemy_attack_power_inc != 0f)
            {
                s_dynamic_enemy_health_start = part.enemy_health;
                s_dynamic_enemy_health_inc = part.enemy_health_inc;
                s_dynamic_enemy_attack_power_start = part.enemy_attack_power;
                s_dynamic_enemy_attack_power_inc = part.enemy_attack_power_inc;
                CalcDynamicHealthMP();
            }
            else
            {
                CalcPlayerArmorAndAttackPower(part.enemy_attack_power, part.enemy_health);
            }
        }
        else
        {
            s_event_enemy_attack_power_mp = s_event_enemy_health_mp = 1f;
            s_player_armor_start = s_player_armor_mp = 1f;
            s_enemy_attack_power_mp_start = s_enemy_attack_power_mp = 1f;
            s_boss_health_mp = 1f;
            s_boss_bomb_damage_mp = s_boss_bomb_damage_mp_default;
            s_planes_shoots_cnt = 1;
        }
        s_is_player_bomb_damage = false;
    }

    /// <summary>Raises the enemies' strength with the distance flown, once per frame after the frame's updates.</summary>
    public static void UpdateDynamicHealth()
    {
        s_update_cnt++;
        if (s_dynamic_enemy_health_inc == 0f && s_dynamic_enemy_attack_power_inc == 0f)
            return;
        var bonus = BonusManager.s_instance;
        if (!bonus)
            return;
        float r = bonus!.GetDistanceFromStartRatio() + s_multi_missions_cnt;
        // Steps of more than 0.01 only, and never down within a part.
        if (r - s_multi_missions_ratio > 0.01f)
        {
            s_multi_missions_ratio = r;
            CalcDynamicHealthMP();
        }
    }

    /// <summary>One more part of a multi-part event won (or one more repeat of a survival mission).</summary>
    public static void FinishedMultiMission()
    {
        s_multi_missions_cnt++;
        s_multi_missions_ratio = s_multi_missions_cnt;
    }

    /// <summary>Back to the values of program start, tuning included (a fresh run; scene changes keep them).</summary>
    public static void ClearStaticData()
    {
        s_player_attack_power_mp = s_enemy_attack_power_mp = 1f;
        s_enemy_attack_power_mp_start = s_player_attack_power_start = 1f;
        s_dynamic_enemy_health = s_dynamic_enemy_attack_power = 1f;
        s_dynamic_enemy_health_start = s_dynamic_enemy_health_inc = 0f;
        s_dynamic_enemy_attack_power_start = s_dynamic_enemy_attack_power_inc = 0f;
        s_super_weapon_damage_to_canon_ratio = c_super_weapon_damage_to_canon_ratio;
        s_player_cannon_firerate = 5f;
        s_super_weapon_damage_per_second = 15f;
        s_player_bomb_damage_mp = c_player_bomb_damage_mp;
        s_is_player_bomb_damage = false;
        s_boss_health_mp = 1f;
        s_boss_bomb_damage_mp_default = s_boss_bomb_damage_mp = c_boss_bomb_damage_mp_default;
        s_wingmans_damage_ratio = c_wingmans_damage_ratio;
        s_planes_shoots_cnt = 1;
        s_player_attack_power_max = c_player_attack_power_max;
        s_player_attack_power_eq_lower_a = s_player_armor_eq_lower_a = c_eq_lower_a;
        s_player_attack_power_eq_lower_pow = s_player_armor_eq_lower_pow = c_eq_lower_pow;
        s_player_attack_power_eq_higher_a = s_player_armor_eq_higher_a = c_eq_higher_a;
        s_player_attack_power_eq_higher_pow = s_player_armor_eq_higher_pow = c_eq_higher_pow;
        s_player_attack_power_price_pow = c_player_attack_power_price_pow;
        s_player_armor_start = s_player_armor_mp = 1f;
        s_airplane_armor = s_airplane_attack_power = 1f;
        s_event_enemy_attack_power_mp = s_event_enemy_health_mp = 1f;
        s_multi_missions_ratio = 0f;
        s_multi_missions_cnt = 0;
        s_update_cnt = 0;
    }
}
