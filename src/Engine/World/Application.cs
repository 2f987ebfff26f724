namespace Engine;

/// <summary>Static access to the running host's <see cref="ApplicationModule"/>.</summary>
public static class Application
{
    private static ApplicationModule Module => EngineHost.Require().RequireModule<ApplicationModule>();

    /// <summary>The folder for files that outlive a run.</summary>
    public static string PersistentDataPath => Module.DataPath;

    public static RuntimePlatform Platform => Module.Platform;

    public static bool IsMobilePlatform => Module.IsMobilePlatform;

    /// <summary>The device's language name ("English").</summary>
    public static string SystemLanguage => Module.SystemLanguage;

    public static string Version => Module.Version;

    public static NetworkReachability InternetReachability => Module.InternetReachability;

    public static bool IsQuitRequested => Module.IsQuitRequested;

    public static bool IsQuitting => Module.IsQuitting;

    public static bool IsPaused => Module.IsPaused;

    public static void Quit() => Module.Quit();

    public static void OpenUrl(string url) => Module.OpenUrl(url);
}
