using System.Collections;
using System.Globalization;
using Engine;
using Engine.Cloud;

namespace Game;

/// <summary>
/// The timed online events the game offers now: downloaded from the timed-event table at most once
/// per UTC day of the server clock (once the social facade has the player data and the menus allow
/// it), expired rows dropped on arrival, and a device copy for offline use and the next start. After
/// each attempt <see cref="EventsReloaded"/> tells whether the content changed. The component also
/// holds the cache of event leaderboards. The list, its date and the event live for the run; the
/// component lives with its scene.
/// </summary>
public partial class EventManager : Behaviour
{
    public const string ObjectName = "0_EventManager";
    public const string EventsListPrefsKey = "events_list_1_5_0";
    public const string DownloadDayPrefsKey = "events_download_date_1_5_0_day";
    public const string DownloadMonthPrefsKey = "events_download_date_1_5_0_month";
    public const string DownloadYearPrefsKey = "events_download_date_1_5_0_year";

    /// <summary>How the query writes today for the text comparison with "validFrom" and "validTo".</summary>
    public const string QueryDateFormat = "yyyy.MM.dd";

    /// <summary>The stored download date before any download brought rows.</summary>
    public static readonly DateTime NoDownloadDate = new(2010, 1, 1);

    public enum SaveEventDataResponse
    {
        noInternet = 0,
        dbError = 1,
        wrongInput = 2,
        ok = 3,
    }

    /// <summary>The start conditions were met and the update loop runs.</summary>
    public bool initialized;

    /// <summary>An attempt has started since this object started, or since the last reconnection or resume; the next attempt waits until it is cleared.</summary>
    public bool eventsDownloaded;

    /// <summary>An attempt is under way.</summary>
    public bool loading;

    private static List<EventDBO>? eventsToShow;
    private static bool eventsPrepared;

    /// <summary>Downloads of this list and of the mission-event list may start; the menus hold them back while a result shows.</summary>
    public static bool s_load_enabled = true;

    /// <summary>UTC date of the last download that returned at least one row.</summary>
    public static DateTime s_last_download_date = NoDownloadDate;

    public static EventManager? s_instance;

    /// <summary>Raised after each download attempt, with whether the content changed.</summary>
    public static event EventsLoadedEventHandler? EventsReloaded;

    private bool m_subscribedReconnect;
    private bool m_rowsReceived;
    private bool m_contentChanged;
    // The event-list text of the list an attempt put in use, made for the comparison with the list
    // before it: the device copy written right after takes it instead of making it a third time.
    private List<EventDBO>? m_downloaded_list;
    private string? m_downloaded_text;

    /// <summary>The component; made on a new "0_EventManager" object of the active scene when there is none.</summary>
    public static EventManager Instance
    {
        get
        {
            if (s_instance is null || s_instance.IsDestroyed)
                s_instance = new SceneObject(ObjectName).AddComponent<EventManager>();
            return s_instance!;
        }
    }

    /// <summary>The current timed events in the server's order; none before the first device read or download.</summary>
    public static List<EventDBO>? EventsToShow
    {
        get => eventsToShow;
        set => eventsToShow = value;
    }

    /// <summary>The device copy has been read.</summary>
    public bool EventsPrepared => eventsPrepared;

    public bool Initialized => initialized;

