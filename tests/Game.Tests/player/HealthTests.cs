/*
 * Checks how the player's aircraft takes damage, dies, is revived and collects drops.
 * HealthLevel.Boot builds the level with probes and plain materials, lets it run for two frames
 * and resets the enemy power, so that tests start from known numbers. The tests then call the
 * player's message methods and read back its health, the level statistics, the wallet and the HUD.
 * Much of this lives in static fields, such as the time scale and the current mission, so event
 * and checkpoint settings must be in place before the step that reads them.
 */
namespace Game.Tests;

/// <summary>Counts the kill explosions and where they played.</summary>
public sealed class ExplosionProbe : ExplosionBase
{
    public int m_explosion_cnt;
    public Vector3 m_last_pos;

    public override void OnExplosion(Vector3 pos)
    {
        m_explosion_cnt++;
        m_last_pos = pos;
    }
}

/// <summary>
/// The player in a level with everything its health needs: the plane's renderer and hit material,
/// a rigid body, the wreck's smoke, the kill explosion of its set, the temporary shield, the HUD
/// and the level's bonus manager.
/// </summary>
public sealed class HealthLevel
{
    public PlayerFixture Level = null!;
    public player_controller Player = null!;
    public Renderer Renderer = null!;
    public Material Skin = null!;
    public Material Hit = null!;
    public Rigidbody Body = null!;
    public ParticleEmitter Smoke = null!;
    public ExplosionProbe Explosion = null!;
    public PlayerTemporalShield Shield = null!;
    public Material Bubble = null!;
    public BonusRequestRecorder Bonuses = null!;

    public static readonly Color Steady = Color.red;
    public static readonly Color Blink = Color.blue;

    /// <summary>
    /// Returns itself ready for use. OnPlayer runs inside the fixture's boot, before Player is read
    /// back, so everything the model and controller refer to has to be wired in it; what depends on
    /// the finished player comes after Boot.
    /// </summary>
    public HealthLevel Boot(EngineHost host)
    {
        Level = new PlayerFixture
        {
            OnPlayer = (root, model) =>
            {
                Skin = new Material("skin");
                Hit = new Material("hit");
                // Skin and Hit are bare materials: tests tell normal from flashing by comparing
                // the reference on the renderer.
                Renderer = model.SceneObject.AddComponent<Renderer>(r => r.SharedMaterial = Skin);
                model.plane_renderer = Renderer;
                model.material_hit = Hit;
                Body = root.AddComponent<Rigidbody>();
                var smoke = new SceneObject("smoke");
                smoke.Transform.SetParent(root.Transform, false);
                Smoke = smoke.AddComponent<ParticleEmitter>();
                // The explosion set outlives the level load, as the persistent weapons object does in the game.
                var kill = new SceneObject("kill_explosion");
                var probe = kill.AddComponent<ExplosionProbe>();
                var set = new SceneObject("set_plane").AddComponent<ExplosionSet>(e => e.explosion_air = probe);
                var weapons = new SceneObject("1_weapons");
                weapons.AddComponent<ExplosionSetList>(l => l.explosion_set_plane = set);
                EngineObject.DontDestroyOnLoad(kill);
                EngineObject.DontDestroyOnLoad(set.SceneObject);
                EngineObject.DontDestroyOnLoad(weapons);
                var bubble = new SceneObject("shield", false);
                bubble.Transform.SetParent(model.Transform, false);
                Bubble = new Material("bubble");
                Shield = bubble.AddComponent<PlayerTemporalShield>(s =>
                {
                    s.color_start = Steady;
                    s.color_blink = Blink;
                    s.shield_material = Bubble;
                });
                model.temporal_shield = Shield;
                var p = root.GetComponent<player_controller>()!;
                // This type makes the controller take its kill explosion from explosion_set_plane,
                // the set wired above.
                p.explosion_type = eExplosionSetType.EXPLOSION_SET_PLANE;
                p.particle_explosion = Smoke;
            },
            Extra = () => Bonuses = BonusRequestRecorder.Place(),
        }.Boot(host);
        Player = Level.Player!;
        // The set's explosion is the shared instance made from the template.
        Explosion = (ExplosionProbe)Player.ExplosionKilled!;
        PlayerFixture.Resume();
        host.RunFrames(2);
        // Damage is multiplied by this value, so 1 lets a test read the loss straight from the
        // argument.
        DamageManager.s_enemy_attack_power_mp = 1f;
        return this;
    }

