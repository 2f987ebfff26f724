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

    /// <summary>Shows the in-app purchase page; the callback runs when it is hidden.</summary>
    public static void ShowShopIAP(Action? _on_hide)
    {
        s_shown = true;
        s_on_hide = _on_hide;
    }

    /// <summary>Hides the in-app purchase page and runs its hide callback once.</summary>
    public static void HideShopIAP()
    {
        s_shown = false;
        var on_hide = s_on_hide;
        s_on_hide = null;
        on_hide?.Invoke();
    }
}
