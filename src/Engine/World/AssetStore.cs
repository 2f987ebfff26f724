namespace Engine;

/// <summary>
/// Assets by path: templates, clips, textures, texts and the like registered under a path (as the
/// game's resource folders would hold them) and loaded by type and path. Templates belong to no
/// scene, so scene loads never destroy them.
/// </summary>
public sealed class AssetStore : EngineModule
{
    private readonly Dictionary<string, List<EngineObject>> m_byPath = new(StringComparer.Ordinal);
    private readonly List<EngineObject> m_all = new();

    /// <summary>Number of live registered assets.</summary>
    public int Count => m_all.Count(a => !a.IsDestroyed);

    /// <summary>
    /// Registers an asset under a path ("_Gui/_ENG/loading"; '\' reads as '/'). A path may hold one
    /// asset per type; registering another of the same type replaces it.
    /// </summary>
    public T Register<T>(string path, T asset) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Normalize(path);
        if (key.Length == 0)
            throw new ArgumentException("An asset path must not be empty.", nameof(path));
        if (!m_byPath.TryGetValue(key, out var list))
            m_byPath.Add(key, list = new List<EngineObject>(1));
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], asset))
                return asset;
            if (list[i].GetType() == asset.GetType())
            {
                var replaced = list[i];
                list.RemoveAt(i);
                // The replaced asset leaves the store's listing once no path holds it any more.
                if (!HeldAnywhere(replaced))
                    m_all.Remove(replaced);
                break;
            }
        }
        list.Add(asset);
        if (!m_all.Contains(asset))
            m_all.Add(asset);
        return asset;
    }

    private bool HeldAnywhere(EngineObject asset)
    {
        foreach (var other in m_byPath.Values)
        {
            if (other.Contains(asset))
                return true;
        }
        return false;
    }

    /// <summary>The asset of that type at the path; none for a missing path, a wrong type or a destroyed asset.</summary>
    public T? Load<T>(string path) where T : EngineObject
    {
        if (path is null || !m_byPath.TryGetValue(Normalize(path), out var list))
            return null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !t.IsDestroyed)
                return t;
        }
        return null;
    }

    /// <summary>Any live asset at the path, whatever its type.</summary>
    public EngineObject? Load(string path) => Load<EngineObject>(path);

    /// <summary>Every live registered asset of a type, in registration order.</summary>
    public List<T> FindAll<T>() where T : EngineObject
    {
        var result = new List<T>();
        foreach (var a in m_all)
        {
            if (a is T t && !t.IsDestroyed)
                result.Add(t);
        }
        return result;
    }

    /// <summary>
    /// Every live asset of a type registered under the folder ("_Ranks" holds "_Ranks/01_cadet" and
    /// "_Ranks/big/02_pilot", not "_Ranks" itself nor "_RanksOld/x"), in registration order.
    /// </summary>
    public List<T> LoadAll<T>(string folder) where T : EngineObject
    {
        var prefix = Normalize(folder).TrimEnd('/');
        var under = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        foreach (var (key, list) in m_byPath)
        {
            if (prefix.Length == 0 || (key.Length > prefix.Length && key[prefix.Length] == '/' && key.StartsWith(prefix, StringComparison.Ordinal)))
            {
                foreach (var a in list)
                    under.Add(a);
            }
        }
        var result = new List<T>();
        foreach (var a in m_all)
        {
            if (a is T t && !t.IsDestroyed && under.Contains(a))
                result.Add(t);
        }
        return result;
    }

    /// <summary>Removes the entry of an asset at a path; true when one was there.</summary>
    public bool Unregister(string path)
    {
        if (path is null || !m_byPath.Remove(Normalize(path), out var list))
            return false;
        foreach (var a in list)
        {
            if (!HeldAnywhere(a))
                m_all.Remove(a);
        }
        return true;
    }

    /// <summary>
    /// Asks to unload assets nothing references. Registered assets stay for the run here, so this
    /// completes at once; the request is counted (<see cref="UnloadUnusedRequests"/>) for tests.
    /// </summary>
    public IAsyncOperation UnloadUnused()
    {
        UnloadUnusedRequests++;
        return DoneOperation.Instance;
    }

    /// <summary>How many times this run asked to unload unused assets.</summary>
    public int UnloadUnusedRequests { get; private set; }

    private static string Normalize(string path)
    {
        var p = (path ?? "").Trim().Replace('\\', '/');
        return p.TrimStart('/');
    }

    private sealed class DoneOperation : IAsyncOperation
    {
        public static readonly DoneOperation Instance = new();

        public bool IsDone => true;
    }
}
