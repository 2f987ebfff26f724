using Engine;

namespace Game;

/// <summary>The scene's look: render settings by quality.</summary>
public class RenderSettingsMy : Behaviour
{
    /// <summary>The camera that renders the level's cloud layer; the level-part seek moves it along z.</summary>
    public Camera? camera_cloud;

    public static RenderSettingsMy? s_instance;

    protected override void Awake() => s_instance = this;

    /// <summary>Forgets the scene's render settings.</summary>
    public static void ClearStaticData(bool _level_reload) => s_instance = null;
}
