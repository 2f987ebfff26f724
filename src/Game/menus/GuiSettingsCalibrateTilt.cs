using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The settings page taking the device's rest tilt: while shown it follows the measured tilt, smoothed,
/// and makes it the steering's zero position.
/// </summary>
public class GuiSettingsCalibrateTilt : Behaviour
{
    /// <summary>The range of the rest position; the steering's gain is built on it.</summary>
    public const float ZeroPosMin = -0.95f;
    public const float ZeroPosMax = 0.1f;

    /// <summary>Share of the new measurement taken each frame.</summary>
    public const float Follow = 0.3f;

    /// <summary>Screen height the mouse's y is read against when there is no accelerometer.</summary>
    public const float MouseHeight = 480f;

    public UISlider? calibrate_tilt_slider;

    /// <summary>The filtered rest position.</summary>
    [NotCloned] public float m_prev_zero_pos;

    protected override void Update()
    {
        if (!calibrate_tilt_slider)
            return;
        var acceleration = Vector3.zero;
        float y = PlatformUtils.GetAccelerationInput(ref acceleration)
            ? acceleration.y
            : 2f * Mathf.Clamp01(Input.MousePosition.y / MouseHeight) - 1f;
        m_prev_zero_pos = Mathf.Clamp((1f - Follow) * m_prev_zero_pos + Follow * y, ZeroPosMin, ZeroPosMax);
        calibrate_tilt_slider!.value = 1f - (m_prev_zero_pos - ZeroPosMin) / (ZeroPosMax - ZeroPosMin);
        gui_settings.s_controls_zero_pos = Mathf.Clamp(m_prev_zero_pos, ZeroPosMin, ZeroPosMax);
    }
}
