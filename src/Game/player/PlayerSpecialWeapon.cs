using Engine;

namespace Game;

/// <summary>A special weapon of the player's plane.</summary>
public class PlayerSpecialWeapon : Behaviour
{
    /// <summary>No other special weapon and no weapon change while this one runs.</summary>
    public bool exclusive;

    /// <summary>The player takes no damage while this one runs.</summary>
    public bool player_invulnerable;

    /// <summary>True while the plane-selection screen shows the player's plane as a preview.</summary>
    public static bool s_main_menu_preview;

    /// <summary>Extra weapon reach for a widened portrait view, written by the level camera's projection set-up.</summary>
    public static float s_weapon_length_fov_add;

    /// <summary>Clears the menu-preview flag and the field-of-view reach addition.</summary>
    public static void ClearStaticData()
    {
        s_main_menu_preview = false;
        s_weapon_length_fov_add = 0f;
    }
}
