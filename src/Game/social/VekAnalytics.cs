namespace Game;

/// <summary>Analytics hits.</summary>
public static class VekAnalytics
{
    /// <summary>The current mission name used by mission events.</summary>
    public static string s_mission_name = "x";

    /// <summary>Stores the mission name for later hits.</summary>
    public static void SetMissionInfo(string mission_name) => s_mission_name = mission_name;

    /// <summary>Sends one analytics event hit in the background; failures are not reported.</summary>
    public static void PostEvent(string _category, string _action, string _label, int _value) =>
        Engine.Log.Info("Analytics event " + _category + " / " + _action + " / " + _label + " / " + _value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
