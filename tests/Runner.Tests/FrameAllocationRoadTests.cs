using Engine;

namespace Runner.Tests;

public class FrameAllocationRoadTests
{
    /// <summary>The bytes each level frame allocates on the main thread, by frame.</summary>
    private sealed class LevelFrameBytes : IFrameMeter
    {
        public readonly List<(long Frame, long Bytes)> Frames = new(8192);
        private long m_before;

        public void FrameBegins(EngineHost host) => m_before = GC.GetAllocatedBytesForCurrentThread();

        public void FrameEnded(EngineHost host)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - m_before;
            if (Game.camera_movement.s_instance is { } level && level && level.SceneObject.ActiveInHierarchy)
                Frames.Add((host.Clock.FrameCount, bytes));
        }
    }

    [Fact]
    public void A_warm_mission_flies_its_stretches_between_events_without_allocating()
    {
        // The first road warms the process; the second is measured.
        Assert.Equal(0, RunnerProgram.Run(["--temp-data", "--quiet"], TextWriter.Null, null));
        var meter = new LevelFrameBytes();
        Assert.Equal(0, RunnerProgram.Run(["--temp-data", "--quiet"], TextWriter.Null, meter));

        // The level's first frames build it; from the third on it is flown.
        var flown = meter.Frames.Skip(2).ToList();
        Assert.True(flown.Count > 5000, "level frames: " + flown.Count);
        var allocating = flown.Where(f => f.Bytes > 0).ToList();
        // Allocations are left only at events (a wave's units made, a trigger's routine, a purchase):
        // well under one frame in fifty, and never a stretch of steady flight.
        Assert.True(allocating.Count < flown.Count / 50, allocating.Count + " of " + flown.Count + " level frames allocate, the first at "
            + string.Join(", ", allocating.Take(10).Select(f => f.Frame + ": " + f.Bytes + " B")));
        int longest = 0, run = 0;
        foreach (var f in flown)
        {
            run = f.Bytes == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest >= 300, "the longest stretch without allocating is " + longest + " frames");
    }
}
