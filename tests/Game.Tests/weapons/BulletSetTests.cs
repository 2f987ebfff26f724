/*
 * Checks how a cannon gets its ammunition from a BulletSet: a pool for some kinds of bullet, a
 * particle emitter for others, and nothing for a kind left unset. The set is reached through a
 * static instance, either made ready by InitBulletSet or found through the global player data.
 */
namespace Game.Tests;

public class BulletSetTests : GameTest
{
    /// <summary>
    /// Fills two pools and two emitters and leaves the other kinds unset, so BULLET_FLAK yields
    /// neither.
    /// </summary>
    private BulletSet MakeSet()
    {
        var o = new SceneObject("1_weapons");
        var rocket = new SceneObject("rocket_pool").AddComponent<BulletsManager>();
        var tank = new SceneObject("tank_pool").AddComponent<BulletsManager>();
        var tracer = new SceneObject("tracer_9mm").AddComponent<ParticleEmitter>();
        var green = new SceneObject("green_big").AddComponent<ParticleEmitter>();
        return o.AddComponent<BulletSet>(s =>
        {
            s.bullet_rocket = rocket;
            s.bullet_tank = tank;
            s.bullet_particler_9mm = tracer;
            s.bullet_particler_green_2_big = green;
        });
    }

    [Theory]
    [InlineData(eBulletType.BULLET_ROCKET, "rocket_pool", null)]
    [InlineData(eBulletType.BULLET_TANK, "tank_pool", null)]
    [InlineData(eBulletType.BULLET_9MM, null, "tracer_9mm")]
    [InlineData(eBulletType.BULLET_GREEN_2_BIG, null, "green_big")]
    [InlineData(eBulletType.BULLET_FLAK, null, null)]
    [InlineData(eBulletType.BULLET_NONE, null, null)]
    public void ACannonGetsThePoolOrTheEmitterOfItsKind(eBulletType kind, string? pool, string? emitter)
    {
        var set = MakeSet();
        set.InitBulletSet();
        var cannon = new SceneObject("cannon").AddComponent<weapons>(w => w.bullet_type = kind);
        BulletSet.SetWeaponBullet(cannon);
        // Both fields are compared in each case, so a kind served by a pool must leave the emitter
        // null, and the reverse.
        Assert.Equal(pool, cannon.bullet_canon_mng?.SceneObject.Name);
        Assert.Equal(emitter, cannon.bullet_particle?.SceneObject.Name);
        Assert.Equal(pool, BulletSet.GetBulletsManager(kind)?.SceneObject.Name);
        // The list has a slot for every kind below BULLET_COUNT, filled or not.
        Assert.Equal((int)eBulletType.BULLET_COUNT, set.m_bullets_list!.Length);
    }

    [Fact]
    public void WithoutASetInUseTheWeaponsObjectIsAsked()
    {
        var set = MakeSet();
        // InitBulletSet is deliberately not called; the lookup has to go through weapons_instance
        // and then keep the set as the static instance.
        new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>(g => g.weapons_instance = set.SceneObject);
        var cannon = new SceneObject("cannon").AddComponent<weapons>(w => w.bullet_type = eBulletType.BULLET_ROCKET);
        BulletSet.SetWeaponBullet(cannon);
        Assert.Same(set, BulletSet.s_instance);
        Assert.Same(set.bullet_rocket, cannon.bullet_canon_mng);
    }
}
