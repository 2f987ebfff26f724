using System.Globalization;
using Engine;

namespace Game;

/// <summary>The reader of downloaded reward lists.</summary>
public partial class Reward
{
    /// <summary>
    /// The rewards of a reward-list text (a JSON array of objects with "Reward_Type", "Reward" and
    /// "Condition", every key optional), read for an event or, with none, for a catalogue item.
    /// Rewards without an amount or a type are dropped, except that an event fills in its standard coins, gems
    /// and gold star. A first element naming no reward but a positive condition expands into the
    /// event's standard rewards and ends the list. Afterwards rewards with condition 0 take the
    /// largest condition seen. An element that cannot be read is skipped (and logged) on its own, so
    /// that it cannot leave a top-threshold reward claimable at progress 0.
    /// </summary>
    public static List<Reward> DeserializeRewards(string? rewardsList, AchievementEx? _event)
    {
        var rewards = new List<Reward>();
        if (ParsedList(rewardsList) is not List<object?> elements)
            return rewards;
        var part = _event is null ? null : _event.GetFirstMissionPartData();
        int max_condition = 0;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not Dictionary<string, object?> values)
            {
                VekLogger.LogInfo("Reward list: element " + i.ToString(CultureInfo.InvariantCulture) + " is not an object and is skipped");
                continue;
            }
            var item = new Reward();
            try
            {
                if (values.TryGetValue("Reward_Type", out var type))
                    item.reward_type = VekJSON.parseEnum<RewardType>(type as string);
                if (values.TryGetValue("Reward", out var amount))
                    item.reward = TuningValues.ToInt(amount, "Reward");
                else if (_event is not null)
                    item.reward = DefaultAmount(item.reward_type, part);
                if (values.TryGetValue("Condition", out var condition))
                {
                    item.condition = TuningValues.ToInt(condition, "Condition");
                    max_condition = Math.Max(max_condition, item.condition);
                }
            }
            catch (FormatException ex)
            {
                VekLogger.LogInfo("Reward list: element " + i.ToString(CultureInfo.InvariantCulture) + " is skipped, " + ex.Message);
                continue;
            }
            if (max_condition >= 1 && i == 0 && item.reward_type == RewardType.RT_NONE)
            {
                if (_event is not null && part)
                {
                    AddStandardRewards(rewards, _event, part!, max_condition);
                    return rewards;
                }
                continue;
            }
            // A reward of no type would grant nothing yet hold a package position.
            if (item.reward >= 1 && item.reward_type != RewardType.RT_NONE)
                rewards.Add(item);
        }
        if (max_condition > 0)
        {
            foreach (var item in rewards)
            {
                if (item.condition == 0)
                    item.condition = max_condition;
            }
        }
        return rewards;
    }

    // Every build of the event list reads each variant's reward list again, mostly the same texts as
    // the build before: their parsed form is kept (it is only read here), up to a bound.
    private const int c_max_parsed_lists = 64;
    private static readonly Dictionary<string, object?> s_parsed_lists = new(StringComparer.Ordinal);

    private static object? ParsedList(string? _text)
    {
        if (string.IsNullOrEmpty(_text))
            return Json.Deserialize(_text);
        if (s_parsed_lists.TryGetValue(_text, out var parsed))
            return parsed;
        if (s_parsed_lists.Count >= c_max_parsed_lists)
            s_parsed_lists.Clear();
        parsed = Json.Deserialize(_text);
        s_parsed_lists[_text] = parsed;
        return parsed;
    }

    /// <summary>The amount an event gives a reward that names none: a gold star 1, coins and gems from the first mission part.</summary>
    private static int DefaultAmount(RewardType _type, MissionPartData? _part) => _type switch
    {
        RewardType.RT_GOLD_STAR => 1,
        RewardType.RT_COINS when _part => _part!.reward_coins_obs,
        RewardType.RT_GEMS when _part => _part!.reward_gems_obs,
        _ => 0,
    };

    /// <summary>The event's standard rewards at one condition: its coins and gems when above 0, and a gold star for a static event.</summary>
    private static void AddStandardRewards(List<Reward> _rewards, AchievementEx _event, MissionPartData _part, int _condition)
    {
        int coins = _part.reward_coins_obs;
        int gems = _part.reward_gems_obs;
        if (coins > 0)
            _rewards.Add(new Reward { reward_type = RewardType.RT_COINS, reward = coins, condition = _condition });
        if (gems > 0)
            _rewards.Add(new Reward { reward_type = RewardType.RT_GEMS, reward = gems, condition = _condition });
        if (_event.IsStaticEvent())
            _rewards.Add(new Reward { reward_type = RewardType.RT_GOLD_STAR, reward = 1, condition = _condition });
    }
}
