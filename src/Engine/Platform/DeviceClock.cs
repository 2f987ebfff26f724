using System.Diagnostics;

namespace Engine;

/// <summary>A change of the device's time zone offset at a UTC instant (a daylight-saving change).</summary>
public readonly record struct TimeZoneChange(DateTime AtUtc, TimeSpan UtcOffset);

/// <summary>
/// How the device clock runs: from the machine's clock (the default), or started at a given UTC
/// date and advanced with the host's real time, in a zone with an offset and scheduled changes.
/// </summary>
public sealed record DeviceClockSettings
{
    /// <summary>Where the clock starts; none to follow the machine's clock.</summary>
    public DateTime? StartUtc { get; init; }

    /// <summary>The zone's offset from UTC before any change; none for the machine's own offset.</summary>
    public TimeSpan? UtcOffset { get; init; }

    /// <summary>Offset changes of the zone, in any order.</summary>
    public IReadOnlyList<TimeZoneChange> ZoneChanges { get; init; } = [];

    /// <summary>The machine's clock in the machine's zone.</summary>
    public static DeviceClockSettings Machine { get; } = new();
}

/// <summary>
/// The device's clock, the one date source of the game: UTC now, local now in the device's zone,
/// and a monotonic elapsed time that no clock change moves. The player may set the device clock
/// (<see cref="Jump"/>, <see cref="SetUtcNow"/>) and travel between zones (<see cref="SetUtcOffset"/>):
/// UTC and local time follow; <see cref="ElapsedSeconds"/> does not.
/// </summary>
public sealed class DeviceClock
{
    private readonly Func<double> m_realtime;
    private readonly Stopwatch m_watch = new();
    private DeviceClockSettings m_settings = DeviceClockSettings.Machine;
    private TimeZoneChange[] m_changes = [];
    private double m_startRealtime;
    private TimeSpan m_shift;
    private TimeSpan? m_handOffset;
    // Where the monotonic time stood when the clock last restarted, less its source's reading then.
    private double m_elapsedBase;

    internal DeviceClock(Func<double> realtime, DeviceClockSettings? settings)
    {
        m_realtime = realtime;
        Configure(settings ?? DeviceClockSettings.Machine);
    }

    /// <summary>True when the clock follows the machine's clock rather than a start date.</summary>
    public bool FollowsMachine => m_settings.StartUtc is null;

    /// <summary>
    /// Restarts the clock from these settings, from now on: a start date is the UTC time of this
    /// moment; hand changes are forgotten. The monotonic time goes on.
    /// </summary>
    public void Configure(DeviceClockSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        bool restart = m_watch.IsRunning;
        double elapsed = restart ? ElapsedSeconds : 0;
        m_settings = settings;
        var changes = new TimeZoneChange[settings.ZoneChanges.Count];
        for (int i = 0; i < changes.Length; i++)
        {
            var c = settings.ZoneChanges[i];
            changes[i] = c with { AtUtc = AsUtc(c.AtUtc) };
        }
        Array.Sort(changes, static (a, b) => a.AtUtc.CompareTo(b.AtUtc));
        m_changes = changes;
        m_startRealtime = m_realtime();
        m_shift = TimeSpan.Zero;
        m_handOffset = null;
        if (!m_watch.IsRunning)
            m_watch.Start();
        // The two modes count from different sources: the monotonic time goes on from where it stood.
        m_elapsedBase = restart ? elapsed - ElapsedSource : 0;
    }

    /// <summary>The device's UTC time, hand changes included.</summary>
    public DateTime UtcNow
    {
        get
        {
            DateTime baseTime = m_settings.StartUtc is { } start
                ? AsUtc(start).AddTicks(SecondsToTicks(m_realtime() - m_startRealtime))
                : DateTime.UtcNow;
            return Add(baseTime, m_shift);
        }
    }

    /// <summary>The zone's offset from UTC now.</summary>
    public TimeSpan UtcOffset => OffsetAt(UtcNow);

    /// <summary>The device's local time (kind unspecified: convert through <see cref="UtcNow"/>, not the machine's zone).</summary>
    public DateTime Now
    {
        get
        {
            var utc = UtcNow;
            return DateTime.SpecifyKind(Add(utc, OffsetAt(utc)), DateTimeKind.Unspecified);
        }
    }

    /// <summary>The device's local time with its offset.</summary>
    public DateTimeOffset NowWithOffset
    {
        get
        {
            var utc = UtcNow;
            var offset = OffsetAt(utc);
            return new DateTimeOffset(DateTime.SpecifyKind(Add(utc, offset), DateTimeKind.Unspecified), offset);
        }
    }

    /// <summary>
    /// Seconds since the host started, never moved by clock or zone changes: the host's real time
    /// for a clock with a start date, the machine's monotonic timer otherwise (after a
    /// <see cref="Configure"/> it goes on from where it stood, at the new source's pace).
    /// </summary>
    public double ElapsedSeconds => m_elapsedBase + ElapsedSource;

    private double ElapsedSource => FollowsMachine ? m_watch.Elapsed.TotalSeconds : m_realtime();

    /// <summary>Moves the device clock by hand (forward or back), as a player setting the date does.</summary>
    public void Jump(TimeSpan delta) => m_shift += delta;

    /// <summary>Sets the device clock by hand to a UTC time.</summary>
    public void SetUtcNow(DateTime utc) => m_shift += AsUtc(utc) - UtcNow;

    /// <summary>Moves the device into a zone of this fixed offset (scheduled changes no longer apply).</summary>
    public void SetUtcOffset(TimeSpan offset)
    {
        if (offset < TimeSpan.FromHours(-14) || offset > TimeSpan.FromHours(14))
            throw new ArgumentOutOfRangeException(nameof(offset), "A zone offset lies between -14 and +14 hours.");
        m_handOffset = offset;
    }

    private TimeSpan OffsetAt(DateTime utc)
    {
        if (m_handOffset is { } hand)
            return hand;
        TimeSpan offset = m_settings.UtcOffset ?? TimeZoneInfo.Local.GetUtcOffset(utc);
        var changes = m_changes;
        for (int i = 0; i < changes.Length && changes[i].AtUtc <= utc; i++)
            offset = changes[i].UtcOffset;
        return offset;
    }

    private static long SecondsToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    // Clamped so that a hand jump past the calendar's ends pins the clock instead of throwing.
    private static DateTime Add(DateTime time, TimeSpan delta)
    {
        long ticks = time.Ticks + delta.Ticks;
        ticks = Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    private static DateTime AsUtc(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t,
        DateTimeKind.Local => t.ToUniversalTime(),
        _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
    };
}

/// <summary>Static access to the running host's device clock; the machine's clock when no host runs.</summary>
public static class DeviceTime
{
    private static DeviceClock? C => ModuleCache<PlatformModule>.Get()?.Clock;

    /// <summary>The device's UTC time.</summary>
    public static DateTime UtcNow => C?.UtcNow ?? DateTime.UtcNow;

    /// <summary>The device's local time (kind unspecified).</summary>
    public static DateTime Now => C?.Now ?? DateTime.SpecifyKind(DateTime.Now, DateTimeKind.Unspecified);

    /// <summary>The device zone's offset from UTC now.</summary>
    public static TimeSpan UtcOffset => C?.UtcOffset ?? TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);

    /// <summary>Monotonic seconds since the host started; no clock change moves it.</summary>
    public static double ElapsedSeconds => C?.ElapsedSeconds ?? 0;
}
