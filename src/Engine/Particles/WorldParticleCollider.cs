namespace Engine;

/// <summary>
/// Makes the particles of the legacy emitter on the same object collide with the world: a particle
/// whose move in a step crosses a collider on <see cref="CollidesWith"/> sends "OnParticleCollision"
/// with that collider's object to the emitter's components (once per contact) and then dies or flies
/// on. Removing the component stops the collisions.
/// </summary>
public sealed class WorldParticleCollider : Component
{
    /// <summary>Layers the particles collide with, one bit per layer.</summary>
    public int CollidesWith = -1;
    /// <summary>Sends "OnParticleCollision" for each contact.</summary>
    public bool SendCollisionMessage = true;
    /// <summary>A particle that touches something dies (true) or flies on (false).</summary>
    public bool DieOnCollision;
}
