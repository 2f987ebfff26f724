namespace Engine;

/// <summary>
/// Surface settings of a collider: friction and bounciness, each combined as the mean of the two colliders that
/// touch (each contact of a body reads the collider of its own shape). Two surfaces at rest against each other
/// hold with their static friction, sliding ones with their dynamic friction.
/// </summary>
public sealed class PhysicsMaterial : EngineObject
{
    public PhysicsMaterial(string name = "PhysicsMaterial") => Name = name;

    /// <summary>Friction while sliding, 0 (ice) to 1.</summary>
    public float DynamicFriction = 0.6f;

    /// <summary>Friction at rest, 0 to 1: what a body at rest must overcome to start sliding.</summary>
    public float StaticFriction = 0.6f;

    /// <summary>0 (no bounce) to 1 (keeps all normal speed).</summary>
    public float Bounciness;
}
