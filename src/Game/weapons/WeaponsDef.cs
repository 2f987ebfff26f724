using Engine;

namespace Game;

/// <summary>The muzzle positions on a unit's body that shared cannons bind to by name.</summary>
public class WeaponsDef : Behaviour
{
    public Transform? cannon_mid;
    public Transform? cannon_left;
    public Transform? cannon_right;
    public Transform? cannon_back_mid;
    public Transform? cannon_back_left;
    public Transform? cannon_back_right;
    public eWeaponSetType weapon_set_type = eWeaponSetType.WST_DEFAULT;
}
