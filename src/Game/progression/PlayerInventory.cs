using Engine;

namespace Game;

/// <summary>The player's wallet and progress.</summary>
public class PlayerInventory : Behaviour
{
    public static PlayerInventory? s_instance;

    /// <summary>Games before the rating prompt is first shown (remote tuning "s_rate_this_app_delay_cnt").</summary>
    public static int s_rate_this_app_delay_cnt = 7;

    /// <summary>Games between two rating prompts (remote tuning "s_rate_this_app_repeat_cnt").</summary>
    public static int s_rate_this_app_repeat_cnt = 5;

    protected override void Awake() => s_instance = this;

    /// <summary>Re-reads the inventory's tuning values from remote tuning, each with its current value as default.</summary>
    public virtual void UpdateFromGameData()
    {
        s_rate_this_app_delay_cnt = GameDataWrapper.DeserializeKey("s_rate_this_app_delay_cnt", s_rate_this_app_delay_cnt);
        s_rate_this_app_repeat_cnt = GameDataWrapper.DeserializeKey("s_rate_this_app_repeat_cnt", s_rate_this_app_repeat_cnt);
    }
}
