using Engine;
using Game;

namespace Content;

/// <summary>Writes a line when its menu page opens, so a run shows the menu's road.</summary>
public sealed class SamplePageLog : Behaviour
{
    public void OnMenuPageActivated()
    {
        var page = GetComponent<GuiMenuPage>();
        if (page)
            Log.Info("Menu: page " + page!.page_type + " opens (stack " + string.Join(" > ", GuiMainMenu.s_instance ? GuiMainMenu.s_instance!.PagesStack : []) + ")");
    }
}
