using Engine;

namespace Game;

/// <summary>The persistent manager of achievements and events.</summary>
public class Achievements : Behaviour
{
    /// <summary>The single manager; later duplicates destroy themselves.</summary>
    public static Achievements? s_instance;

    /// <summary>The manager's child records, sorted by object name (ordinal, case-insensitive).</summary>
    public static AchievementEx[]? s_global_achievements;

    /// <summary>Empty after start-up; only the debug operations touch them.</summary>
    public static Achievement[]? s_missions_achievements;
    public static Achievement[]? s_goals;

    /// <summary>The event being played, or none.</summary>
    public static AchievementEx? s_event_playing;

    /// <summary>All events: daily first, then mission events, each in the order EASY, MEDIUM, HARD; none before the first build.</summary>
    public static AchievementEx[]? s_events_achievements;

    /// <summary>Kept from the earlier sign-in flow; nothing reads or sets it now.</summary>
    public static bool s_authentication_called;

    /// <summary>True while the repair of the earlier save format runs.</summary>
    public static bool s_save_142_resolving;

    /// <summary>The sum of the saved scores of the arcade main events, from <see cref="CalcArcadeScoreSum"/>.</summary>
    public static int s_arcade_score_sum;

    /// <summary>Badge recounts done.</summary>
    public static int s_ach_notif_update_cnt;

    /// <summary>The last badge count: rewards reached and not claimed over the global achievements.</summary>
    public static int s_ach_notif_count;

    public const string c_key_save_142_solved = "save_142_solved";
    public const string c_key_old_berlin_2_score = "score_mission_BERLIN_2_p1_dEASY";

    public static void ResetStatics()
    {
        s_instance = null;
        s_global_achievements = null;
        s_missions_achievements = null;
        s_goals = null;
        s_event_playing = null;
        s_events_achievements = null;
        s_authentication_called = false;
        s_save_142_resolving = false;
        s_arcade_score_sum = 0;
        s_ach_notif_update_cnt = 0;
        s_ach_notif_count = 0;
    }

