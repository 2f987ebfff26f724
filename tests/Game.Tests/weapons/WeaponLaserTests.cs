/*
 * Checks what a WeaponLaser hits, how much damage it passes on and where its line ends. The tests
 * place enemies along the +Z axis, create the laser with its settings, step the host, then read
 * the hits the enemies recorded and the drawn length. A miss at the default reach draws 150 units;
 * a hit ends the line on the enemy's front surface. The projection tests set the player plane and
 * the camera before the first frame, because the result depends on both.
 */
using static Game.Tests.BeamFixture;
using static Game.Tests.DamageDealerFixture;

namespace Game.Tests;

public class WeaponLaserTests : GameTest
{
    /// <summary>
    /// The reach is 150 + 20 = 170, so the enemy at 200 stays untouched. The extra 5 for a miss
    /// lengthens only the drawn line, to 175, and not m_max_length_actual. A ray count of 0 must
    /// behave like 1.
    /// </summary>
    [Theory]
    [InlineData(1, 175f)]
    [InlineData(0, 175f)]
    public void NothingInRangeEndsTheLineAtTheMaximumWithTheWideViewAndNoHitAdditions(int rays, float expected)
    {
        PlayerSpecialWeapon.s_weapon_length_fov_add = 20f;
        var far = Enemy(new Vector3(0f, 0f, 200f));
        var laser = Laser(l => { l.allow_length_fov_add = true; l.add_no_hit_distance = 5f; l.raycast_count = rays; });
        Host.RunFrames(3);
        Assert.Equal(170f, laser.m_max_length_actual);
        Assert.Equal(new Vector3(0f, 0f, expected), laser.SceneObject.GetComponent<LineRenderer>()!.GetPosition(1));
        Assert.Empty(far.Hits);
    }

    /// <summary>
    /// With a radius of 0.1, an enemy is hit only if a ray passes within 0.1 of its centre. At
    /// −0.375 the nearest offsets, −0.25 and −0.5, are both 0.125 away, and 0.75 lies 0.25 outside
    /// the outermost ray. A hit ends the line at 40 − 0.1 = 39.9.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.25f, true)]
    [InlineData(-0.5f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.75f, false)]
    [InlineData(-0.375f, false)]
    public void ThreeRaysOfWidthOneCastAtTheCentreAndBothQuarterAndHalfOffsets(float x, bool hit)
    {
        var enemy = Enemy(new Vector3(x, 0f, 40f), radius: 0.1f);
        var laser = Laser(l => l.raycast_count = 3);
        Host.RunFrame();
        Assert.Equal(hit, enemy.Hits.Count == 1);
        Assert.Equal(hit ? 39.9f : 150f, Drawn(laser), 2);
    }

    [Fact]
    public void TheNearerOfTwoSideHitsTakesAllTheDamageAndTheLineEndsThere()
    {
        var near = Enemy(new Vector3(0.5f, 0f, 30f), radius: 0.1f);
        var far = Enemy(new Vector3(-0.25f, 0f, 50f), radius: 0.1f);
        var laser = Laser(l => { l.raycast_count = 3; l.damage = 6f; });
        Host.RunFrames(6);
        // One hit per frame over six frames: the beam damages a single enemy even though another
        // ray reaches the farther one.
        Assert.Equal(6, near.Hits.Count);
        Assert.Empty(far.Hits);
        Assert.Equal(29.9f, Drawn(laser), 2);
    }

    [Theory]
    [InlineData(10, 60)]
    [InlineData(10, 30)]
    public void ABeamDealsItsDamagePerSecondAtAnyFrameRateAndCreditsItsWeapon(float damage, int fps)
    {
        // The step is set first so that running `fps` frames covers exactly one second. At 60
        // frames a second each hit carries 10 ÷ 60, and the sum must still come to 10.
        Host.FrameStep = 1f / fps;
        var enemy = Enemy(new Vector3(0f, 0f, 20f));
        var laser = Laser(l => { l.damage = damage; l.stats_weapon_type = Credited; });
        Host.RunFrames(fps);
        Assert.Equal(fps, enemy.Hits.Count);
        Assert.Equal(damage, enemy.Total, 3);
        Assert.All(enemy.Hits, h => Assert.Equal(Credited, h.Weapon));
        // The hits carry the credited weapon, yet the static reads SW_NONE once the frames are
        // over, so the credit must not outlast the damage call.
        Assert.Equal(eSpecialWeaponType.SW_NONE, Stats.s_weapon_type);
        // The hit light goes where the beam touches.
        Assert.Equal(new Vector3(0f, 0f, 19f), ExplosionSetList.s_last_hit_point);
        Assert.Equal(19f, Drawn(laser), 3);
    }

