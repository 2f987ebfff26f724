/*
 * Checks how a dying object falls, trails smoke and explodes when it meets the ground. Build
 * assembles a wreck with a Falling component, an explosion set with a counting ground explosion, a
 * smoke emitter and a floor collider, and returns them as one Crash. The tests send OnDestroyMy to
 * start the fall and call OnContact themselves, so a hit comes exactly when a test wants it.
 * Host.RunFrames and Host.RunSeconds move time on between the steps.
 */
namespace Game.Tests;

public class FallingTests : GameTest
{
    /// <summary>Counts the plays of its ground explosion.</summary>
    private sealed class CountingExplosion : ExplosionBase
    {
        public int Plays;

        public override void OnExplosion(Vector3 pos) => Plays++;
    }

    private sealed class Crash
    {
        public Falling Fall = null!;
        public ExplosionSet Set = null!;
        public CountingExplosion Ground = null!;
        public Collider Floor = null!;
        public SceneObject Smoke = null!;
    }

    /// <summary>
    /// The defaults give a wreck that switches off at its first ground hit without extra delay and
    /// carries a blast of radius 1. A staged value above 0 turns the fall into a timed flight to
    /// controlled_pos.
    /// </summary>
    private Crash Build(bool deactivate_on_hit = true, float delay = 0f, bool blast = true, float staged = 0f, float blast_radius = 1f)
    {
        var c = new Crash();
        c.Ground = new SceneObject("boom").AddComponent<CountingExplosion>();
        var set_obj = new SceneObject("set");
        c.Set = set_obj.AddComponent<ExplosionSet>(s => s.explosion_ground = c.Ground);
        c.Smoke = new SceneObject("smoke");
        // The emitter starts switched off, so a trail found emitting later proves that the death
        // message turned it on.
        c.Smoke.AddComponent<ParticleEmitter>(e => e.Emitting = false);
        var wreck = new SceneObject("wreck");
        wreck.Transform.Position = new Vector3(10f, 0f, 0f);
        if (blast)
            wreck.AddComponent<ExplosionVolumetric>(e => e.explosion_radius = blast_radius);
        c.Fall = wreck.AddComponent<Falling>(f =>
        {
            f.explosion_set = c.Set;
            f.falling_particle = c.Smoke;
            f.deactivate_on_hit = deactivate_on_hit;
            f.deactivate_delay = delay;
            f.controlled_fall_timer = staged;
        });
        c.Floor = new SceneObject("floor") { Layer = Layers.DEFAULT }.AddComponent<BoxCollider>();
        Host.RunFrames(1);
        return c;
    }

    /// <summary>
    /// The wreck is built without children, so child 0 is the trail. Once the trail is let go this
    /// gives null, so a test that needs it afterwards must fetch it before the contact.
    /// </summary>
    private static SceneObject? Trail(Falling f) => f.Transform.ChildCount > 0 ? f.Transform.GetChild(0).SceneObject : null;

