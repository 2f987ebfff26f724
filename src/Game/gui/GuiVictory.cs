using Engine;

namespace Game;

/// <summary>The result screen after a mission.</summary>
public class GuiVictory : Behaviour
{
    /// <summary>The last played event, kept for the result screen; none before the first mission ends and once a new one starts.</summary>
    public static AchievementEx? s_played_event_ptr;

    /// <summary>The playing event's best score and progress before the mission, for the result's deltas.</summary>
    public static int s_last_high_score;
    public static int s_last_high_progress;

    /// <summary>The reason the result shows, handed over by the menu.</summary>
    public GameFinishedReason m_game_finished_reason = GameFinishedReason.GFR_NONE;

    /// <summary>Sets the reason the result screen shows.</summary>
    public virtual void SetGameFinishedReason(GameFinishedReason _reason) => m_game_finished_reason = _reason;
}
