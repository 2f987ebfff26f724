namespace Engine;

/// <summary>What a scene builder gets: the host and the freshly opened scene it fills.</summary>
public sealed class SceneBuildContext
{
    internal SceneBuildContext(EngineHost host, Scene scene, bool additive)
    {
        Host = host;
        Scene = scene;
        IsAdditive = additive;
    }

    public EngineHost Host { get; }

    /// <summary>The scene being built; it is the active scene while the builder runs.</summary>
    public Scene Scene { get; }

    /// <summary>True when the scene is added to the open scenes rather than replacing them.</summary>
    public bool IsAdditive { get; }
}

/// <summary>A scene that was opened, for the loaded-scene notice.</summary>
public readonly record struct SceneLoadInfo(Scene Scene, bool Additive, long Frame)
{
    public string Name => Scene.Name;

    public int BuildIndex => Scene.BuildIndex;
}

/// <summary>
/// The scenes of the build: registered by name with a builder, in registration order (the build
/// index). Loads and unloads are queued and applied at the end of the frame, in request order: a
/// single load destroys every object not kept across loads, then builds the new scene, whose
/// creation and enable steps run before the frame ends and whose start steps come next frame.
/// </summary>
public sealed class SceneCatalogue : EngineModule
{
    private readonly List<(string Name, Action<SceneBuildContext> Builder)> m_entries = new();
    private readonly Dictionary<string, int> m_indexByName = new(StringComparer.Ordinal);
    private List<Request> m_queue = new();
    private List<Request> m_applying = new();

    private enum RequestKind : byte
    {
        Single,
        Additive,
        Unload,
    }

    private readonly record struct Request(string Name, RequestKind Kind);

    /// <summary>Raised after a scene was built (creation and enable steps done).</summary>
    public event Action<SceneLoadInfo>? SceneLoaded;

    /// <summary>Raised after a scene was closed by an unload or a single load.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Number of registered scenes.</summary>
    public int Count => m_entries.Count;

    /// <summary>Requests not yet applied.</summary>
    public int PendingCount => m_queue.Count;

    /// <summary>Registers a scene; its build index is the number of scenes registered before it.</summary>
    public int Register(string name, Action<SceneBuildContext> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (m_indexByName.ContainsKey(name))
            throw new ArgumentException("A scene named '" + name + "' is already registered.", nameof(name));
        m_indexByName.Add(name, m_entries.Count);
        m_entries.Add((name, builder));
        return m_entries.Count - 1;
    }

    public bool Exists(string name) => name is not null && m_indexByName.ContainsKey(name);

    /// <summary>The build index of a registered scene; -1 for an unknown name.</summary>
    public int GetBuildIndex(string name) => name is not null && m_indexByName.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The name at a build index; none outside the catalogue.</summary>
    public string? GetName(int buildIndex) => (uint)buildIndex < (uint)m_entries.Count ? m_entries[buildIndex].Name : null;

    /// <summary>The registered names in build order.</summary>
    public IReadOnlyList<string> Names => m_entries.Select(e => e.Name).ToArray();

    public string ActiveSceneName => Host.ActiveScene.Name;

    /// <summary>Build index of the active scene; -1 for a scene not made from the catalogue.</summary>
    public int ActiveSceneIndex => Host.ActiveScene.BuildIndex;

    /// <summary>The first open scene with that name; none when it is not open.</summary>
    public Scene? GetOpenScene(string name)
    {
        var open = Host.OpenScenes;
        for (int i = 0; i < open.Count; i++)
        {
            if (string.Equals(open[i].Name, name, StringComparison.Ordinal))
                return open[i];
        }
        return null;
    }

    public bool IsOpen(string name) => GetOpenScene(name) is not null;

    /// <summary>
    /// Queues a load for the end of this frame, alone (replacing every open scene) or added to the
    /// open scenes. An unknown name logs one error line and is ignored.
    /// </summary>
    public void LoadScene(string name, bool additive = false)
    {
        if (!Exists(name))
        {
            Log.Error("Scene '" + name + "' is not in the scene catalogue; the load is ignored.");
            return;
        }
        m_queue.Add(new Request(name, additive ? RequestKind.Additive : RequestKind.Single));
    }

    /// <summary>Queues the unload of an open scene that was added (the last open scene stays).</summary>
    public void UnloadScene(string name) => m_queue.Add(new Request(name ?? "", RequestKind.Unload));

    /// <summary>
    /// Loads the first scene now, outside any frame (the runner and tests boot with it); during a
    /// frame use <see cref="LoadScene"/>. Returns false for an unknown name.
    /// </summary>
    public bool Boot(string name)
    {
        if (!Exists(name))
        {
            Log.Error("Scene '" + name + "' is not in the scene catalogue; the load is ignored.");
            return false;
        }
        Apply(new Request(name, RequestKind.Single));
        return true;
    }

    protected internal override void OnFrameEnd()
    {
        if (m_queue.Count == 0)
            return;
        // Requests made while these are applied (a builder or a creation step asking for another
        // scene) wait for the next frame's end.
        (m_queue, m_applying) = (m_applying, m_queue);
        foreach (var request in m_applying)
            Apply(request);
        m_applying.Clear();
    }

    private void Apply(Request request)
    {
        switch (request.Kind)
        {
            case RequestKind.Unload:
                Unload(request.Name);
                break;
            default:
                Open(request.Name, request.Kind == RequestKind.Additive);
                break;
        }
    }

    private void Open(string name, bool additive)
    {
        var host = Host;
        int index = m_indexByName[name];
        var previous = host.ActiveScene;
        var scene = host.CreateScene(name, index);
        if (!additive)
        {
            foreach (var old in host.OpenScenes.ToArray())
            {
                if (!ReferenceEquals(old, scene))
                    Close(old);
            }
        }
        host.ActiveScene = scene;
        try
        {
            using (host.Build())
                m_entries[index].Builder(new SceneBuildContext(host, scene, additive));
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        host.OnSceneBuilt(scene);
        if (additive && ReferenceEquals(host.ActiveScene, scene) && previous.IsLoaded)
            host.ActiveScene = previous;
        if (!additive)
            host.Clock.MarkSceneLoad();
        try
        {
            SceneLoaded?.Invoke(new SceneLoadInfo(scene, additive, host.Clock.FrameCount));
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void Unload(string name)
    {
        var scene = GetOpenScene(name);
        if (scene is null)
        {
            Log.Warning("Scene '" + name + "' is not open; the unload is ignored.");
            return;
        }
        if (Host.OpenScenes.Count == 1)
        {
            Log.Warning("Scene '" + name + "' is the only open scene; the unload is ignored.");
            return;
        }
        Close(scene);
    }

    private void Close(Scene scene)
    {
        Host.CloseScene(scene);
        try
        {
            SceneUnloaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
