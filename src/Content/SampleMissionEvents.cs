using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The mission-event list of the sample build, as the device keeps it from its last download: one
/// main campaign event per playable part, built in three difficulties, each paying its standard
/// coins and a gold star at the first victory.
/// </summary>
public sealed class SampleMissionEvents : Behaviour
{
    /// <summary>The reward list of every difficulty: the part's standard coins and a gold star, once.</summary>
    public string goals = """[{"Reward_Type":"RT_COINS","Condition":1},{"Reward_Type":"RT_GOLD_STAR","Condition":1}]""";

    /// <summary>The events' own part tuning: the standard coins of a part.</summary>
    public string settings = """{"reward_coins":100}""";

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
            Name = "Berlin",
            Goals = [goals, goals, goals],
            Settings = [settings, settings, settings],
            Enemy = nameof(eEnemyType.NONE),
            Airplane = "NONE",
            Missions = new MissionPart(ContentScenes.PlayableMission, _part, eDifficulty.EASY).GetIdentifier(),
            Flags = "MAIN",
            Active = true,
            VersionValid = true,
        };
    }
}
