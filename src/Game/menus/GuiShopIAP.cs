using Engine;

namespace Game;

/// <summary>The purchase dialog of the persistent objects.</summary>
public class GuiShopIAP : Behaviour
{
    public static GuiShopIAP? s_instance;

    /// <summary>Makes this dialog the purchase dialog.</summary>
    public virtual void Init() => s_instance = this;

    private static Action? s_hide_callback;

    /// <summary>Opens the purchase page; the callback runs when it is hidden again.</summary>
    public static void ShowShopIAP(Action? _hide_callback = null)
    {
        if (!s_instance)
            return;
        s_hide_callback = _hide_callback;
        s_instance!.SceneObject.SetActive(true);
    }

    public static void HideShopIAP()
    {
        if (!s_instance)
            return;
        s_instance!.SceneObject.SetActive(false);
        var callback = s_hide_callback;
        s_hide_callback = null;
        callback?.Invoke();
    }
}
