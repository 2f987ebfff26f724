using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// Usage events and screen views, one GET per hit to the analytics collector, fire and forget: no
/// queue, no retry, the answer unread. Everything is static; the one component, on the kept object
/// "0_Analytics", runs the sending routine so that a hit started as a scene changes still goes out.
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

    // Room for the hits of a busy moment (a mission's end posts about ten) without growing the lists.
    private const int InFlightRoom = 16;

    private readonly List<Hit> m_in_flight = new(InFlightRoom);
    private Routine? m_sender;
    private Sending? m_sending;

    // Hits whose request ended, ready for the next post.
    private static readonly Stack<Hit> s_free_hits = new(InFlightRoom);

    private static int s_hits_sent;

    /// <summary>Hits whose request was started in this run (the runner waits until its collector has them all).</summary>
    public static int HitsSent => s_hits_sent;

    /// <summary>Hits whose request has not been seen to end yet (a frame's sending step sees it end).</summary>
    public static int HitsInFlight => s_instance ? s_instance!.m_in_flight.Count : 0;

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
        Send(EventHit, null, _event_category, null, _event_action, _event_label, _event_value);

    /// <summary>One screen view.</summary>
    public static void PostScreen(string _screen_name) =>
        Send(ScreenHit, null, _screen_name, null, "", "", 0);

    /// <summary>An event whose action is "Mission_" and the stored mission name.</summary>
    public static void PostMissionEvent(string _event_category, string _event_label, int _event_value) =>
        PostMissionEvent(null, _event_category, _event_label, _event_value);

    // The action's and a category's heads are joined to their texts by the worker that writes the hit.
    private static void PostMissionEvent(string? _category_head, string _event_category, string _event_label, int _event_value) =>
        Send(EventHit, _category_head, _event_category, MissionHead, s_mission_name, _event_label, _event_value);

    private const string MissionHead = "Mission_";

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
        PostMissionEvent("Buy_", _item_id, virtual_currency_name, _virtual_currency_price);
        PostMissionEvent("Get_", _item_id, _item_currency_name, _item_amount);
    }

    public static void OnBuyItemForRealMoney(string _item_id, int _virtual_currency_amount, int _real_money_price)
    {
        PostMissionEvent("Buy_", _item_id, "RMB", _real_money_price);
        PostMissionEvent("Get_", _item_id, "Gems", _virtual_currency_amount);
    }

    public static void OnBuyItemForGems(string _item_id, int _item_amount, string _item_currency, int _virtual_currency_price)
    {
        PostMissionEvent("Buy_", _item_id, "Gems", _virtual_currency_price);
        PostMissionEvent("Get_", _item_id, _item_currency, _item_amount);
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

    private static void Send(string _hit_type, string? _category_head, string _category, string? _action_head, string _action, string _label, int _value)
    {
        var instance = Instance;
        if (!instance.SenderRuns())
            return;
        var hit = s_free_hits.Count > 0 ? s_free_hits.Pop() : new Hit();
        // The values are read when the hit is posted, so a hit carries the ids of that moment.
        hit.collector_url = s_collector_url;
        hit.tracking_id = s_tracking_ID;
        hit.user_id = player_id;
        hit.client_id = PlatformUtils.GetDeviceID();
        hit.application = s_property_ID;
        hit.version = GlobalEx.gameVersion_analytics;
        hit.package_name = PlatformUtils.GetPackageName();
        hit.hit_type = _hit_type;
        hit.category_head = _category_head;
        hit.category = _category;
        hit.action_head = _action_head;
        hit.action = _action;
        hit.label = _label;
        hit.value = _value;
        instance.m_in_flight.Add(hit);
        s_hits_sent++;
        hit.Queue();
    }

    // The one sending routine runs while the component lives, so a hit starts no routine of its own.
    private bool SenderRuns()
    {
        if (m_sender is null || m_sender.IsFinished)
        {
            m_sending ??= new Sending(m_in_flight);
            m_sender = StartRoutine(m_sending);
        }
        return !m_sender.IsFinished;
    }

    /// <summary>Waits on the hits in flight in the order posted, so their failure lines come in that order, and frees each once done.</summary>
    private sealed class Sending(List<Hit> _in_flight) : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext()
        {
            int i = 0;
            while (i < _in_flight.Count)
            {
                var hit = _in_flight[i];
                if (!hit.IsDone())
                {
                    i++;
                    continue;
                }
                _in_flight.RemoveAt(i);
                hit.Clear();
                s_free_hits.Push(hit);
            }
            return true;
        }

        public void Reset()
        {
        }
    }

    /// <summary>
    /// One hit's values. The main thread fills them and queues the hit; a worker writes the query
    /// text and starts the GET, so neither the text nor the request's start allocates on the frame.
    /// </summary>
    private sealed class Hit : IThreadPoolWorkItem
    {
        public string collector_url = "";
        public string tracking_id = "";
        public string user_id = "";
        public string client_id = "";
        public string application = "";
        public string version = "";
        public string package_name = "";
        public string hit_type = "";
        public string? category_head;
        public string category = "";
        public string? action_head;
        public string action = "";
        public string label = "";
        public int value;

        // Written by the worker as its last step: once the main thread sees either, the worker is done with the hit.
        private volatile HttpGetOperation? m_request;
        private volatile Exception? m_failure;

        public void Queue() => ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);

        void IThreadPoolWorkItem.Execute()
        {
            try
            {
                // The engine's failure line leaves the query out, so neither id reaches the log.
                m_request = Http.Get(collector_url + "?" + Query());
            }
            catch (Exception ex)
            {
                m_failure = ex;
            }
        }

        /// <summary>True once the request ended; read on the main thread, where a failure is logged.</summary>
        public bool IsDone()
        {
            if (m_failure is { } failure)
            {
                VekLogger.LogException(failure);
                return true;
            }
            return m_request is { } request && request.IsDone;
        }

        public void Clear()
        {
            m_request = null;
            m_failure = null;
            category_head = null;
            action_head = null;
        }

        private string Query()
        {
            var query = new StringBuilder(256)
                .Append("v=1&tid=").Append(Escape(tracking_id))
                .Append("&uid=").Append(Escape(user_id))
                .Append("&cid=").Append(Escape(client_id))
                .Append("&an=").Append(Escape(application))
                .Append("&av=").Append(Escape(version))
                .Append("&aid=").Append(Escape(package_name))
                .Append("&t=").Append(hit_type);
            if (hit_type == EventHit)
            {
                query.Append("&ec=").Append(Escape(category_head + category))
                    .Append("&ea=").Append(Escape(action_head + action))
                    .Append("&el=").Append(Escape(label))
                    .Append("&ev=").Append(Text(value));
            }
            else
            {
                query.Append("&cd=").Append(Escape(category));
            }
            return query.ToString();
        }
    }

    private const string EventHit = "event";

    private const string ScreenHit = "appview";

    private static string Escape(string? _value) => Uri.EscapeDataString(_value ?? "");

    private static string Text(int _value) => _value.ToString(CultureInfo.InvariantCulture);
}
