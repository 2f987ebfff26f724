using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The mission-event list of the sample build, as the device keeps it from its last download: one
/// main campaign event per playable part, built in three difficulties: a score event whose standard
/// coins and gold star are paid once, at the first victory that reaches 1000 points; and a survival
/// event that plays the survival mission. The campaign events keep their downloaded name, emoji and all.
/// </summary>
public sealed class SampleMissionEvents : Behaviour
{
    /// <summary>The reward list of every difficulty: the part's standard coins and a gold star at 1000 points, once.</summary>
    public string goals = """[{"Reward_Type":"RT_COINS","Condition":1000},{"Reward_Type":"RT_GOLD_STAR","Condition":1000}]""";

    /// <summary>The events' own part tuning: the standard coins of a part.</summary>
    public string settings = """{"reward_coins":100}""";

    /// <summary>The events' name: "Berlin", a flag (regional indicators D and E) and a flame.</summary>
    public const string EventName = "Berlin \U0001F1E9\U0001F1EA\U0001F525";

    protected override void Awake()
    {
        // A downloaded list takes precedence over the device's copy.
        if (MissionManager.EventsToShow.Count > 0)
            return;
        for (int part = 1; part <= ContentScenes.PlayableParts; part++)
            MissionManager.EventsToShow.Add(Row(ContentScenes.PlayableMission, part, "MAIN,EXACT_NAME"));
        MissionManager.EventsToShow.Add(Row(ContentScenes.PlayableSurvival, 1, nameof(EventFlag.EF_SURVIVAL)[3..]));
    }

    private EventDBO Row(MissionId _mission, int _part, string _flags)
    {
        return new EventDBO
        {
            ID = ContentScenes.EventRowId(_mission, _part),
            // Shown as written: a flag the emoji table has a picture of, and a flame it has none of.
            Name = _mission == ContentScenes.PlayableSurvival ? "Berlin survival" : EventName,
            Goals = [goals, goals, goals],
            Settings = [settings, settings, settings],
            Enemy = nameof(eEnemyType.SCORE),
            Airplane = "NONE",
            Missions = new MissionPart(_mission, _part, eDifficulty.EASY).GetIdentifier(),
            Flags = _flags,
            Active = true,
            VersionValid = true,
        };
    }
}
