using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// One HUD weapon button: the icon and ammunition of the special weapon in its slot of the flown
/// plane, dimmed while the weapon cannot fire; pressing it fires the weapon.
/// </summary>
public class GuiHudWeaponSlot : Behaviour
{
    /// <summary>The slot number it shows (0 to 4, <see cref="GuiHud.c_main_weapon_slot"/> for the main weapon).</summary>
    public int slot_ix;

    public UISprite? weapon_sprite;
    public UILabel? upgrade_label;

    /// <summary>Shown while the weapon pop-up has this item selected.</summary>
    public SceneObject? button_glow;

    [NotCloned] public PlayerSpecialWeapon? m_special_weapon;
    [NotCloned] public Transform? m_transform;

    /// <summary>The alpha of a button whose weapon cannot fire now.</summary>
    public const float DimmedAlpha = 0.25f;

    protected override void Awake() => m_transform = Transform;

    /// <summary>Shows the weapon (none for anything that is not a special weapon) and redraws.</summary>
    public virtual void SetSpecialWeapon(PlayerSpecialWeapon? _special_weapon)
    {
        m_special_weapon = _special_weapon ? _special_weapon : null;
        UpdateGui();
    }

    public virtual PlayerSpecialWeapon? GetSpecialWeapon() => m_special_weapon;

    /// <summary>Redraws the button from its weapon; a button whose parent is hidden is left as it is.</summary>
    public virtual void UpdateGui()
    {
        var parent = Transform.Parent;
        if (parent && !parent!.SceneObject.ActiveInHierarchy)
            return;
        var weapon = m_special_weapon;
        if (!weapon)
        {
            if (weapon_sprite)
                weapon_sprite!.SceneObject.SetActive(false);
            return;
        }
        var player = player_controller.s_instance;
        bool dimmed = (player && player!.IsAnimated())
            || (!weapon!.IsActivable() && slot_ix != GuiHud.c_main_weapon_slot);
        float alpha = dimmed ? DimmedAlpha : 1f;
        if (weapon_sprite && weapon!.GetUISprite() is { } icon)
        {
            weapon_sprite!.atlas = icon.atlas;
            weapon_sprite.spriteName = icon.spriteName;
        }
        if (upgrade_label)
        {
            bool bomb = weapon!.weapon_type == eSpecialWeaponType.SW_BOMB;
            upgrade_label!.SceneObject.SetActive(!bomb);
            if (!bomb)
                upgrade_label.text = weapon.GetAmmo().ToString(CultureInfo.InvariantCulture);
        }
        if (weapon_sprite)
        {
            weapon_sprite!.SceneObject.SetActive(true);
            weapon_sprite.alpha = alpha;
        }
    }

    /// <summary>Fires the weapon when it can and the local player is free to; the pop-up closes in every case.</summary>
    public virtual void OnWeaponClick()
    {
        var weapon = m_special_weapon;
        var player = player_controller.s_instance;
        if (weapon && weapon!.IsActivable() && player && player!.alive && !player.IsAnimated() && GuiHud.s_instance)
            GuiHud.s_instance!.WeaponActivated(weapon);
        GuiHud.HideWeaponSelectionDynamic();
    }
}
