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
}
