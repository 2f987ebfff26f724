using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The tuning of one mission part at one difficulty: enemy and boss strength and its ramp, the bonus
/// budget, revive prices, the time-scale range, the loadout an event forces, weapon-cycle times and
/// default reward amounts. Designers set it per part under the mission table; a remote tuning item
/// named by the part's identifier replaces it at run time.
/// </summary>
public class MissionPartData : Behaviour
{
    public const int c_max_cycle_weapon_times = 10;
    public const int c_side_planes_min = -1;
    public const int c_side_planes_max = 10;

    /// <summary>Which part and difficulty this record tunes.</summary>
    public MissionPart mission_part = new();

    /// <summary>Enemy health multiplier; the start value when the part ramps.</summary>
    public float enemy_health = 1f;

    /// <summary>Ramp of enemy health during the part; with both increments 0 the part uses fixed strengths.</summary>
    public float enemy_health_inc;

    /// <summary>Enemy attack multiplier; the start value when the part ramps.</summary>
    public float enemy_attack_power = 1f;

    public float enemy_attack_power_inc;

    /// <summary>Extra enemy attack multiplier of an event.</summary>
    public float event_enemy_attack_power_mp = 1f;

    /// <summary>Extra enemy health multiplier of an event.</summary>
    public float event_enemy_health_mp = 1f;

    public float boss_health_mp = 1f;

    /// <summary>Damage factor of the player's bombs on bosses; below -0.9 the balancing default applies.</summary>
    public float boss_bomb_damage_mp = -1f;

    /// <summary>The bonus budget laid out over the level.</summary>
    public BonusManagerInfo? spawn_bonus;

    /// <summary>Revive prices, one per successive revive.</summary>
    public ReviveInfo[]? revive_list;

    /// <summary>Lower end of the mission's time-scale range and its start value.</summary>
    public float speed_min = 1f;

    /// <summary>Upper end of the mission's time-scale range.</summary>
    public float speed_max = 1f;

    /// <summary>Enemy-fire mode handed to the attack waves (0: enemy aircraft and airships hold fire).</summary>
    public int planes_shoots_cnt = 1;

    /// <summary>Price of playing the part; 0 is free.</summary>
    public int price;

    public CurrencyType currency_type = CurrencyType.CT_GOLD_STAR;

    /// <summary>A lock reference carried with the tuning.</summary>
    public string? lock_mission;

    /// <summary>Slot of a side event around its mission on the campaign map, and its sort position.</summary>
    public int static_pos = 1;

    /// <summary>Firepower level an event forces; -1 none.</summary>
    public int firepower = -1;

    /// <summary>Armour level an event forces; -1 none.</summary>
    public int armor = -1;

    /// <summary>Side-plane upgrade an event forces; -2 none, -1 to 10 once set from tuning.</summary>
    public int side_planes = -2;

    /// <summary>Maximum special-weapon ammunition in an event; -1 none.</summary>
    public int special_weapon = -1;

    /// <summary>Maximum tail-gunner ammunition in an event; -1 none.</summary>
    public int tail_gunner = -1;

    /// <summary>Seconds each weapon of a weapon-cycling event stays active, by position.</summary>
    public float[]? cycle_weapon_time;

    /// <summary>Coins of event rewards that name coins without an amount.</summary>
    public SafeInt reward_coins_obs = 0;

    /// <summary>Gems of event rewards that name gems without an amount.</summary>
    public SafeInt reward_gems_obs = 0;

    /// <summary>Stable hash of the part's identifier, worked out by the mission table when it collects its entries.</summary>
    public int hash_code;

    private int m_score;

    /// <summary>Sets every tuning field to its code default; the mission part, the hash and the score stay.</summary>
    public virtual void InitDefaults()
    {
        enemy_health = 1f;
        enemy_health_inc = 0f;
        enemy_attack_power = 1f;
        enemy_attack_power_inc = 0f;
        event_enemy_attack_power_mp = 1f;
        event_enemy_health_mp = 1f;
        boss_health_mp = 1f;
        boss_bomb_damage_mp = -1f;
        spawn_bonus = new BonusManagerInfo();
        revive_list = null;
        speed_min = 1f;
        speed_max = 1f;
        planes_shoots_cnt = 1;
        price = 0;
        currency_type = CurrencyType.CT_GOLD_STAR;
        lock_mission = null;
        static_pos = 1;
        firepower = -1;
        armor = -1;
        side_planes = -2;
        special_weapon = -1;
        tail_gunner = -1;
        cycle_weapon_time = null;
        reward_coins_obs = 0;
        reward_gems_obs = 0;
    }

