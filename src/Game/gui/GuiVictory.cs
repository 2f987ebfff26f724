using Engine;

namespace Game;

/// <summary>The result screen after a mission.</summary>
public class GuiVictory : Behaviour
{
    /// <summary>The last played event, kept for the result screen; none before the first mission ends and once a new one starts.</summary>
    public static AchievementEx? s_played_event_ptr;
}
