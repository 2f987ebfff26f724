using System.Globalization;
using System.Collections;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample level's earnings: when the victory starts the player picks up what the mission earns
/// (score, coins, gems and stars), as the player's pick-up handlers would; the victory routine then
/// ends the mission through the save path, which stores them.
/// </summary>
public sealed class SampleMissionEnd : Behaviour
{
    /// <summary>What a won mission earns.</summary>
    public int earned_coins = 250;
    public int earned_gems = 2;
    public int earned_score = 1500;
    public int earned_stars = 3;

    /// <summary>What the mission's waves sent and what the player shot down, counted as the waves and destructibles would.</summary>
    public int spawned_tanks = 4;
    public int killed_tanks = 3;
    public int spawned_planes = 3;
    public int killed_planes = 2;

    protected override void Start() => StartRoutine(WatchCR());

    private IEnumerator WatchCR()
    {
        yield return new WaitUntil(globals.IsInsideMissionVictory);
        Count(eEnemyType.TANK, spawned_tanks, killed_tanks);
        Count(eEnemyType.AIRPLANE, spawned_planes, killed_planes);
        globals.s_player_score += earned_score;
        Stats.StatsEnemyKilled(eEnemyType.SCORE);
        PlayerInventory.AddCoinsInGame(earned_coins);
        PlayerInventory.s_game_collected_coins += earned_coins;
        Stats.StatsEnemyKilled(eEnemyType.COINS);
        PlayerInventory.s_game_collected_gems += earned_gems;
        PlayerInventory.AddGems(earned_gems);
        for (int i = 0; i < earned_stars; i++)
            Stats.StatsEnemyKilled(eEnemyType.STARS);
        Log.Info("Mission: picked up " + earned_coins.ToString(CultureInfo.InvariantCulture) + " coins, "
            + earned_gems.ToString(CultureInfo.InvariantCulture) + " gems and " + earned_stars.ToString(CultureInfo.InvariantCulture)
            + " stars, score " + globals.s_player_score.ToString());
    }

    private static void Count(eEnemyType _enemy_type, int _spawned, int _killed)
    {
        for (int i = 0; i < _spawned; i++)
            Stats.StatsEnemySpawned(_enemy_type);
        for (int i = 0; i < _killed; i++)
            Stats.StatsEnemyKilled(_enemy_type);
    }
}
