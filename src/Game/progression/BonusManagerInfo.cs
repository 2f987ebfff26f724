using Engine;

namespace Game;

/// <summary>The bonus budget of a mission part: how many of each bonus the level's bonus manager lays out.</summary>
public class BonusManagerInfo
{
    public int coins_cnt = 1000;
    public int ground_coins_cnt = 1000;
    public int health_cnt = 10;
    public int life_cnt;
    public int weapon_cnt;
    public int side_planes_cnt;
    public int sw_rockets_cnt;
    public int sw_timewarp_cnt;
    public int sw_lighting_cnt;
    public int sw_shield_cnt;
    public int gem_percent_propability = 25;

    /// <summary>Copies the eleven counts.</summary>
    public virtual void AssignFrom(BonusManagerInfo _other)
    {
        ArgumentNullException.ThrowIfNull(_other);
        coins_cnt = _other.coins_cnt;
        ground_coins_cnt = _other.ground_coins_cnt;
        health_cnt = _other.health_cnt;
        life_cnt = _other.life_cnt;
        weapon_cnt = _other.weapon_cnt;
        side_planes_cnt = _other.side_planes_cnt;
        sw_rockets_cnt = _other.sw_rockets_cnt;
        sw_timewarp_cnt = _other.sw_timewarp_cnt;
        sw_lighting_cnt = _other.sw_lighting_cnt;
        sw_shield_cnt = _other.sw_shield_cnt;
        gem_percent_propability = _other.gem_percent_propability;
    }

    /// <summary>
    /// Sets each count whose key the JSON object text holds; the others keep their values. A text that
    /// is not a JSON object, or a count that is not a number, throws <see cref="FormatException"/>. A
    /// negative count is read as 0: it would make its kind due all level long and count away from 0.
    /// </summary>
    public virtual void Deserialize(string _json)
    {
        if (Json.Deserialize(_json) is not Dictionary<string, object?> values)
            throw new FormatException("the bonus budget is not a JSON object");
        Read(values, "coins_cnt", ref coins_cnt);
        Read(values, "ground_coins_cnt", ref ground_coins_cnt);
        Read(values, "health_cnt", ref health_cnt);
        Read(values, "life_cnt", ref life_cnt);
        Read(values, "firepower_cnt", ref weapon_cnt);
        Read(values, "side_planes_cnt", ref side_planes_cnt);
        Read(values, "sw_rockets_cnt", ref sw_rockets_cnt);
        Read(values, "sw_timewarp_cnt", ref sw_timewarp_cnt);
        Read(values, "sw_lighting_cnt", ref sw_lighting_cnt);
        Read(values, "sw_shield_cnt", ref sw_shield_cnt);
        ReadPercent(values, "gem_percent", ref gem_percent_propability);
    }

    private static void Read(Dictionary<string, object?> values, string key, ref int field)
    {
        if (!values.TryGetValue(key, out var value))
            return;
        field = TuningValues.ToInt(value, key);
        if (field < 0)
        {
            Log.Warning("bonus budget: negative \"" + key + "\" read as 0");
            field = 0;
        }
    }

    private static void ReadPercent(Dictionary<string, object?> values, string key, ref int field)
    {
        if (values.TryGetValue(key, out var value))
            field = TuningValues.ToInt(value, key);
    }
}
