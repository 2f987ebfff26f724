namespace Engine;

/// <summary>How the user answered a permission request.</summary>
public enum PermissionAnswer
{
    Granted = 0,
    Denied = 1,
    DeniedAndDontAskAgain = 2,
}

/// <summary>Android permission names the game asks for.</summary>
public static class PermissionNames
{
    public const string ReadExternalStorage = "android.permission.READ_EXTERNAL_STORAGE";
}

/// <summary>The Android runtime-permission requester.</summary>
public interface IPermissionRequester
{
    bool IsGranted(string permission);

    /// <summary>
    /// Asks for a permission; exactly one of the callbacks comes with the answer. The callbacks
    /// should only set flags that the asking routine polls.
    /// </summary>
    void Request(string permission, Action? granted, Action? denied, Action? deniedAndDontAskAgain);
}

/// <summary>
/// The headless requester: permissions start granted as on a plain device; a test can revoke
/// them and choose the user's answer. The answer comes at once, within <see cref="Request"/>.
/// </summary>
public sealed class LocalPermissionRequester : IPermissionRequester
{
    private readonly HashSet<string> m_revoked = new(StringComparer.Ordinal);

    /// <summary>What the user answers to the next requests.</summary>
    public PermissionAnswer Answer { get; set; } = PermissionAnswer.Granted;

    public int Requests { get; private set; }

    public void Revoke(string permission) => m_revoked.Add(permission);

    public bool IsGranted(string permission) => !string.IsNullOrEmpty(permission) && !m_revoked.Contains(permission);

    public void Request(string permission, Action? granted, Action? denied, Action? deniedAndDontAskAgain)
    {
        Requests++;
        var answer = IsGranted(permission) ? PermissionAnswer.Granted : Answer;
        if (answer == PermissionAnswer.Granted && !string.IsNullOrEmpty(permission))
            m_revoked.Remove(permission);
        var callback = answer switch
        {
            PermissionAnswer.Granted => granted,
            PermissionAnswer.Denied => denied,
            _ => deniedAndDontAskAgain,
        };
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
