using Engine;

namespace Game;

/// <summary>Bonus pick-up kinds.</summary>
public enum eBonusType
{
    BONUS_NONE = 0,
    BONUS_RANDOM = 1,
    BONUS_HEALTH = 2,
    BONUS_LIFE = 3,
    BONUS_COIN = 4,
    BONUS_WEAPON = 5,
    BONUS_BOMB = 6,
    BONUS_COIN_10 = 7,
    BONUS_COIN_50 = 8,
    BONUS_COIN_100 = 9,
    BONUS_COIN_200 = 10,
    BONUS_POINTS = 11,
    BONUS_SW_ROCKETS = 12,
    BONUS_SW_SHIELD = 13,
    BONUS_SW_TIMEWARP = 14,
    BONUS_SW_LIGHTING = 15,
    BONUS_GROUND_COIN_10 = 16,
    BONUS_GROUND_COIN_50 = 17,
    BONUS_GROUND_COIN_100 = 18,
    BONUS_GROUND_COIN_200 = 19,
    BONUS_BOSS_5 = 20,
    BONUS_BOSS_10 = 21,
    BONUS_GEM = 22,
    BONUS_COIN_5_HALF = 23,
    BONUS_COIN_25_HALF = 24,
    BONUS_COIN_50_HALF = 25,
    BONUS_COIN_100_HALF = 26,
    BONUS_ARMOR = 27,
    BONUS_SIDE_PLANES = 28,
    BONUS_COUNT = 29,
}

/// <summary>Air drops of bonuses; the drop itself is decided by the level's bonus manager.</summary>
public class bonus : Behaviour
{
    /// <summary>Drop requests so far, and the last one.</summary>
    public static int s_spawn_request_cnt;
    public static eBonusType s_last_bonus_type;
    public static Vector3 s_last_spawn_pos;

    /// <summary>Asks for that bonus to drop at the position.</summary>
    public static void SpawnBonus(eBonusType _bonus_type, Vector3 _spawn_pos)
    {
        s_spawn_request_cnt++;
        s_last_bonus_type = _bonus_type;
        s_last_spawn_pos = _spawn_pos;
    }

    public static void ClearStaticData()
    {
        s_spawn_request_cnt = 0;
        s_last_bonus_type = eBonusType.BONUS_NONE;
        s_last_spawn_pos = Vector3.zero;
    }
}

/// <summary>How a spawned unit comes into view.</summary>
public enum eAppearEffect
{
    AE_NONE = 0,
    AE_ALPHA_FADE = 1,
}
