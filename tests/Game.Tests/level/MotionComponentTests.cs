/*
 * Checks where components that move, turn or scale an object have put it after a known number of
 * frames. A test makes named objects, sets a component's fields in the AddComponent callback,
 * advances time with Host.RunFrames and compares the pose with one worked out by hand. Commands
 * reach a component as messages sent to its object. Frame counts such as 15 for a quarter turn
 * rest on 60 frames a second; the one-shot glide test sets its own coarser frame step instead. The
 * pause is a static flag, so the test that sets it also clears it.
 */
namespace Game.Tests.Level;

/// <summary>The motion components on set pieces: rotators, glides, curves, beams, speed offsets and pose holds.</summary>
public class MotionComponentTests : LevelTest
{
    /// <summary>
    /// Seconds of game time in one frame, the unit for expected advances such as ten frames of a
    /// glide.
    /// </summary>
    private const float Step = 1f / FramesPerSecond;

    private static float AngleBetween(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);

    // The rotator.

    [Theory]
    [InlineData(RotationAxis.Front, 0f, 0f, 1f)]
    [InlineData(RotationAxis.Right, 1f, 0f, 0f)]
    [InlineData(RotationAxis.Up, 0f, 1f, 0f)]
    [InlineData((RotationAxis)7, 0f, 0f, 1f)]
    public void RotatorTurnsOnceASecondAboutItsAxis(RotationAxis axis, float x, float y, float z)
    {
        // The speed is left at its default of one turn a second, so 15 frames make 90 degrees. The
        // last row casts 7 to the axis type and expects the same z axis as Front.
        var r = Make("propeller").AddComponent<rotator>(c => c.axis_front_right_up = axis);
        Host.RunFrames(15);
        Assert.True(AngleBetween(Quaternion.AngleAxis(90f, new Vector3(x, y, z)), r.Transform.LocalRotation) < 0.5f);
    }

    /// <summary>
    /// CurrentSpeed is read without running a frame, so the random speed must be drawn while the
    /// component is added. With a default speed of 1, 20 percent allows 0.8 to 1.2; forty evenly
    /// spread draws practically cannot all fall within 0.1 of each other.
    /// </summary>
    [Fact]
    public void RandomSpeedSpreadStaysWithinThePercentageAndVaries()
    {
        var speeds = new List<float>();
        for (int i = 0; i < 40; i++)
            speeds.Add(Make("p" + i).AddComponent<rotator>(c => c.randomize_start_speed_percentage = 20f).CurrentSpeed);
        Assert.All(speeds, s => Assert.InRange(s, 0.8f, 1.2f));
        Assert.True(speeds.Max() - speeds.Min() > 0.1f);
    }

    /// <summary>
    /// A stop request counts when its argument is the turned object, or when the message needs no
    /// match, as StopRotationNull shows by slowing although it gets the other engine. The 0.364
    /// fits a speed that loses a sixtieth of itself each frame: (59/60)^60 is about 0.365, and both
    /// round to 0.36 at two decimals.
    /// </summary>
    [Theory]
    // message, its argument is the turned object, the turned object has a rigid body: the speed after 1 s, still turning
    [InlineData("StopRotation", false, false, 1f, true)]
    [InlineData("StopRotation", true, false, 0.364f, true)]
    [InlineData("StopRotationNull", false, false, 0.364f, true)]
    [InlineData("OnDestroyMy", false, false, 0.364f, true)]
    [InlineData("OnDestroyMy", false, true, 1f, false)]
    public void StopRequestsSlowTheTurnedObjectOrHandAWreckToPhysics(string message, bool argument_is_turned, bool body, float speed, bool alive)
    {
        var blade = Make("blade");
        // The body starts kinematic, so physics does not turn the blade before the message
        // arrives.
        if (body)
            blade.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        // The rotator sits on one object and turns another, so messages go to the boss while the
        // pose is read from the blade.
        var r = Make("boss").AddComponent<rotator>(c => c.rot_object = blade.Transform);
        Host.RunFrames(1);
        var other = Make("other engine");
        r.SceneObject.SendMessage(message, argument_is_turned ? blade : other);
        var pose = blade.Transform.LocalRotation;
        Host.RunFrames(FramesPerSecond);
        Assert.Equal(speed, r.CurrentSpeed, 2);
        Assert.Equal(alive, r.IsAlive);
        // A rotator that is no longer alive keeps its speed of 1 but must not turn the blade any
        // more, so the pose noted right after the message still holds a second later.
        if (!alive)
            Assert.Equal(pose, blade.Transform.LocalRotation);

        // Enabling again re-arms the rotator at its designer speed.
        r.Enabled = false;
        r.Enabled = true;
        Host.RunFrames(FramesPerSecond);
        // Compared exactly, after a further second: the full speed is set again at once, not
        // approached, and the earlier slowing does not go on.
        Assert.Equal(1f, r.CurrentSpeed);
        Assert.True(r.IsAlive);
    }

