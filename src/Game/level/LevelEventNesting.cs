using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Cuts off level data that makes an event fire itself again within the same firing (an entry
/// naming its own object without delay, a message "OnRunEvent" to itself or its root, a cycle of
/// triggers and events, objects whose enable-step triggers switch each other back on). Each chaining
/// event counts how deeply its own run handler is nested, and each trigger how deeply its own firings
/// are. A chain that cannot end is cut beyond <see cref="MaxDepth"/>; while a trigger with a finite
/// count is firing, its count ends the chain, so only a depth beyond any level's design
/// (<see cref="BoundedMaxDepth"/>) is cut. A cut run is logged and dropped, so the chain unwinds
/// instead of overflowing.
/// </summary>
public static class LevelEventNesting
{
    /// <summary>Nested runs of one component allowed in a chain that nothing would end.</summary>
    public const int MaxDepth = 4;

    /// <summary>Nested runs of one component allowed while a trigger with a finite count is firing.</summary>
    public const int BoundedMaxDepth = 64;

    // Firings of triggers with a finite count now on the stack.
    private static int s_bounded_firings;

    private static int Limit => s_bounded_firings > 0 ? BoundedMaxDepth : MaxDepth;

    /// <summary>Enters a run of an event; false (logged) when the component is already nested too deeply.</summary>
    public static bool TryEnter(ref int depth, Component evt) => TryEnter(ref depth, evt, Limit);

    public static void Exit(ref int depth)
    {
        if (depth > 0)
            depth--;
    }

    /// <summary>
    /// Enters a firing of a trigger; <paramref name="bounded"/> when its count is finite, so the chain
    /// through it ends. False (logged) when the trigger is already nested too deeply.
    /// </summary>
    public static bool TryEnterFiring(ref int depth, Trigger trigger, bool bounded)
    {
        if (!TryEnter(ref depth, trigger, bounded ? BoundedMaxDepth : Limit))
            return false;
        if (bounded)
            s_bounded_firings++;
        return true;
    }

    public static void ExitFiring(ref int depth, bool bounded)
    {
        Exit(ref depth);
        if (bounded && s_bounded_firings > 0)
            s_bounded_firings--;
    }

    private static bool TryEnter(ref int depth, Component component, int limit)
    {
        if (depth >= limit)
        {
            Log.Error(component.GetType().Name + " on '" + component.SceneObject.Name + "' fired itself again within one firing more than " +
                limit.ToString(CultureInfo.InvariantCulture) + " times; the run is dropped.");
            return false;
        }
        depth++;
        return true;
    }
}
