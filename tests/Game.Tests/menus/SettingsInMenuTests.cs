/*
 * Tests the settings dialog as a page of the main menu, with a main page and a sub page added to
 * the dialog the base class provides. The menu is opened first, then the settings page is
 * activated, and the tests follow the menu's BACK button and the orientation change.
 */
using Engine.UI;

namespace Game.Tests.Menus;

/// <summary>The settings dialog opened from the main menu: its way back and the orientation change.</summary>
public class SettingsInMenuTests : MenuTest
{
    private readonly SceneObject m_main_page, m_sub_page, m_in_game;
    private readonly GuiSettings m_main;

    public SettingsInMenuTests()
    {
        using (Host.Build())
        {
            m_main_page = new SceneObject("page_settings_main");
            m_main_page.Transform.SetParent(SettingsDialog.Transform, false);
            m_main = m_main_page.AddComponent<GuiSettings>();
            var in_game = m_in_game = new SceneObject("in_game_only");
            in_game.Transform.SetParent(m_main_page.Transform, false);
            m_main_page.AddComponent<GuiSettingsPage>(p => p.activate_ingame_list = [in_game]);
            m_sub_page = new SceneObject("page_settings_quality", false);
            m_sub_page.Transform.SetParent(SettingsDialog.Transform, false);
            var main_page = m_main_page;
            m_sub_page.AddComponent<GuiSettingsPage>(p => p.on_back_activate = main_page);
        }
    }

    [Fact]
    public void Back_leaves_a_sub_page_for_its_parent_and_the_main_page_for_the_previous_menu_page()
    {
        OpenMenu();
        // Switched off first, so that the dialog being active afterwards is the work of
        // ActivateMenuPage.
        SettingsDialog.SetActive(false);
        GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_SETTINGS);
        Assert.True(SettingsDialog.ActiveSelf);
        Assert.False(m_in_game.ActiveSelf);
        // Only the sub page is switched on; the main page has to go off in response.
        m_sub_page.SetActive(true);
        Assert.False(m_main_page.ActiveSelf);
        var back = BackRoot.GetComponent<GuiMenuButton>()!;

        // The menu's BACK reaches every page of the dialog: only the one shown when it was sent moves.
        back.OnClick();
        Assert.Equal((true, false), (m_main_page.ActiveSelf, m_sub_page.ActiveSelf));
        Assert.Equal(eGuiMenuPageType.GMP_SETTINGS, GuiMenuPage.s_active_page_type);

        back.OnClick();
        Assert.Equal(eGuiMenuPageType.GMP_MAIN_MENU, GuiMenuPage.s_active_page_type);
        Assert.False(SettingsDialog.ActiveSelf);
    }

    [Fact]
    public void The_orientation_change_in_the_menu_hides_the_settings_and_the_menu_comes_back_turned()
    {
        OpenMenu();
        GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_SETTINGS);
        Assert.False(PlatformUtils.IsLandscape());

        m_main.OnChangeOrientationClick();

        Assert.True(GuiSettings.s_wait_for_orientation_change);
        Assert.False(SettingsDialog.ActiveSelf);
        // The flag clears once the turn is done and the menu instance may appear later, so both
        // are awaited before the checks.
        Host.RunUntil(() => !GuiSettings.s_wait_for_orientation_change, 300);
        Host.RunUntil(() => GuiMainMenu.s_instance, 300);
        Assert.True(PlatformUtils.IsLandscape());
        // The default of -1 differs from both 0 and 1, so a preference that was never saved fails
        // the check.
        Assert.Equal(1, SecurePrefs.GetInt("orientation_landscape", -1));
    }
}
