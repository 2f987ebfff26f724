using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The loadout shop: the flown plane's weapon slots grouped by slot type, the selected slot of each
/// group, the tabs, and the close that turns the shop into a running mission. It lives under the
/// persistent HUD and survives scene loads; the player's set-up registers it for each level.
/// </summary>
public class GuiShop : Behaviour
{
    public UIPlayTween? play_tween_fade_in;
    public UIToggle? equip_button;
    public UIToggle? shop_tab_ui_toggle;
    public UIToggle? main_weapon_ui_toggle;
    public UIToggle? coins_ui_toggle;
    public GuiShopPlaneIconData[]? plane_icons;
    public SceneObject? buy_item_effect_root;
    public SceneObject? unlock_item_effect_root;
    public SceneObject? super_weapon_tutorial_go;

    [NotCloned] public bool m_initialised;
    [NotCloned] public GuiWeaponSlotData[] m_slots_data = NewSlotsData();
    [NotCloned] public GuiShopWeaponSlot? m_last_selected_slot;
    [NotCloned] public GuiShopWeaponUpgradeInfo[] m_gui_weapon_upgrade_infos = [];

    public static GuiShop? s_instance;

    private static GuiWeaponSlotData[] NewSlotsData()
    {
        var data = new GuiWeaponSlotData[(int)eWeaponSlotType.WST_COUNT];
        for (int i = 0; i < data.Length; i++)
            data[i] = new GuiWeaponSlotData();
        return data;
    }

    public static GuiShop? GetInstance() => s_instance;

    /// <summary>Forgets the shop; the next level's player set-up registers it again.</summary>
    public static void ClearStaticData() => s_instance = null;

    protected override void Awake() => AwakeInit();

    /// <summary>A shop switched on over the main menu has no HUD to show it: it shows itself.</summary>
    protected override void Start()
    {
        if (Missions.IsMainMenuLoaded())
            OnShowShop();
    }

    /// <summary>The one-time set-up: registers the shop and groups its slots (hidden ones too) by type, in tree order.</summary>
    public virtual void AwakeInit()
    {
        if (m_initialised)
            return;
        m_initialised = true;
        s_instance = this;
        m_gui_weapon_upgrade_infos = [.. GetComponentsInChildren<GuiShopWeaponUpgradeInfo>(true)];
        var slots = GetComponentsInChildren<GuiShopWeaponSlot>(true);
        for (int t = 0; t < m_slots_data.Length; t++)
        {
            var group = m_slots_data[t] = new GuiWeaponSlotData();
            int n = 0;
            foreach (var slot in slots)
                if ((int)slot.weapon_slot_type == t)
                    n++;
            if (n == 0)
                continue;
            var list = new GuiShopWeaponSlot[n];
            int at = 0;
            foreach (var slot in slots)
            {
                if ((int)slot.weapon_slot_type != t)
                    continue;
                list[at++] = slot;
                if (!group.m_selected_slot && slot.ui_toggle)
                    group.m_selected_slot = slot;
            }
            group.m_gui_weapon_slots = list;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var group in m_slots_data)
            group.Release();
        m_last_selected_slot = null;
        if (s_instance == this)
            s_instance = null;
    }

    /// <summary>Refreshes and shows the shop: twice, since the second pass sees what the first one changed.</summary>
    public virtual void OnShowShop()
    {
        UpdateGui();
        UpdateGui();
        if (play_tween_fade_in)
            play_tween_fade_in!.Play(true);
        if (buy_item_effect_root)
            buy_item_effect_root!.SetActive(false);
        GUIMy.ShowCursor();
    }

    /// <summary>The plane preview moves on while the shop is shown (its shots fly while the world is paused).</summary>
    protected override void Update() => gui_airplane.DrawAirplane();

    /// <summary>The plane price panels, then the nine groups in slot-type order.</summary>
    public virtual void UpdateGui()
    {
        foreach (var info in m_gui_weapon_upgrade_infos)
            if (info)
                info.UpdateGui();
        foreach (var group in m_slots_data)
            group.UpdateGui();
    }

    public virtual GuiShopWeaponSlot? FindWeaponSlot(PlayerSpecialWeapon? _weapon)
    {
        if (!_weapon)
            return null;
        int t = (int)_weapon!.slot_type;
        return (uint)t < (uint)m_slots_data.Length ? m_slots_data[t].FindWeaponSlot(_weapon) : null;
    }

    /// <summary>A slot took the focus; a display-only copy (no toggle) stands for its toggled twin of the same type and index.</summary>
    public virtual void OnWeaponSlotSelected(GuiShopWeaponSlot? _slot)
    {
        if (!_slot)
            return;
        SetToggle(shop_tab_ui_toggle);
        var slot = _slot;
        if (!slot!.ui_toggle)
        {
            int t = (int)slot.weapon_slot_type;
            slot = (uint)t < (uint)m_slots_data.Length ? m_slots_data[t].FindSlotByIndex(slot.slot_ix) : null;
            if (slot)
                SetToggle(slot!.ui_toggle);
        }
        if (!slot)
            return;
        m_slots_data[(int)slot!.weapon_slot_type].m_selected_slot = slot;
        m_last_selected_slot = slot;
        UpdateEquipButton(slot);
    }

