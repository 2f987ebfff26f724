using Engine;

namespace Game;

/// <summary>
/// Cuts off level data that makes an event fire itself again within the same firing (an entry
/// naming its own object without delay, a message "OnRunEvent" to itself or its root, a cycle of
/// triggers and events, objects whose enable-step triggers switch each other back on). Each chaining
/// event counts how deeply its own run handler is nested, and each trigger how deeply its own firings
/// are; a run beyond <see cref="MaxDepth"/> is logged and dropped, so the chain unwinds instead of overflowing.
/// </summary>
public static class LevelEventNesting
{
    /// <summary>Runs of one event component that may be nested inside each other.</summary>
    public const int MaxDepth = 4;

    /// <summary>Enters a run; false (logged) when the component is already nested too deeply.</summary>
    public static bool TryEnter(ref int depth, Component evt)
    {
        if (depth >= MaxDepth)
        {
            Log.Error(evt.GetType().Name + " on '" + evt.SceneObject.Name + "' fired itself again within one firing more than " +
                MaxDepth.ToString(System.Globalization.CultureInfo.InvariantCulture) + " times; the run is dropped.");
            return false;
        }
        depth++;
        return true;
    }

    public static void Exit(ref int depth)
    {
        if (depth > 0)
            depth--;
    }
}
