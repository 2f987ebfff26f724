/*
 * Checks the slot positions and bank angles that a chain of attack formations gives its units over
 * time. The first class asks formations directly through GetLerpData, with stay and blend times
 * chosen so that each answer can be worked out by hand. The second boots a level, takes a unit
 * from its pool and runs HandleFormationLerpCR on a WaveHost, then looks at where the unit's root,
 * the carrier, ends up. There the level has to be resumed before frames carry the unit along the
 * chain.
 */
namespace Game.Tests.Enemies;

public class AttackFormationTests : GameTest
{
    /// <summary>A formation whose slots lie at the given x positions (y 0, z 0).</summary>
    private static AttackFormation Formation(string name, float stay, float blend, params float[] xs)
    {
        var so = new SceneObject(name);
        // Slot i becomes a child of the formation at xs[i], so the order of the arguments is the
        // slot numbering.
        var slots = xs.Select((x, i) =>
        {
            var s = new SceneObject(name + "_slot" + i);
            s.Transform.SetParent(so.Transform, false);
            s.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            return s.Transform;
        }).ToArray();
        return so.AddComponent<AttackFormation>(f =>
        {
            f.stay_time = stay;
            f.blend_time_to_next = blend;
            f.m_pos_list = slots!;
        });
    }

    /// <summary>
    /// Each query fills a fresh data object, so one result can't leak into the next comparison.
    /// </summary>
    private static AttackFormationData Query(AttackFormation f, int slot, float t)
    {
        var d = new AttackFormationData();
        f.GetLerpData(slot, t, d);
        return d;
    }

    /// <summary>
    /// Formation a stays for 2 s and blends for 2 s. At t = 1 it still holds x = 0, at t = 3 it is
    /// halfway to 200 with the tilt at its peak, and at t = 4 it has arrived and is level again.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(3f, 100f, 60f)]
    [InlineData(4f, 200f, 0f)]
    // Past the blend the next formation is asked at t - stay - blend = 1: it holds its slot.
    [InlineData(5f, 200f, 0f)]
    public void ChainHoldsBlendsWithAPeakTiltHalfwayThenHoldsTheNextSlot(float t, float x, float tilt)
    {
        var a = Formation("a", 2f, 2f, 0f);
        var b = Formation("b", 2f, 2f, 200f);
        // The third formation lies far off at -500, so a chain that left b too early would show up
        // as an x below 200.
        var c = Formation("c", 2f, 2f, -500f);
        a.m_next_formation = b;
        b.m_next_formation = c;
        var d = Query(a, 0, t);
        Assert.Equal(x, d.position.x, 3);
        Assert.Equal(tilt, d.airplane_tilt, 3);
    }

    [Fact]
    public void NextFormationIsAskedWithTheTimeLeftAfterTheStayAndTheBlend()
    {
        // a uses up 2 + 2 = 4 s, which leaves 1 s for b. After b's stay of 0.5 s, 0.5 s of its 1 s
        // blend has passed: halfway from 200 to 400 is 300.
        var a = Formation("a", 2f, 2f, 0f);
        var b = Formation("b", 0.5f, 1f, 200f);
        var c = Formation("c", 2f, 2f, 400f);
        a.m_next_formation = b;
        b.m_next_formation = c;
        // At t = 5 the chain is 1 s into b: halfway through its blend to c.
        Assert.Equal(300f, Query(a, 0, 5f).position.x, 3);
    }