    /// <summary>The manager and its events below it live for the whole run.</summary>
    protected override void Awake()
    {
        if (s_instance && !ReferenceEquals(s_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
        if (s_missions_achievements is null && globals.s_use_achievements)
            InitAchievements();
    }

    /// <summary>Collects the records below the manager as global achievements, sorted by name.</summary>
    public virtual void InitAchievements()
    {
        var found = GetComponentsInChildren<AchievementEx>(true);
        if (found.Count == 0)
            return;
        foreach (var a in found)
            a.achievement_type = eAchievementType.AT_GLOBAL;
        var sorted = found.ToArray();
        Array.Sort(sorted, AchievementNameComparer);
        s_global_achievements = sorted;
        s_missions_achievements = [];
        s_goals = [];
        s_events_achievements = [];
    }

    /// <summary>Orders records by their object names, ordinal and case-insensitive.</summary>
    public static int AchievementNameComparer(Achievement trA, Achievement trB) =>
        string.Compare(trA.SceneObject.Name, trB.SceneObject.Name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Rebuilds the events from the downloaded daily and mission rows. Without any built event the old
    /// list stays; otherwise the old event objects are destroyed and the played event is carried over by identifier.
    /// </summary>
    public virtual void CreateEventsListFromDB()
    {
        var built = new List<AchievementEx>();
        CreateEventsDifficultiesList(EventManager.EventsToShow, built, false);
        CreateEventsDifficultiesList(MissionManager.EventsToShow, built, true);
        if (built.Count == 0)
            return;

        var playing_id = s_event_playing ? s_event_playing!.GetIdentifier() : "";
        s_event_playing = null;
        if (s_events_achievements is { } old)
        {
            foreach (var e in old)
            {
                if (e)
                    DestroyImmediate(e.SceneObject);
            }
        }
        s_events_achievements = built.ToArray();

        foreach (var e in built)
        {
            bool medium = e.HasEventFlag(EventFlag.EF_DIF_MEDIUM);
            if (!e.prev_diff_event && (medium || e.HasEventFlag(EventFlag.EF_DIF_HARD)))
            {
                e.prev_diff_event = GetEvent(e.GetIdentifierWithDifficulty(medium ? 0 : 1));
                if (e.IsStaticEvent() && !e.lock_event)
                    e.lock_event = e.prev_diff_event;
            }
            if (playing_id.Length > 0 && string.Equals(e.GetIdentifier(), playing_id, StringComparison.Ordinal))
                s_event_playing = e;
        }
        LoadAchievementsState();
        CalcArcadeScoreSum();
    }

    /// <summary>Appends the events built from one downloaded list, a row's variants linked to the easier ones.</summary>
    public static void CreateEventsDifficultiesList(List<EventDBO>? _events_dbo_list, List<AchievementEx> _new_events_achievements_list, bool _static_event)
    {
        ArgumentNullException.ThrowIfNull(_new_events_achievements_list);
        if (_events_dbo_list is null)
            return;
        foreach (var row in _events_dbo_list)
        {
            if (row is null || string.IsNullOrEmpty(row.ID))
                continue;
            var id = row.ID;
            int defined = -1;
            for (int d = 0; d < 3; d++)
            {
                var suffix = "_D" + (char)('1' + d);
                int at = id.IndexOf(suffix, StringComparison.Ordinal);
                if (at >= 0 && at == id.Length - 3)
                {
                    defined = d;
                    break;
                }
            }
            if (defined >= 0)
            {
                var one = AchievementEx.CreateEventFromDBO(row, defined, _static_event, true);
                if (one)
                    _new_events_achievements_list.Add(one!);
                continue;
            }
            var easy = AchievementEx.CreateEventFromDBO(row, 0, _static_event, false);
            if (easy)
                _new_events_achievements_list.Add(easy!);
            var medium = AchievementEx.CreateEventFromDBO(row, 1, _static_event, false);
            if (medium)
            {
                medium!.prev_diff_event = easy;
                if (_static_event)
                    medium.lock_event = easy;
                _new_events_achievements_list.Add(medium);
            }
            var hard = AchievementEx.CreateEventFromDBO(row, 2, _static_event, false);
            if (hard)
            {
                var prev = medium ? medium : easy;
                hard!.prev_diff_event = prev;
                if (_static_event)
                    hard.lock_event = prev;
                _new_events_achievements_list.Add(hard);
            }
        }
    }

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
        globals.s_score_arcade_sum = sum;
    }

    /// <summary>Loads the saved state of every record, runs the one-time repair of the earlier save and links free planes.</summary>
    public static void LoadAchievementsState()
    {
        s_save_142_resolving = CloudPrefsWrapper.GetInt(c_key_save_142_solved, 0) == 0 && CloudPrefsWrapper.GetInt(c_key_old_berlin_2_score, 0) > 0;
        if (s_global_achievements is { } globals_list)
        {
            foreach (var a in globals_list)
            {
                if (a)
                    a.LoadState();
            }
        }
        var list = s_events_achievements;
        if (list is not null)
        {
            foreach (var e in list)
            {
                if (e)
                    e.LoadState();
            }
        }
        if (s_save_142_resolving)
        {
            var frontier = Missions.s_unlocked_arcade;
            bool at_start = frontier.mission_id == MissionId.BERLIN_2 && frontier.mission_part == 1;
            if (!at_start && frontier.mission_id != MissionId.GAME_COMPLETED)
            {
                var main = GetMainEventForMissionPart(frontier.mission_id, frontier.mission_part, 0);
                if (main)
                    main!.SetEventAsPlayed(true);
            }
            s_save_142_resolving = false;
            CloudPrefsWrapper.SetInt(c_key_save_142_solved, 1);
        }
        if (list is null)
            return;
        foreach (var e in list)
        {
            var lock_ev = e ? e.lock_event : null;
            if (!lock_ev || !lock_ev!.IsStaticEvent())
                continue;
            if (e.HasEventFlag(EventFlag.EF_DIF_MEDIUM) && lock_ev.HasEventFlag(EventFlag.EF_FREE_PLANE))
                e.SetEventFlag(EventFlag.EF_FREE_PLANE);
            else if (e.HasEventFlag(EventFlag.EF_DIF_HARD) && lock_ev.lock_event && lock_ev.lock_event!.HasEventFlag(EventFlag.EF_FREE_PLANE))
                e.SetEventFlag(EventFlag.EF_FREE_PLANE);
        }
    }

    /// <summary>Recounts the achievements badge: rewards reached and not claimed over the global achievements.</summary>
    public static void UpdateAchNotifNumber()
    {
        s_ach_notif_update_cnt++;
        int count = 0;
        if (s_global_achievements is { } list)
        {
            foreach (var a in list)
            {
                if (a)
                    count += a.GetDoneNotClaimedRewardsCount();
            }
        }
        s_ach_notif_count = count;
        if (NotificationsWrapper.Instance is { } badges)
        {
            badges.SetNotificationsCount(GameNotificationType.Achievements, count);
            badges.AchievementsLoaded();
        }
    }

    /// <summary>True when an event is being played and it has the flag.</summary>
    public static bool HasPlayingEventFlag(EventFlag _event_flag)
    {
        var e = s_event_playing;
        return e is not null && e.HasEventFlag(_event_flag);
    }

    /// <summary>An event is played and it is flown with one particular plane.</summary>
    public static bool EventAirplaneSpecific() => s_event_playing is { } e && e.airplane_type != PlayerPlaneType.PPT_NONE;

    /// <summary>The played event's counted kind of target; 0 without one.</summary>
    public static eEnemyType GetPlayingEventEnemyType() => s_event_playing is { } e ? e.enemy_type : 0;

    /// <summary>The playing event's own tuning for the current mission, part and difficulty; none without a playing event or such a part.</summary>
    public static MissionPartData? GetPlayingEventMissionPartData()
    {
        var e = s_event_playing;
        return e is null || e.IsDestroyed ? null : e.GetMissionPartData(Missions.s_mission_id, Missions.s_mission_part, globals.s_difficulty);
    }

    /// <summary>The first arcade main event whose first mission part is that one; none otherwise.</summary>
    public static AchievementEx? GetMainEventForMissionPart(MissionId _mission_id, int _mission_part, int _difficulty)
    {
        var list = s_events_achievements;
        if (list is null)
            return null;
        foreach (var e in list)
        {
            if (e && e.IsMainEvent() && e.game_mode == eGameMode.GM_ARCADE && e.GetFirstMissionPartData() is { } first
                && first.mission_part.IsEqualTo(_mission_id, _mission_part, (eDifficulty)_difficulty))
                return e;
        }
        return null;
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

    /// <summary>Checks a record against the lifetime or the game statistics; returns whether it is done.</summary>
    public static bool CheckAchievement(Achievement ach, bool _calc_percentage)
    {
        ArgumentNullException.ThrowIfNull(ach);
        if (ach.done || (int)ach.game_mode != globals.s_game_mode)
            return false;
        if (ach.mission_id == MissionId.NONE)
            Stats.GetGlobalStats().CheckAchievement(ach, _calc_percentage);
        else if (ach.IsForCurrentMission())
            Stats.GetLevelStats().CheckAchievement(ach, _calc_percentage);
        return ach.done;
    }

    public virtual void reportScoreFinished(string _category) => PlainPrefs.DeleteKey("score_need_report_" + _category);

    public virtual void reportAchievementFinished(string _identifier) => PlainPrefs.DeleteKey("ach_need_report_" + _identifier);

    /// <summary>Deletes the plain-preference scores of the earlier format.</summary>
    public static void ClearAllScores()
    {
        PlainPrefs.DeleteKey("PlayerName");
        PlainPrefs.DeleteKey("total_highest_score");
        for (int mode = 0; mode < 2; mode++)
        {
            for (int diff = 0; diff < 3; diff++)
            {
                var total = globals.GetTotalScoreID(mode, diff);
                PlainPrefs.DeleteKey("score_need_report_" + total);
                PlainPrefs.DeleteKey(total);
                for (int ix = 0; ix <= globals.s_last_missions_ix; ix++)
                {
                    PlainPrefs.DeleteKey(globals.GetKillPercentageID(ix, mode, diff));
                    PlainPrefs.DeleteKey(globals.GetScoreID(ix, mode, diff));
                }
            }
        }
    }

    private static bool DebugEnabled => globals.s_debug && globals.s_use_achievements;

    /// <summary>Debug: clears every record's completion and claim.</summary>
    public static void ClearAllAchievements()
    {
        if (!DebugEnabled)
            return;
        foreach (var a in s_global_achievements ?? [])
        {
            if (!a)
                continue;
            a.done = false;
            a.debugClearRewardClaim();
        }
        foreach (var list in new Achievement[]?[] { s_global_achievements, s_missions_achievements, s_goals })
        {
            foreach (var a in list ?? [])
            {
                if (!a)
                    continue;
                a.done = false;
                PlainPrefs.DeleteKey("ach" + a.GetIdentifier());
            }
        }
    }

    /// <summary>Debug: completes every record.</summary>
    public static void CompleteAllAchievements()
    {
        if (!DebugEnabled)
            return;
        foreach (var list in new Achievement[]?[] { s_global_achievements, s_missions_achievements, s_goals })
        {
            foreach (var a in list ?? [])
            {
                if (!a)
                    continue;
                a.done = true;
                a.CompleteAchievement();
            }
        }
    }

    public virtual void CompleteAllAchievementsTest()
    {
        Log.Info("CompleteAllAchievementsTest");
        CompleteAllAchievements();
    }

    public virtual void ClearAllAchievementsTest()
    {
        Log.Info("ClearAllAchievementsTest");
        ClearAllAchievements();
    }

    public static bool AuthenticateLocalPlayer() => false;

    public static bool IsGameCenterActive() => false;
}
