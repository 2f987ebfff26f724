using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Game;

namespace Content;

/// <summary>
/// The sample HUD's loadout shop: a slot for each of the sample Corsair's shop weapons, and the plane
/// carousel with its one item and the play button that closes the shop. Laid out on the screen as the
/// HUD is, and fitted again with it when the screen changes (see <see cref="SampleHudLayout"/>): the
/// plane's name and preview under the HUD's top icons, the weapon slots in a row across the middle,
/// each with its level over its price, and the play button at the bottom in the middle, on every
/// screen in both orientations.
/// </summary>
public static class SampleShop
{
    /// <summary>The slots: slot type and index of each of the sample plane's weapons in the shop.</summary>
    private static readonly (eWeaponSlotType Type, int Ix, string Name)[] s_slots =
    [
        (eWeaponSlotType.WST_MAIN, 0, "main"),
        (eWeaponSlotType.WST_ACTIVE, 0, "super"),
        (eWeaponSlotType.WST_ACTIVE, 1, "tail_gunner"),
        (eWeaponSlotType.WST_PASIVE, 0, "rockets"),
        (eWeaponSlotType.WST_OTHER, 0, "firepower"),
        (eWeaponSlotType.WST_OTHER, 1, "armour"),
    ];

    public static (GuiShop Shop, GuiPlaneSelection Selection) Build(SceneObject hud, Transform screen)
    {
        var root = SampleHud.Child(hud, "loadout_shop", false);
        for (int i = 0; i < s_slots.Length; i++)
            Slot(root, screen, i);
        var shop = root.AddComponent<GuiShop>();
        var carousel_root = SampleHud.Child(hud, "plane_selection", false);
        var carousel = SampleHud.Child(carousel_root, "carousel");
        SampleHud.Child(carousel, "plane_0").AddComponent<GuiPlaneItem>();
        var center = carousel.AddComponent<UICenterOnChild>();
        var play = SampleHud.Child(carousel_root, "play_button");
        var play_frame = play.AddComponent<UIWidget>();
        play.AddComponent<UIButton>(b => b.onClick.Add(new EventDelegate(shop, nameof(GuiShop.OnHideShop))));
        var buy = SampleHud.Child(carousel_root, "buy_button", false);
        var buy_frame = buy.AddComponent<UIWidget>();
        buy.AddComponent<UIButton>();
        var plane_name = SampleHud.Child(carousel_root, "plane_name").AddComponent<UILabel>();
        var preview = SampleHud.Child(carousel_root, "plane_preview").AddComponent<UIWidget>();
        // The plane's name under the HUD's top icons, its preview between the name and the slots; the play
        // button (or the buy button, for a plane not owned yet) at the bottom in the middle, clear of the health
        // bar at the bottom left on the narrowest screen.
        SampleHudLayout.Anchor(plane_name, screen, (0.5f, -300), (0.5f, 300), (1f, -300), (1f, -220));
        SampleHudLayout.Anchor(preview, screen, (0f, 30), (1f, -30), (0.5f, 60), (1f, -320));
        SampleHudLayout.Anchor(play_frame, screen, (0.5f, -100), (0.5f, 100), (0f, 30), (0f, 150));
        SampleHudLayout.Anchor(buy_frame, screen, (0.5f, -100), (0.5f, 100), (0f, 30), (0f, 150));
        var selection = carousel_root.AddComponent<GuiPlaneSelection>(s =>
        {
            s.plane_selection_scroll_center = center;
            s.in_game_plane_selection = true;
            s.upgrade_button_root = play;
            s.buy_button_root = buy;
            s.airplane_name = plane_name;
        });
        return (shop, selection);
    }