    public virtual void UpdateEquipButton(GuiShopWeaponSlot? _slot)
    {
        if (equip_button)
            equip_button!.SceneObject.SetActive(false);
        UpdateGui();
    }

    public GuiShopWeaponSlot? GetSelectedSlot() => m_last_selected_slot;

    public virtual void OnBuyItem()
    {
        if (m_last_selected_slot)
            m_last_selected_slot!.BuyItem();
    }

    public virtual void OnShopTabClicked()
    {
        SetToggle(main_weapon_ui_toggle);
        SelectTab(eWeaponSlotType.WST_MAIN);
    }

    public virtual void OnWeaponTabMainClicked() => SelectTab(eWeaponSlotType.WST_MAIN);

    public virtual void OnWeaponTabActiveClicked() => SelectTab(eWeaponSlotType.WST_ACTIVE);

    public virtual void OnWeaponTabPasiveClicked() => SelectTab(eWeaponSlotType.WST_PASIVE);

    public virtual void OnWeaponTabSidePlanesClicked() => SelectTab(eWeaponSlotType.WST_SIDE_PLANES);

    public virtual void OnCoinsTabClicked() => SetToggle(coins_ui_toggle);

    public virtual void OnCoinsAddClicked() => SetToggle(shop_tab_ui_toggle);

    /// <summary>The group's selected slot takes the selection; a group without slots only refreshes.</summary>
    public virtual void SelectTab(eWeaponSlotType _slot_type)
    {
        var selected = m_slots_data[(int)_slot_type].m_selected_slot;
        if (selected)
        {
            SetToggle(selected!.ui_toggle);
            m_last_selected_slot = selected;
        }
        UpdateEquipButton(selected);
    }

    public virtual UISprite? FindPlaneIconSprite(PlayerPlaneType _plane_type)
    {
        if (plane_icons is null)
            return null;
        foreach (var icon in plane_icons)
            if (icon is not null && icon.plane_type == _plane_type)
                return icon.sprite;
        return null;
    }

    public virtual void OnShowHideDebugInfo()
    {
    }

    public virtual void UpdateRestBuyButtons()
    {
    }

    public virtual void OnBuyPlane()
    {
    }

    private static void SetToggle(UIToggle? _toggle)
    {
        if (_toggle)
            _toggle!.value = true;
    }

    /// <summary>Closes the shop and starts the mission.</summary>
    public virtual void OnHideShop()
    {
        PlatformUtils.GuiAdsOffsetReset();
        if (Achievements.s_event_playing is { } played && played)
            played.SetEventAsPlayed(true);
        CloudPrefsWrapper.SaveItemsOnDevice();
        GuiHud.HidePlaneSelection();
        GUIMy.HideCursor();
        VekAds.HideBannerAds();
        var player = player_controller.s_instance;
        if (player)
        {
            player!.DeactivateAllTemporalShields();
            player.ActivatePlaneModel(true);
            player.ActivateOrCycleWeapons();
            var second = player_controller.s_instance_player_2;
            if (GlobalEx.s_coop && second)
                StartSecondPlane(player, second!);
        }
        DamageManager.Init();
        BonusParticler.s_auto_pick_up_airplane = Reward.HasPersistentReward(RewardType.RT_DOUBLE_COINS);
        player_controller.WorldPause(false);
        player_controller.PlayMusicAndSounds(true);
        GuiHud.UpdateGui();
        GuiHud.GameStartedFromShop();
        gui_airplane.Deactivate();
        GUIMy.HideCursor();
        SceneObject.SetActive(false);
        Assets.UnloadUnused();
    }

    /// <summary>The second player flies the first one's plane type with the first model's weapon levels, whatever it chose.</summary>
    protected virtual void StartSecondPlane(player_controller _first, player_controller _second)
    {
        _second.SceneObject.SetActive(true);
        var from = _first.GetActivePlaneModel();
        if (!from)
            return;
        // The model index is shared by both players: the first player's stays as it is.
        int first_ix = player_controller.s_plane_model_ix;
        _second.UpdatePlaneModelByType(from!.plane_type);
        player_controller.s_plane_model_ix = first_ix;
        var to = _second.GetPlayerPlaneModel(from.plane_type);
        if (!to)
            return;
        var source = from.GetAllWeapons();
        var target = to!.GetAllWeapons();
        if (source is not null && target is not null)
            for (int i = 0; i < source.Length && i < target.Length; i++)
                if (source[i] && target[i])
                    target[i].upgrade = source[i].upgrade;
        to.InitWeapons();
        _second.ActivateOrCycleWeapons();
    }
}
