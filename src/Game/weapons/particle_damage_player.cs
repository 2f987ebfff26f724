using Engine;

namespace Game;

/// <summary>The damage a particle bullet deals per hit.</summary>
public class particle_damage_player : Behaviour
{
    public float damage = 1f;
    public float m_damage_calc;

    public virtual void SetDamageCalc(float new_damage_calc) => m_damage_calc = new_damage_calc;
}
