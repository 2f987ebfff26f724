using Engine;
using Engine.UI;

namespace Game;

public partial class GuiMainMenu
{
    /// <summary>Opens a page or makes a special request (NEXT, BACK, Play); nothing without a menu.</summary>
    public static void ActivateMenuPage(eGuiMenuPageType _page)
    {
        if (s_instance)
            s_instance!.ActivateMenuPageInternal(_page);
    }

    /// <summary>The first page of that type; none without one or without a menu.</summary>
    public static GuiMenuPage? FindMenuPage(eGuiMenuPageType _page)
    {
        if (!s_instance || s_instance!.m_menu_pages is not { } pages)
            return null;
        foreach (var page in pages)
        {
            if (page && page.page_type == _page)
                return page;
        }
        return null;
    }

    /// <summary>The page opened last, or none.</summary>
    public static GuiMenuPage? GetActiveMenuPage() => FindMenuPage(GuiMenuPage.s_active_page_type);

    public virtual bool IsMenuPageInStack(eGuiMenuPageType _page) => m_gui_pages_stack.Contains(_page);

    /// <summary>The page switch: special requests resolved to a target, the stack kept, the pages shown and hidden.</summary>
    public virtual void ActivateMenuPageInternal(eGuiMenuPageType _page)
    {
        while (true)
        {
            if (m_menu_pages is null || globals.s_aplication_quit || _page == GuiMenuPage.s_active_page_type)
                return;
            var social = SocialEx.Instance;
            if (social && social!.resolvingConflict)
                return;
            var active = GuiMenuPage.s_active_page_type;
            if (_page == eGuiMenuPageType.GMP_SPECIAL_NEXT && active == eGuiMenuPageType.GMP_EXIT_GAME)
            {
                OnGameExit();
                return;
            }
            var target = _page;
            if (_page == eGuiMenuPageType.GMP_SPECIAL_BACK)
            {
                if (active == eGuiMenuPageType.GMP_SHOP_EVENT_CONTACT_APPROVED)
                {
                    if (IsMenuPageInStack(eGuiMenuPageType.GMP_SHOP_EVENT_POINTS))
                    {
                        _page = eGuiMenuPageType.GMP_SHOP_EVENT_POINTS;
                        continue;
                    }
                    if (IsMenuPageInStack(eGuiMenuPageType.GMP_SHOP_COINS))
                    {
                        _page = eGuiMenuPageType.GMP_SHOP_COINS;
                        continue;
                    }
                }
                if (active == eGuiMenuPageType.GMP_EVENTS)
                    Achievements.s_event_playing = null;
                if (m_gui_pages_stack.Count <= 1)
                    return;
                target = m_gui_pages_stack[^2];
            }
            else if (_page == eGuiMenuPageType.GMP_SPECIAL_NEXT)
            {
                var page = GetActiveMenuPage();
                if (!page)
                    return;
                page!.SceneObject.SendMessage("OnNextButtonClick");
                // A handler that opened a page itself has ended this NEXT.
                if (GuiMenuPage.s_active_page_type != active)
                    return;
                target = page.next_page_type;
            }
            else if (_page == eGuiMenuPageType.GMP_SHOP_ENERGY)
            {
                if (PlayerInventory.GetEnergy() >= PlayerInventory.GetMaxEnergy())
                    return;
                ShowPage(eGuiMenuPageType.GMP_SHOP_ENERGY);
                return;
            }
            if (target == eGuiMenuPageType.GMP_NONE)
                return;
            if (target == eGuiMenuPageType.GMP_SPECIAL_LOAD_MISSION)
            {
                LoadPreparedMission();
                return;
            }
            ShowPage(target);
            return;
        }
    }

