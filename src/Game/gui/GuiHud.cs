using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The in-mission head-up display: score or event progress, coins, lives, multiplier, health, the
/// weapon buttons, a health bar over each damaged enemy, the hit flash and the loading panel. It
/// lives in the persistent player-data scene and owns the in-mission screens; gameplay reaches it
/// through static relays that do nothing while there is no HUD.
/// </summary>
public partial class GuiHud : Behaviour
{
    public const int EnemyHealthHudCount = 50;

    /// <summary>Alpha of the icon panel while the HUD waits hidden (not 0, so the panel keeps its draw calls).</summary>
    public const float HiddenPanelAlpha = 0.00125f;

    // Designer values.
    public UILabel? score_label;
    public UISlider? score_progress;
    public UITexture? score_event_texture;
    public UILabel? coins_label;
    public UILabel? lifes_label;
    public UILabel? score_mp_label;
    public UITweener? tutorial_tween;
    public SceneObject?[]? tutorial_gos;
    public UISlider? health_progress;
    public UIWidget? health_root_widget;
    public GuiRevive? gui_revive;
    public GuiPauseMenu? gui_pause_menu;
    public SceneObject? buy_gems_dialog;
    public SceneObject?[]? iap_shop_buttons;
    public GuiShop? gui_shop;
    public GuiPlaneSelection? gui_plane_selection;
    public UIWidget? weapon_selection;
    public GuiHudWeaponSelectionDynamic? weapon_selection_dynamic;
    public UIWidget? bomb_reloading;
    public SceneObject? loading_root;
    public UIPanel? hud_icons_ui_panel;
    public SceneObject?[]? buttons_layout_list;
    public UIAtlas?[]? controllers_atlas_list;
    public UIAtlas? controller_atlas_ref;
    public SceneObject? cursor_panel;
    public SceneObject? enemy_health_root;
    public SceneObject? borders_18_9_root;
    public SceneObject? borders_9_18_root;
    public TweenAlpha? player_hit_tween;

    // Runtime state.
    private GuiHudWeaponSlot[] m_gui_hud_weapons = Array.Empty<GuiHudWeaponSlot>();
    private Camera? m_ui_camera;
    private EnemyHealthHud[] m_enemy_health_hud = Array.Empty<EnemyHealthHud>();
    private bool m_show_event_progress;
    private bool m_wait_hide_tutorial_finish;
    private bool m_key_bindings_added;

    // Statics.
    public static GuiHud? s_instance;

    /// <summary>A panel's showing resets the anchors of its widgets.</summary>
    public static readonly MessageId s_reset_anchors = MessageId.Of("ResetAnchors");
    public static bool s_hud_visible = true;
    public static bool s_need_update;
    public static float s_weapon_selection_time_scale = 1f;

    /// <summary>The HUD keeps its state across levels: nothing to clear per level.</summary>
    public static void ClearStaticData()
    {
    }

