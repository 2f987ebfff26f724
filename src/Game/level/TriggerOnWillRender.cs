using Engine;
using System.Collections;

namespace Game;

/// <summary>
/// A visibility proxy: the renderer on this object stands for a set piece, which is active while
/// a camera is about to draw the proxy, checked again every 2 seconds of game time, and switched
/// off at the first check at which the proxy is out of view. In landscape the set piece's
/// undestroyable time is 0.75 of its designed value.
/// </summary>
public class TriggerOnWillRender : Behaviour
{
    public const float CheckInterval = 2f;
    public const float LandscapeUndestroyableFactor = 0.75f;

    public SceneObject? activate_obj;

    private bool m_visible;
    private Renderer? m_renderer;
    private destroyable? m_destroyable;
    private float m_designed_undestroyable_time;
    private bool m_designed_time_known;
    private readonly WaitSeconds m_check_wait = new(CheckInterval);

    protected override void Awake()
    {
        m_renderer = GetComponent<Renderer>();
        if (!Enabled)
            return;
        if (activate_obj != null)
            activate_obj.SetActive(false);
        else
            SceneObject.SetActive(false);
    }

    protected override void OnWillRenderObject()
    {
        m_visible = true;
        if (m_renderer != null)
            m_renderer.Enabled = false;
        StartRoutine(CheckVisibilityCR());
    }

    public virtual IEnumerator CheckVisibilityCR()
    {
        if (m_visible)
        {
            ApplyUndestroyableTime();
            if (activate_obj != null)
                activate_obj.SetActive(true);
        }
        yield return m_check_wait;
        if (m_renderer != null)
            m_renderer.Enabled = true;
        m_visible = false;
        yield return WaitEndOfFrame.Instance;
        if (!m_visible && activate_obj != null)
            activate_obj.SetActive(false);
    }

    // The factor applies to the designed time, not to what an earlier check left there.
    private void ApplyUndestroyableTime()
    {
        if (activate_obj == null)
            return;
        if (m_destroyable == null)
        {
            m_destroyable = activate_obj.GetComponent<destroyable>();
            if (m_destroyable == null)
                return;
        }
        if (!m_designed_time_known)
        {
            m_designed_undestroyable_time = m_destroyable.undestroyable_time;
            m_designed_time_known = true;
        }
        m_destroyable.undestroyable_time = PlatformUtils.IsLandscape()
            ? m_designed_undestroyable_time * LandscapeUndestroyableFactor
            : m_designed_undestroyable_time;
    }
}