    /// <summary>
    /// The peaks are 2 * 200 / 2 = 200, cut to 60, then 2 * 20 / 2 = 20, and for the zero blend 2 *
    /// 1 / 0.1 = 20.
    /// </summary>
    [Theory]
    [InlineData(200f, 2f, 60f)]
    [InlineData(20f, 2f, 20f)]
    [InlineData(1f, 0f, 20f)]
    public void PeakTiltIsTwiceTheDistanceOverTheBlendCappedAtSixty(float distance, float blend, float peak)
    {
        var a = Formation("a", 2f, blend, 0f);
        a.m_next_formation = Formation("b", 2f, 2f, distance);
        // This repeats the 0.1 s floor that the formation puts under its blend time, so the query
        // below lands on the middle of the blend for the zero row too.
        float used = Mathf.Max(0.1f, blend);
        var d = Query(a, 0, 2f + used * 0.5f);
        Assert.Equal(peak, d.airplane_tilt, 3);
        Assert.Equal(Vector3.right, d.dir);
        // A zero blend time still moves over 0.1 s.
        Assert.Equal(distance, Query(a, 0, 2f + used).position.x, 3);
    }

    [Fact]
    public void SlotsWrapAndAFormationWithoutANextOneAlwaysHolds()
    {
        var a = Formation("a", 2f, 2f, 10f, 20f);
        // With two slots, index 3 wraps to slot 1 (x = 20) and index 4 further down wraps to slot
        // 0.
        Assert.Equal(20f, Query(a, 3, 100f).position.x);
        Assert.Equal(0f, Query(a, 3, 100f).airplane_tilt);
        Assert.Same(a.m_pos_list![0], a.GetPosTransform(4));
        Assert.Null(new SceneObject("empty").AddComponent<AttackFormation>().GetPosTransform(0));
    }

    [Fact]
    public void PerSlotDelayHoldsLaterSlotsLonger()
    {
        var a = Formation("a", 2f, 2f, 0f, 0f);
        // Slot 1 stays 2 + 1 * 1 = 3 s. At t = 3 it is only about to leave, while slot 0 is
        // already halfway to 100; slot 1 gets there at t = 4.
        a.stay_delay_per_attacker = 1f;
        a.m_next_formation = Formation("b", 2f, 2f, 100f, 100f);
        Assert.Equal(50f, Query(a, 0, 3f).position.x, 3);
        Assert.Equal(0f, Query(a, 1, 3f).position.x, 3);
        Assert.Equal(50f, Query(a, 1, 4f).position.x, 3);
    }
}

public class FormationFlightTests : GameTest
{
    private readonly LevelFixture m_level;

    /// <summary>
    /// The level is booted but not resumed, so each test can set up its formations and unit before
    /// it lets the flight run.
    /// </summary>
    public FormationFlightTests()
    {
        m_level = new LevelFixture().Boot(Host);
        Host.RunFrames(1);
    }

    private static AttackFormation Formation(string name, float x, float y)
    {
        var so = new SceneObject(name);
        var slot = new SceneObject(name + "_slot");
        slot.Transform.SetParent(so.Transform, false);
        slot.Transform.LocalPosition = new Vector3(x, y, 0f);
        return so.AddComponent<AttackFormation>(f =>
        {
            f.stay_time = 1f;
            f.blend_time_to_next = 1f;
            f.m_pos_list = [slot.Transform];
        });
    }

    /// <summary>
    /// Builds a pool of one unit, takes that unit out and sends it OnSpawn by hand. The carrier
    /// handed out is the unit's root, and the bank is read from the child below it.
    /// </summary>
    private UnitParts SpawnIntoCarrier(out SceneObject carrier)
    {
        var t = UnitBuilder.Build("fighter", cnt: 1);
        Host.RunFrames(1);
        var u = UnitBuilder.Parts(t.Info.SpawnEnemy()!);
        u.Child.SendMessage("OnSpawn");
        // The unit proper hangs under its root, which the formation carries.
        carrier = u.Root;
        return u;
    }

