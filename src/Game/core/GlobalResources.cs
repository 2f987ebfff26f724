using Engine;

namespace Game;

/// <summary>The kind of flag icon an event shows.</summary>
public enum EventIconType
{
    EIT_NONE = 0,
    EIT_UNUSED = 1,
    EIT_CHASE_ICON = 2,
    EIT_SPEED_ICON = 3,
    EIT_BOSS_ICON = 4,
    EIT_BOMB_ICON = 5,
    EIT_NO_CANNON_ICON = 6,
    EIT_ONE_HIT_ICON = 7,
}

/// <summary>One row of the event-icon table.</summary>
[Serializable]
public class EventIcon
{
    public Texture? icon;
    public eEnemyType enemy_type;
}

/// <summary>One row of the reward-icon table.</summary>
[Serializable]
public class RewardIcon
{
    public Texture? icon;
    public RewardType reward_type;
}

/// <summary>One row of the event-flag icon table.</summary>
[Serializable]
public class EventFlagIcon
{
    public Texture? icon;
    public EventIconType event_icon_type;
}

/// <summary>
/// An inactive holder of the shared icon tables, kept for the run; a copy in a scene loaded again
/// removes itself, so the first holder's tables stay.
/// </summary>
public class GlobalResources : Behaviour
{
    public EventIcon[] event_icons = [];
    public RewardIcon[] reward_icons = [];
    public AirplaneIcon[] airplane_icons = [];
    public EventFlagIcon[] event_flag_icons = [];

    public static GlobalResources? s_instance;

    protected override void Awake()
    {
        if (s_instance && s_instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
        SceneObject.SetActive(false);
    }

    public static Texture? GetEventIcon(eEnemyType _type)
    {
        var table = s_instance ? s_instance!.event_icons : null;
        if (table is null)
            return null;
        foreach (var row in table)
        {
            if (row is not null && row.enemy_type == _type)
                return row.icon;
        }
        return null;
    }

    public static Texture? GetRewardIcon(RewardType _type)
    {
        var table = s_instance ? s_instance!.reward_icons : null;
        if (table is null)
            return null;
        foreach (var row in table)
        {
            if (row is not null && row.reward_type == _type)
                return row.icon;
        }
        return null;
    }

    public static Texture? GetAirplaneIcon(PlayerPlaneType _type)
    {
        var table = s_instance ? s_instance!.airplane_icons : null;
        if (table is null)
            return null;
        foreach (var row in table)
        {
            if (row is not null && row.airplane_type == _type)
                return row.icon;
        }
        return null;
    }

    public static Texture? GetEventFlagIcon(EventIconType _type)
    {
        var table = s_instance ? s_instance!.event_flag_icons : null;
        if (table is null)
            return null;
        foreach (var row in table)
        {
            if (row is not null && row.event_icon_type == _type)
                return row.icon;
        }
        return null;
    }
}
