/*
 * Tests the tail-gunner mode end to end: how a weapon, a level event or the controller itself
 * enters it, what is hidden or switched off meanwhile, and what comes back afterwards. Boot builds
 * a plane with a main cannon, a super tail gunner and, if asked, the controller's rig; BootCarried
 * adds a plain tail gunner and a timed screen fade. The tests start a switch, run the host for a
 * chosen time and read statics such as globals.s_gameplay_type and the controller's activation
 * count. Several waits are sized from the fade lengths and attack_time, so changing one of those
 * means reworking the waits.
 */
namespace Game.Tests;

public class TailGunnerTests : GameTest
{
    private sealed class Rig
    {
        public HealthLevel H = null!;
        public TailGunnerController Tg = null!;
        public SceneObject Cabin = null!;
        public GunProbe Gun = null!;
        public particle_damage_raycast Damager = null!;
        public PlayerSpecialWeaponTailGunner Weapon = null!;
        public PlayerSpecialWeaponTailGunner Plain = null!;
        public PlayerSpecialWeapon Main = null!;
        public SceneObject Special = null!;
    }

    /// <summary>
    /// Notes the on and off calls that reach the gun's object, in order, so a test can tell a
    /// refused switch from a repeated one. It also serves as a bare host for a routine.
    /// </summary>
    public sealed class GunProbe : Behaviour
    {
        public readonly List<string> Log = [];
        public void OnEnableShooting() => Log.Add("on");
        public void OnDisableShooting() => Log.Add("off");
    }

    /// <summary>
    /// Leaves Tg, Cabin, Gun and Damager null when with_rig is false, and Plain null in both cases;
    /// BootCarried fills Plain in.
    /// </summary>
    private Rig Boot(bool with_rig = true, float attack_time = 10f)
    {
        var r = new Rig { H = new HealthLevel().Boot(Host) };
        var model = r.H.Level.Model!;
        r.Main = WeaponKit.Weapon("main", eSpecialWeaponType.SW_MAIN_CANNON, eWeaponSlotType.WST_MAIN, parent: model.Transform);
        model.weapon_1 = eSpecialWeaponType.SW_MAIN_CANNON;
        model.weapons_main = [r.Main];
        // The main weapon has to be running first, or its going off in the mode and coming back
        // would prove nothing.
        r.Main.ActivateWeapon();
        r.Special = new SceneObject("tg_special");
        r.Weapon = WeaponKit.Weapon<PlayerSpecialWeaponTailGunner>("tail_gunner", eSpecialWeaponType.SW_SUPER_TAIL_GUNNER,
            eWeaponSlotType.WST_ACTIVE, parent: model.Transform, set: w =>
            {
                w.attack_time = attack_time;
                w.special_weapon_gos = [r.Special];
            });
        r.Weapon.InitWeapon();
        if (with_rig)
        {
            var so = new SceneObject("tail_gunner_rig");
            var cam = new SceneObject("tg_camera");
            cam.Transform.SetParent(so.Transform, false);
            cam.AddComponent<Camera>();
            r.Cabin = new SceneObject("cabin");
            r.Cabin.Transform.SetParent(so.Transform, false);
            r.Cabin.SetActive(false);
            var gun = new SceneObject("gun");
            gun.Transform.SetParent(so.Transform, false);
            r.Gun = gun.AddComponent<GunProbe>();
            r.Damager = gun.AddComponent<particle_damage_raycast>();
            r.Tg = so.AddComponent<TailGunnerController>(t =>
            {
                t.camera_trans = cam.Transform;
                t.cabine_model_root = r.Cabin.Transform;
                t.canon_trans = gun.Transform;
                t.particle_damager = r.Damager;
            });
            Host.RunFrames(1);
        }
        return r;
    }

    /// <summary>
    /// The plane carries both tail gunners in its active slots, with a half-second screen fade; as in the
    /// game their routines outlive the hidden plane model, so their objects sit outside it.
    /// </summary>
    private Rig BootCarried(float attack_time = 10f)
    {
        var r = Boot(attack_time: attack_time);
        var model = r.H.Level.Model!;
        r.Weapon.Transform.SetParent(r.H.Player.Transform, false);
        r.Plain = WeaponKit.Weapon<PlayerSpecialWeaponTailGunner>("plain_tail_gunner", eSpecialWeaponType.SW_TAIL_GUNNER,
            eWeaponSlotType.WST_ACTIVE, parent: r.H.Player.Transform, set: w => w.attack_time = attack_time);
        r.Plain.InitWeapon();
        model.weapons_active = [r.Weapon, r.Plain];
        model.InitWeaponsArray();
        // Half a second out and half a second in make one second per switch, which is why the
        // tests wait 1.2 seconds before they look at the mode.
        r.Tg.screen_fade = new SceneObject("fade").AddComponent<EventScreenFade>(f => { f.fade_out_len = 0.5f; f.fade_in_len = 0.5f; });
        Host.RunFrames(1);
        return r;
    }