    public Color Tint => Bubble.GetColor(PlayerTemporalShield.TintColorProperty);

    /// <summary>The HUD's red flash was restarted since the last look.</summary>
    public bool TakeHudFlash()
    {
        // Reading also switches the flash off, so a later true can only come from a new restart.
        // Call it once before an action to clear what came earlier.
        var flash = Level.Hud!.HitFlash.SceneObject;
        bool shown = flash.ActiveSelf;
        flash.SetActive(false);
        return shown;
    }
}

public class HealthTests : GameTest
{
    /// <summary>
    /// Grows when a material flash starts, not with each hit that costs health.
    /// </summary>
    private static int Hits => Stats.GetLevelStats().GetValue(eEnemyType.PLAYER_HIT);

    [Fact]
    public void AHitTakesTheScaledDamageAndFlashesOnceForATenthOfASecond()
    {
        var h = new HealthLevel().Boot(Host);
        var player = h.Player;
        h.TakeHudFlash();
        DamageManager.s_enemy_attack_power_mp = 1.5f;

        // 20 * 1.5 = 30, so 100 falls to 70. The message form with a required receiver also proves
        // that the player can be reached by name.
        player.SendMessage(GameMessages.OnDamage, 20f, SendOptions.RequireReceiver);
        Assert.Equal(70f, player.health, 4);
        Assert.Same(h.Hit, h.Renderer.SharedMaterial);
        Assert.Equal(1, Hits);
        Assert.True(h.TakeHudFlash());

        // During the flash a second hit shows only the HUD flash.
        player.OnDamage(10f);
        // 10 * 1.5 = 15 comes off all the same, but the hit counter stays at 1 while the material
        // is flashing.
        Assert.Equal(55f, player.health, 4);
        Assert.Equal(1, Hits);
        Assert.True(h.TakeHudFlash());

        // Slightly more than the tenth of a second, so the flash is over and the next hit counts
        // again.
        Host.RunSeconds(0.12f);
        Assert.Same(h.Skin, h.Renderer.SharedMaterial);
        player.OnDamage(10f);
        Assert.Equal(2, Hits);
        Assert.True(player.IsAlive());
        Assert.Equal(0, h.Explosion.m_explosion_cnt);
    }

    [Fact]
    public void HidingThePlayerMidFlashPutsTheNormalMaterialBack()
    {
        var h = new HealthLevel().Boot(Host);
        h.Player.OnDamage(10f);
        Assert.Same(h.Hit, h.Renderer.SharedMaterial);

        // No time passes between the hit and this call, so the material can only have been put
        // back by the switching off.
        GlobalPlayerData.s_instance!.DeactivateStaticPlayer();

        Assert.Same(h.Skin, h.Renderer.SharedMaterial);
    }

