using Engine;

namespace Game;

/// <summary>The language selection page.</summary>
public class GuiSelectLanguage : Behaviour
{
    /// <summary>The language was changed since the main page last redrew its texts.</summary>
    public static bool s_language_changed;
}
