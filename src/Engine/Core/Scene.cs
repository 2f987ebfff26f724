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

    internal void RemoveObject(SceneObject so) => m_objects.Remove(so);

    internal void AddRoot(SceneObject so) => InsertById(m_roots, so);

    internal void RemoveRoot(SceneObject so) => m_roots.Remove(so);

    private static void InsertById(List<SceneObject> list, SceneObject so)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].InstanceId > so.InstanceId)
            i--;
        list.Insert(i, so);
    }

    public override string ToString() => Name;
}
