/*
 * Checks how map items, a scroll point icon and the mission info panel change their scene objects,
 * on the campaign that CampaignMapTest builds in its constructor. The state and touch tests hand
 * an item the easy, medium and hard events that Variants makes for its part, then call UpdateGui
 * or OnClick; the focus test works on an item without events. The info tests go through the static
 * show and hide calls and read the panel held in Info. Static state, such as the locked-mission
 * visibility, must be set before the refresh that depends on it.
 */
namespace Game.Tests.Menus;

/// <summary>The campaign map's items as the player sees them, their focus depth and their touch; the mission info panel.</summary>
public sealed class CampaignMapItemTests : CampaignMapTest
{
    /// <summary>
    /// Picks the set-up branch of the item test. The side-disabled kinds and Invisible use part
    /// index 2, past the unlocked part 2; Survival uses index 3 and the others index 0.
    /// </summary>
    public enum Kind
    {
        Playable,
        PlaneNotOwned,
        Invisible,
        Survival,
        SideDisabledSideEvent,
        /// <summary>
        /// Differs from the kind above by EF_MAIN alone. The rows show the effect: with it the
        /// button stays enabled and the number stays shown under the locks.
        /// </summary>
        SideDisabledMainEvent,
        GoldStarsOnEasyAndHard,
        StaticPlayed,
        TimedHardUnplayed,
        /// <summary>
        /// The easy variant carries EF_PLAYED while medium and hard do not, and that is enough to
        /// take the badge away.
        /// </summary>
        TimedHardPlayedAtEasy,
    }

