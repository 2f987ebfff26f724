/*
 * Checks the lightning discharges: which targets they pick, how much damage lands and when, and
 * how the bolts are shown. Enemies are damage recorders entered in the globals registry, where a
 * discharge finds them; the player is found through static controller state instead. A test
 * configures the weapon while adding it, because its bolt slots are built at that moment, and then
 * runs frames to make it strike. Timed runs last slightly longer than a whole number of delays so
 * that frame steps do not decide the count.
 */
using static Game.Tests.DamageDealerFixture;

namespace Game.Tests;

public class DischargeTests : GameTest
{
    /// <summary>
    /// Holds the enemy registry for the running test; Unit adds to it.
    /// </summary>
    private readonly globals m_core;

    /// <summary>
    /// The frame is run after the component is added, so globals has been through one before a test
    /// registers enemies.
    /// </summary>
    public DischargeTests()
    {
        m_core = new SceneObject("globals").AddComponent<globals>();
        Host.RunFrame();
    }

    /// <summary>
    /// Creates a recorder and registers it as an air enemy. The order of calls is the registry
    /// order, which decides who gets a slot and which bolt or particle belongs to whom.
    /// </summary>
    private DamageRecorder Unit(Vector3 pos)
    {
        var unit = Enemy(pos);
        m_core.AddEnemy(unit.SceneObject, null, null, eActiveEnemyType.AET_ENEMY_AIR);
        return unit;
    }

    private static SceneObject Bolt()
    {
        var bolt = new SceneObject("bolt");
        bolt.AddComponent<MeshRenderer>();
        return bolt;
    }

    /// <summary>
    /// Slots without a target keep their bolt but switch it off, so active bolts are counted rather
    /// than array entries.
    /// </summary>
    private static int Shown(Transform?[]? bolts) => bolts!.Count(b => b!.SceneObject.ActiveSelf);

    /// <summary>
    /// The player, gun and aiming plane all lie at height 0, so projecting the gun from the camera
    /// leaves it in place and the distance is plainly 40.
    /// </summary>
    [Fact]
    public void AnEnemyDischargeStrikesThePlayerWhenItsProjectionIsInRangeOncePerDelay()
    {
        var player = new SceneObject("player");
        player_controller.s_player_transform = player.Transform;
        player_controller.s_player_pos = Vector3.zero;
        player_controller.s_player_plane = new Plane(Vector3.up, 0f);
        camera_movement.s_camera_pos = new Vector3(0f, 100f, 0f);
        var hits = player.AddComponent<DamageRecorder>();
        var gun = new SceneObject("turret discharge");
        gun.Transform.Position = new Vector3(40f, 0f, 0f);
        var d = gun.AddComponent<WeaponDischarge2>(w => { w.lightning_template = Bolt(); w.damage = 3f; w.damage_delay = 0.5f; });
        Host.RunFrame();
        Assert.Equal(1, Shown(d.m_lightnings_list));
        // The bolt points at the player and is as long as the distance, scaled.
        var bolt = d.m_lightnings_list![0]!;
        Assert.Equal(-1f, bolt.Right.x, 3);
        Assert.Equal(40f * 0.0056f, bolt.LocalScale.x, 4);
        // This time holds two delays of 0.5. With a delay set, a hit deals the full damage of 3,
        // not a share for the elapsed time.
        Host.RunSeconds(1.02f);
        Assert.Equal(2, hits.Hits.Count);
        Assert.All(hits.Hits, h => Assert.Equal(3f, h.Damage));

        // Out of range: no target, no bolt.
        gun.Transform.Position = new Vector3(60f, 0f, 0f);
        Host.RunFrame();
        Assert.Equal(0, Shown(d.m_lightnings_list));
    }

