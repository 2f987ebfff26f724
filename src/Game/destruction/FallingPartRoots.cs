using Engine;

namespace Game;

/// <summary>What happened to a destructible with falling parts.</summary>
public enum FallingDamageType
{
    FDT_DAMAGE = 0,
    FDT_DESTROY = 1,
    FDT_GROUND_EXPLOSION = 2,
}

/// <summary>The swap from a destructible's intact model to its tree of loose parts; it records what it is told so far.</summary>
public class FallingPartRoots : Behaviour
{
    /// <summary>Whether the tree has small parts that break off under damage.</summary>
    public bool has_small_parts = true;

    public destroyable? m_destroyable;
    public ExplosionSet? m_explosion_set;
    public int m_init_cnt;
    public int m_damage_cnt;
    public FallingDamageType m_last_damage_type;
    public Vector3 m_last_velocity;

    public virtual void Init(destroyable _destroyable, ExplosionSet? _explosion_set)
    {
        m_init_cnt++;
        m_destroyable = _destroyable;
        m_explosion_set = _explosion_set;
    }

    public virtual bool HasSmallParts() => has_small_parts;

    public virtual void OnDamageFallingParts(Vector3 _velocity, FallingDamageType _damage_type)
    {
        m_damage_cnt++;
        m_last_velocity = _velocity;
        m_last_damage_type = _damage_type;
    }
}