    /// <summary>The statics as a fresh run has them.</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        s_hud_visible = true;
        s_need_update = false;
        s_weapon_selection_time_scale = 1f;
    }

    protected override void Awake()
    {
        if (s_instance && s_instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
        m_gui_hud_weapons = GetComponentsInChildren<GuiHudWeaponSlot>(true).ToArray();
        m_ui_camera = GetComponentInChildren<Camera>(true);
        if (globals.s_debug)
        {
            s_hud_visible = PlainPrefs.GetInt("s_hud_visible", 1) == 1;
            if (hud_icons_ui_panel)
                hud_icons_ui_panel!.alpha = s_hud_visible ? 1f : HiddenPanelAlpha;
        }
        PrepareEnemyHealthBars();
        // The score lengthens with every kill: its label has room for the longest at the start.
        if (score_label)
            score_label!.ReserveGlyphs(ScoreReservedGlyphs);
        // The revive and pause panels' first showings come in the play: their messages' receivers are worked out now.
        if (gui_revive)
            gui_revive!.SceneObject.PrepareBroadcast(s_reset_anchors);
        if (gui_pause_menu)
            gui_pause_menu!.PrepareMessages();
    }

    protected override void OnEnable()
    {
        if (m_key_bindings_added || !m_ui_camera || !GlobalPlayerData.s_instance)
            return;
        var event_camera = m_ui_camera!.GetComponent<UICamera>();
        if (!event_camera)
            return;
        // The purchase page and the settings dialog are reached from the HUD too: their keys work under its camera.
        m_key_bindings_added = true;
        if (GuiShopIAP.s_instance)
            event_camera!.AddKeyBindings(GuiShopIAP.s_instance!.SceneObject);
        if (GlobalPlayerData.s_instance!.settings_dialog_instance)
            event_camera!.AddKeyBindings(GlobalPlayerData.s_instance.settings_dialog_instance);
    }

    /// <summary>The application goes to the background: the running game opens its pause menu; on return the sound stays off until the player resumes.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (!player_controller.s_paused && !IsPauseMenuActive())
                ShowPauseMenu();
        }
        else
            player_controller.PauseMusicAndSounds();
    }

    private bool IsPauseMenuActive() => gui_pause_menu && gui_pause_menu!.SceneObject.ActiveInHierarchy;

    /// <summary>The UI camera below the HUD, none when it has none.</summary>
    public Camera? GetUICamera() => m_ui_camera;

    // Dirty flag and refresh.

    /// <summary>Refreshes the HUD now when its object is active; an inactive HUD keeps its refresh pending.</summary>
    public static void UpdateGui()
    {
        var hud = s_instance;
        if (!hud || !hud!.SceneObject.ActiveInHierarchy)
            return;
        hud.UpdateGuiInternal();
        s_need_update = false;
    }

    /// <summary>Marks the HUD for one refresh at the player's next step.</summary>
    public static void Invalidate() => s_need_update = true;

    public static void UpdateGuiIfNeeded()
    {
        if (s_need_update)
            UpdateGui();
    }

    // Screens owned by the HUD.

    public static void ShowRevive()
    {
        if (s_instance && s_instance!.gui_revive)
            s_instance.gui_revive!.ShowRevive();
    }

    public static void HideRevive()
    {
        if (s_instance && s_instance!.gui_revive)
            s_instance.gui_revive!.HideRevive();
    }

    /// <summary>Opens the pause menu, which pauses the world.</summary>
    public static void ShowPauseMenu()
    {
        if (s_instance && s_instance!.gui_pause_menu)
            s_instance.gui_pause_menu!.OnPauseClick();
    }

    /// <summary>Fades the pause menu while a settings page covers it.</summary>
    public static void SetPauseMenuAlpha(float alpha)
    {
        if (!s_instance || !s_instance!.gui_pause_menu)
            return;
        var menu = s_instance.gui_pause_menu!;
        if (menu.SceneObject.ActiveInHierarchy && menu.GetComponent<UIWidget>() is { } widget)
            widget.alpha = alpha;
    }

    /// <summary>Hides the cursor and shows the loading panel at the mission's end.</summary>
    public static void ShowLoading()
    {
        if (!s_instance)
            return;
        GUIMy.HideCursor();
        if (s_instance!.loading_root)
            s_instance.loading_root!.SetActive(true);
    }

    /// <summary>Restarts the red hit flash.</summary>
    public static void ShowPlayerHit()
    {
        if (!s_instance || !s_instance!.player_hit_tween)
            return;
        var tween = s_instance.player_hit_tween!;
        tween.SceneObject.SetActive(true);
        tween.ResetToBeginning();
        tween.PlayForward();
    }

    public static void ShowBombReloadBar(bool _show)
    {
        if (s_instance && s_instance!.bomb_reloading)
            s_instance.bomb_reloading!.SceneObject.SetActive(_show);
    }

    public static void ShowPlaneSelection()
    {
        if (s_instance && s_instance!.gui_plane_selection)
            s_instance.gui_plane_selection!.ShowPlaneSelection();
    }

    public static void HidePlaneSelection()
    {
        if (s_instance && s_instance!.gui_plane_selection)
            s_instance.gui_plane_selection!.HidePlaneSelection();
    }

    public static void PlaneSelectionUpdateGui()
    {
        if (s_instance && s_instance!.gui_plane_selection && s_instance.gui_plane_selection!.SceneObject.ActiveInHierarchy)
            s_instance.gui_plane_selection.UpdateGui();
    }

    public static void PlaneSelectionActivateMainWeapon()
    {
        if (s_instance && s_instance!.gui_plane_selection)
            s_instance.gui_plane_selection!.ActivateMainWeapon();
    }

    /// <summary>Gives the key focus to the plane selection's buy or play button, five frames later.</summary>
    public static void PlaneSelectionSelectBuyPlayButton()
    {
        if (s_instance)
            s_instance!.PlaneSelectionSelectBuyPlayButtonInternal();
    }

    /// <summary>Shows the settings dialog of the persistent objects; needs no HUD.</summary>
    public static void ShowSettings()
    {
        if (GlobalPlayerData.s_instance && GlobalPlayerData.s_instance!.settings_dialog_instance)
            GlobalPlayerData.s_instance.settings_dialog_instance!.SetActive(true);
    }

    public static void HideSettings()
    {
        if (GlobalPlayerData.s_instance && GlobalPlayerData.s_instance!.settings_dialog_instance)
            GlobalPlayerData.s_instance.settings_dialog_instance!.SetActive(false);
    }

    public static void ShowCursor()
    {
        if (s_instance && s_instance!.cursor_panel)
            s_instance.cursor_panel!.SetActive(true);
    }

    public static void HideCursor()
    {
        if (s_instance && s_instance!.cursor_panel)
            s_instance.cursor_panel!.SetActive(false);
    }

    public static void ShowBuyGemsDialog()
    {
        if (!s_instance || !s_instance!.buy_gems_dialog)
            return;
        s_instance.buy_gems_dialog!.SetActive(true);
        s_instance.buy_gems_dialog.SendMessage("UpdateGui");
    }

    public static void HideBuyGemsDialog()
    {
        if (s_instance && s_instance!.buy_gems_dialog)
            s_instance.buy_gems_dialog!.SetActive(false);
    }

    /// <summary>Swaps the controller-icon atlas of the persistent HUD for the detected controller.</summary>
    public static void UpdateControllerButtons()
    {
        var holder = GlobalPlayerData.s_instance;
        if (!holder || !holder!.hud_instance)
            return;
        if (holder.hud_instance!.GetComponent<GuiHud>() is { } hud && hud)
            hud.UpdateControllerButtonsInternal();
    }

    public virtual void UpdateControllerButtonsInternal()
    {
        if (controller_atlas_ref is null || controllers_atlas_list is null)
            return;
        int type = (int)InputMy.s_controller_type;
        controller_atlas_ref.replacement = type >= 0 && type < controllers_atlas_list.Length ? controllers_atlas_list[type] : null;
    }

    /// <summary>Each touch-button arrangement is shown exactly for the chosen buttons layout.</summary>
    public virtual void UpdateButtonsLayout()
    {
        if (buttons_layout_list is not null)
            for (int i = 0; i < buttons_layout_list.Length; i++)
                if (buttons_layout_list[i])
                    buttons_layout_list[i]!.SetActive(i == gui_settings.s_buttons_layout);
        Invalidate();
    }

    // Handlers bound to the scene's widgets.

    public virtual void OnShowSettingsClick() => ShowSettings();

    public virtual void OnHideSettingsClick() => HideSettings();

    public virtual void OnToggleFPS()
    {
    }

    public virtual void OnToggleHudVisible()
    {
    }

    public virtual void OnCompleteAchievementClick()
    {
    }

    public virtual void OnCompleteAchievementMinus1Click()
    {
    }

    public virtual void OnVictoryMissionClick()
    {
    }
}
