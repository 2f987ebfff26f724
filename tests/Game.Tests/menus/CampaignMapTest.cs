/*
 * Builds the scene and the static campaign state that the campaign map tests start from, in the
 * constructor of the abstract CampaignMapTest. Mission data comes first, then the menu with its
 * map items and info panel, then the events screen, and last the managers and their load from the
 * device. Derived tests reach these objects through the protected fields and make events for a
 * part with Variants. Parts, MapItems and the part_ix of Variants share one index, so their order
 * must stay in step.
 */
using System.Globalization;

namespace Game.Tests.Menus;

/// <summary>The main menu without its start routine: the map tests drive the events screen themselves.</summary>
public sealed class MapMenu : GuiMainMenu
{
    protected override void Start()
    {
    }
}

/// <summary>
/// A campaign of four parts (Berlin 2 parts 1 to 3, the survival place) with the frontier at part
/// 2 and daily events unlocked; the menu with one map item per part, the NEXT button on the map and
/// the info panel; the events screen with its templates, three difficulty panels in a centred
/// scroll view, badges and particle templates; the event lists prepared.
/// </summary>
public abstract class CampaignMapTest : EventPanelTest
{
    protected readonly MissionPartData[] Parts;
    protected readonly MapMenu Menu;
    protected readonly GuiMissionItem[] MapItems;
    protected readonly EventsScreenProbe Screen;
    protected readonly GuiMissionInfoPage Info;
    protected readonly SceneObject MapRoot;
    protected readonly UICenterOnChild Center;
    protected readonly SocialEx Social;

    protected CampaignMapTest()
    {
        BuildPlayer();
        // Index and static_pos differ by one: the first part has index 0 and position 1, the
        // survival part index 3 and position 4. Tests pass the index.
        Parts =
        [
            PartData(MissionId.BERLIN_2, 1, 1), PartData(MissionId.BERLIN_2, 2, 2),
            PartData(MissionId.BERLIN_2, 3, 3), PartData(MissionId.SURVIVAL_JAPAN_1, 1, 4),
        ];
        Missions.s_mission_part_list = Parts;
        // Opens the campaign up to part 2 on easy, so index 2 of Parts is the first locked one.
        // The item and scroll point tests rely on index 0 being open and index 2 locked.
        Missions.s_unlocked_arcade.SetMissionPart(MissionId.BERLIN_2, 2, eDifficulty.EASY);
        Missions.s_daily_events_locked_mission_ix = 0;
        // With the frontier at part 2 this value leaves the survival part locked, which the
        // Survival row of the item test expects.
        Missions.s_survival_locked_mission_ix = 2;

        var menu_so = new SceneObject("menu");
        MapRoot = Child(menu_so, "map");
        MapItems = [.. Parts.Select((p, i) => MapItem(MapRoot, "map_item_" + i, p.mission_part))];
        var next = Child(MapRoot, "button_play_on_map");
        next.AddComponent<UIButton>();
        // The menu component is added once the items and the button exist, since its set-up
        // callback takes references to them.
        Menu = menu_so.AddComponent<MapMenu>(m =>
        {
            m.m_gui_mission_items = MapItems;
            m.m_next_button_on_map = next;
        });
        EventManager.s_load_enabled = true;

        // The panel gets a root of its own because showing and hiding act on the panel's parent,
        // as the info tests check.
        var info_root = Child(menu_so, "info_root");
        var info_so = Child(info_root, "info");
        var frame = Child(info_so, "number_frame");
        Info = info_so.AddComponent<GuiMissionInfoPage>(p =>
        {
            p.caption_label = Emoji(info_so, "caption");
            p.message_label = Emoji(info_so, "message");
            p.lock_icon_root = Child(info_so, "lock", false);
            // The panel switches the label's parent rather than the label, hence the frame. Placed
            // directly under info_so, the label would take the whole panel with it when hidden.
            p.mission_number_label = Widget<UILabel>(frame, "number");
            p.airplane_icon = Widget<UITexture>(info_so, "plane");
            p.gold_stars_label = Widget<UILabel>(info_so, "stars");
            p.update_button = Widget<UIButton>(info_so, "update");
        });

        var events_so = new SceneObject("events");
        var islands = Child(events_so, "islands");
        var daily = Child(islands, "daily_template");
        daily.Transform.LocalPosition = new Vector3(-100f, 40f, 0f);
        daily.AddComponent<GuiMissionItem>();
        var badge = Child(islands, "static_template");
        badge.AddComponent<GuiMissionItem>();
        var scroll = Child(events_so, "panels");
        scroll.AddComponent<UIPanel>(p => p.clipping = UIDrawCall.Clipping.SoftClip);
        scroll.AddComponent<UIScrollView>();
        var grid = Child(scroll, "grid");
        // UICenterOnChild picks among the children of its own object, so it sits on the grid that
        // holds the panels and not on the scroll view.
        Center = grid.AddComponent<UICenterOnChild>();
        var panels = new GuiEventDetails[3];
        for (int i = 0; i < 3; i++)
        {
            var p = Child(grid, "panel_" + i);
            // The panels stand at x 0, 300 and 600, which gives the scroller three distinct places
            // to centre on.
            p.Transform.LocalPosition = new Vector3(300f * i, 0f, 0f);
            // Marks the panel as part of the events screen's scroller; such a panel refreshes its
            // scroll point when centred and does not watch a daily event's window.
            panels[i] = p.AddComponent<GuiEventDetails>(d => d.event_panel = true);
        }
        var coins = Child(events_so, "coins_particles", false);
        coins.AddComponent<ParticleSystem>();
        var coins_target = Child(events_so, "coins_target", false);
        var points = new EventScrollPointIcon?[3];
        for (int i = 0; i < 3; i++)
            points[i] = new EventScrollPointIcon { normal_icon = Child(events_so, "point_" + i), locked_icon = Child(events_so, "point_locked_" + i) };
        Screen = events_so.AddComponent<EventsScreenProbe>(s =>
        {
            s.mission_item_template = daily;
            s.mission_item_static_template = badge;
            s.gui_event_details_1 = panels[0];
            s.gui_event_details_2 = panels[1];
            s.gui_event_details_3 = panels[2];
            s.gui_events_scroll_center = Center;
            s.coins_particles = coins;
            s.coins_particles_target = coins_target.Transform;
            s.newEventsNotify = Widget<UISprite>(events_so, "new_badge");
            s.newEventsCounter = Widget<UILabel>(events_so, "new_count");
            s.staticEventsNotify = Widget<UISprite>(events_so, "static_badge");
            s.staticEventsCounter = Widget<UILabel>(events_so, "static_count");
            s.events_label = Widget<UILabel>(events_so, "events_label");
            s.name_label = Widget<UILabel>(events_so, "name");
            s.scroll_point_icons = points;
        });
        new SceneObject("notifications").AddComponent<NotificationsWrapper>();
        Social = new SceneObject("social").AddComponent<SocialEx>();
        // Assigned by hand so that code going through the static instance reaches this test's
        // object.
        SocialEx.Instance = Social;
        // The list managers stay asleep on inactive objects; their device copies are read (empty).
        EventManager.s_instance = new SceneObject("event_manager", false).AddComponent<EventManager>();
        MissionManager.s_instance = new SceneObject("mission_manager", false).AddComponent<MissionManager>();
        // Both loads come last, after s_load_enabled is switched on and both s_instance fields are
        // filled; moving them up would run them without that state.
        EventManager.LoadAllEventsFromDevice();
        MissionManager.LoadAllEventsFromDevice();
    }