    /// <summary>
    /// At 30 damage per second and a delay of 0.5 a strike is worth 15. A lerp of 1 divides that
    /// among the three targets, 5 apiece, and a lerp of 0 gives each the whole 15.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(0f, 15f)]
    public void ThePlayersDischargeSharesItsDamagePerSecondAmongItsTargets(float lerp, float each)
    {
        var targets = Enumerable.Range(0, 3).Select(i => Unit(new Vector3(10f * (i + 1), 0f, 0f))).ToList();
        var gun = new SceneObject("discharge");
        gun.AddComponent<WeaponDischargePlayer>(w =>
        {
            w.lightning_template = Bolt();
            w.damage_repeat_delay = 0.5f;
            w.target_enemy_type = eActiveEnemyType.AET_ENEMY_ALL;
            w.per_target_damage_lerp = lerp;
            w.stats_weapon_type = eSpecialWeaponType.SW_DISCHARGE;
        });
        gun.SendMessage(GameMessages.OnSetDamagePerSecond, 30f);
        Host.RunSeconds(1.02f);
        Assert.All(targets, t => Assert.Equal(Enumerable.Repeat((each, eSpecialWeaponType.SW_DISCHARGE), 2), t.Hits));
        // The weapon type is credited during the hit and must be put back afterwards, or later
        // damage would be counted for the discharge.
        Assert.Equal(eSpecialWeaponType.SW_NONE, Stats.s_weapon_type);
    }

    /// <summary>
    /// The units are registered from far to near, z = 40 down to 7. The two left out are therefore
    /// the nearest, which shows that distance does not rank the targets.
    /// </summary>
    [Fact]
    public void TenSlotsTakeTheFirstTenInRegistryOrderAndNoSlotsBecomeOne()
    {
        var units = Enumerable.Range(0, 12).Select(i => Unit(new Vector3(0f, 0f, 40f - 3f * i))).ToList();
        var gun = new SceneObject("discharge");
        var d = gun.AddComponent<WeaponDischargePlayer>(w => { w.lightning_template = Bolt(); w.damage_repeat_delay = 0f; w.target_enemy_type = eActiveEnemyType.AET_ENEMY_ALL; });
        Host.RunFrame();
        Assert.Equal(10, Shown(d.m_lightnings_list));
        Assert.All(units.Take(10), u => Assert.Single(u.Hits));
        Assert.All(units.Skip(10), u => Assert.Empty(u.Hits));

        // The count is raised to 1 and the slot built while the component is added, so no frame is
        // needed before the check.
        var one = new SceneObject("small").AddComponent<WeaponDischarge2>(w => { w.lightning_template = Bolt(); w.max_target_cnt = 0; });
        Assert.Equal(1, one.max_target_cnt);
        Assert.Single(one.m_lightnings_list!);
    }

    /// <summary>
    /// The gun stands at the origin, so the length of the random point is its distance from the
    /// gun. The point survives 1.5 seconds and is replaced by 2.1, past the interval of 2.
    /// </summary>
    [Fact]
    public void WithoutTargetsOneBoltFlashesToARandomPointAtRangeNewEveryInterval()
    {
        var gun = new SceneObject("discharge");
        var d = gun.AddComponent<WeaponDischarge2>(w => { w.lightning_template = Bolt(); w.no_target_random_time = 2f; w.target_enemy_type = eActiveEnemyType.AET_ENEMY_ALL; });
        Host.RunFrame();
        Assert.Equal(1, Shown(d.m_lightnings_list));
        Assert.True(d.m_lightnings_list![0]!.SceneObject.ActiveSelf);
        var first = d.m_random_pos;
        Assert.Equal(50f, first.magnitude, 3);
        Host.RunSeconds(1.5f);
        Assert.Equal(first, d.m_random_pos);
        Host.RunSeconds(0.6f);
        Assert.NotEqual(first, d.m_random_pos);
        Assert.Equal(50f, d.m_random_pos.magnitude, 3);
    }

