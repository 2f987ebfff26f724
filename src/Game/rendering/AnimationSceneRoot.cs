using Engine;

namespace Game;

/// <summary>The level root; attack waves that use the scene root start from it.</summary>
public class AnimationSceneRoot : Behaviour
{
    public static Transform? s_scene_root;

    protected override void Awake() => s_scene_root = Transform;

    /// <summary>Forgets the level's scene root.</summary>
    public static void ClearStaticData() => s_scene_root = null;
}