    /// <summary>Opens a page that exists: the stack, the NEXT caption, the other pages hidden unless it is a pop-up.</summary>
    private void ShowPage(eGuiMenuPageType _target)
    {
        var page = FindMenuPage(_target);
        if (!page)
            return;
        var active = GetActiveMenuPage();
        if (active && active!.remove_from_stack)
            m_gui_pages_stack.Remove(active.page_type);
        int at = m_gui_pages_stack.IndexOf(_target);
        if (at < 0)
            m_gui_pages_stack.Add(_target);
        else
            m_gui_pages_stack.RemoveRange(at + 1, m_gui_pages_stack.Count - at - 1);
        if (m_next_button_label)
        {
            if (page!.page_type == eGuiMenuPageType.GMP_SHOP_DAILY_REWARD)
                SetNextButtonText("Claim");
            else if (page.next_page_type == eGuiMenuPageType.GMP_SPECIAL_BUY_ITEM)
                SetNextButtonText("BUY");
            else if (page.next_page_type == eGuiMenuPageType.GMP_SPECIAL_LOAD_MISSION)
                SetNextButtonText("PLAY");
            else if (page.page_type != eGuiMenuPageType.GMP_EVENT_DETAILS)
                SetNextButtonText("NEXT");
        }
        if (!page!.pop_up && m_menu_pages is { } pages)
        {
            foreach (var other in pages)
            {
                if (other && other.page_type != _target && other.SceneObject.ActiveSelf && other.page_type != eGuiMenuPageType.GMP_MAIN_MENU)
                    other.DeactivatePage();
            }
        }
        page.ActivatePage();
        UpdateNextButtonState();
        if (_target == eGuiMenuPageType.GMP_MAIN_MENU && GuiSelectLanguage.s_language_changed)
        {
            GuiSelectLanguage.s_language_changed = false;
            SceneObject.BroadcastMessage("UpdateGui");
        }
        UpdateGui();
    }

    /// <summary>NEXT is shown when the active page leads somewhere; BACK everywhere but the daily reward.</summary>
    public virtual void UpdateNextButtonState()
    {
        if (!m_next_button_root)
            return;
        var page = GetActiveMenuPage();
        if (!page)
            return;
        m_next_button_root!.SetActive(page!.next_page_type != eGuiMenuPageType.GMP_NONE);
        if (m_back_button_root)
            m_back_button_root!.SetActive(page.page_type != eGuiMenuPageType.GMP_SHOP_DAILY_REWARD);
    }

    /// <summary>The NEXT caption: a localisation key when the caption is localised, else the label's text.</summary>
    public virtual void SetNextButtonText(string _text)
    {
        if (m_next_button_localize)
        {
            m_next_button_localize!.key = _text;
            m_next_button_localize.OnLocalize();
        }
        else if (m_next_button_label)
        {
            m_next_button_label!.text = _text;
        }
    }

    public virtual void ActivateNextButton(bool _active)
    {
        if (m_next_button_root)
            m_next_button_root!.SetActive(_active);
    }

    public virtual void EnableNextButton(bool _enable)
    {
        if (!m_next_button_root)
            return;
        EnableNextButtonOnMap(_enable);
        var button = m_next_button_root!.GetComponent<UIButton>();
        if (button)
            button!.isEnabled = _enable;
    }

    public virtual void EnableNextButtonOnMap(bool _enable)
    {
        var button = m_next_button_on_map ? m_next_button_on_map!.GetComponent<UIButton>() : null;
        if (button)
            button!.isEnabled = _enable;
    }

    public virtual bool IsNextButtonOnMapEnabled()
    {
        var button = m_next_button_on_map ? m_next_button_on_map!.GetComponent<UIButton>() : null;
        return button && button!.isEnabled;
    }

    /// <summary>The pages that move the key focus with the arrows and the gamepad.</summary>
    private static bool IsNavigablePage(eGuiMenuPageType _page) => _page is eGuiMenuPageType.GMP_MAIN_MENU or eGuiMenuPageType.GMP_FRIENDS
        or eGuiMenuPageType.GMP_SETTINGS or eGuiMenuPageType.GMP_LANGUAGE_SELECTION or eGuiMenuPageType.GMP_SHOP_IAP;

    protected override void Update()
    {
        if (m_loading_prepared_mission)
            return;
        InputMy.UpdateState();
        InputMy.UpdateMenuKeysState();
        if (!IsNavigablePage(GuiMenuPage.s_active_page_type))
            return;
        int h = InputMy.GetAnyHorizontalAxisButton();
        if (h == -1)
            UIKeyNavigation.NavigationKeyDown(KeyCode.LeftArrow);
        else if (h == 1)
            UIKeyNavigation.NavigationKeyDown(KeyCode.RightArrow);
        int v = InputMy.GetAnyVerticalAxisButton();
        if (v == -1)
            UIKeyNavigation.NavigationKeyDown(KeyCode.DownArrow);
        else if (v == 1)
            UIKeyNavigation.NavigationKeyDown(KeyCode.UpArrow);
        if (InputMy.s_keys_or_gamepad && UICamera.selectedObjectVek)
            UICamera.BlinkSelectedButton();
    }
}
