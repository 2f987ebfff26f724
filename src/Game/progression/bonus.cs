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

/// <summary>
/// The drop requests of destructibles, attack waves and buildings; the level's bonus manager decides
/// what actually drops.
/// </summary>
public class bonus : Behaviour
{
    public AudioSource? sound_pick;
    public int coins;

    // Templates kept by scene data; drops are drawn by the drop renderer instead.
    public static SceneObject? s_bonus_1;
    public static SceneObject? s_bonus_health;
    public static SceneObject? s_bonus_life;
    public static SceneObject? s_bonus_weapon;
    public static SceneObject? s_bonus_coin_10;
    public static SceneObject? s_bonus_coin_50;
    public static SceneObject? s_bonus_coin_100;
    public static SceneObject? s_bonus_coin_200;
    public static SceneObject? s_bonus_bomb;

    /// <summary>An air drop request: the boss kinds shower several drops, every other kind is one drop under the budget.</summary>
    public static void SpawnBonus(eBonusType bonus_type, Vector3 spawn_pos)
    {
        var manager = BonusManager.s_instance;
        if (!manager)
            return;
        if (bonus_type == eBonusType.BONUS_BOSS_5 || bonus_type == eBonusType.BONUS_BOSS_10)
            manager!.SpawnMultiBonus(bonus_type, spawn_pos);
        else
            manager!.SpawnBonus(bonus_type, spawn_pos, false, false);
    }

    /// <summary>A ground drop request of a building.</summary>
    public static void SpawnGroundBonus(eBonusType bonus_type, Vector3 spawn_pos)
    {
        var manager = BonusManager.s_instance;
        if (manager)
            manager!.SpawnBonus(bonus_type, spawn_pos, true, false);
    }

    /// <summary>Restarts the pick-up sound.</summary>
    public virtual void OnPickUp()
    {
        if (!sound_pick)
            return;
        sound_pick!.Stop();
        sound_pick.Play();
    }

    public static void ClearStaticData()
    {
        s_bonus_1 = s_bonus_health = s_bonus_life = s_bonus_weapon = null;
        s_bonus_coin_10 = s_bonus_coin_50 = s_bonus_coin_100 = s_bonus_coin_200 = s_bonus_bomb = null;
    }
}

/// <summary>How a spawned unit comes into view.</summary>
public enum eAppearEffect
{
    AE_NONE = 0,
    AE_ALPHA_FADE = 1,
}
