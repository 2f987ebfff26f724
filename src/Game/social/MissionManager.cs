using System.Collections;
using System.Globalization;
using Engine;
using Engine.Cloud;

namespace Game;

/// <summary>
/// The mission events, from which the progression builds the campaign's fixed events: the list that
/// comes with the game (the text resource "mission_events_list"), its device copy, and a download of
/// the mission-event table only when the server announces a newer missions version than the device
/// holds. After each attempt <see cref="EventsReloaded"/> tells whether the content changed. The list,
/// the versions and the event live for the run; the component lives with its scene.
/// </summary>
public sealed class MissionManager : Behaviour
{
    public const string ObjectName = "0_MissionManager";

    /// <summary>No server version has arrived yet.</summary>
    public const string c_no_server_version = "0.0.0";

    /// <summary>The device's missions version as last stored.</summary>
    public const string c_version_key = "IH2_Mission_Events_1_5_3";

    /// <summary>The device copy of the list.</summary>
    public const string c_list_key = c_version_key + "_mission_events_list";

    /// <summary>The list that comes with the game, used while the device holds none.</summary>
    public const string c_list_resource = "mission_events_list";

    /// <summary>The most rows one download fetches.</summary>
    public const int c_query_limit = 1000;

    /// <summary>The start conditions were met and the update loop runs.</summary>
    public bool initialized;

    /// <summary>An attempt has started since this object started, or since the last reconnection or resume; the next attempt waits until it is cleared.</summary>
    public bool eventsDownloaded;

    /// <summary>An attempt is under way.</summary>
    public bool loading;

    private static List<EventDBO>? eventsToShow;

    /// <summary>The list has been read from the device or from the built-in list.</summary>
    public static bool eventsPrepared;

    /// <summary>The server's missions version, set by the remote tuning's version check; "0.0.0" until it has announced one.</summary>
    public static string s_server_version = c_no_server_version;

    /// <summary>The missions version of the list the device holds.</summary>
    public static string s_device_version = GlobalEx.DefaultDataVersion;

    public static MissionManager? s_instance;

    /// <summary>Raised after each download attempt, with whether the content changed.</summary>
    public static event EventsLoadedEventHandler? EventsReloaded;

    private bool m_subscribedReconnect;
    private bool m_rowsReceived;
    private bool m_contentChanged;
    private bool m_downloadFailed;
    private string m_queriedVersion = "";

    /// <summary>The component; made on a new "0_MissionManager" object of the active scene when there is none.</summary>
    public static MissionManager Instance
    {
        get
        {
            if (s_instance is null || s_instance.IsDestroyed)
                s_instance = new SceneObject(ObjectName).AddComponent<MissionManager>();
            return s_instance!;
        }
    }

    /// <summary>The current mission events in the order read or downloaded; none before the first read.</summary>
    public static List<EventDBO>? EventsToShow
    {
        get => eventsToShow;
        set => eventsToShow = value;
    }

    public bool EventsPrepared => eventsPrepared;

    public bool Initialized => initialized;

    /// <summary>The run's start state.</summary>
    public static void ResetStatics()
    {
        eventsToShow = null;
        eventsPrepared = false;
        s_server_version = c_no_server_version;
        s_device_version = GlobalEx.DefaultDataVersion;
        s_instance = null;
        EventsReloaded = null;
    }

    protected override void Awake()
    {
        if (s_instance is null || s_instance.IsDestroyed)
            s_instance = this;
    }

