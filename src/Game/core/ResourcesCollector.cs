using Engine;

namespace Game;

/// <summary>Keeps references to every shader loaded so far, so that they stay loaded in later scenes.</summary>
public class ResourcesCollector : Behaviour
{
    public const string ObjectName = "zzz_ResourcesCollector";

    public static ResourcesCollector? s_instance;

    /// <summary>The shaders loaded when the collector last looked.</summary>
    public Shader[] m_loaded_shaders = [];

    /// <summary>The collector, created on first use on an object kept across scene loads.</summary>
    public static ResourcesCollector GetInstance()
    {
        if (s_instance)
            return s_instance!;
        var so = new SceneObject(ObjectName);
        s_instance = so.AddComponent<ResourcesCollector>();
        DontDestroyOnLoad(so);
        return s_instance;
    }

    /// <summary>Takes every shader the engine has loaded at this moment.</summary>
    public static void CollectResources() => GetInstance().m_loaded_shaders = Shader.FindAll();
}
