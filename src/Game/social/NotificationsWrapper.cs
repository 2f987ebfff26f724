using Engine;

namespace Game;

/// <summary>A notification without arguments: something new of one kind is waiting.</summary>
public delegate void NotificationEventHandler();

/// <summary>
/// The notification badge counters of the main menu: one count per kind, -1 while not set. Placed
/// in the menu scene by the designers; never made on demand, so callers check <see cref="Instance"/>.
/// </summary>
public class NotificationsWrapper : Behaviour
{
    private Dictionary<GameNotificationType, int> notificationsCounts = new();
    private bool updateVideoAdNotifyCount;

    public static NotificationsWrapper? s_instance;

    /// <summary>A new challenge is waiting; the social facade reloads its challenges on it.</summary>
    public static event NotificationEventHandler? NewChallengeNotify;

    /// <summary>A new chat message is waiting.</summary>
    public static event NotificationEventHandler? NewChatMessageNotify;

    /// <summary>The component, or none.</summary>
    public static NotificationsWrapper? Instance => s_instance == null ? null : s_instance;

    /// <summary>A redraw of the video-ad badges is asked for.</summary>
    public bool VideoAdChangePending => updateVideoAdNotifyCount;

    /// <summary>Stores the count of a kind; nothing is redrawn.</summary>
    public void SetNotificationsCount(GameNotificationType notifType, int count) => notificationsCounts[notifType] = count;

    /// <summary>The stored count; -1 when the kind has no entry.</summary>
    public int GetNotificationsCount(GameNotificationType notifType) =>
        notificationsCounts.TryGetValue(notifType, out int count) ? count : -1;

    /// <summary>Asks for a redraw of the video-ad badges.</summary>
    public void VideoAdChanged() => updateVideoAdNotifyCount = true;

    /// <summary>Every kind back to -1.</summary>
    public void ResetNotificationCounts()
    {
        var counts = new Dictionary<GameNotificationType, int>();
        for (var kind = GameNotificationType.Achievements; kind <= GameNotificationType.VideoAd; kind++)
            counts[kind] = -1;
        notificationsCounts = counts;
    }

    protected override void Awake()
    {
        s_instance = this;
        ResetNotificationCounts();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>Tells the listeners a new challenge is waiting.</summary>
    public static void OnNewChallenge() => NewChallengeNotify?.Invoke();

    /// <summary>Tells the listeners a new chat message is waiting.</summary>
    public static void OnNewChatMessage() => NewChatMessageNotify?.Invoke();

    public static void ResetStatics()
    {
        s_instance = null;
        NewChallengeNotify = null;
        NewChatMessageNotify = null;
    }
}
