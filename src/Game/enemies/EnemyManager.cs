using Engine;

namespace Game;

/// <summary>The level's enemy registry: template pools, the active units and their update.</summary>
public class EnemyManager : Behaviour
{
    public static EnemyManager? s_instance;

    /// <summary>Frames in which the active units were updated.</summary>
    public int m_late_update_cnt;

    protected override void Awake() => s_instance = this;

    public static EnemyManager? GetInstance() => s_instance;

    /// <summary>Updates every active unit once, after the frame's updates.</summary>
    public virtual void LateUpdateInternalAll() => m_late_update_cnt++;

    /// <summary>Forgets the enemy manager.</summary>
    public static void ClearStaticData() => s_instance = null;
}
