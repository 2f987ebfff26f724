using Engine;

namespace Game;

/// <summary>The bonus pick-up particles of the persistent player.</summary>
public class BonusParticler : Behaviour
{
    public static BonusParticler? s_instance;

    /// <summary>Bonus drops fly to the aircraft by themselves (double coins bought).</summary>
    public static bool s_auto_pick_up_airplane;

    protected override void Awake() => s_instance = this;

    /// <summary>Applies the drop renderer's remote tuning; none is kept here yet.</summary>
    public static void UpdateFromGameData()
    {
    }

    /// <summary>Clears the bonus particles and their pick-up state for the level exit; nothing is live here yet.</summary>
    public virtual void DeactivateOnLevelExit()
    {
    }
}
