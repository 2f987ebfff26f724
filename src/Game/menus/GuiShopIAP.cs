using Engine;

namespace Game;

/// <summary>
/// The persistent in-app purchase page: the catalogue items for sale, opened from the main menu and
/// during a mission; whoever opens it may leave a callback that runs once when it is hidden again.
/// It starts the store carrier and shows a waiting panel until the store is ready.
/// </summary>
public class GuiShopIAP : Behaviour
{
    public SceneObject? wait_init_panel_go;
    public GuiBillingDialog? gui_billing_dialog;

    /// <summary>Shown with the page only during a mission.</summary>
    public SceneObject? ingame_background;
    public SceneObject? ingame_header;

    public static GuiShopIAP? s_instance;
    public static Action? s_iap_hide_callback;

    /// <summary>Registers the page kept across scene loads and its purchase dialog.</summary>
    public virtual void Init()
    {
        s_instance = this;
        if (gui_billing_dialog)
            gui_billing_dialog!.Init();
    }

    protected override void Start()
    {
        if (wait_init_panel_go)
            wait_init_panel_go!.SetActive(true);
        BillingCarrierBase.GetInstance().InitializeAppMy();
    }

    protected override void Update()
    {
        // Prices appear as soon as the store knows them.
        if (BillingCarrierBase.s_initalized && wait_init_panel_go && wait_init_panel_go!.ActiveSelf)
        {
            wait_init_panel_go.SetActive(false);
            ShopIAPUpdateGui();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>Shows the page; the callback (replacing one left before) runs when it is hidden. Nothing without a page.</summary>
    public static void ShowShopIAP(Action? _iap_hide_callback)
    {
        var page = s_instance;
        if (!page)
            return;
        s_iap_hide_callback = _iap_hide_callback;
        if (!Missions.IsMainMenuLoaded() && page!.ingame_background)
        {
            ShowInGame(page.ingame_background!);
            if (page.ingame_header)
                ShowInGame(page.ingame_header!);
        }
        page!.SceneObject.SetActive(true);
        page.BroadcastMessage("ResetAnchors");
    }

    private static void ShowInGame(SceneObject _go)
    {
        _go.SetActive(true);
        _go.BroadcastMessage("ResetAnchors");
    }

    /// <summary>Hides the page and runs the remembered callback once.</summary>
    public static void HideShopIAP()
    {
        var page = s_instance;
        if (!page)
            return;
        if (!Missions.IsMainMenuLoaded() && page!.ingame_background)
        {
            page.ingame_background!.SetActive(false);
            if (page.ingame_header)
                page.ingame_header!.SetActive(false);
        }
        page!.SceneObject.SetActive(false);
        var callback = s_iap_hide_callback;
        s_iap_hide_callback = null;
        callback?.Invoke();
    }

    /// <summary>Every item view of the shown page refreshes (prices, owned marks); nothing while it is hidden.</summary>
    public static void ShopIAPUpdateGui()
    {
        var page = s_instance;
        if (page && page!.SceneObject.ActiveInHierarchy)
            page.BroadcastMessage("UpdateGui");
    }

    public static void ClearStaticData()
    {
        s_instance = null;
        s_iap_hide_callback = null;
    }
}
