namespace Game;

/// <summary>Analytics hits.</summary>
public static class VekAnalytics
{
    /// <summary>The current mission name used by mission events.</summary>
    public static string s_mission_name = "x";

    /// <summary>The user id sent with every hit; the player's game id once the record is synchronised.</summary>
    public static string player_id = "";

    /// <summary>A social sign-in or sign-out.</summary>
    public static void SocialNetworkLogIn(string network, string action) => PostEvent("SocialNetwork", network, action, 1);

    /// <summary>Stores the mission name for later hits.</summary>
    public static void SetMissionInfo(string mission_name) => s_mission_name = mission_name;

    /// <summary>Sends one analytics event hit in the background; failures are not reported.</summary>
    public static void PostEvent(string _category, string _action, string _label, int _value) =>
        Engine.Log.Info("Analytics event " + _category + " / " + _action + " / " + _label + " / " + _value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Posts an event whose action is "Mission_" and the stored mission name.</summary>
    public static void PostMissionEvent(string _category, string _label, int _value) =>
        PostEvent(_category, "Mission_" + s_mission_name, _label, _value);

    /// <summary>Posts the rank the player reached.</summary>
    public static void OnUpdateRankLevel(int _rank) =>
        PostEvent("Rank", "Rank_" + _rank.ToString(System.Globalization.CultureInfo.InvariantCulture), "Reached", 1);

    /// <summary>Posts a mission event with the label "x".</summary>
    public static void PostMissionEvent(string _category, int _value) => PostMissionEvent(_category, "x", _value);

    /// <summary>
    /// Optionally the plain mission event, then the mission event of the value's group: action +
    /// "_Group_" + the group's top (0 for values at or below 0 when the zero group is asked for). A group
    /// size of 0 or less makes no groups: only the plain event is posted.
    /// </summary>
    public static void PostMissionEventGroupBy(string _event_action, int _event_value, int _group_size, bool _create_zero_group, bool _post_normal_event)
    {
        if (_post_normal_event)
            PostMissionEvent(_event_action, _event_value);
        if (_group_size <= 0)
            return;
        int group = _create_zero_group && _event_value <= 0 ? 0 : (_event_value / _group_size + 1) * _group_size;
        PostMissionEvent(_event_action + "_Group_" + group.ToString(System.Globalization.CultureInfo.InvariantCulture), _event_value);
    }

    public static void OnGetMissionCoins(int _amount) => PostMissionEvent("Get_Mission_Coins", "RT_COINS", _amount);

    public static void OnGetMissionGems(int _amount) => PostMissionEvent("Get_Mission_Gems", "RT_GEMS", _amount);

    public static void OnMissionCompleted() => PostMissionEvent("Mission", nameof(GameFinishedReason.GFR_ARCADE_VICTORY), 1);

    public static void OnMissionFailed(string _reason) => PostMissionEvent("Mission", _reason, 1);
}
