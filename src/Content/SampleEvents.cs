using System.Globalization;
using System.Text;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample menu's timed and mission events: makes both lists and prints what each download attempt
/// left in them. With the sample's stand-in facade it does the facade's part: it reads the lists'
/// device copies and reports the player data prepared once the first connection probe has ended.
/// </summary>
public sealed class SampleEvents : Behaviour
{
    /// <summary>
    /// Stays null when the game's own facade is in charge; Update and OnDestroy then leave the
    /// facade alone.
    /// </summary>
    private SocialEx? m_stand_in;

    protected override void Awake()
    {
        EventManager.EventsReloaded += OnEventsReloaded;
        MissionManager.EventsReloaded += OnMissionEventsReloaded;
    }

    protected override void Start()
    {
        var facade = SampleFacade.Get();
        if (SampleFacade.IsStandIn(facade))
        {
            // The facade's part: the list's device copy, then the player data reported prepared.
            EventManager.LoadAllEventsFromDevice();
            MissionManager.LoadAllEventsFromDevice();
            m_stand_in = facade;
        }
        // The values are discarded because reading the properties is what matters here; the device
        // copies are loaded before this.
        _ = EventManager.Instance;
        _ = MissionManager.Instance;
    }

    protected override void Update()
    {
        // The pattern fails on null and once the flag is true, so the flag is set a single time.
        if (m_stand_in is { PlayerDataPrepared: false } && ConnectionChecker.FirstTimeChecked)
            m_stand_in.PlayerDataPrepared = true;
    }

    protected override void OnDestroy()
    {
        // The events are static and outlive this object; without this, the handlers would stay
        // subscribed and each later menu visit would print its lines once more.
        EventManager.EventsReloaded -= OnEventsReloaded;
        MissionManager.EventsReloaded -= OnMissionEventsReloaded;
        if (m_stand_in is not null && ReferenceEquals(SocialEx.Instance, m_stand_in))
            SocialEx.Instance = null;
    }

    private static void OnEventsReloaded(bool changed)
    {
        if (!Log.Wants(LogLevel.Info))
            return;
        var events = EventManager.EventsToShow;
        int count = events?.Count ?? 0;
        // An empty date means nothing has been downloaded yet, and the "no change" wording then
        // drops its "since" part.
        string date = EventManager.s_last_download_date > EventManager.NoDownloadDate
            ? EventManager.s_last_download_date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            : "";
        var line = new StringBuilder("Events: ");
        line.Append(count.ToString(CultureInfo.InvariantCulture)).Append(count == 1 ? " timed event" : " timed events");
        if (changed)
            line.Append(" downloaded on ").Append(date);
        else
            line.Append(", no change").Append(date.Length > 0 ? " since the download on " + date : "");
        if (events is not null)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                line.Append(i == 0 ? ": " : "; ").Append(e.ID).Append(" \"").Append(e.Name).Append("\" ")
                    .Append(e.Playable ? "playable" : "not playable").Append(" until ")
                    .Append(e.ValidTo.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
                    .Append(", missions ").Append(e.Missions);
            }
        }
        Log.Info(line.ToString());
    }

    private static void OnMissionEventsReloaded(bool changed)
    {
        if (!Log.Wants(LogLevel.Info))
            return;
        int count = MissionManager.EventsToShow?.Count ?? 0;
        // An empty stored list means there is no device copy, so the events shown are reported as
        // built-in.
        bool fromTheGame = SecurePrefs.GetString(MissionManager.c_list_key, "").Length == 0;
        Log.Info("Mission events: " + count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " event" : " events")
            + (changed ? " downloaded" : fromTheGame ? " from the built-in list, no download" : " from the device copy, no download")
            + ", device version " + MissionManager.s_device_version + ", server version " + MissionManager.s_server_version);
    }
}
