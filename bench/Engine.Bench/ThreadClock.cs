using System.Runtime.InteropServices;

namespace Engine.Bench;

/// <summary>
/// The calling thread's processor time, in nanoseconds (0 where the system has no such clock): what a step cost
/// it, leaving out the time a loaded host gave other work in between.
/// </summary>
internal static class ThreadClock
{
    private const int ThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static long Now()
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        return ClockGetTime(ThreadCpuTimeId, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
    }
}
