using Engine;

namespace Game;

/// <summary>The main menu.</summary>
public class GuiMainMenu : Behaviour
{
    public static GuiMainMenu? s_instance;

    /// <summary>Set when the main menu is first created in the run, never cleared.</summary>
    public static bool s_initialized;

    protected override void Awake()
    {
        s_instance = this;
        s_initialized = true;
    }

    /// <summary>Forgets the main-menu singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
