using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// Usage events and screen views, one GET per hit to the analytics collector, fire and forget: no
/// queue, no retry, the answer unread. Everything is static; the one component, on the kept object
/// "0_Analytics", runs the sending routines so that a hit started as a scene changes still goes out.
/// </summary>
public class VekAnalytics : Behaviour
{
    public const string ObjectName = "0_Analytics";

    /// <summary>The collector's address of hits on its default host.</summary>
    public const string DefaultCollectorUrl = "https://" + ConnectionCheckerSettings.DefaultAnalyticsHost + "/collect";

    /// <summary>The analytics property of the game's builds.</summary>
    public const string DefaultTrackingId = "UA-00000000-1";

    /// <summary>Setting: where hits go (the collector's "/collect" address). Tests and the sample runner point it at a loopback listener.</summary>
    public static string s_collector_url = DefaultCollectorUrl;

    /// <summary>Setting: the analytics property's tracking id, sent as "tid".</summary>
    public static string s_tracking_ID = DefaultTrackingId;

    /// <summary>The application name, sent as "an".</summary>
    public static string s_property_ID = "Ironhawk_2_Android";

    /// <summary>The user id sent with every hit; the player's game id once the record is synchronised.</summary>
    public static string player_id = "";

    public static VekAnalytics? s_instance;

    /// <summary>The current mission name used by mission events and the mission's screen view.</summary>
    public static string s_mission_name = "x";

    private static int s_hits_sent;

    /// <summary>Hits whose request was started in this run (the runner waits until its collector has them all).</summary>
    public static int HitsSent => s_hits_sent;

    /// <summary>The component, creating "0_Analytics" with it when missing.</summary>
    public static VekAnalytics Instance
    {
        get
        {
            if (!s_instance)
            {
                var go = new SceneObject(ObjectName);
                s_instance = go.AddComponent<VekAnalytics>();
                DontDestroyOnLoad(go);
            }
            return s_instance!;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>The run's start state; the collector's address and the tracking id are settings and stay.</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        s_hits_sent = 0;
        player_id = "";
        s_mission_name = "x";
    }

    /// <summary>One event hit with exactly these four values.</summary>
    public static void PostEvent(string _event_category, string _event_action, string _event_label, int _event_value) =>
        Instance.StartRoutine(Instance.PostEventCR(_event_category, _event_action, _event_label, _event_value));

    /// <summary>One screen view.</summary>
    public static void PostScreen(string _screen_name) =>
        Instance.StartRoutine(Instance.PostScreenCR(_screen_name));

    /// <summary>An event whose action is "Mission_" and the stored mission name.</summary>
    public static void PostMissionEvent(string _event_category, string _event_label, int _event_value) =>
        PostEvent(_event_category, "Mission_" + s_mission_name, _event_label, _event_value);

    /// <summary>A mission event with the label "x".</summary>
    public static void PostMissionEvent(string _event_category, int _event_value) => PostMissionEvent(_event_category, "x", _event_value);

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
        int group = _create_zero_group && _event_value <= 0 ? 0 : _group_size * (_event_value / _group_size + 1);
        PostMissionEvent(_event_action + "_Group_" + Text(group), _event_value);
    }

    /// <summary>Stores the mission name for later hits, then posts the mission's start.</summary>
    public static void SetMissionInfo(string _mission_name)
    {
        s_mission_name = _mission_name;
        OnMissionBegin();
    }

    /// <summary>The mission's start event, then its screen view.</summary>
    public static void OnMissionBegin()
    {
        PostMissionEvent("Mission", "Start", 1);
        PostScreen(s_mission_name);
    }

    public static void OnMissionCompleted() => PostMissionEvent("Mission", nameof(GameFinishedReason.GFR_ARCADE_VICTORY), 1);

    public static void OnMissionFailed(string _reason) => PostMissionEvent("Mission", _reason, 1);

