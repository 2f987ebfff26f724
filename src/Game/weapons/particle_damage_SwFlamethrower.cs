using Engine;

namespace Game;

/// <summary>
/// The player's flamethrower by particle collisions: damage per second, each object burnt at most once
/// a frame however many particles touch it; a hit collider burns for its parent.
/// </summary>
public class particle_damage_SwFlamethrower : Behaviour
{
    public float damage;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    public readonly Transform?[] m_hit_enemies = new Transform?[DamageDealing.MaxHitObjects];
    public int m_hit_enemies_cnt;

    protected override void Update() => UpdateInternal();

    /// <summary>Empties the record of objects burnt this frame; runs once a frame.</summary>
    public virtual void UpdateInternal() => m_hit_enemies_cnt = 0;

    /// <summary>The damage per second, from the special weapons.</summary>
    public virtual void OnSetDamagePerSecond(float damage_per_second) => damage = damage_per_second;

    public void OnParticleCollision(SceneObject other)
    {
        var hit = DamageDealing.HitObject(other.Transform);
        if (DamageDealing.Contains(m_hit_enemies, m_hit_enemies_cnt, hit))
            return;
        // Objects past the record's room are left alone this frame: burning them at every contact
        // would break the once-a-frame rule the rest get.
        if (m_hit_enemies_cnt >= m_hit_enemies.Length)
            return;
        m_hit_enemies[m_hit_enemies_cnt++] = hit;
        DamageDealing.SendDamage(other, damage * Time.DeltaTime, stats_weapon_type);
    }
}
