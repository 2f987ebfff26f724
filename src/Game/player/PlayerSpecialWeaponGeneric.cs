/*
 * Runs a weapon built from scene objects and per-level records. Awake gathers and sorts the
 * records, and InitWeapon copies attack_time into m_attack_time, which activation reads, so it has
 * to come before ActivateWeapon. Activation switches on the record of the level in force, shows
 * the special objects, sends them time and damage and, for a player weapon with a run time, starts
 * the timed routine that ends in DeactivateWeapon. Escort weapons (side_weapon) receive their
 * damage through OnSetSidesPlanesDamageInfo instead. Attack2 swaps the two object groups for a
 * while and marks this in m_attack_2_active.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The general special-weapon kind: its level records are found on its own object tree, its special
/// objects are shown while it runs, a timed run switches it off again, and it may have a second attack
/// that swaps the special objects for another group for a while.
/// </summary>
public class PlayerSpecialWeaponGeneric : PlayerSpecialWeapon
{
    // Designer values.
    public SceneObject?[]? special_weapon_gos;
    public SceneObject?[]? attack_2_weapon_gos;
    public bool attack_2_enabled;
    public float attack_2_time = 7f;

    /// <summary>The level records are gathered from the weapon's object tree when the component is created.</summary>
    public bool collect_upgrades = true;

    /// <summary>The level's particle damage is shared out by cannon count instead of receiving a damage per second.</summary>
    public bool particle_damage_recalc;

    // Runtime state.
    public bool m_attack_2_active;

    /// <summary>
    /// The routine is started and stopped by this name, so it has to match the method Attack2;
    /// renaming just one of them breaks both calls.
    /// </summary>
    public const string c_attack_2_routine = "Attack2";
    internal static readonly MessageId s_on_set_attack_time = MessageId.Of("OnSetAttackTime");
    internal static readonly MessageId s_on_upgrade_weapon_by_animation = MessageId.Of("OnUpgradeWeaponByAnimation");
    private static readonly MessageId s_on_set_bullets_speed_ratio = MessageId.Of("OnSetBulletsSpeedRatio");
    private static readonly MessageId s_on_set_bullets_firerate_ratio = MessageId.Of("OnSetBulletsFirerateRatio");

    // Reused by every level change of a particle-damage weapon (main thread only).
    private static readonly List<weapons> s_cannons = new();

    /// <summary>Level i is the record whose object name comes i-th in case-blind ordinal order.</summary>
    public static int PlayerWeaponNameComparer(PlayerWeaponUpgradeInfo trA, PlayerWeaponUpgradeInfo trB) =>
        string.Compare(trA.Name, trB.Name, StringComparison.OrdinalIgnoreCase);

    protected override void Awake()
    {
        // Done before base.Awake so that the base already finds the sorted records and the final
        // max_upgrade.
        if (collect_upgrades)
        {
            var found = GetComponentsInChildren<PlayerWeaponUpgradeInfo>();
            // The comparison goes character by character, so "up10" lands before "up2"; numbers in
            // record names need leading zeros to give the intended level order.
            found.Sort(PlayerWeaponNameComparer);
            upgrade_info = found.ToArray();
            m_common_upgrade_info = GetComponent<PlayerWeaponUpgradeInfo>();
            // Levels count from 0, so five records give max_upgrade 4. With a common record on
            // this object a higher designer value survives: 9 stays 9. When no record is found,
            // the designer value is kept.
            if (found.Count > 0)
                max_upgrade = m_common_upgrade_info ? Math.Max(max_upgrade, found.Count - 1) : found.Count - 1;
        }
        base.Awake();
    }

    public override void InitWeapon()
    {
        m_attack_time = attack_time;
        GetUpgradeInfo();
        var list = upgrade_info;
        if (list is not null)
        {
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i])
                    list[i]!.InitUpgrade();
            }
        }
        m_attack_2_active = false;
    }

    public override void ActivateWeapon()
    {
        // A negative level in force means the weapon may not run. It is switched off rather than
        // merely not started, which also ends a run already in progress.
        if (GetUpgradeEventHack() < 0)
        {
            DeactivateWeapon();
            return;
        }
        base.ActivateWeapon();
        UpdateWeaponByUpgrade();
        var gos = special_weapon_gos;
        if (gos is not null)
        {
            for (int i = 0; i < gos.Length; i++)
            {
                if (!gos[i])
                    continue;
                gos[i]!.SetActive(true);
                gos[i]!.SendMessage(s_on_set_attack_time, m_attack_time);
            }
            // Damage goes out in a second pass, after the objects are up and have their run time.
            // With a ratio of 0, or on an escort weapon, no damage is sent from here.
            if (!side_weapon && super_damage_ratio != 0f)
            {
                float dps = GetWeaponDamagePerSecond();
                for (int i = 0; i < gos.Length; i++)
                {
                    if (gos[i])
                        gos[i]!.SendMessage(GameMessages.OnSetDamagePerSecond, dps);
                }
            }
        }
        // A run time of 0 means no limit: the weapon then stays on until something else calls
        // DeactivateWeapon.
        if (m_attack_time != 0f && !side_weapon)
            StartTimedRun(ActivateWeaponTimed());
    }

    public override void UpdateWeaponByUpgrade()
    {
        // The listed records go off first, so the previous level does not stay on beside the new
        // one. If GetUpgradeInfo then yields nothing, they remain off.
        var list = upgrade_info;
        if (list is not null)
        {
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i])
                    list[i]!.DeactivateUpgrade();
            }
        }
        var r = GetUpgradeInfo();
        if (!r)
            return;
        r!.ActivateUpgrade();
        // The two damage paths exclude each other: a weapon with shared particle damage gets no
        // SetDamagePerSecond on its record.
        if (particle_damage_recalc)
        {
            ShareParticleDamage(r);
            return;
        }
        if (!side_weapon && super_damage_ratio != 0f)
            r.SetDamagePerSecond(GetWeaponDamagePerSecond());
    }

    // The level's damage is shared out over the muzzles of the cannons whose bullets deal particle damage.
    private static void ShareParticleDamage(PlayerWeaponUpgradeInfo _record)
    {
        var cannons = s_cannons;
        cannons.Clear();
        _record.SceneObject.GetComponentsInChildren(false, cannons);
        // Each cannon counts with muzzles times damage. Two muzzles at damage 3 and one at damage
        // 4 sum to 10, so the shares become 0.3 and 0.4, and over the three muzzles they add up to
        // 1.
        float sum = 0f;
        for (int i = 0; i < cannons.Count; i++)
        {
            var pd = ParticleDamageOf(cannons[i]);
            if (pd)
                sum += (cannons[i].cannon_list?.Length ?? 0) * pd!.damage;
        }
        // A sum of 0 (no cannons, no muzzles or no damage) skips the loop, which avoids dividing
        // by zero and leaves the particles as they were.
        for (int i = 0; sum > 0f && i < cannons.Count; i++)
        {
            var pd = ParticleDamageOf(cannons[i]);
            if (pd)
                pd!.SetDamageCalc(pd.damage / sum);
        }
        // Emptied so that the static list does not hold on to scene objects between level changes.
        cannons.Clear();
    }

    private static particle_damage_player? ParticleDamageOf(weapons _cannon) =>
        _cannon.bullet_particle ? _cannon.bullet_particle!.GetComponent<particle_damage_player>() : null;

    public override void DeactivateWeapon()
    {
        base.DeactivateWeapon();
        var list = upgrade_info;
        if (list is not null)
        {
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i])
                    list[i]!.DeactivateUpgrade();
            }
        }
        SetAllActive(special_weapon_gos, false);
        SetAllActive(attack_2_weapon_gos, false);
        // Stopping the routine in mid-wait means its last lines do not run, so the flag is cleared
        // by hand below; otherwise the second attack would stay refused.
        StopRoutine(c_attack_2_routine);
        m_attack_2_active = false;
    }

    /// <summary>
    /// Receives the record that the escort code fills and sends when it shows a formation. That
    /// object is shared and rewritten, so its values should be read at once and not kept by
    /// reference.
    /// </summary>
    public virtual void OnSetSidesPlanesDamageInfo(DamageUpgradeInfo _damage_info)
    {
        if (!side_weapon)
            return;
        var gos = special_weapon_gos;
        if (gos is null)
            return;
        for (int i = 0; i < gos.Length; i++)
        {
            if (!gos[i])
                continue;
            // The ratio scales the escort's damage: 0.5 with a damage of 40 sends 20. At 0 this
            // message is left out, but the level record below is still passed on.
            if (super_damage_ratio != 0f)
                gos[i]!.SendMessage(GameMessages.OnSetDamagePerSecond, super_damage_ratio * _damage_info.damage);
            gos[i]!.SendMessage(s_on_upgrade_weapon_by_animation, _damage_info);
        }
    }

    public virtual IEnumerator ActivateWeaponTimed()
    {
        // Waits out the run first. The weapon is then switched off before the main weapon resumes,
        // and the HUD is refreshed last, when both changes are in place.
        yield return BeginTimedRun();
        DeactivateWeapon();
        ResumeMainWeapon();
        GuiHud.Invalidate();
    }

    // Second attack.

    public override bool HasAttack2() => attack_2_enabled;

    public override float GetAttack2Time() => attack_2_time;

    public override bool IsAttack2Active() => m_attack_2_active;

    /// <summary>
    /// Tests the level and the running flag; whether the weapon has a second attack at all is
    /// answered separately by HasAttack2.
    /// </summary>
    public override bool IsAttack2Activable() => upgrade >= 1 && !m_attack_2_active;

    /// <summary>A player weapon pays for the second attack with one bought level; an escort's is free.</summary>
    public override void ActivateAttack2()
    {
        if (!attack_2_enabled || m_attack_2_active)
            return;
        if (!side_weapon)
        {
            // Level 2 drops to 1 and the attack starts; level 0 has nothing to pay with and is
            // refused, so the payment cannot take the level below zero.
            if (upgrade <= 0)
                return;
            upgrade--;
        }
        StartRoutine(c_attack_2_routine);
    }

    public virtual IEnumerator Attack2()
    {
        m_attack_2_active = true;
        SetAllActive(special_weapon_gos, false);
        SetAllActive(attack_2_weapon_gos, true);
        yield return new WaitSeconds(attack_2_time);
        // The weapon may have gone inactive during the wait; showing the special objects again
        // would then bring back a weapon that is off. The flag is cleared in either case.
        if (IsWeaponActive())
        {
            SetAllActive(attack_2_weapon_gos, false);
            SetAllActive(special_weapon_gos, true);
        }
        m_attack_2_active = false;
    }

    public override void SetBulletsSpeedRatio(float _bullets_speed_ratio)
    {
        base.SetBulletsSpeedRatio(_bullets_speed_ratio);
        Broadcast(special_weapon_gos, s_on_set_bullets_speed_ratio, _bullets_speed_ratio);
    }

    public override void SetBulletsFirerateRatio(float _bullets_firerate_ratio)
    {
        base.SetBulletsFirerateRatio(_bullets_firerate_ratio);
        Broadcast(special_weapon_gos, s_on_set_bullets_firerate_ratio, _bullets_firerate_ratio);
    }

    /// <summary>
    /// A missing list or an empty entry is skipped, so the ratios can be set on a weapon without
    /// special objects.
    /// </summary>
    private static void Broadcast(SceneObject?[]? _gos, MessageId _message, float _value)
    {
        if (_gos is null)
            return;
        for (int i = 0; i < _gos.Length; i++)
        {
            if (_gos[i])
                _gos[i]!.BroadcastMessage(_message, _value);
        }
    }
}
