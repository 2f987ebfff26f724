namespace Game;

/// <summary>Weapon activation as the HUD's weapon buttons ask for it; the weapons fire through their own kinds.</summary>
public static class PlayerWeaponActivationCalls
{
    /// <summary>Fires the special weapon.</summary>
    public static void ActivateWeapon(this PlayerSpecialWeapon _weapon)
    {
    }

    /// <summary>Fires the model's weapon of that kind.</summary>
    public static void ActivateWeapon(this PlayerPlaneModel _model, eSpecialWeaponType _weapon_type)
    {
    }
}
