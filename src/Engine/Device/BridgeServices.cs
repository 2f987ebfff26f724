namespace Engine;

/// <summary>
/// The host's platform bridges: the Android bridge, the expansion-file downloader and the
/// permission requester. Local implementations by default; tests swap in their own.
/// </summary>
public sealed class BridgeServices : EngineModule
{
    private IAndroidBridge m_android = new LocalAndroidBridge();
    private IExpansionFiles m_expansion = new LocalExpansionFiles();
    private IPermissionRequester m_permissions = new LocalPermissionRequester();

    public IAndroidBridge Android
    {
        get => m_android;
        set => m_android = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IExpansionFiles ExpansionFiles
    {
        get => m_expansion;
        set => m_expansion = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IPermissionRequester Permissions
    {
        get => m_permissions;
        set => m_permissions = value ?? throw new ArgumentNullException(nameof(value));
    }
}
