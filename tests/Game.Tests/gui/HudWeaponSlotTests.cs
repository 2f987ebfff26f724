/*
 * Checks the HUD weapon buttons, the two-item weapon pop-up and the registration of the airplane
 * preview, with a real player and wallet behind them. Boot has to run first, since the HUD, the
 * player and the wallet come from it. Slot and Weapon then build single buttons and weapons, and
 * PopUp joins two of each into the HUD's own pop-up. Tests act through the slot, the pop-up or
 * scripted keys and read back the sprites, the ammunition and the selection.
 */
namespace Game.Tests.gui;

/// <summary>
/// The HUD's weapon buttons and its two-item weapon pop-up, over the player and HUD as the game
/// brings them into a level, and the plane preview rig the player registers.
/// </summary>
public class HudWeaponSlotTests : GameTest
{
    private PlayerFixture m_level = null!;
    private PlayerInventory m_wallet = null!;
    /// <summary>
    /// One shared atlas, so a test can check by reference that a button took over the atlas of its
    /// weapon's icon.
    /// </summary>
    private readonly UIAtlas m_icons = new("weapon_icons");

    private HudFixture Hud => m_level.Hud!;

    private player_controller Player => m_level.Player!;

    /// <summary>
    /// Brings up the player with its HUD. The optional callback receives the player's root while
    /// the set-up is still going on, so a test can add parts that the player must find when it
    /// starts.
    /// </summary>
    private void Boot(Action<SceneObject, PlayerPlaneModel>? onPlayer = null)
    {
        m_level = new PlayerFixture { OnPlayer = onPlayer }.Boot(Host);
        PlayerFixture.Resume();
        // Reuses the inventory if the set-up already made one; a second would split the ammunition
        // between two objects.
        m_wallet = PlayerInventory.s_instance ?? new SceneObject("PlayerInventory").AddComponent<PlayerInventory>();
        // Gives the new components their first frames before a test touches them.
        Host.RunFrames(2);
    }

    /// <summary>A real button under a parent of its own, with its icon, its count and its glow.</summary>
    private GuiHudWeaponSlot Slot(int slot_ix, string name = "slot")
    {
        // The row of its own lets a test hide the surroundings of a button without the button
        // itself, or move the button into the pop-up.
        var parent = new SceneObject(name + "_row");
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        var icon = new SceneObject(name + "_icon");
        icon.Transform.SetParent(so.Transform, false);
        var label = new SceneObject(name + "_count");
        label.Transform.SetParent(so.Transform, false);
        // Starts hidden, so a visible glow always comes from a selection or from the test itself.
        var glow = new SceneObject(name + "_glow", false);
        glow.Transform.SetParent(so.Transform, false);
        return so.AddComponent<GuiHudWeaponSlot>(s =>
        {
            s.slot_ix = slot_ix;
            s.weapon_sprite = icon.AddComponent<UISprite>();
            s.upgrade_label = label.AddComponent<UILabel>();
            s.button_glow = glow;
        });
    }

    private PlayerSpecialWeapon Weapon(eSpecialWeaponType type, eAmmoType ammo, string icon = "")
    {
        var weapon = WeaponKit.Weapon("weapon_" + type, type, eWeaponSlotType.WST_ACTIVE, set: w => w.ammo_type = ammo);
        // The sprite is added only when an icon is named; the other tests run with weapons that
        // have none.
        if (icon.Length > 0)
            weapon.SceneObject.AddComponent<UISprite>(s =>
            {
                s.atlas = m_icons;
                s.spriteName = icon;
            });
        return weapon;
    }

    /// <summary>
    /// Without shots the button drops to 0.25, but in the main weapon slot it stays at 1. With 3
    /// shots it is at 1, unless the player is being animated, which dims it to 0.25 despite the
    /// shots.
    /// </summary>
    [Theory]
    // slot, shots, animated player: the alpha, and whether the count shows.
    [InlineData(0, 0, false, 0.25f)]
    [InlineData(GuiHud.c_main_weapon_slot, 0, false, 1f)]
    [InlineData(0, 3, false, 1f)]
    [InlineData(0, 3, true, 0.25f)]
    public void AButtonIsDimmedWhileItsWeaponCannotFire_ButTheMainWeaponsNeverForLackOfShots(int slot_ix, int shots, bool animated, float alpha)
    {
        Boot();
        // The wallet holds none of this ammunition before, so the count on the button must equal
        // the number added.
        m_wallet.AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, shots);
        if (animated)
            Player.SetAnimatedTransform(new SceneObject("cut_scene").Transform);
        var slot = Slot(slot_ix);
        var weapon = Weapon(eSpecialWeaponType.SW_SUPER_CANNON, eAmmoType.SW_SUPER_CANNON_ammo, "icon_super_cannon");

