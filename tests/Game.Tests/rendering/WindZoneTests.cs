/*
 * Exercises WindZonesManager, which finds trees by a physics query, tracks them in a fixed set of
 * records and bends them through renderer property blocks, and ends with the single global source
 * WindZoneMy. A test places trees, calls Manager, opens zones with AddWindZone, runs frames, and
 * compares the records with what the renderers received. Manager stores the component in m_wind,
 * so it must run before Record or any zone call. HitEffectProbe stands at the far end of the decal
 * lookup and notes the hit effects that strong waves set off.
 */
namespace Game.Tests.Rendering;

/// <summary>A hit effect that notes its plays; instanced, it hangs a copy of itself under the tree.</summary>
public sealed class HitEffectProbe : ExplosionBase
{
    public bool instanced;
    public readonly List<(Vector3 Pos, Transform? AttachedTo)> Plays = new();

    /// <summary>
    /// The answer decides which OnExplosion overload is used: the one taking a point when false,
    /// the one taking the tree's transform when true.
    /// </summary>
    public override bool IsInstanced() => instanced;

    /// <summary>
    /// The null marks a play at a point, which is how the tests tell the two overloads apart.
    /// </summary>
    public override void OnExplosion(Vector3 pos, Quaternion rot) => Plays.Add((pos, null));

    /// <summary>
    /// The copy becomes a child of the tree, where the test finds it as child 0.
    /// </summary>
    public override void OnExplosion(Transform _attach_to)
    {
        Plays.Add((_attach_to.Position, _attach_to));
        var copy = new SceneObject("hit_fx");
        copy.Transform.SetParent(_attach_to, false);
    }
}

public class WindZoneTests : GameTest
{
    /// <summary>
    /// Manager pairs these two as the normal and destroyed look. Trees must share this very
    /// s_leaves instance, because the tests compare materials by reference.
    /// </summary>
    private static readonly Material s_leaves = new("leaves", "Tree");
    private static readonly Material s_burnt = new("burnt", "Tree");
    private const float Dt = 1f / 60f;

    private WindZonesManager m_wind = null!;

    /// <summary>
    /// The caller's settings are applied last, so they can override the defaults given here.
    /// </summary>
    private WindZonesManager Manager(Action<WindZonesManager>? configure = null) =>
        m_wind = new SceneObject("wind").AddComponent<WindZonesManager>(w =>
        {
            w.materials_list = [new WindZoneMaterialData { normal_material = s_leaves, destroyed_material = s_burnt }];
            w.texture_cutoff_param = "_Cutoff";
            configure?.Invoke(w);
        });

    /// <summary>
    /// The layer and the collider make the tree visible to the zone's overlap query, and the
    /// renderer is what gets bent; a tree without one is not tracked.
    /// </summary>
    private static SceneObject Tree(Vector3 pos, bool renderer = true, string name = "tree")
    {
        var tree = new SceneObject(name) { Layer = WindZonesManager.TreeLayer };
        tree.Transform.Position = pos;
        tree.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        if (renderer)
            tree.AddComponent<MeshRenderer>(r => r.SharedMaterial = s_leaves);
        return tree;
    }

    /// <summary>
    /// Gives null once the tree is released, because the manager clears m_transform. Tests that
    /// look at a record after its release have to fetch it beforehand.
    /// </summary>
    private ObjectWindZoneData? Record(SceneObject tree) =>
        m_wind.m_object_wind_zone_data.FirstOrDefault(r => r.m_transform == tree.Transform);

    /// <summary>
    /// Reads the bend from the renderer's property block, so it checks what the shader is given and
    /// not only what the record holds.
    /// </summary>
    private static Vector4 Bend(SceneObject tree)
    {
        var block = new MaterialPropertyBlock();
        tree.GetComponent<Renderer>()!.GetPropertyBlock(block);
        return block.GetVector(WindZonesManager.WindZoneDirName);
    }

