using Engine;

namespace Game;

/// <summary>
/// Orders transforms by their objects' names, ordinal and ignoring case: character by character, so
/// "p10" sorts before "p2", and a name before every longer name that starts with it. Splines sort
/// their child points with it.
/// </summary>
public class NameComparer2 : IComparer<Transform>
{
    public int Compare(Transform? x, Transform? y) => string.Compare(x?.SceneObject.Name, y?.SceneObject.Name, StringComparison.OrdinalIgnoreCase);
}
