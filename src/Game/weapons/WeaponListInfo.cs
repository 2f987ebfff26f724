namespace Game;

/// <summary>One cannon of a weapon set and the slot it fills on a unit.</summary>
public class WeaponListInfo
{
    public weapons? weapon;
    public EnemyWeaponType weapon_type = EnemyWeaponType.EWT_DEFAULT;
}
