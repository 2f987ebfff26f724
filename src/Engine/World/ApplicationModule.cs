using System.Globalization;

namespace Engine;

/// <summary>
/// The application as the game sees it, per host: the persistent data folder, platform, language,
/// version text, quitting, opened links, network reachability and pause notices. Static access
/// goes through <see cref="Application"/>.
/// </summary>
public sealed class ApplicationModule : EngineModule
{
    private readonly List<string> m_openedUrls = new();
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

    /// <summary>Links the game asked to open, oldest first (nothing leaves the process).</summary>
    public IReadOnlyList<string> OpenedUrls => m_openedUrls;

    /// <summary>Asks to quit at the end of this frame.</summary>
    public void Quit() => Host.RequestQuit();

    /// <summary>Records a link to open (a store page, a mail link).</summary>
    public void OpenUrl(string url)
    {
        if (string.IsNullOrEmpty(url))
            return;
        m_openedUrls.Add(url);
        int query = url.IndexOfAny(['?', '#']);
        Log.Info("Open URL: " + (query >= 0 ? url[..query] : url));
    }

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
