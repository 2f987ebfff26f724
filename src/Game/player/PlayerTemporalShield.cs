using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The bubble on a plane model that makes the player invulnerable for a few seconds (after a
/// revive, back from the tail gunner, during an invulnerable timed weapon). While it runs the
/// player's temporary-shield flag is set; in its last seconds it blinks between two tints.
/// </summary>
public class PlayerTemporalShield : Behaviour
{
    public const string TintColorProperty = "_TintColor";
    public const float BlinkPeriod = 0.1f;

    // Designer values.
    public Color color_start;
    public Color color_blink;
    public Material? shield_material;

    // State.
    private bool m_running;

    /// <summary>Starts the shield anew with these times; a running one is cut off first.</summary>
    public virtual void ActivateTemporalShield(float _shield_time, float _blik_time)
    {
        StopAllRoutines();
        SceneObject.SetActive(true);
        // Under a hidden model the shield cannot run; the player's flag stays as it is.
        if (!SceneObject.ActiveInHierarchy)
            return;
        StartRoutine(ActivateTemporalShieldTimedCR(_shield_time, _blik_time));
    }

    /// <summary>Clears the player's flag and hides the shield; a running shield ends with it.</summary>
    public virtual void DeactivateTemporalShield()
    {
        SetPlayerFlag(false);
        SceneObject.SetActive(false);
    }

    /// <summary>The timed run: steady, then blinking for the last blink time, then hidden (scaled time: a paused game freezes it).</summary>
    public virtual IEnumerator ActivateTemporalShieldTimedCR(float _shield_time, float _blik_time)
    {
        if (shield_material)
            shield_material!.SetColor(TintColorProperty, color_start);
        m_running = true;
        SetPlayerFlag(true);
        GuiHud.Invalidate();
        float remaining = _shield_time;
        float blink = _blik_time;
        // The plane preview shows a shorter, steady shield.
        if (PlayerSpecialWeapon.s_main_menu_preview)
        {
            remaining -= blink;
            blink = 0f;
        }
        float since = 0f;
        bool phase = false;
        while (remaining > 0f)
        {
            float dt = Time.DeltaTime;
            remaining -= dt;
            if (remaining < blink)
            {
                since += dt;
                if (since > BlinkPeriod)
                {
                    since = 0f;
                    if (shield_material)
                        shield_material!.SetColor(TintColorProperty, phase ? color_start : color_blink);
                    phase = !phase;
                }
            }
            yield return null;
        }
        m_running = false;
        SetPlayerFlag(false);
        GuiHud.Invalidate();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// A run cut short by the object's switch-off (the model hidden) never reaches its end: the
    /// player's flag is cleared here, or the player would stay invulnerable.
    /// </summary>
    protected override void OnDisable()
    {
        if (!m_running)
            return;
        m_running = false;
        SetPlayerFlag(false);
        GuiHud.Invalidate();
    }

    public bool IsRunning() => m_running;

    private void SetPlayerFlag(bool _active)
    {
        var player = player_controller.GetPlayer(Transform);
        if (player)
            player!.SetTemporalShieldActive(_active);
    }
}
