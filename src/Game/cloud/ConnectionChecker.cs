using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Whether the internet can be reached: probes every 15 s of game time (5 s after a failed probe)
/// by fetching a tiny image from the first of <see cref="pingAddresses"/> that answers, combined with
/// the operating system's reachability report, and raises <see cref="InternetReconnected"/> when a
/// probe succeeds after a failed one. One instance is placed in the scene data.
/// </summary>
/// <remarks>
/// A probe has a time limit of its own (<see cref="ConnectionCheckerSettings.ProbeTimeLimitSeconds"/>,
/// on the real-time clock, so a paused game still ends its probe): a request that has not answered
/// by then is abandoned and the probe fails, so no hung request keeps <see cref="FirstTimeChecked"/>
/// from turning true.
/// </remarks>
public class ConnectionChecker : Behaviour
{
    public const float CheckPeriod = 15f;
    public const float FailedCheckShift = 10f;
    public const float CheckNowShift = 16f;
    public const int MinProbeBytes = 2;
    public const int MaxProbeBytes = 40;

    private bool lostConnection;
    private bool hasInternetConnection = true;
    private bool finished = true;
    private float lastCheckTime;
    private bool firstTimeChecked;
    private HttpGetOperation? m_request;
    // The probe runs all game long: its steps, its routine handle, its last request and the
    // addresses it asks are kept from one probe to the next, so a probe allocates nothing.
    private ProbeSteps? m_probe;
    private Routine? m_probeRoutine;
    private string[] m_addresses = [];

    public static ConnectionChecker? s_instance;

    /// <summary>The probe addresses, tried in order.</summary>
    public static List<string> pingAddresses = ConnectionCheckerSettings.DefaultPingAddresses();

    /// <summary>Raised on the main thread when a probe succeeds after a failed one.</summary>
    public static event ConnectionEventHandler? InternetReconnected;

    /// <summary>The probe component, or none.</summary>
    public static ConnectionChecker? Instance => s_instance == null ? null : s_instance;

    /// <summary>The last probe succeeded, the system has not reported the network unreachable since, and it reports it reachable now.</summary>
    public static bool Connected
    {
        get
        {
            var instance = Instance;
            return instance is not null && instance.hasInternetConnection && FastCheckOK();
        }
    }

    /// <summary>A probe has ended since the component was made or the application last resumed.</summary>
    public static bool FirstTimeChecked
    {
        get
        {
            var instance = Instance;
            return instance is not null && instance.firstTimeChecked;
        }
    }

    /// <summary>A probe's request has been sent and has not answered yet.</summary>
    public static bool ProbeAwaitingAnswer => Instance?.m_request is { IsDone: false };

    /// <summary>The system's reachability report alone says carrier data or local network.</summary>
    public static bool FastCheckOK() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Asks for a probe at the next frame; while one runs, its end answers the request.</summary>
    public void CheckConnection() => lastCheckTime = Time.GameTime - CheckNowShift;

    protected override void Awake()
    {
        s_instance = this;
        lastCheckTime = Time.GameTime - CheckNowShift;
    }

    protected override void Update()
    {
        if (finished && Time.GameTime - lastCheckTime > CheckPeriod)
        {
            // A probe still running (the component was switched off and on) keeps its steps and its requests to itself.
            if (m_probe is null || m_probeRoutine is { IsFinished: false })
                m_probe = new ProbeSteps(this);
            m_probe.Begin();
            m_probeRoutine = StartRoutine(m_probe, m_probeRoutine);
            return;
        }
        if (!FastCheckOK())
            hasInternetConnection = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            return;
        lostConnection = false;
        hasInternetConnection = true;
        firstTimeChecked = false;
        lastCheckTime = Time.GameTime - CheckNowShift;
    }