        slot.SetSpecialWeapon(weapon);

        Assert.Same(weapon, slot.GetSpecialWeapon());
        Assert.True(slot.weapon_sprite!.SceneObject.ActiveSelf);
        Assert.Equal(alpha, slot.weapon_sprite.alpha);
        Assert.Same(m_icons, slot.weapon_sprite.atlas);
        Assert.Equal("icon_super_cannon", slot.weapon_sprite.spriteName);
        Assert.True(slot.upgrade_label!.SceneObject.ActiveSelf);
        Assert.Equal(shots.ToString(System.Globalization.CultureInfo.InvariantCulture), slot.upgrade_label.text);
    }

    [Fact]
    public void TheBombShowsNoCount_NoWeaponHidesOnlyTheIcon_AndAHiddenRowIsLeftAlone()
    {
        Boot();
        var slot = Slot(1);
        // A marker text: it is still there afterwards, which shows that the label was only hidden
        // and not rewritten for the bomb.
        slot.upgrade_label!.text = "7";
        slot.SetSpecialWeapon(Weapon(eSpecialWeaponType.SW_BOMB, eAmmoType.SW_NONE_ammo));
        Assert.False(slot.upgrade_label.SceneObject.ActiveSelf);
        Assert.Equal("7", slot.upgrade_label.text);

        slot.SetSpecialWeapon(null);
        Assert.Null(slot.GetSpecialWeapon());
        Assert.False(slot.weapon_sprite!.SceneObject.ActiveSelf);
        Assert.False(slot.upgrade_label.SceneObject.ActiveSelf);

        // With the row hidden a new weapon must not switch the icon back on. ActiveSelf is read
        // from the icon itself, so the hidden row cannot cause the result.
        slot.Transform.Parent!.SceneObject.SetActive(false);
        slot.SetSpecialWeapon(Weapon(eSpecialWeaponType.SW_SUPER_CANNON, eAmmoType.SW_SUPER_CANNON_ammo));
        Assert.False(slot.weapon_sprite.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Only a free player with shots fires, and 3 shots become 2. With no shots, or with the player
    /// animated, the ammunition stays as it was.
    /// </summary>
    [Theory]
    [InlineData(3, false, true)]
    [InlineData(0, false, false)]
    [InlineData(3, true, false)]
    public void PressingFiresOnlyAWeaponThatCan_ByAFreePlayer_AndClosesThePopUpEveryTime(int shots, bool animated, bool fires)
    {
        Boot();
        m_wallet.AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, shots);
        if (animated)
            Player.SetAnimatedTransform(new SceneObject("cut_scene").Transform);
        var slot = Slot(0);
        var weapon = Weapon(eSpecialWeaponType.SW_SUPER_CANNON, eAmmoType.SW_SUPER_CANNON_ammo);
        slot.SetSpecialWeapon(weapon);
        // Opened on purpose, so that its closing can be seen even in the cases where nothing
        // fires.
        GuiHud.ShowWeaponSelectionDynamic();
        Assert.True(GuiHud.IsWeaponSelectionDynamicActive());

        slot.OnWeaponClick();

        Assert.Equal(fires, weapon.IsWeaponActive());
        Assert.Equal(fires ? shots - 1 : shots, m_wallet.GetAmmo(eAmmoType.SW_SUPER_CANNON_ammo));
        Assert.False(GuiHud.IsWeaponSelectionDynamicActive());
    }

    /// <summary>
    /// Boots the level and fills the HUD's pop-up: the super cannon with the given shots above, the
    /// bomb below. Call it instead of Boot, not after it.
    /// </summary>
    private (GuiHudWeaponSelectionDynamic Popup, GuiHudWeaponSlot Up, GuiHudWeaponSlot Down, PlayerSpecialWeapon UpWeapon) PopUp(int shots = 5)
    {
        Boot();
        m_wallet.AddAmmo(eAmmoType.SW_SUPER_CANNON_ammo, shots);
        var popup = Hud.Popup;
        var up = Slot(0, "up");
        var down = Slot(1, "down");
        // Moves the whole row, not only the button, so the slot keeps the parent it was built
        // with.
        up.Transform.Parent!.SetParent(popup.Transform, false);
        down.Transform.Parent!.SetParent(popup.Transform, false);
        popup.hud_weapon_up = up;
        popup.hud_weapon_down = down;
        var up_weapon = Weapon(eSpecialWeaponType.SW_SUPER_CANNON, eAmmoType.SW_SUPER_CANNON_ammo);
        up.SetSpecialWeapon(up_weapon);
        down.SetSpecialWeapon(Weapon(eSpecialWeaponType.SW_BOMB, eAmmoType.SW_NONE_ammo));
        return (popup, up, down, up_weapon);
    }

    [Fact]
    public void OpeningClearsTheSelection_AndOnlyTheSelectedItemGlows()
    {
        var (popup, up, down, _) = PopUp();
        // A stale selection and a lit glow are planted here, so that opening has something to
        // clear.
        popup.m_selected_weapon = down;
        up.button_glow!.SetActive(true);

        GuiHud.ShowWeaponSelectionDynamic();
        Assert.Null(popup.m_selected_weapon);
        Assert.False(up.button_glow.ActiveSelf);
        Assert.False(down.button_glow!.ActiveSelf);

        popup.OnTrySelectDynamicWeaponDown();
        Assert.Same(down, popup.m_selected_weapon);
        Assert.True(down.button_glow.ActiveSelf);
        popup.OnTrySelectDynamicWeapon(up.SceneObject);
        Assert.Same(up, popup.m_selected_weapon);
        Assert.True(up.button_glow.ActiveSelf);
        Assert.False(down.button_glow.ActiveSelf);
        // An object that is neither of the two buttons leaves the selection as it was.
        popup.OnTrySelectDynamicWeapon(new SceneObject("elsewhere"));
        Assert.Same(up, popup.m_selected_weapon);
    }

    [Fact]
    public void TheUpKeySelectsAndFires_ThenAFrameLaterTheSelectionClears_OnThePlayersOwnRoutine()
    {
        var (popup, up, _, weapon) = PopUp();
        GuiHud.ShowWeaponSelectionDynamic();
        Host.RunFrames(1);

        // Scheduled for the next frame, the single one run below, so the checks after it see the
        // state of the very frame of the key press.
        m_level.Input.At(Time.FrameCount + 1).Press(KeyCode.UpArrow);
        Host.RunFrames(1);

        // Firing hides the pop-up at once; the routine that clears the selection lives on the player.
        Assert.True(weapon.IsWeaponActive());
        Assert.False(GuiHud.IsWeaponSelectionDynamicActive());
        Assert.Same(up, popup.m_selected_weapon);
        // The selection survives the frame of firing and is gone one frame later, although the
        // pop-up is already inactive by then.
        Host.RunFrames(1);
        Assert.Null(popup.m_selected_weapon);
        Assert.False(up.button_glow!.ActiveSelf);
    }

    [Fact]
    public void WithoutASelectionActivatingClosesAtOnce()
    {
        var (popup, _, _, weapon) = PopUp();
        GuiHud.ShowWeaponSelectionDynamic();

        // Stepped by hand: an iterator does nothing until its first MoveNext, and false at once
        // means that it finished without waiting for a frame.
        var routine = popup.OnActivateDynamicWeapon();
        Assert.False(routine.MoveNext());

        Assert.False(GuiHud.IsWeaponSelectionDynamicActive());
        Assert.False(weapon.IsWeaponActive());
    }

    [Fact]
    public void ThePreviewRigIsThePlayersOwn_AndWithoutOneEveryCallDoesNothing()
    {
        // Called before Boot, while no preview exists; the calls must neither throw nor create
        // one.
        gui_airplane.Activate();
        gui_airplane.DrawAirplane();
        gui_airplane.Deactivate();
        Assert.Null(gui_airplane.s_instance);
        Assert.Equal(75f, gui_airplane.s_cam_pos_y);

        gui_airplane? rig = null;
        // Attaches the preview and hands it to the controller during the set-up, so the player can
        // register it as the shared instance.
        Boot((root, _) =>
        {
            var so = new SceneObject("airplane_preview");
            so.Transform.SetParent(root.Transform, false);
            rig = so.AddComponent<gui_airplane>();
            root.GetComponent<player_controller>()!.airplane_preview_gui = rig;
        });
        Assert.NotNull(rig);
        Assert.Same(rig, gui_airplane.s_instance);
    }
}
