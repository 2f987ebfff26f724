using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The library's log hooks. They write nothing unless <see cref="ForwardToLog"/> is on; then they
/// pass their lines to the engine log, so that diagnostics show up in the runner's output.
/// </summary>
public static class VekLogger
{
    /// <summary>Off by default: the hooks have no effect.</summary>
    public const bool DefaultForwardToLog = false;

    /// <summary>Whether the hooks write to the engine log (a setting of the runner and tests).</summary>
    public static bool ForwardToLog { get; set; } = DefaultForwardToLog;

    /// <summary>Whether an info line given to the hooks reaches some sink, so a caller can skip building it.</summary>
    public static bool WantsInfo => ForwardToLog && Log.Wants(LogLevel.Info);

    public static void LogInfo(string text)
    {
        if (ForwardToLog)
            Log.Info(text ?? "");
    }

    /// <summary>Any value, in its invariant text form.</summary>
    public static void LogInfo(object? value)
    {
        if (ForwardToLog)
            Log.Info(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
    }

    public static void LogException(Exception exception)
    {
        if (ForwardToLog && exception is not null)
            Log.Exception(exception);
    }

    /// <summary>The run's start state.</summary>
    public static void ResetStatics() => ForwardToLog = DefaultForwardToLog;
}
