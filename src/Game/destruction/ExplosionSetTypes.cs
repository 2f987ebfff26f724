using Engine;

namespace Game;

/// <summary>The kinds of explosion set; the index into the set list.</summary>
public enum eExplosionSetType
{
    EXPLOSION_SET_NONE = 0,
    EXPLOSION_SET_PLANE = 1,
    EXPLOSION_SET_TANK = 2,
    EXPLOSION_SET_FACTORY = 3,
    EXPLOSION_SET_FREEZER = 4,
    EXPLOSION_SET_COUNT = 5,
}

/// <summary>A voice of the falling-plane whine and the plane that holds it (none when free).</summary>
public sealed class FallingPlaneSoundInfo
{
    public AudioSource? audio_source;
    public SceneObject? sender;
}
