using Engine;

namespace Game;

/// <summary>The main menu.</summary>
public class GuiMainMenu : Behaviour
{
    public static GuiMainMenu? s_instance;

    /// <summary>Set when the main menu is first created in the run, never cleared.</summary>
    public static bool s_initialized;

    /// <summary>The rank last shown to the player; a higher rank raises the rank-up page.</summary>
    public static int s_last_rank = 1;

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

    /// <summary>Refreshes done and the page last asked for; the menu has no widgets or pages here yet. Tests read them.</summary>
    public int m_update_gui_cnt;
    public eGuiMenuPageType m_requested_page = eGuiMenuPageType.GMP_NONE;

    /// <summary>Redraws the menu.</summary>
    public virtual void UpdateGui() => m_update_gui_cnt++;

    /// <summary>Opens a page; a request for no page is ignored.</summary>
    public virtual void ActivateMenuPage(eGuiMenuPageType _page)
    {
        if (_page != eGuiMenuPageType.GMP_NONE)
            m_requested_page = _page;
    }

    /// <summary>Redraws the player-info labels; they are not built here yet.</summary>
    public virtual void UpdateGuiPlayerInfo()
    {
    }

    protected override void Awake()
    {
        s_instance = this;
        s_initialized = true;
    }

    /// <summary>The menu reads the experience and gems, then moves the frontier after a won main event.</summary>
    protected override void Start()
    {
        PlayerInventory.LoadXP();
        PlayerInventory.LoadGems();
        UnlockPlayedMission();
    }

    /// <summary>
    /// After a won main event the unlock frontier moves past the event's first part (saved in the
    /// cloud-synced store); the next part, or none when nothing moved.
    /// </summary>
    public static MissionPartData? UnlockPlayedMission()
    {
        if (globals.s_game_finished_reason != GameFinishedReason.GFR_ARCADE_VICTORY)
            return null;
        var played = GuiVictory.s_played_event_ptr;
        if (!played || !played!.IsMainEvent() || played.mission_part_list is not { Length: > 0 } list || !list[0])
            return null;
        return Missions.UnlockNextMission(list[0].mission_part);
    }

    /// <summary>Forgets the main-menu singleton.</summary>
    public static void ClearStaticData() => s_instance = null;
}
