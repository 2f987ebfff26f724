/*
 * Builds the campaign map under the menu: the row of mission items, the events screen and the
 * mission info panel. AddCampaignMap creates the objects from the top down and finishes with
 * GuiEvents on the map's root, which receives the templates, difficulty panels and centring
 * component made before it. The mission items take another way: they are returned to AddMainMenu,
 * which stores them in the GuiMainMenu. MapItem builds one such item, and EmojiWidget makes the
 * info panel's two text labels.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game;

namespace Content;

public static partial class ContentScenes
{
    /// <summary>Horizontal distance of the map items of the campaign's parts.</summary>
    private const float MapItemSpacing = 300f;

    /// <summary>Horizontal distance of the three difficulty panels in their scroll view.</summary>
    private const float EventPanelSpacing = 400f;

    /// <summary>
    /// The campaign map behind the menu's pages: one map item per playable part of the campaign, the
    /// events screen with its island and badge templates, the three difficulty panels in a centred
    /// scroll view, and the mission info panel; the map items, by campaign order.
    /// </summary>
    private static GuiMissionItem[] AddCampaignMap(SceneObject menu)
    {
        var map = new SceneObject("campaign_map");
        map.Transform.SetParent(menu.Transform, false);
        // Index i holds campaign part i + 1, so the array is in campaign order. With a spacing of
        // 300, index 1 is part 2 and stands at x = 300.
        var items = new GuiMissionItem[PlayableParts];
        for (int i = 0; i < PlayableParts; i++)
            items[i] = MapItem(map, PlayableMission, i + 1, new Vector3(i * MapItemSpacing, 0f, 0f));

        var islands = new SceneObject("event_islands");
        islands.Transform.SetParent(map.Transform, false);
        // The two templates start inactive, so they don't show on the map themselves. Each carries
        // a bare GuiMissionItem, without the mission, labels and stars that MapItem fills in.
        var daily = new SceneObject("daily_island_template", false);
        daily.Transform.SetParent(islands.Transform, false);
        daily.AddComponent<GuiMissionItem>();
        var badge = new SceneObject("event_badge_template", false);
        badge.Transform.SetParent(islands.Transform, false);
        badge.AddComponent<GuiMissionItem>();

        var scroll = new SceneObject("event_panels");
        scroll.Transform.SetParent(map.Transform, false);
        scroll.AddComponent<UIPanel>(p =>
        {
            p.clipping = UIDrawCall.Clipping.SoftClip;
            // The region is a centre followed by a size: 400 wide and 600 high around the origin,
            // thus x from -200 to 200. Its width is the panel spacing, so one step of the scroll
            // brings the next panel into the middle of the view; change the two together.
            p.baseClipRegion = new Vector4(0f, 0f, EventPanelSpacing, 600f);
        });
        scroll.AddComponent<UIScrollView>();
        var grid = new SceneObject("grid");
        grid.Transform.SetParent(scroll.Transform, false);
        // Centres on the direct children of its own object, so the panels must hang from the grid,
        // and the grid must stay beneath the scroll view that it moves.
        var center = grid.AddComponent<UICenterOnChild>();
        var panels = new GuiEventDetails[3];
        for (int i = 0; i < panels.Length; i++)
        {
            // The index is cast straight to eDifficulty, so the order of that enum's values
            // decides which panel is which. The panels stand at x = 0, 400 and 800.
            var panel = new SceneObject("event_panel_" + VekJSON.Name((eDifficulty)i).ToLowerInvariant());
            panel.Transform.SetParent(grid.Transform, false);
            panel.Transform.LocalPosition = new Vector3(i * EventPanelSpacing, 0f, 0f);
            panels[i] = panel.AddComponent<GuiEventDetails>(d => d.event_panel = true);
        }

        var info_root = new SceneObject("mission_info");
        info_root.Transform.SetParent(map.Transform, false);
        var info = new SceneObject("panel");
        info.Transform.SetParent(info_root.Transform, false);
        info.AddComponent<GuiMissionInfoPage>(p =>
        {
            p.caption_label = EmojiWidget(info, "caption");
            p.message_label = EmojiWidget(info, "message");
            var frame = new SceneObject("mission_number");
            frame.Transform.SetParent(info.Transform, false);
            p.mission_number_label = Widget<UILabel>(frame, "label");
            p.gold_stars_label = Widget<UILabel>(info, "gold_stars");
            p.update_button = Widget<UIButton>(info, "button_update");
        });

        // Added last because its callback needs the templates, panels and centring component from
        // above. The panels keep their order: index 0 becomes gui_event_details_1, index 2
        // gui_event_details_3.
        map.AddComponent<GuiEvents>(s =>
        {
            s.mission_item_template = daily;
            s.mission_item_static_template = badge;
            s.gui_event_details_1 = panels[0];
            s.gui_event_details_2 = panels[1];
            s.gui_event_details_3 = panels[2];
            s.gui_events_scroll_center = center;
            s.name_label = Widget<UILabel>(map, "event_name");
            s.events_label = Widget<UILabel>(map, "events_caption");
        });
        return items;
    }

    private static EmojiLabel EmojiWidget(SceneObject parent, string name)
    {
        // The EmojiLabel goes on the same object as the UILabel, and it is the EmojiLabel that the
        // caller keeps.
        var label = Widget<UILabel>(parent, name);
        return label.SceneObject.AddComponent<EmojiLabel>();
    }

    /// <summary>A map item of a part: island picture and button, lock, number, three stars and the new-event badge.</summary>
    private static GuiMissionItem MapItem(SceneObject map, MissionId mission, int part, Vector3 position)
    {
        // The part number keeps the names apart, since AddCampaignMap passes the same mission for
        // each item; the invariant culture keeps the digits the same on any system.
        var so = new SceneObject("map_item_" + VekJSON.Name(mission) + "_" + part.ToString(CultureInfo.InvariantCulture));
        so.Transform.SetParent(map.Transform, false);
        so.Transform.LocalPosition = position;
        so.AddComponent<UIWidget>();
        so.AddComponent<UIButton>();
        var item = so.AddComponent<GuiMissionItem>(m =>
        {
            m.mission_id = mission;
            m.mission_part = part;
            m.difficulty = eDifficulty.EASY;
            m.mission_ui_sprite = Widget<UISprite>(so, "island");
            m.mission_name_ui_label = Widget<UILabel>(so, "number");
            m.ach_star_1_icon = Widget<UITexture>(so, "star_easy");
            m.ach_star_2_icon = Widget<UITexture>(so, "star_medium");
            m.ach_star_3_icon = Widget<UITexture>(so, "star_hard");
        });
        // The lock and the badge are attached through the finished item, so their two fields are
        // still unset while the callback above runs. Both objects are created active.
        var locked = new SceneObject("lock");
        locked.Transform.SetParent(so.Transform, false);
        item.mission_locked_ui_root = locked;
        var badge = new SceneObject("new_event");
        badge.Transform.SetParent(so.Transform, false);
        item.new_event_anim = badge;
        return item;
    }
}