    /// <summary>The slot at <paramref name="place"/> in the row: a sixth of the screen's width, its level over its price.</summary>
    private static void Slot(SceneObject parent, Transform screen, int place)
    {
        var (type, ix, name) = s_slots[place];
        var so = SampleHud.Child(parent, "slot_" + name);
        var buy = SampleHud.Child(so, "buy");
        buy.AddComponent<UIButton>();
        var level = SampleHud.Child(so, "level").AddComponent<UILabel>();
        var price = SampleHud.Child(so, "price").AddComponent<UILabel>();
        (float Relative, int Pixels) left = ((float)place / s_slots.Length, 15), right = ((float)(place + 1) / s_slots.Length, -15);
        // Just above the middle, so that on the lowest screen (1080 pixels) the prices clear the HUD's weapon buttons.
        SampleHudLayout.Anchor(level, screen, left, right, (0.5f, -70), (0.5f, 30));
        SampleHudLayout.Anchor(price, screen, left, right, (0.5f, -140), (0.5f, -80));
        so.AddComponent<GuiShopWeaponSlot>(s =>
        {
            s.weapon_slot_type = type;
            s.slot_ix = ix;
            s.ui_toggle = SampleHud.Child(so, "toggle").AddComponent<UIToggle>();
            s.upgrade_label = level;
            s.price_1 = price;
            s.locked_root = SampleHud.Child(so, "locked", false);
            s.buy_button_root = buy;
        });
        // The buy button buys for the shop's selected slot.
        buy.GetComponent<UIButton>()!.onClick.Add(new EventDelegate(() =>
        {
            if (GuiShop.GetInstance() is { } shop && shop)
                shop.OnBuyItem();
        }));
    }
}

/// <summary>
/// The sample pilot in the loadout shop: reads the plane, the slots and the coins, taps the firepower
/// slot and its buy button, then the carousel's play button; once the mission started it reports the
/// plane, the damage balancing and the music.
/// </summary>
public sealed class SampleShopPilot : Behaviour
{
    public float close_after = 0.5f;

    protected override void Start() => StartRoutine(ShopCR());

    private static string Mp(float _value) => _value.ToString("0.##", CultureInfo.InvariantCulture);

    private IEnumerator ShopCR()
    {
        yield return new WaitUntil(() => GuiShop.GetInstance() is { } s && s && s.SceneObject.ActiveInHierarchy);
        var shop = GuiShop.GetInstance()!;
        // The pilot's lines are built only for a run that prints them: its taps are the same either way.
        bool told = Log.Wants(LogLevel.Info);
        if (told)
            Log.Info("Loadout shop: " + Describe(shop) + "; coins " + PlayerInventory.GetCoins().ToString(CultureInfo.InvariantCulture));
        var firepower = shop.m_slots_data[(int)eWeaponSlotType.WST_OTHER].FindSlotByIndex(0);
        if (firepower)
        {
            // A touch on the firepower slot, then on its buy button.
            firepower!.OnWeaponSlotEnter();
            if (firepower.buy_button_root && firepower.buy_button_root!.GetComponent<UIButton>() is { } buy)
                buy.OnClick();
            if (told)
                Log.Info("Loadout shop: buying a firepower level, coins " + PlayerInventory.GetCoins().ToString(CultureInfo.InvariantCulture)
                    + ", firepower " + Plain(firepower.upgrade_label));
        }
        BuyCappedTailGunnerShots(shop);
        yield return new WaitRealSeconds(close_after);
        // The in-mission plane selection keeps the world's clock running, so the preview camera has moved on from its starting height.
        var rig = gui_airplane.s_instance;
        if (told && rig && rig!.airplane_camera)
            Log.Info("Loadout shop: the plane preview films from height "
                + rig.airplane_camera!.Transform.LocalPosition.y.ToString("0.#", CultureInfo.InvariantCulture));
        Log.Info("Loadout shop closed: the mission begins");
        var hud = GuiHud.s_instance;
        if (hud && hud!.gui_plane_selection && hud.gui_plane_selection!.upgrade_button_root
            && hud.gui_plane_selection.upgrade_button_root!.GetComponent<UIButton>() is { } play)
            play.OnClick();
        if (told)
            Report();
    }

