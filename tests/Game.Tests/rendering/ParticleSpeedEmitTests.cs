/*
 * Drives objects by hand, one simulated frame at a time, and checks what ParticleSpeedEmit and
 * ParticleSpeedEmit2 write to a child emitter from the measured speed. Speed comes from the change
 * of position between frames, less the scrolling speed in the static camera_movement.s_speed, so
 * the tests that depend on it set that field first. Loops of many frames give gradually changing
 * values time to settle before they are compared. The last test covers TrailRendererClearOnEnable,
 * which empties a trail when a pooled object returns.
 */
namespace Game.Tests;

public class ParticleSpeedEmitTests : GameTest
{
    private static ParticleEmitter Exhaust(SceneObject parent)
    {
        var so = new SceneObject("exhaust");
        so.Transform.SetParent(parent.Transform, false);
        return so.AddComponent<ParticleEmitter>(e => e.Emitting = false);
    }

    /// <summary>
    /// The ratios turn speed into a blend factor: at 0.02, speed 30 gives 0.6 and speed 50 would
    /// give 1. Emission rises with speed while particle life falls from max_energy towards
    /// min_energy.
    /// </summary>
    private static ParticleSpeedInfo Info(ParticleEmitter emitter, float rotation = 0f) => new()
    {
        min_emit = 10f,
        max_emit = 100f,
        emit_speed_ratio = 0.02f,
        min_energy = 0.5f,
        max_energy = 2f,
        energy_speed_ratio = 0.02f,
        min_emit_velocity = 5f,
        max_emit_velocity = 15f,
        rotation_speed_ratio = rotation,
        particle_emitter = emitter,
    };

