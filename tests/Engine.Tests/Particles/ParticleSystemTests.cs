/*
 * Checks the life cycle of a particle system, from playing and stopping to restarting, and its
 * cap, simulation space and write-back, then the memory used by a busy scene. The tests configure
 * a system, run frames of a sixtieth of a second and compare the particle count with rate times
 * time. The last class warms up emitters, a system and a trail together before it counts allocated
 * bytes, so growth while filling is left out.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : HostTest
{
    /// <summary>
    /// Gives 10 particles a second with a life of 2 seconds. The caller's settings are applied last
    /// and may replace both.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem>? configure = null)
    {
        var so = new SceneObject("system");
        return so.AddComponent<ParticleSystem>(s =>
        {
            s.EmissionRate = 10f;
            s.StartLifetime = 2f;
            configure?.Invoke(s);
        });
    }

    [Fact]
    public void A_stopped_system_stays_alive_until_its_last_particle_dies()
    {
        var s = System();
        Host.RunFrames(60);
        Assert.True(s.IsPlaying);
        Assert.Equal(10, s.ParticleCount);
        s.Stop();
        // By now 2.5 seconds have passed since the start, so particles born in the first half
        // second are dead and the later ones remain. After 61 more frames even the youngest is
        // past its 2 seconds.
        Host.RunFrames(90);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsAlive());
        Assert.InRange(s.ParticleCount, 1, 9);
        Host.RunFrames(61);
        Assert.False(s.IsAlive());
        Assert.Equal(0, s.ParticleCount);
    }

    [Fact]
    public void Play_on_awake_off_waits_for_play_and_emission_off_emits_nothing()
    {
        var s = System(x => x.PlayOnAwake = false);
        Host.RunFrames(30);
        Assert.Equal(0, s.ParticleCount);
        s.Play();
        s.EmissionEnabled = false;
        Host.RunFrames(30);
        Assert.Equal(0, s.ParticleCount);
        s.EmissionEnabled = true;
        Host.RunFrames(30);
        // Half a second at 10 a second gives 5. A count of 10 would mean that the time spent with
        // emission off had been made up for.
        Assert.Equal(5, s.ParticleCount);
        s.Clear();
        Assert.Equal(0, s.ParticleCount);
    }

    /// <summary>
    /// The system runs for 0.5 seconds and its last particles live 0.25 more, so it is spent well
    /// before the 90 frames end. Neither way of restarting calls Play; two frames at 100 a second
    /// then yield about three particles.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_one_shot_that_ran_out_plays_again_when_switched_on_or_given_emission(bool switchedOffAndOn)
    {
        var s = System(x =>
        {
            x.Loop = false;
            x.Duration = 0.5f;
            x.EmissionRate = 100f;
            x.StartLifetime = 0.25f;
        });
        Host.RunFrames(90);
        Assert.False(s.IsAlive());

        if (switchedOffAndOn)
        {
            s.SceneObject.SetActive(false);
            Host.RunFrames(1);
            s.SceneObject.SetActive(true);
        }
        else
        {
            s.Clear();
            s.EmissionEnabled = true;
        }
        Host.RunFrames(2);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.ParticleCount, 1, 10);
    }

    [Fact]
    public void A_non_looping_system_stops_after_its_duration()
    {
        var s = System(x =>
        {
            x.Loop = false;
            x.Duration = 0.5f;
        });
        Host.RunFrames(60);
        Assert.False(s.IsPlaying);
        // Ten a second over 0.5 seconds make 5, and their 2 seconds of life keep them present
        // after the system has stopped.
        Assert.Equal(5, s.ParticleCount);
    }

    [Fact]
    public void Maximum_particles_caps_the_count_and_emit_works_while_stopped()
    {
        var s = System(x =>
        {
            x.PlayOnAwake = false;
            x.MaxParticles = 3;
        });
        s.Emit(5);
        Assert.Equal(3, s.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    [InlineData(ParticleSystemSimulationSpace.Local, 10f)]
    public void World_particles_stay_and_local_ones_follow(ParticleSystemSimulationSpace space, float expectedX)
    {
        var s = System(x =>
        {
            x.PlayOnAwake = false;
            // Without a starting speed, a change in x can come only from moving the object.
            x.StartSpeed = 0f;
            x.SimulationSpace = space;
        });
        s.Emit(1);
        s.Transform.Position = new Vector3(10f, 0f, 0f);
        Host.RunFrames(3);
        var buffer = new ParticleSystem.Particle[1];
        s.GetParticles(buffer);
        // Positions are read in the simulation space, so local ones go through the object's
        // transform before the comparison.
        var world = space == ParticleSystemSimulationSpace.World ? buffer[0].Position : s.Transform.TransformPoint(buffer[0].Position);
        Assert.Equal(expectedX, world.x, 4);
    }

    /// <summary>
    /// The three particles get different edits: a shortened life, no life left and no velocity. The
    /// second goes at once and the first after 31 frames, about 0.52 seconds, so the third ends up
    /// at index 0. At speed 4 it would be some 2 units away; it is still at the origin.
    /// </summary>
    [Fact]
    public void Particles_written_back_keep_their_changes_and_lose_the_dead()
    {
        var s = System(x =>
        {
            x.PlayOnAwake = false;
            x.StartSpeed = 4f;
        });
        s.Emit(3);
        var buffer = new ParticleSystem.Particle[3];
        int n = s.GetParticles(buffer);
        Assert.Equal(2f, buffer[0].StartLifetime);
        buffer[0].RemainingLifetime = 0.5f;
        buffer[1].RemainingLifetime = 0f;
        buffer[2].Velocity = Vector3.zero;
        s.SetParticles(buffer, n);
        Assert.Equal(2, s.ParticleCount);
        Host.RunFrames(31);
        Assert.Equal(1, s.ParticleCount);
        s.GetParticles(buffer);
        Assert.Equal(Vector3.zero, buffer[0].Position);
    }
}

public class ParticleAllocationTests : HostTest
{
    [Fact]
    public void Stepping_twenty_full_emitters_and_a_system_and_reading_back_allocate_nothing()
    {
        var emitters = new List<ParticleEmitter>();
        for (int i = 0; i < 20; i++)
        {
            emitters.Add(new SceneObject("e" + i).AddComponent<ParticleEmitter>(x =>
            {
                x.MinEmission = x.MaxEmission = 50f;
                x.MinEnergy = x.MaxEnergy = 2f;
                x.LocalVelocity = Vector3.forward;
            }));
        }
        var system = new SceneObject("s").AddComponent<ParticleSystem>(x =>
        {
            x.EmissionRate = 50f;
            x.StartLifetime = 2f;
        });
        var trail = new SceneObject("t").AddComponent<TrailRenderer>(x => x.Time = 1f);
        // Three seconds of warm-up exceed the 2 seconds a particle lives and the 1 second of
        // trail, so births and deaths balance at about 100 per emitter before counting begins.
        for (int i = 0; i < 180; i++)
        {
            trail.Transform.Position = new Vector3(0f, 0f, i);
            Host.RunFrame();
        }
        Assert.InRange(emitters[0].ParticleCount, 99, 101);
        // Both buffers are made before the first reading of the counter and are larger than the
        // steady counts, so reading back needs no new arrays.
        var buffer = new Particle[128];
        var systemBuffer = new ParticleSystem.Particle[512];

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // The trail carries on from where the warm-up left it, so it keeps moving while old
            // points expire.
            trail.Transform.Position = new Vector3(0f, 0f, 180 + i);
            Host.RunFrame();
            // Sixty frames over 20 emitters read and write back each one three times.
            int n = emitters[i % 20].GetParticles(buffer);
            emitters[i % 20].SetParticles(buffer, n);
            int m = system.GetParticles(systemBuffer);
            system.SetParticles(systemBuffer, m);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
