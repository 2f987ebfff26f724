/*
 * Runs the blast routine of ExplosionVolumetric against sphere targets and checks who is hit,
 * when, and in what state. Target and Blast build the two sides, a frame passes, and the routine
 * is then started on the blast. Its first stretch runs inside StartRoutine, so targets near the
 * centre have their messages as soon as that call returns, while farther ones need
 * Host.RunSeconds. BlastReceiver keeps the messages in order of arrival together with the static
 * credit flags, which are back at their resting values once delivery is over.
 */
namespace Game.Tests;

public class ExplosionVolumetricTests : GameTest
{
    /// <summary>Records the blast messages it receives, with their time and the credit flags of the moment.</summary>
    public sealed class BlastReceiver : Behaviour
    {
        /// <summary>
        /// Order matters: tests compare the whole list, so the blast has to announce itself before
        /// it does damage.
        /// </summary>
        public readonly List<string> Messages = [];
        /// <summary>
        /// Stays at -1 until damage arrives, which no game time can be mistaken for.
        /// </summary>
        public float DamageTime = -1f;
        public bool BombFlag;
        public eSpecialWeaponType Weapon;
        /// <summary>
        /// Invoked last, after the hit is recorded but still inside the delivery, so a test can set
        /// off a second blast in the middle of the first.
        /// </summary>
        public Action? OnHit;

        public void OnSetExplosion(ExplosionVolumetric _e) => Messages.Add("OnSetExplosion");

        public void OnDamage(float _damage)
        {
            Messages.Add("OnDamage");
            DamageTime = Time.GameTime;
            // The flags have to be copied here, during the message, because the blast puts them
            // back before the test regains control.
            BombFlag = DamageManager.s_is_player_bomb_damage;
            Weapon = Stats.s_weapon_type;
            OnHit?.Invoke();
        }
    }

    /// <summary>
    /// Layer 16 is one of the layers the default blast mask takes. A higher collider count puts
    /// several spheres on one object, so that a single overlap query can find it more than once.
    /// </summary>
    private static BlastReceiver Target(Vector3 pos, int layer = 16, int colliders = 1)
    {
        var o = new SceneObject("target") { Layer = layer };
        o.Transform.Position = pos;
        for (int i = 0; i < colliders; i++)
            o.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        return o.AddComponent<BlastReceiver>();
    }

    /// <summary>
    /// The set callback runs after the defaults, so it can override the radius and the damage.
    /// </summary>
    private static ExplosionVolumetric Blast(float radius = 200f, int layer = 0, Action<ExplosionVolumetric>? set = null)
    {
        var o = new SceneObject("bomb") { Layer = layer };
        return o.AddComponent<ExplosionVolumetric>(e =>
        {
            e.explosion_radius = radius;
            e.explosion_damage = 5f;
            set?.Invoke(e);
        });
    }

    [Theory]
    [InlineData(20f, 0.15f)]
    [InlineData(40f, 0.3f)]
    [InlineData(100f, 0.5f)]
    public void DamageTravelsOutwardWithDistance(float distance, float delay)
    {
        // The delay grows with distance but not in proportion: 20 units take 0.15 s, while 100
        // units take 0.5 s and not 0.75 s.
        var far = Target(new Vector3(distance, 0f, 0f));
        var blast = Blast();
        Host.RunFrames(1);
        float start = Time.GameTime;
        blast.StartRoutine(blast.DoExplosionVolumetric(Vector3.zero, null));
        Host.RunSeconds(0.7f);
        Assert.Equal(["OnSetExplosion", "OnDamage"], far.Messages);
        // Damage lands on a frame and not at an exact instant, hence the window. For 20 units it
        // is 0.13 to 0.19 s.
        Assert.InRange(far.DamageTime - start, delay - 0.02f, delay + 0.04f);
    }

    [Fact]
    public void TheDirectlyHitObjectWaitsWhileAnotherAtTheCentreIsServedAtOnce()
    {
        var direct = Target(Vector3.zero);
        var other = Target(new Vector3(0.1f, 0f, 0f));
        var blast = Blast();
        Host.RunFrames(1);
        blast.StartRoutine(blast.DoExplosionVolumetric(Vector3.zero, direct.SceneObject));
        // This is checked before any time has passed: the neighbour is served within the starting
        // call, while the object passed as the direct hit gets its messages a little later.
        Assert.Single(other.Messages, m => m == "OnDamage");
        Assert.Empty(direct.Messages);
        Host.RunSeconds(0.2f);
        Assert.Equal(["OnSetExplosion", "OnDamage"], direct.Messages);
    }

    [Fact]
    public void CollidersOnOneTransformCountOnceAndChildrenEachOnce()
    {
        // Three spheres on one transform must give one hit, while the two children of a common
        // parent must both be hit. Targets are thus told apart by their own transform and not by
        // their root.
        var three = Target(new Vector3(1f, 0f, 0f), colliders: 3);
        var parent = new SceneObject("parent");
        var a = Target(new Vector3(2f, 0f, 0f));
        var b = Target(new Vector3(2.5f, 0f, 0f));
        a.Transform.SetParent(parent.Transform);
        b.Transform.SetParent(parent.Transform);
        var blast = Blast();
        Host.RunFrames(1);
        blast.StartRoutine(blast.DoExplosionVolumetric(Vector3.zero, null));
        Assert.Single(three.Messages, m => m == "OnDamage");
        Assert.Single(a.Messages, m => m == "OnDamage");
        Assert.Single(b.Messages, m => m == "OnDamage");
    }

