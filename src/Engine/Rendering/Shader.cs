using System.Collections.ObjectModel;

namespace Engine;

/// <summary>The shader state every material sees: global properties, keywords, the LOD limit.</summary>
public sealed class ShaderGlobals
{
    private readonly MaterialValues m_values = new();
    private readonly HashSet<string> m_keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Shader> m_shaders = new(StringComparer.Ordinal);
    private static readonly Comparison<string> s_ordinal = string.CompareOrdinal;
    // The enabled keywords in ordinal order and the read-only list every camera's render records, both
    // made again together at the first read after a change (whichever reader comes first): one flag for
    // both, so no reader can clear it for the other. They change far less often than cameras render.
    private readonly List<string> m_sortedKeywords = new();
    private IReadOnlyList<string> m_keywordSnapshot = s_noKeywords;
    private bool m_keywordsChanged;
    // The last few sets are kept, so a game that switches between a few of them makes each list once.
    private readonly List<ReadOnlyCollection<string>> m_recentSnapshots = new(RecentSnapshots);
    private int m_nextRecent;
    private const int RecentSnapshots = 8;
    private static readonly IReadOnlyList<string> s_noKeywords = new ReadOnlyCollection<string>([]);

    public int MaximumLod { get; set; } = int.MaxValue;

    public void SetFloat(string name, float value) => m_values.SetFloat(name, value);

    /// <summary>The global float; 0 when never set.</summary>
    public float GetFloat(string name) => m_values.TryGetFloat(name, out var v) ? v : 0f;

    public void SetVector(string name, Vector4 value) => m_values.SetVector(name, value);

    public Vector4 GetVector(string name) => m_values.TryGetVector(name, out var v) ? v : default;

    public void SetTexture(string name, Texture? value) => m_values.SetTexture(name, value);

    public Texture? GetTexture(string name) => m_values.TryGetTexture(name, out var v) ? v : null;

    public void SetMatrix(string name, Matrix4x4 value) => m_values.SetMatrix(name, value);

    /// <summary>The global matrix; identity when never set.</summary>
    public Matrix4x4 GetMatrix(string name) => m_values.TryGetMatrix(name, out var v) ? v : Matrix4x4.identity;

    public void EnableKeyword(string keyword)
    {
        if (m_keywords.Add(keyword))
            m_keywordsChanged = true;
    }

    public void DisableKeyword(string keyword)
    {
        if (m_keywords.Remove(keyword))
            m_keywordsChanged = true;
    }

    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

    /// <summary>The enabled keywords in ordinal order (a new array).</summary>
    public IReadOnlyList<string> EnabledKeywords
    {
        get
        {
            var list = new List<string>(m_keywords.Count);
            CopyKeywords(list);
            return list;
        }
    }

    /// <summary>The enabled keywords into <paramref name="into"/>, in ordinal order, without allocating once it has room.</summary>
    public void CopyKeywords(List<string> into)
    {
        CatchUpKeywords();
        into.Clear();
        into.AddRange(m_sortedKeywords);
    }

    /// <summary>The enabled keywords in ordinal order, read-only: the same list until the keywords change.</summary>
    internal IReadOnlyList<string> KeywordSnapshot
    {
        get
        {
            CatchUpKeywords();
            return m_keywordSnapshot;
        }
    }

    // After a change, sorts the keywords and makes the snapshot of them, so both say what is enabled now.
    private void CatchUpKeywords()
    {
        if (!m_keywordsChanged)
            return;
        m_sortedKeywords.Clear();
        foreach (var k in m_keywords)
            m_sortedKeywords.Add(k);
        m_sortedKeywords.Sort(s_ordinal);
        m_keywordSnapshot = m_sortedKeywords.Count == 0 ? s_noKeywords : RecentOrNewSnapshot();
        m_keywordsChanged = false;
    }

    private ReadOnlyCollection<string> RecentOrNewSnapshot()
    {
        var sorted = m_sortedKeywords;
        foreach (var recent in m_recentSnapshots)
        {
            if (recent.Count != sorted.Count)
                continue;
            int i = 0;
            while (i < sorted.Count && string.Equals(recent[i], sorted[i], StringComparison.Ordinal))
                i++;
            if (i == sorted.Count)
                return recent;
        }
        var made = new ReadOnlyCollection<string>(sorted.ToArray());
        if (m_recentSnapshots.Count < RecentSnapshots)
            m_recentSnapshots.Add(made);
        else
            m_recentSnapshots[m_nextRecent] = made;
        m_nextRecent = (m_nextRecent + 1) % RecentSnapshots;
        return made;
    }

    internal void AddShader(Shader shader) => m_shaders[shader.Name] = shader;

    internal Shader? FindShader(string name) => m_shaders.TryGetValue(name, out var s) ? s : null;