    [Theory]
    [InlineData("dead")]
    [InlineData("shield")]
    [InlineData("invulnerable weapon")]
    [InlineData("invulnerable")]
    public void AnUntouchableAircraftTakesNothingNotEvenTheHudFlash(string why)
    {
        var h = new HealthLevel().Boot(Host);
        var player = h.Player;
        // Each case reaches the same refusal by another way: health gone, shield on, an active
        // weapon that protects, or the direct switch.
        switch (why)
        {
            case "dead":
                player.OnDamage(500f);
                break;
            case "shield":
                player.SetTemporalShieldActive(true);
                break;
            case "invulnerable weapon":
                player.ActivateWeapon(WeaponKit.Weapon("shield_weapon", eSpecialWeaponType.SW_LASER, eWeaponSlotType.WST_ACTIVE, set: w => w.player_invulnerable = true));
                break;
            default:
                player.SetInvulnerable(true);
                break;
        }
        // The baseline is taken after the setup, because the killing blow of the dead case changes
        // health, statistics and HUD itself.
        float before = player.health;
        int hits = Hits;
        h.TakeHudFlash();
        GuiHud.s_need_update = false;

        player.OnDamage(30f);

        Assert.Equal(before, player.health);
        Assert.Equal(hits, Hits);
        Assert.False(h.TakeHudFlash());
        Assert.False(GuiHud.s_need_update);
        // The one explosion of the dead case belongs to the setup; hitting the wreck must not add
        // another.
        Assert.Equal(why == "dead" ? 1 : 0, h.Explosion.m_explosion_cnt);
    }

    [Fact]
    public void InAOneHitEventFullHealthIsATenthAndAHealthPickUpGivesFiftyMore()
    {
        // The event must be running before the boot, since the starting health depends on it.
        WeaponKit.PlayEvent(EventFlag.EF_ONE_HIT);
        var h = new HealthLevel().Boot(Host);
        var player = h.Player;
        Assert.Equal(0.1f, player.health, 5);
        player.OnBonusPickUp(eBonusType.BONUS_HEALTH);
        // 50 is added to 0.1 without a limit at the event's full health.
        Assert.Equal(50.1f, player.health, 4);
        player.SetFullHealth();
        // Damage equal to the remaining health kills: zero is dead.
        player.OnDamage(0.1f);
        Assert.False(player.IsAlive());
    }