    private static EmojiLabel Emoji(SceneObject parent, string name)
    {
        // EmojiLabel shares its object with a UILabel, which is added first so that it is already
        // there.
        var so = Child(parent, name);
        so.AddComponent<UILabel>();
        return so.AddComponent<EmojiLabel>();
    }

    /// <summary>
    /// The difficulty is fixed at easy here; medium and hard come in through the event flags that
    /// Variants sets.
    /// </summary>
    protected static MissionPartData PartData(MissionId id, int part, int static_pos) =>
        new SceneObject("part_" + id + "_" + part).AddComponent<MissionPartData>(d =>
        {
            d.mission_part = new MissionPart(id, part, eDifficulty.EASY);
            d.static_pos = static_pos;
        });

    /// <summary>A map item with its island picture and button, two locks, the number, three stars and the badge.</summary>
    protected static GuiMissionItem MapItem(SceneObject parent, string name, MissionPart part)
    {
        var so = Child(parent, name);
        // The focus test expects this 5 back as m_ui_start_depth. Widget and button are added
        // before GuiMissionItem so that they are already on the object when it arrives.
        so.AddComponent<UIWidget>(w => w.depth = 5);
        so.AddComponent<UIButton>();
        return so.AddComponent<GuiMissionItem>(m =>
        {
            m.mission_id = part.mission_id;
            m.mission_part = part.mission_part;
            m.difficulty = part.difficulty;
            m.mission_ui_sprite = Widget<UISprite>(so, "island");
            m.mission_locked_ui_root = Child(so, "lock");
            m.mission_locked_2_ui_root = Child(so, "lock_2");
            m.mission_name_ui_label = Widget<UILabel>(so, "number");
            m.ach_star_1_icon = Widget<UITexture>(so, "star_1");
            m.ach_star_2_icon = Widget<UITexture>(so, "star_2");
            m.ach_star_3_icon = Widget<UITexture>(so, "star_3");
            m.new_event_anim = Child(so, "new");
            m.mission_texture_root = Child(so, "picture");
        });
    }

    /// <summary>The easy, medium and hard variant of an event on a part ("id1", "id2", "id3"); static ones carry <see cref="EventFlag.EF_STATIC"/>.</summary>
    protected AchievementEx[] Variants(string id, int part_ix, params EventFlag[] flags)
    {
        // This order fixes the indexes of the result: 0 easy, 1 medium, 2 hard. Variants("e", 1,
        // EF_STATIC) returns e1, e2 and e3, which each carry their own difficulty flag plus
        // EF_STATIC and share Parts[1].
        var difficulties = new[] { EventFlag.EF_DIF_EASY, EventFlag.EF_DIF_MEDIUM, EventFlag.EF_DIF_HARD };
        var result = new AchievementEx[3];
        for (int d = 0; d < 3; d++)
        {
            var e = MakeEvent(id + (d + 1).ToString(CultureInfo.InvariantCulture), [difficulties[d], .. flags]);
            e.mission_part_list = [Parts[part_ix]];
            e.isPlayable = true;
            result[d] = e;
        }
        // Links hard back to medium and medium back to easy. The easy variant's link is not set
        // here, so it ends the chain.
        result[1].prev_diff_event = result[0];
        result[2].prev_diff_event = result[1];
        return result;
    }

    /// <summary>Makes the list the manager's event list.</summary>
    protected static void UseEvents(params AchievementEx[][] groups) =>
        Achievements.s_events_achievements = [.. groups.SelectMany(g => g)];

    /// <summary>
    /// Asks the menu on each read, so a test can compare the answer before and after it changes the
    /// state.
    /// </summary>
    protected bool NextEnabled => Menu.IsNextButtonOnMapEnabled();
}
