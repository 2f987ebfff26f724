using System.Diagnostics;
using System.Globalization;

namespace Engine.Bench;

/// <summary>
/// The runner's default road, frame by frame, in one process (<c>--road-frames</c>): a cold road,
/// then warm roads of which the last is told. For every frame the host's own time and the bytes it
/// allocates on the main thread, without the runner's waits for cloud answers; for the level's frames
/// also the time of one more shadow and light cameras' update, so its share of a mission frame
/// comes from the same run.
/// </summary>
public static class RoadFramesHarness
{
    // A fresh data folder each road, so every road is a first one: the same keys are new at its end.
    // With ROAD_FRAMES_DATA set, every road goes on in that folder instead, as the README's road does.
    private static readonly string[] s_arguments = Environment.GetEnvironmentVariable("ROAD_FRAMES_DATA") is { Length: > 0 } data
        ? ["--log-level", "exception", "--data", data]
        : ["--log-level", "exception", "--temp-data"];

    public static int Run(int warmRoads)
    {
        var cold = Stopwatch.StartNew();
        var first = RunRoad(measureShadows: false, out int code);
        cold.Stop();
        if (code != 0)
        {
            Console.WriteLine("The road did not finish cleanly (exit " + code.ToString(CultureInfo.InvariantCulture) + ").");
            return 1;
        }
        Console.WriteLine("road 1 (cold in this process): whole " + Ms(cold.Elapsed.TotalMilliseconds) + ", frames " + Ms(first.FrameMilliseconds)
            + ", " + X(first.RoadSeconds * 1000.0 / first.FrameMilliseconds) + " real time over its frames");
        FrameLog last = first;
        // Each warm road's frame times alone: arrays without references, which a collection never walks.
        var warm = new List<(double Ratio, double RoadSeconds, double[] Times)>(warmRoads);
        for (int i = 0; i < warmRoads; i++)
        {
            var whole = Stopwatch.StartNew();
            last = RunRoad(measureShadows: false, out _);
            whole.Stop();
            Console.WriteLine("road " + (i + 2).ToString(CultureInfo.InvariantCulture) + " (warm): whole " + Ms(whole.Elapsed.TotalMilliseconds)
                + ", frames " + Ms(last.FrameMilliseconds) + ", " + X(last.RoadSeconds * 1000.0 / last.FrameMilliseconds) + " real time over its frames, collections "
                + last.Collections.Gen0.ToString(CultureInfo.InvariantCulture) + "/" + last.Collections.Gen1.ToString(CultureInfo.InvariantCulture)
                + "/" + last.Collections.Gen2.ToString(CultureInfo.InvariantCulture) + " (generations 0/1/2)");
            warm.Add((last.RoadSeconds * 1000.0 / last.FrameMilliseconds, last.RoadSeconds, last.Frames.Select(f => f.Microseconds).ToArray()));
        }
        ReportSettled(warm, last.Frames);
        var shadows = RunRoad(measureShadows: true, out _);
        Report(last, shadows);
        return 0;
    }

    /// <summary>
    /// The later half of the warm roads, where the runtime's tiers have settled: their median, and a road
    /// made of each frame's median time over them. The host stalls random frames by milliseconds, and
    /// a stall seldom falls on one frame in most roads, so that road shows what the frames themselves cost.
    /// </summary>
    private static void ReportSettled(List<(double Ratio, double RoadSeconds, double[] Times)> warm, List<FrameRecord> frameScenes)
    {
        var settled = warm.Skip(warm.Count / 2).ToList();
        if (settled.Count < 3)
            return;
        var ratios = settled.Select(r => r.Ratio).ToList();
        int frames = settled.Min(r => r.Times.Length);
        double medianRoad = 0.0;
        var times = new List<double>(settled.Count);
        var byScene = new List<(string Scene, double Microseconds)>();
        for (int f = 0; f < frames; f++)
        {
            times.Clear();
            foreach (var road in settled)
                times.Add(road.Times[f]);
            double median = Median(times);
            medianRoad += median;
            string scene = f < frameScenes.Count ? frameScenes[f].Scene : "";
            int at = byScene.FindIndex(e => e.Scene == scene);
            if (at < 0)
                byScene.Add((scene, median));
            else
                byScene[at] = (scene, byScene[at].Microseconds + median);
        }
        double roadMs = medianRoad / 1000.0;
        // Road 1 is the cold one, so the first warm road is road 2.
        string roads = (warm.Count - settled.Count + 2).ToString(CultureInfo.InvariantCulture) + "–" + (warm.Count + 1).ToString(CultureInfo.InvariantCulture);
        Console.WriteLine("warm roads " + roads + ": median " + X(Median(ratios)) + ", best " + X(ratios.Max())
            + "; their road of median frames " + Ms(roadMs) + ", " + X(settled[0].RoadSeconds * 1000.0 / roadMs) + " real time ("
            + string.Join(", ", byScene.Select(e => e.Scene + " " + Ms(e.Microseconds / 1000.0))) + ")");
    }

    private static FrameLog RunRoad(bool measureShadows, out int code)
    {
        var meter = new FrameLog(measureShadows);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        code = Runner.RunnerProgram.Run(s_arguments, TextWriter.Null, meter);
        meter.Collections = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        return meter;
    }