    [Fact]
    public void OnlyFortyTargetsAreTaken()
    {
        // The targets stand 0.05 apart from x = 0 to 2.2, far inside the radius of 200, so only
        // the limit of 40 can leave five of them out.
        var targets = Enumerable.Range(0, 45).Select(i => Target(new Vector3(i * 0.05f, 0f, 0f))).ToList();
        var blast = Blast();
        Host.RunFrames(1);
        blast.StartRoutine(blast.DoExplosionVolumetric(Vector3.zero, null));
        Host.RunSeconds(0.7f);
        Assert.Equal(40, targets.Count(t => t.Messages.Count > 0));
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(20, true)]
    [InlineData(21, true)]
    [InlineData(23, true)]
    [InlineData(0, false)]
    [InlineData(9, false)]
    public void TheDefaultMaskTakesTheFourBlastLayers(int layer, bool hit)
    {
        var t = Target(Vector3.zero, layer);
        var blast = Blast();
        Host.RunFrames(1);
        blast.StartRoutine(blast.DoExplosionVolumetric(Vector3.zero, null));
        Assert.Equal(hit, t.Messages.Count > 0);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(1f, true)]
    public void ABlastWithoutARadiusDoesNothingAndEndsAtOnceOtherwiseItEndsAfterSixTenths(float radius, bool waits)
    {
        var t = Target(Vector3.zero);
        var blast = Blast(radius: radius);
        Host.RunFrames(1);
        var run = blast.StartRoutine(blast.DoExplosionVolumetric(Vector3.zero, null));
        // A radius of zero or less finishes the routine within the starting call and sends
        // nothing. With a radius of 1 it is still running at 0.55 s and finished by 0.65 s.
        Assert.Equal(!waits, run.IsFinished);
        Host.RunSeconds(0.55f);
        Assert.Equal(!waits, run.IsFinished);
        Host.RunSeconds(0.1f);
        Assert.True(run.IsFinished);
        Assert.Equal(waits, t.Messages.Count > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGoneTargetOrASwitchedOffBlastDeliversNothing(bool targetGone)
    {
        var t = Target(new Vector3(40f, 0f, 0f));
        var blast = Blast();
        Host.RunFrames(1);
        blast.StartRoutine(blast.DoExplosionVolumetric(Vector3.zero, null));
        // At 40 units the damage is due after about 0.3 s, so the target or the blast goes away
        // while the delivery is still pending.
        if (targetGone)
            EngineObject.Destroy(t.SceneObject);
        else
            blast.SceneObject.SetActive(false);
        Host.RunSeconds(0.7f);
        Assert.Empty(t.Messages);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(0, false)]
    public void APlayerBlastIsMarkedAsBombDamageOnlyWhileItIsDelivered(int layer, bool bomb)
    {
        var t = Target(Vector3.zero);
        // The blast's own layer decides the bomb mark, 10 giving it and 0 not, while the weapon
        // type is passed on in both cases.
        var blast = Blast(layer: layer, set: e => e.stats_weapon_type = eSpecialWeaponType.SW_ROCKETS);
        Host.RunFrames(1);
        blast.StartRoutine(blast.DoExplosionVolumetric(Vector3.zero, null));
        Assert.Equal(bomb, t.BombFlag);
        Assert.Equal(eSpecialWeaponType.SW_ROCKETS, t.Weapon);
        // Both statics must be back at rest after the call, or later damage from another source
        // would be credited to this blast.
        Assert.False(DamageManager.s_is_player_bomb_damage);
        Assert.Equal(eSpecialWeaponType.SW_NONE, Stats.s_weapon_type);
    }

    [Fact]
    public void ATargetSettingOffItsOwnBlastDoesNotUpsetTheOuterOne()
    {
        // Close targets are served within the call; the first one's own blast goes off while the outer one serves.
        var first = Target(new Vector3(0.5f, 0f, 0f));
        // With on_destroy set, the OnDestroyMy message sets off this inner blast. It covers the
        // same targets as the outer one.
        var inner = first.SceneObject.AddComponent<ExplosionVolumetric>(e => { e.explosion_radius = 200f; e.on_destroy = true; });
        var rest = Enumerable.Range(1, 5).Select(i => Target(new Vector3(0.5f + i * 0.3f, 0f, 0f))).ToList();
        var blast = Blast();
        Host.RunFrames(1);
        // The hook clears itself before sending the message, so that a further hit on this target
        // cannot set the inner blast off again.
        first.OnHit = () => { first.OnHit = null; first.SceneObject.SendMessage("OnDestroyMy"); };
        blast.StartRoutine(blast.DoExplosionVolumetric(Vector3.zero, null));
        // Each target: once from the outer blast, once from the inner one.
        foreach (var t in rest)
            Assert.Equal(2, t.Messages.Count(m => m == "OnDamage"));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void TheDecalRayMeetsTheHitColliderAndTheDamageFollowsEitherWay(float dirX, bool decal)
    {
        var t = Target(new Vector3(3f, 0f, 0f));
        var mark = new SceneObject("mark").AddComponent<ExplosionProbe>();
        // The decal's mask is the bit of layer 16, the layer Target uses by default.
        new SceneObject("decals").AddComponent<DecalSet>(d => d.decal_list = [new DecalInfo { layer_mask = 1 << 16, hit_explosion = mark }]);
        var blast = Blast();
        Host.RunFrames(1);
        blast.StartRoutine(blast.DoExplosionVolumetricWithDecal(new Vector3(3f, 0f, 0f), t.SceneObject, new Vector3(dirX, 0f, 0f)));
        Host.RunSeconds(0.2f);
        Assert.Equal(decal ? 1 : 0, mark.m_explosion_cnt);
        // The sphere is centred at x = 3 with radius 0.5, so a ray along +x meets its near side at
        // 2.5. With a zero direction there is no decal, yet the damage still arrives.
        if (decal)
            Assert.InRange(mark.m_last_pos.x, 2.4f, 2.6f);
        Assert.Contains("OnDamage", t.Messages);
    }
}
