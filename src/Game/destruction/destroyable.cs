using Engine;

namespace Game;

/// <summary>The health, damage and death component of every enemy, target and structure.</summary>
public class destroyable : Behaviour
{
    /// <summary>Designer health before multipliers.</summary>
    public float health = 100f;

    /// <summary>Seconds handed to the undestroyable-time hook each time the component is enabled.</summary>
    public float undestroyable_time;

    /// <summary>The break-up takes the path controller's velocity as the body's own.</summary>
    public bool physic_use_speed;

    private float m_health;
    private bool m_is_physical;

    public static bool s_allow_material_hit_change = true;
    public static bool s_allow_hit_effect = true;

    protected override void Awake() => m_health = health;

    /// <summary>The current health.</summary>
    public virtual float GetHealth() => m_health;

    /// <summary>The object has become a physical body (once per life).</summary>
    public bool IsPhysical => m_is_physical;

    /// <summary>Turns the object into a falling body once per life; a path's velocity is taken first.</summary>
    public virtual void MakePhysical()
    {
        if (m_is_physical)
            return;
        m_is_physical = true;
        if (!physic_use_speed)
            return;
        var path = GetComponent<SplineControllerEx>();
        if (path)
            path!.DoDestructPhysical();
    }

    /// <summary>Sets the current health and nothing else.</summary>
    public virtual void SetCurrentHealth(float _cur_health) => m_health = _cur_health;

    /// <summary>The shootable bullet that this health belongs to has exploded.</summary>
    public virtual void OnBulletExploded()
    {
    }

    /// <summary>Re-allows hit material changes and hit effects at a scene transition.</summary>
    public static void ClearStaticData()
    {
        s_allow_material_hit_change = true;
        s_allow_hit_effect = true;
    }
}