    // The fall runs on the unscaled step: the same spin at full speed and in the bomb tutorial's slow motion.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)]
    public void TheKillExplodesAndTheWreckSpinsDownForThreeSecondsThenTheGameEnds(float scale)
    {
        var h = new HealthLevel().Boot(Host);
        var player = h.Player;
        Time.TimeScale = scale;
        var at = player.Transform.Position;
        // The counter is compared later to show that bullets keep being updated once a frame
        // during the fall.
        float bullets = BulletsManager.s_update_cnt;

        player.OnDamage(150f);
        Assert.False(player.IsAlive());
        // 150 exceeds the 100 left, and health stops at 0 instead of going to -50.
        Assert.Equal(0f, player.health);
        Assert.Equal(3f, player.death_timer);
        Assert.Equal(1, h.Explosion.m_explosion_cnt);
        Assert.Equal(at, h.Explosion.m_last_pos);
        // The wreck is handed to the physics: gravity pulls the body down while the fall turns the
        // model.
        Assert.False(h.Body.IsKinematic);
        Assert.True(h.Body.UseGravity);
        Assert.Equal(RigidbodyInterpolation.Interpolate, h.Body.Interpolation);
        Assert.True(h.Smoke.Emitting);
        Assert.True(h.TakeHudFlash());

        // Frame k of the fall spins by the timer left before it: 1.5 s at frame 91.
        Host.RunFrames(91);
        // Half of the 3 seconds is left, so v is 0.5 to the power 0.75, about 0.595, and the model
        // has turned about 24 of 60 and 308 of 760 degrees. v falls from 1 to 0, so the turn
        // starts at zero.
        float v = MathF.Pow(0.5f, 0.75f);
        var expected = Quaternion.Euler(Mathf.Lerp(60f, 0f, v), 0f, Mathf.Lerp(760f, 0f, v));
        Assert.True(Quaternion.Angle(expected, player.plane_model!.LocalRotation) < 0.5f, player.plane_model.LocalEulerAngles.ToString());
        Assert.Equal(91, BulletsManager.s_update_cnt - bullets);
        // The body falls under gravity (game time: in slow motion it barely moves).
        if (scale == 1f)
            Assert.True(player.Transform.Position.y < at.y - 5f, player.Transform.Position.ToString());
        Assert.False(player_controller.s_paused);

        // The decision comes on the frame after the timer ran out: no revive left, the game is over.
        Host.RunUntil(() => player.death_timer < 0f, 200);
        Assert.False(player_controller.s_paused);
        Host.RunFrames(1);
        Assert.True(player_controller.s_paused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(globals.IsGameFinishing());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void GameOverOffersARevivePricedAndAllowed(bool no_revive, bool offered)
    {
        var h = new HealthLevel().Boot(Host);
        var e = PlayRevives(no_revive, 20);
        var revive = h.Level.Hud!.Revive.SceneObject;
        // Hidden first, so that being active afterwards can only be the offer.
        revive.SetActive(false);

        h.Player.OnDamage(500f);
        Host.RunUntil(() => player_controller.s_paused, 400);

        Assert.Equal(offered, revive.ActiveSelf);
        Assert.Equal(!offered, globals.IsGameFinishing());
        GC.KeepAlive(e);
    }

    [Fact]
    public void AReviveBringsTheAircraftBackAtTheCameraShieldedForThreeSeconds()
    {
        var h = new HealthLevel().Boot(Host);
        PlayRevives(false, 20);
        var player = h.Player;
        player.lifes_cnt = 3;
        // Coins picked up in the game are held, not stored, until the revive saves them.
        player.OnBonusPickUp(eBonusType.BONUS_COIN_100);
        // GetCoins includes the held coins while the stored preference does not; -1 as default
        // keeps a missing key from matching.
        int held = PlayerInventory.GetCoins();
        Assert.NotEqual(held, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_coins, -1));
        player.OnDamage(500f);
        Host.RunUntil(() => player_controller.s_paused, 400);
        // Neither 1 nor the paused 0, so the check below shows that the revive restores the game's
        // own time scale.
        globals.s_game_time_scale = 1.25f;
        AudioListener.Volume = 0f;

        player.OnRevive();

        Assert.Equal(held, CloudPrefsWrapper.GetInt(CloudPrefsKey.player_coins, -1));
        Assert.True(player.IsAlive());
        Assert.Equal(1, (int)player.lifes_cnt);
        Assert.Equal(100f, player.health);
        Assert.True(h.Body.IsKinematic);
        Assert.False(h.Body.UseGravity);
        Assert.Equal(RigidbodyInterpolation.None, h.Body.Interpolation);
        Assert.False(h.Smoke.Emitting);
        Assert.Equal(Quaternion.identity, player.plane_model!.LocalRotation);
        Assert.Equal(camera_movement.s_camera_pos.z, player.Transform.Position.z);
        Assert.False(player_controller.s_paused);
        Assert.Equal(1.25f, Time.TimeScale);
        Assert.True(AudioListener.Volume > 0f);
        Assert.Equal(1, h.Bonuses.Revives);
        Assert.True(player.IsTemporalShieldActive());

        // Shielded: hits do nothing until the shield is over.
        Host.RunSeconds(2.9f / 1.25f);
        // The shield counts game time: 2.32 seconds at scale 1.25 are 2.9 of its 3, so it still
        // holds. A further 0.2 seconds add 0.25 and end it.
        player.OnDamage(30f);
        Assert.Equal(100f, player.health);
        Host.RunSeconds(0.2f);
        Assert.False(player.IsTemporalShieldActive());
        player.OnDamage(30f);
        Assert.Equal(70f, player.health);
    }

    /// <summary>A played event whose part has one revive price (or none at 0).</summary>
    private static AchievementEx PlayRevives(bool no_revive, int price)
    {
        var e = WeaponKit.PlayEvent(no_revive ? [EventFlag.EF_NO_REVIVE] : []);
        var part = new SceneObject("part").AddComponent<MissionPartData>(d =>
        {
            d.mission_part = new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY);
            d.revive_list = [new ReviveInfo { price = price, currency = CurrencyType.CT_GEMS }];
        });
        e.mission_part_list = [part];
        // Mission id and part must match the MissionPart above, because the revive price belongs
        // to the part being played.
        Missions.s_mission_id = MissionId.BERLIN_2;
        Missions.s_mission_part = 1;
        return e;
    }