    [Fact]
    public void WithoutItsWeaponTheHitPointIsLeftAndTheCustomHitLightColourHoldsOnlyDuringTheMessage()
    {
        var enemy = Enemy(new Vector3(0f, 0f, 20f));
        var colours = new List<(bool, Color)>();
        enemy.SceneObject.AddComponent<HitLightWatcher>(w => w.Seen = colours);
        Laser(l => { l.use_hit_light_color = true; l.hit_light_color = Color.red; });
        Host.RunFrames(2);
        Assert.Equal(Vector3.zero, ExplosionSetList.s_last_hit_point);
        Assert.All(colours, c => Assert.Equal((true, Color.red), c));
        // Assert.All also passes on an empty list, so this count proves that the watcher was
        // reached in both frames.
        Assert.Equal(2, colours.Count);
        Assert.False(ExplosionSetList.s_use_custom_hit_light_color);
    }

    /// <summary>
    /// Copies the light statics while OnDamage runs, because the flag is already down again when
    /// the frame ends.
    /// </summary>
    public sealed class HitLightWatcher : Behaviour
    {
        public List<(bool, Color)> Seen = new();

        public void OnDamage(float _damage) => Seen.Add((ExplosionSetList.s_use_custom_hit_light_color, ExplosionSetList.s_custom_hit_light_color));
    }

    /// <summary>
    /// The line rests at 21 − 1 = 20 until the enemy dies. A zero smoothing time, or a zero maximum
    /// speed on the hit side, turns the smoothing off, and the line is then back at 150 within the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 30f, 0.01f, 1000f, true)]
    [InlineData(0f, 30f, 0.01f, 1000f, false)]
    [InlineData(0.1f, 30f, 0.01f, 0f, false)]
    public void WithSmoothingABeamWhoseTargetDiesRegrowsAtMostItsMaximumSpeed(float time, float speed, float time_hit, float speed_hit, bool smoothed)
    {
        var enemy = Enemy(new Vector3(0f, 0f, 21f));
        var laser = Laser(l => { l.smooth_time = time; l.smooth_max_speed = speed; l.smooth_time_hit = time_hit; l.smooth_max_speed_hit = speed_hit; });
        Host.RunFrames(30);
        Assert.Equal(20f, Drawn(laser), 1);
        EngineObject.Destroy(enemy.SceneObject);
        Host.RunFrame();
        Host.RunSeconds(1f);
        if (smoothed)
        {
            // The extra frame makes the elapsed time 1 + 1/60 ≈ 1.017 s, hence the factor 1.02: at
            // 30 units a second the line may reach about 50.7. Five more seconds are ample for the
            // remaining distance to 150.
            Assert.InRange(Drawn(laser), 40f, 20f + 30f * 1.02f + 0.1f);
            Host.RunSeconds(5f);
        }
        Assert.Equal(150f, Drawn(laser), 2);
    }

    [Fact]
    public void TheDamageProjectionHitsAnEnemyOnTheFlightPlaneBelowABeamAndEndsTheLineOverIt()
    {
        player_controller.s_player_plane = new Plane(Vector3.up, 0f);
        LevelCamera(new Vector3(0f, 100f, 0f), Vector3.forward);
        var below = Enemy(new Vector3(0f, 0f, 100f));
        var level = Enemy(new Vector3(0f, 50f, 120f));
        var laser = Laser(l => l.damage_projection = DamageProjectionType.DPT_DAMAGE, pos: new Vector3(0f, 50f, 0f));
        Host.RunFrame();
        Assert.Single(below.Hits);
        // This enemy stands right in the beam's path, but the projected hit cuts the beam at 50,
        // well short of 120.
        Assert.Empty(level.Hits);
        // Where the camera's line to the enemy crosses the beam's own plane.
        Assert.Equal(50f, Drawn(laser), 3);
    }

