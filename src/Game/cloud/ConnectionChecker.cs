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
            StartRoutine(Probe());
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

    private IEnumerator Probe()
    {
        finished = false;
        bool succeeded = false;
        if (FastCheckOK())
        {
            float deadline = Time.RealtimeSinceStartup + ConnectionCheckerSettings.ProbeTimeLimitSeconds;
            var addresses = pingAddresses.ToArray();
            foreach (var address in addresses)
            {
                float remaining = deadline - Time.RealtimeSinceStartup;
                if (remaining <= 0f)
                    break;
                var request = Http.Get(address, remaining);
                m_request = request;
                while (!request.IsDone && Time.RealtimeSinceStartup < deadline)
                    yield return null;
                m_request = null;
                if (!request.IsDone)
                {
                    request.Dispose();
                    VekLogger.LogInfo("Connection probe: no answer within the probe's time limit");
                    break;
                }
                if (Answered(request))
                {
                    succeeded = true;
                    break;
                }
            }
        }
        hasInternetConnection = succeeded;
        lastCheckTime = Time.GameTime;
        if (!succeeded)
            lastCheckTime -= FailedCheckShift;
        finished = true;
        firstTimeChecked = true;
        if (lostConnection && succeeded)
            RaiseInternetReconnected();
        lostConnection = !hasInternetConnection;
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
