using System.Globalization;

namespace Engine;

/// <summary>Where the download of the main expansion file stands.</summary>
public enum ExpansionDownloadState
{
    NotStarted = 0,
    Downloading = 1,
    Completed = 2,
    Failed = 3,
}

/// <summary>
/// The expansion-file downloader: the folder of the application's expansion files, the main file
/// in it, and the download of that file. Answers are none rather than failures.
/// </summary>
public interface IExpansionFiles
{
    /// <summary>The expansion-file folder; none when external storage is not available.</summary>
    string? GetExpansionFilePath();

    /// <summary>The main expansion file's path in that folder; none while the file is not there.</summary>
    string? GetMainExpansionFilePath(string? expansionFolder);

    /// <summary>Starts fetching the main file (once; later calls while it runs do nothing).</summary>
    void StartDownload();

    ExpansionDownloadState State { get; }
}

/// <summary>
/// The headless downloader: by default storage is available and the main file is installed, as on
/// a device that got the game from its store. Tests and the runner can take the file away, make
/// storage unavailable and give the download a length in unscaled seconds.
/// </summary>
public sealed class LocalExpansionFiles : IExpansionFiles
{
    private ExpansionDownloadState m_state;
    private double m_downloadStarted;

    public bool ExternalStorageAvailable { get; set; } = true;

    /// <summary>True while the main file is on the device.</summary>
    public bool MainFilePresent { get; set; } = true;

    /// <summary>Unscaled seconds from the start of a download to the file being there.</summary>
    public float DownloadSeconds { get; set; } = 3f;

    /// <summary>The version code in the main file's name.</summary>
    public int VersionCode { get; set; } = 153;

    public int DownloadStarts { get; private set; }

    public ExpansionDownloadState State
    {
        get
        {
            Advance();
            return m_state;
        }
    }

    public string? GetExpansionFilePath()
    {
        if (!ExternalStorageAvailable || EngineHost.Current is not { } host)
            return null;
        var data = host.GetModule<ApplicationModule>()?.DataPath;
        if (data is null)
            return null;
        return Path.Combine(data, "Android", "obb", host.CurrentDeviceProfile().PackageName);
    }

    public string? GetMainExpansionFilePath(string? expansionFolder)
    {
        Advance();
        if (string.IsNullOrEmpty(expansionFolder) || !MainFilePresent)
            return null;
        var package = EngineHost.Current?.CurrentDeviceProfile().PackageName ?? "app";
        return Path.Combine(expansionFolder, "main." + VersionCode.ToString(CultureInfo.InvariantCulture) + "." + package + ".obb");
    }

    public void StartDownload()
    {
        Advance();
        if (m_state == ExpansionDownloadState.Downloading || MainFilePresent)
            return;
        DownloadStarts++;
        m_state = ExpansionDownloadState.Downloading;
        m_downloadStarted = EngineHost.Current?.Clock.UnscaledTime ?? 0f;
        Advance();
    }

    private void Advance()
    {
        if (m_state != ExpansionDownloadState.Downloading)
            return;
        double now = EngineHost.Current?.Clock.UnscaledTime ?? double.PositiveInfinity;
        if (now - m_downloadStarted >= DownloadSeconds - 1e-6)
        {
            m_state = ExpansionDownloadState.Completed;
            MainFilePresent = true;
        }
    }
}
