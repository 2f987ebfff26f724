using Engine;

namespace Game;

/// <summary>One effect of a particle event: the effect object, its start after the firing and how long it emits.</summary>
public class EventParticlesInfo
{
    public SceneObject? particle_go;
    /// <summary>Seconds after the firing.</summary>
    public float delay;
    /// <summary>Seconds of emission; 0 or less: the emission is never switched off by the event.</summary>
    public float duration;
}
