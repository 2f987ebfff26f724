using Engine;

namespace Game;

/// <summary>A menu button that opens a page or makes one of the special requests (NEXT, BACK, Play).</summary>
public class GuiMenuButton : Behaviour
{
    public eGuiMenuPageType activate_page_type = eGuiMenuPageType.GMP_NONE;

    /// <summary>A method name sent to the opened page once it is shown; empty for none.</summary>
    public string callFunctionAfterEnable = "";

    /// <summary>The button's click, from a touch, the mouse or the accept key.</summary>
    public virtual void OnClick()
    {
        if (activate_page_type == eGuiMenuPageType.GMP_SPECIAL_BACK)
        {
            if (GuiBillingDialog.IsActive())
                return;
            // The settings dialog has pages of its own; it goes back through them before it leaves.
            var data = GlobalPlayerData.s_instance;
            if (GuiMenuPage.s_active_page_type == eGuiMenuPageType.GMP_SETTINGS && data && data!.settings_dialog_instance)
            {
                data.settings_dialog_instance!.BroadcastMessage("OnSettingsBackButtonClick");
                return;
            }
        }
        GuiMainMenu.ActivateMenuPage(activate_page_type);
        if (callFunctionAfterEnable.Length == 0)
            return;
        var page = GuiMainMenu.FindMenuPage(activate_page_type);
        if (page)
            page!.SceneObject.SendMessage(callFunctionAfterEnable);
    }
}