    /// <summary>
    /// Half a turn a second simulated for 0.5 s is a quarter turn, 90 degrees. The random spread
    /// and random direction are switched on to show that Simulate uses neither, and the rotator is
    /// disabled to show that it need not be running.
    /// </summary>
    [Fact]
    public void SimulateTurnsByTheDesignerSpeedWhetherOrNotTheRotatorRuns()
    {
        var r = Make("arc").AddComponent<rotator>(c =>
        {
            c.rot_speed = 0.5f;
            c.randomize_start_speed_percentage = 50f;
            c.randomize_start_rot_dir = true;
            c.axis_front_right_up = RotationAxis.Up;
        });
        r.Enabled = false;
        r.Simulate(0.5f);
        Assert.True(AngleBetween(Quaternion.AngleAxis(90f, Vector3.up), r.Transform.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// Ten frames turn the dish by about 60 degrees. No frame runs between enabling and the last
    /// check, so the reset has to happen in the enabling itself.
    /// </summary>
    [Fact]
    public void EnablingResetsToTheFirstRotationWhenAsked()
    {
        var r = Make("dish").AddComponent<rotator>(c => c.on_enable_reset_rot = true);
        Host.RunFrames(10);
        Assert.NotEqual(Quaternion.identity, r.Transform.LocalRotation);
        r.Enabled = false;
        r.Enabled = true;
        Assert.Equal(Quaternion.identity, r.Transform.LocalRotation);
    }

    // The one-shot glides that switch their object off.

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OneShotGlideNeverShowsTheEndAndSwitchesOffTheFrameAfterItsLastPose(bool rotation)
    {
        // Four frames make up the one-second glide, and quarters are exact in floating point, so
        // the poses can be listed frame by frame.
        Host.FrameStep = 0.25f;
        SceneObject holder;
        Transform animated;
        using (Host.Build())
        {
            animated = Make("gate").Transform;
            holder = Make("glide");
            // The holder's own pose is the end of the glide; the gate's pose at the origin is its
            // start.
            holder.Transform.Position = new Vector3(4f, 0f, 0f);
            holder.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
            if (rotation)
                holder.AddComponent<RotationSlerp>(c => c.animated_object = animated);
            else
                holder.AddComponent<PositionLerp>(c => c.animated_object = animated);
        }
        float[] fs = [0f, 0.25f, 0.5f, 0.75f];
        foreach (var f in fs)
        {
            Host.RunFrames(1);
            Assert.True(holder.ActiveSelf);
            if (rotation)
            {
                // The rotation is eased with 3f² - 2f³: a quarter of the time gives 0.15625 of the
                // turn, three quarters give 0.84375. The position runs linearly.
                float s = f * f * (3f - 2f * f);
                Assert.True(AngleBetween(Quaternion.Euler(0f, 90f * s, 0f), animated.Rotation) < 0.01f);
            }
            else
            {
                Assert.Equal(4f * f, animated.Position.x, 4);
            }
        }
        // In the fifth frame the fraction would reach 1, but the object switches off without
        // setting that pose, so the gate stays at x 3, not 4.
        Host.RunFrames(1);
        Assert.False(holder.ActiveSelf);
        if (rotation)
            Assert.True(AngleBetween(Quaternion.Euler(0f, 90f, 0f), animated.Rotation) > 1f);
        else
            Assert.Equal(3f, animated.Position.x, 4);

        // "InvertMovement" replays it back toward the remembered start once the object is on again.
        holder.SetActive(true);
        // The two glides start the way back differently. The position leaves from where it stands,
        // 3, and after three quarters of the time is at 3 * 0.25 = 0.75; the rotation runs between
        // the two full poses, from 90 degrees, whatever angle was last shown.
        holder.SendMessage("InvertMovement");
        Host.RunFrames(4);
        Assert.True(holder.ActiveSelf);
        if (rotation)
            Assert.True(AngleBetween(Quaternion.Euler(0f, 90f * (1f - 0.84375f), 0f), animated.Rotation) < 0.01f);
        else
            Assert.Equal(0.75f, animated.Position.x, 4);
        Host.RunFrames(1);
        Assert.False(holder.ActiveSelf);

        // "StartMovement" plays it toward the own pose again.
        holder.SetActive(true);
        holder.SendMessage("StartMovement");
        Host.RunFrames(4);
        // The same difference going forward: the position covers three quarters of the stretch
        // from 0.75 to 4, giving 3.1875, while the rotation starts from 0 again.
        if (rotation)
            Assert.True(AngleBetween(Quaternion.Euler(0f, 90f * 0.84375f, 0f), animated.Rotation) < 0.01f);
        else
            Assert.Equal(0.75f + (4f - 0.75f) * 0.75f, animated.Position.x, 4);
    }

    // The commanded glide.

    private (PositionLerpCr Glide, Transform Animated) MakeGlide(bool on_awake = true, bool smooth = false)
    {
        // Returns a glide whose holder stands ten units above the crate and is rolled by 45
        // degrees, so both position and rotation have a way to go. With on_awake false it waits
        // for StartMovement.
        using (Host.Build())
        {
            var animated = Make("crate").Transform;
            var holder = Make("glide");
            holder.Transform.Position = new Vector3(0f, 10f, 0f);
            holder.Transform.Rotation = Quaternion.Euler(0f, 0f, 45f);
            var glide = holder.AddComponent<PositionLerpCr>(c =>
            {
                c.animated_object = animated;
                c.on_awake = on_awake;
                c.smooth = smooth;
                c.change_rotation = true;
            });
            return (glide, animated);
        }
    }

    /// <summary>
    /// Unlike the one-shot glides, this one must land on the end pose itself, hence the exact
    /// comparisons after running past the end. The half-way band is wider for the smooth curve
    /// because easing is steepest in the middle, where a frame more or less shifts the height
    /// further.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CommandedGlideEndsExactlyAndStaysActive(bool smooth)
    {
        var (glide, animated) = MakeGlide(smooth: smooth);
        Host.RunFrames(FramesPerSecond / 2);
        Assert.InRange(animated.Position.y, smooth ? 4f : 4.5f, smooth ? 6f : 5.5f);
        Host.RunFrames(FramesPerSecond);
        Assert.Equal(new Vector3(0f, 10f, 0f), animated.Position);
        Assert.Equal(glide.Transform.Rotation, animated.Rotation);
        Assert.True(glide.SceneObject.ActiveSelf);

        // Inverted, it returns exactly to the pose it had at creation.
        glide.SceneObject.SendMessage("InvertMovement");
        Host.RunFrames(FramesPerSecond + 10);
        Assert.Equal(Vector3.zero, animated.Position);
        Assert.Equal(Quaternion.identity, animated.Rotation);
    }

    /// <summary>
    /// A start given during the pause is kept, not lost: anim_time stays 0 for those 30 frames,
    /// then counts exactly the ten frames after the pause, with no second command.
    /// </summary>
    [Fact]
    public void CommandedGlideWaitsForItsCommandAndStandsWhilePaused()
    {
        var (glide, animated) = MakeGlide(on_awake: false);
        Host.RunFrames(20);
        Assert.Equal(Vector3.zero, animated.Position);

        player_controller.s_paused = true;
        glide.SceneObject.SendMessage("StartMovement");
        Host.RunFrames(30);
        Assert.Equal(0f, glide.anim_time);
        Assert.Equal(Vector3.zero, animated.Position);

        player_controller.s_paused = false;
        Host.RunFrames(10);
        Assert.Equal(10f * Step, glide.anim_time, 4);
    }

    /// <summary>
    /// The glide already runs from on_awake when the message starts it again. Both runs add to the
    /// same anim_time, so one frame advances it by two steps.
    /// </summary>
    [Fact]
    public void SecondStartDuringAGlideDoublesItsAdvance()
    {
        var (glide, _) = MakeGlide();
        Host.RunFrames(5);
        glide.SceneObject.SendMessage("StartMovement");
        float before = glide.anim_time;
        Host.RunFrames(1);
        Assert.Equal(2f * Step, glide.anim_time - before, 4);
    }

    // The other movers.

    [Fact]
    public void RotationCurveSetsTheLocalRollFromItsCurveAndLogsIt()
    {
        var animated = Make("wing").Transform;
        animated.LocalEulerAngles = new Vector3(10f, 20f, 0f);
        var curve = Make("curve").AddComponent<RotationCurve>(c => c.animated_object = animated);
        Host.RunFrames(30);
        var euler = animated.LocalEulerAngles;
        // The default curve returns the time it is given, so the roll in degrees equals anim_time;
        // x and y must keep what was set before.
        Assert.Equal(curve.anim_time, euler.z, 2);
        Assert.Equal(10f, euler.x, 2);
        Assert.Equal(20f, euler.y, 2);
        // Invariant culture keeps the decimal point the same whatever the machine's language.
        Assert.True(LogLines.Contains("CURVE " + curve.anim_time.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The rotation is worked out afresh from the total game time. Adding up small turns frame by
    /// frame would drift away from it when the speed has more than one axis.
    /// </summary>
    [Fact]
    public void SimpleRotateIsAbsoluteInGameTime()
    {
        var spin = Make("spin").AddComponent<SimpleRotate>();
        Host.RunFrames(37);
        Assert.True(AngleBetween(Quaternion.Euler(spin.speed * Time.GameTime), spin.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void BeamPointsAtItsTargetAndIgnoresSmallMoves()
    {
        var target = Make("target").Transform;
        target.Position = new Vector3(100f, 0f, 0f);
        var beam = Make("beam").AddComponent<ScaleToTarget>(c => c.target = target);
        Host.RunFrames(1);
        // The scale is 0.0054 for each unit of distance, so 100 units give 0.54. Only the length
        // along x is scaled.
        Assert.Equal(0.54f, beam.Transform.LocalScale.x, 4);
        Assert.Equal(1f, beam.Transform.LocalScale.y);

        // A move of 0.05 hardly changes the distance, so the scale proves little here; the
        // direction does, as following the target would tilt it by about 0.0005.
        target.Position = new Vector3(100f, 0.05f, 0f);
        Host.RunFrames(1);
        Assert.Equal(0.54f, beam.Transform.LocalScale.x, 4);
        Assert.Equal(Vector3.right, beam.Transform.Right);

        target.Position = new Vector3(0f, 50f, 0f);
        Host.RunFrames(1);
        Assert.Equal(50f * 0.0054f, beam.Transform.LocalScale.x, 4);
        Assert.True((beam.Transform.Right - Vector3.up).magnitude < 1e-4f);
    }

    [Theory]
    // parent speed along its forward axis: the offset reached
    [InlineData(10f, 10f * (1f - Step))]
    [InlineData(-10f, 0f)]
    [InlineData(100f, 50f)]
    public void SpeedOffsetFollowsTheParentsForwardSpeed(float speed, float expected)
    {
        SpeedPositionOffset offset;
        SceneObject parent;
        using (Host.Build())
        {
            parent = Make("carrier");
            parent.AddComponent<position_shift>(c => c.pos_shift = new Vector3(0f, 0f, speed));
            offset = Make("flame", parent: parent).AddComponent<SpeedPositionOffset>();
        }
        // Ten seconds let the offset settle. At speed 10 it rests a sixtieth short, at about 9.83;
        // a backward speed leaves it at 0 and a speed of 100 is held at 50.
        Host.RunFrames(FramesPerSecond * 10);
        Assert.Equal(expected, offset.Transform.LocalPosition.z, 2);
        Assert.Equal(0f, offset.Transform.LocalPosition.x);
        Assert.Equal(speed * Time.GameTime, parent.Transform.Position.z, 1);
    }

    /// <summary>
    /// Both components work on the same object: the shift pushes along all three axes, and the hold
    /// puts y back to exactly 5. The zeros in set_pos do not pin x and z, which travel 1 and 2
    /// units in the second.
    /// </summary>
    [Fact]
    public void PoseHoldKeepsTheSetHeightAndLeavesTheOtherAxesFree()
    {
        SceneObject so;
        using (Host.Build())
        {
            so = Make("barge");
            so.AddComponent<position_shift>(c => c.pos_shift = new Vector3(1f, 1f, 2f));
            so.AddComponent<PositionRotationSet>(c => c.set_pos = new Vector3(0f, 5f, 0f));
        }
        Host.RunFrames(FramesPerSecond);
        var p = so.Transform.Position;
        Assert.Equal(5f, p.y);
        Assert.Equal(1f, p.x, 2);
        Assert.Equal(2f, p.z, 2);
    }

    /// <summary>
    /// Each row holds the corners a, b and c, the point, and the weights expected for them in that
    /// order. The third row takes the middle of the triangle, the mean of its corners, where the
    /// weights are a third each.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Barycentric() => new()
    {
        { new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 0f, 0f), new(1f, 0f, 0f) },
        { new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(0f, 1f, 0f), new(0f, 1f, 0f) },
        { new(2f, 0f, 1f), new(0f, 3f, 1f), new(0f, 0f, 1f), new(2f / 3f, 1f, 1f), new(1f / 3f, 1f / 3f, 1f / 3f) },
        // A flat triangle: no weights, and no non-numbers either.
        { new(1f, 1f, 1f), new(2f, 2f, 2f), new(3f, 3f, 3f), new(1f, 1f, 1f), Vector3.zero },
    };

    [Theory]
    [MemberData(nameof(Barycentric))]
    public void BarycentricWeights(Vector3 a, Vector3 b, Vector3 c, Vector3 point, Vector3 expected)
    {
        var w = MathUtilsEx.GetBarycentricCoordinates(a, b, c, point);
        // A comparison with a non-number is false, so this check also fails if any weight is one.
        Assert.True((w - expected).magnitude < 1e-5f, w.ToString());
    }
}
