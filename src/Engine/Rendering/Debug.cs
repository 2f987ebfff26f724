namespace Engine;

/// <summary>A debug line as it was asked for: its ends, colour, and how long it stays (0: this frame only).</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, float Duration, float DrawnAt);

/// <summary>
/// Debug drawing for development scripts and authoring guides: while something asks for debug lines
/// (<see cref="RenderModule.AskForDebugLines"/>), lines are kept on the running host's render module
/// for as long as asked, readable through <see cref="RenderModule.DebugLines"/>; the engine itself
/// never draws them. When no one asks, or without a host, nothing is kept.
/// </summary>
public static class Debug
{
    /// <summary>True while something asks for debug lines; guides that cost work to draw check it first.</summary>
    public static bool LinesWanted => ModuleCache<RenderModule>.Get() is { DebugLinesWanted: true };

    /// <summary>A line from <paramref name="start"/> to <paramref name="end"/>, kept <paramref name="duration"/> seconds of game time, or this frame only.</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f) =>
        ModuleCache<RenderModule>.Get()?.AddDebugLine(start, end, color, duration);

    public static void DrawLine(Vector3 start, Vector3 end) => DrawLine(start, end, Color.white);

    /// <summary>A line from <paramref name="start"/> along <paramref name="direction"/> (its length is the line's).</summary>
    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(start, start + direction, color, duration);

    public static void DrawRay(Vector3 start, Vector3 direction) => DrawRay(start, direction, Color.white);
}
