using Engine;

namespace Game;

/// <summary>The events screen of the main menu.</summary>
public class GuiEvents : Behaviour
{
    public static GuiEvents? s_instance;

    /// <summary>Identifier of the event to select again when the lists are rebuilt.</summary>
    public string m_select_event_id = "";

    /// <summary>The event lists are to be rebuilt.</summary>
    public bool m_events_reloaded;

    protected override void Awake() => s_instance = this;

    /// <summary>Refreshes the events screen of the open scene; nothing without one.</summary>
    public static void UpdateGuiAllStatic()
    {
        if (s_instance)
            s_instance!.UpdateGuiAll();
    }

    /// <summary>Redraws every list of the screen; it has no widgets here yet.</summary>
    public virtual void UpdateGuiAll()
    {
    }

    /// <summary>Times the last played event was selected again; tests read it.</summary>
    public int m_select_last_played_cnt;

    /// <summary>Selects the event played last on the map.</summary>
    public virtual void SelectLastPlayedEvent() => m_select_last_played_cnt++;

    /// <summary>The reward particle requests received (type, the transform they start from, count); tests read them.</summary>
    public readonly List<(RewardType Type, Transform? Sender, int Count)> m_reward_particle_requests = new();

    /// <summary>Plays the reward particles of a type from a transform; the screen has no particle templates here yet and only records the request.</summary>
    public virtual void PlayRewardParticleEffect(RewardType _reward_type, Transform? _sender_transform, int _count) =>
        m_reward_particle_requests.Add((_reward_type, _sender_transform, _count));

    /// <summary>The events chosen as the playing event on this screen; tests read them.</summary>
    public readonly List<AchievementEx> m_selected_events = new();

    /// <summary>Makes an event the playing event; the screen has no map here yet and only records the choice.</summary>
    public virtual void OnSelectMissionItemEvent(AchievementEx _event) => m_selected_events.Add(_event);

    /// <summary>The events whose difficulty's scroll-point icon was asked to refresh; tests read them.</summary>
    public readonly List<AchievementEx> m_scroll_point_updates = new();

    /// <summary>Refreshes the scroll-point icon of the event's difficulty; the screen has no icons here yet and only records the request.</summary>
    public virtual void UpdateScrollPointsGui(AchievementEx _event) => m_scroll_point_updates.Add(_event);

    /// <summary>Forgets the events-screen singleton.</summary>
    public static void ClearStaticData() => s_instance = null;

    /// <summary>With true, remembers the playing event to select it again and marks the lists for rebuilding.</summary>
    public virtual void OnEventsReloaded(bool _changed)
    {
        if (!_changed)
            return;
        var playing = Achievements.s_event_playing;
        m_select_event_id = playing is null || playing.IsDestroyed ? "" : playing.GetIdentifier();
        m_events_reloaded = true;
    }
}
