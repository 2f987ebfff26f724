/*
 * Checks which enemy a WeaponRaycast picks and what it reports to its linked weapon. `Finder` sets
 * it up on an emitter at the origin, and `m_weapon` stands in as the linked weapon and keeps the
 * messages it receives. In each frame the finder reports either one target or a reset, so the
 * tests step the host and then read the two records.
 */
using static Game.Tests.BeamFixture;
using static Game.Tests.DamageDealerFixture;

namespace Game.Tests;

public class WeaponRaycastTests : GameTest
{
    private readonly TargetListener m_weapon;

    public WeaponRaycastTests() => m_weapon = new SceneObject("curved laser").AddComponent<TargetListener>();

    private WeaponRaycast Finder(Action<WeaponRaycast>? configure = null)
    {
        var emitter = Emitter(Vector3.zero);
        return new SceneObject("finder").AddComponent<WeaponRaycast>(f =>
        {
            f.linked_transform = emitter;
            f.linked_weapon = m_weapon.SceneObject;
            configure?.Invoke(f);
        });
    }

    /// <summary>
    /// Three rays across a width of 2 run at −1, 0 and 1; five add −0.5 and 0.5. With a radius of
    /// 0.1, an enemy between two rays is missed.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, true)]
    [InlineData(3, -1f, true)]
    [InlineData(3, 1f, true)]
    [InlineData(3, 0.5f, false)]
    [InlineData(5, -0.5f, true)]
    [InlineData(5, 0.5f, true)]
    [InlineData(5, 1f, true)]
    [InlineData(5, 0.75f, false)]
    public void TheRaysLieEvenlyAcrossTheWidth(int count, float x, bool found)
    {
        var enemy = Enemy(new Vector3(x, 0f, 30f), radius: 0.1f);
        Finder(f => { f.raycast_count_1_3_5 = count; f.raycast_width = 2f; });
        Host.RunFrame();
        Assert.Equal(found ? 1 : 0, m_weapon.Targets.Count);
        if (found)
            Assert.Same(enemy.Transform, m_weapon.Targets[0].Trans);
    }

    [Fact]
    public void TheHitNearestTheCentreLineWinsOverANearerOneOffIt()
    {
        var centre = Enemy(new Vector3(0f, 0f, 30f), radius: 0.5f);
        Enemy(new Vector3(-1f, 0f, 10f), radius: 0.5f);
        Finder(f => { f.raycast_count_1_3_5 = 3; f.raycast_width = 2f; });
        Host.RunFrame();
        var t = Assert.Single(m_weapon.Targets);
        Assert.Same(centre.Transform, t.Trans);
        // The distance is measured sideways from the centre line, so it is 0 here although the hit
        // lies 29.5 away. That is why the enemy at z = 10, one unit to the side, loses.
        Assert.Equal(0f, t.Distance, 4);
        Assert.Equal(new Vector3(0f, 0f, 29.5f), t.Point);
    }

    [Fact]
    public void AHitColliderNamesItsEnemyAsTheTargetAndItselfAsTheCollider()
    {
        var (enemy, parts) = EnemyWithHitColliders(new Vector3(0f, 0f, 30f), 1, radius: 0.5f);
        Finder();
        Host.RunFrame();
        var t = Assert.Single(m_weapon.Targets);
        Assert.Same(enemy.Transform, t.Trans);
        Assert.Same(parts[0].Transform, t.Collider);
    }

    [Theory]
    [InlineData(0f, 200f, 30f, 0f, 0f, -10f)]
    [InlineData(0f, 0f, 30f, 0f, 0f, 50f)]
    [InlineData(0f, 0f, 30f, 0f, 0f, -10f)]
    public void ATargetAboveTheViewOrBehindTheCameraIsIgnored(float ex, float ey, float ez, float cx, float cy, float cz)
    {
        LevelCamera(new Vector3(cx, cy, cz), Vector3.forward);
        // The enemy's hit collider lies on the rays; the enemy itself decides whether it is in view.
        var root = new SceneObject("enemy") { Layer = Layers.ENEMY };
        root.Transform.Position = new Vector3(ex, ey, ez);
        var part = new SceneObject("hit collider") { Layer = Layers.PROJ_COLLIDER };
        part.Transform.SetParent(root.Transform, false);
        // Setting the world position after the parenting keeps the collider on the ray even when
        // the enemy itself stands at y = 200.
        part.Transform.Position = new Vector3(0f, 0f, 30f);
        part.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        Finder();
        Host.RunFrame();
        // Tells the three rows apart: the first fails on height, the second because the camera at
        // z = 50 has passed the enemy at 30. The 100 only separates these rows and is not the edge
        // of the view.
        bool in_view = ey < 100f && cz < ez;
        Assert.Equal(in_view ? 1 : 0, m_weapon.Targets.Count);
        Assert.Equal(in_view ? 0 : 1, m_weapon.Resets);
    }

    /// <summary>
    /// With radius 3 the ray meets the surface at 27. Adding the full 5 would give 32, but the aim
    /// point stops at the centre, 30. With radius 0.2 the surface at 29.8 is already close, and the
    /// point stays there.
    /// </summary>
    [Theory]
    [InlineData(3f, 30f)]
    [InlineData(0.2f, 29.8f)]
    public void TheHitOffsetPullsTheAimPointOntoTheCollidersCentreUnlessItIsClose(float radius, float aim_z)
    {
        Enemy(new Vector3(0f, 0f, 30f), radius: radius);
        Finder(f => f.hit_offset = 5f);
        Host.RunFrame();
        Assert.Equal(aim_z, Assert.Single(m_weapon.Targets).Point.z, 3);
    }

    [Fact]
    public void WithoutAHitTheLinkedWeaponHearsTheResetEveryFrame()
    {
        Enemy(new Vector3(0f, 0f, 400f));
        var finder = Finder();
        Host.RunFrames(4);
        Assert.Equal(4, m_weapon.Resets);
        Assert.Empty(m_weapon.Targets);
        Assert.Null(WeaponRaycast.s_raycast_hit_info.trans);

        // With a length of 0, even an enemy at 20 is not found, and the fifth frame brings a fifth
        // reset.
        finder.max_length = 0f;
        finder.InitWeapon();
        Enemy(new Vector3(0f, 0f, 20f));
        Host.RunFrame();
        Assert.Equal(5, m_weapon.Resets);
    }
}
