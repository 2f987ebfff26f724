namespace Game;

/// <summary>How the stored emitter positions of a drifting arc laser move aside.</summary>
public enum LaserArc2MovementType
{
    /// <summary>All by the same sideways speed, set by where the emitter is now.</summary>
    LINEAR = 0,
    /// <summary>Each in proportion to how far aside it already is, so an offset grows.</summary>
    EXP = 1,
}
