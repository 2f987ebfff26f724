/*
 * Shoots rays at a ten-unit cube and checks which mark and which effect DecalSet.DecalCast picks
 * for the place that was hit. The constructor makes one explosion probe per decal kind, and Decals
 * builds the set that ties each probe to its template. DecalCast is static and is given only the
 * hit and the damage, so a test builds its set before it shoots. Marks become children of the hit
 * object, which is why the tests read the cube's children and the probes' counters.
 */
namespace Game.Tests;

public class DecalSetTests : GameTest
{
    /// <summary>
    /// A layer number, not a mask, so it has to be shifted before it goes into layer_mask.
    /// </summary>
    private const int House = 16;

    private readonly ExplosionProbe m_normal_fx;
    private readonly ExplosionProbe m_roof_fx;
    private readonly ExplosionProbe m_corner_fx;

    public DecalSetTests()
    {
        m_normal_fx = new SceneObject("normal fx").AddComponent<ExplosionProbe>();
        m_roof_fx = new SceneObject("roof fx").AddComponent<ExplosionProbe>();
        m_corner_fx = new SceneObject("corner fx").AddComponent<ExplosionProbe>();
    }

    private static SceneObject Template(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    private DecalSet Decals(bool roof = true, bool normal_template = true)
    {
        // Covers layer 16 and, through the lowest bit, layer 0, which the underside test uses.
        int mask = (1 << House) | 1;
        var list = new List<DecalInfo?>
        {
            new() { layer_mask = mask, decal_type = eDecalType.DECAL_NORMAL, hit_decal = normal_template ? Template("scorch") : null, hit_explosion = m_normal_fx },
            new() { layer_mask = mask, decal_type = eDecalType.DECAL_CORNER, hit_decal = Template("bent"), hit_explosion = m_corner_fx },
        };
        if (roof)
            list.Add(new DecalInfo { layer_mask = mask, decal_type = eDecalType.DECAL_ROOF, hit_decal = Template("hole"), hit_explosion = m_roof_fx });
        return new SceneObject("decals").AddComponent<DecalSet>(d => d.decal_list = list.ToArray());
    }

    /// <summary>A ten-unit cube standing at the origin.</summary>
    private static BoxCollider Cube(int layer = House)
    {
        var o = new SceneObject("house") { Layer = layer };
        return o.AddComponent<BoxCollider>(b => b.Size = new Vector3(10f, 10f, 10f));
    }

    /// <summary>
    /// Casts against this one collider and asserts the hit, so a badly aimed ray fails here instead
    /// of passing an empty hit to DecalCast.
    /// </summary>
    private static RaycastHit Shoot(Collider c, Vector3 from, Vector3 dir)
    {
        Assert.True(c.Raycast(new Ray(from, dir), out var hit, 100f));
        return hit;
    }

    /// <summary>
    /// Takes the first child as the mark, which holds only while the cube has no children of its
    /// own; null means no mark was made.
    /// </summary>
    private static SceneObject? Mark(Collider c) => c.Transform.ChildCount > 0 ? c.Transform.GetChild(0).SceneObject : null;

    [Fact]
    public void AHitMidWallLeavesAFlatMarkFacingTheNormalOnTheHitObjectWithItsEffect()
    {
        Decals();
        var cube = Cube();
        // The ray meets the face at z = −5, whose normal is (0, 0, −1).
        DecalSet.DecalCast(Shoot(cube, new Vector3(0f, 0f, -20f), Vector3.forward), 1f);
        var mark = Mark(cube);
        Assert.NotNull(mark);
        Assert.StartsWith("scorch", mark!.Name);
        Assert.True(Vector3.Dot(mark.Transform.Forward, Vector3.back) > 0.999f);
        Assert.Equal(1, m_normal_fx.m_explosion_cnt);
        Assert.Equal(new Vector3(0f, 0f, -5f), m_normal_fx.m_last_pos);
    }

    /// <summary>
    /// With no roof entry in the list the hit does not fall back to the normal kind: neither a mark
    /// nor an effect appears.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ARoofTakesTheRoofKindAndWithoutOneNothing(bool roof, int marks)
    {
        Decals(roof);
        var cube = Cube();
        DecalSet.DecalCast(Shoot(cube, new Vector3(0f, 20f, 0f), Vector3.down), 1f);
        Assert.Equal(marks, cube.Transform.ChildCount);
        Assert.Equal(marks, m_roof_fx.m_explosion_cnt);
        Assert.Equal(0, m_normal_fx.m_explosion_cnt);
    }

    [Fact]
    public void AHitHalfAUnitFromACornerBendsTheMarkOverItHalfwayBetweenTheWalls()
    {
        Decals();
        var cube = Cube();
        // x = 4.5 is half a unit from the edge at x = 5, so the mark faces midway between the
        // walls' normals (0, 0, −1) and (1, 0, 0).
        DecalSet.DecalCast(Shoot(cube, new Vector3(4.5f, 0f, -20f), Vector3.forward), 1f);
        var mark = Mark(cube);
        Assert.StartsWith("bent", mark!.Name);
        Assert.True(Vector3.Dot(mark.Transform.Forward, new Vector3(1f, 0f, -1f).normalized) > 0.999f);
        Assert.Equal(1, m_corner_fx.m_explosion_cnt);
        Assert.Equal(0, m_normal_fx.m_explosion_cnt);
    }

    /// <summary>
    /// y = 4.5 is half a unit below the top edge at y = 5, and the second case has a null
    /// hit_decal; either way the effect still plays once.
    /// </summary>
    [Theory]
    [InlineData(true, 4.5f)]
    [InlineData(false, 0f)]
    public void NearATopEdgeOrWithoutATemplateOnlyTheEffectPlays(bool template, float y)
    {
        Decals(normal_template: template);
        var cube = Cube();
        DecalSet.DecalCast(Shoot(cube, new Vector3(0f, y, -20f), Vector3.forward), 1f);
        Assert.Equal(0, cube.Transform.ChildCount);
        Assert.Equal(1, m_normal_fx.m_explosion_cnt);
    }

    /// <summary>
    /// The centre takes a mark, while half a unit from either side edge there is none; the effect
    /// plays in all three cases.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(4.5f, false)]
    [InlineData(-4.5f, false)]
    public void AnUndersideFacingStraightDownIsProbedLikeAnyWall(float x, bool marked)
    {
        Decals();
        var cube = Cube(layer: 0);
        DecalSet.DecalCast(Shoot(cube, new Vector3(x, -20f, 0f), Vector3.up), 1f);
        var mark = Mark(cube);
        Assert.Equal(marked, mark != null);
        if (marked)
            Assert.True(Vector3.Dot(mark!.Transform.Forward, Vector3.down) > 0.999f);
        Assert.Equal(1, m_normal_fx.m_explosion_cnt);
    }

    /// <summary>
    /// Damage 5 leaves 5 of 10 health but destroys an object with 3. The cases at y = 4.5 get no
    /// mark and show that the damage arrives regardless.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 5f, false)]
    [InlineData(3f, 4.5f, 5f, true)]
    [InlineData(10f, 4.5f, 5f, false)]
    public void AReferencedDestructibleTakesTheDamageOrIsDestroyedWhereverTheMarkGoes(float health, float y, float damage, bool destroyed)
    {
        Decals();
        var cube = Cube();
        // A destroyable counts hits only when a level camera sees it, so one is placed looking
        // towards the object at z = 10.
        camera_movement.s_camera = new SceneObject("level camera").AddComponent<Camera>();
        var intact = new SceneObject("intact");
        intact.Transform.Position = new Vector3(0f, 0f, 10f);
        var d = intact.AddComponent<destroyable>(x => x.health = health);
        var broken_part = new SceneObject("broken part");
        d.physical_child_list = [broken_part];
        // The referenced object starts switched off; the hit on the cube has to activate it before
        // it can take the damage.
        intact.SetActive(false);
        cube.SceneObject.AddComponent<ObjectReference>(r => r.object_reference = intact);
        DecalSet.DecalCast(Shoot(cube, new Vector3(0f, y, -20f), Vector3.forward), damage);
        Assert.True(intact.ActiveSelf);
        Assert.Equal(destroyed, d.IsDestroyed());
        // The cube gives way only when the referenced object is destroyed; otherwise it stays
        // active.
        Assert.Equal(!destroyed, cube.SceneObject.ActiveSelf);
        if (!destroyed)
            Assert.Equal(health - damage, d.GetHealth());
        // A mark, when one was made, follows the part that breaks away.
        Assert.Equal(y == 0f ? 1 : 0, broken_part.Transform.ChildCount);
    }
}
