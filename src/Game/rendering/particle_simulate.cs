using Engine;

namespace Game;

/// <summary>Pre-warms the own legacy emitter when started, so the effect appears already filled.</summary>
public class particle_simulate : Behaviour
{
    public int simulation_time = 1;

    private ParticleEmitter? m_particle_emitter;

    protected override void Start()
    {
        m_particle_emitter = GetComponent<ParticleEmitter>();
        if (!m_particle_emitter)
            return;
        var emitter = m_particle_emitter!;
        bool emitting = emitter.Emitting;
        emitter.Emitting = true;
        for (int i = 0; i < simulation_time; i++)
            emitter.Simulate(1f);
        if (!emitting)
            emitter.Emitting = false;
    }
}