    /// <summary>
    /// Builds an event that is given an action and no weapon; the caller runs it by hand through
    /// OnRunEvent.
    /// </summary>
    private static EventTailGunner LevelEvent(TailGunnerAction action) =>
        new SceneObject("tail_gunner_event").AddComponent<EventTailGunner>(e => e.action = action);

    private void AssertInTheModeWith(Rig r, PlayerSpecialWeaponTailGunner weapon)
    {
        Assert.Equal((int)eGameplayType.GT_TAIL_GUNNER, globals.s_gameplay_type);
        Assert.False(r.H.Level.Model!.SceneObject.ActiveSelf);
        Assert.True(weapon.IsWeaponActive());
        // Still running, so the HUD cannot fire it a second time inside its own mode.
        Assert.False(weapon.IsActivable());
        Assert.False(r.Main.IsWeaponActive());
    }

    /// <summary>
    /// Needs a rig from BootCarried, because it reads r.Plain, which Boot leaves null.
    /// </summary>
    private static void AssertBackOnThePlane(Rig r)
    {
        Assert.Equal((int)eGameplayType.GT_AIRPLANE, globals.s_gameplay_type);
        Assert.True(r.H.Level.Model!.SceneObject.ActiveSelf);
        Assert.False(r.Tg.SceneObject.ActiveSelf);
        Assert.True(r.Main.IsWeaponActive());
        Assert.False(r.Weapon.IsWeaponActive());
        Assert.False(r.Plain.IsWeaponActive());
    }

    /// <summary>
    /// The scripted entry is ended by a call, while the timed ones run out after attack_time. The
    /// third puts the super weapon in and out of the mode first, to show that the plain one is then
    /// the weapon in charge and nothing is left over from the other.
    /// </summary>
    public enum FadedEntry { ScriptedSuper, TimedSuper, TimedPlainAfterImmediateSuper }

    [Theory]
    [InlineData(FadedEntry.ScriptedSuper)]
    [InlineData(FadedEntry.TimedSuper)]
    [InlineData(FadedEntry.TimedPlainAfterImmediateSuper)]
    public void AFadedSwitchKeepsTheTailGunnerThatStartedItAndTheFadeBackEndsTheMode(FadedEntry entry)
    {
        var r = BootCarried(attack_time: 3f);
        var weapon = entry == FadedEntry.TimedPlainAfterImmediateSuper ? r.Plain : r.Weapon;
        switch (entry)
        {
            case FadedEntry.ScriptedSuper:
                r.Weapon.ActivateTailGunnerScreenFade();
                break;
            case FadedEntry.TimedSuper:
                r.Weapon.ActivateWeapon();
                break;
            case FadedEntry.TimedPlainAfterImmediateSuper:
                r.Weapon.ActivateTailGunner();
                r.Weapon.DeactivateTailGunner();
                r.Plain.ActivateWeapon();
                break;
        }
        Host.RunSeconds(1.2f);
        AssertInTheModeWith(r, weapon);

        if (entry == FadedEntry.ScriptedSuper)
            r.H.Player.DeactivateTailGunnerScreenFade();
        // After the scripted stop, 1.5 seconds cover the one-second fade back. A timed run needs 1
        // second of fades, 3 of attack_time and 1 of fades again, 5 in all; 1.2 and 4 seconds give
        // 5.2.
        Host.RunSeconds(entry == FadedEntry.ScriptedSuper ? 1.5f : 4f);
        AssertBackOnThePlane(r);
    }