    /// <summary>
    /// In an event that caps the tail gunner's shots the pilot stocks up: taps the tail-gunner slot
    /// and its buy button until the shop stops selling, which the cap decides.
    /// </summary>
    private static void BuyCappedTailGunnerShots(GuiShop shop)
    {
        var e = Achievements.s_event_playing;
        var inventory = PlayerInventory.s_instance;
        if (!e || e!.GetTailGunnerMaxAmmo() < 0 || !inventory)
            return;
        var slot = shop.m_slots_data[(int)eWeaponSlotType.WST_ACTIVE].FindSlotByIndex(1);
        if (!slot || !slot!.buy_button_root || slot.buy_button_root!.GetComponent<UIButton>() is not { } buy)
            return;
        slot.OnWeaponSlotEnter();
        // A tap more than the wallet could ever hold: the last one finds the shop closed to it.
        for (int i = 0; i <= inventory!.GetMaxAmmo(eAmmoType.SW_TAIL_GUNNER_ammo); i++)
        {
            buy.OnClick();
            slot.UpdateGui();
        }
        if (!Log.Wants(LogLevel.Info))
            return;
        Log.Info("Loadout shop: buying tail-gunner shots, coins " + PlayerInventory.GetCoins().ToString(CultureInfo.InvariantCulture)
            + ", tail gunner " + inventory.GetAmmo(eAmmoType.SW_TAIL_GUNNER_ammo).ToString(CultureInfo.InvariantCulture)
            + " shots of " + inventory.GetEventMaxAmmo(eAmmoType.SW_TAIL_GUNNER_ammo).ToString(CultureInfo.InvariantCulture)
            + " (set aside " + inventory.GetEventClampedAmmo(eAmmoType.SW_TAIL_GUNNER_ammo).ToString(CultureInfo.InvariantCulture)
            + "), buy button " + (buy.isEnabled ? "on" : "off") + (slot.locked_root && slot.locked_root!.ActiveSelf ? ", slot locked" : ""));
    }

    /// <summary>The slots as the player reads them: level, price and lock.</summary>
    public static string Describe(GuiShop shop)
    {
        var text = new StringBuilder();
        var model = player_controller.s_instance ? player_controller.s_instance!.GetActivePlaneModel() : null;
        text.Append("plane ").Append(model ? model!.plane_type.ToString() : "none");
        foreach (var group in shop.m_slots_data)
        {
            if (group.m_gui_weapon_slots is null)
                continue;
            foreach (var slot in group.m_gui_weapon_slots)
            {
                var weapon = slot.GetSpecialWeapon();
                text.Append(", ").Append(weapon ? weapon!.weapon_type.ToString() : slot.weapon_slot_type.ToString())
                    .Append(" level ").Append(Plain(slot.upgrade_label))
                    .Append(" price ").Append(Plain(slot.price_1).Trim() is { Length: > 0 } p ? p : "-");
                if (slot.locked_root && slot.locked_root!.ActiveSelf)
                    text.Append(" (locked)");
            }
        }
        return text.ToString();
    }

    private static string Plain(UILabel? label) => label ? label!.text : "";

    /// <summary>What the close started: the plane with its weapons, the balancing for the chosen levels, the music.</summary>
    private static void Report()
    {
        var player = player_controller.s_instance;
        if (player && player!.GetActivePlaneModel() is { } model)
            Log.Info("Plane: " + SampleLoadout.Describe(model));
        var part = Missions.GetActiveMissionPartData();
        // An event's difficulty lies in its part's enemy levels, not in the level's own difficulty.
        var played = Achievements.s_event_playing;
        Log.Info("Damage balancing for " + (played ? played!.identifier : globals.GetDifficultyModulo().ToString()) + ": player attack x" + Mp(DamageManager.s_player_attack_power_mp)
            + ", enemy attack x" + Mp(DamageManager.s_enemy_attack_power_mp)
            + (part ? " (enemy health " + Mp(part!.enemy_health) + ", enemy attack power " + Mp(part.enemy_attack_power) + ")" : " (no mission part)"));
        var music = gui_settings.GetMusic();
        Log.Info("Music: " + (music ? music!.Name + (music.IsPlaying ? " plays" : " is silent") : "none"));
    }
}
