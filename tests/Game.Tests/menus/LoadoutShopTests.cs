/*
 * Checks the loadout shop by building a small but complete one in code and driving it the way the
 * menus do. ShopLevel.Boot flies a plane, gives it priced weapons and wires a slot to each of
 * them. The tests then change weapon levels, coins or static game state, call a shop method or run
 * frames on the Host, and read the result back from the slots, weapons and wallet. A change made
 * directly to a level or the wallet reaches the widgets only through a refresh, so tests call
 * UpdateGui before they read labels, locks or buttons.
 */
using static Game.Tests.WeaponKit;

namespace Game.Tests;

/// <summary>
/// The loadout shop over the flown plane: firepower F (other slot 1), active S1 and S2, bomb X,
/// passive R, each with levels up to 8 at 10 coins, a wallet holding the firepower weapon, and a slot
/// per weapon (a display-only copy of S1 without toggle, and a hidden S2 slot).
/// </summary>
public sealed class ShopLevel
{
    /// <summary>
    /// These fields stay null until Boot has run, which is why they are declared with null! and why
    /// tests chain Boot directly onto the constructor.
    /// </summary>
    public PlayerFixture Level = null!;
    public player_controller Player = null!;
    public PlayerPlaneModel Model = null!;
    public GuiShop Shop = null!;
    public PlayerSpecialWeapon F = null!, S1 = null!, S2 = null!, X = null!, R = null!, Main = null!;
    public GuiShopWeaponSlot FSlot = null!, S1Slot = null!, S1Copy = null!, S2Slot = null!, XSlot = null!, RSlot = null!;
    public SceneObject UnlockEffect = null!, BuyEffect = null!;

    /// <summary>The plane price panel, when booted with one.</summary>
    public GuiShopWeaponUpgradeInfo? PricePanel;

    /// <summary>
    /// Builds everything in dependency order and returns itself for chaining. The plane must exist
    /// before its weapons, the weapons before the lists that hold them, and the slots before the
    /// shop that groups them. The shop root is created inactive and switched on last, so components
    /// beneath it do not wake up with half their references set.
    /// </summary>
    public ShopLevel Boot(EngineHost host, bool coop = false, bool price_panel = false)
    {
        Level = new PlayerFixture { Coop = coop }.Boot(host);
        Player = Level.Player!;
        Model = Level.Model!;
        var t = Model.Transform;
        Main = Weapon("Main", eSpecialWeaponType.SW_MAIN_CANNON, eWeaponSlotType.WST_MAIN, parent: t);
        // SuitableProbe replaces the plain weapon so that a test can choose the suitable level.
        // Priced returns the base type, so the field has to be cast back before that level can be
        // set.
        F = Priced(Weapon<SuitableProbe>("F", eSpecialWeaponType.SW_FIREPOWER, eWeaponSlotType.WST_OTHER, 0, t));
        S1 = Priced(Weapon("S1", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE, 0, t));
        S2 = Priced(Weapon("S2", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE, 0, t));
        X = Priced(Weapon("X", eSpecialWeaponType.SW_BOMB, eWeaponSlotType.WST_BOMB, 0, t));
        // The passive weapon starts at raw level -1 where the others start at 0, because 0 already
        // counts as bought for a passive weapon, as the lock table further down shows.
        R = Priced(Weapon("R", eSpecialWeaponType.SW_ROCKETS, eWeaponSlotType.WST_PASIVE, -1, t));
        Model.weapons_main = [Main];
        // The main cannon takes index 0 of this list, which puts F at index 1. The firepower slot
        // is therefore made with index 1 and would point at the cannon if this order changed.
        Model.weapons_other = [Main, F];
        Model.weapons_active = [S1, S2];
        Model.weapons_bombs = [X];
        Model.weapons_pasive = [R];
        Inventory(Player.Transform.Root.SceneObject);
        var root = new SceneObject("loadout_shop", false);
        UnlockEffect = Effect(root, "unlock_effect");
        BuyEffect = Effect(root, "buy_effect");
        FSlot = Slot(root, eWeaponSlotType.WST_OTHER, 1);
        S1Slot = Slot(root, eWeaponSlotType.WST_ACTIVE, 0);
        // Shares type and index with S1Slot, so both show the same weapon. Being made after it,
        // the copy is also refreshed after it, which decides where the unlock effect ends up.
        S1Copy = Slot(root, eWeaponSlotType.WST_ACTIVE, 0, toggle: false);
        S2Slot = Slot(root, eWeaponSlotType.WST_ACTIVE, 1);
        // Only the slot's own object is switched off. It remains a child of the root, so the shop
        // still finds and groups it.
        S2Slot.SceneObject.SetActive(false);
        XSlot = Slot(root, eWeaponSlotType.WST_BOMB, 0);
        RSlot = Slot(root, eWeaponSlotType.WST_PASIVE, 0);
        if (price_panel)
            PricePanel = PricePanelUnder(root);
        Shop = root.AddComponent<GuiShop>(s =>
        {
            s.unlock_item_effect_root = UnlockEffect;
            s.buy_item_effect_root = BuyEffect;
            s.shop_tab_ui_toggle = Child<UIToggle>(root, "shop_tab");
        });
        // Wakes the shop once all slots and references are in place. Its start waits for the first
        // frame that is run, so a test can still set static state between Boot and that frame.
        root.SetActive(true);
        return this;
    }

