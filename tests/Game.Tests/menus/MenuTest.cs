/*
 * Prepares a complete menu for the tests derived from MenuTest. The constructor makes the
 * persistent objects once and hands BuildMenu to the base class through BuildMenuExtra; OpenMenu
 * then loads the menu scene, and BuildMenu fills it with pages, buttons and tunes before adding
 * the controller last. Tests that need something different must set MenuExtra or ConfigureMenu
 * before OpenMenu. The probe components count the messages they receive, and Page, Probe and Find
 * give tests access to the built objects.
 */
using Engine.UI;
using Game.Tests.Core;

namespace Game.Tests.Menus;

/// <summary>Counts the page messages a menu page receives.</summary>
/// <summary>Counts the key focus a page gives its button.</summary>
public sealed class FocusProbe : Behaviour
{
    public int Selected;

    /// <summary>
    /// Counts each call and never resets, so a test that looks at one step has to compare against
    /// an earlier value.
    /// </summary>
    public void OnSelectVek() => Selected++;
}

/// <summary>
/// BuildMenu puts one on every page. The handlers are matched by message name, so renaming one
/// would leave its counter at zero without a compile error.
/// </summary>
public sealed class PageProbe : Behaviour
{
    public int Activated;
    public int Deactivated;
    public int NextClicks;

    /// <summary>A page to open from this page's NEXT handler; none leaves NEXT to the menu.</summary>
    public eGuiMenuPageType OpenOnNext = eGuiMenuPageType.GMP_NONE;

    public void OnMenuPageActivated() => Activated++;

    public void OnMenuPageDeactivated() => Deactivated++;

    /// <summary>
    /// Runs while the menu is still handling NEXT, so opening a page here is a nested switch. The
    /// click is counted first, whichever page follows.
    /// </summary>
    public void OnNextButtonClick()
    {
        NextClicks++;
        if (OpenOnNext != eGuiMenuPageType.GMP_NONE)
            GuiMainMenu.ActivateMenuPage(OpenOnNext);
    }
}

/// <summary>Counts the settings dialog's BACK messages.</summary>
public sealed class SettingsBackProbe : Behaviour
{
    public int Count;

    public void OnSettingsBackButtonClick() => Count++;
}

/// <summary>
/// The menu scene under its real name with a page tree, NEXT and BACK, the three tunes and a result
/// page; the persistent objects (missions at easy, wallet, events manager, settings with their
/// dialog), the transition scenes and the first campaign part's scene.
/// </summary>
public abstract class MenuTest : MissionTest
{
    public const string Part1 = "Ironhawk_2_Berlin_2_Part_1";

    /// <summary>The pages of the menu, with their next page and flags.</summary>
    private static readonly (eGuiMenuPageType Type, eGuiMenuPageType Next, bool PopUp, bool RemoveFromStack)[] s_pages =
    [
        (eGuiMenuPageType.GMP_MAIN_MENU, eGuiMenuPageType.GMP_NONE, false, false),
        (eGuiMenuPageType.GMP_ARCADE_MAP, eGuiMenuPageType.GMP_EVENT_DETAILS, false, false),
        (eGuiMenuPageType.GMP_EVENT_DETAILS, eGuiMenuPageType.GMP_SPECIAL_LOAD_MISSION, false, false),
        (eGuiMenuPageType.GMP_EVENTS, eGuiMenuPageType.GMP_NONE, false, false),
        (eGuiMenuPageType.GMP_SHOP_COINS, eGuiMenuPageType.GMP_SHOP_EVENT_POINTS, false, false),
        (eGuiMenuPageType.GMP_SHOP_EVENT_POINTS, eGuiMenuPageType.GMP_SHOP_EVENT_CONTACT_APPROVED, false, false),
        (eGuiMenuPageType.GMP_SHOP_EVENT_CONTACT_APPROVED, eGuiMenuPageType.GMP_NONE, false, false),
        (eGuiMenuPageType.GMP_SHOP_GEMS, eGuiMenuPageType.GMP_SPECIAL_BUY_ITEM, false, false),
        (eGuiMenuPageType.GMP_SHOP_ENERGY, eGuiMenuPageType.GMP_NONE, false, false),
        (eGuiMenuPageType.GMP_PILOT_STATS, eGuiMenuPageType.GMP_SHOP_ENERGY, false, true),
        (eGuiMenuPageType.GMP_CREDITS, eGuiMenuPageType.GMP_MAIN_MENU, true, false),
        (eGuiMenuPageType.GMP_SHOP_DAILY_REWARD, eGuiMenuPageType.GMP_MAIN_MENU, false, false),
        (eGuiMenuPageType.GMP_EXIT_GAME, eGuiMenuPageType.GMP_MAIN_MENU, true, false),
        (eGuiMenuPageType.GMP_SETTINGS, eGuiMenuPageType.GMP_NONE, false, false),
        (eGuiMenuPageType.GMP_RANK_LEVEL_UP, eGuiMenuPageType.GMP_MAIN_MENU, true, false),
        (eGuiMenuPageType.GMP_EVENT_VICTORY, eGuiMenuPageType.GMP_MAIN_MENU, false, false),
        (eGuiMenuPageType.GMP_FRIENDS, eGuiMenuPageType.GMP_NONE, false, false),
    ];

