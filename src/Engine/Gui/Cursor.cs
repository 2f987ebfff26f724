namespace Engine;

/// <summary>The system mouse cursor of the running host (stored state).</summary>
public static class Cursor
{
    private static GuiModule? M => ModuleCache<GuiModule>.Get();

    public static bool Visible
    {
        get => M?.CursorVisible ?? true;
        set { if (M is { } m) m.CursorVisible = value; }
    }

    public static CursorLockMode LockState
    {
        get => M?.CursorLockState ?? CursorLockMode.None;
        set { if (M is { } m) m.CursorLockState = value; }
    }
}
