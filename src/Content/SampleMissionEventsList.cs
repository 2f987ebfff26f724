using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The mission-event list that comes with the sample build, the text resource "mission_events_list":
/// one main campaign event per playable part, built in three difficulties: a score event whose
/// standard coins and gold star are paid once, at the first victory that reaches 1000 points; and a
/// survival event that plays the survival mission. The campaign events keep their downloaded name,
/// emoji and all.
/// </summary>
public static class SampleMissionEventsList
{
    /// <summary>The reward list of every difficulty: the part's standard coins and a gold star at 1000 points, once.</summary>
    public const string Goals = """[{"Reward_Type":"RT_COINS","Condition":1000},{"Reward_Type":"RT_GOLD_STAR","Condition":1000}]""";

    /// <summary>The events' own part tuning: the standard coins of a part.</summary>
    public const string Settings = """{"reward_coins":100}""";

    /// <summary>The events' name: "Berlin", a flag (regional indicators D and E) and a flame.</summary>
    public const string EventName = "Berlin \U0001F1E9\U0001F1EA\U0001F525";

    // The list's text without and with the side event, written once for the process: every run's
    // menu registers the same rows, and writing them out again was a good part of its first frame.
    private static readonly string?[] s_texts = new string?[2];

    /// <summary>Registers the resource once per run.</summary>
    public static void Register()
    {
        if (Assets.Load<TextAsset>(MissionManager.c_list_resource) is not null)
            return;
        bool side_event = ContentScenes.s_multi_part_event;
        var text = s_texts[side_event ? 1 : 0] ??= MissionManager.SerializeEvents(Rows(side_event));
        Assets.Register(MissionManager.c_list_resource, new TextAsset(MissionManager.c_list_resource, text));
    }

    /// <summary>The ids of every row the list may hold, the side event's included.</summary>
    public static IEnumerable<string> RowIds() => Rows(true).Select(r => r.ID);

    private static List<EventDBO> Rows(bool _side_event)
    {
        var rows = new List<EventDBO>();
        for (int part = 1; part <= ContentScenes.PlayableParts; part++)
            rows.Add(Row(ContentScenes.PlayableMission, part, "MAIN,EXACT_NAME"));
        rows.Add(Row(ContentScenes.PlayableSurvival, 1, nameof(EventFlag.EF_SURVIVAL)[3..]));
        if (_side_event)
            rows.Add(ConvoyRow());
        return rows;
    }

    /// <summary>The side event's rewards: coins once its tanks reach 3, a gold star at 9, the tanks of its three parts together.</summary>
    public const string ConvoyGoals = """[{"Reward_Type":"RT_COINS","Reward":150,"Condition":3},{"Reward_Type":"RT_GOLD_STAR","Reward":1,"Condition":9}]""";

    /// <summary>
    /// A side event of the campaign's first part, a badge beside its map item: the tanks of parts 1 to
    /// 3 flown one after another count towards its rewards, which the result page pays at its end. As
    /// any side event it opens once its first part is passed.
    /// </summary>
    private static EventDBO ConvoyRow()
    {
        var missions = new List<string>();
        for (int part = 1; part <= ContentScenes.PlayableParts; part++)
            missions.Add(new MissionPart(ContentScenes.PlayableMission, part, eDifficulty.EASY).GetIdentifier());
        return new EventDBO
        {
            ID = ContentScenes.MultiPartEventRowId,
            Name = "Convoy hunt",
            Goals = [ConvoyGoals, ConvoyGoals, ConvoyGoals],
            Enemy = nameof(eEnemyType.TANK),
            Airplane = "NONE",
            Missions = string.Join(",", missions),
            Active = true,
            VersionValid = true,
        };
    }

    private static EventDBO Row(MissionId _mission, int _part, string _flags) => new()
    {
        ID = ContentScenes.EventRowId(_mission, _part),
        // Shown as written: a flag the emoji table has a picture of, and a flame it has none of.
        Name = _mission == ContentScenes.PlayableSurvival ? "Berlin survival" : EventName,
        Goals = [Goals, Goals, Goals],
        Settings = [Settings, Settings, Settings],
        Enemy = nameof(eEnemyType.SCORE),
        Airplane = "NONE",
        Missions = new MissionPart(_mission, _part, eDifficulty.EASY).GetIdentifier(),
        Flags = _flags,
        Active = true,
        VersionValid = true,
    };
}
