namespace Game;

/// <summary>The special weapons that use ammunition. The names key the stored ammunition letter for letter.</summary>
public enum eAmmoType
{
    SW_NONE_ammo = 0,
    SW_SUPER_CANNON_ammo = 1,
    SW_TAIL_GUNNER_ammo = 2,
}
