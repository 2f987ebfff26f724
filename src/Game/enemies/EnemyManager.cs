using Engine;

namespace Game;

/// <summary>The level's enemy registry: template pools, the active units and their update.</summary>
public class EnemyManager : Behaviour
{
    public static EnemyManager? s_instance;

    protected override void Awake() => s_instance = this;

    /// <summary>Forgets the enemy manager.</summary>
    public static void ClearStaticData() => s_instance = null;
}