    /// <summary>
    /// At width 4 the outermost rays run at x = ±2, straight through this enemy, so only the
    /// projection mode can explain the miss.
    /// </summary>
    [Fact]
    public void InAProjectionModeASideRayHitAloneIsNoHit()
    {
        player_controller.s_player_plane = new Plane(Vector3.up, 0f);
        LevelCamera(new Vector3(0f, 100f, 0f), Vector3.forward);
        var beside = Enemy(new Vector3(2f, 50f, 60f), radius: 0.5f);
        var laser = Laser(l => { l.damage_projection = DamageProjectionType.DPT_DAMAGE; l.raycast_count = 3; l.laser_width = 4f; }, pos: new Vector3(0f, 50f, 0f));
        Host.RunFrames(2);
        Assert.Empty(beside.Hits);
        Assert.Equal(150f, Drawn(laser), 2);
    }

    [Fact]
    public void DrawnOnTheProjectionWithBothEndsProjectedAlikeTheBeamHasNoLengthAndItsTextureNoStretch()
    {
        // The camera looks along the beam, so both of its ends fall on one point of the plane.
        player_controller.s_player_plane = new Plane(Vector3.forward, -300f);
        LevelCamera(new Vector3(0f, 50f, -100f), Vector3.forward);
        var laser = Laser(l => { l.damage_projection = DamageProjectionType.DPT_GRAPHICS; l.scale_material_uv = ScaleMaterialUVType.SM_U; }, pos: new Vector3(0f, 50f, 0f));
        Host.RunFrame();
        var line = laser.SceneObject.GetComponent<LineRenderer>()!;
        Assert.True(line.UseWorldSpace);
        Assert.Equal(new Vector3(0f, 50f, 300f), line.GetPosition(0));
        Assert.Equal(new Vector3(0f, 50f, 300f), line.GetPosition(1));
        // SM_U scales only the first component: zero length gives 0 there, and the second keeps
        // its 1.
        Assert.Equal(new Vector2(0f, 1f), laser.m_material!.MainTextureScale);
    }

    [Fact]
    public void TheTextureStretchesWithTheDrawnLengthAndABeamWithoutMaterialSkipsIt()
    {
        var enemy = Enemy(new Vector3(0f, 0f, 76f));
        var laser = Laser(l => l.scale_material_uv = ScaleMaterialUVType.SM_V);
        Host.RunFrame();
        // The line ends at 76 − 1 = 75, half of the full 150, and SM_V puts that ratio into y.
        Assert.Equal(0.5f, laser.m_material!.MainTextureScale.y, 3);

        var bare = new SceneObject("bare laser");
        bare.AddComponent<LineRenderer>();
        var plain = bare.AddComponent<WeaponLaser>(l => l.scale_material_uv = ScaleMaterialUVType.SM_U);
        Host.RunFrames(2);
        Assert.Null(plain.m_material);
        // One hit from the first frame, then two beams over two frames: 1 + 2 × 2 = 5. The beam
        // without a material therefore still deals damage.
        Assert.Equal(5, enemy.Hits.Count);
    }

    [Fact]
    public void WithoutALineRendererTheBeamDoesNothingAndSaysSoOnce()
    {
        var enemy = Enemy(new Vector3(0f, 0f, 20f));
        Laser(line: false);
        Host.RunFrames(3);
        Assert.Empty(enemy.Hits);
        Assert.Single(LogLines.Entries, l => l.Text.Contains("WeaponLaser on 'laser' has no line renderer", StringComparison.Ordinal));
    }

    [Fact]
    public void APausedFrameChangesNothingAndTheDamagePerSecondMessageSetsTheDamage()
    {
        var enemy = Enemy(new Vector3(0f, 0f, 20f));
        var laser = Laser();
        laser.SceneObject.SendMessage(GameMessages.OnSetDamagePerSecond, 30f);
        Host.RunFrame();
        Time.TimeScale = 0f;
        Host.RunFrames(3);
        Assert.Single(enemy.Hits);
        // 30 damage a second over a frame of 1/60 s gives 0.5.
        Assert.Equal(0.5f, enemy.Hits[0].Damage, 4);
    }
}
