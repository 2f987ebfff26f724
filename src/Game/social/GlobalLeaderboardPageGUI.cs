using Engine;

namespace Game;

/// <summary>The leaderboard page of the menu.</summary>
public class GlobalLeaderboardPageGUI : Behaviour
{
    /// <summary>The event whose leaderboard is shown, empty for none; tests read it.</summary>
    public string m_event_id = "";
    public int m_update_selected_cnt;

    /// <summary>Shows the leaderboard of one event.</summary>
    public virtual void OnShowLeaderboardsForEventId(string _event_id, string _event_name) => m_event_id = _event_id;

    /// <summary>Gives the key focus to the selected leaderboard button.</summary>
    public virtual void UpdateSelectedButton() => m_update_selected_cnt++;
}
