namespace Engine;

/// <summary>The shader state every material sees: global properties, keywords and the LOD limit.</summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_keywords = new(StringComparer.Ordinal);

    public int MaximumLod { get; set; } = int.MaxValue;

    public void SetFloat(string name, float value) => m_floats[name] = value;

    /// <summary>The global float; 0 when never set.</summary>
    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetVector(string name, Vector4 value) => m_vectors[name] = value;

    public Vector4 GetVector(string name) => m_vectors.TryGetValue(name, out var v) ? v : default;

    public void SetTexture(string name, Texture? value) => m_textures[name] = value;

    public Texture? GetTexture(string name) => m_textures.TryGetValue(name, out var v) ? v : null;

    public void EnableKeyword(string keyword) => m_keywords.Add(keyword);

    public void DisableKeyword(string keyword) => m_keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

    /// <summary>The enabled keywords in ordinal order.</summary>
    public IReadOnlyList<string> EnabledKeywords => m_keywords.Order(StringComparer.Ordinal).ToArray();
}

/// <summary>A shader by name; its global state lives on the running host's render module.</summary>
public sealed class Shader : EngineObject
{
    public Shader(string name) => Name = name;

    /// <summary>Highest LOD a shader may use on this device.</summary>
    public int MaximumLod { get; set; } = int.MaxValue;

    private static ShaderGlobals? Globals => ModuleCache<RenderModule>.Get()?.ShaderGlobals;

    public static void SetGlobalFloat(string name, float value) => Globals?.SetFloat(name, value);

    public static float GetGlobalFloat(string name) => Globals?.GetFloat(name) ?? 0f;

    public static void SetGlobalVector(string name, Vector4 value) => Globals?.SetVector(name, value);

    public static Vector4 GetGlobalVector(string name) => Globals?.GetVector(name) ?? default;

    public static void SetGlobalColor(string name, Color value) => Globals?.SetVector(name, value);

    public static Color GetGlobalColor(string name) => Globals?.GetVector(name) ?? default(Vector4);

    public static void SetGlobalTexture(string name, Texture? value) => Globals?.SetTexture(name, value);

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
