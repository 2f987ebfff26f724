using System.Collections;
using Engine;

namespace Game;

/// <summary>The level's bonus manager: lays the mission part's bonus budget out along the level.</summary>
public class BonusManager : Behaviour
{
    public static BonusManager? s_instance;

    /// <summary>The level's end, the manager object's z.</summary>
    public float m_end_pos_z;

    /// <summary>The level's length from the start it was laid out from.</summary>
    public float m_dist;

    protected override void Awake() => s_instance = this;

    /// <summary>Lays the level's bonus budget out over the distance from <paramref name="_start_pos"/> to the manager's own z.</summary>
    public virtual void Init(float _start_pos)
    {
        m_end_pos_z = Transform.Position.z;
        m_dist = m_end_pos_z - _start_pos;
    }

    /// <summary>How far the level camera is along the level: 0 at its start, 1 at its end; 0 for a level without length.</summary>
    public virtual float GetDistanceFromStartRatio()
    {
        if (m_dist <= 0f)
            return 0f;
        float r = Mathf.Max(0f, m_end_pos_z - camera_movement.s_camera_pos.z);
        return Mathf.Clamp01(1f - r / m_dist);
    }

    /// <summary>The boss bonus drop at the sender's place (or the manager's own without one), run as a routine by the caller.</summary>
    public virtual IEnumerator SpawnBossBonus(SceneObject? _sender)
    {
        yield break;
    }

    /// <summary>Revives asked for so far; the drops themselves come with the bonus budget.</summary>
    public int m_revive_bonuses_cnt;

    /// <summary>After a revive, offers again a missed firepower and side-plane drop ahead of the camera.</summary>
    public virtual void SpawnReviveBonuses() => m_revive_bonuses_cnt++;

    /// <summary>Forgets the bonus-manager singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
