namespace Engine;

/// <summary>
/// Shader property names resolved once to ids: the id stands for its name for the rest of the run,
/// on every host, so a per-frame write passes an int and looks up nothing by text.
/// </summary>
internal static class ShaderPropertyIds
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    private static readonly Lock s_lock = new();

    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (s_ids.TryGetValue(name, out int id))
                return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The name of an id; an id never handed out is a caller's fault.</summary>
    public static string ToName(int id)
    {
        lock (s_lock)
        {
            if ((uint)id >= (uint)s_names.Count)
                throw new ArgumentOutOfRangeException(nameof(id), id, "Not a shader property id.");
            return s_names[id];
        }
    }
}
