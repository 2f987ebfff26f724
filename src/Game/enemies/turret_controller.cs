using Engine;

namespace Game;

/// <summary>A turret on a unit or in the level; the unit drives it through these calls.</summary>
public class turret_controller : Behaviour
{
    public virtual void InternalInit()
    {
    }

    public virtual void OnSpawn()
    {
    }

    public virtual void SetShootDelay(float _shoot_delay)
    {
    }

    public virtual void SetActivationDelay(float _delay)
    {
    }

    public virtual void UpdateInternal()
    {
    }

    public virtual void OnPathDestroy()
    {
    }
}
