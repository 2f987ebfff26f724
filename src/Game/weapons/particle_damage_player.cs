using Engine;

namespace Game;

/// <summary>
/// The cannons' particle tracers and the particle special weapons: each collision of a particle plays
/// the hit effect at the object touched and damages it by the damage per hit in use, credited.
/// </summary>
public class particle_damage_player : Behaviour
{
    public SceneObject? particle_explosion;
    public ExplosionBase? explosion_hit;
    /// <summary>The damage share the special weapon's recalculation divides by.</summary>
    public float damage;
    public bool wingman;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    public float m_damage_calc;

    protected override void Awake() => m_damage_calc = damage;

    /// <summary>Sets the damage per hit (the cannon's damage per second, or the weapon's share of it).</summary>
    public virtual void SetDamageCalc(float new_damage_calc) => m_damage_calc = new_damage_calc;

    public void OnParticleCollision(SceneObject other)
    {
        // The referenced effect itself plays, not a shared instance of it.
        if (explosion_hit)
            explosion_hit!.OnExplosion(other.Transform.Position);
        DamageDealing.SendDamage(other, m_damage_calc, stats_weapon_type);
    }
}
