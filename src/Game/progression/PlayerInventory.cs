using Engine;

namespace Game;

/// <summary>The player's wallet and progress.</summary>
public class PlayerInventory : Behaviour
{
    public static PlayerInventory? s_instance;

    /// <summary>Games before the rating prompt is first shown (remote tuning "s_rate_this_app_delay_cnt").</summary>
    public static int s_rate_this_app_delay_cnt = 7;

    /// <summary>Games between two rating prompts (remote tuning "s_rate_this_app_repeat_cnt").</summary>
    public static int s_rate_this_app_repeat_cnt = 5;

    protected override void Awake() => s_instance = this;

    /// <summary>
    /// The amount of a currency the player holds: the wallet's coins, gems, energy and event points,
    /// and the lifetime gold-star count; 0 for every other kind.
    /// </summary>
    public static int GetCurrency(CurrencyType _currency_type) => _currency_type switch
    {
        CurrencyType.CT_COINS => CloudPrefsWrapper.GetInt("player_coins", 0),
        CurrencyType.CT_GEMS => CloudPrefsWrapper.GetInt("player_gems", 0),
        CurrencyType.CT_ENERGY => CloudPrefsWrapper.GetInt("player_energy", 0),
        CurrencyType.CT_EVENT_POINTS => CloudPrefsWrapper.GetInt("player_event_points", 0),
        CurrencyType.CT_GOLD_STAR => CloudPrefsWrapper.GetInt(c_key_gold_stars, 0),
        _ => 0,
    };

    /// <summary>The lifetime statistics counter of gold stars in the cloud-synced store.</summary>
    private const string c_key_gold_stars = "stats_killedg47";

    /// <summary>Re-reads the inventory's tuning values from remote tuning, each with its current value as default.</summary>
    public virtual void UpdateFromGameData()
    {
        s_rate_this_app_delay_cnt = GameDataWrapper.DeserializeKey("s_rate_this_app_delay_cnt", s_rate_this_app_delay_cnt);
        s_rate_this_app_repeat_cnt = GameDataWrapper.DeserializeKey("s_rate_this_app_repeat_cnt", s_rate_this_app_repeat_cnt);
    }
}
