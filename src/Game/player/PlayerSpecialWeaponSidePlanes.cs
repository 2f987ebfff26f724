using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The escort planes beside the player: one of several formations is shown, the weapons on it are
/// switched on and the others off by message, and the shown one receives one shared damage record
/// that turns the side-plane level into the escorts' damage. Events can ban the escort, force its
/// level on a 0 to 9 scale or impose a formation; a pick-up raises its level for the mission.
/// </summary>
public class PlayerSpecialWeaponSidePlanes : PlayerSpecialWeapon
{
    // Designer values.
    public PlayerSpecialWeaponSidePlanesFormation?[]? formations;
    public float value_min = 1f;
    public float value_max = 2f;

    /// <summary>The record that carries the next level's price.</summary>
    public PlayerWeaponUpgradeInfo? next_upgrade_info;

    // Runtime state.

    /// <summary>The formation shown; an index outside the list shows none.</summary>
    public int m_event_formation_ix;

    /// <summary>Shared by every side-plane weapon and rewritten before each hand-over; receivers read it when they get it.</summary>
    public static readonly DamageUpgradeInfo s_damage_upgrade_info = new();

    private static readonly MessageId s_activate_weapon = MessageId.Of("ActivateWeapon");
    private static readonly MessageId s_deactivate_weapon = MessageId.Of("DeactivateWeapon");
    private static readonly MessageId s_on_set_sides_planes_damage_info = MessageId.Of("OnSetSidesPlanesDamageInfo");

    public override void InitWeapon()
    {
        m_attack_time = attack_time;
        GetUpgradeInfo();
        var list = formations;
        if (list is null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            // An empty entry is skipped here as it is when formations are shown and hidden.
            if (!list[i])
                continue;
            var weapon = list[i]!.GetComponent<PlayerSpecialWeapon>();
            if (weapon)
                weapon!.InitWeapon();
        }
    }

    public override void ActivateWeapon()
    {
        if (GetUpgradeEventHack() < 0)
        {
            DeactivateWeapon();
            return;
        }
        base.ActivateWeapon();
        ActivateFormation();
    }

    public override void DeactivateWeapon()
    {
        base.DeactivateWeapon();
        var list = formations;
        if (list is null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            if (!list[i])
                continue;
            list[i]!.SceneObject.SendMessage(s_deactivate_weapon);
            list[i]!.SceneObject.SetActive(false);
        }
    }

    /// <summary>No ammunition test: the effective level decides.</summary>
    public override bool IsActivable()
    {
        if (IsWeaponActive() || (exclusive && IsSomeExclusiveWeaponActive()))
            return false;
        return GetUpgradeEventHack() >= 0;
    }

    /// <summary>A pick-up re-forms the escort with the raised level, active or not, outside tail-gunner mode.</summary>
    public override void UpgradeWeapon(eBonusType _bonus_type)
    {
        if (!RaiseBonusUpgrade(_bonus_type))
            return;
        if (globals.s_gameplay_type != (int)eGameplayType.GT_TAIL_GUNNER)
            ActivateFormation();
    }

    public override PlayerWeaponUpgradeInfo? GetUpgradeInfo()
    {
        SetUpgradeEventHack(-2);
        var e = Achievements.s_event_playing;
        if (e)
        {
            if (e!.HasEventFlag(EventFlag.EF_NO_SIDE_PLANES))
            {
                SetUpgradeEventHack(-1);
                return null;
            }
            int s = e.GetSidePlanesUpgrade();
            if ((s != -2 || m_bonus_upgrade != -1) && max_upgrade >= 1)
            {
                int level;
                if (m_bonus_upgrade != -1)
                    level = m_bonus_upgrade;
                else if (s == -1)
                    level = -1;
                else
                    level = Math.Clamp((s + 1) * (max_upgrade + 1) / 10 - 1, 0, max_upgrade);
                SetUpgradeEventHack(level);
                return PricedCommonRecord(price_min);
            }
        }
        if (!m_common_upgrade_info)
            return null;
        int u = upgrade;
        if (u < 0 || u > max_upgrade || max_upgrade < 1)
            return null;
        return PricedCommonRecord(PriceAt(u));
    }