    [Fact]
    public void NothingHappensBeforeDeathAndASecondDeathAddsNothing()
    {
        var c = Build();
        c.Fall.OnContact(c.Floor);
        Assert.Equal(0, c.Ground.Plays);
        c.Fall.SceneObject.SendMessage("OnDestroyMy");
        c.Fall.SceneObject.SendMessage("OnDestroyMy");
        Assert.Equal(1, c.Fall.Transform.ChildCount);
        Assert.True(Trail(c.Fall)!.GetComponent<ParticleEmitter>()!.Emitting);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void AGroundContactExplodesLeavesTheSmokeAndSwitchesOffAfterTheBlastAndTheDelay(float delay)
    {
        var c = Build(delay: delay);
        c.Fall.SceneObject.SendMessage("OnDestroyMy");
        var trail = Trail(c.Fall)!;
        Host.RunSeconds(0.2f);
        c.Fall.OnContact(c.Floor);
        // The repeated contact must be swallowed: the play count below stays 1.
        c.Fall.OnContact(c.Floor);
        Assert.Equal(1, c.Ground.Plays);
        Assert.Null(trail.Transform.Parent);
        Assert.False(trail.GetComponent<ParticleEmitter>()!.Emitting);
        // A blast of radius 1 keeps the object active for 0.55 to 0.65 s after the contact, and
        // the delay is added to that. With a delay of 0.5 it is still active at 1.05 s and off by
        // 1.15 s.
        Host.RunSeconds(0.55f + delay);
        Assert.True(c.Fall.SceneObject.ActiveSelf);
        Host.RunSeconds(0.1f);
        Assert.False(c.Fall.SceneObject.ActiveSelf);
        // The trail left behind removes itself once its last particle has died.
        Host.RunSeconds(3.5f);
        Assert.False(trail);
    }

    [Fact]
    public void ACrashWithItsBlastSwitchedOffGoesOutWithoutWaitingForIt()
    {
        // A radius of 0 leaves no blast to wait for, so a single frame is enough here.
        var c = Build(blast_radius: 0f);
        c.Fall.SceneObject.SendMessage("OnDestroyMy");
        c.Fall.OnContact(c.Floor);
        Assert.Equal(1, c.Ground.Plays);
        Host.RunFrames(1);
        Assert.False(c.Fall.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutDeactivateOnHitEveryContactReplaysAndTheObjectStays()
    {
        var c = Build(deactivate_on_hit: false);
        c.Fall.SceneObject.SendMessage("OnDestroyMy");
        for (int i = 0; i < 3; i++)
            c.Fall.OnContact(c.Floor);
        Host.RunSeconds(1f);
        Assert.Equal(3, c.Ground.Plays);
        Assert.True(c.Fall.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ContactsOffTheMaskAreIgnored()
    {
        var c = Build();
        var enemy = new SceneObject("enemy") { Layer = Layers.ENEMY }.AddComponent<BoxCollider>();
        // The object dies before the contact, so the ignored hit is down to the enemy's layer and
        // not to a fall that had yet to begin.
        c.Fall.SceneObject.SendMessage("OnDestroyMy");
        c.Fall.OnContact(enemy);
        Assert.Equal(0, c.Ground.Plays);
    }

    [Fact]
    public void SpawnLeavesAnAttachedTrailBehindInsteadOfCarryingIt()
    {
        var c = Build(staged: 2f);
        c.Fall.SceneObject.SendMessage("OnDestroyMy");
        var trail = Trail(c.Fall)!;
        c.Fall.SceneObject.SendMessage("OnSpawn");
        Assert.Null(trail.Transform.Parent);
        Assert.False(trail.GetComponent<ParticleEmitter>()!.Emitting);
        Assert.True(c.Fall.alive);
    }

    [Fact]
    public void AStagedFallEndsStraightAtItsSpotAndFliesOnDamagingWhatItTouches()
    {
        camera_movement.s_camera_pos = new Vector3(0f, 0f, 100f);
        camera_movement.s_speed = 8f;
        var c = Build(staged: 2f);
        // The spot is relative to the camera: (0, 5, 20) plus the camera's (0, 0, 100) gives the
        // (0, 5, 120) checked below.
        c.Fall.controlled_pos = new Vector3(0f, 5f, 20f);
        c.Fall.Transform.Rotation = Quaternion.Euler(0f, 0f, 40f);
        var target = new SceneObject("house") { Layer = 16 };
        target.AddComponent<BoxCollider>();
        var rec = target.AddComponent<ExplosionVolumetricTests.BlastReceiver>();
        c.Fall.SceneObject.SendMessage("OnDestroyMy");
        // During the staged flight a touched object gets the explosion first and the damage
        // second, while the ground explosion stays silent.
        c.Fall.OnContact(target.GetComponent<Collider>()!);
        Assert.Equal(["OnSetExplosion", "OnDamage"], rec.Messages);
        Assert.Equal(0, c.Ground.Plays);
        // This stops just past the 2 s timer, so the checks allow a small distance and angle
        // instead of asking for exact values.
        Host.RunSeconds(2.02f);
        var p = c.Fall.Transform.Position;
        Assert.InRange((p - new Vector3(0f, 5f, 120f)).magnitude, 0f, 0.5f);
        Assert.InRange(Quaternion.Angle(Quaternion.identity, c.Fall.Transform.Rotation), 0f, 0.5f);
        var body = c.Fall.GetComponent<Rigidbody>()!;
        Host.RunFrames(2);
        Assert.False(body.IsKinematic);
        Assert.InRange(body.Velocity.z, 15.5f, 18f);
    }
}
