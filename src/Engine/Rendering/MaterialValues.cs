namespace Engine;

/// <summary>
/// Named shader values of one holder (a material, a property block or the global state): floats,
/// vectors (colours are vectors), textures and matrices. Setting a name again reuses its slot, so a
/// value written every frame allocates nothing.
/// </summary>
internal sealed class MaterialValues
{
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> m_matrices = new(StringComparer.Ordinal);

    public bool IsEmpty => m_floats.Count == 0 && m_vectors.Count == 0 && m_textures.Count == 0 && m_matrices.Count == 0;

    public void SetFloat(string name, float value) => m_floats[name] = value;

    public bool TryGetFloat(string name, out float value) => m_floats.TryGetValue(name, out value);

    public void SetVector(string name, Vector4 value) => m_vectors[name] = value;

    public bool TryGetVector(string name, out Vector4 value) => m_vectors.TryGetValue(name, out value);

    public void SetTexture(string name, Texture? value) => m_textures[name] = value;

    public bool TryGetTexture(string name, out Texture? value) => m_textures.TryGetValue(name, out value);

    public void SetMatrix(string name, Matrix4x4 value) => m_matrices[name] = value;

    public bool TryGetMatrix(string name, out Matrix4x4 value) => m_matrices.TryGetValue(name, out value);

    public bool Has(string name) =>
        m_floats.ContainsKey(name) || m_vectors.ContainsKey(name) || m_textures.ContainsKey(name) || m_matrices.ContainsKey(name);

    public void Clear()
    {
        m_floats.Clear();
        m_vectors.Clear();
        m_textures.Clear();
        m_matrices.Clear();
    }

    /// <summary>Makes this hold exactly the values of <paramref name="source"/>.</summary>
    public void CopyFrom(MaterialValues source)
    {
        if (ReferenceEquals(source, this))
            return;
        Clear();
        foreach (var kv in source.m_floats)
            m_floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_vectors)
            m_vectors[kv.Key] = kv.Value;
        foreach (var kv in source.m_textures)
            m_textures[kv.Key] = kv.Value;
        foreach (var kv in source.m_matrices)
            m_matrices[kv.Key] = kv.Value;
    }
}
