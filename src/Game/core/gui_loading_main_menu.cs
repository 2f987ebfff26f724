using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The start-up scene's component: fixes the screen orientation, detects TV devices and
/// controllers, applies the stored or preferred orientation, chooses the quality, shows the loading
/// picture, makes sure the expansion file is present and readable, selects the language and loads
/// the main menu.
/// </summary>
public class gui_loading_main_menu : Behaviour
{
    public const string StorageUnavailableText = "External storage\nis not available!";
    public const string PermissionText = "Ironhawk 2 needs access\nto own expansion files\ninstalled by Google Play.\nPlease grant access to\ndevice storage memory.";
    public const string PermissionManualText = "Ironhawk 2 needs access\nto own expansion files\ninstalled by Google Play.\nActivate STORAGE permission manually:\nSystem Settings->Applications->\nIronhawk 2->Permissions";
    public const string DownloadingText = "Downloading data...";
    public const string DownloadFailedText = "The game data could not\nbe downloaded.";
    public const string RetryOrQuitText = "\nTap to try again,\nBack to quit.";

    /// <summary>The cloud client's settings file in the application data folder, removed at every start.</summary>
    public const string CloudClientSettingsFile = "cloud-client-settings.json";

    /// <summary>Aspect above which landscape screens use the wide picture widget.</summary>
    public const float WideAspect = 1.778f;

    public Texture? loading_texture;
    public string loading_texture_name = "";
    public SceneObject? game_logo_root;
    public UILabel? loading_label;
    public UILabel? info_label;
    public UITexture? ui_texture_landscape;
    public UITexture? ui_texture_landscape_over_16_9;
    public UITexture? ui_texture_portrait;

    /// <summary>The orientation watcher, activated just before the menu loads.</summary>
    public SceneObject? screen_orientation_handler;

    /// <summary>Longest unscaled time a turn of the screen is waited for.</summary>
    public float orientation_wait = 1f;

    /// <summary>Seconds between permission requests after a refusal, doubling up to <see cref="permission_retry_max"/>.</summary>
    public float permission_retry_first = 1f;
    public float permission_retry_max = 8f;

    /// <summary>Unscaled seconds of refusals after which the player is asked to retry or quit.</summary>
    public float permission_time_limit = 60f;

    /// <summary>Game seconds between tests for the downloaded file.</summary>
    public float download_poll = 1f;

    /// <summary>Unscaled seconds of download after which the player is asked to retry or quit.</summary>
    public float download_time_limit = 300f;

    private string? m_expansion_path;
    private string? m_main_expansion_path;
    private bool m_permission_done;
    private bool m_permission_granted;
    private bool m_permission_dont_ask_again;

    /// <summary>Permission requests made by this scene.</summary>
    public int PermissionRequests { get; private set; }

    /// <summary>Tests for the main expansion file made while it was downloading.</summary>
    public int DownloadPolls { get; private set; }

    /// <summary>True while the player is asked to retry or quit.</summary>
    public bool WaitingForRetryOrQuit { get; private set; }

    protected override void Awake()
    {
        Screen.Orientation = Screen.Orientation;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        Input.SimulateMouseWithTouches = false;
        PlatformUtils.DetectSPen();
        SetActive(loading_label, false);
        SetActive(info_label, false);
        GUIMy.HideCursor();
        if (game_logo_root)
            game_logo_root!.SetActive(false);
        GUIMy.HideSystemCursor();
    }

    protected override void Start()
    {
        StartRoutine(ChangeSplashScreensCR());
        try
        {
            var file = Path.Combine(Application.PersistentDataPath, CloudClientSettingsFile);
            if (File.Exists(file))
                File.Delete(file);
        }
        catch (Exception)
        {
            // A settings file that cannot be removed is read again by the client; nothing else depends on it.
        }
    }

