using Engine;

namespace Game;

/// <summary>Orders transforms by their objects' names, ordinal and ignoring case.</summary>
public class NameComparer : IComparer<Transform>
{
    public int Compare(Transform? x, Transform? y) => string.Compare(x?.SceneObject.Name, y?.SceneObject.Name, StringComparison.OrdinalIgnoreCase);
}
