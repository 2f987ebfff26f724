using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The mission-event list of the sample build, as the device keeps it from its last download: one
/// main campaign event per playable part, built in three difficulties: a score event whose standard
/// coins and gold star are paid once, at the first victory that reaches 1000 points. The events keep
/// their downloaded name, emoji and all.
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
            MissionManager.EventsToShow.Add(Row(part));
    }

    private EventDBO Row(int _part)
    {
        string n = _part.ToString(CultureInfo.InvariantCulture);
        return new EventDBO
        {
            ID = "B2_" + n,
            // Shown as written: a flag the emoji table has a picture of, and a flame it has none of.
            Name = EventName,
            Goals = [goals, goals, goals],
            Settings = [settings, settings, settings],
            Enemy = nameof(eEnemyType.SCORE),
            Airplane = "NONE",
            Missions = new MissionPart(ContentScenes.PlayableMission, _part, eDifficulty.EASY).GetIdentifier(),
            Flags = "MAIN,EXACT_NAME",
            Active = true,
            VersionValid = true,
        };
    }
}
