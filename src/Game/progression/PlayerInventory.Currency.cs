using Engine;

namespace Game;

/// <summary>Coins, gems, event points and gold stars: reading, adding, spending and storing them.</summary>
public partial class PlayerInventory
{
    /// <summary>Coins, gems, energy or event points held; for gold stars the lifetime statistics' count; 0 for every other kind.</summary>
    public static int GetCurrency(CurrencyType _currency_type) => _currency_type switch
    {
        CurrencyType.CT_COINS => GetCoins(),
        CurrencyType.CT_GEMS => GetGems(),
        CurrencyType.CT_ENERGY => GetEnergy(),
        CurrencyType.CT_EVENT_POINTS => GetEventPoints(),
        CurrencyType.CT_GOLD_STAR => Stats.GetGlobalStats().GetValue(eEnemyType.GOLD_STAR),
        _ => 0,
    };

    /// <summary>
    /// Adds to a balance (negative amounts spend). A gold star is counted once whatever a non-negative
    /// amount says, and the lifetime statistics are saved in any case; other kinds are ignored.
    /// </summary>
    public static void AddCurrency(CurrencyType _currency_type, int _add_currency)
    {
        switch (_currency_type)
        {
            case CurrencyType.CT_COINS:
                AddCoins(_add_currency);
                break;
            case CurrencyType.CT_GEMS:
                AddGems(_add_currency);
                break;
            case CurrencyType.CT_ENERGY:
                AddEnergy(_add_currency);
                break;
            case CurrencyType.CT_EVENT_POINTS:
                AddEventPoints(_add_currency);
                break;
            case CurrencyType.CT_GOLD_STAR:
                if (_add_currency >= 0)
                    Stats.AddStats(eEnemyType.GOLD_STAR);
                Stats.SaveGlobalStats();
                break;
        }
    }

    /// <summary>
    /// Spends a price from one of the four balances when enough is held; changes nothing and answers
    /// false when short, for a negative price or for a kind without a balance.
    /// </summary>
    public static bool TrySpend(CurrencyType _currency_type, int _price)
    {
        if (_price < 0 || !IsBalance(_currency_type))
            return false;
        if (GetCurrency(_currency_type) < _price)
            return false;
        if (_price > 0)
            AddCurrency(_currency_type, -_price);
        return true;
    }

    /// <summary>A sum that stops at the ends of the int range: a huge amount fills a balance instead of wrapping it below 0, which would wipe it.</summary>
    private static int AddWithin(int _value, int _add) => (int)Math.Clamp((long)_value + _add, int.MinValue, int.MaxValue);

    private static bool IsBalance(CurrencyType _currency_type) =>
        _currency_type is CurrencyType.CT_COINS or CurrencyType.CT_GEMS or CurrencyType.CT_ENERGY or CurrencyType.CT_EVENT_POINTS;

    /// <summary>Coins held, including those picked up in the running game.</summary>
    public static int GetCoins() => s_coins;

    /// <summary>Coins picked up in a game: held, not stored.</summary>
    public static void AddCoinsInGame(int _add_coins)
    {
        int before = s_coins;
        s_coins = Math.Max(0, AddWithin(before, _add_coins));
        s_unsaved_coins = AddWithin(s_unsaved_coins, s_coins - before);
    }

    /// <summary>Adds coins (never below 0) and stores them.</summary>
    public static void AddCoins(int _add_coins)
    {
        AddCoinsInGame(_add_coins);
        SaveCoins();
    }

    /// <summary>Writes the coins to the cloud-synced store.</summary>
    public static void SaveCoins()
    {
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_coins, s_coins);
        s_unsaved_coins = 0;
    }

    /// <summary>Reads the stored coins (never below 0).</summary>
    public static void LoadCoins()
    {
        s_coins = Math.Max(0, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_coins, default_coins));
        s_unsaved_coins = 0;
    }

    public static int GetGems() => s_gems;

    /// <summary>Adds gems (never below 0) and stores them.</summary>
    public static void AddGems(int _add_gems)
    {
        s_gems = Math.Max(0, AddWithin(s_gems, _add_gems));
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_gems, s_gems);
    }

    /// <summary>Reads the stored gems; a negative stored value counts as 0.</summary>
    public static void LoadGems() => s_gems = Math.Max(0, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_gems, default_gems));

    /// <summary>The gems of one gem pick-up: 1 while mission coins are halved, else 2.</summary>
    public static int GetGemReward() => globals.HasHalfCoins() ? 1 : 2;

    public static int GetEventPoints() => s_event_points;

    /// <summary>Adds event points (never below 0) and stores them.</summary>
    public static void AddEventPoints(int _add_event_points)
    {
        s_event_points = Math.Max(0, AddWithin(s_event_points, _add_event_points));
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_event_points, s_event_points);
    }

    /// <summary>Reads the stored event points; a negative stored value counts as 0.</summary>
    public static void LoadEventPoints() => s_event_points = Math.Max(0, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_event_points, default_event_points));

    /// <summary>The icon of coins, gems or the rewarded video; none for other kinds or without a wallet component.</summary>
    public static Texture? GetCurrencyTexture(CurrencyType _currency_type)
    {
        var inventory = s_instance;
        if (!inventory)
            return null;
        return _currency_type switch
        {
            CurrencyType.CT_COINS => inventory!.coin_texture,
            CurrencyType.CT_GEMS => inventory!.gem_texture,
            CurrencyType.CT_VIDEO_AD => inventory!.video_ad_texture,
            _ => null,
        };
    }
}
