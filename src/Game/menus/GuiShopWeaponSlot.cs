using Engine;

namespace Game;

/// <summary>A weapon slot of the loadout shop.</summary>
public class GuiShopWeaponSlot : Behaviour
{
    /// <summary>Badge colours by upgrade offset from the recommended level, green (far below) to dark red (far above); the event badges read them too.</summary>
    public static readonly Color[] s_upgrade_offset_diff_colors =
    [
        new(0.427f, 0.749f, 0f, 1f),
        new(0.796f, 0.894f, 0.345f, 1f),
        new(1f, 0.7216f, 0f, 1f),
        new(1f, 0.5f, 0f, 1f),
        new(1f, 0.3137f, 0f, 1f),
        new(1f, 0f, 0f, 1f),
        new(0.5f, 0.1f, 0.22f, 1f),
    ];
}