    private static void Report(FrameLog road, FrameLog shadows)
    {
        Console.WriteLine("frames " + road.Frames.Count.ToString(CultureInfo.InvariantCulture) + ", road time " + road.RoadSeconds.ToString("0.0", CultureInfo.InvariantCulture)
            + " s, allocated " + Kb(road.TotalBytes) + " over the frames");
        if (shadows.LevelFrames > 0)
        {
            double frame = shadows.LevelFrameMicroseconds / shadows.LevelFrames;
            double update = shadows.ShadowMicroseconds / shadows.LevelFrames;
            Console.WriteLine("level frames " + shadows.LevelFrames.ToString(CultureInfo.InvariantCulture) + ": mean frame " + Us(frame)
                + ", shadow and light cameras' update " + Us(update) + " (" + (100.0 * update / frame).ToString("0.0", CultureInfo.InvariantCulture) + " % of a frame)");
            // The medians, which a frame stretched by another process on the same cores hardly moves.
            double medianFrame = Median(shadows.LevelFrameTimes), medianUpdate = Median(shadows.ShadowTimes);
            Console.WriteLine("  medians: frame " + Us(medianFrame) + ", update " + Us(medianUpdate) + " ("
                + (100.0 * medianUpdate / medianFrame).ToString("0.0", CultureInfo.InvariantCulture) + " % of a frame)");
        }
        var allocating = road.Frames.Where(f => f.Bytes > 0).OrderByDescending(f => f.Bytes).ToList();
        Console.WriteLine("frames that allocate: " + allocating.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var f in allocating.Take(Environment.GetEnvironmentVariable("ROAD_FRAMES_ALL") is null ? 16 : int.MaxValue))
            Console.WriteLine("  frame " + f.Frame.ToString(CultureInfo.InvariantCulture) + " (" + f.Scene + "): " + Kb(f.Bytes) + ", " + Us(f.Microseconds));
        Console.WriteLine("time by scene:");
        foreach (var g in road.Frames.GroupBy(f => f.Scene))
            Console.WriteLine("  " + g.Key + ": " + g.Count().ToString(CultureInfo.InvariantCulture) + " frames, " + Ms(g.Sum(f => f.Microseconds) / 1000.0)
                + " (frames over 200 µs: " + g.Count(f => f.Microseconds > 200).ToString(CultureInfo.InvariantCulture) + ", " + Ms(g.Where(f => f.Microseconds > 200).Sum(f => f.Microseconds) / 1000.0) + ")");
        Console.WriteLine("slowest frames:");
        foreach (var f in road.Frames.OrderByDescending(f => f.Microseconds).Take(8))
            Console.WriteLine("  frame " + f.Frame.ToString(CultureInfo.InvariantCulture) + " (" + f.Scene + "): " + Us(f.Microseconds) + ", " + Kb(f.Bytes));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0.0 : sorted[sorted.Count / 2];
    }

    private static string Ms(double ms) => ms.ToString("0", CultureInfo.InvariantCulture) + " ms";

    private static string Us(double us) => us.ToString("0.0", CultureInfo.InvariantCulture) + " µs";

    private static string X(double ratio) => ratio.ToString("0", CultureInfo.InvariantCulture) + "×";

    private static string Kb(long bytes) => bytes < 1024 ? bytes.ToString(CultureInfo.InvariantCulture) + " B" : (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB";

    private readonly record struct FrameRecord(long Frame, string Scene, double Microseconds, long Bytes);

    private sealed class FrameLog(bool measureShadows) : Runner.IFrameMeter
    {
        public readonly List<FrameRecord> Frames = new(4096);
        public double FrameMilliseconds;
        public double RoadSeconds;
        public long TotalBytes;
        public (int Gen0, int Gen1, int Gen2) Collections;
        public int LevelFrames;
        public double LevelFrameMicroseconds;
        public double ShadowMicroseconds;
        public readonly List<double> LevelFrameTimes = new(8192);
        public readonly List<double> ShadowTimes = new(8192);
        private long m_start;
        private long m_bytes;

        public void FrameBegins(EngineHost host)
        {
            m_bytes = GC.GetAllocatedBytesForCurrentThread();
            m_start = Stopwatch.GetTimestamp();
        }

        public void FrameEnded(EngineHost host)
        {
            long end = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - m_bytes;
            double us = (end - m_start) * 1e6 / Stopwatch.Frequency;
            FrameMilliseconds += us / 1000.0;
            RoadSeconds += host.FrameStep;
            TotalBytes += bytes;
            Frames.Add(new FrameRecord(host.Clock.FrameCount, host.ActiveScene.Name, us, bytes));
            var level = Game.camera_movement.s_instance;
            if (!measureShadows || !level || !level!.SceneObject.ActiveInHierarchy)
                return;
            long before = Stopwatch.GetTimestamp();
            level.UpdateShadowsAndLightsCameras();
            double update = (Stopwatch.GetTimestamp() - before) * 1e6 / Stopwatch.Frequency;
            ShadowMicroseconds += update;
            ShadowTimes.Add(update);
            LevelFrameTimes.Add(us);
            LevelFrameMicroseconds += us;
            LevelFrames++;
        }
    }
}
