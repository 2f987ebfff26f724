/*
 * Notes each call to the overridden methods in a list or counter, then passes it on to the base
 * class, so the screen still works as usual while a test inspects the calls. The note is taken
 * first and therefore stays even if the base method throws. Nothing here clears the records, so
 * they add up over the life of the screen.
 */
namespace Game.Tests.Menus;

/// <summary>The events screen, recording the calls its callers make before it acts on them.</summary>
public sealed class EventsScreenProbe : GuiEvents
{
    public readonly List<(RewardType Type, Transform? Sender, int Count)> m_reward_particle_requests = new();
    public readonly List<AchievementEx?> m_selected_events = new();
    public readonly List<AchievementEx?> m_scroll_point_updates = new();
    public int m_select_last_played_cnt;
    /// <summary>
    /// A test can set this back to zero to leave out the calls made while the screen was being
    /// prepared.
    /// </summary>
    public int m_recenter_cnt;

    public override void PlayRewardParticleEffect(RewardType _reward_type, Transform? _sender_transform, int _count)
    {
        m_reward_particle_requests.Add((_reward_type, _sender_transform, _count));
        base.PlayRewardParticleEffect(_reward_type, _sender_transform, _count);
    }

    public override void OnSelectMissionItemEvent(AchievementEx? _event)
    {
        m_selected_events.Add(_event);
        base.OnSelectMissionItemEvent(_event);
    }

    public override void UpdateScrollPointsGui(AchievementEx? _event)
    {
        m_scroll_point_updates.Add(_event);
        base.UpdateScrollPointsGui(_event);
    }

    public override void SelectLastPlayedEvent()
    {
        m_select_last_played_cnt++;
        base.SelectLastPlayedEvent();
    }

    public override void EventsScrollRecenter()
    {
        m_recenter_cnt++;
        base.EventsScrollRecenter();
    }
}
