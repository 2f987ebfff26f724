namespace Engine;

/// <summary>
/// An open scene: the objects that belong to it, in creation order. Scenes are listed in the order
/// they were opened, with the scene of objects kept across loads last.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> m_objects = new();
    internal readonly List<SceneObject> m_roots = new();

    internal Scene(string name, int buildIndex, int handle)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Registration index in the scene catalogue; -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True for the run-long scene of objects kept across loads.</summary>
    public bool IsKeptScene { get; internal set; }

    public int RootCount => m_roots.Count;

    /// <summary>The root objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => m_roots;

    /// <summary>Every object of the scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => m_objects;

    internal void AddObject(SceneObject so) => InsertById(m_objects, so);

    internal void RemoveObject(SceneObject so) => RemoveById(m_objects, so);

    internal void AddRoot(SceneObject so) => InsertById(m_roots, so);

    internal void RemoveRoot(SceneObject so) => RemoveById(m_roots, so);

    // Both lists are kept in creation order, so an object's place is found by halving rather than by a
    // walk from one end: a scene that closes or a subtree kept across loads moves each of its objects,
    // and walking for each made those loads grow with the square of the scene.
    private static void InsertById(List<SceneObject> list, SceneObject so) => list.Insert(FirstAfter(list, so.InstanceId), so);

    private static void RemoveById(List<SceneObject> list, SceneObject so)
    {
        int i = FirstAfter(list, so.InstanceId) - 1;
        if (i >= 0 && ReferenceEquals(list[i], so))
            list.RemoveAt(i);
        else
            list.Remove(so);
    }

    /// <summary>The index of the first object made after the id (the list's length when none is).</summary>
    private static int FirstAfter(List<SceneObject> list, int id)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].InstanceId > id)
                hi = mid;
            else
                lo = mid + 1;
        }
        return lo;
    }

    public override string ToString() => Name;
}