    /// <summary>The rank reached, as two hits: one under "Rank" and one under "Rank_" + the rank.</summary>
    public static void OnUpdateRankLevel(int _rank)
    {
        PostEvent("Rank", "Rank", "x", _rank);
        PostEvent("Rank", "Rank_" + Text(_rank), "x", _rank);
    }

    public static void OnBuyItem(string _item_id, int _item_amount, string _item_currency_name, int _virtual_currency_price, string virtual_currency_name)
    {
        PostMissionEvent("Buy_" + _item_id, virtual_currency_name, _virtual_currency_price);
        PostMissionEvent("Get_" + _item_id, _item_currency_name, _item_amount);
    }

    public static void OnBuyItemForRealMoney(string _item_id, int _virtual_currency_amount, int _real_money_price)
    {
        PostMissionEvent("Buy_" + _item_id, "RMB", _real_money_price);
        PostMissionEvent("Get_" + _item_id, "Gems", _virtual_currency_amount);
    }

    public static void OnBuyItemForGems(string _item_id, int _item_amount, string _item_currency, int _virtual_currency_price)
    {
        PostMissionEvent("Buy_" + _item_id, "Gems", _virtual_currency_price);
        PostMissionEvent("Get_" + _item_id, _item_currency, _item_amount);
    }

    public static void OnReward(string _reason_with_item_id, int _virtual_currency_amount) =>
        PostMissionEvent(_reason_with_item_id, "Gems", _virtual_currency_amount);

    public static void OnGetMissionCoins(int coins_ammount) => PostMissionEvent("Get_Mission_Coins", "RT_COINS", coins_ammount);

    public static void OnGetMissionGems(int gems_ammount) => PostMissionEvent("Get_Mission_Gems", "RT_GEMS", gems_ammount);

    /// <summary>A social sign-in or sign-out; an error starting the hit goes to the library logger.</summary>
    public static void SocialNetworkLogIn(string network, string action)
    {
        try
        {
            PostEvent("Social_Network", network, action, 1);
        }
        catch (Exception ex)
        {
            VekLogger.LogException(ex);
        }
    }

    /// <summary>The account the player chose on a conflict; an error starting the hit goes to the library logger.</summary>
    public static void SelectAccount(string account, string server_network)
    {
        try
        {
            PostEvent("Select_Account", account, server_network, 1);
        }
        catch (Exception ex)
        {
            VekLogger.LogException(ex);
        }
    }

    private IEnumerator PostEventCR(string _category, string _action, string _label, int _value)
    {
        var query = BeginQuery("event");
        query.Append("&ec=").Append(Escape(_category))
            .Append("&ea=").Append(Escape(_action))
            .Append("&el=").Append(Escape(_label))
            .Append("&ev=").Append(Text(_value));
        return Send(query);
    }

    private IEnumerator PostScreenCR(string _screen_name)
    {
        var query = BeginQuery("appview");
        query.Append("&cd=").Append(Escape(_screen_name));
        return Send(query);
    }

    // The values are read when the hit is built, so a hit carries the ids of that moment.
    private static StringBuilder BeginQuery(string _hit_type) => new StringBuilder(256)
        .Append("v=1&tid=").Append(Escape(s_tracking_ID))
        .Append("&uid=").Append(Escape(player_id))
        .Append("&cid=").Append(Escape(PlatformUtils.GetDeviceID()))
        .Append("&an=").Append(Escape(s_property_ID))
        .Append("&av=").Append(Escape(GlobalEx.gameVersion_analytics))
        .Append("&aid=").Append(Escape(PlatformUtils.GetPackageName()))
        .Append("&t=").Append(_hit_type);

    private static IEnumerator Send(StringBuilder _query)
    {
        // The engine's failure line leaves the query out, so neither id reaches the log.
        var request = Http.Get(s_collector_url + "?" + _query);
        s_hits_sent++;
        while (!request.IsDone)
            yield return null;
    }

    private static string Escape(string? _value) => Uri.EscapeDataString(_value ?? "");

    private static string Text(int _value) => _value.ToString(CultureInfo.InvariantCulture);
}
