using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Sits on every page of the settings dialog: shows the level-only objects outside the menu and takes
/// the page back to its parent, to the menu's previous page or, in a level, to the pause menu.
/// </summary>
public class GuiSettingsPage : Behaviour
{
    /// <summary>Objects shown only while the dialog is open in a level.</summary>
    public SceneObject?[]? activate_ingame_list;

    /// <summary>The parent page of a sub-page; none on the main page.</summary>
    public SceneObject? on_back_activate;

    protected override void OnEnable()
    {
        if (on_back_activate)
            on_back_activate!.SetActive(false);
        if (activate_ingame_list is null)
            return;
        bool in_game = !Missions.IsMainMenuLoaded();
        foreach (var obj in activate_ingame_list)
            if (obj)
                obj!.SetActive(in_game);
    }

    /// <summary>The back button and the menu's BACK broadcast: only the page active when it is sent goes back.</summary>
    public virtual void OnSettingsBackButtonClick()
    {
        // The broadcast reaches every page; a parent shown on the way must stay.
        if (!SceneObject.ActiveInHierarchy)
            return;
        if (on_back_activate)
        {
            SceneObject.SetActive(false);
            on_back_activate!.SetActive(true);
            return;
        }
        if (Missions.IsMainMenuLoaded())
        {
            GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_SPECIAL_BACK);
            return;
        }
        GuiHud.HideSettings();
        var hud = GuiHud.s_instance;
        var pause_menu = hud ? hud!.gui_pause_menu : null;
        if (pause_menu && pause_menu!.settings_button)
            pause_menu.settings_button!.SceneObject.SendMessage("OnSelectVek");
    }
}
