using System.Collections;
using Engine;

namespace Game;

public partial class player_controller
{
    // The registry of active special weapons: exclusive weapons and weapons that make the player invulnerable.

    /// <summary>Registers a weapon that starts firing; a 21st entry is ignored.</summary>
    public virtual void ActivateWeapon(PlayerSpecialWeapon _weapon)
    {
        if (m_active_weapons_cnt >= MaxActiveWeapons)
            return;
        m_active_weapons[m_active_weapons_cnt++] = _weapon;
        if (_weapon.exclusive)
            m_exclusive_weapon_active_cnt++;
        if (_weapon.player_invulnerable)
            m_player_invulnerable_weapon_cnt++;
        GuiHud.Invalidate();
    }

    /// <summary>Removes the first entry of the weapon; the last entry takes its place.</summary>
    public virtual void DeactivateWeapon(PlayerSpecialWeapon _weapon)
    {
        for (int i = 0; i < m_active_weapons_cnt; i++)
        {
            if (m_active_weapons[i] != _weapon)
                continue;
            int last = m_active_weapons_cnt - 1;
            m_active_weapons[i] = m_active_weapons[last];
            m_active_weapons[last] = null;
            m_active_weapons_cnt = last;
            if (_weapon.exclusive && m_exclusive_weapon_active_cnt > 0)
                m_exclusive_weapon_active_cnt--;
            if (_weapon.player_invulnerable && m_player_invulnerable_weapon_cnt > 0)
                m_player_invulnerable_weapon_cnt--;
            return;
        }
    }

    public virtual bool IsWeaponActive(PlayerSpecialWeapon _weapon)
    {
        for (int i = 0; i < m_active_weapons_cnt; i++)
            if (m_active_weapons[i] == _weapon)
                return true;
        return false;
    }

    /// <summary>The active entries, in registry order (entries from the count on are none).</summary>
    public PlayerSpecialWeapon?[] GetActiveWeapons() => m_active_weapons;

    public int GetActiveWeaponsCnt() => m_active_weapons_cnt;

    public virtual void SetTemporalShieldActive(bool _active) => m_temporal_shield_active = _active;

    public virtual void ClearActiveWeapons()
    {
        Array.Clear(m_active_weapons);
        m_active_weapons_cnt = 0;
        m_exclusive_weapon_active_cnt = 0;
        m_player_invulnerable_weapon_cnt = 0;
        m_temporal_shield_active = false;
    }

    public virtual bool IsPlayerInvulnerable() => m_player_invulnerable_weapon_cnt > 0 || m_temporal_shield_active;

    public virtual bool IsSomeExclusiveWeaponActive() => m_exclusive_weapon_active_cnt > 0;

    public virtual bool IsTemporalShieldActive() => m_temporal_shield_active;

    // Event weapon cycling.

    /// <summary>The shop closed: the plane's weapons come on a frame later, cycling through the event's weapons when it asks.</summary>
    public virtual void ActivateOrCycleWeapons() => StartRoutine(ActivateOrCycleWeaponsCR());

    /// <summary>
    /// Gives the aircraft each of a cycling event's weapons in turn for the event's cycle time; a
    /// turn is stretched while the player is dead, flown through a cut scene, busy with an exclusive
    /// weapon or in the victory sequence. Without a cycle the main or event weapon comes on once.
    /// The routine ends only with the player's object.
    /// </summary>
    public virtual IEnumerator ActivateOrCycleWeaponsCR()
    {
        s_cycle_weapon_ix = -1;
        yield return null;
        var e = Achievements.s_event_playing;
        if (!Achievements.HasPlayingEventFlag(EventFlag.EF_CYCLE) || !e || e!.cycle_weapons is not { Length: > 0 }
            || e.all_weapons is not { Length: > 0 } list)
        {
            if (GetActivePlaneModel() is { } plain && plain)
                plain.ActivateMainOrEventWeapon();
            yield break;
        }
        int i = 0;
        bool after_tail_gunner = false;
        while (true)
        {
            if (i >= list.Length)
                i = 0;
            var type = list[i];
            var model = GetActivePlaneModel();
            if (type != eSpecialWeaponType.SW_TAIL_GUNNER)
            {
                s_cycle_weapon_ix = i;
                // After the tail-gunner turn the weapon in use stays for this turn.
                if (after_tail_gunner)
                    after_tail_gunner = false;
                else if (model)
                    model!.ActivateEventWeapon(type);
                yield return new WaitSeconds(e.GetCycleWeaponTime(i));
                while (!alive || IsAnimated() || IsSomeExclusiveWeaponActive() || globals.IsInsideMissionVictory())
                    yield return null;
            }
            else
            {
                after_tail_gunner = true;
                s_cycle_weapon_ix = 0;
                float time = e.GetCycleWeaponTime(i);
                if (model)
                    model!.ActivateEventWeapon(eSpecialWeaponType.SW_TAIL_GUNNER, time);
                yield return new WaitSeconds(time);
            }
            i++;
        }
    }

