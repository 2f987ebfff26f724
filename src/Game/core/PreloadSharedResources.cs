using Engine;

namespace Game;

/// <summary>An inactive object whose references keep shared textures, sounds, materials and a GUI skin loaded for the run.</summary>
public class PreloadSharedResources : Behaviour
{
    public GuiSkin? gui_skin;
    public Texture?[] textures = [];
    public AudioClip?[] sounds = [];
    public Material?[] materials_load = [];

    /// <summary>The kept object.</summary>
    public static PreloadSharedResources? s_undestroyable_instance;

    protected override void Awake()
    {
        if (s_undestroyable_instance && s_undestroyable_instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        DontDestroyOnLoad(SceneObject);
        s_undestroyable_instance = this;
        SceneObject.SetActive(false);
    }
}
