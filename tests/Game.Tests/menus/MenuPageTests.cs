/*
 * Sends page requests to the menu scene that MenuTest builds, and checks which page is active,
 * which pages are shown and what the way back holds. Each test first calls OpenMenu, because the
 * controller and its pages exist only once the scene has arrived. Request then feeds short page
 * names to GuiMainMenu.ActivateMenuPage, and Stack turns the resulting way back into text for
 * comparison. PageProbe counters on the pages show which messages were sent, and static fields
 * such as GuiMenuPage.s_active_page_type carry the outcome.
 */
using Engine.UI;

namespace Game.Tests.Menus;

/// <summary>The menu's pages, the way back through them, NEXT and BACK, on the menu scene after its arrival.</summary>
public class MenuPageTests : MenuTest
{
    /// <summary>
    /// Puts the GMP_ prefix back on a short name. Enum.Parse throws on an unknown name, so a
    /// misspelt row fails instead of being skipped.
    /// </summary>
    private static eGuiMenuPageType T(string name) => Enum.Parse<eGuiMenuPageType>("GMP_" + name);

    /// <summary>
    /// Sends the comma-separated requests in order, with no frame run between them, so what a test
    /// reads right afterwards is the immediate effect of the switches.
    /// </summary>
    private void Request(string requests)
    {
        // Names are not trimmed, so a space after a comma would end up inside the enum name and
        // make the parse throw.
        foreach (var name in requests.Split(',', StringSplitOptions.RemoveEmptyEntries))
            GuiMainMenu.ActivateMenuPage(T(name));
    }

    /// <summary>
    /// Lists the entries in the order PagesStack yields them, with the prefix cut off. The expected
    /// strings have the oldest entry first and the newest last, as in MAIN_MENU,ARCADE_MAP.
    /// </summary>
    private string Stack() => string.Join(",", Menu.PagesStack.Select(p => p.ToString()["GMP_".Length..]));

