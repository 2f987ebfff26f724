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
    private static readonly object s_lock = new();
    private static readonly List<Action<LogEntry>> s_sinks = new();
    private static Action<LogEntry>[] s_snapshot = [];

    /// <summary>Frame number stamped on new lines; the host keeps it current.</summary>
    internal static long CurrentFrame;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception exception) =>
        Write(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message + Environment.NewLine + exception.StackTrace);

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, Interlocked.Read(ref CurrentFrame));
        var sinks = Volatile.Read(ref s_snapshot);
        for (int i = 0; i < sinks.Length; i++)
        {
            try
            {
                sinks[i](entry);
            }
            catch (Exception ex)
            {
                // A broken sink must not break the code that logs (the frame loop among it).
                System.Diagnostics.Debug.WriteLine("Log sink failed: " + ex.Message);
            }
        }
    }

    /// <summary>Adds a sink; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (s_lock)
        {
            s_sinks.Add(sink);
            s_snapshot = s_sinks.ToArray();
        }
        return new SinkHandle(sink);
    }

    private sealed class SinkHandle(Action<LogEntry> sink) : IDisposable
    {
        private int m_disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_disposed, 1) != 0)
                return;
            lock (s_lock)
            {
                s_sinks.Remove(sink);
                s_snapshot = s_sinks.ToArray();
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
