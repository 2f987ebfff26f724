/*
 * Switches flames on by showing their objects, starting the particles and sending them their
 * damage, and off by undoing this in one step or two. InitWeapon readies the weapon, hidden and
 * without particles, and takes the attack time that ActivateWeapon later reads. A run with a
 * non-zero attack time goes on in the ActivateWeaponTimed routine, which ends it unaided; a side
 * weapon or a zero attack time burns until DeactivateWeapon. The activation count ties a routine
 * to the start that launched it. An escort's flames get their damage through
 * OnSetSidesPlanesDamageInfo instead of at activation.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The flame kind: runs at any level, drives flame emitters of both particle kinds, and at the end of
/// a timed run stops the flames at once but leaves their objects up while the last flames die out.
/// </summary>
public class PlayerSpecialWeaponFlamethrower : PlayerSpecialWeapon
{
    // Designer values.
    public ParticleSystem?[]? flame_particle_shuriken;
    /// <summary>
    /// Either flame list may be null or have missing entries; the loops skip those, so a weapon can
    /// use one particle kind or both.
    /// </summary>
    public ParticleEmitter?[]? flame_particle_emitters;
    public SceneObject?[]? special_weapon_gos;

    /// <summary>Seconds the flame objects stay up after a timed run for the emitted flames to die out.</summary>
    public const float c_flames_tail_time = 2f;

    /// <summary>
    /// Repeats the two base steps, which drops a time given earlier through SetAttackTime, then
    /// hides the flame objects and removes leftover particles so that the next start shows none of
    /// them.
    /// </summary>
    public override void InitWeapon()
    {
        m_attack_time = attack_time;
        GetUpgradeInfo();
        var emitters = flame_particle_emitters;
        if (emitters is not null)
        {
            for (int i = 0; i < emitters.Length; i++)
            {
                if (!emitters[i])
                    continue;
                emitters[i]!.SceneObject.SetActive(false);
                emitters[i]!.ClearParticles();
            }
        }
        var systems = flame_particle_shuriken;
        if (systems is not null)
        {
            for (int i = 0; i < systems.Length; i++)
            {
                if (!systems[i])
                    continue;
                systems[i]!.SceneObject.SetActive(false);
                systems[i]!.Clear();
            }
        }
    }

    public override void ActivateWeapon()
    {
        // Raised before the timed routine starts, because the routine notes this number as its
        // own.
        m_activation_count++;
        base.ActivateWeapon();
        SceneObject.SetActive(true);
        var emitters = flame_particle_emitters;
        if (emitters is not null)
        {
            for (int i = 0; i < emitters.Length; i++)
            {
                if (!emitters[i])
                    continue;
                if (!emitters[i]!.SceneObject.ActiveSelf)
                    emitters[i]!.SceneObject.SetActive(true);
                emitters[i]!.Emitting = true;
            }
        }
        var systems = flame_particle_shuriken;
        if (systems is not null)
        {
            for (int i = 0; i < systems.Length; i++)
            {
                if (!systems[i])
                    continue;
                if (!systems[i]!.SceneObject.ActiveSelf)
                    systems[i]!.SceneObject.SetActive(true);
                systems[i]!.Play();
            }
        }
        SetAllActive(special_weapon_gos, true);
        // The base call returns early for a side weapon but this method carries on, so the side
        // test is needed again here. A ratio of 0 sends no message at all, rather than a damage of
        // 0.
        if (!side_weapon && super_damage_ratio != 0f)
            SendToFlames(GameMessages.OnSetDamagePerSecond, GetWeaponDamagePerSecond());
        // Starting again during a timed run restarts the full wait: with 5 seconds, a second start
        // at second 3 ends the flames at second 8.
        if (m_attack_time != 0f && !side_weapon)
            StartTimedRun(ActivateWeaponTimed());
    }

    private void SendToFlames<T>(MessageId _message, T _value)
    {
        var emitters = flame_particle_emitters;
        if (emitters is not null)
        {
            for (int i = 0; i < emitters.Length; i++)
            {
                if (emitters[i])
                    emitters[i]!.SceneObject.SendMessage(_message, _value);
            }
        }
        var systems = flame_particle_shuriken;
        if (systems is not null)
        {
            for (int i = 0; i < systems.Length; i++)
            {
                if (systems[i])
                    systems[i]!.SceneObject.SendMessage(_message, _value);
            }
        }
    }

    public virtual void OnSetSidesPlanesDamageInfo(DamageUpgradeInfo _damage_info)
    {
        if (!side_weapon)
            return;
        var emitters = flame_particle_emitters;
        if (emitters is not null)
        {
            for (int i = 0; i < emitters.Length; i++)
            {
                if (emitters[i])
                    SendSideDamage(emitters[i]!.SceneObject, _damage_info);
            }
        }
        var systems = flame_particle_shuriken;
        if (systems is not null)
        {
            for (int i = 0; i < systems.Length; i++)
            {
                if (systems[i])
                    SendSideDamage(systems[i]!.SceneObject, _damage_info);
            }
        }
    }

    private void SendSideDamage(SceneObject _flame, DamageUpgradeInfo _damage_info)
    {
        // With a ratio of 0.5, a record damage of 40 arrives as 20 per second. The record itself
        // is sent whatever the ratio.
        if (super_damage_ratio != 0f)
            _flame.SendMessage(GameMessages.OnSetDamagePerSecond, super_damage_ratio * _damage_info.damage);
        _flame.SendMessage(PlayerSpecialWeaponGeneric.s_on_upgrade_weapon_by_animation, _damage_info);
    }

    public virtual IEnumerator ActivateWeaponTimed()
    {
        int activation = m_activation_count;
        yield return BeginTimedRun();
        // Calls the base version because this class's override would also hide the objects at once
        // and cut the tail short.
        base.DeactivateWeapon();
        DeactivateWeaponParticles();
        ResumeMainWeapon();
        GuiHud.Invalidate();
        yield return new WaitSeconds(c_flames_tail_time);
        // With an attack time of 5, flames stop at second 5 and objects hide at second 7. An
        // untimed start at second 6 leaves this routine running but makes the count differ, so the
        // objects stay up.
        if (activation == m_activation_count)
            DeactivateWeaponGameObjects();
    }

    public override void DeactivateWeapon()
    {
        base.DeactivateWeapon();
        DeactivateWeaponParticles();
        DeactivateWeaponGameObjects();
    }

    /// <summary>
    /// Ends emission only; particles already in the air are not cleared, unlike in InitWeapon.
    /// </summary>
    public virtual void DeactivateWeaponParticles()
    {
        var emitters = flame_particle_emitters;
        if (emitters is not null)
        {
            for (int i = 0; i < emitters.Length; i++)
            {
                if (emitters[i])
                    emitters[i]!.Emitting = false;
            }
        }
        var systems = flame_particle_shuriken;
        if (systems is not null)
        {
            for (int i = 0; i < systems.Length; i++)
            {
                if (systems[i])
                    systems[i]!.Stop();
            }
        }
    }

    public virtual void DeactivateWeaponGameObjects() => SetAllActive(special_weapon_gos, false);
}