    public override PlayerWeaponUpgradeInfo? GetNextUpgradeInfo()
    {
        if (next_upgrade_info)
        {
            int a = upgrade + 1;
            if (a >= 0 && a <= max_upgrade && max_upgrade >= 1)
            {
                next_upgrade_info!.SetPrice(PriceAt(a));
                next_upgrade_info.currency_type = CurrencyType.CT_COINS;
                return next_upgrade_info;
            }
        }
        return GetUpgradeInfo();
    }

    private int PriceAt(int _level) => CutPrice((int)Mathf.Lerp(price_min, price_max, _level / (float)max_upgrade), 100);

    private PlayerWeaponUpgradeInfo? PricedCommonRecord(int _price)
    {
        if (!m_common_upgrade_info)
            return null;
        m_common_upgrade_info!.SetPrice(_price);
        m_common_upgrade_info.currency_type = CurrencyType.CT_COINS;
        return m_common_upgrade_info;
    }

    public override bool IsLockedByEvent() => Achievements.s_event_playing && m_event_upgrade != -2;

    public override bool IsSidePlanesFormationLockedByEvent()
    {
        if (Achievements.HasPlayingEventFlag(EventFlag.EF_NO_SIDE_PLANES))
            return true;
        var e = Achievements.s_event_playing;
        return e && e!.GetFirstFormationIx() >= 0;
    }

    public override UISprite? GetSidePlanesFormationUISprite(int _formation_ix)
    {
        var list = formations;
        if (list is null || _formation_ix < 0 || _formation_ix >= list.Length || !list[_formation_ix])
            return null;
        var sprite = list[_formation_ix]!.GetComponent<UISprite>();
        return sprite ? sprite : null;
    }

    public override UISprite? GetUISprite()
    {
        var sprite = GetSidePlanesFormationUISprite(GetSidePlanesFormation());
        return sprite ?? base.GetUISprite();
    }

    public override UISprite? GetUISpriteForGuiShopWeaponSlot()
    {
        UISprite? sprite = null;
        if (Achievements.HasPlayingEventFlag(EventFlag.EF_NO_SIDE_PLANES))
            sprite = GetSidePlanesFormationUISprite(0);
        else if (Achievements.HasPlayingEventFlag(EventFlag.EF_CYCLE)
            && Achievements.s_event_playing!.GetFirstFormationIx() is var ix && ix >= 0)
            sprite = GetSidePlanesFormationUISprite(ix);
        return sprite ?? GetUISprite();
    }

    public override void SetSidePlanesFormation(int _formation_ix)
    {
        m_event_formation_ix = Math.Min(GetSidePlanesFormationsCount() - 1, _formation_ix);
        if (GetUpgradeEventHack() >= 0)
            ActivateFormation();
    }

    public override void SetSidePlanesEventFormation(int _event_formation_ix) => m_event_formation_ix = _event_formation_ix;

    public override int GetSidePlanesFormation() => m_event_formation_ix;

    public override int GetSidePlanesFormationsCount() => formations?.Length ?? 0;

    /// <summary>
    /// Shows the chosen formation with its weapons on and hands it the escorts' damage for the level in
    /// force; every other formation is switched off and hidden.
    /// </summary>
    public virtual void ActivateFormation()
    {
        int a = GetUpgradeEventHack();
        float v = value_min;
        if (a >= 0 && a <= max_upgrade && max_upgrade >= 1)
            v = Mathf.Lerp(value_min, value_max, a / (float)max_upgrade);
        float b = super_damage ? DamageManager.s_super_weapon_damage_per_second : DamageManager.s_player_cannon_firerate;
        var e = Achievements.s_event_playing;
        float k = e && e!.GetSidePlanesUpgrade() > 9 ? 1f : DamageManager.s_wingmans_damage_ratio;
        var info = s_damage_upgrade_info;
        info.damage_ratio = b * k;
        info.damage = v * info.damage_ratio;
        info.upgrade = a;
        info.max_upgrade = max_upgrade;
        var list = formations;
        if (list is null)
            return;
        int shown = GetSidePlanesFormation();
        for (int i = 0; i < list.Length; i++)
        {
            if (!list[i])
                continue;
            var so = list[i]!.SceneObject;
            if (i == shown)
            {
                so.SetActive(true);
                so.SendMessage(s_activate_weapon);
                so.SendMessage(s_on_set_sides_planes_damage_info, info);
            }
            else
            {
                so.SendMessage(s_deactivate_weapon);
                so.SetActive(false);
            }
        }
    }
}
