using Engine;

namespace Game;

/// <summary>An achievement or event: what is counted and its identifier.</summary>
public class Achievement : Behaviour
{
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

    /// <summary>
    /// Completes the achievement when its count is reached: <see cref="eAchievementCalcType.AC_NORMAL"/>
    /// by the count, <see cref="eAchievementCalcType.AC_PERCENTAGE"/> by 100 × count / spawned; the
    /// kinds judged at a mission victory are not completed here.
    /// </summary>
    public virtual void CheckAchievement(int _value, int _max_value)
    {
        bool reached = calc_type switch
        {
            eAchievementCalcType.AC_NORMAL => _value >= condition_count,
            eAchievementCalcType.AC_PERCENTAGE => _max_value != 0 && 100 * _value / _max_value >= condition_count,
            _ => false,
        };
        if (!reached)
            return;
        percentage = 100;
        done = true;
    }
}