    [Fact]
    public void AZoneOverTwentyFiveTreesTracksTheFirstTwentyTheQueryReturns()
    {
        Manager();
        for (int i = 0; i < 25; i++)
            Tree(new Vector3(i - 12f, 0f, 3f));
        // The trees stand at x from -12 to 12, well within the radius of 50, so it is the number
        // of records and not the distance that limits tracking to 20.
        var zone = m_wind.AddWindZone(7, Vector3.zero, 50f, 0f);
        Assert.NotNull(zone);
        Assert.Equal((7, 50f), (zone!.m_sender, zone.m_windzone_radius));
        var first = Physics.OverlapSphere(Vector3.zero, 50f, 1 << WindZonesManager.TreeLayer).Take(20).Select(c => c.Transform);
        // Comparing whole sequences pins both the number of records and their order, which must
        // match the order of the physics query.
        Assert.Equal(first, m_wind.m_object_wind_zone_data.Select(r => r.m_transform));
        Assert.All(m_wind.m_object_wind_zone_data, r => Assert.Same(zone, r.m_zones_data[0]));
    }

    [Fact]
    public void NoTreeInRangeOrEveryZoneBusyGivesNoZone()
    {
        Manager();
        Tree(new Vector3(0f, 0f, 30f));
        // A tree collider without a renderer has nothing to bend and is not tracked.
        Tree(Vector3.zero, renderer: false);
        Assert.Null(m_wind.AddWindZone(1, Vector3.zero, 10f, 0f));
        // A sender of -1 marks a free zone, so a refused request must not leave one taken.
        Assert.All(m_wind.m_wind_zone_data, z => Assert.Equal(-1, z.m_sender));
        Host.RunFrames(3);
        Assert.Equal(0, LogLines.Count(LogLevel.Error));

        // Each zone reaches the tree, and together they use up the pool. The request after the
        // loop therefore fails for want of a free zone although a tree is in range.
        for (int i = 0; i < WindZonesManager.WindZoneCount; i++)
            Assert.NotNull(m_wind.AddWindZone(100 + i, new Vector3(0f, 0f, 30f), 5f, 0f));
        Assert.Null(m_wind.AddWindZone(200, new Vector3(0f, 0f, 30f), 5f, 0f));
        // A tree under five zones ignores the others, but they still count as taken.
        Assert.Equal(5, Record(SceneObject.Find("tree")!)!.m_zones_data.Count(z => z is not null));
    }

