using Engine;

namespace Game;

/// <summary>The purchase dialog of the persistent objects.</summary>
public class GuiShopIAP : Behaviour
{
    public static GuiShopIAP? s_instance;

    /// <summary>Makes this dialog the purchase dialog.</summary>
    public virtual void Init() => s_instance = this;

    /// <summary>The in-app purchase page is shown; its hide callback, none for none.</summary>
    public static bool s_shown;
    public static Action? s_on_hide;

    /// <summary>How often the page was asked to refresh its items since the run started.</summary>
    public static int s_update_gui_calls;

    /// <summary>Refreshes the page's items (prices, owned marks) after a purchase or a tuning update.</summary>
    public static void ShopIAPUpdateGui() => s_update_gui_calls++;

    /// <summary>Opens the purchase page; the callback runs when it is hidden again.</summary>
    public static void ShowShopIAP(Action? _on_hide = null)
    {
        s_shown = true;
        s_on_hide = _on_hide;
        if (s_instance)
            s_instance!.SceneObject.SetActive(true);
    }

    /// <summary>Hides the purchase page and runs its hide callback once.</summary>
    public static void HideShopIAP()
    {
        s_shown = false;
        if (s_instance)
            s_instance!.SceneObject.SetActive(false);
        var on_hide = s_on_hide;
        s_on_hide = null;
        on_hide?.Invoke();
    }
}
