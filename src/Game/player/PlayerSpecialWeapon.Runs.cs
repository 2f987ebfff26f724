using System.Collections;
using Engine;

namespace Game;

/// <summary>What the weapon kinds share: the damage per second they hand out and their timed runs.</summary>
public partial class PlayerSpecialWeapon
{
    // The pending timed run: a new activation replaces it, so an older run cannot end the new one early.
    private Routine? m_timed_routine;

    /// <summary>Counts activations, so the tail of a timed run only hides what no later activation showed again.</summary>
    protected int m_activation_count;

    /// <summary>The super-weapon damage per second for a super weapon, else the cannon value, times <see cref="super_damage_ratio"/>.</summary>
    protected float GetWeaponDamagePerSecond() =>
        (super_damage ? DamageManager.s_super_weapon_damage_per_second : DamageManager.s_player_cannon_firerate) * super_damage_ratio;

    /// <summary>Starts a timed run in place of the one still waiting.</summary>
    protected void StartTimedRun(IEnumerator _run)
    {
        StopRoutine(m_timed_routine);
        m_timed_routine = StartRoutine(_run);
    }

    /// <summary>A super weapon suspends the plane's main weapon for the run; an invulnerable one shields the player a second longer than it lasts.</summary>
    protected IEnumerator BeginTimedRun()
    {
        var player = player_controller.GetPlayer(Transform);
        if (super_damage && player && player!.GetActivePlaneModel() is { } model && model)
            model.DeactivateMainOrEventWeapon();
        if (player_invulnerable && player)
            player!.ActivateTemporalShield(m_attack_time + 1f, 1f);
        yield return new WaitSeconds(m_attack_time);
    }

    /// <summary>The main weapon of a super weapon's plane comes back after the run.</summary>
    protected void ResumeMainWeapon()
    {
        var player = player_controller.GetPlayer(Transform);
        if (super_damage && player && player!.GetActivePlaneModel() is { } model && model)
            model.ActivateMainOrEventWeapon();
    }

    /// <summary>Shows or hides every present object of the list.</summary>
    protected static void SetAllActive(SceneObject?[]? _gos, bool _active)
    {
        if (_gos is null)
            return;
        for (int i = 0; i < _gos.Length; i++)
        {
            if (_gos[i])
                _gos[i]!.SetActive(_active);
        }
    }
}
