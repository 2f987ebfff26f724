/*
 * Drives one weapon slot of the loadout shop, from display to purchase. UpdateGui looks the weapon
 * up afresh from the active plane model, stores it with its next-level info in fields, and hands
 * both to helpers for picture, locks, price and pips; the last of these decides whether buying is
 * allowed. BuyItem relies on those fields, so a refresh must come before a purchase. It takes the
 * payment, adds the level and calls UpgradeWeapon, which saves, refreshes the shop and plays the
 * effects. The static s_prev_firepower_upgrade carries the old firepower level through that shop
 * refresh, so that slots can tell they have just been unlocked.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A weapon slot of the loadout shop: one weapon of the flown model by slot type and index, its
/// level as a bar and pips, the next level's price, the firepower lock, and the purchase.
/// </summary>
public class GuiShopWeaponSlot : Behaviour
{
    public eWeaponSlotType weapon_slot_type = eWeaponSlotType.WST_ACTIVE;
    /// <summary>
    /// Position in the array that the model returns for weapon_slot_type; an index outside the
    /// array leaves the slot empty.
    /// </summary>
    public int slot_ix;
    public UISprite? weapon_sprite;
    /// <summary>
    /// Takes the place of the picture only in a layout without weapon_sprite.
    /// </summary>
    public GuiEventWeapon? gui_event_weapon;
    public UISlider? stars_slider;
    /// <summary>
    /// Level pips from lowest to highest; null entries are skipped but still count as a position.
    /// </summary>
    public UISprite?[]? progress_sprites;
    /// <summary>
    /// The on and off sprites are templates: pips copy their atlas, sprite name and colour. If
    /// either is unset, ShowPips leaves the pips alone.
    /// </summary>
    public UISprite? progress_sprite_on;
    public UISprite? progress_sprite_off;
    public UILabel? price_1;
    public UILabel? price_2;
    public UITexture? currency_1_ui_texture;
    public UITexture? currency_2_ui_texture;
    public UILabel? item_name_1;
    public UILabel? item_name_2;
    public SceneObject? buy_button_root;
    public UIToggle? ui_toggle;
    public UILabel? upgrade_label;
    public SceneObject? info_icon;
    public SceneObject? unequip_button;
    /// <summary>
    /// The firepower lock is worked out in UpdateLocks only when this is set; without it that
    /// method reports the slot as unlocked.
    /// </summary>
    public SceneObject? locked_root;
    public SceneObject? change_weapon_button_go;
    public SceneObject? side_planes_formation_locked;
    public SceneObject? broken_armor_icon_go;
    public SceneObject? broken_cannon_icon_go;
    public SceneObject? upgrade_effect_root;
    public AudioSource? buy_sound;
    public UITexture? upgrade_firepower_ui_texture;

    /// <summary>
    /// Cleared and looked up again by each UpdateGui, so it is null until the first refresh and
    /// whenever the model has no weapon for this slot.
    /// </summary>
    [NotCloned] public PlayerSpecialWeapon? m_special_weapon;
    [NotCloned] public PlayerWeaponUpgradeInfo? m_upgrade_info;
    /// <summary>
    /// Set by ShowPrice, cleared by ShowEmpty and after a purchase. BuyItem does nothing while it
    /// is false.
    /// </summary>
    [NotCloned] public bool m_buy_enabled;
    /// <summary>
    /// Spares this slot another look at the stored hint key after its first ammo purchase.
    /// </summary>
    [NotCloned] public bool m_sw_tutorial_shown;

    /// <summary>Pip tints by how far a level stays below the suitable one (white: at or above it).</summary>
    public static readonly Color[] s_upgrade_offset_colors =
    [
        new(1f, 1f, 1f, 1f),
        new(1f, 0.7216f, 0f, 1f),
        new(1f, 0.5f, 0f, 1f),
        new(1f, 0.3137f, 0f, 1f),
        new(1f, 0f, 0f, 1f),
    ];

    /// <summary>Badge colours by upgrade offset from the recommended level, green (far below) to dark red (far above); the event badges read them too.</summary>
    public static readonly Color[] s_upgrade_offset_diff_colors =
    [
        new(0.427f, 0.749f, 0f, 1f),
        new(0.796f, 0.894f, 0.345f, 1f),
        new(1f, 0.7216f, 0f, 1f),
        new(1f, 0.5f, 0f, 1f),
        new(1f, 0.3137f, 0f, 1f),
        new(1f, 0f, 0f, 1f),
        new(0.5f, 0.1f, 0.22f, 1f),
    ];

    /// <summary>The firepower level before the purchase being refreshed; -1 outside one.</summary>
    public static int s_prev_firepower_upgrade = -1;

    /// <summary>The key of the once-for-good super-weapon hint.</summary>
    public const string SwTutorialShownKey = "sw_tutorial_shown";

    /// <summary>
    /// The button stays hidden until UpdateGui finds this slot to be the one selected in the shop.
    /// </summary>
    protected override void Start()
    {
        if (unequip_button)
            unequip_button!.SetActive(false);
    }

    public PlayerSpecialWeapon? GetSpecialWeapon() => m_special_weapon;

    /// <summary>The firepower level a slot of this type and index needs to unlock.</summary>
    public int GetSlotThreshold() => weapon_slot_type switch
    {
        eWeaponSlotType.WST_ACTIVE => slot_ix == 0 ? PlayerSpecialWeapon.s_slot_price_sw : PlayerSpecialWeapon.s_slot_price_tg,
        eWeaponSlotType.WST_BOMB => PlayerSpecialWeapon.s_slot_price_bomb,
        eWeaponSlotType.WST_PASIVE => PlayerSpecialWeapon.s_slot_price_rocket,
        eWeaponSlotType.WST_SIDE_PLANES => PlayerSpecialWeapon.s_slot_price_side_plane,
        _ => 0,
    };

    /// <summary>The raw value of a weapon of this slot not bought yet.</summary>
    public int GetSlotStartValue() => weapon_slot_type is eWeaponSlotType.WST_ACTIVE or eWeaponSlotType.WST_BOMB ? 0 : -1;

    /// <summary>
    /// Gives 0 when there is no inventory or no firepower weapon, so a threshold above zero then
    /// counts as not reached.
    /// </summary>
    private static int GetFirepower()
    {
        var inventory = PlayerInventory.s_instance;
        var firepower = inventory ? inventory!.GetWeapon(eSpecialWeaponType.SW_FIREPOWER) : null;
        return firepower ? firepower!.upgrade : 0;
    }

    /// <summary>
    /// True with no event playing, or when the event's weapon type is SW_NONE or SW_WEAPON_1; an
    /// event with any other type fixes the weapon.
    /// </summary>
    private static bool EventLeavesWeaponFree()
    {
        var e = Achievements.s_event_playing;
        return !e || e!.weapon_type is eSpecialWeaponType.SW_NONE or eSpecialWeaponType.SW_WEAPON_1;
    }

    private bool IsMainOtherSlot => weapon_slot_type == eWeaponSlotType.WST_OTHER && slot_ix == 0;

    /// <summary>
    /// Reads the weapon found by the last UpdateGui, and is false without one. With a threshold of
    /// 5 and firepower 3, a weapon still at its start value is locked; once its value has moved off
    /// the start value it stays open at any firepower. Event locks are not counted here.
    /// </summary>
    public bool IsLocked()
    {
        var weapon = m_special_weapon;
        return weapon && GetFirepower() < GetSlotThreshold() && weapon!.GetUpgradeOrAmmo() == GetSlotStartValue();
    }

    /// <summary>Shows the weapon, its level, price, locks and buy state; the slot itself only for a usable plane while the shop is allowed.</summary>
    public virtual void UpdateGui()
    {
        // Both fields are cleared first, so a missing player, model or weapon ends in the empty
        // view and not in a purchase of the weapon shown before.
        m_special_weapon = null;
        m_upgrade_info = null;
        var player = player_controller.s_instance;
        var model = player ? player!.GetActivePlaneModel() : null;
        if (model && model!.GetSlotWeapons(weapon_slot_type) is { } weapons && weapons.Length > slot_ix && slot_ix >= 0)
        {
            m_special_weapon = model.GetSpecialWeaponOrReplacement(weapons[slot_ix]);
            if (m_special_weapon)
                m_upgrade_info = m_special_weapon!.GetNextUpgradeInfo();
        }
        var weapon = m_special_weapon;
        // The displayed level comes from the event-aware getter, while the firepower lock compares
        // GetUpgradeOrAmmo; the two need not agree during an event.
        int level = weapon ? weapon!.GetUpgradeOrAmmoEventHack() : 0;
        bool locked = false;
        if (weapon)
        {
            ShowPicture(weapon!);
            ShowLevelLabel(level);
            locked = UpdateLocks(weapon!);
            UpdateChangeButton(model!, weapon!);
        }
        else
        {
            Show(weapon_sprite, false);
            Show(upgrade_label, false);
            SetActive(info_icon, false);
        }
        if (weapon && m_upgrade_info)
            ShowPrice(weapon!, m_upgrade_info!, level, locked);
        else
            ShowEmpty();
        // A slider at exactly 0 gets a transparent foreground, so no sliver of the bar remains.
        // This must follow ShowPrice or ShowEmpty, which set the value.
        if (stars_slider && stars_slider!.foregroundWidget)
            stars_slider.foregroundWidget!.alpha = stars_slider.value == 0f ? 0f : 1f;
        var shop = GuiShop.GetInstance();
        SetActive(unequip_button, weapon && shop && shop!.GetSelectedSlot() == this);
        // Comes after ShowPrice or ShowEmpty because they decide m_buy_enabled in this same
        // refresh.
        if (buy_button_root && buy_button_root!.GetComponent<UIButton>() is { } buy)
            buy.isEnabled = m_buy_enabled;
        SceneObject.SetActive(model && model!.IsPurchasedOrFree() && globals.s_shop_visible);
    }

    private void ShowPicture(PlayerSpecialWeapon _weapon)
    {
        if (weapon_sprite)
        {
            UISprite? source = null;
            // For the first WST_OTHER slot, an event that leaves the weapon free shows the model's
            // current main weapon instead of the slot weapon's own shop sprite.
            if (IsMainOtherSlot && Achievements.s_event_playing && EventLeavesWeaponFree())
            {
                var player = player_controller.s_instance;
                var main = player && player!.GetActivePlaneModel() is { } m && m ? m.GetMainWeapon() : null;
                source = main ? main!.GetUISprite() : null;
            }
            else
                source = _weapon.GetUISpriteForGuiShopWeaponSlot();
            if (source)
            {
                weapon_sprite!.atlas = source!.atlas;
                weapon_sprite.spriteName = source.spriteName;
            }
            // Without a source sprite the picture is hidden, so it cannot keep showing the
            // previous weapon.
            Show(weapon_sprite, source);
        }
        else if (gui_event_weapon)
        {
            gui_event_weapon!.SceneObject.SetActive(true);
            gui_event_weapon.SetAchievement(Achievements.s_event_playing);
            gui_event_weapon.UpdateGui();
        }
        // The two event flags are applied after the picture because they hide it again; done
        // earlier, the Show call above would bring it back.
        bool one_hit = Achievements.HasPlayingEventFlag(EventFlag.EF_ONE_HIT);
        SetActive(broken_armor_icon_go, one_hit);
        if (one_hit)
            Show(weapon_sprite, false);
        bool no_cannon = Achievements.HasPlayingEventFlag(EventFlag.EF_NO_CANNON_ICON);
        SetActive(broken_cannon_icon_go, no_cannon);
        if (no_cannon)
        {
            Show(weapon_sprite, false);
            if (gui_event_weapon)
                gui_event_weapon!.SceneObject.SetActive(false);
        }
    }

    private void ShowLevelLabel(int _level)
    {
        if (info_icon)
        {
            // A negative level swaps the label for the info icon. Without an info icon the label
            // stays visible and shows a dash.
            info_icon!.SetActive(_level < 0);
            Show(upgrade_label, _level >= 0);
        }
        else
            Show(upgrade_label, true);
        // Levels count from zero but are shown from one: level 0 reads "1", level 4 reads "5", and
        // -1 reads "-".
        if (upgrade_label)
            upgrade_label!.text = _level < 0 ? "-" : (Math.Max(0, _level) + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The firepower lock and the unlock effect of the purchase that lifted it; returns whether the slot is locked.</summary>
    private bool UpdateLocks(PlayerSpecialWeapon _weapon)
    {
        bool locked = false;
        if (locked_root)
        {
            int threshold = GetSlotThreshold();
            bool unbought = _weapon.GetUpgradeOrAmmo() == GetSlotStartValue();
            // Firepower matters only while the weapon is still at its start value, which is 0 for
            // active and bomb slots and -1 for the others.
            locked = GetFirepower() < threshold && unbought;
            var shop = GuiShop.GetInstance();
            // Plays only during the refresh that follows a firepower purchase. With a threshold of
            // 5 and firepower going from 4 to 5, the slot is no longer locked but the old level 4
            // is below 5, so the effect runs. Going from 5 to 6 fails the last comparison and
            // plays nothing.
            if (s_prev_firepower_upgrade != -1 && shop && shop!.unlock_item_effect_root
                && !locked && !_weapon.IsLockedByEvent() && s_prev_firepower_upgrade < threshold && unbought)
                PlayEffect(shop.unlock_item_effect_root!, weapon_sprite ? weapon_sprite!.Transform : Transform);
            // The lock picture also covers event locks, but the returned value does not; ShowPrice
            // asks about the event lock itself.
            locked_root!.SetActive(locked || _weapon.IsLockedByEvent());
        }
        if (side_planes_formation_locked)
        {
            // A firepower lock on a slot with this marker shows the marker in place of the general
            // lock picture. A lock that comes only from the event keeps the general one.
            side_planes_formation_locked!.SetActive(locked);
            if (locked && locked_root && locked_root!.ActiveSelf)
                locked_root.SetActive(false);
        }
        return locked;
    }

    private void UpdateChangeButton(PlayerPlaneModel _model, PlayerSpecialWeapon _weapon)
    {
        if (!change_weapon_button_go)
            return;
        // Side planes can change formation once bought, that is at any level but -1, unless the
        // event locks it. The main slot needs at least two allowed weapons to change between. For
        // other slots the button is left as it is.
        if (weapon_slot_type == eWeaponSlotType.WST_SIDE_PLANES)
            change_weapon_button_go!.SetActive(!_weapon.IsSidePlanesFormationLockedByEvent() && _weapon.GetUpgradeEventHack() != -1);
        else if (IsMainOtherSlot)
            change_weapon_button_go!.SetActive(_model.GetMainWeaponChangeAllowedCnt() >= 2 && EventLeavesWeaponFree());
    }

    private void ShowPrice(PlayerSpecialWeapon _weapon, PlayerWeaponUpgradeInfo _info, int _level, bool _locked)
    {
        int max = _weapon.GetMaxUpgradeOrAmmo();
        // At the top level, under an event lock or under the firepower lock, the price and
        // currency icon are blanked and buying is off.
        bool blocked = _level >= max || _weapon.IsLockedByEvent() || _locked;
        int price = _info.GetPrice();
        var currency = _info.GetCurrencyType();
        // A locked upgrade info disables buying but, unlike a blocked slot, still shows its price.
        // The wallet test here only sets the button; BuyItem pays through TrySpend, which can
        // still refuse.
        m_buy_enabled = !blocked && !_info.locked && PlayerInventory.GetCurrency(currency) >= price;
        string text = blocked ? " " : price.ToString(CultureInfo.InvariantCulture);
        var icon = blocked ? null : PlayerInventory.GetCurrencyTexture(currency);
        SetPrice(text, icon);
        if (stars_slider)
            stars_slider!.value = Mathf.Clamp01((_level + 1f) / (max + 1f));
        ShowPips(_weapon, _level);
        if (upgrade_firepower_ui_texture && _weapon.weapon_type is eSpecialWeaponType.SW_FIREPOWER or eSpecialWeaponType.SW_ARMOR)
        {
            // Turns the shortfall below the suitable level into an index from 0 to 4, the bounds
            // of s_upgrade_offset_colors. Level 5 with suitable 7 gives 2; a level at or above the
            // suitable one gives 0, white.
            int g = Math.Abs(Math.Clamp(_level - _weapon.GetSuitableUpgrade(), -4, 0));
            Tint(upgrade_firepower_ui_texture!, s_upgrade_offset_colors[g]);
            // The picture appears when the upgrade can be bought, the level lags behind the
            // suitable one, or the level is 0, and in each case only below
            // s_firepower_upgrade_effect.
            upgrade_firepower_ui_texture!.SceneObject.SetActive((m_buy_enabled || g > 0 || _level == 0) && _level < PlayerSpecialWeapon.s_firepower_upgrade_effect);
        }
        ClearNames();
    }

    private void ShowPips(PlayerSpecialWeapon _weapon, int _level)
    {
        if (progress_sprites is null || !progress_sprite_on || !progress_sprite_off)
            return;
        bool ammo = _weapon.UsingAmmo();
        int cap = ammo ? _weapon.GetEventMaxAmmo() : 0;
        int set_aside = 0;
        if (ammo && PlayerInventory.s_instance)
            set_aside = PlayerInventory.s_instance!.GetEventClampedAmmo(_weapon.ammo_type);
        bool tinted = _weapon.weapon_type is eSpecialWeaponType.SW_FIREPOWER or eSpecialWeaponType.SW_ARMOR;
        int suitable = tinted && PlayerSpecialWeapon.s_show_suitable_upgrade ? _weapon.GetSuitableUpgrade() : 0;
        // For levels, the pips show the position within the current ten: level 12 gives 2 and
        // fills pips 0 to 2. Level 0 fills the first pip, and -1 fills none.
        int ones = _level % 10;
        for (int i = 0; i < progress_sprites.Length; i++)
        {
            var pip = progress_sprites[i];
            if (!pip)
                continue;
            bool filled;
            // The pip's own alpha is kept for weapons without ammo, since the colour written at
            // the end replaces all four channels.
            float alpha = pip!.alpha;
            if (ammo)
            {
                // Pips below the event's ammo cap show the ammo held; those above it are faint and
                // show the set-aside amount. With cap 3, level 2 and 2 set aside, pips 0 and 1 are
                // filled, 2 is empty, 3 and 4 are filled but faint, and later ones are empty and
                // faint.
                filled = i < cap ? i < _level : i < set_aside + cap;
                alpha = i < cap ? 1f : 0.25f;
            }
            else
                filled = ones >= i;
            var template = filled ? progress_sprite_on! : progress_sprite_off!;
            pip.atlas = template.atlas;
            pip.spriteName = template.spriteName;
            Color rgb;
            if (tinted && !ammo)
            {
                if (ones < i)
                    rgb = progress_sprite_off!.color;
                else
                {
                    // Each filled pip is tinted by the level it stands for, its index plus the
                    // full tens of the level. At level 12 with suitable 13, pip 2 stands for 12
                    // and takes colour 1, while pip 0 stands for 10 and takes colour 3. The clamp
                    // keeps the index within the five colours.
                    int d = PlayerSpecialWeapon.s_show_suitable_upgrade ? Math.Clamp(i + _level / 10 * 10 - suitable, -4, 0) : 0;
                    rgb = s_upgrade_offset_colors[-d];
                }
            }
            else
                rgb = template.color;
            pip.color = new Color(rgb.r, rgb.g, rgb.b, alpha);
        }
    }

    /// <summary>
    /// Clears what an earlier weapon left in the widgets, and closes the purchase by turning
    /// m_buy_enabled off.
    /// </summary>
    private void ShowEmpty()
    {
        m_buy_enabled = false;
        if (stars_slider)
            stars_slider!.value = 0f;
        SetPrice(" ", null);
        ClearNames();
        if (upgrade_firepower_ui_texture)
            upgrade_firepower_ui_texture!.SceneObject.SetActive(false);
        if (progress_sprites is null || !progress_sprite_off)
            return;
        foreach (var pip in progress_sprites)
        {
            if (!pip)
                continue;
            pip!.atlas = progress_sprite_off!.atlas;
            pip.spriteName = progress_sprite_off.spriteName;
        }
    }

    private void SetPrice(string _text, Texture? _icon)
    {
        if (price_1)
            price_1!.text = _text;
        if (price_2)
            price_2!.text = _text;
        if (currency_1_ui_texture)
            currency_1_ui_texture!.mainTexture = _icon;
        if (currency_2_ui_texture)
            currency_2_ui_texture!.mainTexture = _icon;
    }

    private void ClearNames()
    {
        if (item_name_1)
            item_name_1!.text = " ";
        if (item_name_2)
            item_name_2!.text = " ";
    }

    public virtual void OnWeaponSlotEnter()
    {
        VekLogger.LogInfo("OnWeaponSlotEnter " + weapon_slot_type + "   ix: " + slot_ix);
        // Refreshed before the shop is told, so that GetSpecialWeapon already answers for the
        // current model.
        UpdateGui();
        if (GuiShop.GetInstance() is { } shop && shop)
            shop.OnWeaponSlotSelected(this);
    }

    /// <summary>
    /// Buys the next level or unit: paid only when the wallet still holds the price (it may have
    /// dropped since the last refresh); a refused payment adds nothing and refreshes the slot.
    /// </summary>
    public virtual void BuyItem()
    {
        // Kept in locals because a refresh during the purchase resets the fields, and the weapon
        // is still needed afterwards for the hint.
        var weapon = m_special_weapon;
        var info = m_upgrade_info;
        if (!info || !weapon || !m_buy_enabled)
            return;
        // Must be read before the level is added, as UpdateLocks compares the old level with each
        // slot's threshold.
        if (weapon!.weapon_type == eSpecialWeaponType.SW_FIREPOWER)
            s_prev_firepower_upgrade = weapon.upgrade;
        int price = info!.GetPrice();
        var currency = info.GetCurrencyType();
        if (!PlayerInventory.TrySpend(currency, price))
        {
            // Without this reset, the refresh below and later ones would act as if a firepower
            // purchase were under way.
            s_prev_firepower_upgrade = -1;
            UpdateGui();
            return;
        }
        VekAnalytics.OnBuyItem(VekJSON.Name(weapon.weapon_type), 1, "Upgrade", price, VekJSON.Name(currency));
        // The level has to be added before UpgradeWeapon, which applies it to the weapon and saves
        // it.
        weapon.AddAmmoOrUpgrade(1);
        UpgradeWeapon();
        var shop = GuiShop.GetInstance();
        // The super-weapon hint concerns only weapons that use ammo, and needs its panel in the
        // shop.
        if (!weapon.UsingAmmo() || !shop || !shop!.super_weapon_tutorial_go || m_sw_tutorial_shown)
            return;
        m_sw_tutorial_shown = true;
        if (CloudPrefsWrapper.GetInt(SwTutorialShownKey, 0) == 1)
            return;
        CloudPrefsWrapper.SetInt(SwTutorialShownKey, 1);
        if (Screen.Width > Screen.Height || globals.IsLandscapePrefered())
            shop.super_weapon_tutorial_go!.SetActive(true);
    }

    /// <summary>
    /// The new level reaches the weapon and is stored with the wallet at once, so that a mission
    /// that ends badly cannot keep the payment and lose the level.
    /// </summary>
    public virtual void UpgradeWeapon()
    {
        var weapon = m_special_weapon;
        if (weapon)
        {
            weapon!.UpdateWeaponByUpgrade();
            if (player_controller.s_instance is { } player && player)
            {
                player.SaveInventoryState();
                weapon.SaveState();
            }
        }
        // Blocks another purchase until a refresh has worked out price and wallet again.
        m_buy_enabled = false;
        if (GuiShop.GetInstance() is { } shop && shop)
        {
            shop.UpdateGui();
            // Reset only after the shop refresh, which needs the old level to detect unlocked
            // slots; left set, later refreshes could replay the unlock effect.
            s_prev_firepower_upgrade = -1;
            if (buy_sound)
                buy_sound!.Play();
            if (shop.buy_item_effect_root)
            {
                // The effect goes to the event weapon view if the slot has one, else to the
                // picture, else to the slot itself.
                var at = gui_event_weapon ? gui_event_weapon!.Transform : weapon_sprite ? weapon_sprite!.Transform : Transform;
                PlayEffect(shop.buy_item_effect_root!, at);
            }
        }
        else
        {
            s_prev_firepower_upgrade = -1;
            if (buy_sound)
                buy_sound!.Play();
        }
        if (upgrade_effect_root)
        {
            upgrade_effect_root!.SetActive(true);
            if (upgrade_effect_root.GetComponent<ParticleSystem>() is { } ps)
                ps.Emit(1);
        }
        if (weapon_slot_type == eWeaponSlotType.WST_SIDE_PLANES || IsMainOtherSlot)
            GuiHud.PlaneSelectionActivateMainWeapon();
        if (IsMainOtherSlot && player_controller.s_instance is { } p && p && p.GetActivePlaneModel() is { } model && model)
            model.PlayUpgradeEffect();
    }

    private static void PlayEffect(SceneObject _effect, Transform _at)
    {
        // The shop's effect object is moved, not copied: it becomes a child of the target, is
        // centred on it, and leaves the place of its previous use.
        _effect.Transform.SetParent(_at, false);
        _effect.Transform.LocalPosition = Vector3.zero;
        _effect.SetActive(true);
        if (_effect.GetComponent<ParticleSystem>() is { } ps)
            ps.Emit(1);
    }

    /// <summary>The next main weapon, unless the playing event fixes it; back at the first one, the change button fades in.</summary>
    public virtual void OnNextMainWeapon()
    {
        var player = player_controller.s_instance;
        var model = player ? player!.GetActivePlaneModel() : null;
        if (EventLeavesWeaponFree() && model)
        {
            model!.SetNextMainWeapon();
            // The fade needs more than four allowed weapons, whereas the button itself already
            // shows from two.
            if (change_weapon_button_go && model.weapon_1 == model.weapon_1_orig && model.GetMainWeaponChangeAllowedCnt() > 4)
                StartRoutine(ChangeButtonFadeInCR());
        }
        GuiHud.PlaneSelectionActivateMainWeapon();
        UpdateGui();
        if (GuiShop.GetInstance() is { } shop && shop)
            shop.UpdateGui();
    }

    /// <summary>
    /// Invisible for 0.75 s, then in over 0.25 s; on real time, as the shop before a mission runs
    /// with the world stopped.
    /// </summary>
    public virtual IEnumerator ChangeButtonFadeInCR()
    {
        var widget = change_weapon_button_go ? change_weapon_button_go!.GetComponent<UIWidget>() : null;
        // Counts down from 1 to 0 seconds. Alpha stays clamped at 0 until t falls below 0.25, then
        // rises: t = 0.1 gives 0.6.
        float t = 1f;
        while (true)
        {
            // Tested on each pass, as the button may be destroyed while the routine waits between
            // frames.
            if (widget)
                widget!.alpha = Mathf.Clamp01(1f - 4f * t);
            t -= Time.UnscaledDeltaTime;
            if (t <= 0f)
                break;
            yield return null;
        }
        UpdateGui();
    }

    public virtual void OnNextFormation()
    {
        if (player_controller.s_instance is { } player && player && player.GetActivePlaneModel() is { } model && model)
            model.SetNextSidePlanesFormation();
        UpdateGui();
    }

    /// <summary>
    /// Changes only the button's visibility; whether BuyItem goes through still depends on
    /// m_buy_enabled.
    /// </summary>
    public virtual void BuyButtonActivate(bool _activate) => SetActive(buy_button_root, _activate);

    public virtual void OnUpgradeWeaponDebug()
    {
    }

    public virtual void OnDowngradeWeaponDebug()
    {
    }

    /// <summary>
    /// Switches the widget's whole scene object, children included. Unset widgets are ignored,
    /// which lets slot layouts leave parts out.
    /// </summary>
    private static void Show(UIWidget? _widget, bool _show)
    {
        if (_widget)
            _widget!.SceneObject.SetActive(_show);
    }

    private static void SetActive(SceneObject? _so, bool _active)
    {
        if (_so)
            _so!.SetActive(_active);
    }

    private static void Tint(UIWidget _widget, Color _rgb)
    {
        // Only the colour channels are replaced; the widget keeps its own alpha.
        var c = _widget.color;
        _widget.color = new Color(_rgb.r, _rgb.g, _rgb.b, c.a);
    }
}
