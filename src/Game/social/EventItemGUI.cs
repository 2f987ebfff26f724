/*
 * Copies an event's id and name into a line; the other widgets are left as they are.
 */
using Engine;

namespace Game;

/// <summary>The name line of one timed event.</summary>
public class EventItemGUI : Behaviour
{
    public UILabel? NameLabel;
    public UILabel? DescriptionLabel;
    public UILabel? TimeLabel;
    public UISlider? TimeSlider;
    public UIButton? ParticipateButton;
    public UIButton? RunAgainButton;
    public UIButton? LeaderboardButton;
    public UIButton? RewardButton;
    public string event_id = "";

    public void FillEventInfo(EventDBO eventDBO)
    {
        // Throws before anything is assigned, so a null event leaves the previous id and name.
        ArgumentNullException.ThrowIfNull(eventDBO);
        event_id = eventDBO.ID;
        if (NameLabel != null)
            NameLabel.text = eventDBO.Name;
    }
}
