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
}
