using System.Collections;
using Engine;

namespace Game;

/// <summary>One entry of a level event's timed list: its time after the firing and what it does then.</summary>
public interface ITimedEventEntry
{
    float Delay { get; }

    void RunEntry();
}

/// <summary>
/// The timed lists of the level events: delays count from the firing, entries run in list order,
/// and an entry whose delay is not above the previous one runs right after it.
/// </summary>
public static class TimedEventList
{
    public static bool HasDelay<T>(T[] list) where T : ITimedEventEntry
    {
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Delay != 0f)
                return true;
        }
        return false;
    }

    public static IEnumerator<Wait> Play<T>(T[] list) where T : ITimedEventEntry
    {
        float previous = 0f;
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            float wait = entry.Delay - previous;
            previous = entry.Delay;
            if (wait > 0f)
                yield return Wait.Seconds(wait);
            entry.RunEntry();
        }
    }
}
