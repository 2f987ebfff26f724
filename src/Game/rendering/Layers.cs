/*
 * Numbers the scene layers from 0 to 31, each a distinct bit position in a 32-bit mask, so a mask
 * is 1 shifted left by the number, as TRIGGER_MASK does.
 */
namespace Game;

/// <summary>The scene layers every part of the game places objects on and tests against.</summary>
public static class Layers
{
    /// <summary>
    /// Layer 0 still has a bit: 1 &lt;&lt; 0 is 1, while a mask of 0 holds no layer.
    /// </summary>
    public const int DEFAULT = 0;
    public const int TRANSPARENT_FX = 1;
    public const int IGNORE_RAYCAST = 2;
    public const int WATER = 4;
    public const int BUILTIN_UI = 5;
    public const int EDITOR = 8;
    public const int ENEMY = 9;
    public const int PLAYER = 10;
    public const int GUI_LAYER = 11;
    public const int PROJ_COLLIDER = 12;
    public const int SHADOW = 13;
    public const int EFFECTS = 14;
    public const int SKYBOX = 15;
    public const int HOUSE = 16;
    public const int TREE = 17;
    public const int AUTOACTIVATE_RECURSIVE = 18;
    /// <summary>
    /// Shift before masking: 1 &lt;&lt; 19 is 524288, but a bare 19 has the bits of layers 0, 1 and
    /// 4.
    /// </summary>
    public const int TRIGGER = 19;
    public const int EXPLOSIVE = 20;
    public const int BURNABLE = 21;
    public const int AUTOACTIVATE_PARENT = 22;
    public const int REFRACTION = 23;
    public const int REFLECTION_ONLY = 24;
    public const int GUI_LAYER_1 = 25;
    public const int DECAL_DESCRIPTOR = 26;
    public const int FIRST_PERSON_CAMERA = 27;
    public const int GROUND = 28;
    public const int REFLECTION = 29;
    public const int ENEMY_DEBRIS = 30;
    /// <summary>
    /// 1 &lt;&lt; 31 is the sign bit, so an int mask with this layer is negative: test it with !=
    /// 0, not &gt; 0.
    /// </summary>
    public const int SHADOW_ONLY = 31;

    /// <summary>The bit of the trigger layer in a layer mask.</summary>
    public const int TRIGGER_MASK = 1 << TRIGGER;
}