    [Fact]
    public void EmissionEnergyAndVelocityFollowTheSpeedFromTheFirstFrame()
    {
        camera_movement.s_speed = 0f;
        var boat = new SceneObject("boat");
        boat.Transform.Position = new Vector3(500f, 0f, 900f);
        var emitter = Exhaust(boat);
        emitter.LocalVelocity = new Vector3(1f, 2f, 0f);
        var info = Info(emitter);
        boat.AddComponent<ParticleSpeedEmit>(c => c.particle_speed_list = [info]);

        // Standing where it was placed reads as standing, not as a dash from the origin.
        Host.RunFrames(3);
        Assert.Equal(10f, emitter.MaxEmission, 3);
        Assert.Equal(10f, emitter.MinEmission, 3);
        Assert.Equal(5f, emitter.LocalVelocity.z, 3);

        // 30 units per second forward: emission 10 + 90 × 0.6, life towards 2 − 1.5 × 0.6, velocity clamped at 15.
        for (int i = 0; i < 120; i++)
        {
            // The step is scaled by the frame length, so the boat moves at 30 units per second
            // whatever the frame rate of the host.
            boat.Transform.Position += new Vector3(0f, 0f, 30f * Host.FrameStep);
            Host.RunFrame();
        }
        Assert.Equal(64f, emitter.MaxEmission, 2);
        Assert.Equal(1.1f, emitter.MinEnergy, 2);
        Assert.Equal(15f, emitter.LocalVelocity.z, 3);
        // Only z follows the speed; the sideways and upward parts set at the start must come
        // through unchanged.
        Assert.Equal(new Vector2(1f, 2f), new Vector2(emitter.LocalVelocity.x, emitter.LocalVelocity.y));

        // The scrolling camera's speed counts against the object's.
        camera_movement.s_speed = 30f;
        for (int i = 0; i < 120; i++)
        {
            boat.Transform.Position += new Vector3(0f, 0f, 30f * Host.FrameStep);
            Host.RunFrame();
        }
        // Own speed 30 less camera speed 30 leaves 0, so emission and velocity return to their
        // minimums.
        Assert.Equal(10f, emitter.MaxEmission, 2);
        Assert.Equal(5f, emitter.LocalVelocity.z, 2);

        // Taken from a pool at a new place: the jump there is no speed.
        camera_movement.s_speed = 0f;
        boat.SetActive(false);
        boat.Transform.Position = new Vector3(-800f, 0f, 0f);
        boat.SetActive(true);
        // A single frame is enough to expose a wrong start: measured from the old place, the jump
        // of more than 800 units would read as a huge speed.
        Host.RunFrame();
        Assert.Equal(10f, emitter.MaxEmission, 2);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void TheEmitterSwingsAtMost45DegreesTowardsTheSideMovedTo(float side, float sign)
    {
        camera_movement.s_speed = 0f;
        var jet = new SceneObject("jet");
        var emitter = Exhaust(jet);
        jet.AddComponent<ParticleSpeedEmit2>(c =>
        {
            c.particle_emitter = emitter;
            c.rotation_speed_ratio = 1f;
        });
        Host.RunFrames(1);
        for (int i = 0; i < 180; i++)
        {
            jet.Transform.Position += new Vector3(side * 20f * Host.FrameStep, 0f, 0f);
            Host.RunFrame();
        }
        // Local angles may be reported as 0 to 360, so a swing to the left can read 315;
        // DeltaAngle turns that into -45.
        float yaw = Mathf.DeltaAngle(0f, emitter.Transform.LocalEulerAngles.y);
        Assert.Equal(45f * sign, yaw, 1);
        // The same as 10 + 90 × 0.4, where 0.4 is speed 20 times 0.02; sideways movement counts as
        // speed just as forward movement does.
        Assert.Equal(46f, emitter.MaxEmission, 2);
    }

    [Fact]
    public void AtFrameTimeZeroTheEmittersKeepTheirLastValues()
    {
        camera_movement.s_speed = 0f;
        var boat = new SceneObject("boat");
        var emitter = Exhaust(boat);
        boat.AddComponent<ParticleSpeedEmit>(c => c.particle_speed_list = [Info(emitter, 1f)]);
        for (int i = 0; i < 30; i++)
        {
            boat.Transform.Position += new Vector3(0.3f, 0f, 0.5f);
            Host.RunFrame();
        }
        float emission = emitter.MaxEmission, energy = emitter.MaxEnergy, velocity = emitter.LocalVelocity.z;
        var rotation = emitter.Transform.LocalEulerAngles;

        Time.TimeScale = 0f;
        // The boat jumps while time stands still. Dividing that distance by a frame time of zero
        // would give an infinite speed, so the components must leave the emitter alone.
        boat.Transform.Position += new Vector3(50f, 0f, 50f);
        Host.RunFrames(10);
        // Compared without tolerance: even a small step of smoothing during the ten frames would
        // fail here.
        Assert.Equal(emission, emitter.MaxEmission);
        Assert.Equal(energy, emitter.MaxEnergy);
        Assert.Equal(velocity, emitter.LocalVelocity.z);
        Assert.Equal(rotation, emitter.Transform.LocalEulerAngles);
    }

    [Fact]
    public void APooledObjectEnabledAgainHasAnEmptyTrail()
    {
        var bullet = new SceneObject("rocket");
        // The distance between points is far below the one unit moved per frame, so the trail is
        // sure to gather points.
        var trail = bullet.AddComponent<TrailRenderer>(t => t.MinVertexDistance = 0.01f);
        bullet.AddComponent<TrailRendererClearOnEnable>();
        for (int i = 0; i < 20; i++)
        {
            bullet.Transform.Position += new Vector3(0f, 0f, 1f);
            Host.RunFrame();
        }
        Assert.True(trail.PositionCount > 2);

        bullet.SetActive(false);
        bullet.Transform.Position = new Vector3(100f, 0f, 0f);
        bullet.SetActive(true);
        // No frame runs between enabling and this check, so the clearing has to happen during the
        // enabling itself. Otherwise a streak would join the old place to the new one.
        Assert.Equal(0, trail.PositionCount);
    }
}
