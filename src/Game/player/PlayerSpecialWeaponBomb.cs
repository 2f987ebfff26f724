using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The bomb kind: not registered and spending nothing, it drops the bombs of the cannon on its bought
/// level's record; on an escort plane it drops a pair of bombs for the escort's secondary fire.
/// </summary>
public class PlayerSpecialWeaponBomb : PlayerSpecialWeapon
{
    // Designer values.
    public weapons? bomb_weapons;
    public SceneObject?[]? special_weapon_gos;

    // Runtime state.
    public weapons? m_active_weapon;

    /// <summary>Seconds before each of the escort's two bombs.</summary>
    public const float c_side_bomb_delay = 0.2f;

    public override void InitWeapon()
    {
        m_attack_time = attack_time;
        GetUpgradeInfo();
        var gos = special_weapon_gos;
        if (gos is null)
            return;
        for (int i = 0; i < gos.Length; i++)
        {
            if (gos[i])
                gos[i]!.SetActiveRecursively(false);
        }
    }

    public override void ActivateWeapon()
    {
        if (!TakeCannonOfBoughtLevel())
            return;
        StartRoutine(m_active_weapon!.OnBombFire(Quaternion.identity));
    }

    // Within the records, the cannon on the bought level's record becomes the active one (none when
    // the record has no cannon); true when there is one. A level beyond the records changes nothing.
    private bool TakeCannonOfBoughtLevel()
    {
        var list = upgrade_info;
        if (list is null || upgrade < 0 || upgrade >= list.Length)
            return false;
        var cannon = list[upgrade] ? list[upgrade]!.GetComponent<weapons>() : null;
        m_active_weapon = cannon ? cannon : null;
        return m_active_weapon is not null;
    }

    public override IEnumerator OnSecondaryFire()
    {
        if (!bomb_weapons || !side_weapon)
            yield break;
        yield return new WaitSeconds(c_side_bomb_delay);
        bomb_weapons!.OnCannonFire();
        yield return new WaitSeconds(c_side_bomb_delay);
        bomb_weapons.OnCannonFire();
    }

    public override bool IsActivable() => upgrade >= 0;

    public override bool IsLockedByEvent() => false;

    public override bool IsWeaponReloading() => m_active_weapon && m_active_weapon!.IsBombReloading();

    /// <summary>A ratio of about 1 leaves the bomb cannon as it is; any other is scaled for the cannon's reload.</summary>
    public override void SetBulletsFirerateRatio(float _bullets_firerate_ratio)
    {
        if (!TakeCannonOfBoughtLevel())
            return;
        m_active_weapon!.OnSetBulletsFirerateRatio(MathF.Abs(_bullets_firerate_ratio - 1f) < 0.01f ? 1f : _bullets_firerate_ratio * 10f);
    }

    public virtual void SidePlanesDestroyed() => SceneObject.SetActive(false);

    public virtual void SidePlanesActivated() => SceneObject.SetActive(true);
}
