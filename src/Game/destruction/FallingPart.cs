using Engine;

namespace Game;

/// <summary>A part that breaks off a shot-down unit.</summary>
public class FallingPart : Behaviour
{
    public SceneObject? main_body_particle;

    /// <summary>Times the part was reset for a new life of its owner.</summary>
    public int m_spawn_cnt;

    public virtual void OnSpawn() => m_spawn_cnt++;

    public virtual SceneObject? GetMainBodyParticle() => main_body_particle ? main_body_particle : null;
}