    public virtual void SetScore(int _score) => m_score = _score;

    public virtual int GetScore() => m_score;

    /// <summary>
    /// Copies every tuning field of another record; cycle times only when it has some. The hash and
    /// the score stay.
    /// </summary>
    public virtual void AssignFrom(MissionPartData _other)
    {
        ArgumentNullException.ThrowIfNull(_other);
        mission_part ??= new MissionPart();
        mission_part.SetMissionPart(_other.mission_part);
        enemy_health = _other.enemy_health;
        enemy_health_inc = _other.enemy_health_inc;
        enemy_attack_power = _other.enemy_attack_power;
        enemy_attack_power_inc = _other.enemy_attack_power_inc;
        event_enemy_attack_power_mp = _other.event_enemy_attack_power_mp;
        event_enemy_health_mp = _other.event_enemy_health_mp;
        boss_health_mp = _other.boss_health_mp;
        boss_bomb_damage_mp = _other.boss_bomb_damage_mp;
        spawn_bonus ??= new BonusManagerInfo();
        if (_other.spawn_bonus is not null)
            spawn_bonus.AssignFrom(_other.spawn_bonus);
        price = _other.price;
        currency_type = _other.currency_type;
        revive_list = ReviveInfo.AssignFrom(_other.revive_list);
        speed_min = _other.speed_min;
        speed_max = _other.speed_max;
        planes_shoots_cnt = _other.planes_shoots_cnt;
        lock_mission = _other.lock_mission;
        static_pos = _other.static_pos;
        firepower = _other.firepower;
        armor = _other.armor;
        side_planes = _other.side_planes;
        special_weapon = _other.special_weapon;
        tail_gunner = _other.tail_gunner;
        if (_other.cycle_weapon_time is { Length: > 0 } times)
            cycle_weapon_time = (float[])times.Clone();
        reward_coins_obs = _other.reward_coins_obs.Value;
        reward_gems_obs = _other.reward_gems_obs.Value;
    }

    /// <summary>
    /// Reads the tuning keys the item holds, in a fixed order; keys it lacks keep their fields. A
    /// value that cannot be converted leaves its field as it was and is logged; the other keys are
    /// still read, so an entry is never left half remote and half default by one bad value.
    /// </summary>
    public virtual void Deserialize(GameDataItem _item)
    {
        ArgumentNullException.ThrowIfNull(_item);
        var values = _item.Values;
        ReadFloat(_item, "enemy_health", ref enemy_health);
        ReadFloat(_item, "enemy_health_inc", ref enemy_health_inc);
        ReadFloat(_item, "enemy_attack_power", ref enemy_attack_power);
        ReadFloat(_item, "enemy_attack_power_inc", ref enemy_attack_power_inc);
        ReadFloat(_item, "event_enemy_attack_power_mp", ref event_enemy_attack_power_mp);
        ReadFloat(_item, "event_enemy_health_mp", ref event_enemy_health_mp);
        ReadFloat(_item, "boss_health_mp", ref boss_health_mp);
        ReadFloat(_item, "boss_bomb_damage_mp", ref boss_bomb_damage_mp);

        spawn_bonus ??= new BonusManagerInfo();
        if (values.TryGetValue("spawn_bonus", out var bonus))
        {
            // Read into a copy, so that a bad count leaves the whole budget as it was.
            var read = new BonusManagerInfo();
            read.AssignFrom(spawn_bonus);
            if (Try(_item, "spawn_bonus", () => read.Deserialize(JsonText(bonus, "spawn_bonus"))))
                spawn_bonus = read;
        }
        if (values.TryGetValue("revive", out var revive))
        {
            ReviveInfo[]? read = null;
            if (Try(_item, "revive", () => read = ReviveInfo.Deserialize(JsonText(revive, "revive"))))
                revive_list = read;
        }
        if (values.TryGetValue("price", out var priceValue))
        {
            int read = 0;
            if (Try(_item, "price", () => read = TuningValues.ToInt(priceValue, "price")))
            {
                price = read;
                currency_type = CurrencyType.CT_GOLD_STAR;
                if (values.TryGetValue("currency", out var currency))
                    currency_type = VekJSON.parseEnum<CurrencyType>(currency as string);
            }
        }
        ReadFloat(_item, "speed_min", ref speed_min);
        ReadFloat(_item, "speed_max", ref speed_max);
        ReadInt(_item, "planes_shoots_cnt", ref planes_shoots_cnt);
        if (values.TryGetValue("lock_mission", out var lockValue))
            lock_mission = TuningValues.ToText(lockValue);
        ReadInt(_item, "static_pos", ref static_pos);
        ReadInt(_item, "firepower", ref firepower);
        ReadInt(_item, "armor", ref armor);
        if (values.TryGetValue("side_planes", out var sidePlanes))
        {
            // Tuning counts side-plane upgrades from 1, the record from 0.
            int read = 0;
            if (Try(_item, "side_planes", () => read = TuningValues.ToInt(sidePlanes, "side_planes")))
                side_planes = (int)Math.Clamp((long)read - 1, c_side_planes_min, c_side_planes_max);
        }
        ReadInt(_item, "special_weapon", ref special_weapon);
        ReadInt(_item, "tail_gunner", ref tail_gunner);
        if (values.ContainsKey(CycleWeaponTimeKey(1)))
        {
            var times = new List<float>(c_max_cycle_weapon_times);
            bool read = Try(_item, "cycle_weapon_time", () =>
            {
                for (int n = 1; n <= c_max_cycle_weapon_times && values.TryGetValue(CycleWeaponTimeKey(n), out var time); n++)
                    times.Add(TuningValues.ToFloat(time, CycleWeaponTimeKey(n)));
            });
            if (read && times.Count > 0)
                cycle_weapon_time = times.ToArray();
        }
        int coins = reward_coins_obs;
        ReadInt(_item, "reward_coins", ref coins);
        reward_coins_obs = coins;
        int gems = reward_gems_obs;
        ReadInt(_item, "reward_gems", ref gems);
        reward_gems_obs = gems;
    }

