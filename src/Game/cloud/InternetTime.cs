using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The server clock: the UTC time of the cloud back end ("getUtcTime"), fetched when the component
/// starts, every half hour, after the device clock jumps by more than half an hour and after the
/// connection comes back, and advanced by the device's monotonic elapsed time since it arrived, so
/// neither a hand change of the device clock nor a daylight-saving change moves it. Without a
/// server time it answers the device's UTC clock. The clock values are statics and outlive any one
/// component. Main thread only.
/// </summary>
public class InternetTime : Behaviour
{
    public const string ObjectName = "0_InternetTime";
    public const string FunctionName = "getUtcTime";

    /// <summary>A difference of the device clock from the last request's time beyond this is a reload.</summary>
    public static readonly TimeSpan ReloadInterval = TimeSpan.FromHours(0.5);

    /// <summary>Seconds waited before a reload's request (unscaled, so a paused game still reloads).</summary>
    public const float ReloadDelaySeconds = 0.5f;

    public static readonly TimeSpan ShanghaiOffset = TimeSpan.FromHours(8);

    /// <summary>The last server time read; the minimum date-time while there is none.</summary>
    private static DateTime serverUTC = DateTime.MinValue;

    /// <summary>Monotonic device seconds when <see cref="serverUTC"/> arrived.</summary>
    private static double startTime = DeviceTime.ElapsedSeconds;

    /// <summary>Monotonic device seconds at the latest sample (once per update step).</summary>
    private static double timeNow = startTime;

    /// <summary>The device's UTC clock when the last server request was issued; the zero date before any.</summary>
    private static DateTime lastCheckTime = DateTime.MinValue;

    /// <summary>Monotonic device seconds when the last server request was issued.</summary>
    private static double lastCheckElapsed = double.NegativeInfinity;

    public static InternetTime? s_instance;

    private bool lastInternetStatusConnected = true;
    private bool initialized;
    private bool reloaded;
    private bool gettingTime;

    /// <summary>The clock component; made on a new "0_InternetTime" object of the active scene when there is none.</summary>
    public static InternetTime Instance
    {
        get
        {
            if (s_instance == null)
                s_instance = new SceneObject(ObjectName).AddComponent<InternetTime>();
            return s_instance!;
        }
    }

    /// <summary>The component's first server request has finished or was skipped.</summary>
    public static bool Initialized => Instance.initialized;

    /// <summary>
    /// The server's UTC time as last read, advanced by the device's elapsed time since; the device's
    /// UTC clock while no server time is known.
    /// </summary>
    public static DateTime UTCNow
    {
        get
        {
            if (serverUTC <= DateTime.MinValue)
                return DeviceTime.UtcNow;
            try
            {
                return DateTime.SpecifyKind(serverUTC.AddSeconds(timeNow - startTime), DateTimeKind.Utc);
            }
            catch (ArgumentOutOfRangeException)
            {
                return DeviceTime.UtcNow;
            }
        }
    }

    /// <summary><see cref="UTCNow"/> plus 8 hours.</summary>
    public static DateTime ShanghaiNow => UTCNow.Add(ShanghaiOffset);

    /// <summary>A server time is in use (else <see cref="UTCNow"/> is the device's clock).</summary>
    public static bool HasServerTime => serverUTC > DateTime.MinValue;

    protected override void Awake()
    {
        if (s_instance == null)
            s_instance = this;
    }

    protected override void Start() => StartRoutine(StartCR());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    private IEnumerator StartCR()
    {
        while (!ConnectionChecker.FirstTimeChecked)
            yield return null;
        yield return LoadInternetTime(null);
        initialized = true;
        StartRoutine(UpdateLoop());
    }

    /// <summary>The update step, once per frame while the component lives; a step that waits for a reply delays the next.</summary>
    private IEnumerator UpdateLoop()
    {
        while (true)
        {
            double elapsed = DeviceTime.ElapsedSeconds;
            var clock = DeviceTime.UtcNow;
            bool due = (clock - lastCheckTime).Duration() > ReloadInterval || elapsed - lastCheckElapsed > ReloadInterval.TotalSeconds;
            timeNow = elapsed;
            if ((due || !lastInternetStatusConnected) && ConnectionChecker.Connected)
            {
                yield return new WaitRealSeconds(ReloadDelaySeconds);
                yield return LoadInternetTime(null);
            }
            if (reloaded)
                reloaded = false;
            lastInternetStatusConnected = ConnectionChecker.Connected;
            yield return null;
        }
    }

    /// <summary>
    /// A routine: asks the server for its time and puts the reply in use, then calls the callback.
    /// Offline, or while a request is in flight, it calls the callback at once without asking. A
    /// failed request keeps the previous server time; an unreadable reply drops it.
    /// </summary>
    public IEnumerator LoadInternetTime(Action? _callback)
    {
        timeNow = DeviceTime.ElapsedSeconds;
        if (gettingTime || !ConnectionChecker.Connected)
        {
            _callback?.Invoke();
            yield break;
        }
        lastCheckTime = DeviceTime.UtcNow;
        lastCheckElapsed = DeviceTime.ElapsedSeconds;
        gettingTime = true;
        var request = new CloudDBRequest<string>();
        CloudDBAdapter.CallCloudFunction(FunctionName, new Dictionary<string, object?>(StringComparer.Ordinal), request.Complete);
        try
        {
            yield return request;
            var result = request.Result;
            if (result.Outcome is CloudDBOutcome.Succeeded or CloudDBOutcome.Cancelled)
            {
                ApplyReply(result.Succeeded ? result.Value : null);
                reloaded = true;
            }
        }
        finally
        {
            gettingTime = false;
        }
        _callback?.Invoke();
    }

    /// <summary>The reply becomes the server time, from now on; a reply that is no date-time text leaves none.</summary>
    private static void ApplyReply(string? reply)
    {
        if (TryReadServerTime(reply, out var utc))
        {
            serverUTC = utc;
            startTime = timeNow = DeviceTime.ElapsedSeconds;
        }
        else
        {
            serverUTC = DateTime.MinValue;
            Log.Warning("Server clock: the reply of " + FunctionName + " is not a date-time (" + (reply ?? "none")
                + "); the device clock is used");
        }
    }

    /// <summary>A date-time text as UTC: one with a zone designator or offset is that instant, one without is taken as UTC.</summary>
    public static bool TryReadServerTime(string? text, out DateTime utc)
    {
        utc = DateTime.MinValue;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
            return false;
        utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        return utc > DateTime.MinValue;
    }

    /// <summary>The run's start state: no component, no server time, no request made.</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        serverUTC = DateTime.MinValue;
        startTime = DeviceTime.ElapsedSeconds;
        timeNow = startTime;
        lastCheckTime = DateTime.MinValue;
        lastCheckElapsed = double.NegativeInfinity;
    }
}