    /// <summary>
    /// The target is the intensity times 1 - distance / radius, so a distance of 2 out of 10 gives
    /// 0.8. The centre would give 1 by that rule, but has no direction to bend in and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(5f, 0.5f)]
    [InlineData(2f, 0.8f)]
    public void ASteadyZoneBendsByItsIntensityFadingToNothingAtTheCentreAndTheRim(float distance, float target)
    {
        Manager();
        var tree = Tree(new Vector3(distance, 0f, 0f));
        // The last argument of 0 gives a steady zone; the tests of travelling waves pass a
        // positive one. At distance 10 the collider of radius 0.5 still reaches into the zone, so
        // the tree is tracked even though its target is 0.
        var zone = m_wind.AddWindZone(1, Vector3.zero, 10f, 0f)!;
        zone.m_windzone_intensity = 1f;
        Host.RunFrames(1);
        // The bend approaches its target at ten times the frame time.
        Assert.Equal(target * 10f * Dt, Bend(tree).x, 4);
        // Two seconds are enough for the gradual approach to settle on the target to four
        // decimals.
        Host.RunFrames(120);
        var bend = Bend(tree);
        Assert.Equal((target, 0f, 0f, 1f), (MathF.Round(bend.x, 4), bend.y, bend.z, bend.w));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATreeOfTheLevelBentForTheFirstTimeInThePlayAllocatesNothing(bool cutoff)
    {
        // The level's trees are there when the manager wakes with them.
        var first = Tree(new Vector3(2f, 0f, 0f), name: "tree_1");
        // At x = 102 this tree is out of reach of the first zone, so the second zone bends it for
        // the first time, and that is the moment to measure.
        var second = Tree(new Vector3(102f, 0f, 0f), name: "tree_2");
        Manager(w => w.use_texture_cutoff = cutoff);
        Host.RunFrames(2);
        m_wind.AddWindZone(1, Vector3.zero, 10f, 0f)!.m_windzone_intensity = 1f;
        // Bending and releasing the first tree runs the code once beforehand, so one-time costs of
        // a first call do not fall into the measured frames.
        Host.RunFrames(3);
        m_wind.RemoveWindZone(1);
        Host.RunFrames(2);
        Assert.Null(Record(first));

        m_wind.AddWindZone(2, new Vector3(100f, 0f, 0f), 10f, 0f)!.m_windzone_intensity = 1f;
        // The count starts after AddWindZone, so it covers the three frames of bending and not the
        // opening of the zone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Bend(second).x > 0f);
        Assert.False(first.GetComponent<Renderer>()!.HasPropertyBlock);
    }

    [Fact]
    public void OppositeZonesCancelMidwayAndTheBendNeverExceedsTwenty()
    {
        Manager();
        var midway = Tree(Vector3.zero, name: "midway");
        var near = Tree(new Vector3(0f, 0f, 41f), name: "near");
        var child = new SceneObject("smoke");
        child.Transform.SetParent(near.Transform, false);
        // Each of these zones has its centre 5 away with a radius of 10, which gives 3 * 0.5 = 1.5
        // in opposite directions and a sum of 0. The third zone is 1 away from the near tree with
        // a radius of 5, so it asks for 1000 * 0.8 = 800 and is held at 20.
        m_wind.AddWindZone(1, new Vector3(-5f, 0f, 0f), 10f, 0f)!.m_windzone_intensity = 3f;
        m_wind.AddWindZone(2, new Vector3(5f, 0f, 0f), 10f, 0f)!.m_windzone_intensity = 3f;
        m_wind.AddWindZone(3, new Vector3(0f, 0f, 40f), 5f, 0f)!.m_windzone_intensity = 1000f;
        Host.RunFrames(200);
        Assert.Equal(0f, Record(midway)!.m_windzone_dir.magnitude, 4);
        // The fourth component stays at 1 although the bend is zero, because the tree is still
        // under its zones.
        Assert.Equal(1f, Bend(midway).w);
        var dir = Record(near)!.m_windzone_dir;
        Assert.Equal(20f, dir.magnitude, 2);
        Assert.True(dir.z > 19.9f);
        // The first child rides on the tree's top, pushed by the bend.
        Assert.Equal(new Vector3(dir.x, 0.5f, 41f + dir.z), child.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterTheZoneClosesTheBendStopsAndTheNextFrameTheTreeGetsItsOwnLookBack(bool destroyed)
    {
        Manager(w => w.use_texture_cutoff = true);
        var tree = Tree(new Vector3(3f, 0f, 0f));
        m_wind.AddWindZone(1, Vector3.zero, 10f, 0f)!.m_windzone_intensity = 1f;
        var record = Record(tree)!;
        // Sets the destroyed state by hand, which saves the decals and wave a real hit would need.
        record.m_destroyed = destroyed;
        Host.RunFrames(10);
        var renderer = tree.GetComponent<Renderer>()!;
        Assert.True(renderer.HasPropertyBlock);
        var bend = record.m_windzone_dir;

        m_wind.RemoveWindZone(1);
        // Closing a sender that has no zone must do nothing.
        m_wind.RemoveWindZone(99);
        // The zone is free at once, but the tree keeps its record and property block until the
        // manager's next frame.
        Assert.Equal(-1, m_wind.m_wind_zone_data[0].m_sender);
        Host.RunFrames(1);
        // The bend is not eased back to zero: the record keeps its last direction while the tree
        // is released.
        Assert.Equal(bend, record.m_windzone_dir);
        Assert.Null(record.m_transform);
        Assert.False(renderer.HasPropertyBlock);
        Assert.Same(destroyed ? s_burnt : s_leaves, renderer.SharedMaterial);
    }

    [Fact]
    public void ATreeWhoseZonesEndedIsReleasedBeforeItsRecordTracksANewTree()
    {
        Manager();
        var old_tree = Tree(Vector3.zero, name: "old");
        var new_tree = Tree(new Vector3(0f, 0f, 100f), name: "new");
        m_wind.AddWindZone(1, Vector3.zero, 10f, 0f)!.m_windzone_intensity = 1f;
        Host.RunFrames(5);
        m_wind.RemoveWindZone(1);
        // Before the manager's frame releases it, the record is taken over for the next zone.
        Assert.NotNull(m_wind.AddWindZone(2, new Vector3(0f, 0f, 103f), 10f, 0f));
        Assert.Same(new_tree.Transform, m_wind.m_object_wind_zone_data[0].m_transform);
        Host.RunFrames(5);
        // The old tree must be cleaned up when its record is handed on. Afterwards no record
        // points to it, so a property block left behind would never be removed.
        Assert.False(old_tree.GetComponent<Renderer>()!.HasPropertyBlock);
        Assert.True(new_tree.GetComponent<Renderer>()!.HasPropertyBlock);
    }

    /// <summary>
    /// Both entries cover the tree layer, but only the DECAL_NORMAL one carries the probe. A lookup
    /// that went by layer alone would stop at the roof entry and play nothing.
    /// </summary>
    private HitEffectProbe Decals(bool instanced)
    {
        var probe = new SceneObject("tree_hit").AddComponent<HitEffectProbe>(p => p.instanced = instanced);
        var set = new SceneObject("decals").AddComponent<DecalSet>();
        set.decal_list =
        [
            new DecalInfo { layer_mask = 1 << WindZonesManager.TreeLayer, decal_type = eDecalType.DECAL_ROOF },
            new DecalInfo { layer_mask = 1 << WindZonesManager.TreeLayer, decal_type = eDecalType.DECAL_NORMAL, hit_explosion = probe },
        ];
        return probe;
    }

    /// <summary>
    /// The timer starts at 1 plus distance / 330, so the far tree starts at 2 and its wave begins
    /// when the timer has fallen to 1. At a speed factor of 0.8 that takes 1 / 0.8 = 1.25 s, or 75
    /// frames.
    /// </summary>
    [Fact]
    public void AnAnimatedZoneReachesATree330UnitsOutOneSecondLaterOverItsSpeedFactor()
    {
        // The speed factors are random, so a fixed seed keeps the two trees' factors, and their
        // being different, the same on each run.
        Rand.InitState(7);
        Manager(w => w.tree_explosion_curve = AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var centre = Tree(Vector3.zero, name: "centre");
        var far = Tree(new Vector3(330f, 0f, 0f), name: "far");
        m_wind.AddWindZone(1, Vector3.zero, 1000f, 1f)!.m_windzone_intensity = 1f;
        var c = Record(centre)!;
        var f = Record(far)!;
        Assert.Equal((1f, 2f), (c.m_zone_anim_timer[0], f.m_zone_anim_timer[0]));
        Assert.InRange(f.m_zone_anim_speed[0], 0.8f, 1.2f);
        Assert.NotEqual(c.m_zone_anim_speed[0], f.m_zone_anim_speed[0]);
        int frames = 0;
        // The limit of 400 frames is far above the 75 needed at the slowest factor; it only keeps
        // a wave that never arrives from looping forever.
        while (f.m_windzone_dir.sqrMagnitude == 0f && frames < 400)
        {
            Host.RunFrames(1);
            frames++;
        }
        // The centre's wave rises from the first frame on; the far tree's only once its lag has run down.
        float lag = 1f / f.m_zone_anim_speed[0];
        Assert.InRange(frames * Dt, lag, lag + 2f * Dt + 1e-4f);
        // The slowest factor is 0.8, so in the lag time the centre's timer falls by at least 0.8 *
        // lag. Asking for more than 0.7 leaves room for rounding to frames.
        Assert.True(c.m_zone_anim_timer[0] < 1f - lag * 0.7f);
    }

    /// <summary>
    /// In three seconds the point effect plays at the start and again two seconds later, while the
    /// instanced one plays once. At distance 8 of 10 the falloff leaves 0.2 instead of the 0.6 at
    /// distance 4, too weak for a hit.
    /// </summary>
    [Theory]
    [InlineData(false, 4f, 2)]
    [InlineData(true, 4f, 1)]
    [InlineData(false, 8f, 0)]
    public void AStrongWaveCloseByHitsTheTreeAtMostOnceEveryTwoSeconds(bool instanced, float distance, int plays)
    {
        var probe = Decals(instanced);
        Manager(w => w.tree_explosion_curve = AnimationCurve.Constant(0f, 1f, 0.8f));
        var tree = Tree(new Vector3(distance, 0f, 0f));
        m_wind.AddWindZone(1, Vector3.zero, 10f, 10f)!.m_windzone_intensity = 1f;
        Host.RunSeconds(3f);
        Assert.Equal(plays, probe.Plays.Count);
        if (plays == 0)
            return;
        if (!instanced)
        {
            Assert.Equal(tree.Transform.Position, probe.Plays[0].Pos);
            Assert.Null(probe.Plays[0].AttachedTo);
            return;
        }
        Assert.Same(tree.Transform, probe.Plays[0].AttachedTo);
        Assert.Equal("hit_fx", tree.Transform.GetChild(0).Name);
        // Without texture damage a hit tree stays whole.
        Assert.False(Record(tree)!.m_destroyed);
    }

    [Fact]
    public void WithTextureCutoffAHitTreeTurnsToItsDestroyedLookWithARisingDamage()
    {
        Rand.InitState(3);
        Manager(w =>
        {
            w.use_texture_cutoff = true;
            w.tree_explosion_curve = AnimationCurve.Constant(0f, 1f, 0.8f);
        });
        var tree = Tree(new Vector3(2f, 0f, 0f));
        m_wind.AddWindZone(1, Vector3.zero, 10f, 2f)!.m_windzone_intensity = 1f;
        var record = Record(tree)!;
        float speed = record.m_zone_anim_speed[0];
        Host.RunFrames(1);
        Assert.True(record.m_destroyed);
        Assert.Same(s_burnt, tree.GetComponent<Renderer>()!.SharedMaterial);
        // Damage grows by speed * Dt * 3 / 2 per frame. A speed of 1 would add 0.025, reaching the
        // limit of 0.7 after 28 frames, so the 60 frames run below are enough.
        Assert.Equal(speed * Dt * 3f / 2f, record.m_tree_damage, 5);
        var block = new MaterialPropertyBlock();
        tree.GetComponent<Renderer>()!.GetPropertyBlock(block);
        Assert.Equal(record.m_tree_damage, block.GetFloat("_Cutoff"));
        Host.RunFrames(60);
        Assert.Equal(0.7f, record.m_tree_damage, 5);

        // A tree already showing its destroyed look starts at full damage under the next zone.
        m_wind.RemoveWindZone(1);
        // This frame releases the tree, which keeps the burnt material. The zone that follows runs
        // no frame, so the state read below was set by AddWindZone itself.
        Host.RunFrames(1);
        m_wind.AddWindZone(2, Vector3.zero, 10f, 0f);
        Assert.Equal((true, 0.7f), (Record(tree)!.m_destroyed, Record(tree)!.m_tree_damage));
    }

    [Fact]
    public void AGlobalWindSourcePublishesItsPlaceReciprocalRadiusAndIntensity()
    {
        var source = new SceneObject("wind_source").AddComponent<WindZoneMy>(w =>
        {
            w.radius = 4f;
            w.intensity = 2.5f;
        });
        // The place is set after the component was added, so the published vector must come from
        // the frame that follows. Its fourth component is 1 / 4 = 0.25.
        source.Transform.Position = new Vector3(1f, 2f, 3f);
        Host.RunFrames(1);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0.25f), Shader.GetGlobalVector(WindZoneMy.WindZonePosGlobalName));
        Assert.Equal(2.5f, Shader.GetGlobalFloat(globals.WindZoneIntensityGlobal));
    }
}
