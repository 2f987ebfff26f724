using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Level event: switches particle effects on in a timed sequence, each for its duration, and puts
/// each effect object away once its last particle has died.
/// </summary>
public class EventParticles : EventBase
{
    public EventParticlesInfo[] particles = [];

    public virtual void OnRunEvent()
    {
        if (Enabled && particles.Length > 0)
            StartRoutine(PlayAllParticlesDelayedCR());
    }

    /// <summary>Starts each entry at its delay after the firing, in list order, without waiting for the effects.</summary>
    public virtual IEnumerator PlayAllParticlesDelayedCR()
    {
        var list = particles;
        float previous = 0f;
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry is null)
                continue;
            float wait = entry.delay - previous;
            previous = entry.delay;
            if (wait > 0f)
                yield return Wait.Seconds(wait);
            StartRoutine(PlayParticlesCR(entry));
        }
    }

    public virtual IEnumerator PlayParticlesCR(EventParticlesInfo _info)
    {
        var effect = _info.particle_go;
        if (!effect)
            yield break;
        effect!.SetActive(true);
        var emitter = effect.GetComponent<ParticleEmitter>();
        var system = emitter ? null : effect.GetComponent<ParticleSystem>();
        if (emitter)
        {
            emitter!.ClearParticles();
            emitter.Emitting = true;
        }
        else if (system)
        {
            system!.Clear();
            system.EmissionEnabled = true;
        }
        else
            yield break;
        if (_info.duration > 0f)
        {
            yield return Wait.Seconds(_info.duration);
            if (emitter)
                emitter!.Emitting = false;
            else if (system)
                system!.EmissionEnabled = false;
        }
        else
            yield return null;
        while (emitter ? emitter!.ParticleCount > 0 : system && system!.ParticleCount > 0)
            yield return null;
        if (effect)
            effect.SetActive(false);
    }
}
