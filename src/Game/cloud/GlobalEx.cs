using Engine;

namespace Game;

/// <summary>
/// The run-wide state of the social and cloud library: the game's version texts, the local player's
/// identity, the social service wrappers, the friends lists and the co-operation, television and
/// debug switches. Main thread only.
/// </summary>
public static class GlobalEx
{
    public const string DefaultGameVersion = "1.5.3";
    public const string DefaultDataVersion = "1.0.0";
    public const string SocialConnectionErrorKey = "SID_Not_Connected_Google_Play";

    /// <summary>Cleared by the social facade's start routine.</summary>
    public static bool isGameJustStarted = true;

    /// <summary>The game's version, compared with an event row's minimum version and written into the feedback mail.</summary>
    public static string gameVersion = DefaultGameVersion;

    /// <summary>The same version with "_" for ".": the application version of every analytics hit.</summary>
    public static string gameVersion_analytics = AnalyticsVersion(DefaultGameVersion);

    /// <summary>The version of the remote tuning in use.</summary>
    public static string dataVersion = DefaultDataVersion;

    /// <summary>The local player's identity record; none while no one is signed in.</summary>
    public static SocialPlayerInfo? player;

    public static FacebookWrapper? facebook;

    /// <summary>The game-services wrapper; the achievements screen opens the platform's screens through it.</summary>
    public static SocialWrapper? socialWrapper;

    /// <summary>The player's country; stays empty.</summary>
    public static string currentCountry = "";

    /// <summary>Friends who play.</summary>
    public static List<SocialPlayerInfo>? Friends { get; set; }

    /// <summary>The friends' scores, by friend id.</summary>
    public static Dictionary<string, ScoreList>? FriendsScore { get; set; }

    /// <summary>Friends to invite.</summary>
    public static List<SocialPlayerInfo>? FriendsNotPlayers { get; set; }

    public static bool s_debug;

    /// <summary>Two players in co-operation.</summary>
    public static bool s_coop;

    /// <summary>The device is a television.</summary>
    public static bool s_android_tv;

    /// <summary>This build has no social-network sign-in.</summary>
    public static bool HasFacebook => false;

    /// <summary>This build has no game-centre sign-in on any device.</summary>
    public static bool HasGameCenter => false;

    /// <summary>The localised "not connected to game services" text.</summary>
    public static string GetLocalizedSocialConnectionError() => Localization.Get(SocialConnectionErrorKey);

    /// <summary>Tells the purchasing service that the game is quitting, then asks the engine to quit.</summary>
    public static void ApplicationQuit()
    {
        InAppPurchasing.GameIsQuitting = true;
        Application.Quit();
    }

    /// <summary>A dotted version text with "_" for ".": "1.5.3" gives "1_5_3".</summary>
    public static string AnalyticsVersion(string version) => (version ?? "").Replace('.', '_');

    /// <summary>The values of a fresh run; the runner and tests start from them.</summary>
    public static void ResetStatics()
    {
        isGameJustStarted = true;
        gameVersion = DefaultGameVersion;
        gameVersion_analytics = AnalyticsVersion(DefaultGameVersion);
        dataVersion = DefaultDataVersion;
        player = null;
        facebook = null;
        socialWrapper = null;
        currentCountry = "";
        Friends = null;
        FriendsScore = null;
        FriendsNotPlayers = null;
        s_debug = false;
        s_coop = false;
        s_android_tv = false;
    }
}