    protected override void Start() => StartRoutine(StartCR());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
        if (m_subscribedReconnect)
        {
            ConnectionChecker.InternetReconnected -= OnInternetReconnect;
            m_subscribedReconnect = false;
        }
    }

    private IEnumerator StartCR()
    {
        while (!InternetTime.Initialized || !ConnectionChecker.FirstTimeChecked)
            yield return null;
        initialized = true;
        StartRoutine(CoStart());
        ConnectionChecker.InternetReconnected += OnInternetReconnect;
        m_subscribedReconnect = true;
    }

    /// <summary>The update loop: one pass per frame; a pass that waits for a download attempt holds the loop until it ends.</summary>
    private IEnumerator CoStart()
    {
        while (true)
        {
            // The pass is inlined so that a frame with nothing to do allocates no routine.
            if (AttemptDue())
                yield return DownloadAttempt();
            yield return null;
        }
    }

    /// <summary>One pass of the update loop: one download attempt when due.</summary>
    public IEnumerator CoUpdate()
    {
        if (AttemptDue())
            yield return DownloadAttempt();
    }

    private bool AttemptDue() =>
        initialized && !eventsDownloaded && !loading && SocialEx.Instance is { PlayerDataPrepared: true } && EventManager.s_load_enabled;

    private IEnumerator DownloadAttempt()
    {
        loading = true;
        // Marked at the start, so a reconnection or resume during the attempt (which clears the mark)
        // makes another attempt after this one instead of being lost when the attempt ends.
        eventsDownloaded = true;
        m_rowsReceived = false;
        m_contentChanged = false;
        yield return GetPlayerEvents(ApplyDownload);
        if (m_contentChanged)
            SaveAllEventsToDevice();
        if (m_rowsReceived)
        {
            // The version that was asked for: a reconnection's check may have raised the server's since.
            s_device_version = m_queriedVersion;
            SecurePrefs.SetString(c_version_key, s_device_version);
            SecurePrefs.Save();
        }
        OnEventsReloaded(m_contentChanged);
    }

    /// <summary>The mission events switched on, up to the query limit.</summary>
    private static CloudQuery ActiveMissionEventsQuery() =>
        new CloudQuery(DBTableName.MissionEvents).WhereEqualTo("active", true).Limit(c_query_limit);

    /// <summary>
    /// A routine: one download attempt. Online it waits for the server's missions version; only when
    /// the device's is older does it ask for the active rows. The list it hands over is never none:
    /// empty offline, without a newer version, on a failure or when a row could not be built (the
    /// version then stays, so the next attempt asks again).
    /// </summary>
    public IEnumerator GetPlayerEvents(Action<List<EventDBO>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_downloadFailed = false;
        yield return null;
        while (ConnectionChecker.Connected && s_server_version == c_no_server_version)
            yield return null;
        string version = s_server_version;
        if (!ConnectionChecker.Connected || !GameDataWrapper.CompareVersions(s_device_version, version))
        {
            callback(new List<EventDBO>());
            yield break;
        }
        m_queriedVersion = version;
        var query = ActiveMissionEventsQuery();
        var request = new CloudDBRequest<List<DBObject>>();
        CloudDBAdapter.GetAllDBObjects(query, request.Complete, 2);
        yield return request;
        var rows = request.Result.Value ?? new List<DBObject>();
        var events = new List<EventDBO>(rows.Count);
        foreach (var row in rows)
        {
            try
            {
                events.Add(new EventDBO(row));
            }
            catch (FormatException e)
            {
                // A row lost here would stay lost until the next version: the whole attempt fails instead.
                Log.Warning("Mission events: row " + EventRows.Describe(row) + " cannot be read (" + e.Message + "); the download of version " + version + " is dropped and asked again");
                m_downloadFailed = true;
                events.Clear();
                break;
            }
        }
        callback(events);
    }

    /// <summary>Takes an attempt's list: replaces the list when it differs, noting whether the content changed.</summary>
    private void ApplyDownload(List<EventDBO> events)
    {
        if (events.Count > 0 && !m_downloadFailed)
            m_rowsReceived = true;
        if (events.Count > 0 && SerializeEvents(eventsToShow) != SerializeEvents(events))
        {
            m_contentChanged = EventRows.ContentChanged(eventsToShow, events);
            eventsToShow = events;
        }
        loading = false;
    }

    /// <summary>
    /// Reads the device copy, or the built-in list while the device holds none, into the list; a list
    /// already in memory is kept as it is. A record that cannot be built is skipped and logged, since
    /// start-up must go on.
    /// </summary>
    public static void LoadAllEventsFromDevice()
    {
        if (eventsToShow is { Count: > 0 })
            return;
        string version = SecurePrefs.GetString(c_version_key, "");
        if (version.Length > 0)
            s_device_version = version;
        string text = SecurePrefs.GetString(c_list_key, "");
        string what = "Mission events: the device copy " + c_list_key;
        if (text.Length == 0)
        {
            text = Assets.Load<TextAsset>(c_list_resource)?.Text ?? "";
            what = "Mission events: the built-in list " + c_list_resource;
        }
        var events = new List<EventDBO>();
        EventDBO.DeserializeList(text, events, what);
        eventsToShow = events;
        eventsPrepared = true;
    }

    /// <summary>Writes the list under its device key.</summary>
    public static void SaveAllEventsToDevice() => SaveAllEventsToDevice(eventsToShow, c_list_key);

    /// <summary>Writes the event-list text of the events (empty for none) under the key and saves the store.</summary>
    public static void SaveAllEventsToDevice(List<EventDBO>? events, string _prefs_name)
    {
        SecurePrefs.SetString(_prefs_name, SerializeEvents(events));
        SecurePrefs.Save();
    }

    /// <summary>The event-list text: a JSON array of each record's device-copy text; the empty text for none or an empty list.</summary>
    public static string SerializeEvents(List<EventDBO>? events) => EventManager.SerializeEvents(events);

    /// <summary>Empties the list and forgets it.</summary>
    public static void ClearAllEvents()
    {
        eventsToShow?.Clear();
        eventsToShow = null;
    }

    /// <summary>The first current event with the id; none when there is none.</summary>
    public EventDBO? GetEvent(string event_id) => EventRows.Find(eventsToShow, event_id);

    public static void OnEventsReloaded(bool changed) => EventsReloaded?.Invoke(changed);

    /// <summary>The connection came back: the next pass makes a new attempt.</summary>
    public void OnInternetReconnect() => eventsDownloaded = false;
}