    // Health from 30, lives 1, no double coins: what each kind of drop pays.
    public static TheoryData<eBonusType, float, int, int, int, int> PickUps()
    {
        var data = new TheoryData<eBonusType, float, int, int, int, int>();
        // Walks the whole enumeration, so a kind added later is tested at once and is expected to
        // change nothing until it gets a row. The coin kinds with a number pay half of it, 100
        // giving 50; health adds 50 to the 30 at the start.
        foreach (eBonusType kind in Enum.GetValues<eBonusType>())
        {
            (float health, int lives, int score, int coins, int gems) = kind switch
            {
                eBonusType.BONUS_RANDOM or eBonusType.BONUS_COIN or eBonusType.BONUS_POINTS => (30f, 1, 100, 0, 0),
                eBonusType.BONUS_HEALTH => (80f, 1, 0, 0, 0),
                eBonusType.BONUS_LIFE => (30f, 2, 0, 0, 0),
                eBonusType.BONUS_COIN_10 => (30f, 1, 0, 5, 0),
                eBonusType.BONUS_COIN_50 => (30f, 1, 0, 25, 0),
                eBonusType.BONUS_COIN_100 => (30f, 1, 0, 50, 0),
                eBonusType.BONUS_COIN_200 => (30f, 1, 0, 100, 0),
                eBonusType.BONUS_GEM => (30f, 1, 0, 0, 1),
                _ => (30f, 1, 0, 0, 0),
            };
            data.Add(kind, health, lives, score, coins, gems);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PickUps))]
    public void EveryKindOfDropPaysWhatItSays(eBonusType kind, float health, int lives, int score, int coins, int gems)
    {
        var h = new HealthLevel().Boot(Host);
        var player = h.Player;
        // 30 leaves room for the 50 of a health drop, so a limit at 100 would not hide part of it.
        player.health = 30f;
        int stars = Stats.GetLevelStats().GetValue(eEnemyType.STARS);
        // Score and wallet are compared as differences, while the two counters of collected coins
        // and gems are read as they are and so must start at 0.
        int score_before = globals.s_player_score;
        int wallet_coins = PlayerInventory.GetCoins(), wallet_gems = PlayerInventory.GetGems();

        player.OnBonusPickUp(kind);

        Assert.Equal(health, player.health);
        Assert.Equal(lives, (int)player.lifes_cnt);
        Assert.Equal(score, (int)globals.s_player_score - score_before);
        Assert.Equal(coins, PlayerInventory.s_game_collected_coins);
        Assert.Equal(gems, PlayerInventory.s_game_collected_gems);
        // What the mission counts is in the wallet too: the coins held for the game, the gems stored at once.
        Assert.Equal(coins, PlayerInventory.GetCoins() - wallet_coins);
        Assert.Equal(gems, PlayerInventory.GetGems() - wallet_gems);
        Assert.Equal(kind == eBonusType.BONUS_POINTS ? 1 : 0, Stats.GetLevelStats().GetValue(eEnemyType.STARS) - stars);
    }

    /// <summary>
    /// -1 in a row means that the weapon got no bonus level: the pick-up must find its weapon by
    /// bonus_type and leave the other alone.
    /// </summary>
    [Theory]
    [InlineData(eBonusType.BONUS_WEAPON, 3, -1)]
    [InlineData(eBonusType.BONUS_SIDE_PLANES, -1, 2)]
    public void AFirepowerOrSidePlanePickUpRaisesThatLevelOfTheFlownModel(eBonusType kind, int firepower, int side_planes)
    {
        var h = new HealthLevel().Boot(Host);
        var model = h.Level.Model!;
        var t = model.Transform;
        // Both weapons sit under the model with a bought level below their maximum, 2 of 5 here
        // and 1 of 3 next, so there is room for one more.
        var f = WeaponKit.Weapon("firepower", eSpecialWeaponType.SW_FIREPOWER, eWeaponSlotType.WST_OTHER, 2, t, w =>
        {
            w.bonus_type = eBonusType.BONUS_WEAPON;
            w.max_upgrade = 5;
        });
        var p = WeaponKit.Weapon<PlayerSpecialWeaponSidePlanes>("wingmen", eSpecialWeaponType.SW_Wingman_CORSAIR, eWeaponSlotType.WST_SIDE_PLANES, 1, t, w =>
        {
            w.bonus_type = eBonusType.BONUS_SIDE_PLANES;
            w.max_upgrade = 3;
        });
        model.weapons_other = [f];
        model.side_planes = [p];
        var effect = new SceneObject("upgrade_effect", false).AddComponent<ParticleSystem>();
        effect.Transform.SetParent(t, false);
        model.upgrade_effect_particle = effect;

        h.Player.OnBonusPickUp(kind);

        // One level above the bought one, on the matching weapon only; the plane shows the upgrade.
        Assert.Equal((firepower, side_planes), (f.m_bonus_upgrade, p.m_bonus_upgrade));
        Assert.True(effect.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Below the limit a life is added, 3 to 4, and 4 stays. A count of 48 drops to 4, since 49 is
    /// still under the border, but 49 gives 50 and is kept, so a very large stock goes on growing.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(48, 4)]
    [InlineData(49, 50)]
    [InlineData(50, 51)]
    public void ALifePickUpStopsAtFourUnlessTheCountIsFarBeyond(int before, int after)
    {
        var h = new HealthLevel().Boot(Host);
        h.Player.lifes_cnt = before;
        h.Player.OnBonusPickUp(eBonusType.BONUS_LIFE);
        Assert.Equal(after, (int)h.Player.lifes_cnt);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheCheckpointOfAnEventPartKeepsTheStatisticsAndResetsRevivesByTheEvent(bool reset, bool shop)
    {
        var flags = new List<EventFlag>();
        if (reset)
            flags.Add(EventFlag.EF_RESET_REVIVE);
        if (shop)
            flags.Add(EventFlag.EF_SHOP_VISIBLE);
        WeaponKit.PlayEvent([.. flags]);
        var h = new HealthLevel().Boot(Host);
        // 2 differs from the reset value, and the shop flag is set against the expected one, so a
        // missing reset or update would show.
        PlayerInventory.s_revive_ix = 2;
        globals.s_shop_visible = !shop;
        Stats.StatsEnemyKilled(eEnemyType.TANK);
        Stats.StatsEnemyKilled(eEnemyType.TANK);

        h.Player.OnSaveCheckpointMultiMission();

        Assert.Equal(reset ? 0 : 2, PlayerInventory.s_revive_ix);
        Assert.Equal(shop, globals.s_shop_visible);
        // Cleared and loaded again, so the 2 tanks can only come from what the checkpoint saved.
        Stats.GetLevelStats().ClearStats();
        Stats.GetLevelStats().LoadStats();
        Assert.Equal(2, Stats.GetLevelStats().GetValue(eEnemyType.TANK));
    }

    [Fact]
    public void APartContinuedFromACheckpointTakesBackItsStatisticsAndClearsTheFlagAFrameLater()
    {
        Stats.GetLevelStats().ClearStats();
        Stats.StatsEnemyKilled(eEnemyType.TANK);
        // The count is saved and the flag set before the boot, because the level needs both while
        // it starts.
        Stats.GetLevelStats().SaveStats();
        globals.s_load_check_point = true;

        var level = new PlayerFixture().Boot(Host);

        Assert.False(globals.s_load_check_point);
        Assert.Equal(1, Stats.GetLevelStats().GetValue(eEnemyType.TANK));
        Assert.Equal(100f, level.Player!.health);
    }
}
