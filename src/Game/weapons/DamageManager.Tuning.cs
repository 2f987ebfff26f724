/*
 * Overwrites the static damage settings with values read from the game data, one key per field.
 * Ratios, limits and price settings are taken as read, while the four curve bases pass through
 * DeserializeCurveBase, because CalcBalance raises them to a power. A base that fails the check is
 * logged and replaced by its compiled-in constant.
 */
using System.Globalization;
using Engine;

namespace Game;

public partial class DamageManager
{
    /// <summary>Reads the damage tuning; the new values act from the next <see cref="Init()"/>.</summary>
    public static void UpdateFromGameData()
    {
        // This key is spelled differently from its field, so a search for the field name will not
        // find the data entry.
        s_super_weapon_damage_to_canon_ratio = GameDataWrapper.DeserializeKey("s_sw_damage_to_canon_ratio", s_super_weapon_damage_to_canon_ratio);
        s_player_bomb_damage_mp = GameDataWrapper.DeserializeKey("s_player_bomb_damage_mp", s_player_bomb_damage_mp);
        s_boss_bomb_damage_mp_default = GameDataWrapper.DeserializeKey("s_boss_bomb_damage_mp_default", s_boss_bomb_damage_mp_default);
        s_wingmans_damage_ratio = GameDataWrapper.DeserializeKey("s_wingmans_damage_ratio", s_wingmans_damage_ratio);
        s_player_attack_power_max = GameDataWrapper.DeserializeKey("s_player_attack_power_max", s_player_attack_power_max);
        s_player_attack_power_eq_lower_a = GameDataWrapper.DeserializeKey("s_player_attack_power_eq_lower_a", s_player_attack_power_eq_lower_a);
        // The last argument must match the side of the curve: c_eq_lower_pow for level differences
        // of 0 or less, c_eq_higher_pow for those above.
        s_player_attack_power_eq_lower_pow = DeserializeCurveBase("s_player_attack_power_eq_lower_pow", s_player_attack_power_eq_lower_pow, c_eq_lower_pow);
        s_player_attack_power_eq_higher_pow = DeserializeCurveBase("s_player_attack_power_eq_higher_pow", s_player_attack_power_eq_higher_pow, c_eq_higher_pow);
        s_player_attack_power_eq_higher_a = GameDataWrapper.DeserializeKey("s_player_attack_power_eq_higher_a", s_player_attack_power_eq_higher_a);
        s_player_attack_power_price_pow = GameDataWrapper.DeserializeKey("s_player_attack_power_price_pow", s_player_attack_power_price_pow);
        s_player_armor_eq_lower_a = GameDataWrapper.DeserializeKey("s_player_armor_eq_lower_a", s_player_armor_eq_lower_a);
        s_player_armor_eq_lower_pow = DeserializeCurveBase("s_player_armor_eq_lower_pow", s_player_armor_eq_lower_pow, c_eq_lower_pow);
        s_player_armor_eq_higher_pow = DeserializeCurveBase("s_player_armor_eq_higher_pow", s_player_armor_eq_higher_pow, c_eq_higher_pow);
        s_player_armor_eq_higher_a = GameDataWrapper.DeserializeKey("s_player_armor_eq_higher_a", s_player_armor_eq_higher_a);
    }

    // A base not above 0 makes the curve's power undefined (NaN), and a NaN multiplier is damage that never kills.
    private static float DeserializeCurveBase(string _key, float _current, float _compiled_in)
    {
        float value = GameDataWrapper.DeserializeKey(_key, _current);
        // Zero, negative and NaN values all fail this test, since a comparison with NaN is false.
        // A base of -2 at a level difference of -0.5, for example, would give NaN.
        if (value > 0f)
            return value;
        Log.Warning("Damage tuning: \"" + _key + "\" " + value.ToString(CultureInfo.InvariantCulture)
            + " is not a usable curve base; the compiled-in " + _compiled_in.ToString(CultureInfo.InvariantCulture) + " is kept");
        // Falls back to the constant rather than to _current, so the result does not depend on
        // what an earlier read left in the field.
        return _compiled_in;
    }
}