    /// <summary>
    /// The text names WeaponDischarge2 although the component is a WeaponDischargePlayer, and three
    /// frames still log it once.
    /// </summary>
    [Fact]
    public void AMissingTemplateIsLoggedOnceAndTheShootingMessagesSwitchTheDischarge()
    {
        var gun = new SceneObject("bare");
        gun.AddComponent<WeaponDischargePlayer>();
        Host.RunFrames(3);
        Assert.Single(LogLines.Entries, l => l.Text.Contains("Missing lightning_template in WeaponDischarge2: bare", StringComparison.Ordinal));

        var target = Unit(new Vector3(5f, 0f, 0f));
        var armed = new SceneObject("armed").AddComponent<WeaponDischarge2>(w => { w.lightning_template = Bolt(); w.damage_delay = 0f; w.target_enemy_type = eActiveEnemyType.AET_ENEMY_ALL; });
        armed.SceneObject.SendMessage("OnDisableShooting");
        Host.RunFrames(3);
        Assert.Empty(target.Hits);
        armed.SceneObject.SendMessage("OnEnableShooting");
        Host.RunFrames(3);
        Assert.Equal(3, target.Hits.Count);
        // With no delay there is a hit in every frame, scaled by the frame time; the damage left
        // at its default amounts to 1 per second.
        Assert.All(target.Hits, h => Assert.Equal(Time.DeltaTime, h.Damage, 5));
    }

    /// <summary>
    /// A particle's size times the renderer's length scale of 5 is the bolt's length: distance 10
    /// gives size 2 and distance 25 gives size 5. The eight unused particles stay, with size 0.
    /// </summary>
    [Fact]
    public void TheParticleDischargeSizesEachBoltByDistanceAndWithoutItsEmitterOnlyFollows()
    {
        var near = Unit(new Vector3(10f, 0f, 0f));
        var far = Unit(new Vector3(0f, 0f, 25f));
        var o = new SceneObject("discharge");
        var emitter = o.AddComponent<ParticleEmitter>(e => { e.Emitting = false; e.MinEnergy = e.MaxEnergy = 1f; });
        var renderer = o.AddComponent<ParticleRenderer>();
        o.AddComponent<WeaponDischarge>(w => w.damage = 60f);
        Host.RunFrame();
        var p = emitter.Particles;
        Assert.Equal(10, p.Length);
        Assert.Equal(10f / 5f, p[0].Size, 3);
        Assert.Equal(25f / 5f, p[1].Size, 3);
        Assert.All(p.Skip(2), q => Assert.Equal(0f, q.Size));
        Assert.Equal(5f, renderer.LengthScale);
        Assert.Equal(60f * Time.DeltaTime, near.Hits[0].Damage, 4);
        Assert.Single(far.Hits);

        // Without an emitter it follows the transform it is linked to and strikes nothing.
        var leader = new SceneObject("leader");
        leader.Transform.Position = new Vector3(3f, 4f, 5f);
        var bare = new SceneObject("bare discharge").AddComponent<WeaponDischarge>(w => w.linked_transform = leader.Transform);
        Host.RunFrame();
        Assert.Equal(leader.Transform.Position, bare.Transform.Position);
        // The second hit comes from the first discharge, which is still running in this frame; a
        // third would mean that the bare one had struck too.
        Assert.Equal(2, near.Hits.Count);
    }

    /// <summary>
    /// Adding the component to a template clears bullet_prefab and builds nothing. Copies therefore
    /// start with the flag cleared and do build their slots.
    /// </summary>
    [Fact]
    public void ABulletTemplatesDischargeSetsUpOnlyInItsCopiesAndOnThePlayerLayerItFlies()
    {
        var template = new SceneObject("bolt bullet") { Layer = Layers.PLAYER };
        var d = template.AddComponent<WeaponDischarge2>(w => { w.lightning_template = Bolt(); w.bullet_prefab = true; });
        Assert.False(d.bullet_prefab);
        Assert.Null(d.m_lightnings_list);
        var copy = EngineObject.Instantiate(template).GetComponent<WeaponDischarge2>()!;
        Assert.Equal(10, copy.m_lightnings_list!.Length);

        // On the player's layer the discharge goes with the player.
        var player = new SceneObject("player", false).AddComponent<player_controller>();
        // The player object is inactive, so the static instance is assigned by hand. The copy
        // keeps the template's layer, and that layer makes it follow.
        player.Transform.Position = new Vector3(7f, 0f, 3f);
        player_controller.s_instance = player;
        Host.RunFrame();
        Assert.Equal(player.Transform.Position, copy.Transform.Position);
    }
}
