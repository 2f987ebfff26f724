using Engine;

namespace Game;

/// <summary>A lightning effect drawn from a target (the cannon) to its own object.</summary>
public class LightingBoltSimple : Behaviour
{
    public Transform? target;

    /// <summary>Lays the bolt's points out between the target and the own object.</summary>
    public virtual void PrepareBoltMovement()
    {
    }

    /// <summary>Starts the bolt's movement while the bullet flies.</summary>
    public virtual void StartBoltMovement()
    {
    }
}
