using Engine;

namespace Game;

/// <summary>Which weapons a game switches on, the special-weapon keys, upgrades, bombs and the shop's choices.</summary>
public partial class PlayerPlaneModel
{
    /// <summary>The first weapon of that type fires (player 2's plane mirrors player 1's special weapons this way).</summary>
    public virtual void ActivateWeapon(eSpecialWeaponType _weapon_type)
    {
        var w = FindWeapon(_weapon_type);
        if (w)
            w!.ActivateWeapon();
    }

    public virtual void DeactivateAllWeapons()
    {
        if (!EnsureWeapons())
            return;
        var list = m_weapons!;
        for (int i = 0; i < list.Length; i++)
            list[i].DeactivateWeapon();
    }

    public virtual void DeactivateAllWeaponsExcept(eSpecialWeaponType _weapon_type)
    {
        if (!EnsureWeapons())
            return;
        var list = m_weapons!;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].weapon_type != _weapon_type)
                list[i].DeactivateWeapon();
        }
    }

    public virtual void ActivateEventWeapon(eSpecialWeaponType _weapon_type) => ActivateEventWeapon(_weapon_type, 0f);

    /// <summary>
    /// Switches on exactly the weapons of a game started with that type and the playing event (its
    /// further weapons unless it cycles them, side planes and missiles unless it forbids them, the
    /// level carriers always) and switches the others off. A non-zero attack time goes to every
    /// weapon switched on from the activation list. Allocates nothing.
    /// </summary>
    public virtual void ActivateEventWeapon(eSpecialWeaponType _weapon_type, float _special_weapon_attack_time)
    {
        if (!EnsureWeapons())
            return;
        var e = Achievements.s_event_playing;
        bool playing = e;
        bool no_side_planes = Achievements.HasPlayingEventFlag(EventFlag.EF_NO_SIDE_PLANES);
        bool no_missiles = Achievements.HasPlayingEventFlag(EventFlag.EF_NO_MISSILES);
        bool cycle = Achievements.HasPlayingEventFlag(EventFlag.EF_CYCLE);

        var types = s_activate_weapons;
        int n = 0;
        types[n++] = _weapon_type;
        if (playing && !cycle && e!.cycle_weapons is { } further)
        {
            for (int i = 0; i < further.Length && n < types.Length; i++)
            {
                if (further[i] != eSpecialWeaponType.SW_NONE)
                    types[n++] = further[i];
            }
        }
        s_activate_weapons_cnt = n;
        for (int i = 0; i < n; i++)
            types[i] = ResolveStandFor(types[i]);

        var list = m_weapons!;
        for (int i = 0; i < list.Length; i++)
        {
            var w = list[i];
            if (w.slot_type == eWeaponSlotType.WST_SIDE_PLANES && !no_side_planes)
            {
                int formation;
                if (!playing)
                    formation = formation_ix;
                else
                {
                    int f = e!.GetFirstFormationIx();
                    if (cycle && f != -1)
                    {
                        formation = PlayerSpecialWeapon.GetFormationIxFromWeaponType(_weapon_type);
                        if (formation == -1)
                        {
                            w.DeactivateWeapon();
                            continue;
                        }
                    }
                    else
                        formation = f != -1 ? f : formation_ix;
                }
                w.SetSidePlanesEventFormation(formation);
                w.ActivateWeapon();
            }
            else if ((w.slot_type == eWeaponSlotType.WST_PASIVE && !no_missiles) || w.slot_type == eWeaponSlotType.WST_OTHER)
                w.ActivateWeapon();
            else if (InActivationList(w.weapon_type))
            {
                if (_special_weapon_attack_time != 0f)
                    w.SetAttackTime(_special_weapon_attack_time);
                w.ActivateWeapon();
            }
            else
                w.DeactivateWeapon();
        }
    }

    private static bool InActivationList(eSpecialWeaponType _weapon_type)
    {
        var types = s_activate_weapons;
        for (int i = 0; i < s_activate_weapons_cnt; i++)
        {
            if (types[i] == _weapon_type)
                return true;
        }
        return false;
    }

    /// <summary>The plane's own weapon for the stand-for entries of an event list; a bomb chosen as main weapon stands for bomb-only play.</summary>
    private eSpecialWeaponType ResolveStandFor(eSpecialWeaponType _weapon_type)
    {
        PlayerSpecialWeapon? w;
        switch (_weapon_type)
        {
            case eSpecialWeaponType.SW_NONE:
            case eSpecialWeaponType.SW_WEAPON_1:
                w = GetMainWeapon();
                if (!w)
                    return _weapon_type;
                return w!.slot_type == eWeaponSlotType.WST_BOMB ? eSpecialWeaponType.SW_BOMB_ONLY : w.weapon_type;
            case eSpecialWeaponType.SW_WEAPON_2:
                w = GetWeapon2();
                break;
            case eSpecialWeaponType.SW_WEAPON_3:
                w = GetWeapon3();
                break;
            case eSpecialWeaponType.SW_WEAPON_SKIN:
                w = GetWeaponSkin();
                break;
            default:
                return _weapon_type;
        }
        return w ? w!.weapon_type : _weapon_type;
    }

    /// <summary>The event cycle's current weapon while it runs (the tail gunner as none); otherwise the event's weapon, or none without event.</summary>
    public virtual void ActivateMainOrEventWeapon()
    {
        var e = Achievements.s_event_playing;
        int ix = player_controller.s_cycle_weapon_ix;
        if (ix != -1 && e && e!.all_weapons is { } all && ix >= 0 && ix < all.Length)
        {
            ActivateEventWeapon(NoTailGunner(all[ix]));
            return;
        }
        ActivateEventWeapon(e ? NoTailGunner(e!.weapon_type) : eSpecialWeaponType.SW_NONE);
    }

    /// <summary>The event's weapon (the tail gunner as none), or none without event; the plane-selection preview uses it.</summary>
    public virtual void ActivateMainOrEventWeaponExceptTailGunner()
    {
        var e = Achievements.s_event_playing;
        ActivateEventWeapon(e ? NoTailGunner(e!.weapon_type) : eSpecialWeaponType.SW_NONE);
    }

    private static eSpecialWeaponType NoTailGunner(eSpecialWeaponType _weapon_type) =>
        _weapon_type == eSpecialWeaponType.SW_TAIL_GUNNER ? eSpecialWeaponType.SW_NONE : _weapon_type;

    /// <summary>The main weapons stop (while a timed super weapon fires, and by the level event).</summary>
    public virtual void DeactivateMainOrEventWeapon()
    {
        var list = weapons_main;
        if (list is null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i])
                list[i]!.DeactivateWeapon();
        }
    }

    /// <summary>Fires the active slot's weapon (or its replacement) and closes the weapon pop-up.</summary>
    public virtual void ActivateSuperWeapon(int _weapon_ix)
    {
        var list = weapons_active;
        if (list is null || _weapon_ix < 0 || _weapon_ix >= list.Length)
            return;
        var w = GetSpecialWeaponOrReplacement(list[_weapon_ix]);
        if (w)
            w!.ActivateWeapon();
        GuiHud.HideWeaponSelectionDynamic();
    }

    /// <summary>Once per frame: the first of the two special-weapon slots whose key is down and which may fire, fires; in co-operation player 2 fires the same slot.</summary>
    public virtual void HandleInput()
    {
        var list = weapons_active;
        if (list is null)
            return;
        int n = Math.Min(2, list.Length);
        for (int i = 0; i < n; i++)
        {
            var w = list[i];
            if (!w || w!.slot_type != eWeaponSlotType.WST_ACTIVE || !InputMy.GetSpecialWeaponKey((eWeaponSlotInput)i) || !w.IsActivable())
                continue;
            var player = player_controller.s_instance;
            if (!player || !player!.IsAlive() || player.IsAnimated())
                continue;
            ActivateSuperWeapon(i);
            var player_2 = player_controller.s_instance_player_2;
            if (GlobalEx.s_coop && player_2 && w.weapon_type is not (eSpecialWeaponType.SW_TAIL_GUNNER or eSpecialWeaponType.SW_SUPER_TAIL_GUNNER))
            {
                var model_2 = player_2!.GetActivePlaneModel();
                if (model_2)
                    model_2!.ActivateSuperWeapon(i);
            }
            return;
        }
    }

    // Bombs. A model whose bomb slot is empty drops a plain timed bomb, so a plane without bomb weapons still bombs.

    public virtual void ActivateBomb()
    {
        m_bombs_dropped++;
        var bomb = GetBombWeapon();
        if (bomb)
            bomb!.ActivateWeapon();
        else
            m_bomb_ready_time = Time.GameTime + bomb_reload_time;
    }

    public virtual bool IsBombReloading()
    {
        var bomb = GetBombWeapon();
        return bomb ? bomb!.IsWeaponReloading() : Time.GameTime < m_bomb_ready_time;
    }

    public virtual bool IsWeaponReloading(eSpecialWeaponType _weapon_type)
    {
        var w = FindWeapon(_weapon_type);
        return w && w!.IsWeaponReloading();
    }

    public virtual bool IsWeaponActive(eSpecialWeaponType _weapon_type)
    {
        var w = FindWeapon(_weapon_type);
        return w && w!.IsWeaponActive();
    }

    // Upgrades and ratios.

    /// <summary>A picked-up bonus reaches every weapon and level carrier; a weapon or side-plane bonus shows the upgrade effect.</summary>
    public virtual void UpgradeWeapon(eBonusType bonus_type)
    {
        if (EnsureWeapons())
        {
            var list = m_weapons!;
            for (int i = 0; i < list.Length; i++)
                list[i].UpgradeWeapon(bonus_type);
        }
        if (weapons_other is { } other)
        {
            for (int i = 0; i < other.Length; i++)
            {
                if (other[i])
                    other[i]!.UpgradeWeapon(bonus_type);
            }
        }
        if (bonus_type is eBonusType.BONUS_WEAPON or eBonusType.BONUS_SIDE_PLANES)
            PlayUpgradeEffect();
    }

    /// <summary>The running firepower-using weapons show their new level (not in tail-gunner play).</summary>
    public virtual void UpgradeAllFirepowerWeapons()
    {
        if (globals.s_gameplay_type == (int)eGameplayType.GT_TAIL_GUNNER || !EnsureWeapons())
            return;
        var list = m_weapons!;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].UsingFirepowerUpgrade() && list[i].IsWeaponActive())
                list[i].UpdateWeaponByUpgrade();
        }
    }

    public virtual void SetBulletsSpeedRatio(float _ratio)
    {
        if (!EnsureWeapons())
            return;
        var list = m_weapons!;
        for (int i = 0; i < list.Length; i++)
            list[i].SetBulletsSpeedRatio(_ratio);
    }

    public virtual void SetBulletsFirerateRatio(float _ratio)
    {
        if (!EnsureWeapons())
            return;
        var list = m_weapons!;
        for (int i = 0; i < list.Length; i++)
            list[i].SetBulletsFirerateRatio(_ratio);
    }

    /// <summary>Player 2's model takes player 1's levels, index by index.</summary>
    public virtual void CloneWeaponUpgrades(PlayerSpecialWeapon?[]? _source_weapons)
    {
        var list = m_weapons;
        if (list is null || _source_weapons is null)
            return;
        for (int i = 0; i < list.Length && i < _source_weapons.Length; i++)
        {
            var source = _source_weapons[i];
            if (!list[i] || !source)
                continue;
            list[i].upgrade = source!.upgrade;
            list[i].SetUpgradeEventHack(source.GetUpgradeEventHack());
            list[i].UpdateWeaponByUpgrade();
        }
    }

    // The shop's choices.

    /// <summary>
    /// Moves the main weapon one step along main weapons, bombs and super weapons, within the allowed
    /// count; ammunition weapons and the tail gunner are stepped over. When one pass over the allowed
    /// positions finds nothing else, the choice stays as it was.
    /// </summary>
    public virtual void SetNextMainWeapon()
    {
        int n = GetMainWeaponChangeAllowedCnt();
        if (n < 2 || weapons_main is not { Length: > 0 } || weapons_active is not { Length: > 0 } || weapons_bombs is not { Length: > 0 })
            return;
        var start = weapon_1;
        for (int pass = 0; pass < n; pass++)
        {
            int c = SequencePosition(weapon_1);
            int p = (c + 1) % n;
            var chosen = SequenceEntry(p);
            if (!chosen)
                chosen = weapons_main[0];
            if (!chosen)
                return;
            weapon_1 = chosen!.weapon_type;
            if (!chosen.UsingAmmo() && chosen.weapon_type != eSpecialWeaponType.SW_TAIL_GUNNER)
                return;
        }
        weapon_1 = start;
    }

    private int SequencePosition(eSpecialWeaponType _weapon_type)
    {
        int at = 0;
        if (FindIn(weapons_main, _weapon_type, ref at) || FindIn(weapons_bombs, _weapon_type, ref at) || FindIn(weapons_active, _weapon_type, ref at))
            return at;
        return at;
    }

    // Advances at past the array when the type is not in it; leaves at on the match otherwise.
    private static bool FindIn(PlayerSpecialWeapon?[]? array, eSpecialWeaponType _weapon_type, ref int at)
    {
        if (array is null)
            return false;
        for (int i = 0; i < array.Length; i++)
        {
            if (array[i] && array[i]!.weapon_type == _weapon_type)
            {
                at += i;
                return true;
            }
        }
        at += array.Length;
        return false;
    }

    // The entry at a position of the sequence; a missing entry or a position past the arrays gives none.
    private PlayerSpecialWeapon? SequenceEntry(int p)
    {
        if (EntryAt(weapons_main, ref p) is { } main)
            return main;
        if (p < 0)
            return null;
        if (EntryAt(weapons_bombs, ref p) is { } bomb)
            return bomb;
        if (p < 0)
            return null;
        return EntryAt(weapons_active, ref p);
    }

    // Sets p to -1 once it fell inside the array (found or missing), otherwise moves it past the array.
    private static PlayerSpecialWeapon? EntryAt(PlayerSpecialWeapon?[]? array, ref int p)
    {
        int len = array?.Length ?? 0;
        if (p >= len)
        {
            p -= len;
            return null;
        }
        var w = array![p];
        p = -1;
        return w ? w : null;
    }

    /// <summary>The next side-plane formation; the last one belongs to planes with a bought skin.</summary>
    public virtual void SetNextSidePlanesFormation()
    {
        var side = GetSidePlaneWeapon();
        if (!side)
            return;
        int k = side!.GetSidePlanesFormationsCount();
        if (!IsAnySkinPurchased())
            k--;
        if (k <= 1)
            return;
        formation_ix = (Math.Max(0, formation_ix) + 1) % k;
        side.SetSidePlanesFormation(formation_ix);
    }
}
