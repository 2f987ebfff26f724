using Engine;

namespace Game;

/// <summary>Orders transforms by the names of their objects, ignoring case (the firing order of a linker's triggers).</summary>
public sealed class TriggerComparerName : IComparer<Transform>
{
    public static readonly TriggerComparerName Instance = new();

    public int Compare(Transform? x, Transform? y)
    {
        if (ReferenceEquals(x, y))
            return 0;
        if (x is null)
            return -1;
        if (y is null)
            return 1;
        return string.Compare(x.SceneObject.Name, y.SceneObject.Name, StringComparison.OrdinalIgnoreCase);
    }
}
