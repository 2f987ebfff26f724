namespace Engine.UI;

/// <summary>
/// The widget toolkit's part of the frame: it starts every host with the toolkit's statics at their
/// program-start values and applies a requested key focus at the end of the frame.
/// </summary>
public sealed class UIModule : EngineModule
{
    public UIModule()
    {
        UICamera.ResetStatics();
        UIKeyNavigation.ResetStatics();
        UIKeyBinding.ResetStatics();
        UIToggle.ResetStatics();
        UIPanel.ResetStatics();
        UIInput.ResetStatics();
        SpringPanel.current = null;
        UIButton.current = null;
        UIProgressBar.current = null;
        UIPopupList.current = null;
        UILocalize.ResetStatics();
        Localization.Clear();
    }

    /// <summary>End of the frame: a focus change requested in this frame takes effect now.</summary>
    protected internal override void OnFrameEnd() => UICamera.ApplyPendingSelection();
}

/// <summary>The toolkit's real-time clock: seconds of unscaled time, which run on while the world is paused.</summary>
public static class RealTime
{
    /// <summary>Real seconds since start-up.</summary>
    public static float time => Time.RealtimeSinceStartup;

    /// <summary>Real length of this frame.</summary>
    public static float deltaTime => Time.UnscaledDeltaTime;
}
