using Engine;

namespace Game;

/// <summary>The settings pages of the menu and the pause menu.</summary>
public class GuiSettings : Behaviour
{
    /// <summary>Set by the orientation button before it leaves the level or menu; the empty scene performs the change and clears it.</summary>
    public static bool s_wait_for_orientation_change;
}
