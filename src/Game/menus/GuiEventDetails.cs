using Engine;

namespace Game;

/// <summary>The panel that shows an event's details and goals.</summary>
public class GuiEventDetails : Behaviour
{
    /// <summary>The event shown; none while the panel shows nothing.</summary>
    public AchievementEx? m_event;

    /// <summary>Shows the playing event's details, or deactivates the panel when no event is playing.</summary>
    public virtual void OnSetPlayingEventAndUpdateGui()
    {
        var playing = Achievements.s_event_playing;
        if (playing is null || playing.IsDestroyed)
        {
            m_event = null;
            SceneObject.SetActive(false);
            return;
        }
        m_event = playing;
    }
}
