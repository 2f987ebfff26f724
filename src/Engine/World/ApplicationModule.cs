using System.Globalization;

namespace Engine;

/// <summary>
/// The application as the game sees it, per host: the persistent data folder, platform, language,
/// version text, quitting, opened links, network reachability and pause notices. Static access
/// goes through <see cref="Application"/>.
/// </summary>
public sealed class ApplicationModule : EngineModule
{
    private string? m_dataPath;
    private bool m_ownsDataPath;

    /// <summary>Default version text of the build.</summary>
    public const string DefaultVersion = "1.5.3";

    /// <summary>The version text of the build (a setting; the runner and tests may change it).</summary>
    public string Version { get; set; } = DefaultVersion;

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool IsPaused { get; private set; }

    /// <summary>Raised after the pause notice reached the behaviours (true: paused, false: resumed).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>
    /// The folder for files that outlive a run: the host's setting, else a fresh temporary folder
    /// made on first use and removed when the host ends. The folder exists once this is read.
    /// </summary>
    public string DataPath
    {
        get
        {
            if (m_dataPath is null)
            {
                var configured = Host.Settings.DataPath;
                if (!string.IsNullOrEmpty(configured))
                {
                    m_dataPath = Path.GetFullPath(configured);
                }
                else
                {
                    m_dataPath = Path.Combine(Path.GetTempPath(), "engine-data-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture));
                    m_ownsDataPath = true;
                }
                PrivateFiles.CreateFolder(m_dataPath);
            }
            return m_dataPath;
        }
    }

    public RuntimePlatform Platform => Host.CurrentDeviceProfile().Platform;

    public string SystemLanguage => Host.CurrentDeviceProfile().SystemLanguage;

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public bool IsQuitRequested => Host.IsQuitRequested;

    public bool IsQuitting => Host.IsQuitting;

    /// <summary>Links the game asked to open, oldest first (the platform's link opener's record).</summary>
    public IReadOnlyList<string> OpenedUrls => Host.RequireModule<PlatformModule>().Links.Opened;

    /// <summary>Asks to quit at the end of this frame.</summary>
    public void Quit() => Host.RequestQuit();

    /// <summary>Opens a link through the platform's link opener (a store page, a mail link).</summary>
    public void OpenUrl(string url) => Host.RequireModule<PlatformModule>().Links.OpenUrl(url);

    /// <summary>The device paused or resumed the application: behaviours get their pause notice.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
            return;
        IsPaused = paused;
        Host.SetApplicationPaused(paused);
        try
        {
            PauseChanged?.Invoke(paused);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    protected internal override void OnDispose()
    {
        if (!m_ownsDataPath || m_dataPath is null)
            return;
        try
        {
            Directory.Delete(m_dataPath, true);
        }
        catch (IOException)
        {
            // A file still open elsewhere keeps the temporary folder; the system cleans it later.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
