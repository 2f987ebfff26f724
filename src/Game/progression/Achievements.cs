using Engine;

namespace Game;

/// <summary>The persistent manager of achievements and events.</summary>
public class Achievements : Behaviour
{
    /// <summary>The event being played, or none.</summary>
    public static AchievementEx? s_event_playing;

    /// <summary>True when an event is being played and it has the flag.</summary>
    public static bool HasPlayingEventFlag(EventFlag _event_flag)
    {
        var e = s_event_playing;
        return e is not null && e.HasEventFlag(_event_flag);
    }
}
