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

    /// <summary>
    /// Each level frame's bytes, with how many of the level's units have taken off by its end and how the
    /// screen stands, read after the bytes are counted and without changing either.
    /// </summary>
    private sealed class FlightEvents : IFrameMeter
    {
        public readonly Dictionary<long, (long Bytes, int TakenOff, ScreenOrientation Screen)> Frames = new(8192);
        private Game.camera_movement? m_level;
        private List<Game.attack_spline> m_waves = [];
        private long m_before;

        public void FrameBegins(EngineHost host) => m_before = GC.GetAllocatedBytesForCurrentThread();

        public void FrameEnded(EngineHost host)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - m_before;
            if (Game.camera_movement.s_instance is not { } level || !level || !level.SceneObject.ActiveInHierarchy)
                return;
            if (!ReferenceEquals(level, m_level))
            {
                m_level = level;
                m_waves = EngineObject.FindObjectsOfType<Game.attack_spline>(includeInactive: true);
            }
            int takenOff = 0;
            foreach (var wave in m_waves)
                takenOff += wave.attacker_count - wave.AttackersLeft;
            Frames[host.Clock.FrameCount] = (bytes, takenOff, Screen.Orientation);
        }
    }

    [Fact]
    public void A_warm_mission_allocates_nothing_in_the_frame_after_a_unit_takes_off_nor_when_the_screen_turns()
    {
        Assert.Equal(0, RunnerProgram.Run(["--temp-data", "--quiet"], TextWriter.Null, null));
        // The roads are the same frame for frame: each frame's least of three counts, so the runtime's one-off
        // work on a busy machine, which lands in one road, is not counted.
        var roads = new List<FlightEvents>();
        for (int i = 0; i < 3; i++)
        {
            var meter = new FlightEvents();
            Assert.Equal(0, RunnerProgram.Run(["--temp-data", "--quiet"], TextWriter.Null, meter));
            roads.Add(meter);
        }
        long Least(long frame) => roads.Min(r => r.Frames.TryGetValue(frame, out var f) ? f.Bytes : long.MaxValue);

        // A unit's copy is made in the frame it takes off; in the next it flies among the others of its wave.
        // The HUD fits itself again in the frame the screen turns.
        var first = roads[0].Frames;
        var afterTakeOff = new List<long>();
        var turns = new List<long>();
        foreach (var (frame, now) in first)
        {
            if (!first.TryGetValue(frame - 1, out var before))
                continue;
            if (first.TryGetValue(frame - 2, out var beforeThat) && before.TakenOff > beforeThat.TakenOff)
                afterTakeOff.Add(frame);
            if (now.Screen != before.Screen)
                turns.Add(frame);
        }
        Assert.True(afterTakeOff.Count >= 8, "frames after a take-off: " + afterTakeOff.Count);
        Assert.True(turns.Count >= 2, "turns of the screen in flight: " + turns.Count);
        var allocating = afterTakeOff.Concat(turns).Where(f => Least(f) > 0).Select(f => f + ": " + Least(f) + " B").ToList();
        Assert.True(allocating.Count == 0, "frames that allocate: " + string.Join(", ", allocating));
    }
}