    /// <summary>
    /// Caps the weapon at level 8 and prices all ten of its records at 10 coins, so one purchase
    /// costs the same at any level. It returns the weapon so that creating, pricing and storing it
    /// fit in one expression.
    /// </summary>
    private static PlayerSpecialWeapon Priced(PlayerSpecialWeapon w)
    {
        w.max_upgrade = 8;
        foreach (var r in Records(w, 10))
            r.price = 10;
        return w;
    }

    /// <summary>
    /// Makes an inactive particle object that does not play by itself. Particles counted later can
    /// then come only from the shop having played the effect.
    /// </summary>
    private static SceneObject Effect(SceneObject parent, string name)
    {
        var so = new SceneObject(name, false);
        so.Transform.SetParent(parent.Transform, false);
        so.AddComponent<ParticleSystem>(p => p.PlayOnAwake = false);
        return so;
    }

    /// <summary>
    /// Gives the component an object of its own under the parent, so that code which hides one
    /// widget by its object leaves the neighbouring widgets alone.
    /// </summary>
    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        return so.AddComponent<T>();
    }

    /// <summary>
    /// Builds the plane price panel. The button gets its label before the panel component is added,
    /// because the panel looks that label up when it starts. The button is left visible here so
    /// that a test can see the start hide it.
    /// </summary>
    private static GuiShopWeaponUpgradeInfo PricePanelUnder(SceneObject parent)
    {
        var so = new SceneObject("plane_price");
        so.Transform.SetParent(parent.Transform, false);
        var button = new SceneObject("upgrade_button");
        button.Transform.SetParent(so.Transform, false);
        Child<UILabel>(button, "buy_label");
        return so.AddComponent<GuiShopWeaponUpgradeInfo>(p =>
        {
            p.price_label = Child<UILabel>(so, "price");
            p.price_text_label = Child<UILabel>(so, "price_caption");
            p.currency_ui_texture = Child<UITexture>(so, "currency");
            p.upgrade_slider = Child<UISlider>(so, "bar");
            p.weapon_name_label = Child<UILabel>(so, "name");
            p.upgrade_label = Child<UILabel>(so, "level");
            p.upgrade_button_root = button;
        });
    }

    /// <summary>
    /// Builds one slot with every widget the tests read. The type and index together name the
    /// weapon shown, for example WST_OTHER with 1 for F. With toggle false the slot has no
    /// ui_toggle, which makes it display-only: it shows its weapon but cannot become the selected
    /// slot.
    /// </summary>
    private static GuiShopWeaponSlot Slot(SceneObject parent, eWeaponSlotType type, int ix, bool toggle = true)
    {
        var so = new SceneObject(type + "_" + ix + (toggle ? "" : "_copy"));
        so.Transform.SetParent(parent.Transform, false);
        var picture = Child<UISprite>(so, "picture");
        var locked = new SceneObject("locked");
        locked.Transform.SetParent(so.Transform, false);
        var buy = new SceneObject("buy");
        buy.Transform.SetParent(so.Transform, false);
        buy.AddComponent<UIButton>();
        var pips = new UISprite?[5];
        for (int i = 0; i < pips.Length; i++)
            pips[i] = Child<UISprite>(so, "pip_" + i);
        // The two pip templates carry different sprite names, so a test can tell a filled pip from
        // an empty one by name alone, whatever tint the shop puts on it.
        var on = Child<UISprite>(so, "pip_on");
        on.spriteName = "on";
        on.color = new Color(0.2f, 0.3f, 0.4f, 1f);
        var off = Child<UISprite>(so, "pip_off");
        off.spriteName = "off";
        off.color = new Color(0.1f, 0.1f, 0.1f, 1f);
        var change = new SceneObject("change");
        change.Transform.SetParent(so.Transform, false);
        // The fade of the change button works on this widget's alpha, so the object needs one
        // although it draws nothing in the tests.
        change.AddComponent<UIWidget>();
        return so.AddComponent<GuiShopWeaponSlot>(s =>
        {
            s.weapon_slot_type = type;
            s.slot_ix = ix;
            s.weapon_sprite = picture;
            s.locked_root = locked;
            s.buy_button_root = buy;
            s.price_1 = Child<UILabel>(so, "price");
            s.upgrade_label = Child<UILabel>(so, "level");
            s.stars_slider = Child<UISlider>(so, "bar");
            s.progress_sprites = pips;
            s.progress_sprite_on = on;
            s.progress_sprite_off = off;
            s.change_weapon_button_go = change;
            s.upgrade_firepower_ui_texture = Child<UITexture>(so, "hint");
            if (toggle)
                s.ui_toggle = Child<UIToggle>(so, "toggle");
        });
    }

    /// <summary>
    /// Reads the lock object's own flag and not its visibility in the tree, so the answer also
    /// holds for a slot that is itself hidden, such as S2Slot after Boot.
    /// </summary>
    public bool Locked(GuiShopWeaponSlot slot) => slot.locked_root!.ActiveSelf;

    public bool BuyEnabled(GuiShopWeaponSlot slot) => slot.buy_button_root!.GetComponent<UIButton>()!.isEnabled;
}

