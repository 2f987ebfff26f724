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

    /// <summary>
    /// The victory reward of the played event, as its downloaded row would list it: the coins are the
    /// event's standard coins; with the gold star they are granted once, at the first victory.
    /// </summary>
    public string victory_rewards = """[{"Reward_Type":"RT_COINS","Condition":1},{"Reward_Type":"RT_GOLD_STAR","Condition":1}]""";

    protected override void Start() => StartRoutine(WatchCR());

    private IEnumerator WatchCR()
    {
        yield return new WaitUntil(globals.IsInsideMissionVictory);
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
        ClaimVictoryRewards();
    }

    /// <summary>Claims the played event's victory reward through its package, bound to the event's saved claimed marks; an event of one part only.</summary>
    private void ClaimVictoryRewards()
    {
        var played = Achievements.s_event_playing;
        // An event of several parts pays its own rewards when it ends, on the result page, as far as
        // its progress over all its parts reached them: a part's victory is not the event's.
        if (!played || played!.mission_part_list is { Length: > 1 })
            return;
        var id = played!.GetIdentifier();
        var package = new RewardsPackage { rewards_list = [.. Reward.DeserializeRewards(victory_rewards, played)] };
        package.SetStateFromAchievementFlags(played);
        var granted = new List<string>();
        foreach (var reward in package.rewards_list)
        {
            if (reward.IsClaimed())
                continue;
            reward.ClaimReward();
            granted.Add(reward.reward.ToString(CultureInfo.InvariantCulture) + " " + Describe(reward.reward_type, reward.reward));
        }
        // The marks are the event's: its own package reads them again, so the result page's panel finds
        // these rewards claimed instead of paying them a second time.
        played.GetRewardsPackage()?.SetStateFromAchievementFlags(played);
        Log.Info(granted.Count == 0
            ? "Mission reward: the reward of event " + id + " was claimed before"
            : "Mission reward: claimed " + string.Join(" and ", granted) + " for event " + id
                + "; wallet " + PlayerInventory.GetCoins().ToString(CultureInfo.InvariantCulture) + " coins, "
                + PlayerInventory.GetCurrency(CurrencyType.CT_GOLD_STAR).ToString(CultureInfo.InvariantCulture) + " gold stars");
    }

    public static string Describe(RewardType _type, int _amount) => _type switch
    {
        RewardType.RT_COINS => "coins",
        RewardType.RT_GEMS => "gems",
        RewardType.RT_GOLD_STAR => _amount == 1 ? "gold star" : "gold stars",
        _ => _type.ToString(),
    };
}
