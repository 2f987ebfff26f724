using Engine;
using Game;

namespace Content;

/// <summary>Writes a line when its menu page opens, so a run shows the menu's road.</summary>
public sealed class SamplePageLog : Behaviour
{
    public void OnMenuPageActivated()
    {
        // A page opens at every visit: its line is built only for a sink that takes it.
        if (!Log.Wants(LogLevel.Info))
            return;
        var page = GetComponent<GuiMenuPage>();
        if (page)
            Log.Info("Menu: page " + page!.page_type + " opens (stack " + string.Join(" > ", GuiMainMenu.s_instance ? GuiMainMenu.s_instance!.PagesStack : []) + ")");
    }
}