/// <summary>A firepower weapon with the mission's suitable level given.</summary>
public sealed class SuitableProbe : PlayerSpecialWeapon
{
    /// <summary>
    /// The level that GetSuitableUpgrade reports for this weapon. It stays 0 unless a test sets it,
    /// and the firepower slot picks its pip tint by it.
    /// </summary>
    public int suitable;

    public override int GetSuitableUpgrade() => suitable;
}

/// <summary>
/// Each test boots its own ShopLevel on the Host and so starts from an empty wallet and unbought
/// weapons. Numbers such as the 5 coins left from 15 depend on that.
/// </summary>
public class LoadoutShopTests : GameTest
{
    /// <summary>
    /// Groups are indexed by the numeric value of the slot type, with one entry for each of nine
    /// types. A type without slots keeps an entry whose slot array is null, so code that walks the
    /// groups must expect null there.
    /// </summary>
    [Fact]
    public void The_shop_groups_its_slots_by_type_in_tree_order_and_selects_the_first_toggled_one()
    {
        var s = new ShopLevel().Boot(Host);
        var groups = s.Shop.m_slots_data;
        Assert.Equal(9, groups.Length);
        // The hidden S2 slot and the display-only copy are grouped too; the copy is never selected.
        Assert.Equal([s.S1Slot, s.S1Copy, s.S2Slot], groups[(int)eWeaponSlotType.WST_ACTIVE].m_gui_weapon_slots!);
        Assert.Same(s.S1Slot, groups[(int)eWeaponSlotType.WST_ACTIVE].m_selected_slot);
        Assert.Null(groups[(int)eWeaponSlotType.WST_SIDE_PLANES].m_gui_weapon_slots);
        Assert.Same(s.Shop, GuiShop.GetInstance());

        // A type without slots only refreshes; focusing the copy selects its toggled twin.
        s.Shop.OnWeaponTabSidePlanesClicked();
        Assert.Null(s.Shop.GetSelectedSlot());
        s.S1Copy.OnWeaponSlotEnter();
        Assert.Same(s.S1Slot, s.Shop.GetSelectedSlot());
        Assert.True(s.S1Slot.ui_toggle!.value);
        Assert.Same(s.S1Slot, s.Shop.FindWeaponSlot(s.S1));
        Assert.True(s.S1Slot.unequip_button is null || s.S1Slot.unequip_button.ActiveSelf);
    }