    /// <summary>The orientation, quality and picture routine.</summary>
    public virtual IEnumerator ChangeSplashScreensCR()
    {
        globals.DetectDevices();
        if (PlatformUtils.IsPortraitLandscapeChangeAllowed())
        {
            float budget = orientation_wait;
            bool landscape = (!SecurePrefs.HasKey(GuiEmptyScene.c_orientation_landscape_key) && globals.IsLandscapePrefered())
                || SecurePrefs.GetInt(GuiEmptyScene.c_orientation_landscape_key, 0) == 1;
            if (landscape && !PlatformUtils.IsLandscape())
            {
                Screen.Orientation = ScreenOrientation.LandscapeLeft;
                while (Screen.Orientation == ScreenOrientation.LandscapeLeft && !PlatformUtils.IsLandscape() && budget > 0f)
                {
                    budget -= Time.UnscaledDeltaTime;
                    yield return null;
                }
            }
            else if (!landscape && PlatformUtils.IsLandscape())
            {
                Screen.Orientation = ScreenOrientation.Portrait;
                while (Screen.Orientation == ScreenOrientation.Portrait && PlatformUtils.IsLandscape() && budget > 0f)
                {
                    budget -= Time.UnscaledDeltaTime;
                    yield return null;
                }
            }
        }
        QualityManager.InitQuality();
        if (QualityManager.s_screen_res_ratio_ix != 0)
            yield return null;
        if (!loading_texture)
            loading_texture = GUIMy.LoadGUITexture(loading_texture_name);
        SetActive(loading_label, false);
        ShowLoadingPicture();
        AfterSplashScreensFinished();
    }

    /// <summary>The loading picture in the widget of the orientation and aspect.</summary>
    private void ShowLoadingPicture()
    {
        if (PlatformUtils.IsLandscape())
        {
            SetTexture(ui_texture_landscape, loading_texture);
            SetTexture(ui_texture_landscape_over_16_9, loading_texture);
            int height = Screen.Height;
            bool wide = height >= 1 && (float)Screen.Width / height > WideAspect;
            SetActive(ui_texture_landscape_over_16_9, wide);
            SetActive(ui_texture_landscape, !wide);
            SetActive(ui_texture_portrait, false);
        }
        else
        {
            SetTexture(ui_texture_portrait, loading_texture);
            SetActive(ui_texture_portrait, true);
            SetActive(ui_texture_landscape, false);
            SetActive(ui_texture_landscape_over_16_9, false);
        }
    }

    public virtual void AfterSplashScreensFinished()
    {
        if (game_logo_root)
            game_logo_root!.SetActive(true);
        SetActive(loading_label, true);
        StartRoutine(LoadMainMenuCR());
    }

    /// <summary>The expansion-file, permission, language and menu routine.</summary>
    public virtual IEnumerator LoadMainMenuCR()
    {
        PlatformUtils.StartActivityIndicator();
        yield return null;
        if (PlatformUtils.IsAndroid())
        {
            var files = Bridges.ExpansionFiles;
            m_expansion_path = files.GetExpansionFilePath();
            if (m_expansion_path is null)
            {
                if (info_label)
                {
                    ShowInfo(StorageUnavailableText);
                    SetActive(loading_label, false);
                    yield return null;
                }
            }
            else
            {
                m_main_expansion_path = files.GetMainExpansionFilePath(m_expansion_path);
                if (m_main_expansion_path is not null && !loading_texture)
                {
                    if (game_logo_root)
                        game_logo_root!.SetActive(false);
                    if (!Bridges.Permissions.IsGranted(PermissionNames.ReadExternalStorage))
                    {
                        ShowInfo(PermissionText);
                        SetActive(loading_label, false);
                        var permission = PermissionLoopCR();
                        while (permission.MoveNext())
                            yield return permission.Current;
                        if (!m_permission_granted)
                            yield break;
                    }
                }
                SetActive(info_label, false);
                if (m_main_expansion_path is null)
                {
                    var download = DownloadCR(files);
                    while (download.MoveNext())
                        yield return download.Current;
                }
                if (!loading_texture)
                    loading_texture = GUIMy.LoadGUITexture(loading_texture_name);
                SetTexture(ui_texture_landscape, loading_texture);
                SetTexture(ui_texture_landscape_over_16_9, loading_texture);
                SetTexture(ui_texture_portrait, loading_texture);
                Localization.language = "English";
                SetActive(loading_label, false);
                if (game_logo_root)
                    game_logo_root!.SetActive(true);
                yield return null;
            }
        }
        if (screen_orientation_handler)
            screen_orientation_handler!.SetActive(true);
        Missions.LoadMainMenu(false);
    }

