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

    /// <summary>Coins and gems collected in the current game.</summary>
    public static int s_game_collected_coins;
    public static int s_game_collected_gems;

    /// <summary>Index of the next entry of the mission part's revive list.</summary>
    public static int s_revive_ix;

    /// <summary>Experience as rank.fraction; saved to the player record, or "player_xp" in the encrypted store without one.</summary>
    public static float s_xp = 1f;

    /// <summary>The encrypted-store key of the experience when there is no cloud player record.</summary>
    public const string c_key_player_xp = "player_xp";

    /// <summary>The wallet's coins; picked-up coins count here during a game and are stored when the state is saved.</summary>
    private int m_coins;

    protected override void Awake()
    {
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
        LoadCoins();
    }

    // A merged or downloaded store replaces the wallet's coins, so a later save cannot write back stale ones.
    protected override void Start() => CloudPrefsWrapper.CloudDataReloaded += CloudPrefsReloaded;

    protected override void OnDestroy() => CloudPrefsWrapper.CloudDataReloaded -= CloudPrefsReloaded;

    /// <summary>The cloud-synced store was reloaded: the last played mission part and the wallet read it again.</summary>
    public static void CloudPrefsReloaded()
    {
        Missions.LoadLastPlayedMissionPart();
        var inventory = s_instance;
        if (inventory)
            inventory!.LoadCoins();
    }

    /// <summary>Coins held, including those picked up in the running game.</summary>
    public int GetCoins() => m_coins;

    /// <summary>Reads the stored coins into the wallet.</summary>
    public virtual void LoadCoins() => m_coins = Math.Max(0, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_coins, 0));

    /// <summary>Coins picked up in a game: held by the wallet, not stored until <see cref="SaveState"/>.</summary>
    public virtual void AddCoinsInGame(int _add_coins) => m_coins = Math.Max(0, m_coins + _add_coins);

    /// <summary>Writes the wallet's coins to the cloud-synced store.</summary>
    public virtual void SaveCoins() => CloudPrefsWrapper.SetInt(CloudPrefsKey.player_coins, m_coins);

    /// <summary>Adds gems and stores them at once.</summary>
    public static void AddGems(int _add_gems) =>
        CloudPrefsWrapper.SetInt(CloudPrefsKey.player_gems, Math.Max(0, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_gems, 0) + _add_gems));

    /// <summary>Saves the wallet: the special weapons and ammunition (none kept here yet), then the coins.</summary>
    public virtual void SaveState() => SaveCoins();

    /// <summary>A game starts: revive index, collected coins and gems back to 0; one event point while an event is playing.</summary>
    public static void OnGameStarted()
    {
        s_revive_ix = 0;
        s_game_collected_coins = 0;
        s_game_collected_gems = 0;
        if (Achievements.s_event_playing)
            CloudPrefsWrapper.SetInt(CloudPrefsKey.player_event_points, GetCurrency(CurrencyType.CT_EVENT_POINTS) + 1);
    }

    /// <summary>Gives back the tail-gunner and super-cannon ammunition an event had clamped; no clamp is kept here yet.</summary>
    public static void RestoreEventClampedAmmo()
    {
    }

    /// <summary>The game's stars become experience, saved when there are any.</summary>
    public static void AddMissionXP()
    {
        int points = Stats.GetLevelStats().stars_count;
        if (points <= 0)
            return;
        s_xp += points;
        SaveXP();
    }

    /// <summary>With a cloud player record the record takes the experience (and is marked for its upload); without one the encrypted store does.</summary>
    public static void SaveXP()
    {
        var player = GlobalEx.player;
        if (player is not null)
        {
            player.XP = s_xp;
            player.Uploaded = false;
            player.Saved = false;
            return;
        }
        SecurePrefs.SetFloat(c_key_player_xp, s_xp);
    }

    /// <summary>Removes the upgrades picked up as bonuses from every special weapon; none are kept here yet.</summary>
    public static void ClearBonusUpgradesFromWeapons()
    {
    }

    /// <summary>The values of a fresh run.</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        s_rate_this_app_delay_cnt = 7;
        s_rate_this_app_repeat_cnt = 5;
        s_game_collected_coins = 0;
        s_game_collected_gems = 0;
        s_revive_ix = 0;
        s_xp = 1f;
    }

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
