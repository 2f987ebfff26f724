using Engine;

namespace Game;

/// <summary>A button that works only online: off until the probe's first check has found a connection.</summary>
public class InternetDepButton : Behaviour
{
    private UIButton? m_button;

    protected override void Update()
    {
        m_button ??= GetComponent<UIButton>();
        if (m_button == null)
            return;
        bool online = ConnectionChecker.FirstTimeChecked && ConnectionChecker.Connected;
        if (m_button.isEnabled != online)
            m_button.isEnabled = online;
    }
}