    /// <summary>
    /// Asks for the storage permission until it is granted. A refusal is asked again after a pause
    /// that doubles up to a limit, and after a time of refusals the player chooses to retry or quit;
    /// the back key quits whenever the manual-activation message shows. Ends with the grant, or
    /// with the quit (the grant flag false).
    /// </summary>
    private IEnumerator PermissionLoopCR()
    {
        float pause = permission_retry_first;
        float started = Time.UnscaledTime;
        while (true)
        {
            m_permission_done = false;
            m_permission_granted = false;
            m_permission_dont_ask_again = false;
            PermissionRequests++;
            Bridges.Permissions.Request(
                PermissionNames.ReadExternalStorage,
                () => { m_permission_done = true; m_permission_granted = true; },
                () => { m_permission_done = true; m_permission_granted = false; },
                () => { m_permission_dont_ask_again = true; m_permission_done = true; m_permission_granted = false; });
            while (!m_permission_done)
                yield return null;
            if (m_permission_granted)
            {
                yield return null;
                yield break;
            }
            if (m_permission_dont_ask_again)
                ShowInfo(PermissionManualText);
            if (Time.UnscaledTime - started >= permission_time_limit)
            {
                ShowInfo((m_permission_dont_ask_again ? PermissionManualText : PermissionText) + RetryOrQuitText);
                var choice = RetryOrQuitCR();
                while (choice.MoveNext())
                    yield return choice.Current;
                if (!m_retry)
                    yield break;
                ShowInfo(m_permission_dont_ask_again ? PermissionManualText : PermissionText);
                started = Time.UnscaledTime;
                pause = permission_retry_first;
                continue;
            }
            // The next request waits, so a refusing device is not asked on every frame.
            float wait_until = Time.UnscaledTime + pause;
            pause = Math.Min(pause * 2f, permission_retry_max);
            do
            {
                if (m_permission_dont_ask_again && Input.GetKeyDown(KeyCode.Escape))
                {
                    GlobalEx.ApplicationQuit();
                    yield break;
                }
                yield return null;
            }
            while (Time.UnscaledTime < wait_until);
        }
    }

    /// <summary>
    /// Downloads the main expansion file and tests for it once per poll; after the time limit the
    /// player chooses to start the download again or quit.
    /// </summary>
    private IEnumerator DownloadCR(IExpansionFiles files)
    {
        ShowLabel(loading_label, DownloadingText);
        yield return null;
        files.StartDownload();
        float started = Time.UnscaledTime;
        while (m_main_expansion_path is null)
        {
            yield return new WaitSeconds(download_poll);
            DownloadPolls++;
            m_main_expansion_path = files.GetMainExpansionFilePath(m_expansion_path);
            if (m_main_expansion_path is not null)
                break;
            if (files.State == ExpansionDownloadState.Failed || Time.UnscaledTime - started >= download_time_limit)
            {
                ShowLabel(loading_label, DownloadFailedText + RetryOrQuitText);
                var choice = RetryOrQuitCR();
                while (choice.MoveNext())
                    yield return choice.Current;
                if (!m_retry)
                {
                    // The quit comes at the end of the frame; the menu is not loaded.
                    while (true)
                        yield return null;
                }
                ShowLabel(loading_label, DownloadingText);
                files.StartDownload();
                started = Time.UnscaledTime;
            }
        }
    }

    private bool m_retry;

    /// <summary>Waits for a tap, a click or the confirm key (retry) or the back key (quit).</summary>
    private IEnumerator RetryOrQuitCR()
    {
        WaitingForRetryOrQuit = true;
        m_retry = false;
        while (true)
        {
            yield return null;
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                WaitingForRetryOrQuit = false;
                GlobalEx.ApplicationQuit();
                yield break;
            }
            if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Return) || Input.TouchCount > 0)
            {
                WaitingForRetryOrQuit = false;
                m_retry = true;
                yield break;
            }
        }
    }

    private void ShowInfo(string text) => ShowLabel(info_label, text);

    private static void ShowLabel(UILabel? label, string text)
    {
        if (!label)
            return;
        label!.text = text;
        label.SceneObject.SetActive(true);
    }

    private static void SetActive(Component? widget, bool active)
    {
        if (widget)
            widget!.SceneObject.SetActive(active);
    }

    private static void SetTexture(UITexture? widget, Texture? texture)
    {
        if (widget)
            widget!.mainTexture = texture;
    }
}
