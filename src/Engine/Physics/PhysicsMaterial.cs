namespace Engine;

/// <summary>
/// Surface settings of a collider: friction and bounciness, each combined as the mean of the two surfaces. The
/// colliders of one body share one surface: a body whose colliders differ takes the last one's.
/// </summary>
public sealed class PhysicsMaterial : EngineObject
{
    public PhysicsMaterial(string name = "PhysicsMaterial") => Name = name;

    /// <summary>Friction while sliding, 0 (ice) to 1.</summary>
    public float DynamicFriction = 0.6f;

    /// <summary>Friction at rest; stored, the solver uses the dynamic value.</summary>
    public float StaticFriction = 0.6f;

    /// <summary>0 (no bounce) to 1 (keeps all normal speed).</summary>
    public float Bounciness;
}
