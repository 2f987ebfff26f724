using Engine;

namespace Game;

/// <summary>A scene's list of loaded resources; collecting and releasing them has nothing to do here.</summary>
public class SceneResources : Behaviour
{
    public List<Texture?>? m_loaded_textures;
    public List<Mesh?>? m_loaded_meshes;
    public List<AudioClip?>? m_loaded_audio;

    public static SceneResources? s_instance;

    /// <summary>The weapon shop asks for it when it closes.</summary>
    public static void CollectResources()
    {
    }

    public void CollectResourcesInternal()
    {
    }

    public static void ReleaseResources()
    {
    }
}
