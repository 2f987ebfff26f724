/*
 * Exercises how units shed their parts: hits that knock off small parts, deaths and explosions
 * that send parts flying, landings with blasts, the reset at a respawn, and the choice of a crash
 * clip. Child, Part and BuildTree assemble small scenes; the part tests then drive the components
 * through direct calls, StartRoutine or messages and advance simulated time through Host before
 * they look at the scene. Scenes are wired up before their first frame runs, and where a test
 * calls Init by hand it does so after that frame. Two statics outlive a single scene: the level
 * camera, which BuildTree sets, and Rand.Shared, which is seeded where a test needs a known
 * outcome.
 */
namespace Game.Tests;

public class FallingPartsTests : GameTest
{
    /// <summary>
    /// The parent is set before the local position, so the position counts from the parent and not
    /// from the world origin.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>
    /// A zero local position cannot be told from an omitted one, so both put the part at (1, 0, 0).
    /// That offset matters to the flight tests, which expect the outward push along +x. The set
    /// callback runs after the type is assigned and can therefore override it.
    /// </summary>
    private static FallingPart Part(SceneObject parent, string name, FallingPartType type = FallingPartType.FPT_NORMAL, Vector3 local = default, Action<FallingPart>? set = null)
    {
        var o = Child(parent, name, local == default ? new Vector3(1f, 0f, 0f) : local);
        o.AddComponent<BoxCollider>();
        return o.AddComponent<FallingPart>(p => { p.falling_part_type = type; set?.Invoke(p); });
    }

    /// <summary>
    /// Handles to one tank scene. The null! fields hold nothing until BuildTree has filled them, so
    /// an instance made elsewhere is not usable as it is.
    /// </summary>
    private sealed class Tree
    {
        public SceneObject Unit = null!;
        public SceneObject Model = null!;
        public FallingPartWithChilds Root = null!;
        public FallingPartRoots Roots = null!;
        public destroyable Health = null!;
        public FallingPart[] Damaged = [];
    }

    /// <summary>
    /// Builds a tank whose intact model and tree of small parts are siblings under the unit, so
    /// that one can be shown in place of the other. The single frame at the end lets the components
    /// start before a test sends the first message.
    /// </summary>
    private Tree BuildTree(int damaged, float health = 100f)
    {
        // The camera sits in a static field, so every call replaces the one from an earlier tree.
        camera_movement.s_camera = new SceneObject("level camera").AddComponent<Camera>();
        var t = new Tree { Unit = new SceneObject("tank") };
        t.Unit.Transform.Position = new Vector3(0f, 0f, 10f);
        t.Model = Child(t.Unit, "model", Vector3.zero);
        var tree = Child(t.Unit, "parts", Vector3.zero);
        // Small parts stand at x = 1, 2, 3 and so on. With damaged = 0 the array is empty, not
        // null.
        t.Damaged = Enumerable.Range(0, damaged).Select(i => Part(tree, "small" + i, FallingPartType.FPT_SMALL, new Vector3(i + 1f, 0f, 0f))).ToArray();
        t.Root = tree.AddComponent<FallingPartWithChilds>(r => r.damaged_parts = t.Damaged);
        // The tree starts hidden because an intact unit shows its model; the swap on a counted hit
        // is what turns the tree on.
        tree.SetActive(false);
        t.Roots = t.Unit.AddComponent<FallingPartRoots>(r => { r.default_model_root = t.Model; r.falling_parts_root = t.Root; });
        t.Health = t.Unit.AddComponent<destroyable>(d => d.health = health);
        Host.RunFrames(1);
        return t;
    }

