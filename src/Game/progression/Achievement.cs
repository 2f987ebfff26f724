using Engine;

namespace Game;

/// <summary>An achievement or event: what is counted and its identifier.</summary>
public class Achievement : Behaviour
{
    /// <summary>The mission counted in; <see cref="MissionId.NONE"/> counts in every game (lifetime statistics).</summary>
    public MissionId mission_id = MissionId.NONE;
    public int mission_part = 1;
    public eDifficulty mission_difficulty = eDifficulty.EASY;

    public string text_1 = "";
    public string text_2 = "";
    public string text_1_long = "";
    public string text_2_long = "";

    /// <summary>The game-services achievement id.</summary>
    public string gpgs_identifier = "";

    /// <summary>Points value; shown only.</summary>
    public int points = 10;

    /// <summary>The reward of a plain achievement was claimed (kept in memory only).</summary>
    public bool m_claimed_reward;

    public string identifier = "";

    /// <summary>Display name.</summary>
    public string short_name = "";

    /// <summary>The count to reach.</summary>
    public int condition_count;

    /// <summary>The counted kind of target; <see cref="eEnemyType.ENEMY"/> counts every enemy.</summary>
    public eEnemyType enemy_type = eEnemyType.ENEMY;

    /// <summary>The counted weapon; <see cref="eSpecialWeaponType.SW_NONE"/> counts the kills of <see cref="enemy_type"/>.</summary>
    public eSpecialWeaponType weapon_type = eSpecialWeaponType.SW_NONE;

    /// <summary>The game mode; an event is <see cref="eGameMode.GM_SURVIVE"/> exactly when it has <see cref="EventFlag.EF_SURVIVAL"/>.</summary>
    public eGameMode game_mode = eGameMode.GM_ARCADE;

    /// <summary>The plane required; events: the plane the event is flown with.</summary>
    public PlayerPlaneType airplane_type = PlayerPlaneType.PPT_NONE;

    public eAchievementCalcType calc_type = eAchievementCalcType.AC_NORMAL;

    /// <summary>The icon of its row in the achievements list.</summary>
    public Texture2D? icon;

    public eAchievementType achievement_type = eAchievementType.AT_SCORE_MP_GOAL;

    /// <summary>100 once completed.</summary>
    public int percentage;
    public bool done;

    /// <summary>The identifier, or the object's name without its first five characters (empty under six).</summary>
    public virtual string GetIdentifier()
    {
        if (!string.IsNullOrEmpty(identifier))
            return identifier;
        string name = SceneObject.Name;
        return name.Length < 6 ? "" : name.Substring(5);
    }

    /// <summary>The identifier with its last character replaced by _diff + 1: the same event at that difficulty.</summary>
    public virtual string GetIdentifierWithDifficulty(int _diff)
    {
        var id = GetIdentifier();
        var digit = (_diff + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return id.Length == 0 ? digit : id.Substring(0, id.Length - 1) + digit;
    }

    /// <summary>The display name.</summary>
    public virtual string GetLocalizedName() => short_name;

    public virtual string GetLocalizedText1() => text_1;

    public virtual string GetPlatformIdentifier() => gpgs_identifier;

    public virtual string GetFacebookIdentifier() => GetIdentifier();

    public virtual int GetConditionCount() => condition_count;

    public virtual bool IsMissionEqualTo(MissionId _mission_id, int _mission_part, eDifficulty _difficulty, eGameMode _game_mode) =>
        mission_id == _mission_id && mission_part == _mission_part && mission_difficulty == _difficulty && game_mode == _game_mode;

    /// <summary>Whether the record counts in the mission part, difficulty and game mode being played.</summary>
    public virtual bool IsForCurrentMission() =>
        mission_id == Missions.s_mission_id && mission_part == Missions.s_mission_part
        && mission_difficulty == globals.GetDifficultyModulo() && (int)game_mode == globals.s_game_mode;

    /// <summary>Whether the parent, grandparent or great-grandparent object has that name.</summary>
    public virtual bool CompareParentName(string _name)
    {
        var t = SceneObject.Transform.Parent;
        for (int i = 0; i < 3 && t is not null; i++, t = t.Parent)
        {
            if (string.Equals(t.SceneObject.Name, _name, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public virtual void CompleteAchievement() => done = true;

    public virtual bool HasClaimedReward() => m_claimed_reward;

    public virtual void debugClearRewardClaim()
    {
        m_claimed_reward = false;
        SaveState();
        CloudPrefsWrapper.SaveItemsOnDevice();
    }

    /// <summary>Completes the record, credits a gold star for a mission record and saves.</summary>
    public virtual void FinalizeCompletedAchievementAndSave()
    {
        done = true;
        if (mission_id != MissionId.NONE)
            Stats.AddStats(eEnemyType.GOLD_STAR);
        SaveState();
        CloudPrefsWrapper.SaveItemsOnDevice();
        VekAnalytics.PostMissionEvent("Achievement", GetIdentifier(), 1);
    }

    public virtual void LoadState()
    {
    }

    public virtual void SaveState()
    {
    }

    /// <summary>The in-game goal bar's fill: 1 when done, else the game statistics' progress against the condition.</summary>
    public virtual float GetMissionProgressBarValue()
    {
        if (done)
            return 1f;
        var player = player_controller.s_instance;
        switch (calc_type)
        {
            case eAchievementCalcType.AC_LEVEL_COMPLETED:
                return player && player!.GetActivePlaneModel() is { } model && model.plane_type == airplane_type ? 1f : 0f;
            case eAchievementCalcType.AC_MAX:
                return Stats.GetLevelStats().GetAchievementProgress(this) > condition_count ? 0f : 1f;
            default:
                return condition_count > 0 ? Stats.GetLevelStats().GetAchievementProgress(this) / (float)condition_count : 0f;
        }
    }

    /// <summary>
    /// Completes the achievement when its count is reached: <see cref="eAchievementCalcType.AC_NORMAL"/>
    /// by the count, <see cref="eAchievementCalcType.AC_PERCENTAGE"/> by 100 × count / spawned; the
    /// kinds judged at a mission victory only inside the victory sequence.
    /// </summary>
    public virtual void CheckAchievement(int _value, int _max_value)
    {
        bool reached = calc_type switch
        {
            eAchievementCalcType.AC_NORMAL => _value >= condition_count,
            eAchievementCalcType.AC_PERCENTAGE => _max_value != 0 && 100 * _value / _max_value >= condition_count,
            eAchievementCalcType.AC_MAX => globals.IsInsideMissionVictory() && condition_count >= _value,
            eAchievementCalcType.AC_LEVEL_COMPLETED => globals.IsInsideMissionVictory() && airplane_type != PlayerPlaneType.PPT_NONE
                && player_controller.s_instance is { IsDestroyed: false } player && player.GetActivePlaneModel() is { } model && model.plane_type == airplane_type,
            _ => false,
        };
        if (!reached)
            return;
        percentage = 100;
        done = true;
    }
}
