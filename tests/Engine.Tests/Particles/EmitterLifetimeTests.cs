using Engine.Tests.Core;

namespace Engine.Tests.Particles;

public class EmitterLifetimeTests : HostTest
{
    [Fact]
    public void An_autodestruct_effect_removes_its_object_once_emission_stopped_and_its_last_particle_died()
    {
        // A flame clone: emits while the gun fires, then is left to burn out.
        var so = new SceneObject("flame clone");
        var e = so.AddComponent<ParticleEmitter>(e =>
        {
            e.MinEmission = e.MaxEmission = 30f;
            e.MinEnergy = e.MaxEnergy = 0.5f;
            e.Autodestruct = true;
        });
        Host.RunFrames(30);
        Assert.False(so.IsDestroyed);

        e.Emitting = false;
        Host.RunFrames(20);
        Assert.True(e.ParticleCount > 0);
        Assert.False(so.IsDestroyed);
        Host.RunFrames(12);
        Assert.Equal(0, e.ParticleCount);
        Assert.True(so.IsDestroyed);

        // Without the flag, or before it ever had a particle, the object stays.
        var keeper = new SceneObject("kept").AddComponent<ParticleEmitter>(e => { e.MinEnergy = e.MaxEnergy = 0.1f; });
        var idle = new SceneObject("idle template").AddComponent<ParticleEmitter>(e => { e.Emitting = false; e.Autodestruct = true; });
        Host.RunFrames(10);
        keeper.Emitting = false;
        Host.RunFrames(30);
        Assert.Equal(0, keeper.ParticleCount);
        Assert.False(keeper.SceneObject.IsDestroyed);
        Assert.False(idle.SceneObject.IsDestroyed);

        // A burst from code on a stopped emitter counts: the object goes when the burst is spent.
        idle.Emit(Vector3.zero, Vector3.zero, 1f, 0.2f, Color.white);
        Host.RunFrames(14);
        Assert.True(idle.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_one_shot_emitter_started_by_code_emits_one_burst_and_an_autodestruct_copy_then_removes_itself()
    {
        // A hit effect: the game copies the template and switches emission on.
        var so = new SceneObject("hit copy");
        var e = so.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.OneShot = true;
            e.Autodestruct = true;
            e.MinEmission = e.MaxEmission = 5f;
            e.MinEnergy = e.MaxEnergy = 0.2f;
        });
        Host.RunFrames(3);
        Assert.Equal(0, e.ParticleCount);
        e.Emitting = true;
        Host.RunFrame();
        Assert.Equal(5, e.ParticleCount);
        Assert.False(e.Emitting);
        Host.RunFrames(3);
        Assert.Equal(5, e.ParticleCount);
        Host.RunFrames(12);
        Assert.True(so.IsDestroyed);
    }

    [Fact]
    public void Particles_of_an_emitter_that_does_not_age_keep_the_energy_and_colour_code_gave_them()
    {
        // Coronas: one particle per lamp, energy 0.5, the lamp type's colour, rebuilt only on change.
        var e = new SceneObject("coronas").AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.AgeParticles = false;
        });
        var orange = new Color(1f, 0.6f, 0.2f, 0.8f);
        e.Emit(new Vector3(3f, 4f, 5f), Vector3.zero, 2.5f, 0.5f, orange);
        e.Emit(new Vector3(-3f, 4f, 5f), Vector3.zero, 1.5f, 0.5f, Color.white);
        Host.RunFrames(300);

        var particles = e.Particles;
        Assert.Equal(2, particles.Length);
        Assert.Equal(0.5f, particles[0].Energy);
        Assert.Equal(orange, particles[0].Color);
        Assert.Equal(new Vector3(3f, 4f, 5f), particles[0].Position);
        Assert.Equal(1.5f, particles[1].Size);

        // Code still removes a particle by writing it back with no energy.
        particles[1].Energy = 0f;
        e.SetParticles(particles);
        Host.RunFrame();
        Assert.Equal(1, e.ParticleCount);
    }
}
