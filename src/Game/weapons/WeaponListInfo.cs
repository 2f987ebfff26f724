namespace Game;

/// <summary>One cannon of a unit or a weapon set, with the slot of the weapon table it fills.</summary>
public class WeaponListInfo
{
    public weapons? weapon;
    public EnemyWeaponType weapon_type = EnemyWeaponType.EWT_DEFAULT;
}
