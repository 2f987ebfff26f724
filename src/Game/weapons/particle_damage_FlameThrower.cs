using Engine;

namespace Game;

/// <summary>The enemy flamethrower: every collision of its particles burns player 1, whatever the particle touched.</summary>
public class particle_damage_FlameThrower : Behaviour
{
    public float damage;

    public void OnParticleCollision(SceneObject other)
    {
        var player = player_controller.s_instance;
        if (player)
            player!.OnDamage(damage);
    }
}
