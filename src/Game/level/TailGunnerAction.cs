using Engine;

namespace Game;

/// <summary>What a tail-gunner level event does: start or stop the tail-gunner mode.</summary>
public enum TailGunnerAction
{
    TG_START = 0,
    TG_STOP = 1,
}
