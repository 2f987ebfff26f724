using Engine;

namespace Game;

/// <summary>The player's freezer: each collision of a particle damages what it touched; no weapon is credited.</summary>
public class particle_damage_SwFreezer : Behaviour
{
    public float damage;

    public void OnParticleCollision(SceneObject other) => other.SendMessage(GameMessages.OnDamage, damage);
}