    /// <summary>Island shown, button enabled, locks, number label (shown, text), grey, stars shown, stars white (1, 2, 3), badge.</summary>
    public static TheoryData<Kind, bool, bool, bool, bool, string, bool, bool, string, bool> Items => new()
    {
        { Kind.Playable, true, true, false, true, "1", false, true, "BBB", true },
        { Kind.PlaneNotOwned, true, true, false, true, "1", true, false, "BBB", true },
        // Invisible: the island hides, the button goes off, the locks are set; label, stars and badge keep their old state.
        { Kind.Invisible, false, false, true, true, "old", false, true, "WWW", false },
        { Kind.Survival, true, true, true, true, "S", true, false, "BBB", false },
        { Kind.SideDisabledSideEvent, true, false, true, false, "3", true, false, "BBB", false },
        { Kind.SideDisabledMainEvent, true, true, true, true, "3", true, false, "BBB", false },
        { Kind.GoldStarsOnEasyAndHard, true, true, false, true, "1", false, true, "WBW", true },
        { Kind.StaticPlayed, true, true, false, true, "1", false, true, "BBB", false },
        { Kind.TimedHardUnplayed, true, true, false, false, "1", false, true, "BBB", true },
        { Kind.TimedHardPlayedAtEasy, true, true, false, false, "1", false, true, "BBB", false },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void A_map_item_shows_its_events_state(Kind kind, bool island, bool button, bool locks, bool label_shown, string label,
        bool grey, bool stars_shown, string stars, bool badge)
    {
        // This item index and the part index given to Variants below must agree, or the item would
        // get events of another part.
        var item = MapItems[kind switch { Kind.Survival => 3, Kind.SideDisabledSideEvent or Kind.SideDisabledMainEvent or Kind.Invisible => 2, _ => 0 }];
        var flags = new List<EventFlag> { EventFlag.EF_STATIC };
        if (kind is not (Kind.SideDisabledSideEvent or Kind.Invisible))
            flags.Add(EventFlag.EF_MAIN);
        // Clearing drops both EF_STATIC and EF_MAIN, so the timed events keep just the difficulty
        // flag that Variants adds. Their rows expect no number label.
        if (kind is Kind.TimedHardUnplayed or Kind.TimedHardPlayedAtEasy)
            flags.Clear();
        var v = Variants("e", kind == Kind.Survival ? 3 : kind is Kind.SideDisabledSideEvent or Kind.SideDisabledMainEvent or Kind.Invisible ? 2 : 0, [.. flags]);
        if (kind == Kind.PlaneNotOwned)
        {
            // The plane is required by the easy event alone, which is enough to grey the island
            // and hide the stars while the button stays on.
            v[0].airplane_type = PlayerPlaneType.PPT_B17;
            B17.owned = false;
        }
        if (kind == Kind.GoldStarsOnEasyAndHard)
        {
            // Star n belongs to variant n: claimed gold stars on v[0] and v[2] read back as "WBW".
            foreach (var e in new[] { v[0], v[2] })
            {
                e.SetEventFlag(EventFlag.EF_CLAIMED_REWARD_1);
                GiveRewards(e, (RewardType.RT_GOLD_STAR, 1, 0));
            }
        }
        if (kind == Kind.StaticPlayed)
            v[0].SetEventFlag(EventFlag.EF_PLAYED);
        if (kind == Kind.TimedHardPlayedAtEasy)
            v[0].SetEventFlag(EventFlag.EF_PLAYED);
        if (kind is Kind.SideDisabledSideEvent or Kind.SideDisabledMainEvent)
            Missions.s_locked_mission_visibility = LockedMissionVisibility.LMV_SIDE_DISABLED;
        if (kind == Kind.Survival)
            Missions.s_locked_mission_visibility = LockedMissionVisibility.LMV_ALL;
        if (kind == Kind.Invisible)
        {
            // Seeds values that a refresh of a visible item replaces, as the side-disabled rows
            // for the same part show with "3" and "BBB". If UpdateGui wrote them for a hidden
            // item, "old" and "WWW" would be lost.
            item.mission_name_ui_label!.text = "old";
            foreach (var star in new[] { item.ach_star_1_icon!, item.ach_star_2_icon!, item.ach_star_3_icon! })
                star.color = Color.white;
            item.new_event_anim!.SetActive(false);
        }
        item.SetEvent(v[0]);
        item.SetEvent2(v[1]);
        item.SetEvent3(v[2]);

        item.UpdateGui();

        Assert.Equal(island, item.mission_ui_sprite!.SceneObject.ActiveSelf);
        Assert.Equal(button, item.GetComponent<UIButton>()!.isEnabled);
        Assert.Equal((locks, locks), (item.mission_locked_ui_root!.ActiveSelf, item.mission_locked_2_ui_root!.ActiveSelf));
        Assert.Equal((label_shown, label), (item.mission_name_ui_label!.SceneObject.ActiveSelf, item.mission_name_ui_label.text));
        // The tint is compared just for a shown island, so the grey value in the Invisible row is
        // not tested.
        if (island)
            Assert.Equal(grey ? GuiMissionItem.c_locked_tint : Color.white, item.mission_ui_sprite.color);
        var star_icons = new[] { item.ach_star_1_icon!, item.ach_star_2_icon!, item.ach_star_3_icon! };
        Assert.All(star_icons, s => Assert.Equal(stars_shown, s.SceneObject.ActiveSelf));
        // B means a colour that is not exactly white, so the string proves which stars are lit but
        // not the shade of the rest.
        Assert.Equal(stars, string.Concat(star_icons.Select(s => s.color == Color.white ? "W" : "B")));
        Assert.Equal(badge, item.new_event_anim!.ActiveSelf);
    }

    [Fact]
    public void A_focused_item_sits_twenty_above_its_depth_and_comes_down_in_two_steps_unless_refocused()
    {
        var item = MapItems[0];
        var island = item.mission_ui_sprite!;
        // MapItem sets the root's depth to 5 but not the island's, so the island is checked by its
        // offset from this recorded start.
        int island_start = island.depth;
        Assert.Equal(5, item.m_ui_start_depth);

        // Selecting adds 20 to root and island, so the root goes from 5 to 25. Deselecting drops
        // it to 15 in the same call and leaves the last 10 for a later step.
        item.OnSelected();
        Assert.Equal((25, island_start + 20), (item.m_root_widget!.depth, island.depth));
        item.OnDeselected();
        Assert.Equal(15, item.m_root_widget.depth);
        // The second step is not due yet after this wait. Refocusing must cancel it, or the depth
        // would have left 25 half a second later.
        Host.RunSeconds(0.2f);
        item.OnSelected();
        Assert.Equal(25, item.m_root_widget.depth);
        Host.RunSeconds(0.5f);
        Assert.Equal(25, item.m_root_widget.depth);

        item.OnDeselected();
        Host.RunSeconds(0.2f);
        Assert.Equal(15, item.m_root_widget.depth);
        Host.RunSeconds(0.2f);
        Assert.Equal((5, island_start), (item.m_root_widget.depth, island.depth));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_touch_hands_the_three_events_on_and_centres_the_item(bool with_center)
    {
        var v = Variants("e", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        var item = MapItems[1];
        item.Transform.LocalPosition = new Vector3(400f, 50f, 0f);
        MapRoot.AddComponent<UIPanel>(p => p.clipping = UIDrawCall.Clipping.SoftClip);
        MapRoot.AddComponent<UIScrollView>(s => s.movement = UIScrollView.Movement.Horizontal);
        var center = with_center ? MapRoot.AddComponent<UICenterOnChild>() : null;
        // A click before the events are set must be harmless and select nothing.
        item.OnClick();
        Assert.Empty(Screen.m_selected_events);

        item.SetEvent(v[0]);
        item.SetEvent2(v[1]);
        item.SetEvent3(v[2]);
        item.OnClick();

        // The easy event alone is selected, yet the details panels get their own variants: panel 1
        // the easy one, panel 3 the hard one.
        Assert.Equal([v[0]], Screen.m_selected_events);
        Assert.Same(v[0], Screen.gui_event_details_1!.GetAchievement());
        Assert.Same(v[2], Screen.gui_event_details_3!.GetAchievement());
        // Centring takes one of two paths: a UICenterOnChild gets the item as its centred object,
        // and without one a SpringPanel on the scroll view's object does the move.
        if (with_center)
        {
            Assert.Same(item.SceneObject, center!.centeredObject);
        }
        else
        {
            var spring = MapRoot.GetComponent<SpringPanel>()!;
            Assert.Equal(6f, spring.strength);
            // The panel moves by the negative of the item's x, so 400 gives -400. The item's y of
            // 50 is left out because the scroll view moves horizontally.
            Assert.Equal((-400f, 0f), (spring.target.x, spring.target.y));
        }
    }

    [Fact]
    public void A_scroll_point_shows_the_normal_icon_for_an_unlocked_event_and_the_locked_one_otherwise()
    {
        var point = new EventScrollPointIcon { normal_icon = Child(MapRoot, "n"), locked_icon = Child(MapRoot, "l") };
        var v = Variants("e", 2, EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        // Index 0 is unlocked and index 2 lies past the frontier. Updating the same point twice
        // proves that both icons switch.
        point.UpdateGui(Variants("u", 0, EventFlag.EF_STATIC, EventFlag.EF_MAIN)[0]);
        Assert.Equal((true, false), (point.normal_icon.ActiveSelf, point.locked_icon.ActiveSelf));
        point.UpdateGui(v[0]);
        Assert.Equal((false, true), (point.normal_icon.ActiveSelf, point.locked_icon.ActiveSelf));
    }

    /// <summary>
    /// Three stars are held in each row. Needs of 3, 0 and -1 hide the label; a need of 5 shows the
    /// held count before the slash and the needed count after it.
    /// </summary>
    public static TheoryData<int, int, bool, string> StarNeeds => new()
    {
        { 3, 3, false, "" },
        { 3, -1, false, "" },
        { 3, 0, false, "" },
        { 3, 5, true, "3[D0D0D000]'[D0D0D0FF]/[D0D0D000]'[D0D0D0FF]5[-]" },
    };

    [Theory]
    [MemberData(nameof(StarNeeds))]
    public void The_info_panel_shows_the_stars_still_needed_as_held_over_needed(int held, int needed, bool shown, string text)
    {
        for (int i = 0; i < held; i++)
            Stats.AddStats(eEnemyType.GOLD_STAR);

        GuiMissionInfoPage.ShowInfoStatic("c", "m", needed, 0, PlayerPlaneType.PPT_NONE, MessagePageType.MPT_OK);

        Assert.Equal(shown, Info.gold_stars_label!.SceneObject.ActiveSelf);
        if (shown)
            Assert.Equal(text, Info.gold_stars_label.text);
    }

    [Fact]
    public void The_info_panel_shows_the_mission_and_plane_needed_and_takes_new_texts_while_open_without_a_new_fade()
    {
        var widget = Info.SceneObject.AddComponent<UIWidget>();
        Assert.False(Info.Transform.Parent!.SceneObject.ActiveSelf);

        // The fourth argument is a zero-based mission index: 0 is shown as "#1", and the -1 in the
        // later calls hides the number's frame.
        GuiMissionInfoPage.ShowInfoStatic("Caption", "Message", 0, 0, PlayerPlaneType.PPT_B17, MessagePageType.MPT_UPDATE);
        Assert.True(Info.SceneObject.ActiveInHierarchy);
        Assert.Equal(("Caption", "Message"), (Info.caption_label!.original_text, Info.message_label!.original_text));
        Assert.True(Info.lock_icon_root!.ActiveSelf);
        Assert.Equal((true, "#1"), (Info.mission_number_label!.Transform.Parent!.SceneObject.ActiveSelf, Info.mission_number_label.text));
        Assert.Equal((true, "plane_b17"), (Info.airplane_icon!.SceneObject.ActiveSelf, Info.airplane_icon.mainTexture!.Name));
        Assert.True(Info.update_button!.SceneObject.ActiveSelf);

        // A value set by hand tells an update from a reopening: a call on the open panel leaves
        // 0.4 alone, while the call after HideInfoStatic puts it at 1 with no frame run in
        // between.
        widget.alpha = 0.4f;
        GuiMissionInfoPage.ShowInfoStatic("Second", "Text", 0, -1, PlayerPlaneType.PPT_NONE, MessagePageType.MPT_OK);
        Assert.Equal(0.4f, widget.alpha);
        Assert.Equal(("Second", MessagePageType.MPT_OK), (Info.caption_label.original_text, Info.m_type));
        Assert.False(Info.mission_number_label.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.False(Info.airplane_icon.SceneObject.ActiveSelf);
        Assert.False(Info.update_button.SceneObject.ActiveSelf);

        GuiMissionInfoPage.HideInfoStatic();
        Assert.False(Info.Transform.Parent!.SceneObject.ActiveSelf);
        GuiMissionInfoPage.ShowInfoStatic("Third", "Text", 0, -1, PlayerPlaneType.PPT_NONE, MessagePageType.MPT_OK);
        Assert.Equal(1f, widget.alpha);
    }

    [Theory]
    [InlineData(MessagePageType.MPT_UPDATE, 1)]
    [InlineData(MessagePageType.MPT_OK, 0)]
    [InlineData(MessagePageType.MPT_BUY, 0)]
    public void The_update_button_opens_the_store_page_only_for_an_update_message(MessagePageType type, int opened)
    {
        int before = Platform.Links!.Opened.Count;
        // Opening with the update type first means the second call has to replace the stored type;
        // a stale MPT_UPDATE would open the page in the OK and BUY rows.
        GuiMissionInfoPage.ShowInfoStatic("c", "m", 0, -1, PlayerPlaneType.PPT_NONE, MessagePageType.MPT_UPDATE);
        GuiMissionInfoPage.ShowInfoStatic("c", "m", 0, -1, PlayerPlaneType.PPT_NONE, type);

        Info.OnUpdateClick();

        Assert.Equal(opened, Platform.Links.Opened.Count - before);
    }
}