    [Fact]
    public void ALevelsFadedStartAndStopEndTheMode()
    {
        var r = BootCarried();
        // The event names no weapon, yet the super tail gunner is the one expected to take the
        // mode, not the plain one beside it.
        LevelEvent(TailGunnerAction.TG_START).OnRunEvent();
        Host.RunSeconds(1.2f);
        AssertInTheModeWith(r, r.Weapon);
        // Special sits in the super weapon's special_weapon_gos, so it must show and hide along
        // with that weapon's mode.
        Assert.True(r.Special.ActiveSelf);

        LevelEvent(TailGunnerAction.TG_STOP).OnRunEvent();
        Host.RunSeconds(1.5f);
        AssertBackOnThePlane(r);
        Assert.False(r.Special.ActiveSelf);
        Assert.False(r.Cabin.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingThroughTheFadeGivesBackTheMainOrEventWeaponAndKeepsTheTailGunnerUntilItsRunEnds(bool event_playing)
    {
        var r = BootCarried(attack_time: 2f);
        var model = r.H.Level.Model!;
        var event_weapon = WeaponKit.Weapon("laser", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE, parent: r.H.Player.Transform);
        model.weapons_active = [r.Weapon, r.Plain, event_weapon];
        model.InitWeaponsArray();
        // An event playing for SW_LASER makes the laser the weapon handed back in place of the
        // main cannon, which is why the later checks on the two are opposites.
        if (event_playing)
            WeaponKit.PlayEvent([], eSpecialWeaponType.SW_LASER);
        r.Weapon.ActivateWeapon();
        Host.RunSeconds(1.2f);
        AssertInTheModeWith(r, r.Weapon);
        Assert.False(event_weapon.IsWeaponActive());

        // Fade-in over: two seconds in the mode, then half a second into the fade back the plane returns.
        Host.RunSeconds(0.8f + 2f);
        Assert.Equal((int)eGameplayType.GT_AIRPLANE, globals.s_gameplay_type);
        Assert.Equal(!event_playing, r.Main.IsWeaponActive());
        Assert.Equal(event_playing, event_weapon.IsWeaponActive());
        // The game type is the plane's again while the tail gunner still counts as active: giving
        // back the main or event weapon must not wait for the tail gunner's run to end, nor cut it
        // short.
        Assert.True(r.Weapon.IsWeaponActive());

        Host.RunSeconds(0.5f);
        Assert.False(r.Weapon.IsWeaponActive());
        Assert.Equal(!event_playing, r.Main.IsWeaponActive());
        Assert.Equal(event_playing, event_weapon.IsWeaponActive());
    }

    [Fact]
    public void TheRigPutsItselfAwayAndADuplicateDestroysItself()
    {
        var r = Boot();
        Assert.False(r.Tg.SceneObject.ActiveSelf);
        var dup = new SceneObject("second_rig").AddComponent<TailGunnerController>();
        Host.RunFrames(1);
        Assert.Same(r.Tg, TailGunnerController.s_instance);
        // The reference itself is not null; the object's conversion to bool turns false once it
        // has been destroyed.
        Assert.False(dup);
    }

    [Fact]
    public void AnImmediateSwitchHidesThePlaneShowsTheCabinAndIsRefusedInTheStateAsked()
    {
        var r = Boot();
        var player = r.H.Player;
        // Asking for off while the mode is already off must be refused, so the gun gets no call
        // and its log stays empty.
        r.Tg.TailGunnerActivate(false, eSpecialWeaponType.SW_SUPER_TAIL_GUNNER);
        Assert.Empty(r.Gun.Log);

        r.Weapon.ActivateTailGunner();
        Assert.Equal((int)eGameplayType.GT_TAIL_GUNNER, globals.s_gameplay_type);
        Assert.True(r.Cabin.ActiveSelf);
        Assert.True(r.Special.ActiveSelf);
        Assert.False(r.H.Level.Model!.SceneObject.ActiveSelf);
        Assert.False(r.Main.IsWeaponActive());
        Assert.True(r.Weapon.IsWeaponActive());
        Assert.Equal(5, TailGunnerController.s_dogfight_cnt);
        Assert.Equal(3f, r.Tg.m_camera_rotation_speed_2);
        // A second request for on is refused too: the log keeps a single entry, where an accepted
        // one would have added another.
        r.Tg.TailGunnerActivate(true, eSpecialWeaponType.SW_SUPER_TAIL_GUNNER);
        Assert.Equal(["on"], r.Gun.Log);

        r.Weapon.DeactivateTailGunner();
        Assert.Equal((int)eGameplayType.GT_AIRPLANE, globals.s_gameplay_type);
        Assert.False(r.Cabin.ActiveSelf);
        Assert.False(r.Special.ActiveSelf);
        Assert.False(r.Tg.SceneObject.ActiveSelf);
        Assert.True(r.H.Level.Model!.SceneObject.ActiveSelf);
        Assert.True(player.IsTemporalShieldActive());
        Assert.Equal(["on", "off"], r.Gun.Log);

        // The second activation sways to the other side first; a reset starts the count again.
        r.Tg.TailGunnerActivate(true, eSpecialWeaponType.SW_SUPER_TAIL_GUNNER);
        Assert.Equal(-3f, r.Tg.m_camera_rotation_speed_2);
        // Resetting the player also has to put the rig away while it is still in the mode, since
        // the activation above was not undone.
        GlobalPlayerData.s_instance!.DeactivateStaticPlayer();
        Assert.Equal(0, TailGunnerController.s_activations_cnt);
        Assert.False(r.Tg.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The two routines are started on different hosts before a frame runs. One makes the switch
    /// and the other must end without a switch of its own, so one activation is counted and the
    /// flag is clear afterwards. With no screen_fade on this rig, three frames are enough.
    /// </summary>
    [Fact]
    public void OfTwoFadedActivationsInOneFrameTheSecondEndsAtOnce()
    {
        var r = Boot();
        var first = r.Tg.StartRoutine(r.Tg.TailGunnerActivateScreenFadeCR(true, eSpecialWeaponType.SW_SUPER_TAIL_GUNNER));
        var second = r.H.Player.StartRoutine(r.Tg.TailGunnerActivateScreenFadeCR(true, eSpecialWeaponType.SW_SUPER_TAIL_GUNNER));
        Host.RunFrames(3);
        Assert.Equal(1, TailGunnerController.s_activations_cnt);
        Assert.Equal((int)eGameplayType.GT_TAIL_GUNNER, globals.s_gameplay_type);
        Assert.False(TailGunnerController.s_inside_activation_cr);
        _ = first;
        _ = second;
    }

    [Fact]
    public void AFadedSwitchStoppedWithItsHostDoesNotLockOutLaterSwitches()
    {
        var r = Boot();
        var host = new SceneObject("host").AddComponent<GunProbe>();
        r.Tg.screen_fade = new SceneObject("fade").AddComponent<EventScreenFade>(f => { f.fade_out_len = 1f; f.fade_in_len = 1f; });
        host.StartRoutine(r.Tg.TailGunnerActivateScreenFadeCR(true, eSpecialWeaponType.SW_SUPER_TAIL_GUNNER));
        Host.RunFrames(2);
        Assert.True(TailGunnerController.s_inside_activation_cr);
        // Two frames into a one-second fade the routine is still under way, and switching off its
        // host stops it there, short of its own end. The flag has to drop anyway, or later
        // switches would be turned away.
        host.SceneObject.SetActive(false);
        Host.RunFrames(1);
        Assert.False(TailGunnerController.s_inside_activation_cr);
    }

    [Fact]
    public void ATimedRunSpendsAUnitHoldsTheModeForItsAttackTimeAndUnregisters()
    {
        var r = Boot();
        var inventory = WeaponKit.Inventory(r.H.Player.SceneObject);
        r.Weapon.ammo_type = eAmmoType.SW_TAIL_GUNNER_ammo;
        inventory.AddAmmo(eAmmoType.SW_TAIL_GUNNER_ammo, 2);
        // The weapon's routine must outlive the hidden plane model: it sits outside it.
        r.Weapon.Transform.SetParent(r.H.Player.Transform, false);
        r.Weapon.ActivateWeapon();
        Host.RunFrames(2);
        Assert.Equal(1, inventory.GetAmmo(eAmmoType.SW_TAIL_GUNNER_ammo));
        Assert.Equal((int)eGameplayType.GT_TAIL_GUNNER, globals.s_gameplay_type);
        // attack_time is 10 here, Boot's default: at about 9.5 seconds the run still holds, and
        // one second later it has ended.
        Host.RunSeconds(9.5f);
        Assert.True(r.Weapon.IsWeaponActive());
        Host.RunSeconds(1f);
        Assert.Equal((int)eGameplayType.GT_AIRPLANE, globals.s_gameplay_type);
        Host.RunFrames(3);
        Assert.False(r.Weapon.IsWeaponActive());
        Assert.False(r.Tg.SceneObject.ActiveSelf);
    }

    public enum Entry { Timed, Faded, Immediate }

    // A super weapon at twice the ratio: 2 × 15 a second, where the gun's dealer held none.
    [Theory]
    [InlineData(Entry.Timed)]
    [InlineData(Entry.Faded)]
    [InlineData(Entry.Immediate)]
    public void EveryWayIntoTheModeGivesTheGunTheWeaponsDamagePerSecond(Entry entry)
    {
        var r = Boot();
        r.Weapon.Transform.SetParent(r.H.Player.Transform, false);
        r.Weapon.super_damage = true;
        r.Weapon.super_damage_ratio = 2f;
        switch (entry)
        {
            case Entry.Timed:
                r.Weapon.ActivateWeapon();
                break;
            case Entry.Faded:
                r.Weapon.ActivateTailGunnerScreenFade();
                break;
            case Entry.Immediate:
                r.Weapon.ActivateTailGunner();
                break;
        }
        // There is no screen_fade on this rig, so the faded entry arrives within two frames just
        // like the others.
        Host.RunFrames(2);
        Assert.Equal((int)eGameplayType.GT_TAIL_GUNNER, globals.s_gameplay_type);
        Assert.Equal(30f, r.Damager.damage);
    }

    [Fact]
    public void WithoutTheRigTheSwitchesDoNothing()
    {
        var r = Boot(with_rig: false);
        r.Weapon.ActivateWeapon();
        r.Weapon.ActivateTailGunner();
        r.Weapon.ActivateTailGunnerScreenFade();
        Host.RunFrames(2);
        Assert.False(r.Weapon.IsWeaponActive());
        Assert.Equal(0, globals.s_gameplay_type);
        // Leaving a mode that was not entered must not disturb the main weapon.
        r.Weapon.DeactivateTailGunner();
        Assert.True(r.Main.IsWeaponActive());
    }

    // The finger held right of, left of, above and below the centre of a 1080 x 1728 screen; the aim point lies a little above it.
    [Theory]
    [InlineData(1000f, 432f, 1, 0)]
    [InlineData(100f, 432f, -1, 0)]
    [InlineData(540f, 1100f, 0, 1)]
    [InlineData(540f, 100f, 0, -1)]
    public void TheViewTurnsTowardTheFingerByUpToTwentyFiveDegrees(float x, float y, int right, int up)
    {
        var r = Boot();
        PlayerFixture.Resume();
        // Without the sway the view turns by the aim alone.
        TailGunnerController.s_anim_cam_rot_y = 0f;
        r.Weapon.ActivateTailGunner();
        r.H.Level.Input.At(Time.FrameCount + 1).Touch(0, new Vector2(x, y));
        Host.RunSeconds(3f);

        // The expected angles come from the aim point the player reports, since it differs from
        // the finger's own position.
        var aim = r.H.Player.GetScreenPos();
        float half_w = Screen.Width * 0.5f, half_h = Screen.Height * 0.5f;
        // Undoing the camera's base rotation leaves a forward vector that holds the tail gunner's
        // turn alone, from which yaw is read as atan2(x, z) and upward pitch as asin(y).
        var view = Quaternion.Inverse(camera_movement.s_camera_rot_without_tailgunner_offset) * camera_movement.s_camera_transform!.Forward;
        float yaw = Mathf.Atan2(view.x, view.z) * Mathf.Rad2Deg;
        float pitch_up = Mathf.Asin(view.y) * Mathf.Rad2Deg;
        // The turn grows linearly with the distance from the middle: an aim at x 1000 on a
        // 1080-wide screen gives 25 × 460 / 540, about 21.3 degrees, and the edge gives 25.
        Assert.Equal(25f * (aim.x - half_w) / half_w, yaw, 0.5f);
        Assert.Equal(25f * (aim.y - half_h) / half_h, pitch_up, 0.5f);
        // A zero in right or up skips that axis. Multiplying by the sign makes a left or downward
        // turn count as positive, so one threshold serves both directions and an unmoved view
        // fails.
        if (right != 0)
            Assert.True(yaw * right > 15f, $"yaw {yaw} at {aim}");
        if (up != 0)
            Assert.True(pitch_up * up > 10f, $"pitch {pitch_up} at {aim}");
    }

    [Fact]
    public void AimingAtTheCentreLeavesTheViewStraightAndSetsTheAttackPoint()
    {
        var r = Boot();
        r.Weapon.ActivateTailGunner();
        var cam = camera_movement.s_camera_transform!;
        Host.RunFrames(2);
        Assert.Equal((int)eGameplayType.GT_TAIL_GUNNER, globals.s_gameplay_type);
        // Three units left, five down and thirty ahead of the camera, measured along its own axes
        // so that the point follows the view.
        var expected = cam.Position - cam.Right * 3f - cam.Up * 5f + cam.Forward * 30f;
        Assert.True((expected - TailGunnerController.s_last_cam_pos).magnitude < 0.01f);
        Assert.True(r.Tg.m_cam_rotation.y > 0f);
        Assert.True((TailGunnerController.s_last_cannon_pos - cam.Position).magnitude < 0.01f);
    }
}
