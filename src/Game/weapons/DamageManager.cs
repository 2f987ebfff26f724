namespace Game;

/// <summary>The damage balancing against mission strength.</summary>
public static class DamageManager
{
    /// <summary>Frames in which the dynamic balancing ran.</summary>
    public static int s_update_cnt;

    /// <summary>Set-ups of the balancing.</summary>
    public static int s_init_cnt;

    public static void Init() => s_init_cnt++;

    /// <summary>Adjusts the enemies' health to how the mission goes, once per frame.</summary>
    public static void UpdateDynamicHealth() => s_update_cnt++;

    public static void ClearStaticData()
    {
        s_update_cnt = 0;
        s_init_cnt = 0;
    }
}