    /// <summary>The run's start state.</summary>
    public static void ResetStatics()
    {
        eventsToShow = null;
        eventsPrepared = false;
        s_load_enabled = true;
        s_last_download_date = NoDownloadDate;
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
        ReleaseLeaderboards();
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
            if (BeginPass())
                yield return DownloadAttempt();
            yield return null;
        }
    }

    /// <summary>One pass of the update loop: starts the wanted leaderboard downloads, then, when due, one download attempt of the list.</summary>
    public IEnumerator CoUpdate()
    {
        if (BeginPass())
            yield return DownloadAttempt();
    }

    /// <summary>Starts the wanted leaderboard downloads; true when a download attempt of the list is due.</summary>
    private bool BeginPass()
    {
        var social = SocialEx.Instance;
        if (social is not null)
            StartLeaderboardDownloads(social);
        return !eventsDownloaded && !loading && social is not null && social.PlayerDataPrepared && s_load_enabled;
    }

    private IEnumerator DownloadAttempt()
    {
        loading = true;
        // Marked at the start, so a reconnection or resume during the attempt (which clears the mark)
        // makes another attempt after this one instead of being lost when a failing attempt ends.
        eventsDownloaded = true;
        var now = InternetTime.UTCNow;
        m_rowsReceived = false;
        m_contentChanged = false;
        m_downloaded_list = null;
        m_downloaded_text = null;
        yield return GetPlayerEvents(now, events => ApplyDownload(events, now));
        if (m_contentChanged)
            SaveDownloadedEventsToDevice();
        if (m_rowsReceived)
        {
            s_last_download_date = now.Date;
            SecurePrefs.SetInt(DownloadDayPrefsKey, now.Day);
            SecurePrefs.SetInt(DownloadMonthPrefsKey, now.Month);
            SecurePrefs.SetInt(DownloadYearPrefsKey, now.Year);
            SecurePrefs.Save();
        }
        OnEventsReloaded(m_contentChanged);
    }

    /// <summary>The query of the events active on <paramref name="day"/> (a date text in the list's format).</summary>
    private static CloudQuery ActiveEventsQuery(string day) =>
        new CloudQuery(DBTableName.Event)
            .WhereGreaterThan("validTo", day)
            .WhereLessThanOrEqualTo("validFrom", day)
            .WhereEqualTo("active", true);

    /// <summary>
    /// A routine: one download attempt at the given time. Already downloaded on that UTC day, or
    /// offline, it hands over an empty list without asking; otherwise the rows valid that day and
    /// switched on. A row that cannot be read is skipped and logged. The list is never none.
    /// </summary>
    public IEnumerator GetPlayerEvents(DateTime now, Action<List<EventDBO>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        yield return null;
        var today = now.Date;
        if (today == s_last_download_date.Date || !ConnectionChecker.Connected)
        {
            callback(new List<EventDBO>());
            yield break;
        }
        string day = today.ToString(QueryDateFormat, CultureInfo.InvariantCulture);
        var query = ActiveEventsQuery(day);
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
                Log.Warning("Events: row " + EventRows.Describe(row) + " skipped, " + e.Message);
            }
        }
        callback(events);
    }

    /// <summary>Takes an attempt's list: drops expired rows and replaces the list when it differs, noting whether the content changed.</summary>
    private void ApplyDownload(List<EventDBO> events, DateTime now)
    {
        if (events.Count > 0)
        {
            m_rowsReceived = true;
            for (int i = events.Count - 1; i >= 0; i--)
            {
                if (events[i].ValidTo <= now)
                    events.RemoveAt(i);
            }
        }
        if (events.Count > 0)
        {
            string shown = SerializeEvents(eventsToShow);
            string downloaded = SerializeEvents(events);
            if (shown != downloaded)
            {
                m_contentChanged = EventRows.ContentChanged(eventsToShow, events);
                // Also the same events in another order: the server's order is the one shown.
                eventsToShow = events;
                m_downloaded_list = events;
                m_downloaded_text = downloaded;
            }
        }
        loading = false;
    }

    /// <summary>Writes the list an attempt put in use under its device key, with the text made for the comparison while the list is still that one.</summary>
    private void SaveDownloadedEventsToDevice()
    {
        string? text = ReferenceEquals(eventsToShow, m_downloaded_list) ? m_downloaded_text : null;
        m_downloaded_list = null;
        m_downloaded_text = null;
        if (text is null)
        {
            SaveAllEventsToDevice();
            return;
        }
        SecurePrefs.SetString(EventsListPrefsKey, text);
        SecurePrefs.Save();
    }

    /// <summary>
    /// Reads the device copy into the list, unless the list holds events already. A copy or record
    /// that cannot be read is skipped and logged; then the stored date is not taken either, so the
    /// next attempt downloads the lost events again.
    /// </summary>
    public static void LoadAllEventsFromDevice()
    {
        if (eventsToShow is { Count: > 0 })
            return;
        var events = new List<EventDBO>();
        bool whole = ReadDeviceCopy(SecurePrefs.GetString(EventsListPrefsKey, ""), events);
        int day = SecurePrefs.GetInt(DownloadDayPrefsKey, 1);
        int month = SecurePrefs.GetInt(DownloadMonthPrefsKey, 1);
        int year = SecurePrefs.GetInt(DownloadYearPrefsKey, 2010);
        s_last_download_date = NoDownloadDate;
        if (whole)
        {
            try
            {
                s_last_download_date = new DateTime(year, month, day);
            }
            catch (ArgumentOutOfRangeException)
            {
                Log.Warning("Events: the stored download date " + year.ToString(CultureInfo.InvariantCulture) + "-" + month.ToString(CultureInfo.InvariantCulture)
                    + "-" + day.ToString(CultureInfo.InvariantCulture) + " is no date; the next attempt downloads");
            }
        }
        eventsToShow = events;
        eventsPrepared = true;
    }

    /// <summary>Decodes an event-list text into the list; false when some of it could not be read.</summary>
    private static bool ReadDeviceCopy(string text, List<EventDBO> events) =>
        EventDBO.DeserializeList(text, events, "Events: the device copy " + EventsListPrefsKey);

    /// <summary>Writes the list under its device key.</summary>
    public static void SaveAllEventsToDevice() => SaveAllEventsToDevice(eventsToShow, EventsListPrefsKey);

    /// <summary>Writes the event-list text of the events (empty for none) under the key and saves the store.</summary>
    public static void SaveAllEventsToDevice(List<EventDBO>? events, string _prefs_name)
    {
        SecurePrefs.SetString(_prefs_name, SerializeEvents(events));
        SecurePrefs.Save();
    }

    /// <summary>The event-list text: a JSON array of each record's device-copy text; the empty text for none or an empty list.</summary>
    public static string SerializeEvents(List<EventDBO>? events)
    {
        if (events is null || events.Count == 0)
            return "";
        var texts = new List<string>(events.Count);
        foreach (var e in events)
            texts.Add(e.Serialize());
        return Json.Serialize(texts);
    }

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

    public static string GetLocalizedEventName(string _event_name) => string.IsNullOrEmpty(_event_name) ? " " : _event_name;

    public static string GetLocalizedEventDescription(string _event_description) => string.IsNullOrEmpty(_event_description) ? " " : _event_description;

    /// <summary>Exactly 11 decimal digits.</summary>
    public bool CheckPhoneNumber(string phone)
    {
        if (phone is null || phone.Length != 11)
            return false;
        foreach (char c in phone)
        {
            if (c is < '0' or > '9')
                return false;
        }
        return true;
    }

    /// <summary>Prize orders are not taken in this build: the answer is ok at once and nothing is stored.</summary>
    public void SaveOrder(string plane_type, SocialPlayerInfo? player, Action<SaveEventDataResponse>? callback) =>
        callback?.Invoke(SaveEventDataResponse.ok);
}