    [Fact]
    public void FormationRoutineCarriesTheParentAlongTheChainAndBanksTheUnit()
    {
        var a = Formation("a", 0f, 0f);
        a.m_next_formation = Formation("b", 100f, 0f);
        var u = SpawnIntoCarrier(out var carrier);
        var wave = new SceneObject("wave").AddComponent<WaveHost>();
        wave.StartRoutine(u.Ai.HandleFormationLerpCR(a, 1f, 0, null));
        LevelFixture.Resume();

        float max_bank = 0f;
        // 150 frames are 2.5 s, enough for the 1 s stay and the 1 s blend, so the carrier must
        // have reached b at the end.
        for (int i = 0; i < 150; i++)
        {
            Host.RunFrames(1);
            float z = u.Child.Transform.LocalEulerAngles.z;
            // Euler angles may come as 0 to 360, so a bank of -10 can read as 350. The subtraction
            // brings it back before the size is compared.
            max_bank = Mathf.Max(max_bank, Mathf.Abs(z > 180f ? z - 360f : z));
        }
        Assert.Equal(100f, carrier.Transform.Position.x, 3);
        Assert.InRange(max_bank, 20f, 90f);
        Assert.Equal(0f, u.Ai.FormationLerpTilt);

        // The routine ends with the unit's life.
        u.Info.DeactivateEnemy();
        Host.RunFrames(1);
        // The carrier is moved to zero and switched on again. A routine that had outlived the unit
        // would pull it back to x = 100 in the next frame.
        carrier.Transform.Position = Vector3.zero;
        carrier.SetActive(true);
        Host.RunFrames(1);
        Assert.Equal(Vector3.zero, carrier.Transform.Position);
    }

    [Fact]
    public void AUnitHandedOutAgainBeforeItsOldFormationStepsIsNotCarriedOnByIt()
    {
        var a = Formation("a", 0f, 0f);
        a.m_next_formation = Formation("b", 100f, 0f);
        var t = UnitBuilder.Build("fighter", cnt: 1);
        Host.RunFrames(1);
        var u = UnitBuilder.Parts(t.Info.SpawnEnemy()!);
        u.Child.SendMessage("OnSpawn");
        var wave = new SceneObject("wave").AddComponent<WaveHost>();
        wave.StartRoutine(u.Ai.HandleFormationLerpCR(a, 1f, 0, null));
        LevelFixture.Resume();
        // After 30 frames, half a second, the unit is still in its stay at a, so the old routine
        // has most of its chain ahead of it.
        Host.RunFrames(30);

        // Given back at its path's end, then taken from the pool by the next wave within the same frame.
        u.Info.DeactivateEnemy();
        // The pool holds one unit, so the next spawn must hand out the same one. That makes this
        // the case where a check for an active unit alone would not stop the old routine.
        Assert.Same(u.Info, t.Info.SpawnEnemy());
        u.Child.SendMessage("OnSpawn");
        u.Root.Transform.Position = new Vector3(500f, 0f, 0f);
        Host.RunFrames(150);

        Assert.Equal(500f, u.Root.Transform.Position.x, 3);
        Assert.Equal(0f, u.Ai.GetFormationTime());
    }

    [Fact]
    public void WithACameraFollowerTheSlotIsAnOffsetShiftedByTheCameraHeight()
    {
        var a = Formation("a", 5f, 150f);
        var u = SpawnIntoCarrier(out var carrier);
        carrier.Transform.Position = new Vector3(0f, 0f, 300f);
        var follower = new SceneObject("follow").AddComponent<FollowCamera>();
        camera_movement.s_camera_pos_without_player_offset = new Vector3(0f, 140f, 0f);
        var wave = new SceneObject("wave").AddComponent<WaveHost>();
        // The position is checked without a frame in between, so the routine's first step has to
        // run inside StartRoutine. The carrier keeps its own z of 300 and takes x and y from the
        // slot.
        wave.StartRoutine(u.Ai.HandleFormationLerpCR(a, 1f, 0, follower));
        // The slot's local (5, 150) less the camera's 10 above the designed height.
        Assert.Equal(new Vector3(5f, 140f, 300f), carrier.Transform.Position);
    }
}

/// <summary>The component a formation routine runs on.</summary>
public sealed class WaveHost : Behaviour
{
}
