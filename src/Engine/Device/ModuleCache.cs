namespace Engine;

/// <summary>
/// The running host's module of one type, looked up once per host, so that static facades
/// (<see cref="Screen"/>, <see cref="Input"/>, ...) cost a reference compare per call.
/// </summary>
internal static class ModuleCache<T> where T : EngineModule
{
    private static EngineHost? s_host;
    private static T? s_module;

    public static T? Get()
    {
        var host = EngineHost.Current;
        if (host is null)
            return null;
        if (!ReferenceEquals(host, s_host) || s_module is null)
        {
            s_module = host.GetModule<T>();
            s_host = host;
        }
        return s_module;
    }
}
