namespace Engine.Tests.Core;

/// <summary>Measures what a steady-state step allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes <paramref name="step"/> allocates over <paramref name="times"/> calls, the least of a few
    /// tries: the runtime's one-off work (methods recompiled while the machine is busy) can land in any
    /// one try, but a step that allocates does so in every try.
    /// </summary>
    public static long Of(Action step, int times = 100, int tries = 3)
    {
        long least = long.MaxValue;
        for (int attempt = 0; attempt < tries && least != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times; i++)
                step();
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>
    /// Bytes a one-time step allocates, the least of a few tries on fresh state: <paramref name="prepare"/>
    /// sets up each try outside the count and gives the step to count (a first switch-on, say).
    /// </summary>
    public static long OfFresh(Func<Action> prepare, int tries = 3)
    {
        long least = long.MaxValue;
        for (int attempt = 0; attempt < tries && least != 0; attempt++)
        {
            var step = prepare();
            long before = GC.GetAllocatedBytesForCurrentThread();
            step();
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
