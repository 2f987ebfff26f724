using System.Diagnostics;
using System.Globalization;

namespace Runner;

public static partial class RunnerProgram
{
    private static volatile bool s_stopRequested;

    /// <summary>Asks a repeated run to stop at the end of the current frame, as Ctrl-C does.</summary>
    public static void RequestStop() => s_stopRequested = true;

    /// <summary>
    /// Plays the road <paramref name="count"/> times in this process, each on a new host over the same
    /// data folder once the last one is disposed (as a player's folder carries over), with a progress line
    /// and a summary. A temporary folder (<paramref name="dataPath"/> null) is one for the whole run.
    /// </summary>
    private static int Repeat(TextWriter output, int count, string? dataPath, Func<TextWriter, string, RoadRecord, int> road)
    {
        string? temporary = null;
        if (dataPath is null)
        {
            temporary = Path.Combine(Path.GetTempPath(), "arcade-repeat-" + Guid.NewGuid().ToString("N"));
            dataPath = temporary;
        }
        s_stopRequested = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // The first Ctrl-C ends the run after this frame; a second one ends the process as usual.
            e.Cancel = !s_stopRequested;
            s_stopRequested = true;
        };
        Console.CancelKeyPress += onCancel;
        var progress = new ProgressLine(output, ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected);
        using var probe = new LocalProbeServer();
        var wall = Stopwatch.StartNew();
        int played = 0, won = 0, lost = 0, failed = 0;
        double gameSeconds = 0;
        var cloudWaited = TimeSpan.Zero;
        int longCloudWaits = 0;
        bool stopped = false;
        RoadRecord? first = null, last = null;
        long firstMemory = 0, lastMemory = 0;
        try
        {
            for (int i = 1; i <= count && !stopped; i++)
            {
                int mission = i;
                var record = new RoadRecord
                {
                    Probe = probe,
                    StopRequested = () => s_stopRequested,
                    FrameDone = () =>
                    {
                        // Plain lines (a log, a pipe) come once a mission; a terminal's line also moves with the frames.
                        if (progress.InPlace && progress.Due)
                            progress.Show(ProgressText(mission, count, won, lost, wall.Elapsed, Engine.Time.FrameCount, ""));
                    },
                    // A frame waiting for the cloud: a terminal's line counts the wait up, plain lines say it once.
                    CloudWaiting = (what, waited, first) =>
                    {
                        if (progress.InPlace || first)
                        {
                            progress.Show(ProgressText(mission, count, won, lost, wall.Elapsed, Engine.Time.FrameCount, "")
                                + ", waiting for " + what + " for " + Seconds(waited) + " s");
                        }
                    },
                };
                var text = new StringWriter(CultureInfo.InvariantCulture);
                int code = road(text, dataPath, record);
                if (code == 2)
                {
                    progress.Finish();
                    output.Write(text.ToString());
                    output.WriteLine("repeat: mission " + mission.ToString(CultureInfo.InvariantCulture) + CutShort(record) + "; the run stops.");
                    return 2;
                }
                played++;
                if (code != 0 && failed++ == 0)
                {
                    // The first mission that logged errors shows them; later ones are counted.
                    progress.Finish();
                    foreach (var line in text.ToString().Split('\n'))
                    {
                        if (line.Contains(" error: ", StringComparison.Ordinal) || line.Contains(" exception: ", StringComparison.Ordinal))
                            output.WriteLine("mission " + mission.ToString(CultureInfo.InvariantCulture) + ": " + line.TrimEnd('\r'));
                    }
                }
                if (record.Won)
                    won++;
                else if (!record.Stopped || record.Finish != Game.GameFinishedReason.GFR_NONE)
                    lost++;
                gameSeconds += record.GameSeconds;
                cloudWaited += record.CloudWaited;
                longCloudWaits += record.LongCloudWaits;
                stopped = record.Stopped;
                last = record;
                lastMemory = MemoryAfterFullCollection();
                if (first is null)
                {
                    first = record;
                    firstMemory = lastMemory;
                }
                if (stopped)
                    progress.ShowLast(ProgressText(mission, count, won, lost, wall.Elapsed, record.Frames, "stopped"));
                else if (mission == count)
                    progress.ShowLast(ProgressText(mission, count, won, lost, wall.Elapsed, -1, "done"));
                else
                    progress.Show(ProgressText(mission, count, won, lost, wall.Elapsed, -1, "done"));
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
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
        progress.Finish();
        double wallSeconds = wall.Elapsed.TotalSeconds;
        output.WriteLine("repeat: " + (stopped
                ? "stopped by Ctrl-C in mission " + played.ToString(CultureInfo.InvariantCulture) + " of " + count.ToString(CultureInfo.InvariantCulture)
                : "played " + played.ToString(CultureInfo.InvariantCulture) + " missions")
            + ", won " + won.ToString(CultureInfo.InvariantCulture)
            + ", lost " + lost.ToString(CultureInfo.InvariantCulture) + ", with errors " + failed.ToString(CultureInfo.InvariantCulture));
        output.WriteLine("repeat: game time " + gameSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s in wall time "
            + wallSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s ("
            + (wallSeconds > 0 ? gameSeconds / wallSeconds : 0).ToString("0.0", CultureInfo.InvariantCulture) + " game seconds per wall second)");
        if (longCloudWaits > 0)
        {
            output.WriteLine("repeat: waited for the cloud " + Seconds(cloudWaited) + " s of the wall time " + wallSeconds.ToString("0.0", CultureInfo.InvariantCulture)
                + " s (" + longCloudWaits.ToString(CultureInfo.InvariantCulture) + (longCloudWaits == 1 ? " frame" : " frames") + " waited over "
                + CloudWaitNotice.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s)");
        }
        if (first is not null && last is not null)
        {
            output.WriteLine("repeat: after mission 1: " + Figures(first, firstMemory));
            output.WriteLine("repeat: after mission " + played.ToString(CultureInfo.InvariantCulture) + ": " + Figures(last, lastMemory)
                + " (" + (firstMemory > 0 ? (lastMemory - firstMemory) * 100.0 / firstMemory : 0).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + " %)");
        }
        return failed > 0 ? 1 : 0;
    }

    // How a road that ended with exit code 2 ended, after its name: set up or cut short; its own lines above say why.
    private static string CutShort(RoadRecord record) => record.CutShortAt is { } frame
        ? " was cut short after frame " + frame.ToString(CultureInfo.InvariantCulture)
        : " could not be set up";

    // "mission 3 of 50, frame 812: ..." while it plays, "mission 3 of 50 done: ..." at its end, and
    // "mission 3 of 50 stopped, frame 812: ..." where a stop ended it.
    private static string ProgressText(int mission, int count, int won, int lost, TimeSpan wall, long frame, string state) =>
        "mission " + mission.ToString(CultureInfo.InvariantCulture) + " of " + count.ToString(CultureInfo.InvariantCulture)
        + (state.Length > 0 ? " " + state : "")
        + (frame >= 0 ? ", frame " + frame.ToString(CultureInfo.InvariantCulture) : "")
        + ": won " + won.ToString(CultureInfo.InvariantCulture) + ", lost " + lost.ToString(CultureInfo.InvariantCulture)
        + ", wall time " + wall.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    private static string Figures(RoadRecord road, long memory) =>
        "live objects " + road.LiveObjects.ToString(CultureInfo.InvariantCulture)
        + ", pool peaks: bullet managers " + road.PeakPools.BulletManagers.ToString(CultureInfo.InvariantCulture)
        + ", enemy templates " + road.PeakPools.EnemyTemplates.ToString(CultureInfo.InvariantCulture)
        + ", explosion sets " + road.PeakPools.ExplosionSets.ToString(CultureInfo.InvariantCulture)
        + ", explosions " + road.PeakPools.Explosions.ToString(CultureInfo.InvariantCulture)
        + ", managed memory after a full collection " + (memory / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>Managed memory in use once everything collectable is collected (finalizers run, then collected again).</summary>
    private static long MemoryAfterFullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
