namespace Engine;

/// <summary>
/// Reusable lists for the host's snapshots (a delivery's components, a destroy's subtree), so that
/// user code run while one is walked can change the original list, and the frame allocates nothing
/// once the pool has warmed up. Nested walks each rent their own list.
/// </summary>
internal static class ListPool<T>
{
    [ThreadStatic]
    private static Stack<List<T>>? s_free;

    public static List<T> Rent()
    {
        var free = s_free;
        return free is not null && free.Count > 0 ? free.Pop() : new List<T>(16);
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        (s_free ??= new Stack<List<T>>()).Push(list);
    }
}
