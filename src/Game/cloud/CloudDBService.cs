using Engine;

namespace Game;

/// <summary>
/// The cloud service object, made on demand by the social object. It holds device registrations and
/// push notifications only until the following frames drop them: nothing is sent anywhere.
/// It belongs to the scene that was active when it was made.
/// </summary>
public class CloudDBService : Behaviour
{
    public const string ObjectName = "0_CloudDBService";

    public static CloudDBService? s_instance;
    public static List<string> registrationQueue = new();
    public static List<string> notificationQueue = new();
    public static Dictionary<string, string> notificationMessages = new(StringComparer.Ordinal);
    public static Dictionary<string, string> notificationTypes = new(StringComparer.Ordinal);

    /// <summary>The live service; made on a new "0_CloudDBService" object when there is none (a destroyed one counts as none).</summary>
    public static CloudDBService Instance
    {
        get
        {
            if (s_instance == null)
                s_instance = new SceneObject(ObjectName).AddComponent<CloudDBService>();
            return s_instance!;
        }
    }

    /// <summary>Queues one notification per device token; a token already waiting keeps its first message and type.</summary>
    public void PushNotifications(IEnumerable<string> device_tokens, string message_text, string notifType)
    {
        ArgumentNullException.ThrowIfNull(device_tokens);
        foreach (var token in device_tokens)
        {
            if (token is null || notificationQueue.Contains(token))
                continue;
            notificationQueue.Add(token);
            notificationMessages[token] = message_text;
            notificationTypes[token] = notifType;
        }
    }

    protected override void Update()
    {
        if (registrationQueue.Count > 0)
            registrationQueue.RemoveAt(0);
        if (notificationQueue.Count > 0)
        {
            var token = notificationQueue[0];
            notificationQueue.RemoveAt(0);
            if (notificationMessages.ContainsKey(token) && notificationTypes.ContainsKey(token))
            {
                notificationMessages.Remove(token);
                notificationTypes.Remove(token);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>The run's start state: no service, empty queues.</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        registrationQueue.Clear();
        notificationQueue.Clear();
        notificationMessages.Clear();
        notificationTypes.Clear();
    }
}
