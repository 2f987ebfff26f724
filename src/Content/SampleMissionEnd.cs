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

    protected override void Start() => StartRoutine(WatchCR());

    private IEnumerator WatchCR()
    {
        yield return new WaitUntil(globals.IsInsideMissionVictory);
        globals.s_player_score += earned_score;
        PlayerInventory.s_game_collected_coins += earned_coins;
        var inventory = PlayerInventory.s_instance;
        if (inventory)
            inventory!.AddCoinsInGame(earned_coins);
        PlayerInventory.s_game_collected_gems += earned_gems;
        PlayerInventory.AddGems(earned_gems);
        Stats.GetLevelStats().stars_count += earned_stars;
        Log.Info("Mission: picked up " + earned_coins.ToString(CultureInfo.InvariantCulture) + " coins, "
            + earned_gems.ToString(CultureInfo.InvariantCulture) + " gems and " + earned_stars.ToString(CultureInfo.InvariantCulture)
            + " stars, score " + globals.s_player_score.ToString());
    }
}