    // Shown from the main menu the shop refreshes itself when it starts; in a level the HUD shows it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shop_that_starts_while_the_main_menu_is_loaded_shows_itself(bool menu_loaded)
    {
        var s = new ShopLevel().Boot(Host);
        Missions.s_main_menu_loaded = menu_loaded;
        s.BuyEffect.SetActive(true);
        // The question mark is a marker that no refresh would write. If it survives the frame, the
        // shop did not refresh; if it has become 10, the price was written.
        s.FSlot.price_1!.text = "?";

        Host.RunFrames(1);

        Assert.Equal(menu_loaded ? "10" : "?", s.FSlot.price_1.text);
        Assert.Equal(!menu_loaded, s.BuyEffect.ActiveSelf);
    }

    /// <summary>
    /// The rows bracket the thresholds: S1 opens at firepower 1, X at 2, and S2 and R somewhere
    /// above 2 and no later than 4. In the last row firepower is 0, yet all four are open because
    /// their weapons are bought. That takes a raw level of 1 or more for S1, S2 and X, but only 0
    /// for R.
    /// </summary>
    [Theory]
    // firepower, S1 raw, S2 raw, X raw, R raw -> locks of S1, S2, X, R
    [InlineData(0, 0, 0, 0, -1, true, true, true, true)]
    [InlineData(1, 0, 0, 0, -1, false, true, true, true)]
    [InlineData(2, 0, 0, 0, -1, false, true, false, true)]
    [InlineData(4, 0, 0, 0, -1, false, false, false, false)]
    // A weapon bought already stays usable below its threshold.
    [InlineData(0, 1, 2, 1, 0, false, false, false, false)]
    public void A_slot_stays_locked_until_the_firepower_reaches_its_threshold_unless_its_weapon_is_bought(
        int firepower, int s1, int s2, int x, int r, bool s1_locked, bool s2_locked, bool x_locked, bool r_locked)
    {
        var s = new ShopLevel().Boot(Host);
        (s.F.upgrade, s.S1.upgrade, s.S2.upgrade, s.X.upgrade, s.R.upgrade) = (firepower, s1, s2, x, r);
        // Boot leaves this slot hidden. It is shown before the refresh because its lock is one of
        // the four compared.
        s.S2Slot.SceneObject.SetActive(true);
        s.Shop.UpdateGui();
        Assert.Equal($"{s1_locked} {s2_locked} {x_locked} {r_locked}", $"{s.Locked(s.S1Slot)} {s.Locked(s.S2Slot)} {s.Locked(s.XSlot)} {s.Locked(s.RSlot)}");
        // With no coins the buy button would be off in any case. 100 coins cover the price of 10,
        // so after this the lock alone decides whether the button works.
        PlayerInventory.AddCoins(100);
        s.Shop.UpdateGui();
        Assert.Equal(!s1_locked, s.BuyEnabled(s.S1Slot));
    }