    /// <summary>True when the part is free or the player holds at least its price in its currency.</summary>
    public virtual bool HasEnoughGoldStars() => price == 0 || PlayerInventory.GetCurrency(currency_type) >= price;

    // The keys "cycle_weapon_time_1" to "_10", made once: every part read from tuning asks for the first.
    private static readonly string[] s_cycle_weapon_time_keys = MakeCycleWeaponTimeKeys();

    private static string[] MakeCycleWeaponTimeKeys()
    {
        var keys = new string[c_max_cycle_weapon_times + 1];
        for (int n = 1; n <= c_max_cycle_weapon_times; n++)
            keys[n] = "cycle_weapon_time_" + n.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    private static string CycleWeaponTimeKey(int n) =>
        (uint)n < (uint)s_cycle_weapon_time_keys.Length && n > 0 ? s_cycle_weapon_time_keys[n] : "cycle_weapon_time_" + n.ToString(CultureInfo.InvariantCulture);

    private static string JsonText(object? value, string key) =>
        value as string ?? throw new FormatException("\"" + key + "\" is not a text holding a JSON object");

    // Read without a closure per key: a downloaded event builds every variant's parts from its settings.
    private static void ReadFloat(GameDataItem _item, string _key, ref float _field)
    {
        if (!_item.Values.TryGetValue(_key, out var value))
            return;
        try
        {
            _field = TuningValues.ToFloat(value, _key);
        }
        catch (FormatException ex)
        {
            Skipped(_item, _key, ex);
        }
    }

    private static void ReadInt(GameDataItem _item, string _key, ref int _field)
    {
        if (!_item.Values.TryGetValue(_key, out var value))
            return;
        try
        {
            _field = TuningValues.ToInt(value, _key);
        }
        catch (FormatException ex)
        {
            Skipped(_item, _key, ex);
        }
    }

    /// <summary>Runs one key's reading; a value that cannot be read is logged and reported as false.</summary>
    private static bool Try(GameDataItem _item, string _key, Action _read)
    {
        try
        {
            _read();
            return true;
        }
        catch (FormatException ex)
        {
            Skipped(_item, _key, ex);
            return false;
        }
    }

    private static void Skipped(GameDataItem _item, string _key, FormatException _reason) =>
        Log.Warning("Tuning item " + _item.Key + ": \"" + _key + "\" is skipped, " + _reason.Message);
}