    [Fact]
    public void HitsAboveNinetyPercentBreakNothingAndBelowAtMostOnePartEach()
    {
        var t = BuildTree(3);
        Assert.True(t.Roots.HasSmallParts());
        // Takes 5 of 100 health, which stays above the 90 percent limit, so neither the swap nor a
        // break may happen.
        t.Unit.SendMessage("OnDamage", 5f);
        Assert.True(t.Model.ActiveSelf);
        Assert.All(t.Damaged, p => Assert.True(p.alive));

        int broken = 0;
        // Twelve hits of 1 follow the first 5. The damage adds up to 10 at the fifth of them and
        // to 17 at the end, so the loop crosses the limit and leaves several hits below it.
        for (int hit = 0; hit < 12; hit++)
        {
            t.Unit.SendMessage("OnDamage", 1f);
            Host.RunSeconds(0.5f);
            int now = t.Damaged.Count(p => !p.alive);
            // The lower bound also rules out a part coming back to life between hits; the upper
            // bound allows one break per hit.
            Assert.InRange(now - broken, 0, 1);
            broken = now;
        }
        // The first counted hit swapped the models even if it broke nothing.
        Assert.False(t.Model.ActiveSelf);
        Assert.True(t.Root.SceneObject.ActiveSelf);
        // Without this the loop would pass even if nothing ever broke.
        Assert.True(broken > 0);
    }

    [Fact]
    public void ATreeWithoutSmallPartsNeverBreaksOnHits()
    {
        // Half of the health goes in one hit, far past the 90 percent limit, so it is the empty
        // part list and not the health that keeps the model on show.
        var t = BuildTree(0);
        Assert.False(t.Roots.HasSmallParts());
        t.Unit.SendMessage("OnDamage", 50f);
        Assert.True(t.Model.ActiveSelf);
    }

