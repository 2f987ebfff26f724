using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>The contract on the embedded default, in memory, with a clock that moves one millisecond per reading.</summary>
public sealed class EmbeddedCloudConformanceTests : CloudDatabaseConformanceTests, IDisposable
{
    private readonly SteppingClock m_clock = new(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    private readonly EmbeddedCloudDatabase m_database;

    public EmbeddedCloudConformanceTests() => m_database = EmbeddedCloudDatabase.InMemory(m_clock.Read);

    protected override ICloudDatabase Database => m_database;

    protected override void AssertServerTime(DateTimeOffset time)
    {
        Assert.Equal(TimeSpan.Zero, time.Offset);
        Assert.InRange(time.UtcDateTime, m_clock.Start, m_clock.Peek());
    }

    public void Dispose() => m_database.Dispose();
}

/// <summary>A server clock for tests: every reading is one millisecond after the one before.</summary>
internal sealed class SteppingClock(DateTime start)
{
    private long m_readings;

    public DateTime Start { get; } = start;

    public DateTime Read() => Start.AddMilliseconds(Interlocked.Increment(ref m_readings));

    public DateTime Peek() => Start.AddMilliseconds(Interlocked.Read(ref m_readings));
}