    /// <summary>
    /// One purchase is followed through all its effects. From 15 coins the price of 10 leaves 5,
    /// firepower goes from 0 to 1, and S1 opens at that threshold while S2 stays locked.
    /// </summary>
    [Fact]
    public void Buying_firepower_one_unlocks_the_first_active_slot_with_its_effect_once_and_stores_the_level_with_the_payment()
    {
        var s = new ShopLevel().Boot(Host);
        PlayerInventory.AddCoins(15);
        s.Shop.UpdateGui();
        Assert.True(s.Locked(s.S1Slot));
        Assert.Equal("10", s.FSlot.price_1!.text);

        s.Shop.OnWeaponSlotSelected(s.FSlot);
        s.Shop.OnBuyItem();

        Assert.Equal((1, 5), (s.F.upgrade, PlayerInventory.GetCoins()));
        Assert.False(s.Locked(s.S1Slot));
        Assert.True(s.Locked(s.S2Slot));
        // The unlock effect moved onto a picture of the unlocked weapon (the copy is refreshed last) and played; the purchase effect onto the bought one.
        Assert.Same(s.S1Copy.weapon_sprite!.Transform, s.UnlockEffect.Transform.Parent);
        int played = s.UnlockEffect.GetComponent<ParticleSystem>()!.ParticleCount;
        Assert.True(played > 0);
        Assert.Same(s.FSlot.weapon_sprite!.Transform, s.BuyEffect.Transform.Parent);
        // The shop remembers the earlier firepower only until the refresh after a purchase has
        // compared it, then resets it to -1. The extra UpdateGui that follows therefore finds no
        // rise and must not add particles.
        Assert.Equal(-1, GuiShopWeaponSlot.s_prev_firepower_upgrade);
        s.Shop.UpdateGui();
        Assert.Equal(played, s.UnlockEffect.GetComponent<ParticleSystem>()!.ParticleCount);
        // The level is stored at once, not only when the carousel closes.
        Assert.Equal(1, CloudPrefsWrapper.GetInt(PlayerSpecialWeapon.GetSaveKey(eSpecialWeaponType.SW_FIREPOWER), -9));
        // 5 coins left: the next level is not affordable and the buy button is off.
        Assert.False(s.BuyEnabled(s.FSlot));
        // The label shows the raw level plus one, so level 1 reads as 2.
        Assert.Equal("2", s.FSlot.upgrade_label!.text);
    }

    /// <summary>
    /// The button was enabled at 10 coins, but the balance is 4 by the time of the purchase.
    /// BuyItem has to check the wallet itself and not rely on the button's state, and the refused
    /// purchase must also refresh the slot so that the button goes off.
    /// </summary>
    [Fact]
    public void A_wallet_lowered_since_the_last_refresh_pays_nothing_and_adds_nothing()
    {
        var s = new ShopLevel().Boot(Host);
        PlayerInventory.AddCoins(10);
        s.Shop.UpdateGui();
        Assert.True(s.BuyEnabled(s.FSlot));
        // A cloud reload lowers the balance behind the shop's back.
        PlayerInventory.AddCoins(-6);
        s.FSlot.BuyItem();
        Assert.Equal((0, 4), (s.F.upgrade, PlayerInventory.GetCoins()));
        Assert.False(s.BuyEnabled(s.FSlot));
        // A disabled slot refuses silently.
        s.FSlot.BuyItem();
        Assert.Equal(4, PlayerInventory.GetCoins());
    }

    /// <summary>
    /// The price is blank when the level has reached its maximum, as at 8 of 8 and 12 of 12, and
    /// also when the slot is locked at -1. The tint follows the suitable level: two levels short of
    /// it gives colour 4, level with it at 12 gives colour 2, and a suitable level of 0 gives
    /// colour 0 in both of its unlocked rows.
    /// </summary>
    [Theory]
    // level, suitable -> price, icon shown, filled pips (as a mask string), first pip tint index, hint shown, label
    [InlineData(8, 0, " ", "11111", 0, false, "9")]
    [InlineData(0, 0, "10", "10000", 0, true, "1")]
    [InlineData(2, 4, "10", "11100", 4, true, "3")]
    [InlineData(12, 12, " ", "11100", 2, false, "13")]
    // No firepower at all locks even its own slot (threshold 0, nothing bought).
    [InlineData(-1, 0, " ", "00000", -1, true, "-")]
    public void The_firepower_slot_shows_price_pips_tinted_by_the_suitable_level_and_the_hint(
        int level, int suitable, string price, string pips, int tint, bool hint, string label)
    {
        var s = new ShopLevel().Boot(Host);
        // Level 12 lies beyond what Boot prepared, so the maximum is raised with it and 14 records
        // are requested. That keeps the same margin of two as the 10 records for a maximum of 8.
        if (level > 8)
        {
            s.F.max_upgrade = level;
            Records(s.F, level + 2);
        }
        s.F.upgrade = level;
        ((SuitableProbe)s.F).suitable = suitable;
        s.Shop.UpdateGui();
        var slot = s.FSlot;
        Assert.Equal(price, slot.price_1!.text);
        var mask = new char[5];
        for (int i = 0; i < 5; i++)
            mask[i] = slot.progress_sprites![i]!.spriteName == "on" ? '1' : '0';
        Assert.Equal(pips, new string(mask));
        // The -1 row has no lit pip to compare, so its tint is skipped. For the others one colour
        // channel, to three decimals, is enough to identify the table entry.
        if (tint >= 0)
            Assert.Equal(GuiShopWeaponSlot.s_upgrade_offset_colors[tint].g, slot.progress_sprites![0]!.color.g, 3);
        Assert.Equal(hint, slot.upgrade_firepower_ui_texture!.SceneObject.ActiveSelf);
        Assert.Equal(label, slot.upgrade_label!.text);
    }

