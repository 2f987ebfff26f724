namespace Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, long Frame);

/// <summary>
/// The engine log. Lines go to every registered sink; tests and the runner read them back.
/// Safe to call from worker threads (cloud completions log from there).
/// </summary>
public static class Log
{
    private readonly record struct Sink(Action<LogEntry> Write, LogLevel Least);

    private static readonly object s_lock = new();
    private static readonly List<Sink> s_sinks = new();
    private static Sink[] s_snapshot = [];
    // The least level any sink takes; above Exception while there is none.
    private static int s_least = (int)LogLevel.Exception + 1;

    /// <summary>Frame number stamped on new lines; the host keeps it current.</summary>
    internal static long CurrentFrame;

    /// <summary>
    /// Whether some sink takes lines of that level: a line told in the middle of the play (a trigger
    /// reached, a bomb dropped) is built only when it goes somewhere, so a run that prints warnings
    /// alone builds no text for its info lines.
    /// </summary>
    public static bool Wants(LogLevel level) => (int)level >= Volatile.Read(ref s_least);

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception exception) =>
        Write(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message + Environment.NewLine + exception.StackTrace);

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, Volatile.Read(ref CurrentFrame));
        var sinks = Volatile.Read(ref s_snapshot);
        for (int i = 0; i < sinks.Length; i++)
        {
            if (level < sinks[i].Least)
                continue;
            try
            {
                sinks[i].Write(entry);
            }
            catch (Exception ex)
            {
                // A broken sink must not break the code that logs (the frame loop among it).
                System.Diagnostics.Debug.WriteLine("Log sink failed: " + ex.Message);
            }
        }
    }

    /// <summary>Adds a sink of every line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink) => AddSink(sink, LogLevel.Info);

    /// <summary>Adds a sink of the lines of <paramref name="least"/> and above; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink, LogLevel least)
    {
        var entry = new Sink(sink, least);
        lock (s_lock)
        {
            s_sinks.Add(entry);
            Publish();
        }
        return new SinkHandle(entry);
    }

    private static void Publish()
    {
        var snapshot = s_sinks.ToArray();
        int least = (int)LogLevel.Exception + 1;
        foreach (var sink in snapshot)
            least = System.Math.Min(least, (int)sink.Least);
        Volatile.Write(ref s_snapshot, snapshot);
        Volatile.Write(ref s_least, least);
    }

    private sealed class SinkHandle(Sink sink) : IDisposable
    {
        private int m_disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_disposed, 1) != 0)
                return;
            lock (s_lock)
            {
                s_sinks.Remove(sink);
                Publish();
            }
        }
    }
}

/// <summary>A sink that keeps every line, for tests and the runner's summary.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> m_entries = new();
    private readonly IDisposable m_handle;

    public LogCapture() => m_handle = Log.AddSink(Add);

    private void Add(LogEntry entry)
    {
        lock (m_entries)
            m_entries.Add(entry);
    }

    /// <summary>A copy of the lines so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (m_entries) return m_entries.ToArray(); }
    }

    public int Count(LogLevel level)
    {
        lock (m_entries)
            return m_entries.Count(e => e.Level == level);
    }

    public bool Contains(string fragment)
    {
        lock (m_entries)
            return m_entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (m_entries)
            m_entries.Clear();
    }

    public void Dispose() => m_handle.Dispose();
}
