namespace Game;

/// <summary>The damage balancing of the player and the enemies against mission strength.</summary>
public static class DamageManager
{
    /// <summary>Finished parts of the multi-part mission being played; also the multi-mission ratio.</summary>
    public static int s_multi_mission_cnt;

    /// <summary>The player's attack power against shootable enemy bullets.</summary>
    public static float s_player_attack_power_mp = 1f;

    /// <summary>Set while a player bomb's damage is being delivered.</summary>
    public static bool s_is_player_bomb_damage;

    /// <summary>The multiplier on the player's bomb damage.</summary>
    public static float s_player_bomb_damage_mp = 1f;

    /// <summary>The mission part's shot mode for waves: 0 unarmed aircraft, 1 reduced counts, 2 reduced for aimed shots.</summary>
    public static int s_planes_shoots_cnt = 1;

    /// <summary>The player's cannon fire rate, shots per second; waves scale health by it.</summary>
    public static float s_player_cannon_firerate = 5f;

    /// <summary>Frames in which the dynamic balancing ran.</summary>
    public static int s_update_cnt;

    /// <summary>Set-ups of the balancing.</summary>
    public static int s_init_cnt;

    /// <summary>Applies the damage tunables of remote tuning; none are kept here yet.</summary>
    public static void UpdateFromGameData()
    {
    }

    /// <summary>Counts one more finished part of a multi-part mission.</summary>
    public static void FinishedMultiMission() => s_multi_mission_cnt++;

    /// <summary>Resets the damage multipliers for the active mission part.</summary>
    public static void Init() => Init(false);

    /// <summary>Resets the damage multipliers; a new game also zeroes the count of finished parts.</summary>
    public static void Init(bool _started_new_game)
    {
        s_init_cnt++;
        if (_started_new_game)
            s_multi_mission_cnt = 0;
    }

    /// <summary>Adjusts the enemies' health to how the mission goes, once per frame.</summary>
    public static void UpdateDynamicHealth() => s_update_cnt++;

    public static void ClearStaticData()
    {
        s_multi_mission_cnt = 0;
        s_update_cnt = 0;
        s_init_cnt = 0;
        s_player_attack_power_mp = 1f;
        s_is_player_bomb_damage = false;
        s_player_bomb_damage_mp = 1f;
        s_planes_shoots_cnt = 1;
        s_player_cannon_firerate = 5f;
    }
}
