namespace Game;

/// <summary>The weapon slots a key can fire.</summary>
public enum eWeaponSlotInput
{
    WSI_TIMEWARP = 0,
    WSI_ROCKET = 1,
}
