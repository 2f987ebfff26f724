using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// One reward: an amount of a <see cref="RewardType"/>, earned when the owner's progress reaches
/// <see cref="condition"/>. Rewards of an event keep their claimed mark in the event's flags; a
/// catalogue item's rewards are never marked and grant again on every claim. The class also keeps
/// the table of bought permanent rewards (planes, skins, double coins, no ads) in the cloud-synced store.
/// </summary>
public partial class Reward
{
    public RewardType reward_type = RewardType.RT_NONE;

    /// <summary>The amount: coins, gems, whole ranks of XP, energy, shots, or 1 for a plane or a gold star.</summary>
    public int reward;

    /// <summary>The progress the owner must reach.</summary>
    public int condition;

    public bool m_claimed;

    /// <summary>Position in the event's package once bound; -1 unbound.</summary>
    public int m_index = -1;

    /// <summary>The event the reward is bound to; none for a catalogue item.</summary>
    public AchievementEx? m_achievement;

    /// <summary>
    /// The stored value that means "bought". Neither 0 (an absent key) nor 1, so a stray or hand-edited
    /// value does not unlock anything.
    /// </summary>
    public const int c_persistent_reward_owned = 0x2F6B;

    /// <summary>1 for a bought permanent reward, indexed by <see cref="RewardType"/> number.</summary>
    private static readonly SafeInt[] s_persistent_rewards = new SafeInt[(int)RewardType.RT_COUNT];

    /// <summary>Set once the table was read from the store.</summary>
    public static bool s_loaded_from_device;

    public bool IsClaimed() => m_claimed;

    /// <summary>Bound to an event: its claimed mark lives in the event's flags.</summary>
    private bool IsBound => m_achievement is not null && m_index != -1;

    /// <summary>
    /// Grants the reward, refreshes the screens, marks an event's reward claimed and recounts the
    /// achievements badge. An event's reward grants once: a second claim credits nothing.
    /// </summary>
    public void ClaimReward()
    {
        if (IsBound && m_claimed)
        {
            Achievements.UpdateAchNotifNumber();
            return;
        }
        Grant();
        if (reward_type != RewardType.RT_NONE)
            RefreshScreens();
        if (IsBound)
        {
            m_claimed = true;
            SaveStateToAchievementFlags();
        }
        Achievements.UpdateAchNotifNumber();
    }

