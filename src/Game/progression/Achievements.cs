using Engine;

namespace Game;

/// <summary>The persistent manager of achievements and events.</summary>
public class Achievements : Behaviour
{
    /// <summary>The manager and its events below it live for the whole run.</summary>
    protected override void Awake() => DontDestroyOnLoad(SceneObject);

    /// <summary>The event being played, or none.</summary>
    public static AchievementEx? s_event_playing;

    /// <summary>All events of the current event list; none before the first list is built.</summary>
    public static AchievementEx[]? s_events_achievements;

    /// <summary>The sum of the saved scores of the arcade main events, from <see cref="CalcArcadeScoreSum"/>.</summary>
    public static int s_arcade_score_sum;

    /// <summary>Sums the saved scores of the arcade main events of the current list; without a list nothing changes.</summary>
    public static void CalcArcadeScoreSum()
    {
        var list = s_events_achievements;
        if (list is null)
            return;
        int sum = 0;
        foreach (var e in list)
        {
            if (e && e.IsMainEvent() && e.game_mode == eGameMode.GM_ARCADE)
                sum += e.m_score;
        }
        s_arcade_score_sum = sum;
    }

    /// <summary>The events of the current list read their saved score and progress again; nothing without a list.</summary>
    public static void LoadAchievementsState()
    {
        var list = s_events_achievements;
        if (list is null)
            return;
        foreach (var e in list)
        {
            if (e)
                e.LoadScore();
        }
    }

    /// <summary>Badge recounts done; the badge itself is not kept here yet. Tests read it.</summary>
    public static int s_ach_notif_update_cnt;

    /// <summary>Recounts the achievements badge.</summary>
    public static void UpdateAchNotifNumber() => s_ach_notif_update_cnt++;

    /// <summary>True when an event is being played and it has the flag.</summary>
    public static bool HasPlayingEventFlag(EventFlag _event_flag)
    {
        var e = s_event_playing;
        return e is not null && e.HasEventFlag(_event_flag);
    }

    /// <summary>The playing event's own tuning for the current mission, part and difficulty; none without a playing event or such a part.</summary>
    public static MissionPartData? GetPlayingEventMissionPartData()
    {
        var e = s_event_playing;
        return e is null || e.IsDestroyed ? null : e.GetMissionPartData(Missions.s_mission_id, Missions.s_mission_part, globals.s_difficulty);
    }

    /// <summary>The event of the current list with that identifier; none for an empty identifier, no list or no match.</summary>
    public static AchievementEx? GetEvent(string _event_id)
    {
        var list = s_events_achievements;
        if (list is null || string.IsNullOrEmpty(_event_id))
            return null;
        foreach (var e in list)
        {
            if (e && string.Equals(e.GetIdentifier(), _event_id, StringComparison.Ordinal))
                return e;
        }
        return null;
    }
}