    /// <summary>
    /// The pushed value is used for its sign alone: above zero means the part must gain sideways
    /// speed. How much of the unit's own speed it keeps depends on the type as well, all of it for
    /// the root and three quarters for the others.
    /// </summary>
    [Theory]
    [InlineData(FallingPartType.FPT_NORMAL, 1f)]
    [InlineData(FallingPartType.FPT_ROOT, 0f)]
    [InlineData(FallingPartType.FPT_CRASH_DETACH, 0f)]
    [InlineData(FallingPartType.FPT_TURRET, 1f)]
    public void ABrokenOffPartFliesAsABodyPushedByItsRole(FallingPartType type, float pushed)
    {
        var owner = new SceneObject("owner");
        var part = Part(owner, "part", type);
        Host.RunFrames(1);
        var v = new Vector3(0f, 0f, 8f);
        // No frame runs between this call and the checks below, so the body, the detaching and the
        // dead flag must all come from the routine's first step, before its first yield.
        part.StartRoutine(part.OnDestroyPart(v));
        var body = part.GetComponent<Rigidbody>()!;
        Assert.NotNull(body);
        Assert.False(body.IsKinematic);
        Assert.Null(part.Transform.Parent);
        Assert.True(part.GetComponent<Collider>()!.Enabled);
        Assert.False(part.alive);
        Host.RunFrames(3);
        // With 8 forward, the root must keep 8 and the other roles 8 × 0.75 = 6, to three
        // decimals.
        Assert.Equal(v.z * (type == FallingPartType.FPT_ROOT ? 1f : 0.75f), body.Velocity.z, 3);
        // The part sits at x = 1 from its owner, so an outward push shows as positive x speed; an
        // unpushed role must stay at or below 0.01.
        Assert.Equal(pushed > 0f, body.Velocity.x > 0.01f);
        // A part that is already broken off reports that further damage did nothing.
        Assert.False(part.OnDamageFallingParts(v, FallingDamageType.FDT_DAMAGE));
        // There is no ground in this scene, so the part cannot land; it has to disappear through
        // its flight time running out.
        Host.RunSeconds(15.1f);
        Assert.False(part.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Layer 9 stands for every contact that must be ignored; the other rows must each count as
    /// ground.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(18, true)]
    [InlineData(28, true)]
    [InlineData(16, true)]
    [InlineData(9, false)]
    public void AFallingPartLandsOnTheGroundLayersOnly(int layer, bool lands)
    {
        var owner = new SceneObject("owner");
        var part = Part(owner, "part");
        // AddComponent returns the collider, so ground is the collider to hand to the contact
        // routine, while the layer is on its object.
        var ground = new SceneObject("ground") { Layer = layer }.AddComponent<BoxCollider>();
        Host.RunFrames(1);
        part.StartRoutine(part.OnDestroyPart(Vector3.zero));
        // The contact is handed over directly, so the result depends on the layer and not on where
        // the physics would have moved the part.
        part.StartRoutine(part.OnTriggerContact(ground));
        // A part with default settings and no blast is hidden by the landing itself, so its active
        // flag tells whether the contact was accepted.
        Assert.Equal(!lands, part.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APartLandsOncePerFlightAndItsCrashDetachChildrenFly()
    {
        var owner = new SceneObject("owner");
        // Keeping the part active after it lands is what makes later contacts possible; a hidden
        // part could not show whether a second landing is refused.
        var part = Part(owner, "part", set: p => p.deactivate_on_hit = false);
        var blast = part.SceneObject.AddComponent<ExplosionVolumetric>(e => e.explosion_radius = 50f);
        var detach = Part(part.SceneObject, "wing", FallingPartType.FPT_CRASH_DETACH);
        part.falling_parts = [detach];
        // The house is one unit from the part, well within the blast radius of 50, and records
        // each message it gets, which makes it the counter of blasts.
        var target = new SceneObject("house") { Layer = 16 };
        target.Transform.Position = new Vector3(0f, 0f, 1f);
        target.AddComponent<BoxCollider>();
        var rec = target.AddComponent<ExplosionVolumetricTests.BlastReceiver>();
        var ground = new SceneObject("ground") { Layer = 28 }.AddComponent<BoxCollider>();
        Host.RunFrames(1);
        part.Init(null, null);
        part.StartRoutine(part.OnDestroyPart(Vector3.zero));
        part.StartRoutine(part.OnTriggerContact(ground));
        Host.RunSeconds(0.3f);
        // Contacts arrive at 0, about 0.3 and about 1 second. The second comes soon after the
        // blast begins and the third well after it, so the landing has to stay used up throughout
        // the flight and not just while the blast lasts.
        part.StartRoutine(part.OnTriggerContact(ground));
        Host.RunSeconds(0.7f);
        part.StartRoutine(part.OnTriggerContact(ground));
        Host.RunSeconds(0.7f);
        // Each accepted landing would set off a blast and add another OnDamage, so a single
        // message proves a single landing.
        Assert.Single(rec.Messages, m => m == "OnDamage");
        Assert.False(detach.alive);
        Assert.True(part.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The waits flag is the expected state one frame after the landing. With radius 0 there is no
    /// blast to wait for and the wing and the part go at once; with radius 50 both are still there
    /// and must be gone about 0.65 seconds later.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(50f, true)]
    public void ALandedPartShedsItsChildrenAndVanishesOnceItsBlastIsOver(float blast_radius, bool waits)
    {
        var owner = new SceneObject("owner");
        var part = Part(owner, "part");
        part.SceneObject.AddComponent<ExplosionVolumetric>(e => e.explosion_radius = blast_radius);
        var detach = Part(part.SceneObject, "wing", FallingPartType.FPT_CRASH_DETACH);
        part.falling_parts = [detach];
        var ground = new SceneObject("ground") { Layer = 28 }.AddComponent<BoxCollider>();
        Host.RunFrames(1);
        part.Init(null, null);
        part.StartRoutine(part.OnDestroyPart(Vector3.zero));
        part.StartRoutine(part.OnTriggerContact(ground));
        Host.RunFrames(1);
        // The wing is shed at the same moment the part vanishes, so one flag describes both.
        Assert.Equal(waits, detach.alive);
        Assert.Equal(waits, part.SceneObject.ActiveSelf);
        Host.RunSeconds(0.65f);
        Assert.False(detach.alive);
        Assert.False(part.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ABrokenOffPartFallsOntoTheGroundAndDisappears()
    {
        var owner = new SceneObject("owner");
        var part = Part(owner, "part");
        // Here the landing comes from the physics rather than from a direct call. The slab is 2
        // high around y = -6, so its top is at -5, and its width of 100 catches the part despite
        // the sideways push.
        var ground = new SceneObject("ground") { Layer = FallingPart.GroundLayer };
        ground.Transform.Position = new Vector3(0f, -6f, 0f);
        ground.AddComponent<BoxCollider>(b => { b.Size = new Vector3(100f, 2f, 100f); b.IsTrigger = true; });
        Host.RunFrames(1);
        part.Init(null, null);
        part.StartRoutine(part.OnDestroyPart(Vector3.zero));
        // From rest a free fall covers about 1.2 units in half a second and needs roughly one
        // second for 5, so the part is still in the air at the first check and has landed by the
        // second, at 2 seconds.
        Host.RunSeconds(0.5f);
        Assert.True(part.SceneObject.ActiveSelf);
        Host.RunSeconds(1.5f);
        Assert.False(part.SceneObject.ActiveSelf);
        Assert.False(part.IsFalling);
    }

    [Fact]
    public void AGroundExplosionWithAllTailsStillBreaksOneDestroyedPartAndAllGroundParts()
    {
        var owner = new SceneObject("owner");
        var tree = Child(owner, "tree", Vector3.zero);
        var destroyed = Enumerable.Range(0, 3).Select(i => Part(tree, "d" + i)).ToArray();
        var ground = Enumerable.Range(0, 2).Select(i => Part(tree, "g" + i)).ToArray();
        var root = tree.AddComponent<FallingPartWithChilds>(r => { r.destroyed_parts = destroyed; r.ground_explosion_parts = ground; });
        Host.RunFrames(1);
        // Init comes after the lists are filled and the first frame has run, and before the damage
        // call that draws the coins.
        root.Init(null, null);
        // Coins only touch the damaged and destroyed lists; seeds are searched for all tails.
        for (int seed = 0; seed < 200; seed++)
        {
            // The shared generator and the probe start from the same seed, so the probe shows the
            // coming coins without using them up. This holds as long as both give the same
            // sequence for a seed.
            Rand.Shared.InitState(seed);
            var probe = new RandomSource(seed);
            // Range(0, 2) gives 0 or 1, and any 1 rejects the seed. Three zeros mean that no
            // destroyed part was picked by its coin, which happens for about one seed in eight.
            if (probe.Range(0, 2) == 1 || probe.Range(0, 2) == 1 || probe.Range(0, 2) == 1)
                continue;
            Assert.True(root.OnDamageFallingParts(Vector3.zero, FallingDamageType.FDT_GROUND_EXPLOSION));
            // All coins said no, so this one part must come from a fallback that guarantees a
            // break.
            Assert.Equal(1, destroyed.Count(p => !p.alive));
            Assert.All(ground, p => Assert.False(p.alive));
            // Stops at the first fitting seed, because the parts are broken now and a second round
            // would start from a spent tree.
            return;
        }
        // Fails loudly instead of passing without having checked anything.
        Assert.Fail("no seed gave three tails");
    }

    [Fact]
    public void ATurretPartShowsOnTheIntactUnitAndFliesAtTheDeathBroadcast()
    {
        var owner = new SceneObject("owner");
        var turret = Part(owner, "turret", FallingPartType.FPT_TURRET);
        var plain = Part(owner, "plate");
        Host.RunFrames(1);
        turret.Init(null, null);
        // The same call must show the turret and hide the plate: a turret part belongs to the
        // intact unit's look, while a normal part appears once it breaks off.
        turret.OnSpawn();
        plain.OnSpawn();
        Assert.True(turret.SceneObject.ActiveSelf);
        Assert.False(plain.SceneObject.ActiveSelf);
        // The broadcast goes to the owner and has to reach the turret as its child; no part method
        // is called directly.
        owner.BroadcastMessage("OnDestroyMy");
        Assert.False(turret.alive);
        Host.RunFrames(3);
        // A turret is thrown upwards, so after three frames it must still rise faster than 1
        // despite gravity.
        Assert.True(turret.GetComponent<Rigidbody>()!.Velocity.y > 1f);
    }

    [Fact]
    public void SpawnRestoresTheTreeAndDropsTheBodies()
    {
        var owner = new SceneObject("owner");
        var part = Part(owner, "part", local: new Vector3(2f, 1f, 0f));
        Host.RunFrames(1);
        part.Init(null, null);
        part.StartRoutine(part.OnDestroyPart(new Vector3(0f, 0f, 20f)));
        Host.RunSeconds(0.5f);
        // Called in mid-flight, so the reset must undo the detaching, the movement, the added body
        // and the enabled collider.
        part.OnSpawn();
        Host.RunFrames(1);
        Assert.True(part.alive);
        Assert.Same(owner.Transform, part.Transform.Parent);
        Assert.Equal(new Vector3(2f, 1f, 0f), part.Transform.LocalPosition);
        Assert.Null(part.GetComponent<Rigidbody>());
        // The collider is on only while the part flies; left on, it would stay active on the
        // intact unit.
        Assert.False(part.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void AGroundUnitTakenFromThePoolShowsItsWholeModelAndEveryPartIsBackInPlace()
    {
        // The unit stands away from the origin, so a part restored with world instead of local
        // coordinates would not pass the position checks.
        var unit = new SceneObject("tank");
        unit.Transform.Position = new Vector3(0f, 0f, 10f);
        var model = Child(unit, "model", Vector3.zero);
        var tree = Child(unit, "parts", Vector3.zero);
        var small = Part(tree, "antenna", FallingPartType.FPT_SMALL, new Vector3(1f, 0f, 0f));
        var plate = Part(tree, "plate", local: new Vector3(0f, 1f, 0f));
        // Parts with parts of their own: a bolt on the plate, a wiper on the glass.
        var bolt = Part(plate.SceneObject, "bolt", local: new Vector3(0f, 0f, 1f));
        plate.falling_parts = [bolt];
        var glass_obj = Child(tree, "glass", new Vector3(-1f, 0f, 0f));
        // The material is assigned as shared, while the fade is read from the renderer's own
        // Material further down, which must be opaque again after the spawn.
        var glass_skin = glass_obj.AddComponent<MeshRenderer>(m => m.SharedMaterial = new Material("glass"));
        var wiper = Part(glass_obj, "wiper", local: new Vector3(0f, 0.5f, 0f));
        var glass = glass_obj.AddComponent<FallingPartTransparent>(g => g.falling_parts = [wiper]);
        var root = tree.AddComponent<FallingPartWithChilds>(r =>
        {
            r.damaged_parts = [small];
            r.destroyed_parts = [glass];
            r.ground_explosion_parts = [plate];
        });
        tree.SetActive(false);
        var roots = unit.AddComponent<FallingPartRoots>(r => { r.default_model_root = model; r.falling_parts_root = root; });
        unit.AddComponent<destroyable>();
        Host.RunFrames(1);

        // Blown apart: the model gives way to its parts, and every one of them flies off.
        var v = new Vector3(0f, 0f, 20f);
        roots.OnDamageFallingParts(v, FallingDamageType.FDT_GROUND_EXPLOSION);
        // The explosion alone need not break every part, so each of these is started by hand. The
        // wiper is left out on purpose of the check below: it must come off together with its
        // glass.
        foreach (FallingPart p in new FallingPart[] { small, plate, bolt, glass })
            p.StartRoutine(p.OnDestroyPart(v));
        // Glass starts to fade after about a second and is gone by about 1.55, so at 1.3 seconds
        // it is caught half faded and the reset has an alpha to repair.
        Host.RunSeconds(1.3f);
        Assert.False(model.ActiveSelf);
        Assert.All(new FallingPart[] { small, plate, bolt, glass, wiper }, p => Assert.Null(p.Transform.Parent));
        Assert.True(glass_skin.Material!.Color.a < 1f);

        unit.SendMessage("OnSpawn");
        Host.RunFrames(1);
        Assert.True(model.ActiveSelf);
        Assert.False(tree.ActiveSelf);
        (FallingPart part, Transform under, Vector3 at)[] placed =
        [
            (small, tree.Transform, new Vector3(1f, 0f, 0f)), (plate, tree.Transform, new Vector3(0f, 1f, 0f)),
            (glass, tree.Transform, new Vector3(-1f, 0f, 0f)), (bolt, plate.Transform, new Vector3(0f, 0f, 1f)),
            (wiper, glass.Transform, new Vector3(0f, 0.5f, 0f)),
        ];
        // Parent and local position are checked together, since the right offset under the wrong
        // parent would still be out of place. The bolt and the wiper must return to their own
        // carriers, not to the tree.
        foreach (var (part, under, at) in placed)
        {
            Assert.True(part.alive, part.Name);
            Assert.Same(under, part.Transform.Parent);
            Assert.Equal(at, part.Transform.LocalPosition);
        }
        Assert.Equal(1f, glass_skin.Material!.Color.a);

        // The next hit swaps again and the parts show where they belong.
        roots.OnDamageFallingParts(Vector3.zero, FallingDamageType.FDT_DAMAGE);
        Assert.False(model.ActiveSelf);
        // ActiveInHierarchy also needs every ancestor to be active, so a hidden tree or plate
        // would be caught here even if the part's own flag were set.
        Assert.All(placed, x => Assert.True(x.part.SceneObject.ActiveInHierarchy, x.part.Name));
    }

    [Fact]
    public void AGlassTurretThatFadedAwayIsBackOnTheIntactUnitAtTheSpawn()
    {
        var owner = new SceneObject("owner");
        var o = Child(owner, "canopy", new Vector3(0f, 1f, 0f));
        var skin = o.AddComponent<MeshRenderer>(m => m.SharedMaterial = new Material("glass"));
        var canopy = o.AddComponent<FallingPartTransparent>(p => p.falling_part_type = FallingPartType.FPT_TURRET);
        Host.RunFrames(1);
        canopy.Init(null, null);
        owner.BroadcastMessage("OnDestroyMy");
        // Past the end of the fade, so the canopy has switched itself off and the spawn has to
        // bring back both the object and its alpha.
        Host.RunSeconds(1.6f);
        Assert.False(o.ActiveSelf);

        canopy.OnSpawn();
        Assert.True(o.ActiveSelf);
        Assert.True(canopy.alive);
        Assert.Same(owner.Transform, o.Transform.Parent);
        Assert.Equal(new Vector3(0f, 1f, 0f), o.Transform.LocalPosition);
        Assert.Equal(1f, skin.Material!.Color.a);
    }

    [Fact]
    public void APlaneTakenFromThePoolHasItsWreckAndEveryPartBackUnfaded()
    {
        var plane = new SceneObject("plane");
        var model = Child(plane, "model", Vector3.zero);
        var tree = Child(plane, "tree", new Vector3(0f, 0f, 2f));
        var wreck = Child(tree, "wreck", Vector3.zero);
        var parts = Enumerable.Range(0, 8).Select(i => Child(tree, "p" + i, new Vector3(1f, 0f, i))).ToArray();
        var skins = parts.Select(p => p.AddComponent<MeshRenderer>(m => m.SharedMaterial = new Material("part"))).ToArray();
        var air = tree.AddComponent<FallingPartsAirplane>(a => a.main_destroyed_tr = wreck.Transform);
        tree.SetActive(false);
        var roots = plane.AddComponent<FallingPartRoots>(r => { r.default_model_root = model; r.falling_parts_root = air; });
        plane.AddComponent<destroyable>();
        Host.RunFrames(1);

        // Whether a part flies or vanishes is random. The seed fixes a split with at least one of
        // each, which the two Contains checks depend on.
        Rand.Shared.InitState(3);
        roots.OnDamageFallingParts(new Vector3(0f, 0f, 40f), FallingDamageType.FDT_GROUND_EXPLOSION);
        Host.RunSeconds(1.3f);
        Assert.Contains(parts, p => !p.ActiveSelf);
        Assert.Contains(skins, r => r.Material is { } m && m.Color.a < 1f);

        plane.SendMessage("OnSpawn");
        Assert.True(model.ActiveSelf);
        Assert.False(tree.ActiveSelf);
        // A ground explosion detaches the whole plane tree, so the spawn must also put the tree
        // back under the plane, at its offset of 2.
        Assert.Same(plane.Transform, tree.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, 2f), tree.Transform.LocalPosition);
        Assert.True(wreck.ActiveSelf);
        for (int i = 0; i < parts.Length; i++)
        {
            Assert.True(parts[i].ActiveSelf, parts[i].Name);
            Assert.Same(tree.Transform, parts[i].Transform.Parent);
            Assert.Equal(new Vector3(1f, 0f, i), parts[i].Transform.LocalPosition);
            // A renderer without a material of its own passes; one that has it must be back at
            // full alpha.
            Assert.True(skins[i].Material is not { } m || m.Color.a == 1f, parts[i].Name);
        }

        // Shot down again, the detached tree goes with its last part, as in its first life.
        roots.OnDamageFallingParts(new Vector3(0f, 0f, 40f), FallingDamageType.FDT_GROUND_EXPLOSION);
        Assert.True(tree.ActiveSelf);
        // The flight ends within 1.6 seconds, and the tree must then hide itself. A count of
        // flying parts left over from the first life would break this.
        Host.RunSeconds(1.6f);
        Assert.False(tree.ActiveSelf);
    }

    [Fact]
    public void ATransparentPartFliesAParabolaSpinsAndFadesOut()
    {
        var owner = new SceneObject("owner");
        var o = Child(owner, "glass", new Vector3(1f, 0f, 0f));
        var r = o.AddComponent<MeshRenderer>(m => m.SharedMaterial = new Material("glass"));
        var part = o.AddComponent<FallingPartTransparent>();
        Host.RunFrames(1);
        part.Init(null, null);
        var rot = o.Transform.Rotation;
        part.StartRoutine(part.OnDestroyPart(new Vector3(0f, 0f, 40f)));
        Host.RunSeconds(0.5f);
        // After half a second x is 1 + 10 × 0.5 = 6, z is 40 / 4 × 0.5 = 5, and gravity gives
        // about -9.8 × 0.25 / 2 = -1.2 for y. The ranges leave room for frame steps.
        var p = o.Transform.Position;
        // 10 outward and a quarter of the velocity forward; gravity pulls the arc down.
        Assert.InRange(p.x, 5.5f, 6.5f);
        Assert.InRange(p.z, 4.5f, 5.5f);
        Assert.InRange(p.y, -1.5f, -1f);
        // A turn of 60 to 95 degrees in half a second means a spin of roughly 120 to 190 degrees
        // per second.
        Assert.InRange(Quaternion.Angle(rot, o.Transform.Rotation), 60f, 95f);
        Assert.Equal(1f, r.Material!.Color.a);
        Host.RunSeconds(0.75f);
        // At 1.25 seconds the fade is about halfway; by 1.55 it is finished and the object is
        // hidden.
        Assert.InRange(r.Material!.Color.a, 0.3f, 0.7f);
        Host.RunSeconds(0.3f);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void APlaneTreeHidesTheWreckAtAGroundExplosionAndItsPartsFlyOrVanish()
    {
        var plane = new SceneObject("plane");
        var tree = Child(plane, "tree", Vector3.zero);
        var wreck = Child(tree, "wreck", Vector3.zero);
        var parts = Enumerable.Range(0, 40).Select(i => Child(tree, "p" + i, new Vector3(1f, 0f, i * 0.1f))).ToArray();
        foreach (var p in parts)
            p.AddComponent<MeshRenderer>(m => m.SharedMaterial = new Material("part"));
        var air = tree.AddComponent<FallingPartsAirplane>(a => a.main_destroyed_tr = wreck.Transform);
        Host.RunFrames(1);
        air.Init(null, null);
        // The wreck is a child of the tree too but is not counted among the parts; otherwise this
        // would be 41.
        Assert.Equal(40, air.m_airplane_parts.Length);
        Assert.False(air.HasSmallParts());
        Assert.False(air.OnDamageFallingParts(Vector3.zero, FallingDamageType.FDT_DAMAGE));

        Assert.True(air.OnDamageFallingParts(new Vector3(0f, 0f, 40f), FallingDamageType.FDT_GROUND_EXPLOSION));
        Assert.Null(tree.Transform.Parent);
        Assert.False(wreck.ActiveSelf);
        int flying = parts.Count(p => p.ActiveSelf);
        // The split is random and unseeded, so the range is centred on half of the 40 parts and
        // leaves 10 to either side.
        Assert.InRange(flying, 10, 30);
        var flyer = parts.First(p => p.ActiveSelf);
        Assert.Equal(Color.white, flyer.GetComponent<MeshRenderer>()!.Material!.Color);
        Host.RunSeconds(0.5f);
        Assert.InRange(flyer.Transform.Position.x, 5.5f, 6.5f);
        // Parts start 0.1 apart in z, so the flyer's own start is subtracted to leave just the
        // distance it flew.
        Assert.InRange(flyer.Transform.Position.z - parts.ToList().IndexOf(flyer) * 0.1f, 4.5f, 5.5f);
        Host.RunSeconds(1.1f);
        Assert.All(parts, p => Assert.False(p.ActiveSelf));
        Assert.False(tree.ActiveSelf);
    }

    [Fact]
    public void AMarkedPlaneSendsExactlyOnePartFlying()
    {
        var plane = new SceneObject("plane");
        var tree = Child(plane, "tree", Vector3.zero);
        var parts = Enumerable.Range(0, 4).Select(i => Child(tree, "p" + i, new Vector3(1f, 0f, i))).ToArray();
        var air = tree.AddComponent<FallingPartsAirplane>();
        Host.RunFrames(1);
        air.Init(null, null);
        Assert.True(air.OnDamageFallingParts(Vector3.zero, FallingDamageType.FDT_DESTROY));
        // A part sent flying loses its parent, so parentless parts are the ones in flight. The
        // tree itself must stay on the plane here, unlike in a ground explosion.
        Assert.Equal(1, parts.Count(p => p.Transform.Parent is null));
        Assert.Same(plane.Transform, tree.Transform.Parent);
    }

    [Theory]
    [InlineData(eCrashAnimType.CAT_LEFT, true, "left")]
    [InlineData(eCrashAnimType.CAT_LEFT, false, "u")]
    [InlineData(eCrashAnimType.CAT_RIGHT, true, "right")]
    [InlineData(eCrashAnimType.CAT_U_TURN, true, "u")]
    public void TheCrashClipOfASideFallsBackToTheUTurn(eCrashAnimType type, bool sides, string expected)
    {
        var set = new SceneObject("crash").AddComponent<CrashAnimationSet>(s =>
        {
            // Without sides the info object still exists and just its clip is null, so the
            // fallback has to look at the clip and not at the info.
            s.crash_left_anim = new CrashAnimationInfo { crash_animation = sides ? new AnimationClip("left") : null };
            s.crash_right_anim = new CrashAnimationInfo { crash_animation = sides ? new AnimationClip("right") : null };
            s.crash_u_turn_anim = new CrashAnimationInfo { crash_animation = new AnimationClip("u") };
        });
        Assert.Equal(expected, set.GetCrashAnimationInfo(type)!.crash_animation!.Name);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void TheRandomCrashClipIsTheLeftOneOnAFairCoinElseTheRightOne(bool left, bool right)
    {
        var set = new SceneObject("crash").AddComponent<CrashAnimationSet>(s =>
        {
            s.crash_left_anim = new CrashAnimationInfo { crash_animation = left ? new AnimationClip("left") : null };
            s.crash_right_anim = new CrashAnimationInfo { crash_animation = right ? new AnimationClip("right") : null };
        });
        // Each draw falls into one of three buckets, so the counts always add up to 400.
        int lefts = 0, rights = 0, nones = 0;
        for (int i = 0; i < 400; i++)
        {
            var c = set.GetCrashAnimationInfoRandom();
            if (c is null)
                nones++;
            else if (c == set.crash_left_anim)
                lefts++;
            else
                rights++;
        }
        if (left && right)
        {
            Assert.Equal(0, nones);
            // A fair coin gives 200 of 400 with a standard deviation of 10, so the range spans
            // five deviations each way and a chance failure is very unlikely.
            Assert.InRange(lefts, 150, 250);
        }
        else if (right)
            Assert.Equal((0, 400, 0), (lefts, rights, nones));
        else if (left)
        {
            // With a left clip alone, a lost coin gives null and does not fall back to the left
            // one, so about half of the draws return nothing.
            Assert.Equal(0, rights);
            Assert.InRange(lefts, 150, 250);
        }
        else
            Assert.Equal(400, nones);
    }

}
