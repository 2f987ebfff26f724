using Engine;

namespace Game;

/// <summary>The health, damage and death component of every enemy, target and structure.</summary>
public class destroyable : Behaviour
{
    /// <summary>Designer health before multipliers.</summary>
    public float health = 100f;

    /// <summary>Seconds handed to the undestroyable-time hook each time the component is enabled.</summary>
    public float undestroyable_time;

    private float m_health;

    public static bool s_allow_material_hit_change = true;
    public static bool s_allow_hit_effect = true;

    protected override void Awake() => m_health = health;

    /// <summary>The current health.</summary>
    public virtual float GetHealth() => m_health;

    /// <summary>Sets the current health and nothing else.</summary>
    public virtual void SetCurrentHealth(float _cur_health) => m_health = _cur_health;

    /// <summary>Re-allows hit material changes and hit effects at a scene transition.</summary>
    public static void ClearStaticData()
    {
        s_allow_material_hit_change = true;
        s_allow_hit_effect = true;
    }
}
