using System.Globalization;
using Engine;

namespace Game;

/// <summary>An event record with its 64-bit flags.</summary>
public partial class AchievementEx : Achievement
{
    /// <summary>Bit n set means <see cref="EventFlag"/> n is on.</summary>
    public ulong event_flags;

    /// <summary>The event's own copies of the mission parts it plays, in play order.</summary>
    public MissionPartData[]? mission_part_list;

    /// <summary>The event's saved best score and progress.</summary>
    public SafeInt m_score;
    public SafeInt m_progress;

    /// <summary>The ammunition cap of the super cannon in the event's first mission part; -1 (no cap) without one.</summary>
    public virtual int GetSpecialWeaponMaxAmmo() => mission_part_list is { Length: > 0 } list && list[0] ? list[0].special_weapon : -1;

    /// <summary>The ammunition cap of the tail gunner in the event's first mission part; -1 (no cap) without one.</summary>
    public virtual int GetTailGunnerMaxAmmo() => mission_part_list is { Length: > 0 } list && list[0] ? list[0].tail_gunner : -1;

    public virtual bool HasEventFlag(EventFlag _event_flag) => (event_flags & (1UL << ((int)_event_flag & 63))) != 0;

    /// <summary>Sets one flag in memory only; returns false.</summary>
    public virtual bool SetEventFlag(EventFlag _event_flag)
    {
        event_flags |= 1UL << ((int)_event_flag & 63);
        return false;
    }

    /// <summary>Clears one flag in memory only; returns false.</summary>
    public virtual bool ClearEventFlag(EventFlag _event_flag)
    {
        event_flags &= ~(1UL << ((int)_event_flag & 63));
        return false;
    }

    /// <summary>A mission event of the campaign map (<see cref="EventFlag.EF_STATIC"/>), not a timed one.</summary>
    public virtual bool IsStaticEvent() => HasEventFlag(EventFlag.EF_STATIC);

    public virtual bool IsMainEvent() => HasEventFlag(EventFlag.EF_MAIN);

    /// <summary>The event's own tuning whose mission part equals the three values; none when there is none.</summary>
    public virtual MissionPartData? GetMissionPartData(MissionId _mission_id, int _mission_part, int _difficulty)
    {
        var list = mission_part_list;
        if (list is null)
            return null;
        foreach (var data in list)
        {
            if (data && data.mission_part.IsEqualTo(_mission_id, _mission_part, (eDifficulty)_difficulty))
                return data;
        }
        return null;
    }

    /// <summary>The event's copy of its first mission part; none for an empty or missing list.</summary>
    public virtual MissionPartData? GetFirstMissionPartData() => mission_part_list is { Length: > 0 } list && list[0] ? list[0] : null;

    /// <summary>The campaign index of the first mission part; -1 without one.</summary>
    public virtual int GetFirstMissionPartIx()
    {
        var list = mission_part_list;
        return list is { Length: > 0 } && list[0] ? Missions.GetMissionPartIx(list[0].mission_part) : -1;
    }

    /// <summary>
    /// The short name, except for a static event without <see cref="EventFlag.EF_EXACT_NAME"/> whose first
    /// part is in the table: "Mission #n" (main) or "#n - name" (side), "Survival" and "S - name" after the campaign.
    /// </summary>
    public override string GetLocalizedName()
    {
        int ix = IsStaticEvent() && !HasEventFlag(EventFlag.EF_EXACT_NAME) ? GetFirstMissionPartIx() : -1;
        if (ix < 0)
            return short_name;
        bool in_campaign = ix <= Missions.s_last_campaign_mission_ix;
        var number = (ix + 1).ToString(CultureInfo.InvariantCulture);
        if (IsMainEvent())
            return in_campaign ? "Mission #" + number : "Survival";
        return in_campaign ? "#" + number + " - " + short_name : "S - " + short_name;
    }

    /// <summary>Stores flag bits 0 to 9 under the identifier + "_flags": cloud-synced for static events and global achievements, on the device for daily events.</summary>
    public virtual void SaveFlags()
    {
        int saved = (int)(event_flags & ((1UL << (int)EventFlag.EF_SAVE_FLAGS_COUNT) - 1));
        var key = GetIdentifier() + "_flags";
        if (IsStaticEvent() || achievement_type == eAchievementType.AT_GLOBAL)
            CloudPrefsWrapper.SetInt(key, saved);
        else
            SecurePrefs.SetInt(key, saved);
    }

    /// <summary>Whether a game that ended so saves the event's result: a victory, a survival event or a daily event.</summary>
    public virtual bool ShouldSaveState(GameFinishedReason _reason) =>
        _reason == GameFinishedReason.GFR_ARCADE_VICTORY || game_mode == eGameMode.GM_SURVIVE || !IsStaticEvent();

    /// <summary>Keeps the best progress of the game in progress and stores the event's score and progress.</summary>
    public override void SaveState()
    {
        if (achievement_type == eAchievementType.AT_GLOBAL)
        {
            m_progress = Math.Max(m_progress, Stats.GetGlobalStats().GetAchievementProgress(this));
            return;
        }
        m_progress = Math.Max(m_progress, Stats.GetLevelStats().GetAchievementProgress(this));
        SaveScore(true);
    }

    /// <summary>A static event reads its stored score and progress; the values in memory stay when nothing is stored.</summary>
    public virtual void LoadScore()
    {
        if (!IsStaticEvent())
            return;
        var id = GetIdentifier();
        m_score = CloudPrefsWrapper.GetInt(id + CloudPrefsKey.mission_score_suffix, m_score);
        m_progress = CloudPrefsWrapper.GetInt(id + CloudPrefsKey.mission_progress_suffix, m_progress);
    }

    /// <summary>
    /// A static event stores its score and progress in the cloud-synced store when above 0; every event
    /// raises its score-store value (score of a main event, progress otherwise), never lowering it.
    /// </summary>
    public virtual void SaveScore(bool _also_to_cloudprefs)
    {
        var id = GetIdentifier();
        bool is_static = IsStaticEvent();
        if (_also_to_cloudprefs && is_static)
        {
            if (m_score > 0)
                CloudPrefsWrapper.SetInt(id + CloudPrefsKey.mission_score_suffix, m_score);
            if (m_progress > 0)
                CloudPrefsWrapper.SetInt(id + CloudPrefsKey.mission_progress_suffix, m_progress);
        }
        int value = IsMainEvent() ? m_score : m_progress;
        if (ScorePrefs.GetInt(id, 0) < value)
            ScorePrefs.SetInt(id, is_static ? ScoreTypes.Static : ScoreTypes.Events, value);
    }
}