    /// <summary>
    /// Each row holds the requests, the page active afterwards and the stack. With
    /// ARCADE_MAP,SPECIAL_NEXT the map's next page in s_pages is EVENT_DETAILS, so that page is
    /// added on top. Asking for a page already on the stack cuts back to it instead of adding it
    /// twice, so a further ARCADE_MAP leaves MAIN_MENU,ARCADE_MAP. NONE, or BACK with only the main
    /// page left, changes nothing.
    /// </summary>
    [Theory]
    [InlineData("MAIN_MENU", "MAIN_MENU", "MAIN_MENU")]
    [InlineData("NONE", "MAIN_MENU", "MAIN_MENU")]
    [InlineData("SPECIAL_BACK", "MAIN_MENU", "MAIN_MENU")]
    [InlineData("ARCADE_MAP,SPECIAL_NEXT", "EVENT_DETAILS", "MAIN_MENU,ARCADE_MAP,EVENT_DETAILS")]
    [InlineData("ARCADE_MAP,SPECIAL_NEXT,SPECIAL_BACK", "ARCADE_MAP", "MAIN_MENU,ARCADE_MAP")]
    [InlineData("ARCADE_MAP,SPECIAL_NEXT,ARCADE_MAP", "ARCADE_MAP", "MAIN_MENU,ARCADE_MAP")]
    [InlineData("ARCADE_MAP,SPECIAL_NEXT,MAIN_MENU", "MAIN_MENU", "MAIN_MENU")]
    // BACK from the approved contact returns to the event-points shop first, then to the coins shop, dropping what is above.
    [InlineData("SHOP_COINS,SPECIAL_NEXT,SPECIAL_NEXT,SPECIAL_BACK", "SHOP_EVENT_POINTS", "MAIN_MENU,SHOP_COINS,SHOP_EVENT_POINTS")]
    [InlineData("SHOP_COINS,ARCADE_MAP,SHOP_EVENT_CONTACT_APPROVED,SPECIAL_BACK", "SHOP_COINS", "MAIN_MENU,SHOP_COINS")]
    [InlineData("SHOP_EVENT_CONTACT_APPROVED,SPECIAL_BACK", "MAIN_MENU", "MAIN_MENU")]
    // The energy shop at full energy: refused as a request, opened as a page's next page; the stats page leaves the way back.
    [InlineData("SHOP_ENERGY", "MAIN_MENU", "MAIN_MENU")]
    [InlineData("PILOT_STATS,SPECIAL_NEXT", "SHOP_ENERGY", "MAIN_MENU,SHOP_ENERGY")]
    [InlineData("PILOT_STATS,SPECIAL_NEXT,SPECIAL_BACK", "MAIN_MENU", "MAIN_MENU")]
    // The special requests that name no page do nothing.
    [InlineData("SHOP_GEMS,SPECIAL_NEXT", "SHOP_GEMS", "MAIN_MENU,SHOP_GEMS")]
    [InlineData("SPECIAL_PLAY_EVENT,SPECIAL_REDEEM_CODE,SPECIAL_BUY_ITEM", "MAIN_MENU", "MAIN_MENU")]
    public void Requests_move_through_the_pages_and_the_way_back(string requests, string active, string stack)
    {
        OpenMenu();
        // The energy shop rows rest on this precondition: a request for SHOP_ENERGY is refused
        // there because energy is at its maximum.
        Assert.Equal(PlayerInventory.GetMaxEnergy(), PlayerInventory.GetEnergy());

        Request(requests);

        Assert.Equal(T(active), GuiMenuPage.s_active_page_type);
        Assert.Equal(stack, Stack());
        // The static type alone would not show that the page's object was switched on; pages are
        // built inactive.
        Assert.True(Page(T(active)).SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_active_page_asked_again_changes_nothing_and_sends_nothing()
    {
        OpenMenu();
        Request("ARCADE_MAP");
        // Both counts are taken after the first request, which raises them itself, so only the
        // repeated request can make a difference.
        int refreshes = Menu.m_update_gui_cnt;
        int activated = Probe(eGuiMenuPageType.GMP_ARCADE_MAP).Activated;

        Request("ARCADE_MAP");

        Assert.Equal(refreshes, Menu.m_update_gui_cnt);
        Assert.Equal(activated, Probe(eGuiMenuPageType.GMP_ARCADE_MAP).Activated);
    }

    /// <summary>
    /// With false the stack is MAIN_MENU,EVENTS and BACK returns to the main page. With true EVENTS
    /// is the only entry, so BACK has nowhere to go and the page stays, yet the playing event must
    /// still be cleared.
    /// </summary>
    [Theory]
    [InlineData(false, "MAIN_MENU", "MAIN_MENU")]
    [InlineData(true, "EVENTS", "EVENTS")]
    public void Back_from_the_events_page_forgets_the_playing_event(bool events_alone, string active, string stack)
    {
        OpenMenu();
        // The main page leaving the way back makes the events page the stack's only entry.
        Page(eGuiMenuPageType.GMP_MAIN_MENU).remove_from_stack = events_alone;
        Request("EVENTS");
        // Set after the events page has opened, so the null checked below comes from BACK and not
        // from opening the page.
        Achievements.s_event_playing = AddEvent("B2_1_D1");

        Request("SPECIAL_BACK");

        Assert.Null(Achievements.s_event_playing);
        Assert.Equal(T(active), GuiMenuPage.s_active_page_type);
        Assert.Equal(stack, Stack());
    }

    [Fact]
    public void A_next_handler_that_opens_a_page_ends_next_there()
    {
        OpenMenu();
        // The probe opens CREDITS from inside the NEXT message. Both the daily reward page and
        // CREDITS have MAIN_MENU as their next page, so if NEXT carried on after the handler, the
        // main page would end up active.
        Probe(eGuiMenuPageType.GMP_SHOP_DAILY_REWARD).OpenOnNext = eGuiMenuPageType.GMP_CREDITS;
        Request("SHOP_DAILY_REWARD,SPECIAL_NEXT");

        Assert.Equal(1, Probe(eGuiMenuPageType.GMP_SHOP_DAILY_REWARD).NextClicks);
        Assert.Equal(eGuiMenuPageType.GMP_CREDITS, GuiMenuPage.s_active_page_type);
        Assert.Equal(0, Probe(eGuiMenuPageType.GMP_MAIN_MENU).Deactivated);
    }

    /// <summary>
    /// The rows go with the next pages in s_pages: SHOP_GEMS leads to SPECIAL_BUY_ITEM and reads
    /// BUY, EVENT_DETAILS leads to SPECIAL_LOAD_MISSION and reads PLAY. EVENTS has GMP_NONE, so
    /// NEXT is hidden although its caption is still written. The daily reward page is the one row
    /// without BACK.
    /// </summary>
    [Theory]
    [InlineData("SHOP_DAILY_REWARD", "Claim", true, false)]
    [InlineData("SHOP_GEMS", "BUY", true, true)]
    [InlineData("ARCADE_MAP,SPECIAL_NEXT", "PLAY", true, true)]
    [InlineData("ARCADE_MAP", "NEXT", true, true)]
    [InlineData("EVENTS", "NEXT", false, true)]
    public void The_next_caption_and_the_buttons_follow_the_opened_page(string requests, string caption, bool next_shown, bool back_shown)
    {
        OpenMenu();
        // A marker no page uses, so a caption left over from the main page cannot pass for the
        // requested page's own.
        Menu.SetNextButtonText("-");
        Request(requests);

        // Inactive objects are included in the search because the NEXT root is itself hidden in
        // the EVENTS row.
        Assert.Equal(caption, NextRoot.GetComponentInChildren<UILabel>(true)!.text);
        Assert.Equal((next_shown, back_shown), (NextRoot.ActiveSelf, BackRoot.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_page_changes_while_the_game_quits_or_an_account_conflict_is_resolved(bool quitting)
    {
        OpenMenu();
        // The block is raised only after the menu has opened, so the main page is already active
        // and just the later request is held back.
        if (quitting)
            globals.s_aplication_quit = true;
        else
            SocialEx.Instance = new SceneObject("social").AddComponent<SocialEx>(s => s.resolvingConflict = true);

        Request("ARCADE_MAP");

        Assert.Equal(eGuiMenuPageType.GMP_MAIN_MENU, GuiMenuPage.s_active_page_type);
        Assert.False(Page(eGuiMenuPageType.GMP_ARCADE_MAP).SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_page_hides_the_shown_pages_but_the_main_page_and_a_pop_up_hides_none()
    {
        OpenMenu();
        // CREDITS is marked pop_up in s_pages, so the map beneath it stays shown.
        Request("ARCADE_MAP,CREDITS");
        Assert.True(Page(eGuiMenuPageType.GMP_ARCADE_MAP).SceneObject.ActiveSelf);
        Assert.True(Page(eGuiMenuPageType.GMP_CREDITS).SceneObject.ActiveSelf);

        // SHOP_COINS is no pop-up: it hides the map and the credits together, and each of them
        // gets one deactivation message.
        Request("SHOP_COINS");

        Assert.True(Page(eGuiMenuPageType.GMP_MAIN_MENU).SceneObject.ActiveSelf);
        Assert.False(Page(eGuiMenuPageType.GMP_ARCADE_MAP).SceneObject.ActiveSelf);
        Assert.False(Page(eGuiMenuPageType.GMP_CREDITS).SceneObject.ActiveSelf);
        Assert.Equal((1, 1), (Probe(eGuiMenuPageType.GMP_ARCADE_MAP).Deactivated, Probe(eGuiMenuPageType.GMP_CREDITS).Deactivated));
        // A page already hidden is not told again.
        Request("SHOP_GEMS");
        Assert.Equal(1, Probe(eGuiMenuPageType.GMP_ARCADE_MAP).Deactivated);
        Assert.Equal(0, Probe(eGuiMenuPageType.GMP_MAIN_MENU).Deactivated);
    }

    [Fact]
    public void A_page_switches_its_companions_and_its_parent_panel_with_itself()
    {
        SceneObject panel = null!, header = null!, footer = null!, banner = null!;
        // Must be assigned before OpenMenu: BuildMenu calls it once the pages exist and before
        // GuiMainMenu is added.
        MenuExtra = menu =>
        {
            var page = menu.Transform.Find("page_GMP_SHOP_COINS")!.SceneObject;
            // The panel starts inactive, so the page moved beneath it can be visible only if
            // activate_parent switches the panel on too.
            panel = new SceneObject("coins_panel", false);
            panel.Transform.SetParent(menu.Transform, false);
            page.Transform.SetParent(panel.Transform, false);
            header = new SceneObject("coins_header", false);
            footer = new SceneObject("coins_footer", false);
            banner = new SceneObject("main_banner");
            var p = page.GetComponent<GuiMenuPage>()!;
            p.activate_parent = true;
            p.activate_other = header;
            // Both lists carry a null, one before and one after the real entry, so a switch must
            // pass over empty slots and still reach the other object.
            p.activate_others_list = [null, footer];
            p.deactivate_others_list = [banner, null];
        };
        OpenMenu();
        var coins = Page(eGuiMenuPageType.GMP_SHOP_COINS).SceneObject;

        Request("SHOP_COINS");

        // ActiveInHierarchy needs the page and its panel both active, whereas ActiveSelf would
        // pass with the panel still off.
        Assert.True(coins.ActiveInHierarchy);
        Assert.Equal((true, true, true, false), (panel.ActiveSelf, header.ActiveSelf, footer.ActiveSelf, banner.ActiveSelf));
        Assert.Equal(1, Probe(eGuiMenuPageType.GMP_SHOP_COINS).Activated);

        Request("ARCADE_MAP");

        Assert.False(coins.ActiveSelf);
        // Leaving the page reverses each switch: panel, header and footer go off, and the banner
        // it had hidden comes back.
        Assert.Equal((false, false, false, true), (panel.ActiveSelf, header.ActiveSelf, footer.ActiveSelf, banner.ActiveSelf));

        // The settings page has the persistent settings dialog for its companion.
        SettingsDialog.SetActive(false);
        // The dialog was created active, hence the switch-off just before. BuildMenu sets no
        // activate_other on this page; MenuTest supplies the dialog through
        // GlobalPlayerData.settings_dialog_instance.
        Request("SETTINGS");
        Assert.True(SettingsDialog.ActiveSelf);
        Request("SHOP_COINS");
        Assert.False(SettingsDialog.ActiveSelf);
    }

    [Fact]
    public void The_arcade_map_tells_the_menu_it_opened_and_the_menu_refreshes_a_frame_later()
    {
        OpenMenu();
        int refreshes = Menu.m_update_gui_cnt;

        Request("ARCADE_MAP");

        // Counting from a start of 5: the switch makes it 6 at once, the map's own message makes
        // it 7 within the next two frames, and SHOP_COINS adds just one more, giving 8.
        Assert.Equal(refreshes + 1, Menu.m_update_gui_cnt);
        Host.RunFrames(2);
        Assert.Equal(refreshes + 2, Menu.m_update_gui_cnt);
        // Another page has only the switch's own refresh.
        Request("SHOP_COINS");
        // The same two frames are run as for the map, so a delayed refresh from this page would
        // show up in the count.
        Host.RunFrames(2);
        Assert.Equal(refreshes + 3, Menu.m_update_gui_cnt);
    }

    [Fact]
    public void Back_on_the_settings_page_goes_to_the_settings_dialog()
    {
        OpenMenu();
        // The BACK button from BuildMenu, whose page type is GMP_SPECIAL_BACK. Clicking it takes
        // another path than requesting that type directly, and this test compares the two.
        var back = BackRoot.GetComponent<GuiMenuButton>()!;
        Request("SETTINGS");
        Assert.True(SettingsDialog.ActiveSelf);
        // While the purchase dialog is up BACK is ignored.
        new SceneObject("billing_dialog").AddComponent<GuiBillingDialog>().Init();
        GuiBillingDialog.ShowDialog();
        back.OnClick();
        Assert.Equal(0, SettingsDialog.GetComponent<SettingsBackProbe>()!.Count);
        GuiBillingDialog.HideDialog();

        // With the purchase dialog hidden the same click reaches the settings dialog, and the
        // settings page stays active: the button hands BACK over without moving the menu.
        back.OnClick();

        Assert.Equal(1, SettingsDialog.GetComponent<SettingsBackProbe>()!.Count);
        Assert.Equal(eGuiMenuPageType.GMP_SETTINGS, GuiMenuPage.s_active_page_type);
        // At its top level the dialog sends the menu back itself; leaving the page hides the dialog.
        GuiMainMenu.ActivateMenuPage(eGuiMenuPageType.GMP_SPECIAL_BACK);
        Assert.Equal(eGuiMenuPageType.GMP_MAIN_MENU, GuiMenuPage.s_active_page_type);
        Assert.False(SettingsDialog.ActiveSelf);
    }

    [Fact]
    public void A_button_sends_its_message_to_the_page_it_opened()
    {
        OpenMenu();
        var button = new SceneObject("button_map").AddComponent<GuiMenuButton>(b =>
        {
            // The button opens the map first and then sends the named message to it.
            // OnNextButtonClick is used because PageProbe counts it.
            b.activate_page_type = eGuiMenuPageType.GMP_ARCADE_MAP;
            b.callFunctionAfterEnable = "OnNextButtonClick";
        });

        button.SceneObject.SendMessage("OnClick");

        // The map is still active, so the message ran only the page's handler; the menu's own NEXT
        // would have gone on to EVENT_DETAILS.
        Assert.Equal(eGuiMenuPageType.GMP_ARCADE_MAP, GuiMenuPage.s_active_page_type);
        Assert.Equal(1, Probe(eGuiMenuPageType.GMP_ARCADE_MAP).NextClicks);
    }

    [Theory]
    [InlineData("MAIN_MENU", false, false, true)]
    [InlineData("MAIN_MENU", true, false, false)]
    [InlineData("ARCADE_MAP", false, false, false)]
    // In the tutorial purchases stay locked until the frontier passes the first part.
    [InlineData("MAIN_MENU", false, true, false)]
    public void Shop_buttons_show_only_on_the_main_page_and_never_on_a_tv(string page, bool tv, bool tutorial, bool shown)
    {
        OpenMenu();
        GlobalEx.s_android_tv = tv;
        globals.s_tutorial = tutorial;
        // Moves away first, so that asking for MAIN_MENU is a real switch made after the flags
        // were set. Asking for the page already active would refresh nothing.
        Request("ARCADE_MAP");
        Request(page);

        Assert.Equal(shown, IapButton.ActiveSelf);
    }

    [Fact]
    public void Next_on_the_exit_page_saves_once_and_quits_on_the_next_frame()
    {
        OpenMenu();
        Request("EXIT_GAME");
        var app = Host.RequireModule<ApplicationModule>();

        // NEXT is sent twice before a frame runs. The first sets s_aplication_quit, so the second
        // arrives while the game is already quitting.
        Request("SPECIAL_NEXT");
        Request("SPECIAL_NEXT");
        Assert.True(globals.s_aplication_quit);
        // The flag rises at once, but the application is asked to quit only when the next frame
        // runs.
        Assert.False(app.IsQuitRequested);
        Host.RunFrames(1);

        Assert.True(app.IsQuitRequested);
        // s_pages gives the exit page MAIN_MENU as its next page, yet NEXT here quits without
        // opening it.
        Assert.Equal(eGuiMenuPageType.GMP_EXIT_GAME, GuiMenuPage.s_active_page_type);
    }
}
