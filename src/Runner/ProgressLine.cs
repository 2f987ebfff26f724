using System.Diagnostics;

namespace Runner;

/// <summary>
/// The progress of a long run: on a terminal one line rewritten in place, elsewhere plain lines. Either
/// way the lines between writes at most one line per <see cref="Interval"/>, so a fast run does not flood
/// a terminal or a log with progress; the last line (<see cref="ShowLast"/>) is always written, so the run
/// is seen to end where it ended.
/// </summary>
public sealed class ProgressLine
{
    /// <summary>Shortest wall time between two progress lines.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(0.1);

    private readonly TextWriter m_output;
    private readonly bool m_inPlace;
    private readonly Func<TimeSpan> m_clock;
    private TimeSpan m_lastWrite = TimeSpan.MinValue;
    private int m_shownLength;

    /// <summary>Progress on <paramref name="output"/>; <paramref name="clock"/> is the wall clock (a stopwatch's elapsed time by default).</summary>
    public ProgressLine(TextWriter output, bool inPlace, Func<TimeSpan>? clock = null)
    {
        m_output = output;
        m_inPlace = inPlace;
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }
        m_clock = clock;
    }

    /// <summary>Whether the line is rewritten in place (a terminal) rather than written as plain lines.</summary>
    public bool InPlace => m_inPlace;

    /// <summary>Lines written so far.</summary>
    public int LinesWritten { get; private set; }

    /// <summary>Whether a line may be written now (the last one is at least <see cref="Interval"/> old).</summary>
    public bool Due => m_lastWrite == TimeSpan.MinValue || m_clock() - m_lastWrite >= Interval;

    /// <summary>Shows <paramref name="text"/> when a line is due; false when it was skipped.</summary>
    public bool Show(string text)
    {
        var now = m_clock();
        if (m_lastWrite != TimeSpan.MinValue && now - m_lastWrite < Interval)
            return false;
        Write(text, now);
        return true;
    }

    /// <summary>Shows the run's last line (its end, or where it was stopped), however soon after the one before.</summary>
    public void ShowLast(string text) => Write(text, m_clock());

    private void Write(string text, TimeSpan now)
    {
        m_lastWrite = now;
        LinesWritten++;
        if (!m_inPlace)
        {
            m_output.WriteLine(text);
            return;
        }
        // Spaces over what is left of a longer line before it.
        m_output.Write("\r" + text + new string(' ', Math.Max(0, m_shownLength - text.Length)));
        m_output.Flush();
        m_shownLength = text.Length;
    }

    /// <summary>Ends the line shown in place, so what follows starts on a line of its own.</summary>
    public void Finish()
    {
        if (m_inPlace && m_shownLength > 0)
            m_output.WriteLine();
        m_shownLength = 0;
    }
}
