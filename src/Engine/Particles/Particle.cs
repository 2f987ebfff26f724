namespace Engine;

/// <summary>
/// One particle of a legacy <see cref="ParticleEmitter"/>: where it is, where it goes and how much life
/// (energy, seconds) it has left. Positions and velocities are in world space for a world-space emitter
/// and in the emitter's own space otherwise.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds of life left; a particle at 0 or less dies.</summary>
    public float Energy;
    /// <summary>The energy it was born with.</summary>
    public float StartEnergy;
    public float Size;
    public Color Color;
}

/// <summary>Where a particle system keeps its particles.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>In the system's own space: the particles follow the system when it moves.</summary>
    Local = 0,
    /// <summary>In world space: particles stay where they were born when the system moves.</summary>
    World = 1,
}

/// <summary>How a particle renderer would draw its particles.</summary>
public enum ParticleRenderMode
{
    Billboard = 0,
    Stretch = 3,
    SortedBillboard = 2,
    HorizontalBillboard = 4,
    VerticalBillboard = 5,
}