    /// <summary>
    /// Made in the constructor, before any menu scene, and never replaced, unlike the menu fields
    /// below, which BuildMenu assigns afresh each time it runs.
    /// </summary>
    protected readonly PlayerInventory Inventory;
    protected readonly SceneObject Events;
    protected readonly SceneObject SettingsDialog;

    /// <summary>Objects of the menu scene last built.</summary>
    protected SceneObject NextRoot = null!, BackRoot = null!, IapButton = null!, LoadingPanel = null!;
    protected AudioSource MenuMusic = null!, VictoryMusic = null!, GameOverMusic = null!;

    /// <summary>
    /// Looked up on each use, so it follows the current controller after a scene is loaded again.
    /// Before OpenMenu it throws instead of returning null.
    /// </summary>
    protected GuiMainMenu Menu => GuiMainMenu.s_instance ?? throw new InvalidOperationException("no menu");

    /// <summary>Adds to the menu object before the controller is made.</summary>
    protected Action<SceneObject>? MenuExtra;

    /// <summary>Sets designer values of the controller.</summary>
    protected Action<GuiMainMenu>? ConfigureMenu;

    /// <summary>
    /// Missions and scenes are set up first, then the persistent objects inside the Host.Build
    /// scope. The menu itself is not loaded here, which leaves a derived test time to set its
    /// hooks.
    /// </summary>
    protected MenuTest(DeviceProfile? device = null) : base(device)
    {
        BuildMissions(eDifficulty.EASY);
        RegisterScenes(Part1);
        using (Host.Build())
        {
            Events = new SceneObject("Achievements");
            Events.AddComponent<Achievements>();
            Inventory = new SceneObject("PlayerInventory").AddComponent<PlayerInventory>();
            // The persistent holder with the settings and their dialog, there before the first menu as after the start-up.
            SettingsDialog = new SceneObject("settings_dialog");
            SettingsDialog.AddComponent<SettingsBackProbe>();
            var holder = new SceneObject("GlobalPlayerData");
            holder.AddComponent<gui_settings>();
            // This reference is how the menu's settings page gets at the dialog, which lives
            // outside the menu scene.
            holder.AddComponent<GlobalPlayerData>(g => g.settings_dialog_instance = SettingsDialog);
        }
        // Only registers the builder; it has to be in place before OpenMenu loads the scene.
        BuildMenuExtra = BuildMenu;
        Host.RunFrames(1);
    }