    // Relays to the flown model's temporary shield and tail-gunner weapons.

    public virtual void ActivateTemporalShield(float _shield_time, float _blik_time)
    {
        if (GetActivePlaneModel() is { } model && model && model.temporal_shield)
            model.temporal_shield!.ActivateTemporalShield(_shield_time, _blik_time);
    }

    public virtual void DeactivateTemporalShield()
    {
        if (GetActivePlaneModel() is { } model && model && model.temporal_shield)
            model.temporal_shield!.DeactivateTemporalShield();
    }

    /// <summary>Every model's shield off (set-up and shop close).</summary>
    public virtual void DeactivateAllTemporalShields()
    {
        var list = plane_models_list;
        if (list is null)
            return;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] && list[i].temporal_shield)
                list[i].temporal_shield!.DeactivateTemporalShield();
        }
    }

    private PlayerSpecialWeaponTailGunner? FindTailGunnerWeapon(eSpecialWeaponType _weapon_type) =>
        GetActivePlaneModel() is { } model && model && model.FindWeapon(_weapon_type) is PlayerSpecialWeaponTailGunner w && w ? w : null;

    /// <summary>A scripted tail-gunner section starts (without fade) on the super tail gunner, unless it already runs.</summary>
    public virtual void ActivateTailGunner()
    {
        var w = FindTailGunnerWeapon(eSpecialWeaponType.SW_SUPER_TAIL_GUNNER);
        if (w && !w!.IsWeaponActive())
            w.ActivateTailGunner();
    }

    public virtual void ActivateTailGunnerScreenFade()
    {
        var w = FindTailGunnerWeapon(eSpecialWeaponType.SW_SUPER_TAIL_GUNNER);
        if (w && !w!.IsWeaponActive())
            w.ActivateTailGunnerScreenFade();
    }

    /// <summary>The running tail gunner fades back to the plane, as a routine of the player.</summary>
    public virtual void DeactivateTailGunnerScreenFade()
    {
        DeactivateTailGunnerScreenFade(eSpecialWeaponType.SW_TAIL_GUNNER);
        DeactivateTailGunnerScreenFade(eSpecialWeaponType.SW_SUPER_TAIL_GUNNER);
    }

    private void DeactivateTailGunnerScreenFade(eSpecialWeaponType _weapon_type)
    {
        var w = FindTailGunnerWeapon(_weapon_type);
        if (w && w!.IsWeaponActive())
            StartRoutine(w.DeactivateTailGunnerScreenFade());
    }

    /// <summary>Both tail-gunner weapons switch back at once; their objects restart so their own routines end.</summary>
    public virtual void DeactivateTailGunner()
    {
        DeactivateTailGunner(eSpecialWeaponType.SW_TAIL_GUNNER);
        DeactivateTailGunner(eSpecialWeaponType.SW_SUPER_TAIL_GUNNER);
    }

    private void DeactivateTailGunner(eSpecialWeaponType _weapon_type)
    {
        var w = FindTailGunnerWeapon(_weapon_type);
        if (!w)
            return;
        w!.DeactivateTailGunner();
        w.SceneObject.SetActive(false);
        w.SceneObject.SetActive(true);
    }

    /// <summary>The tail-gunner mode hides the plane (collider and shield off) and shows it again with a short shield.</summary>
    public virtual void ActivatePlaneModelForTailGunner(bool _activate)
    {
        var model = GetActivePlaneModel();
        if (model)
            model!.SceneObject.SetActive(_activate);
        if (_activate)
        {
            if (model)
                model!.InitPlaneModel();
            if (m_collider)
                m_collider!.Enabled = true;
            ActivateTemporalShield(1.5f, 1f);
        }
        else
        {
            if (m_collider)
                m_collider!.Enabled = false;
            DeactivateTemporalShield();
        }
        GuiHud.Invalidate();
    }
}
