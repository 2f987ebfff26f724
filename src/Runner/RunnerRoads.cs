using System.Globalization;
using Content;

namespace Runner;

/// <summary>
/// A road the runner can play with <c>--road NAME</c>: the kind of play it shows and the part the sample
/// menu starts for it, chosen as a player would on the campaign map. The game plays the rest.
/// </summary>
public sealed record RunnerRoad(string Name, string Kind, Game.MissionId Mission, int Part, string Description, int LastPart = 0, string TimedEvent = "", string MultiPartEvent = "")
{
    /// <summary>The road played with no <c>--road</c>, first; <c>--road all</c> plays them in this order.</summary>
    public static readonly IReadOnlyList<RunnerRoad> All =
    [
        new("default", "campaign part", ContentScenes.PlayableMission, 1,
            "today's road: " + ContentScenes.PlayableMission + " part 1 at the chosen difficulty, flown to its end, saved and uploaded"),
        new("survival", "survival", ContentScenes.PlayableSurvival, 1,
            "the survival event of " + ContentScenes.PlayableSurvival + ": its groups of waves, the checkpoint, the second pass to the game over (open once a campaign part is won)"),
        new("campaign", "campaign", ContentScenes.PlayableMission, 1,
            ContentScenes.PlayableMission + " parts 1 to " + ContentScenes.PlayableParts.ToString(CultureInfo.InvariantCulture)
                + " in a row, each started from the campaign map after the result page of the one before",
            ContentScenes.PlayableParts),
        new("boss", "boss", ContentScenes.PlayableMission, ContentScenes.BossPart,
            ContentScenes.PlayableMission + " part " + ContentScenes.BossPart.ToString(CultureInfo.InvariantCulture)
                + " as the boss level: a dogfight, then the tank destroyer boss_panzerjager with its health bar, three parts and death (open once the campaign reaches it)"),
        new("timed", "timed event", ContentScenes.PlayableMission, 1,
            "the downloaded timed event " + ContentScenes.PlayableTimedEvent + " chosen on the events screen, played under its rules",
            TimedEvent: ContentScenes.PlayableTimedEvent),
        new("event", "multi-part event", ContentScenes.PlayableMission, 1,
            "the side event " + ContentScenes.PlayableMultiPartEvent + " beside " + ContentScenes.PlayableMission
                + " part 1 on the map: its parts one after another, its rewards claimed on the result page at its end",
            MultiPartEvent: ContentScenes.PlayableMultiPartEvent),
    ];

    /// <summary>Name of the pseudo-road that plays every road in turn.</summary>
    public const string Every = "all";

    /// <summary>Name that lists the roads.</summary>
    public const string List = "list";

    public static RunnerRoad? Find(string name)
    {
        foreach (var road in All)
        {
            if (road.Name == name)
                return road;
        }
        return null;
    }

    /// <summary>The names --road takes, as told when a name is unknown.</summary>
    public static string Names()
    {
        var names = new List<string>();
        foreach (var road in All)
            names.Add(road.Name);
        names.Add(Every);
        names.Add(List);
        return string.Join(", ", names);
    }

    /// <summary>The road's closing line: what kind of play it was, how it ended, and what it left saved and uploaded.</summary>
    public string SummaryLine(RoadRecord record) =>
        "road " + Name + ": kind " + Kind + ", result " + (record.Stopped ? "stopped" : record.Finish.ToString())
        + ", missions won " + record.Victories.ToString(CultureInfo.InvariantCulture) + " of " + record.Missions.ToString(CultureInfo.InvariantCulture)
        + ", score " + record.Score.ToString(CultureInfo.InvariantCulture)
        + ", kills " + record.Kills.ToString(CultureInfo.InvariantCulture) + " of " + record.Spawned.ToString(CultureInfo.InvariantCulture)
        + ", saved " + (record.Saved.Length == 0 ? "nothing" : record.Saved)
        + ", uploaded " + (record.Uploaded.Length == 0 ? "nothing" : record.Uploaded)
        + ", frontier " + record.Frontier
        + (TimedEvent.Length == 0 ? "" : ", " + record.TimedEvent)
        + (MultiPartEvent.Length == 0 ? "" : ", " + record.MultiPartEvent)
        + ", game time " + record.GameSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}

public static partial class RunnerProgram
{
    /// <summary>Prints the roads, a line each.</summary>
    private static int ListRoads(TextWriter output)
    {
        int kind = 15;
        foreach (var road in RunnerRoad.All)
            kind = Math.Max(kind, road.Kind.Length + 2);
        foreach (var road in RunnerRoad.All)
            output.WriteLine(road.Name.PadRight(10) + road.Kind.PadRight(kind) + road.Description);
        output.WriteLine(RunnerRoad.Every.PadRight(10 + kind) + "each road above in turn on one data folder, then a table of their summary lines");
        return 0;
    }

    /// <summary>The event road's side event joins the mission-event list and is what the menu touches on the map; the other roads keep their map.</summary>
    private static void UseMultiPartEvent(string id)
    {
        SampleMenu.s_multi_part_event = id;
        ContentScenes.s_multi_part_event = id.Length > 0;
    }

    /// <summary>
    /// Plays every road in turn on one data folder (as one player's would carry over from one road to
    /// the next), each on a new host, then prints the table of their summary lines. A temporary folder
    /// (<paramref name="dataPath"/> null) is one for all the roads.
    /// </summary>
    private static int PlayEveryRoad(TextWriter output, string? dataPath, Func<RunnerRoad, string, RoadRecord, int> play)
    {
        string? temporary = null;
        if (dataPath is null)
        {
            temporary = Path.Combine(Path.GetTempPath(), "arcade-roads-" + Guid.NewGuid().ToString("N"));
            dataPath = temporary;
        }
        var lines = new List<string>();
        int worst = 0;
        try
        {
            foreach (var road in RunnerRoad.All)
            {
                output.WriteLine("road " + road.Name + ": " + road.Description);
                var record = new RoadRecord { SharedTemporary = temporary is not null };
                var wall = System.Diagnostics.Stopwatch.StartNew();
                int code = play(road, dataPath, record);
                wall.Stop();
                if (code == 2)
                {
                    output.WriteLine("road " + road.Name + CutShort(record) + "; the run stops.");
                    return 2;
                }
                string line = road.SummaryLine(record);
                output.WriteLine(line);
                // The wall time is the one figure that differs from run to run: the table alone shows it.
                double seconds = Math.Max(wall.Elapsed.TotalSeconds, 0.001);
                lines.Add(line + " (wall " + seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s, "
                    + (record.GameSeconds / seconds).ToString("0", CultureInfo.InvariantCulture) + " game s per wall s)");
                worst = Math.Max(worst, code);
            }
        }
        finally
        {
            if (temporary is not null)
            {
                try
                {
                    Directory.Delete(temporary, recursive: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    output.WriteLine("The temporary data folder " + temporary + " could not be removed: " + ex.Message);
                }
            }
        }
        output.WriteLine("roads: " + lines.Count.ToString(CultureInfo.InvariantCulture) + " played");
        foreach (var line in lines)
            output.WriteLine("  " + line);
        return worst;
    }
}