    /// <summary>Every live shader, in name order.</summary>
    internal Shader[] AllShaders()
    {
        var list = new List<Shader>(m_shaders.Count);
        foreach (var s in m_shaders.Values)
        {
            if (!s.IsDestroyed)
                list.Add(s);
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return [.. list];
    }
}

/// <summary>
/// A shader by name: whether the device supports it, its LOD, the properties it declares and its tags.
/// Shaders are found by name among those added to the running host (<see cref="Add"/>); nothing is
/// compiled. The static members reach the global shader state of the running host.
/// </summary>
public sealed class Shader : EngineObject
{
    private readonly HashSet<string> m_properties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_tags = new(StringComparer.Ordinal);

    public Shader(string name) => Name = name;

    /// <summary>A shader declaring <paramref name="properties"/>, with tags given as name/value pairs.</summary>
    public Shader(string name, IEnumerable<string> properties, params (string Tag, string Value)[] tags) : this(name)
    {
        foreach (var p in properties)
            m_properties.Add(p);
        foreach (var (tag, value) in tags)
            m_tags[tag] = value;
    }

    /// <summary>Whether the device can run it (true unless a test or device profile says otherwise).</summary>
    public bool IsSupported { get; set; } = true;

    /// <summary>Highest LOD this shader may use; the lower of this and the global limit applies.</summary>
    public int MaximumLod { get; set; } = int.MaxValue;

    /// <summary>The properties the shader declares.</summary>
    public IReadOnlyCollection<string> Properties => m_properties;

    public bool HasProperty(string name) => m_properties.Contains(name);

    public void DeclareProperty(string name) => m_properties.Add(name);

    /// <summary>The value of a tag; empty when the shader does not have it.</summary>
    public string GetTag(string tag) => m_tags.TryGetValue(tag, out var v) ? v : "";

    public bool HasTag(string tag) => m_tags.ContainsKey(tag);

    public void SetTag(string tag, string value) => m_tags[tag] = value;

    private static ShaderGlobals? Globals => ModuleCache<RenderModule>.Get()?.ShaderGlobals;

    /// <summary>Makes a shader findable by its name on the running host (replacing one of the same name).</summary>
    public static Shader Add(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Globals?.AddShader(shader);
        return shader;
    }

    /// <summary>Every shader loaded on the running host, used or not, in name order.</summary>
    public static Shader[] FindAll() => Globals?.AllShaders() ?? [];

    /// <summary>The shader of that name on the running host; none (and a warning) when there is none.</summary>
    public static Shader? Find(string name)
    {
        var s = Globals?.FindShader(name);
        if (s is null || s.IsDestroyed)
        {
            Log.Warning("Shader '" + name + "' not found.");
            return null;
        }
        return s;
    }

    /// <summary>The id of a property name: the same for the same name for the whole run; resolve once, write by id each frame.</summary>
    public static int PropertyToID(string name) => ShaderPropertyIds.ToId(name);

    public static void SetGlobalFloat(int id, float value) => Globals?.SetFloat(ShaderPropertyIds.ToName(id), value);

    public static void SetGlobalVector(int id, Vector4 value) => Globals?.SetVector(ShaderPropertyIds.ToName(id), value);

    public static void SetGlobalColor(int id, Color value) => Globals?.SetVector(ShaderPropertyIds.ToName(id), value);

    public static void SetGlobalTexture(int id, Texture? value) => Globals?.SetTexture(ShaderPropertyIds.ToName(id), value);

    public static void SetGlobalMatrix(int id, Matrix4x4 value) => Globals?.SetMatrix(ShaderPropertyIds.ToName(id), value);

    public static void SetGlobalFloat(string name, float value) => Globals?.SetFloat(name, value);

    public static float GetGlobalFloat(string name) => Globals?.GetFloat(name) ?? 0f;

    public static void SetGlobalInt(string name, int value) => Globals?.SetFloat(name, value);

    public static int GetGlobalInt(string name) => (int)(Globals?.GetFloat(name) ?? 0f);

    public static void SetGlobalVector(string name, Vector4 value) => Globals?.SetVector(name, value);

    public static Vector4 GetGlobalVector(string name) => Globals?.GetVector(name) ?? default;

    public static void SetGlobalColor(string name, Color value) => Globals?.SetVector(name, value);

    public static Color GetGlobalColor(string name) => Globals?.GetVector(name) ?? default(Vector4);

    public static void SetGlobalTexture(string name, Texture? value) => Globals?.SetTexture(name, value);

    public static Texture? GetGlobalTexture(string name) => Globals?.GetTexture(name);

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals?.SetMatrix(name, value);

    public static Matrix4x4 GetGlobalMatrix(string name) => Globals?.GetMatrix(name) ?? Matrix4x4.identity;

    public static void EnableKeyword(string keyword) => Globals?.EnableKeyword(keyword);

    public static void DisableKeyword(string keyword) => Globals?.DisableKeyword(keyword);

    public static bool IsKeywordEnabled(string keyword) => Globals?.IsKeywordEnabled(keyword) ?? false;

    public static int GlobalMaximumLod
    {
        get => Globals?.MaximumLod ?? int.MaxValue;
        set
        {
            if (Globals is { } g)
                g.MaximumLod = value;
        }
    }
}
