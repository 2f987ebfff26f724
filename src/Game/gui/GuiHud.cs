using Engine;

namespace Game;

/// <summary>The persistent HUD; the transition scenes deactivate its object.</summary>
public class GuiHud : Behaviour
{
    public static GuiHud? s_instance;

    /// <summary>The HUD's loading label, switched on while a mission ends.</summary>
    public SceneObject? loading_label;

    protected override void Awake() => s_instance = this;

    /// <summary>When the HUD exists: hides the desktop cursor and switches on the loading label.</summary>
    public static void ShowLoading()
    {
        var hud = s_instance;
        if (!hud)
            return;
        GUIMy.HideCursor();
        if (hud!.loading_label)
            hud.loading_label!.SetActive(true);
    }

    /// <summary>When the HUD exists, forgets the enemies of its health bars and hides the bars; no bars are kept here yet.</summary>
    public static void ClearEnemyHealthHud()
    {
        s_enemy_health_hud_add_cnt = 0;
        s_enemy_health_hud_remove_cnt = 0;
        s_last_enemy_health_hud = null;
    }

    /// <summary>Health bars asked for and removed; the bars themselves are not drawn here yet.</summary>
    public static int s_enemy_health_hud_add_cnt;
    public static int s_enemy_health_hud_remove_cnt;
    public static destroyable? s_last_enemy_health_hud;

    /// <summary>Asks for a health bar over that destructible (nothing when it already has one).</summary>
    public static void AddEnemyHealthHud(destroyable _destroyable)
    {
        s_enemy_health_hud_add_cnt++;
        s_last_enemy_health_hud = _destroyable;
    }

    /// <summary>Takes the destructible's health bar away, if it has one.</summary>
    public static void RemoveEnemyHealthHud(destroyable _destroyable)
    {
        s_enemy_health_hud_remove_cnt++;
        if (ReferenceEquals(s_last_enemy_health_hud, _destroyable))
            s_last_enemy_health_hud = null;
    }

    /// <summary>The HUD wants a refresh at its next update.</summary>
    public static bool s_invalidated;

    /// <summary>Refreshes done; tests and the runner read it.</summary>
    public static int s_refresh_cnt;

    public static int s_controller_buttons_update_cnt;
    public static int s_shop_shown_cnt;
    public static int s_pause_menu_shown_cnt;
    public static bool s_weapon_selection_dynamic_active;
    public static bool s_bomb_reload_bar_visible;
    public static int s_plane_selection_update_cnt;

    public static void ClearStaticData()
    {
        s_invalidated = false;
        s_refresh_cnt = 0;
        s_controller_buttons_update_cnt = 0;
        s_shop_shown_cnt = 0;
        s_pause_menu_shown_cnt = 0;
        s_weapon_selection_dynamic_active = false;
        s_bomb_reload_bar_visible = false;
        s_plane_selection_update_cnt = 0;
        Array.Clear(s_gui_weapons);
        ClearEnemyHealthHud();
    }

    /// <summary>The HUD's reset at mission start.</summary>
    public virtual void StartInit() => Invalidate();

    public static void Invalidate() => s_invalidated = true;

    public static void UpdateGuiIfNeeded()
    {
        if (s_invalidated)
            UpdateGui();
    }

    public static void UpdateGui()
    {
        s_invalidated = false;
        s_refresh_cnt++;
    }

    /// <summary>Swaps the controller icons for the detected controller.</summary>
    public static void UpdateControllerButtons() => s_controller_buttons_update_cnt++;

    /// <summary>Shows the loadout shop before the mission; the shop's own object closes it and resumes the world.</summary>
    public static void ShowShop() => s_shop_shown_cnt++;

    /// <summary>Opens the pause menu, which pauses the world.</summary>
    public static void ShowPauseMenu()
    {
        s_pause_menu_shown_cnt++;
        globals.WorldPause(true);
    }

    public static bool IsWeaponSelectionDynamicActive() => s_weapon_selection_dynamic_active;

    public static void ShowWeaponSelectionDynamic() => s_weapon_selection_dynamic_active = true;

    public static void HideWeaponSelectionDynamic() => s_weapon_selection_dynamic_active = false;

    /// <summary>Fires the pop-up's selected weapon and closes it.</summary>
    public static void ActivateDynamicWeapon() => s_weapon_selection_dynamic_active = false;

    public static void ShowBombReloadBar(bool _show) => s_bomb_reload_bar_visible = _show;

    /// <summary>Refreshes the plane selection shown with the shop.</summary>
    public static void PlaneSelectionUpdateGui() => s_plane_selection_update_cnt++;

    /// <summary>The slot number of the main weapon's HUD widget; the special weapons use 0 to 4.</summary>
    public const int c_main_weapon_slot = 666;

    /// <summary>The weapon each HUD weapon slot shows (0 to 4, then 666), none for an empty slot.</summary>
    public static readonly PlayerSpecialWeapon?[] s_gui_weapons = new PlayerSpecialWeapon?[6];

    /// <summary>Shows the weapon, or nothing, in the HUD weapon slots numbered <paramref name="_slot_ix"/>.</summary>
    public static void SetGuiWeapon(int _slot_ix, PlayerSpecialWeapon? _special_weapon)
    {
        int ix = _slot_ix == c_main_weapon_slot ? 5 : _slot_ix;
        if ((uint)ix < (uint)s_gui_weapons.Length)
            s_gui_weapons[ix] = _special_weapon;
    }

    /// <summary>Shows the persistent settings dialog; nothing without one.</summary>
    public static void ShowSettings() => SwitchSettings(true);

    /// <summary>Hides the persistent settings dialog; nothing without one.</summary>
    public static void HideSettings() => SwitchSettings(false);

    private static void SwitchSettings(bool _on)
    {
        var data = GlobalPlayerData.s_instance;
        if (data && data!.settings_dialog_instance)
            data.settings_dialog_instance!.SetActive(_on);
    }

    /// <summary>Gives the key focus to the plane selection's buy or play button.</summary>
    public static void PlaneSelectionSelectBuyPlayButton()
    {
    }
}