    /// <summary>A probe routine stops with its object: its request is abandoned, and the next enable probes again.</summary>
    protected override void OnDisable()
    {
        m_request?.Dispose();
        m_request = null;
        finished = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>
    /// One probe, as a routine: asks the addresses in order until one answers, each request waited
    /// on frame by frame until the probe's time limit. Written out as steps rather than as an
    /// iterator method so that the one object serves every probe.
    /// </summary>
    private sealed class ProbeSteps(ConnectionChecker owner) : IEnumerator
    {
        private int m_next;
        private float m_deadline;
        private HttpGetOperation? m_waiting;
        private HttpGetOperation? m_last;
        private string[] m_addresses = [];

        public object? Current => null;

        /// <summary>Readies a new probe; the previous one ended or was stopped with its object.</summary>
        public void Begin()
        {
            m_next = -1;
            m_waiting = null;
        }

        public void Reset() => Begin();

        public bool MoveNext()
        {
            if (m_next < 0)
            {
                owner.finished = false;
                if (!FastCheckOK())
                    return owner.EndProbe(false);
                m_deadline = Time.RealtimeSinceStartup + ConnectionCheckerSettings.ProbeTimeLimitSeconds;
                m_addresses = owner.TakeAddresses();
                m_next = 0;
            }
            else if (m_waiting is { } request)
            {
                if (!request.IsDone && Time.RealtimeSinceStartup < m_deadline)
                    return true;
                if (Heard(request) is { } ended)
                    return owner.EndProbe(ended);
            }
            var addresses = m_addresses;
            while (m_next < addresses.Length)
            {
                float remaining = m_deadline - Time.RealtimeSinceStartup;
                if (remaining <= 0f)
                    break;
                var request = Http.Get(addresses[m_next++], remaining, m_last);
                m_last = request;
                owner.m_request = request;
                m_waiting = request;
                if (!request.IsDone && Time.RealtimeSinceStartup < m_deadline)
                    return true;
                if (Heard(request) is { } ended)
                    return owner.EndProbe(ended);
            }
            return owner.EndProbe(false);
        }

        /// <summary>The probe's result once its request ended or ran out of time; none to ask the next address.</summary>
        private bool? Heard(HttpGetOperation request)
        {
            m_waiting = null;
            owner.m_request = null;
            if (!request.IsDone)
            {
                request.Dispose();
                VekLogger.LogInfo("Connection probe: no answer within the probe's time limit");
                return false;
            }
            return Answered(request) ? true : null;
        }
    }

    /// <summary>The probe addresses as the probe starts: a later change of the list waits for the next probe.</summary>
    private string[] TakeAddresses()
    {
        var list = pingAddresses;
        var kept = m_addresses;
        bool same = kept.Length == list.Count;
        for (int i = 0; same && i < kept.Length; i++)
            same = ReferenceEquals(kept[i], list[i]);
        if (!same)
            m_addresses = kept = list.ToArray();
        return kept;
    }

    /// <summary>The probe's end: the result, the time of the next probe and the reconnection notice.</summary>
    private bool EndProbe(bool succeeded)
    {
        hasInternetConnection = succeeded;
        lastCheckTime = Time.GameTime;
        if (!succeeded)
            lastCheckTime -= FailedCheckShift;
        finished = true;
        firstTimeChecked = true;
        if (lostConnection && succeeded)
            RaiseInternetReconnected();
        lostConnection = !hasInternetConnection;
        return false;
    }

    /// <summary>No error, done, and a body of 2 to 39 bytes.</summary>
    private static bool Answered(HttpGetOperation request)
    {
        if (request.Error is not null || !request.IsDone)
            return false;
        int length = request.Bytes?.Length ?? 0;
        return length >= MinProbeBytes && length < MaxProbeBytes;
    }

    private static void RaiseInternetReconnected()
    {
        var handlers = InternetReconnected;
        if (handlers is null)
            return;
        foreach (ConnectionEventHandler handler in handlers.GetInvocationList())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>The run's start state: no probe component, the default addresses, no listeners.</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        pingAddresses = ConnectionCheckerSettings.DefaultPingAddresses();
        InternetReconnected = null;
    }
}
