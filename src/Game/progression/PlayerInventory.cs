using Engine;

namespace Game;

/// <summary>
/// The player's wallet and stock of consumables: coins, gems and event points, experience and rank
/// with the rewards of each new rank, energy that refills with time, the ammunition of the two
/// ammunition weapons with an event's cap, and the revive prices of the mission part being played.
/// Nearly everything is static so that any subsystem reaches the balances without the component;
/// the component (<see cref="s_instance"/>) owns the ammunition records, the special weapons and the
/// currency icons. Balances are written to the cloud-synced store at every change; coins picked up
/// during a game are written when the player revives and when the game ends.
/// </summary>
public partial class PlayerInventory : Behaviour
{
    /// <summary>One record per ammunition kind.</summary>
    public AmmoInfo[] ammo_info_list =
    [
        new AmmoInfo { ammo_type = eAmmoType.SW_SUPER_CANNON_ammo },
        new AmmoInfo { ammo_type = eAmmoType.SW_TAIL_GUNNER_ammo },
    ];

    public Texture? coin_texture;
    public Texture? gem_texture;
    public Texture? video_ad_texture;

    /// <summary>Every special weapon under the wallet's root, collected when the component is created.</summary>
    public PlayerSpecialWeapon[] m_weapons_all = [];

    /// <summary>The first wallet component created; a later one does not replace it.</summary>
    public static PlayerInventory? s_instance;

    public static int default_coins;
    public static int default_gems = 5;
    public static float default_xp = 1f;
    public static float default_score_mp = 1f;
    public static int default_event_points;

    private static SafeInt s_coins = default_coins;
    private static SafeInt s_gems = default_gems;
    private static SafeInt s_event_points = default_event_points;
    private static SafeFloat s_xp_obscured = default_xp;
    private static SafeFloat s_score_mp = default_score_mp;
    private static SafeFloat s_max_rank_number = 20f;

    /// <summary>Coins and gems collected in the current game (added by the player's pick-ups).</summary>
    public static int s_game_collected_coins;
    public static int s_game_collected_gems;

    /// <summary>The change of the coins since they were last stored or read: the pick-ups a replaced store must not drop.</summary>
    private static int s_unsaved_coins;

    /// <summary>Index of the next entry of the mission part's revive list.</summary>
    public static int s_revive_ix;

    /// <summary>Games before the rating prompt is first shown (remote tuning "s_rate_this_app_delay_cnt").</summary>
    public static int s_rate_this_app_delay_cnt = 7;

    /// <summary>Games between two rating prompts (remote tuning "s_rate_this_app_repeat_cnt").</summary>
    public static int s_rate_this_app_repeat_cnt = 5;

    /// <summary>The encrypted-store key of the experience when there is no cloud player record.</summary>
    public const string c_key_player_xp = "player_xp";

    /// <summary>Experience as rank.fraction: the whole part is the rank, the fraction the progress inside it.</summary>
    public static float s_xp
    {
        get => s_xp_obscured;
        set => s_xp_obscured = value;
    }

    /// <summary>The highest rank; experience never exceeds it.</summary>
    public static float max_rank_number
    {
        get => s_max_rank_number;
        set => s_max_rank_number = value;
    }

    protected override void Awake()
    {
        if (!s_instance)
        {
            s_instance = this;
            DontDestroyOnLoad(SceneObject);
        }
        Reward.LoadPersistentRewardsState();
        m_weapons_all = [.. SceneObject.Transform.Root.SceneObject.GetComponentsInChildren<PlayerSpecialWeapon>()];
        LoadCoins();
    }

    /// <summary>Subscribes to the store's reload and starts the refill clock, which runs for the component's life.</summary>
    protected override void Start()
    {
        CloudPrefsWrapper.CloudDataReloaded += CloudPrefsReloaded;
        StartRoutine(UpdateEnergyByTimeCR());
    }

    protected override void OnDestroy()
    {
        CloudPrefsWrapper.CloudDataReloaded -= CloudPrefsReloaded;
        if (s_instance == this)
            s_instance = null;
    }

    /// <summary>
    /// The cloud-synced store was replaced: the last played mission part, the wallet, the lifetime
    /// statistics, the events and the bought permanent rewards are read again; the downloaded rank
    /// becomes the rank last shown, so it raises no rank-up page; the events screen and the menu refresh.
    /// Coins picked up in the running game and not stored yet are held on top of the new store's.
    /// </summary>
    public static void CloudPrefsReloaded()
    {
        Missions.LoadLastPlayedMissionPart();
        var inventory = s_instance;
        if (inventory)
        {
            int unsaved = s_unsaved_coins;
            inventory!.LoadState();
            if (unsaved != 0)
                AddCoinsInGame(unsaved);
        }
        Stats.GetGlobalStats().LoadStats();
        Achievements.LoadAchievementsState();
        Achievements.UpdateAchNotifNumber();
        Reward.LoadPersistentRewardsState();
        GuiMainMenu.s_last_rank = GetRank();
        GuiEvents.UpdateGuiAllStatic();
        GuiMainMenu.UpdateGuiStatic();
    }

    /// <summary>The values of a fresh run.</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        default_coins = 0;
        default_gems = 5;
        default_xp = 1f;
        default_score_mp = 1f;
        default_event_points = 0;
        s_coins = default_coins;
        s_gems = default_gems;
        s_event_points = default_event_points;
        s_xp = default_xp;
        s_score_mp = default_score_mp;
        max_rank_number = 20f;
        s_game_collected_coins = 0;
        s_game_collected_gems = 0;
        s_unsaved_coins = 0;
        s_revive_ix = 0;
        ResetTunables();
        ResetEnergy();
    }

    private static void ResetTunables()
    {
        s_xp_progress_calc_offset = -40f;
        s_xp_progress_calc_mp = 120f;
        s_score_mp_calc_offset = 0f;
        s_score_mp_calc_mp = 1f;
        s_score_mp_max = 100f;
        s_rank_reward_max_energy_repeat = 3;
        s_rank_reward_max_energy_amount = 1;
        s_rank_reward_max_energy_special_repeat = 30;
        s_rank_reward_max_energy_special_amount = 5;
        s_rank_reward_gem_repeat = 1;
        s_rank_reward_gem_inc_after = 10;
        s_energy_step_minutes = 10f;
        s_rate_this_app_delay_cnt = 7;
        s_rate_this_app_repeat_cnt = 5;
    }
}
