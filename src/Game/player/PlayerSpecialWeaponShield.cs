using Engine;

namespace Game;

/// <summary>The shield kind: the base behaviour with the shield's scene data.</summary>
public class PlayerSpecialWeaponShield : PlayerSpecialWeapon
{
    public AudioSource? shield_sound;
    public float blick_time = 1.1f;
}
