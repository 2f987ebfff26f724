namespace Engine;

/// <summary>The system busy indicator of the running host's device (see <see cref="DeviceModule"/>).</summary>
public static class BusyIndicator
{
    private static DeviceModule? M => ModuleCache<DeviceModule>.Get();

    /// <summary>The look used by the next <see cref="Start"/>; <see cref="BusyIndicatorStyle.DontShow"/> keeps it hidden.</summary>
    public static BusyIndicatorStyle Style
    {
        get => M?.BusyIndicatorStyle ?? BusyIndicatorStyle.Large;
        set { if (M is { } m) m.BusyIndicatorStyle = value; }
    }

    public static bool IsShown => M?.IsBusyIndicatorShown ?? false;

    public static void Start() => M?.StartBusyIndicator();

    public static void Stop() => M?.StopBusyIndicator();
}
