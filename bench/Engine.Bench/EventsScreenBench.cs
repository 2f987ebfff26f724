/*
 * Builds by hand the object tree the events screen needs, then times a full rebuild of its items
 * and a single idle frame. Setup runs in a fixed order: the mission parts, map, templates and
 * panels come first, then the rows, the event list made from them, and last the screen's own
 * items. Both benchmarks work on the one screen in m_screen, and the rows and mission parts come
 * from the events list bench, so changes there alter these figures too.
 */
using BenchmarkDotNet.Attributes;
using Engine.UI;
using Game;

namespace Engine.Bench;

/// <summary>
/// The events screen: binding about 240 events (60 mission rows and 20 daily rows, three
/// difficulties each) to a campaign map of 12 parts, badges and islands made anew, as after a
/// download; and one idle frame of the built screen with its three panels centred.
/// </summary>
[MemoryDiagnoser]
public class EventsScreenBench
{
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private GuiEvents m_screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("events-screen-bench");
        m_host = m_bench.Host;
        Achievements manager;
        using (m_host.Build())
        {
            // The same helper supplies the parts here and in the events list bench, which keeps
            // the map items below matched to parts that exist.
            EventsListBench.AddMissionParts();
            manager = new SceneObject("Achievements").AddComponent<Achievements>();
            // The menu's own start is not part of the screen: its component stays asleep, its items are the map.
            var menu_so = new SceneObject("menu", false);
            var items = new GuiMissionItem[12];
            for (int i = 0; i < items.Length; i++)
            {
                var item = new SceneObject("map_item_" + i);
                item.Transform.SetParent(menu_so.Transform, false);
                item.Transform.LocalPosition = new Vector3(300f * i, 0f, 0f);
                items[i] = item.AddComponent<GuiMissionItem>(m =>
                {
                    // Three items in a row share a mission and take its parts 1 to 3. Item 7, for
                    // example, gets row 2 of the mission table, BERLIN_3, and part 2.
                    m.mission_id = EventsListBench.MissionOf(i / 3);
                    m.mission_part = 1 + i % 3;
                    m.mission_ui_sprite = Child<UISprite>(item, "island");
                    m.mission_name_ui_label = Child<UILabel>(item, "number");
                });
            }
            var menu = menu_so.AddComponent<GuiMainMenu>(m => m.m_gui_mission_items = items);
            // Set directly, because the inactive menu object does not run its own start.
            GuiMainMenu.s_instance = menu;

            var events = new SceneObject("events");
            var islands = new SceneObject("islands");
            islands.Transform.SetParent(events.Transform, false);
            // Both item templates are created inactive, so they stay out of the frames themselves
            // and serve only as sources for the screen's items.
            var daily = new SceneObject("daily_template", false);
            daily.Transform.SetParent(islands.Transform, false);
            daily.AddComponent<GuiMissionItem>();
            var badge = new SceneObject("badge_template", false);
            badge.Transform.SetParent(islands.Transform, false);
            badge.AddComponent<GuiMissionItem>();
            var scroll = new SceneObject("panels");
            scroll.Transform.SetParent(events.Transform, false);
            scroll.AddComponent<UIPanel>(p => p.clipping = UIDrawCall.Clipping.SoftClip);
            scroll.AddComponent<UIScrollView>();
            var grid = new SceneObject("grid");
            grid.Transform.SetParent(scroll.Transform, false);
            var center = grid.AddComponent<UICenterOnChild>();
            var panels = new GuiEventDetails[3];
            for (int i = 0; i < 3; i++)
            {
                var p = new SceneObject("panel_" + i);
                p.Transform.SetParent(grid.Transform, false);
                // The panels stand 400 units apart, at x 0, 400 and 800, under the grid that
                // carries the centring component.
                p.Transform.LocalPosition = new Vector3(400f * i, 0f, 0f);
                panels[i] = p.AddComponent<GuiEventDetails>(d => d.event_panel = true);
            }
            m_screen = events.AddComponent<GuiEvents>(s =>
            {
                s.mission_item_template = daily;
                s.mission_item_static_template = badge;
                s.gui_event_details_1 = panels[0];
                s.gui_event_details_2 = panels[1];
                s.gui_event_details_3 = panels[2];
                s.gui_events_scroll_center = center;
            });
        }
        // The rows must be in place before the manager turns them into events, and the events must
        // exist before the screen makes items for them. Swapping these steps would leave the
        // screen bound to an empty or outdated list.
        EventsListBench.UseRows();
        m_host.RunFrames(1);
        manager.CreateEventsListFromDB();
        m_screen.CreateEventListAndGuiItems();
        m_screen.SelectEvent("");
        // The list managers exist and are prepared, so the idle frame checks them as in the menu.
        EventManager.s_instance = new SceneObject("event_manager", false).AddComponent<EventManager>();
        MissionManager.s_instance = new SceneObject("mission_manager", false).AddComponent<MissionManager>();
        EventManager.LoadAllEventsFromDevice();
        MissionManager.LoadAllEventsFromDevice();
        // Marked by hand, since the rows were assigned directly and no download runs here to
        // report them.
        m_screen.m_events_loaded = true;
        // Ten frames pass before measuring, so first-frame work stays out of the idle figure.
        m_host.RunFrames(10);
    }

    /// <summary>
    /// The new object is parented without keeping its world position, so it sits at the parent's
    /// origin.
    /// </summary>
    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        return so.AddComponent<T>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark]
    public int BuildItems()
    {
        // Each call builds the items again over those of the call before; returning the count
        // keeps the result in use.
        m_screen.CreateEventListAndGuiItems();
        return m_screen.m_gui_mission_items!.Length;
    }

    [Benchmark]
    public void IdleFrame() => m_host.RunFrame();
}
