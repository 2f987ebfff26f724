using Engine;

namespace Game;

public partial class DamageManager
{
    /// <summary>
    /// The balance curve of a level difference: 1 at 0, falling towards <paramref name="_lower_a"/> below
    /// par and rising towards <paramref name="_higher_a"/> above it (never below 1 there).
    /// </summary>
    public static float CalcBalance(float _d, float _lower_a, float _lower_pow, float _higher_a, float _higher_pow)
    {
        if (_d <= 0f)
            return 1f - (1f - _lower_a) * (1f - Mathf.Pow(_lower_pow, _d));
        return Mathf.Max(1f, _higher_a * (1f - Mathf.Pow(_higher_pow, _d + 1f)));
    }

    /// <summary>The flown plane's armour and attack levels from its firepower upgrade; unchanged without a plane or a firepower weapon.</summary>
    public static void CalcAirplaneArmorAndAttackPower()
    {
        var player = player_controller.s_instance;
        var model = player ? player!.GetActivePlaneModel() : null;
        var firepower = model ? model!.GetFirepowerWeapon() : null;
        if (!firepower || firepower!.max_upgrade <= 0)
            return;
        int level = firepower.GetUpgradeEventHack();
        float value = Mathf.Lerp(1f, s_player_attack_power_max, Mathf.Clamp01(level / (float)firepower.max_upgrade));
        s_airplane_attack_power = value;
        s_airplane_armor = value;
    }

    /// <summary>The two multipliers from the enemy attack power and health levels.</summary>
    public static void CalcPlayerArmorAndAttackPower(float _enemy_attack_power, float _enemy_health)
    {
        float a = CalcBalance(s_airplane_armor - _enemy_attack_power, s_player_armor_eq_lower_a, s_player_armor_eq_lower_pow,
            s_player_armor_eq_higher_a, s_player_armor_eq_higher_pow);
        a /= s_event_enemy_attack_power_mp;
        a = Mathf.Clamp(a, 0.01f, s_player_armor_eq_higher_a);
        s_player_armor_start = s_player_armor_mp = a;
        s_enemy_attack_power_mp_start = s_enemy_attack_power_mp = 1f / a;

        float p = CalcBalance(s_airplane_attack_power - _enemy_health, s_player_attack_power_eq_lower_a, s_player_attack_power_eq_lower_pow,
            s_player_attack_power_eq_higher_a, s_player_attack_power_eq_higher_pow);
        // An event that hands out the suitable firepower plays at par.
        if (Achievements.s_event_playing is { IsDestroyed: false } e && e.GetFirepower() == 0)
            p = 1f;
        p /= s_event_enemy_health_mp;
        p = Mathf.Clamp(p, 0.1f, s_player_attack_power_eq_higher_a);
        s_player_attack_power_start = s_player_attack_power_mp = p;
    }

    /// <summary>The enemy levels of the dynamic mode at the current progress, then the two multipliers.</summary>
    public static void CalcDynamicHealthMP()
    {
        float r = s_multi_missions_ratio;
        float attack, health;
        if (Achievements.s_event_playing is { IsDestroyed: false } e && e.GetFirepower() > 0)
        {
            attack = s_dynamic_enemy_attack_power_start + r * s_dynamic_enemy_attack_power_inc;
            health = s_dynamic_enemy_health_start + r * s_dynamic_enemy_health_inc;
        }
        else
        {
            // Without a forced firepower the ramp starts no more than two levels below the plane.
            attack = Mathf.Max(s_dynamic_enemy_attack_power_start, s_airplane_armor - 2f) + r * s_dynamic_enemy_attack_power_inc;
            health = Mathf.Max(s_dynamic_enemy_health_start, s_airplane_attack_power - 2f) + r * s_dynamic_enemy_health_inc;
        }
        s_dynamic_enemy_attack_power = attack;
        s_dynamic_enemy_health = health;
        CalcPlayerArmorAndAttackPower(s_dynamic_enemy_attack_power, Mathf.Min(s_dynamic_enemy_health, s_player_attack_power_max + 2f));
    }
}
