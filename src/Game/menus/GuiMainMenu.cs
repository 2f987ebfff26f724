using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The controller of the main-menu scene: its pages and the way back through them, the arrival after a
/// mission with the result page and its music, and the start of the prepared mission.
/// </summary>
public partial class GuiMainMenu : Behaviour
{
    public AudioSource? main_menu_music;
    public AudioSource? victory_music;
    public AudioSource? game_over_music;

    /// <summary>Where each tune starts, in seconds; 0 from its start.</summary>
    public float main_menu_music_seek;
    public float victory_music_seek;
    public float game_over_music_seek;

    /// <summary>The result page's component.</summary>
    public GuiVictory? gui_event_victory;

    /// <summary>Shown while a mission or the menu is being loaded.</summary>
    public SceneObject? loading_panel;

    /// <summary>Buttons that open in-app purchase pages.</summary>
    public SceneObject?[]? iap_shop_buttons;

    public UIToggle? coop_two_players_toggle;
    public SceneObject? rate_this_app_button;
    public SceneObject? energy_message_root;

    /// <summary>Played by the events screen when an event is chosen.</summary>
    public AudioSource? mission_select_play_sound;

    public SceneObject? icon_orientation_to_landscape;
    public SceneObject? icon_orientation_to_landscape_2;
    public SceneObject? icon_orientation_to_portrait;
    public SceneObject? icon_orientation_to_portrait_2;

    /// <summary>The campaign map's items in map order.</summary>
    public GuiMissionItem?[]? m_gui_mission_items;

    /// <summary>The NEXT and BACK buttons outside the pages; the NEXT root carries a toolkit button.</summary>
    public SceneObject? m_next_button_root;
    public SceneObject? m_back_button_root;

    /// <summary>The play button of the campaign map.</summary>
    public SceneObject? m_next_button_on_map;

    /// <summary>The caption of NEXT: a localisation key when the localisation component is there.</summary>
    public UILabel? m_next_button_label;
    public UILocalize? m_next_button_localize;

    /// <summary>Every page under the menu, shown or hidden, in tree order.</summary>
    private GuiMenuPage[]? m_menu_pages;

    /// <summary>The way back: the last entry is the page on top; a type occurs at most once.</summary>
    private readonly List<eGuiMenuPageType> m_gui_pages_stack = new();

    private GuiPlayerInfo[]? m_gui_player_info_list;

    /// <summary>A mission or the menu reload is being loaded; the per-frame step stops.</summary>
    private bool m_loading_prepared_mission;

    /// <summary>Refreshes done; tests read it.</summary>
    public int m_update_gui_cnt;

    public static GuiMainMenu? s_instance;

    /// <summary>True until the first arrival of the run in the menu has finished.</summary>
    public static bool s_first_time = true;

    /// <summary>The rank last shown to the player; a higher rank raises the rank-up page.</summary>
    public static int s_last_rank = 1;

    /// <summary>Set when the main menu is first created in the run, never cleared.</summary>
    public static bool s_initialized;

    /// <summary>A load has begun and the menu takes no more requests.</summary>
    public bool IsLoading => m_loading_prepared_mission;

    /// <summary>The page stack, bottom first.</summary>
    public IReadOnlyList<eGuiMenuPageType> PagesStack => m_gui_pages_stack;

    protected override void Awake()
    {
        InputMy.ClearState();
        UICamera.ClearInput();
        s_instance = this;
        Missions.s_main_menu_loaded = true;
        EventManager.s_load_enabled = false;
        m_menu_pages = [.. SceneObject.GetComponentsInChildren<GuiMenuPage>(true)];
        m_gui_player_info_list = [.. SceneObject.GetComponentsInChildren<GuiPlayerInfo>(true)];
        QualityManager.InitQuality();
        s_initialized = true;
    }

    protected override void Start() => StartRoutine(StartCR());

    protected override void OnDestroy()
    {
        m_gui_pages_stack.Clear();
        m_menu_pages = null;
        m_gui_player_info_list = null;
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>Refreshes the menu of the open scene; nothing without one.</summary>
    public static void UpdateGuiStatic()
    {
        if (s_instance)
            s_instance!.UpdateGui();
    }

    /// <summary>Refreshes the player-info labels of the open menu; nothing without one.</summary>
    public static void UpdateGuiPlayerInfoStatic()
    {
        if (s_instance)
            s_instance!.UpdateGuiPlayerInfo();
    }

    /// <summary>Refreshes the player-info labels and shows the in-app shop buttons on the main page, never on a TV.</summary>
    public virtual void UpdateGui()
    {
        m_update_gui_cnt++;
        UpdateGuiPlayerInfo();
        SetIAPShopButtonActive(GuiMenuPage.s_active_page_type == eGuiMenuPageType.GMP_MAIN_MENU && !GlobalEx.s_android_tv);
    }

    /// <summary>Redraws every player-info label that still exists.</summary>
    public virtual void UpdateGuiPlayerInfo()
    {
        if (m_gui_player_info_list is not { } list)
            return;
        foreach (var info in list)
        {
            if (info)
                info.UpdateGui();
        }
    }

    /// <summary>Broadcasts "UpdateGui" to the whole menu.</summary>
    public virtual void UpdateGuiWithMessage() => SceneObject.BroadcastMessage("UpdateGui");

    /// <summary>The in-app shop buttons are shown exactly when asked and purchases are unlocked.</summary>
    public virtual void SetIAPShopButtonActive(bool _active)
    {
        if (iap_shop_buttons is not { } buttons)
            return;
        bool show = _active && Missions.IsIAPUnlocked();
        foreach (var button in buttons)
        {
            if (button)
                button!.SetActive(show);
        }
    }

    /// <summary>The campaign map's item at the index clamped to the map; none without items.</summary>
    public virtual GuiMissionItem? GetGuiMissionItem(int _ix)
    {
        if (m_gui_mission_items is not { Length: > 0 } items)
            return null;
        return items[Math.Clamp(_ix, 0, items.Length - 1)];
    }

    /// <summary>Forgets the main-menu singleton.</summary>
    public static void ClearStaticData() => s_instance = null;

    /// <summary>The run's start state of the menu's statics.</summary>
    public static void ResetRunStatics()
    {
        s_instance = null;
        s_first_time = true;
        s_last_rank = 1;
        s_initialized = false;
        GuiMenuPage.s_active_page_type = eGuiMenuPageType.GMP_NONE;
    }
}
