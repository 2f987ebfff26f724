using Engine;

namespace Game;

/// <summary>
/// Level event: fades the whole screen to a colour and back. Unlike other events it is off until
/// fired, enables itself when run, and is on only while its fade runs.
/// </summary>
public class EventScreenFade : EventBase
{
    public float fade_out_len = 0.5f;
    public float fade_sustain;
    public float fade_in_len = 0.5f;
    public Color fade_color = new(0f, 0f, 0f, 1f);

    /// <summary>The current cover: 0 clear to 1 full.</summary>
    public float m_fade_intenstity;
    public bool m_activated_from_run_event;

    private int m_running;

    /// <summary>One switch for all screen fades: while it is off no fade is drawn.</summary>
    public static bool s_enabled = true;

    protected override void Awake()
    {
        if (!m_activated_from_run_event)
            Enabled = false;
        // The shared white box is made with the level, not in the frame the mission's end fades.
        GUIMy.GetWhiteGUIStyle();
    }

    public virtual void OnRunEvent()
    {
        Enabled = true;
        m_activated_from_run_event = true;
        SceneObject.SetActive(true);
        m_running++;
        StartRoutine(Fade());
    }

    private IEnumerator<Wait> Fade()
    {
        float timer = fade_out_len;
        while (timer > 0f)
        {
            timer -= Time.DeltaTime;
            m_fade_intenstity = SmoothStep(1f - Mathf.Clamp01(timer / fade_out_len));
            yield return Wait.NextFrame;
        }
        m_fade_intenstity = 1f;

        yield return fade_sustain > 0f ? Wait.Seconds(fade_sustain) : Wait.NextFrame;

        timer = fade_in_len;
        while (timer > 0f)
        {
            timer -= Time.DeltaTime;
            m_fade_intenstity = 1f - SmoothStep(1f - Mathf.Clamp01(timer / fade_in_len));
            yield return Wait.NextFrame;
        }
        m_fade_intenstity = 0f;

        yield return Wait.NextFrame;
        m_running--;
        Enabled = false;
    }

    private static float SmoothStep(float u) => u * u * (3f - 2f * u);

    protected override void OnDisable()
    {
        // The object went away under a running fade: its routines are gone, so is the cover.
        if (m_running > 0 && !SceneObject.ActiveInHierarchy)
        {
            m_running = 0;
            m_fade_intenstity = 0f;
            Enabled = false;
        }
    }

    protected override void OnGUI()
    {
        if (!Enabled || !s_enabled)
            return;
        var full = PlatformUtils.GuiRectFull();
        var rect = new Rect(full.x - 1f, full.y - 1f, full.width + 3f, full.height + 3f);
        var color = fade_color;
        color.a *= m_fade_intenstity;
        GUIMy.BoxColored(rect, color);
    }
}
