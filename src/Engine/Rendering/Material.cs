namespace Engine;

/// <summary>
/// A material: a shader and named values (floats, vectors and colours, textures with their offset and
/// scale, matrices). The main colour is "_Color" and the main texture "_MainTex". Renderers share a
/// material unless one asks for its own copy.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainColorName = "_Color";
    public const string MainTextureName = "_MainTex";

    private readonly MaterialValues m_values = new();
    private readonly Dictionary<string, Vector4> m_textureTransforms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_textureRotations = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_keywords = new(StringComparer.Ordinal);
    private Shader m_shader;

    /// <summary>
    /// A material of the shader named <paramref name="shader"/> (found on the running host, or a plain
    /// one of that name). Given shader source text alone (opening with "Shader"), it is a material of
    /// the shader that text declares, named as it: see <see cref="Material(string)"/>.
    /// </summary>
    public Material(string name, string shader)
    {
        Name = name;
        m_shader = ShaderNamed(shader);
    }

    public Material() : this("Material", "Diffuse")
    {
    }

    /// <summary>
    /// From shader source text (opening with "Shader"): a material of a new shader named as the source's
    /// first line names it (in quotes), declaring the properties of its "Properties" block, and named as
    /// that shader; unreadable source gives an unsupported error shader and a logged error. Any other
    /// text is the material's name, with the "Diffuse" shader.
    /// </summary>
    public Material(string nameOrSource)
    {
        if (ShaderSource.LooksLikeSource(nameOrSource))
        {
            m_shader = ShaderSource.Parse(nameOrSource);
            Name = m_shader.Name;
            return;
        }
        Name = nameOrSource;
        m_shader = ShaderNamed("Diffuse");
    }

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: its shader and every value.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_shader = source.m_shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader Shader
    {
        get => m_shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            m_shader = value;
        }
    }

    /// <summary>The shader's name; setting it switches to the shader of that name.</summary>
    public string ShaderName
    {
        get => m_shader.Name;
        set => m_shader = ShaderNamed(value);
    }

    public int RenderQueue { get; set; } = 2000;

    /// <summary>The main colour ("_Color"); white until set.</summary>
    public Color Color
    {
        get => m_values.TryGetVector(MainColorName, out var v) ? v : Color.white;
        set => m_values.SetVector(MainColorName, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureName);
        set => SetTextureOffset(MainTextureName, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureName);
        set => SetTextureScale(MainTextureName, value);
    }

    public void SetFloat(string name, float value) => m_values.SetFloat(name, value);

    public float GetFloat(string name) => m_values.TryGetFloat(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => m_values.SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => m_values.SetVector(name, value);

    public Vector4 GetVector(string name) => m_values.TryGetVector(name, out var v) ? v : name == MainColorName ? Color.white : default;

    public void SetColor(string name, Color value) => m_values.SetVector(name, value);

    public Color GetColor(string name) => GetVector(name);

    public void SetTexture(string name, Texture? value) => m_values.SetTexture(name, value);

    public Texture? GetTexture(string name) => m_values.TryGetTexture(name, out var v) ? v : null;

    public void SetMatrix(string name, Matrix4x4 value) => m_values.SetMatrix(name, value);

    /// <summary>The matrix; identity when never set.</summary>
    public Matrix4x4 GetMatrix(string name) => m_values.TryGetMatrix(name, out var v) ? v : Matrix4x4.identity;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = TextureTransform(name);
        m_textureTransforms[name] = new Vector4(st.x, st.y, offset.x, offset.y);
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.z, st.w);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = TextureTransform(name);
        m_textureTransforms[name] = new Vector4(scale.x, scale.y, st.z, st.w);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.x, st.y);
    }

    /// <summary>The texture's rotation about its centre in degrees ("_MainTex.rotation" of an animation clip); 0 until set.</summary>
    public void SetTextureRotation(string name, float degrees) => m_textureRotations[name] = degrees;

    public float GetTextureRotation(string name) => m_textureRotations.TryGetValue(name, out var r) ? r : 0f;

    /// <summary>The shader declares the property, or a value of that name was set on this material.</summary>
    public bool HasProperty(string name) => m_shader.HasProperty(name) || m_values.Has(name) || m_textureTransforms.ContainsKey(name);

    /// <summary>The shader's tag; <paramref name="defaultValue"/> when it has none.</summary>
    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "") =>
        m_shader.HasTag(tag) ? m_shader.GetTag(tag) : defaultValue;

    public void EnableKeyword(string keyword) => m_keywords.Add(keyword);

    public void DisableKeyword(string keyword) => m_keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

    /// <summary>Takes every value of <paramref name="source"/> (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_values.CopyFrom(source.m_values);
        m_textureTransforms.Clear();
        foreach (var kv in source.m_textureTransforms)
            m_textureTransforms[kv.Key] = kv.Value;
        m_textureRotations.Clear();
        foreach (var kv in source.m_textureRotations)
            m_textureRotations[kv.Key] = kv.Value;
        m_keywords.Clear();
        foreach (var k in source.m_keywords)
            m_keywords.Add(k);
        RenderQueue = source.RenderQueue;
    }

    private Vector4 TextureTransform(string name) =>
        m_textureTransforms.TryGetValue(name, out var st) ? st : new Vector4(1f, 1f, 0f, 0f);

    private static Shader ShaderNamed(string name) =>
        ModuleCache<RenderModule>.Get()?.ShaderGlobals.FindShader(name) ?? new Shader(name);
}

/// <summary>
/// Values that one renderer draws with on top of its shared material, so renderers keep sharing the
/// material while each shows its own values. A renderer keeps a copy of the block it is given.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly MaterialValues Values = new();

    public bool IsEmpty => Values.IsEmpty;

    public void Clear() => Values.Clear();

    public void SetFloat(string name, float value) => Values.SetFloat(name, value);

    public float GetFloat(string name) => Values.TryGetFloat(name, out var v) ? v : 0f;

    public void SetVector(string name, Vector4 value) => Values.SetVector(name, value);

    public Vector4 GetVector(string name) => Values.TryGetVector(name, out var v) ? v : default;

    public void SetColor(string name, Color value) => Values.SetVector(name, value);

    public Color GetColor(string name) => GetVector(name);

    public void SetTexture(string name, Texture? value) => Values.SetTexture(name, value);

    public Texture? GetTexture(string name) => Values.TryGetTexture(name, out var v) ? v : null;

    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(name, value);

    public Matrix4x4 GetMatrix(string name) => Values.TryGetMatrix(name, out var v) ? v : Matrix4x4.identity;

    /// <summary>Whether the block holds a value of that name.</summary>
    public bool HasProperty(string name) => Values.Has(name);
}