    private void Grant()
    {
        int amount = reward;
        switch (reward_type)
        {
            case RewardType.RT_COINS:
                PlayerInventory.AddCoins(amount);
                break;
            case RewardType.RT_GEMS:
                PlayerInventory.AddGems(amount);
                break;
            case RewardType.RT_XP:
                PlayerInventory.AddXPDirectly(amount);
                PlayerInventory.SaveXP();
                break;
            case RewardType.RT_ENERGY:
                PlayerInventory.AddEnergy(amount);
                break;
            case RewardType.RT_ENERGY_MAX:
                PlayerInventory.AddMaxEnergy(amount);
                break;
            case RewardType.RT_PLANE_REAL_MODEL_1:
            case RewardType.RT_PLANE_REAL_MODEL_2:
            case RewardType.RT_PLANE_REAL_MODEL_3:
                // A real model is sent to the player: the menu asks for the contact, nothing is credited.
                GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_SHOP_EVENT_PLAYER_CONTACT);
                break;
            case RewardType.RT_AMMO_SUPER_CANNON:
                AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, amount);
                break;
            case RewardType.RT_AMMO_TAIL_GUNNER:
                AddAmmo(eAmmoType.SW_TAIL_GUNNER_ammo, amount);
                break;
            case RewardType.RT_DOUBLE_COINS:
                BonusParticler.s_auto_pick_up_airplane = true;
                BuyPersistantReward();
                break;
            case RewardType.RT_NO_ADS:
                VekAds.HideBannerAds();
                VekAds.s_no_ads_purchased = true;
                BuyPersistantReward();
                break;
            case RewardType.RT_NO_INTER_ADS:
                if (VekAds.s_no_inter_ads_purchased)
                    break;
                VekAds.HideBannerAds();
                VekAds.s_no_inter_ads_purchased = true;
                BuyPersistantReward();
                break;
            case RewardType.RT_GOLD_STAR:
                PlayerInventory.AddCurrency(CurrencyType.CT_GOLD_STAR, 1);
                break;
            default:
                if (IsPlane(reward_type))
                    BuyPersistantReward();
                break;
        }
    }

    /// <summary>The rewards that are owned once bought: double coins, no ads, no interstitial ads, the planes and their skins.</summary>
    public static bool IsPersistent(RewardType _type) =>
        _type is RewardType.RT_DOUBLE_COINS or RewardType.RT_NO_ADS or RewardType.RT_NO_INTER_ADS || IsPlane(_type);

    /// <summary>The seven planes and their seven skins.</summary>
    public static bool IsPlane(RewardType _type) =>
        _type is >= RewardType.RT_PLANE_CORSAIR and <= RewardType.RT_PLANE_B17
            or >= RewardType.RT_PLANE_CORSAIR_2 and <= RewardType.RT_PLANE_B17_2;

    private static void AddAmmo(eAmmoType _ammo_type, int _amount)
    {
        var inventory = PlayerInventory.s_instance;
        if (!inventory)
        {
            Log.Warning("Reward: no wallet to take " + _amount.ToString(CultureInfo.InvariantCulture) + " shots of " + _ammo_type);
            return;
        }
        inventory!.AddAmmo(_ammo_type, _amount);
        inventory.SaveState();
    }

    private static void RefreshScreens()
    {
        GuiMainMenu.UpdateGuiStatic();
        var shop = GuiShop.s_instance;
        if (shop && shop!.SceneObject.ActiveInHierarchy)
            shop.UpdateGui();
        GuiHud.UpdateGui();
        GuiHud.PlaneSelectionUpdateGui();
    }

    /// <summary>The event flag that holds the claimed mark of a package position: 0, 1, 2, and the first for any other.</summary>
    public static EventFlag ClaimedFlag(int _index) => _index switch
    {
        1 => EventFlag.EF_CLAIMED_REWARD_2,
        2 => EventFlag.EF_CLAIMED_REWARD_3,
        _ => EventFlag.EF_CLAIMED_REWARD_1,
    };

    /// <summary>Binds the reward to the event at that position and reads its claimed mark; nothing for index -1 or no event.</summary>
    public void SetStateFromAchievementFlags(AchievementEx? _ach_ex, int _index)
    {
        if (_index == -1 || _ach_ex is null)
            return;
        m_index = _index;
        m_achievement = _ach_ex;
        m_claimed = _ach_ex.HasEventFlag(ClaimedFlag(_index));
    }

    /// <summary>Writes the claimed mark into the bound event's flags and saves them; an unbound reward does nothing.</summary>
    public void SaveStateToAchievementFlags()
    {
        var ach = m_achievement;
        if (ach is null || m_index == -1)
            return;
        var flag = ClaimedFlag(m_index);
        if (m_claimed)
            ach.SetEventFlag(flag);
        else
            ach.ClearEventFlag(flag);
        ach.SaveFlags();
    }

    /// <summary>Reads the claimed mark of the earlier save format; the second argument makes no difference.</summary>
    public void RewardLoadStateOLD(string _state_name, bool _cloud_pref)
    {
        m_claimed = CloudPrefsWrapper.GetBool(
            "ach_claimed_reward_" + _state_name + "_" + condition.ToString(CultureInfo.InvariantCulture), false);
    }

    /// <summary>Marks this reward's type as bought and writes the store to the device.</summary>
    public void BuyPersistantReward() => BuyPersistantReward(reward_type);

    /// <summary>Marks a permanent reward as bought: the table, the store under the type's name, and the device copy.</summary>
    public static void BuyPersistantReward(RewardType _reward_type)
    {
        if (!IsInTable(_reward_type))
            return;
        s_persistent_rewards[(int)_reward_type] = 1;
        CloudPrefsWrapper.SetInt(_reward_type.ToString(), c_persistent_reward_owned);
        CloudPrefsWrapper.SaveItemsOnDevice();
    }

    /// <summary>Reads the table from the store, then copies the two no-ads rewards into the ads flags.</summary>
    public static void LoadPersistentRewardsState()
    {
        for (int i = 0; i < (int)RewardType.RT_COUNT; i++)
        {
            var name = VekJSON.Name((RewardType)i);
            // Numbers without a member (11) have no key of their own.
            bool owned = Enum.IsDefined((RewardType)i) && CloudPrefsWrapper.GetInt(name, 0) == c_persistent_reward_owned;
            s_persistent_rewards[i] = owned ? 1 : 0;
        }
        s_loaded_from_device = true;
        VekAds.s_no_ads_purchased = HasPersistentReward(RewardType.RT_NO_ADS);
        VekAds.s_no_inter_ads_purchased = HasPersistentReward(RewardType.RT_NO_INTER_ADS);
    }

    /// <summary>Whether that permanent reward is bought; reads the table first when it was not read yet.</summary>
    public static bool HasPersistentReward(RewardType _reward_type)
    {
        if (!s_loaded_from_device)
            LoadPersistentRewardsState();
        return IsInTable(_reward_type) && s_persistent_rewards[(int)_reward_type] == 1;
    }

    private static bool IsInTable(RewardType _reward_type) => _reward_type >= 0 && _reward_type < RewardType.RT_COUNT;

    /// <summary>Forgets the table, as at the start of a run: the next question reads it again.</summary>
    public static void ResetPersistentRewards()
    {
        for (int i = 0; i < s_persistent_rewards.Length; i++)
            s_persistent_rewards[i] = 0;
        s_loaded_from_device = false;
    }
}
