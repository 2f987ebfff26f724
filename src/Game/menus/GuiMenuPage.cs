using Engine;

namespace Game;

/// <summary>
/// One page of the main menu: the root of its subtree, shown and hidden by switching its object,
/// with the objects it switches along and where NEXT leads from it.
/// </summary>
public class GuiMenuPage : Behaviour
{
    public eGuiMenuPageType page_type = eGuiMenuPageType.GMP_NONE;

    /// <summary>Where NEXT leads from this page; none hides NEXT.</summary>
    public eGuiMenuPageType next_page_type = eGuiMenuPageType.GMP_NONE;

    /// <summary>Opening this page leaves the other pages shown.</summary>
    public bool pop_up;

    /// <summary>When another page opens from this one, this page is taken out of the way back.</summary>
    public bool remove_from_stack;

    /// <summary>The page's parent is switched on and off with the page.</summary>
    public bool activate_parent;

    public SceneObject? activate_other;
    public SceneObject?[]? activate_others_list;

    /// <summary>Switched off while the page is shown, on again when it closes.</summary>
    public SceneObject?[]? deactivate_others_list;

    /// <summary>The type of the page opened last: the active page.</summary>
    public static eGuiMenuPageType s_active_page_type = eGuiMenuPageType.GMP_NONE;

    /// <summary>Shows the page with what it switches, makes it the active page and tells it.</summary>
    public virtual void ActivatePage()
    {
        var parent = SceneObject.Transform.Parent;
        if (activate_parent && parent)
            parent!.SceneObject.SetActive(true);
        SceneObject.SetActive(true);
        SwitchOthers(true);
        s_active_page_type = page_type;
        switch (page_type)
        {
            case eGuiMenuPageType.GMP_SHOP_WEAPONS:
                if (GuiShop.s_instance)
                    GuiShop.s_instance!.OnShowShop();
                break;
            case eGuiMenuPageType.GMP_ARCADE_MAP:
                if (GuiMainMenu.s_instance)
                    GuiMainMenu.s_instance!.OnArcadeSelected();
                break;
            case eGuiMenuPageType.GMP_SHOP_IAP:
                GuiShopIAP.ShowShopIAP(null);
                break;
            case eGuiMenuPageType.GMP_SETTINGS:
                GuiHud.ShowSettings();
                break;
        }
        SceneObject.SendMessage("OnMenuPageActivated");
    }

    /// <summary>Tells the page, then hides it with what it switches; the active page stays as it is.</summary>
    public virtual void DeactivatePage()
    {
        SceneObject.SendMessage("OnMenuPageDeactivated");
        switch (page_type)
        {
            case eGuiMenuPageType.GMP_SHOP_IAP:
                GuiShopIAP.HideShopIAP();
                break;
            case eGuiMenuPageType.GMP_SETTINGS:
                GuiHud.HideSettings();
                break;
        }
        var parent = SceneObject.Transform.Parent;
        if (activate_parent && parent)
            parent!.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
        SwitchOthers(false);
    }

    private void SwitchOthers(bool _on)
    {
        if (activate_other)
            activate_other!.SetActive(_on);
        if (activate_others_list is { } on_list)
        {
            foreach (var go in on_list)
            {
                if (go)
                    go!.SetActive(_on);
            }
        }
        if (deactivate_others_list is { } off_list)
        {
            foreach (var go in off_list)
            {
                if (go)
                    go!.SetActive(!_on);
            }
        }
    }
}
