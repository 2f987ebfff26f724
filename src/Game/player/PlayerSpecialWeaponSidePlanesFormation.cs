using Engine;

namespace Game;

/// <summary>Marks a side-plane formation's object, which carries the escort planes, their weapons and the formation's icon.</summary>
public class PlayerSpecialWeaponSidePlanesFormation : Behaviour
{
    public bool gui_airplane_visible;
}