    /// <summary>
    /// The order matters: pages and buttons come first, then the test's additions, and the
    /// controller last, because its set-up refers to objects made by the earlier steps.
    /// </summary>
    private void BuildMenu()
    {
        new SceneObject("globals").AddComponent<globals>();
        // The menu object must already exist; this method adds to it and does not create it.
        var menu = SceneObject.Find("menu")!;
        // Turns each table row into an inactive child. The GMP_CREDITS row, for example, becomes
        // page_GMP_CREDITS with MAIN_MENU as its next page and pop_up set.
        foreach (var (type, next, pop_up, remove) in s_pages)
        {
            // Tests look pages up by this name, for example page_GMP_SHOP_COINS, so the prefix is
            // part of their contract.
            var page = Child(menu, "page_" + type, false);
            page.AddComponent<GuiMenuPage>(p =>
            {
                p.page_type = type;
                p.next_page_type = next;
                p.pop_up = pop_up;
                p.remove_from_stack = remove;
            });
            page.AddComponent<PageProbe>();
            if (type == eGuiMenuPageType.GMP_EVENT_VICTORY)
                page.AddComponent<GuiVictory>();
            if (type == eGuiMenuPageType.GMP_FRIENDS)
            {
                // ToArray is needed: Select is lazy, and without it every pass over tabs would
                // create another set of children.
                var tabs = new[] { "friends", "local", "global" }.Select(n => Child(page, "tab_" + n, true)).ToArray();
                foreach (var tab in tabs)
                {
                    tab.AddComponent<UIButton>();
                    tab.AddComponent<FocusProbe>();
                }
                // Added after the loop because its set-up reads the UIButton of each tab. The
                // positions in the name array decide the fields: 0 friends, 1 local, 2 global.
                page.AddComponent<GlobalLeaderboardPageGUI>(l =>
                {
                    l.friendsButton = tabs[0].GetComponent<UIButton>();
                    l.localButton = tabs[1].GetComponent<UIButton>();
                    l.globalButton = tabs[2].GetComponent<UIButton>();
                });
            }
        }
        var next_root = Child(menu, "button_next", true);
        next_root.AddComponent<UIButton>();
        // This button names no real page; the special type makes the menu work out the target from
        // the active page.
        next_root.AddComponent<GuiMenuButton>(b => b.activate_page_type = eGuiMenuPageType.GMP_SPECIAL_NEXT);
        var label = Child(next_root, "label", true).AddComponent<UILabel>();
        var back_root = Child(menu, "button_back", true);
        back_root.AddComponent<GuiMenuButton>(b => b.activate_page_type = eGuiMenuPageType.GMP_SPECIAL_BACK);
        var map_play = Child(menu, "button_play_on_map", true);
        map_play.AddComponent<UIButton>();
        var loading = Child(menu, "loading_panel", false);
        var iap = Child(menu, "button_shop_iap", true);
        // Makes one tune as a child of the menu. PlayOnAwake is off, so a source that is playing
        // was started by code and not by the scene's arrival.
        AudioSource Tune(string name) => Child(menu, name, true).AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Volume = 0.8f;
            a.Clip = new AudioClip(name, 100f);
        });
        var menu_music = MenuMusic = Tune("music_menu");
        var victory_music = VictoryMusic = Tune("music_victory");
        var game_over_music = GameOverMusic = Tune("music_game_over");
        (NextRoot, BackRoot, IapButton, LoadingPanel) = (next_root, back_root, iap, loading);
        // The pages and buttons can be found by name at this point, and whatever the test changes
        // is there before the controller is added.
        MenuExtra?.Invoke(menu);
        menu.AddComponent<GuiMainMenu>(m =>
        {
            m.main_menu_music = menu_music;
            m.victory_music = victory_music;
            m.game_over_music = game_over_music;
            // The three start positions differ (0, 2 and 3), so a playing position can be told
            // apart by tune.
            m.main_menu_music_seek = 0f;
            m.victory_music_seek = 2f;
            m.game_over_music_seek = 3f;
            // The victory page is built inactive, so the search has to include inactive children
            // or it would find nothing.
            m.gui_event_victory = menu.GetComponentInChildren<GuiVictory>(true);
            m.loading_panel = loading;
            m.iap_shop_buttons = [iap];
            m.m_next_button_root = next_root;
            m.m_back_button_root = back_root;
            m.m_next_button_on_map = map_play;
            m.m_next_button_label = label;
            // Called last, so a test's values win over the ones set above, such as a different
            // victory_music_seek.
            ConfigureMenu?.Invoke(m);
        });
    }

    /// <summary>Loads the menu scene and runs until its arrival has settled (the fade-in is over).</summary>
    protected void OpenMenu(int frames = 90)
    {
        // The scene is loaded before any frame runs. Passing fewer frames than the default 90
        // stops the menu partway through its arrival.
        Scenes.Load(MenuScene);
        Host.RunFrames(frames);
    }

    /// <summary>
    /// Throws with the page type in the message, so a page missing from the menu is named instead
    /// of surfacing later as a null reference.
    /// </summary>
    protected static GuiMenuPage Page(eGuiMenuPageType type) => GuiMainMenu.FindMenuPage(type) ?? throw new InvalidOperationException("no page " + type);

    protected static PageProbe Probe(eGuiMenuPageType type) => Page(type).GetComponent<PageProbe>()!;

    protected static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>A main campaign event under the events manager with its own copy of a part, at easy.</summary>
    protected AchievementEx AddEvent(string identifier, MissionId mission = MissionId.BERLIN_2, int part = 1, params EventFlag[] flags)
    {
        var so = new SceneObject("event_" + identifier);
        // Parented to the persistent events object, not to the menu scene.
        so.Transform.SetParent(Events.Transform, false);
        var e = so.AddComponent<AchievementEx>(a =>
        {
            a.identifier = identifier;
            a.achievement_type = eAchievementType.AT_EVENT;
        });
        // Without flags the event is static and main. Flags that are passed replace both defaults,
        // so a caller adding a third flag must repeat those two.
        foreach (var flag in flags.Length == 0 ? [EventFlag.EF_STATIC, EventFlag.EF_MAIN] : flags)
            e.SetEventFlag(flag);
        MakeEventPart(e, mission, part, eDifficulty.EASY);
        // Builds a new list with the event at the end, treating null as empty. Earlier events keep
        // their order, and a repeated identifier is not rejected.
        Achievements.s_events_achievements = [.. Achievements.s_events_achievements ?? [], e];
        return e;
    }
}
