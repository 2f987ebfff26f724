using Engine;
using Engine.UI;

namespace Game;

/// <summary>A notification without arguments: something new of one kind is waiting.</summary>
public delegate void NotificationEventHandler();

/// <summary>
/// The notification badge counters of the main menu: one count per kind, -1 while not set, and the
/// badge objects that show whether something waits. Placed in the menu scene by the designers; never
/// made on demand, so callers check <see cref="Instance"/>. A count change redraws nothing until its
/// owner asks (<see cref="AchievementsLoaded"/>, <see cref="VideoAdChanged"/>); the redraw follows on
/// the next frame.
/// </summary>
public class NotificationsWrapper : Behaviour
{
    /// <summary>Key of the encrypted store written when the component first runs.</summary>
    public const string BadgeNumberPrefsKey = "badgeNumber";

    public SceneObject? ach_counter_go;
    public UILabel? ach_counter_label;
    public SceneObject? menu_counter_go;
    public UILabel? menu_counter_label;
    public SceneObject? video_ad_counter_go;
    public SceneObject? video_ad_counter_2_go;
    public SceneObject? chat_counter_go;
    public UILabel? chat_counter_label;
    public SceneObject? challenge_counter_go;
    public UILabel? challenge_counter_label;

    private Dictionary<GameNotificationType, int> notificationsCounts = new();
    private bool updateAchievementsNotifyCount;
    private bool updateVideoAdNotifyCount;
    private bool updateChatNotifyCount;
    private bool updateChallengeNotifyCount;

    public static NotificationsWrapper? s_instance;

    /// <summary>A new challenge is waiting; the social facade reloads its challenges on it.</summary>
    public static event NotificationEventHandler? NewChallengeNotify;

    /// <summary>A new chat message is waiting.</summary>
    public static event NotificationEventHandler? NewChatMessageNotify;

    /// <summary>The component, or none.</summary>
    public static NotificationsWrapper? Instance => s_instance == null ? null : s_instance;

    /// <summary>A redraw of the video-ad badges is asked for.</summary>
    public bool VideoAdChangePending => updateVideoAdNotifyCount;

    /// <summary>Chat messages were reported loaded (no badge follows).</summary>
    public bool ChatChangePending => updateChatNotifyCount;

    /// <summary>Challenges were reported loaded (no badge follows).</summary>
    public bool ChallengeChangePending => updateChallengeNotifyCount;

    /// <summary>Stores the count of a kind; nothing is redrawn.</summary>
    public void SetNotificationsCount(GameNotificationType notifType, int count) => notificationsCounts[notifType] = count;

    /// <summary>The stored count; -1 when the kind has no entry.</summary>
    public int GetNotificationsCount(GameNotificationType notifType) =>
        notificationsCounts.TryGetValue(notifType, out int count) ? count : -1;

    /// <summary>The sum of all counts; -1 when any count is not set, or when there are no counters.</summary>
    public int GetAllNotificationsCount()
    {
        if (notificationsCounts.Count == 0)
            return -1;
        int sum = 0;
        foreach (var count in notificationsCounts.Values)
        {
            if (count == -1)
                return -1;
            sum += count;
        }
        return sum;
    }

    /// <summary>Asks for a redraw of the achievements and menu badges on the next frame.</summary>
    public void AchievementsLoaded() => updateAchievementsNotifyCount = true;

    /// <summary>Asks for a redraw of the video-ad badges on the next frame.</summary>
    public void VideoAdChanged() => updateVideoAdNotifyCount = true;

    /// <summary>Notes new chat messages; no badge shows them.</summary>
    public void ChatMessagesLoaded() => updateChatNotifyCount = true;

    /// <summary>Notes new challenges; no badge shows them.</summary>
    public void ChallengesLoaded() => updateChallengeNotifyCount = true;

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
        SetLabel(chat_counter_label);
        SetLabel(challenge_counter_label);
        SetLabel(ach_counter_label);
        SetLabel(menu_counter_label);
        Show(chat_counter_go, false);
        Show(challenge_counter_go, false);
        Show(ach_counter_go, false);
        Show(menu_counter_go, false);
        Show(video_ad_counter_go, false);
        Show(video_ad_counter_2_go, false);
    }

    protected override void Start()
    {
        SecurePrefs.SetInt(BadgeNumberPrefsKey, -1);
    }

    protected override void Update()
    {
        if (updateVideoAdNotifyCount)
        {
            bool waiting = GetNotificationsCount(GameNotificationType.VideoAd) > 0;
            Show(video_ad_counter_go, waiting);
            Show(video_ad_counter_2_go, waiting);
            updateVideoAdNotifyCount = false;
        }
        if (updateAchievementsNotifyCount)
        {
            bool waiting = GetNotificationsCount(GameNotificationType.Achievements) > 0;
            Show(ach_counter_go, waiting);
            Show(menu_counter_go, waiting);
            updateAchievementsNotifyCount = false;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    private static void SetLabel(UILabel? label)
    {
        if (label)
            label!.text = "0";
    }

    private static void Show(SceneObject? badge, bool shown)
    {
        if (badge)
            badge!.SetActive(shown);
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
