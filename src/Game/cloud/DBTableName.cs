namespace Game;

/// <summary>The cloud tables.</summary>
public static class DBTableName
{
    /// <summary>The timed-event list.</summary>
    public const string Event = "Events_20_11";
    /// <summary>The mission-event list.</summary>
    public const string MissionEvents = "IH2_And_99_Mis_Events";
    /// <summary>Remote tuning: mission items.</summary>
    public const string Missions = "IH2_And_99_Mission_21_12";
    /// <summary>Remote tuning: setting items.</summary>
    public const string Settings = "IH2_And_98_Settings_22_04";
    /// <summary>Remote tuning versions.</summary>
    public const string Version = "IH2_And_98_Version_22_04";
    /// <summary>The cloud-synced preference row of each player.</summary>
    public const string CloudPrefs = "CloudPrefs_Android";
    public const string GameScore = "GameScore_Android";
    public const string PlayerInfo = "PlayerInfo_Android";
    public const string PlayerPhoto = "PlayerPhoto_Android";
    /// <summary>The account-merge log.</summary>
    public const string Merged = "Merged";
}
