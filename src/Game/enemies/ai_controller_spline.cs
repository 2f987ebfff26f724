using Engine;

namespace Game;

/// <summary>The controller of a unit that follows a recorded path.</summary>
public class ai_controller_spline : Behaviour
{
    /// <summary>The turret that aims at this unit.</summary>
    public SceneObject? following_turret;

    public virtual void SetFollowingTurret(SceneObject? _turret) => following_turret = _turret;

    public virtual void ClearFollowingTurret() => following_turret = null;

    /// <summary>The turret object that currently follows this unit, or none.</summary>
    public virtual SceneObject? GetFollowingTurret() => following_turret ? following_turret : null;

    /// <summary>Whether this unit falls as a wreck when it is a shot-down plane.</summary>
    public eFallFrequencyType fall_frequency_type = eFallFrequencyType.FFT_AUTO;

    private bool m_delayed_destroy;

    public virtual eFallFrequencyType GetFallFrequencyType() => fall_frequency_type;

    /// <summary>Marks the unit to fall and be removed later.</summary>
    public virtual void SetDelayedDestroy() => m_delayed_destroy = true;

    public virtual bool IsDelayedDestroy() => m_delayed_destroy;
}