    /// <summary>
    /// Turns seconds into whole frames. Rounding matters because a float division can land just
    /// below a whole number, and a bare cast would then drop a frame.
    /// </summary>
    private int Frames(float seconds) => (int)MathF.Round(seconds / Host.FrameStep);

    /// <summary>
    /// The time scale is 0 here, so a fade measured in game time would never move. The checks fall
    /// at 0.7, 0.85 and 1.15 seconds: still invisible, partly visible, fully visible.
    /// </summary>
    [Fact]
    public void The_change_buttons_fade_runs_on_real_time_while_the_world_is_stopped()
    {
        var s = new ShopLevel().Boot(Host);
        Assert.Equal(0f, Time.TimeScale);
        var widget = s.S1Slot.change_weapon_button_go!.GetComponent<UIWidget>()!;
        s.S1Slot.StartRoutine(s.S1Slot.ChangeButtonFadeInCR());
        Host.RunFrames(Frames(0.7f));
        Assert.Equal(0f, widget.alpha);
        Host.RunFrames(Frames(0.15f));
        Assert.InRange(widget.alpha, 0.2f, 0.8f);
        Host.RunFrames(Frames(0.3f));
        Assert.Equal(1f, widget.alpha, 3);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Closing_the_shop_starts_the_mission(bool double_coins, bool with_event)
    {
        var s = new ShopLevel().Boot(Host);
        if (double_coins)
            Reward.BuyPersistantReward(RewardType.RT_DOUBLE_COINS);
        var played = with_event ? PlayEvent() : null;
        // An event flown with its own plane: the choice is not remembered.
        if (played is not null)
            played.airplane_type = PlayerPlaneType.PPT_CORSAIR;
        var selection = s.Level.Hud!.PlaneSelection;
        Assert.True(selection.SceneObject.ActiveSelf);
        Assert.True(PlayerSpecialWeapon.s_main_menu_preview);
        // The count is taken before closing because loading the level may have added requests of
        // its own. Only the difference of one belongs to the shop.
        int unloads = Host.RequireModule<AssetStore>().UnloadUnusedRequests;

        s.Shop.OnHideShop();

        Assert.False(player_controller.s_paused);
        Assert.Equal(globals.s_game_time_scale, Time.TimeScale);
        Assert.Equal(double_coins, BonusParticler.s_auto_pick_up_airplane);
        Assert.Equal(with_event, played is not null && played.GetPlayed());
        Assert.False(s.Shop.SceneObject.ActiveSelf);
        Assert.False(selection.SceneObject.ActiveSelf);
        Assert.False(PlayerSpecialWeapon.s_main_menu_preview);
        Assert.Equal(PlayerPlaneType.PPT_CORSAIR, Stats.s_airplane_type);
        // PPT_NONE is the default for a missing key, so reading it back shows that no choice was
        // stored. The event flight still uses the Corsair, as the line before checks.
        Assert.Equal(with_event ? "PPT_NONE" : "PPT_CORSAIR", CloudPrefsWrapper.GetString(GuiPlaneSelection.LastSelectedPlaneTypeKey, "PPT_NONE"));
        Assert.True(s.Model.SceneObject.ActiveSelf);
        Assert.Equal(unloads + 1, Host.RequireModule<AssetStore>().UnloadUnusedRequests);
    }

    [Fact]
    public void Closing_the_shop_shows_the_plane_arms_it_by_the_events_cycle_and_balances_the_damage_afresh()
    {
        var s = new ShopLevel().Boot(Host);
        PlayEvent([EventFlag.EF_CYCLE], eSpecialWeaponType.SW_SUPER_CANNON, eSpecialWeaponType.SW_LASER);
        // In the shop the plane is put away, and the last mission's balance is still set.
        s.Player.ActivatePlaneModel(false);
        // A leftover multiplier that closing must reset. The hit of 10 further down has to leave
        // 90 health, which it would not do if the 4 still applied.
        DamageManager.s_enemy_attack_power_mp = 4f;

        s.Shop.OnHideShop();
        Host.RunFrames(2);

        Assert.True(s.Model.SceneObject.ActiveSelf);
        Assert.True(s.S1.IsWeaponActive());
        Assert.False(s.S2.IsWeaponActive());
        s.Player.OnDamage(10f);
        Assert.Equal(90f, s.Player.health);
        // The event's cycle gives the next weapon after its turn.
        Host.RunSeconds(10f);
        Assert.True(s.S2.IsWeaponActive());
        Assert.False(s.S1.IsWeaponActive());
    }

    /// <summary>
    /// G takes the place of S1 at index 0 of the active weapons, so S1Slot now sells G. Firepower
    /// is set to 1 first, because the slot would otherwise be locked and refuse the purchase. All
    /// records begin active, and after buying level 1 only the record with index 1 may remain so
    /// among the first three.
    /// </summary>
    [Fact]
    public void A_bought_level_switches_the_weapon_to_that_levels_parts()
    {
        var s = new ShopLevel().Boot(Host);
        var g = Weapon<PlayerSpecialWeaponGeneric>("G", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE, 0, s.Model.Transform,
            w => w.collect_upgrades = false);
        g.max_upgrade = 8;
        var levels = Records(g, 10);
        foreach (var r in levels)
            r.price = 10;
        s.Model.weapons_active = [g, s.S2];
        s.F.upgrade = 1;
        PlayerInventory.AddCoins(100);
        s.Shop.UpdateGui();
        Assert.All(levels, r => Assert.True(r.SceneObject.ActiveSelf));

        s.Shop.OnWeaponSlotSelected(s.S1Slot);
        s.Shop.OnBuyItem();

        Assert.Equal(1, g.upgrade);
        Assert.Equal([false, true, false], levels.Take(3).Select(r => r.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(false, CurrencyType.CT_COINS)]
    [InlineData(false, CurrencyType.CT_GEMS)]
    [InlineData(true, CurrencyType.CT_COINS)]
    public void The_price_panel_shows_the_catalogue_price_of_a_plane_not_owned_yet(bool owned, CurrencyType currency)
    {
        var s = new ShopLevel().Boot(Host, price_panel: true);
        var panel = s.PricePanel!;
        var wallet = PlayerInventory.s_instance!;
        wallet.coin_texture = new Texture2D("coin", 4, 4);
        wallet.gem_texture = new Texture2D("gem", 4, 4);
        var billing = new SceneObject("billing");
        var item = new SceneObject("plane_item");
        item.Transform.SetParent(billing.Transform, false);
        item.AddComponent<BillingItem>(b =>
        {
            b.item_type = BillingItemType.BIT_PLANE_CORSAIR;
            b.currency_type = currency;
            b.price = 750;
            b.rewards.rewards_list = [new Reward { reward_type = RewardType.RT_PLANE_CORSAIR, reward = 1 }];
        });
        // The item is configured and parented before the billing system is added, so it is already
        // in place however early the system looks for it.
        billing.AddComponent<BillingSystem>();
        s.Model.billing_item_type = BillingItemType.BIT_PLANE_CORSAIR;
        if (owned)
            Reward.BuyPersistantReward(RewardType.RT_PLANE_CORSAIR);
        Host.RunFrames(1);
        // Its start hides the upgrade button and keeps the button's label.
        Assert.False(panel.upgrade_button_root!.ActiveSelf);
        Assert.Same(panel.upgrade_button_root.GetComponentInChildren<UILabel>(true), panel.m_buy_label);
        // The button is switched back on and the labels and slider get marker values, so the
        // refresh has something to change. An owned plane must leave the markers alone, and an
        // unowned one must replace them.
        panel.upgrade_button_root.SetActive(true);
        panel.price_label!.text = "?";
        panel.weapon_name_label!.text = "?";
        panel.upgrade_slider!.value = 0.5f;

        s.Shop.UpdateGui();

        if (owned)
        {
            // A plane the player owns has no price: the panel is left as it is.
            Assert.Equal(("?", "?", 0.5f), (panel.price_label.text, panel.weapon_name_label.text, panel.upgrade_slider.value));
            return;
        }
        Assert.Equal(("750", " ", " ", 0f), (panel.price_label.text, panel.weapon_name_label.text, panel.upgrade_label!.text, panel.upgrade_slider.value));
        Assert.True(panel.price_text_label!.SceneObject.ActiveSelf);
        Assert.True(panel.currency_ui_texture!.SceneObject.ActiveSelf);
        Assert.Same(currency == CurrencyType.CT_COINS ? wallet.coin_texture : wallet.gem_texture, panel.currency_ui_texture.mainTexture);
        Assert.False(panel.upgrade_button_root.ActiveSelf);
    }

    /// <summary>
    /// Closing the shop has to bring the second plane in line with the first: same type, same
    /// levels slot by slot, and the other model put away. S2 at level 3 and S1 at 0 give different
    /// values, so a copy that mixed up the weapons would show.
    /// </summary>
    [Fact]
    public void In_co_operation_the_second_plane_flies_the_first_ones_type_with_its_weapon_levels()
    {
        var s = new ShopLevel().Boot(Host, coop: true);
        var second = s.Level.Player2!;
        var model_2 = second.plane_models_list[0];
        // The second player had another plane out, shown until the shop closes.
        var other = new SceneObject("plane_mustang").AddComponent<PlayerPlaneModel>(m => m.plane_type = PlayerPlaneType.PPT_MUSTANG);
        other.Transform.SetParent(second.Transform, false);
        second.plane_models_list = [model_2, other];
        model_2.SceneObject.SetActive(false);
        var t = model_2.Transform;
        var main2 = Weapon("Main2", eSpecialWeaponType.SW_MAIN_CANNON, eWeaponSlotType.WST_MAIN, parent: t);
        var s1 = Weapon("S1_2", eSpecialWeaponType.SW_SUPER_CANNON, eWeaponSlotType.WST_ACTIVE, 0, t);
        var s2 = Weapon("S2_2", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE, 0, t);
        model_2.weapons_main = [main2];
        model_2.weapons_active = [s1, s2];
        s.S2.upgrade = 3;
        // The weapon lists and the level were assigned by hand, so both models rebuild their
        // arrays before the shop closes and works with them.
        s.Model.InitWeaponsArray();
        model_2.InitWeaponsArray();
        second.SceneObject.SetActive(false);

        s.Shop.OnHideShop();
        Host.RunFrames(2);

        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Equal((true, false), (model_2.SceneObject.ActiveSelf, other.SceneObject.ActiveSelf));
        Assert.Same(model_2, second.GetActivePlaneModel());
        Assert.Equal((0, 3), (s1.upgrade, s2.upgrade));
        // It starts the mission firing its main weapon, as the first plane does.
        Assert.Equal((true, true), (s.Main.IsWeaponActive(), main2.IsWeaponActive()));
        Assert.Equal(0, player_controller.s_plane_model_ix);
    }

    /// <summary>
    /// Either condition alone hides the slots: the global switch being off, or the plane having a
    /// catalogue price and not being owned. Without a billing item the plane counts as usable.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Slots_show_only_for_a_usable_plane_while_the_shop_is_allowed(bool shop_visible, bool for_sale, bool shown)
    {
        var s = new ShopLevel().Boot(Host);
        if (for_sale)
        {
            var billing = new SceneObject("billing");
            var item = new SceneObject("plane_item");
            item.Transform.SetParent(billing.Transform, false);
            item.AddComponent<BillingItem>(b =>
            {
                b.item_type = BillingItemType.BIT_PLANE_CORSAIR;
                b.currency_type = CurrencyType.CT_COINS;
                b.price = 500;
                b.rewards.rewards_list = [new Reward { reward_type = RewardType.RT_PLANE_CORSAIR, reward = 1 }];
            });
            billing.AddComponent<BillingSystem>();
            s.Model.billing_item_type = BillingItemType.BIT_PLANE_CORSAIR;
        }
        globals.s_shop_visible = shop_visible;
        s.Shop.UpdateGui();
        Assert.Equal((shown, shown), (s.S1Slot.SceneObject.ActiveSelf, s.FSlot.SceneObject.ActiveSelf));
    }
}
