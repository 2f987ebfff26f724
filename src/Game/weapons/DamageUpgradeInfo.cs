namespace Game;

/// <summary>A special weapon's damage and level, handed to its effect objects.</summary>
public class DamageUpgradeInfo
{
    /// <summary>The factor applied to a level's damage.</summary>
    public float damage_ratio;

    /// <summary>The resulting damage per second.</summary>
    public float damage;

    public int upgrade;
    public int max_upgrade;
}
