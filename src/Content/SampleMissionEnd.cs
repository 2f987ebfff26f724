using System.Globalization;
using System.Collections;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample level's earnings as the game counted them: once the victory has ended the mission (through
/// the save path, which stores them) the run prints what the player picked up (coins, gems and stars)
/// and the score.
/// </summary>
public sealed class SampleMissionEnd : Behaviour
{
    /// <summary>
    /// The victory reward of the played event, as its downloaded row would list it: the coins are the
    /// event's standard coins; with the gold star they are granted once, at the first victory.
    /// </summary>
    public string victory_rewards = """[{"Reward_Type":"RT_COINS","Condition":1},{"Reward_Type":"RT_GOLD_STAR","Condition":1}]""";

    protected override void Start() => StartRoutine(WatchCR());

    private IEnumerator WatchCR()
    {
        yield return new WaitUntil(globals.IsInsideMissionVictory);
        ClaimVictoryRewards();
        // The victory's own drops come after its start: the earnings are told once the mission's end comes up.
        yield return new WaitUntil(() => GuiHud.s_instance && GuiHud.s_instance!.loading_root && GuiHud.s_instance.loading_root!.ActiveSelf);
        Log.Info("Mission: picked up " + N(PlayerInventory.s_game_collected_coins) + " coins, "
            + N(PlayerInventory.s_game_collected_gems) + " gems and " + N(Stats.GetLevelStats().GetValue(eEnemyType.STARS))
            + " stars, score " + N(globals.s_player_score.Value));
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

    private static string N(int _value) => _value.ToString(CultureInfo.InvariantCulture);

    public static string Describe(RewardType _type, int _amount) => _type switch
    {
        RewardType.RT_COINS => "coins",
        RewardType.RT_GEMS => "gems",
        RewardType.RT_GOLD_STAR => _amount == 1 ? "gold star" : "gold stars",
        _ => _type.ToString(),
    };
}
