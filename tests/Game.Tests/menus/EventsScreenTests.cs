/*
 * Drives the campaign map's events screen through its public calls and through frames of the host,
 * then checks the items, panels and static state that result. A typical test makes events with
 * Variants, which gives an easy, medium and hard record with ids such as m1, m2 and m3, installs
 * them with UseEvents, builds the items and selects one. The result is mostly read from
 * Achievements.s_event_playing and the details panels. Selection depends on static state such as
 * the last played id and the unlocked part, so tests set that before they select.
 */
namespace Game.Tests.Menus;

/// <summary>The events screen on the campaign map: building the items, rebuilding on a change, choosing the event and its difficulty, badges and particles.</summary>
public sealed class EventsScreenTests : CampaignMapTest
{
    /// <summary>
    /// Searches the current array at each call, so after a rebuild it returns the new item; a test
    /// that wants the old one must keep it in a variable. First throws if no item holds the id.
    /// </summary>
    private GuiMissionItem Item(string id) => Screen.m_gui_mission_items!.First(i => i!.ContainsEventId(id))!;

    /// <summary>
    /// Looked up by name beside the template at each read, because a rebuild replaces the items.
    /// </summary>
    private Transform ItemsRoot => Screen.mission_item_template!.Transform.Parent!.Find(GuiEvents.c_items_root_name)!;

    [Fact]
    public void Building_places_main_events_on_their_map_items_badges_around_them_and_daily_islands_in_a_row()
    {
        var main = Variants("m", 0, EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        Parts[0].static_pos = 0;
        var low = Variants("s", 0, EventFlag.EF_STATIC);
        var high_part = PartData(MissionId.BERLIN_2, 2, 23);
        // The new part takes the second place in the mission list, and the loop below puts the
        // same object into the three "h" variants, so the events and the list agree on it.
        Missions.s_mission_part_list = [Parts[0], high_part, Parts[2], Parts[3]];
        var high = Variants("h", 1, EventFlag.EF_STATIC);
        foreach (var e in high)
            e.mission_part_list = [high_part];
        var d1 = Variants("a", 0);
        var d2 = Variants("b", 0);
        var d3 = Variants("c", 0);
        // Only the easy variant of the middle island is marked as not valid for this version; the
        // child counts below show the effect.
        d2[0].version_valid = false;
        // A position away from the origin proves that the badge is placed relative to the map
        // item: 10 - 80 gives -70 and 20 + 130 gives 150.
        MapItems[0].Transform.Position = new Vector3(10f, 20f, 0f);
        // The harder variants come first in the list: they still join their easy event's item.
        UseEvents([main[2], main[1], main[0]], low, high, d1, d2, d3);

        Screen.CreateEventListAndGuiItems();

        // Eighteen records make six items, since three difficulties share one: one main event, two
        // badges and three daily islands.
        Assert.Equal(6, Screen.m_gui_mission_items!.Length);
        // A main event takes over the item that already stands on the map, which is renamed after
        // the easy variant, instead of getting a new one.
        Assert.Same(MapItems[0], Item("m1"));
        Assert.Equal("m1", MapItems[0].SceneObject.Name);
        Assert.Equal((main[0], main[1], main[2]), (MapItems[0].GetEvent(), MapItems[0].GetEvent2(), MapItems[0].GetEvent3()));
        var badge = Item("s1");
        Assert.Equal((high[1], high[2]), (Item("h1").GetEvent2(), Item("h1").GetEvent3()));
        Assert.Same(ItemsRoot, badge.Transform.Parent);
        Assert.Equal(new Vector3(10f - 80f, 20f + 130f, 0f), badge.Transform.Position);
        Assert.Equal(MapItems[1].Transform.Position + new Vector3(-160f, 195f, 0f), Item("h1").Transform.Position);
        var islands = new[] { Item("a1"), Item("b1"), Item("c1") };
        // Each island lies 500 further left than the one before, and the height alternates between
        // 40 and 190.
        Assert.Equal([(-300f, 40f), (-800f, 190f), (-1300f, 40f)], islands.Select(i => (i.Transform.LocalPosition.x, i.Transform.LocalPosition.y)));
        // Subtracting the template's own children leaves what building added: one extra child on
        // the first and third island, none on the one with the invalid version.
        Assert.Equal([1, 0, 1], islands.Select(i => i.Transform.ChildCount - Screen.mission_item_template!.Transform.ChildCount));
        Assert.All(islands, i => Assert.True(i.SceneObject.ActiveSelf));

        // Building a second time must replace and not add: there is still one root and six items,
        // and the badge kept from the first build is destroyed.
        Screen.CreateEventListAndGuiItems();

        var holder = Screen.mission_item_template!.Transform.Parent!;
        Assert.Equal(1, Enumerable.Range(0, holder.ChildCount).Count(i => holder.GetChild(i).SceneObject.Name == GuiEvents.c_items_root_name));
        Assert.Equal(6, Screen.m_gui_mission_items!.Length);
        Assert.True(badge.IsDestroyed);
    }

    [Fact]
    public void An_island_for_a_newer_game_shows_the_update_message_and_leaves_next_off()
    {
        var daily = Variants("d", 0);
        daily[0].version_valid = false;
        UseEvents(daily);
        Screen.CreateEventListAndGuiItems();
        // NEXT is switched on first, so finding it off below is the work of the selection and not
        // the starting state.
        Menu.EnableNextButtonOnMap(true);

        Screen.SelectEvent("d1");

        Assert.False(NextEnabled);
        Assert.True(Info.SceneObject.ActiveInHierarchy);
        Assert.Equal((MessagePageType.MPT_UPDATE, "SID_Locked_Event_Update_Info"), (Info.m_type, Info.message_label!.original_text));
        Assert.True(Info.update_button!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_change_waits_for_loading_to_be_allowed_then_rebuilds_behind_the_waiting_panel_and_reselects_the_playing_event()
    {
        // Each call makes new records with the same ids, so after the reload the selection can
        // only be found again by its id. The flag on the easy record marks medium as last played.
        AchievementEx[] Daily()
        {
            var d = Variants("d", 0);
            d[0].SetEventFlag(EventFlag.EF_LAST_PLAYED_DIFF_MEDIUM);
            return d;
        }
        UseEvents(Variants("m", 0, EventFlag.EF_STATIC, EventFlag.EF_MAIN), Daily());
        Host.RunFrame();
        // The enabling frame builds at once, without the waiting panel.
        Assert.True(Screen.m_events_loaded);
        Assert.False(Social.show_waiting_panel);
        Screen.SelectEvent("d2");
        // Kept now because Item would return the new object once the rebuild has run; its
        // destruction is the sign that the rebuild happened.
        var old_item = Item("d1");

        // Loading is blocked before the reload is announced, so that the wait can be observed.
        EventManager.s_load_enabled = false;
        UseEvents(Variants("m", 0, EventFlag.EF_STATIC, EventFlag.EF_MAIN), Daily());
        // An announcement with false is ignored, while the one with true makes the screen remember
        // the id of the event being played.
        MissionManager.OnEventsReloaded(false);
        Assert.False(Screen.m_events_reloaded);
        MissionManager.OnEventsReloaded(true);
        Assert.Equal("d2", Screen.m_selected_event_id_before_reload);
        // Several frames pass with loading blocked and the old item must survive them.
        Host.RunFrames(5);
        Assert.False(old_item.IsDestroyed);

        EventManager.s_load_enabled = true;
        // The work is spread over two frames: the first only puts up the waiting panel, so that it
        // can be seen, and the second rebuilds and takes it down.
        Host.RunFrame();
        Assert.True(Social.show_waiting_panel);
        Assert.False(old_item.IsDestroyed);
        Host.RunFrame();

        Assert.False(Social.show_waiting_panel);
        Assert.True(old_item.IsDestroyed);
        // The three "m" records come first in the list, so index 4 is the second "d" record, the
        // newly made d2 and not the one selected before.
        Assert.Same(Achievements.s_events_achievements![4], Achievements.s_event_playing);
        Assert.Equal(("d2", ""), (Achievements.s_event_playing!.GetIdentifier(), Screen.m_selected_event_id_before_reload));
        Assert.False(Screen.m_events_reloaded);
    }

    [Fact]
    public void A_rebuild_cut_short_by_the_screen_going_off_leaves_no_waiting_panel_and_builds_when_the_screen_returns()
    {
        UseEvents(Variants("m", 0, EventFlag.EF_STATIC, EventFlag.EF_MAIN));
        Host.RunFrame();
        UseEvents(Variants("m", 0, EventFlag.EF_STATIC, EventFlag.EF_MAIN));
        MissionManager.OnEventsReloaded(true);
        // After this frame the waiting panel is up but the items are not yet rebuilt, which is the
        // moment at which the test turns the screen off.
        Host.RunFrame();
        Assert.True(Social.show_waiting_panel);

        Screen.SceneObject.SetActive(false);
        Host.RunFrame();
        Assert.False(Social.show_waiting_panel);
        // With the screen off, both the panel and the flag that marks a running rebuild must be
        // cleared, although the rebuild did not finish.
        Assert.False(Screen.m_inside_creating_events_and_gui_cr);

        Screen.SceneObject.SetActive(true);
        Host.RunFrame();
        Assert.True(Screen.m_events_loaded);
        // The list now holds the second set of events, so a map item still bound to the first set
        // would fail here.
        Assert.Same(Achievements.s_events_achievements![0], MapItems[0].GetEvent());
    }

    /// <summary>
    /// The columns are the requested id, the last played id, the default id, the unlocked part and
    /// the expected easy id. In the second row the request is empty, so the last played d3 decides,
    /// and its easy variant d1 is expected because the first panel holds that one.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Fallbacks => new()
    {
        { "d2", "", "", 2, "d1" },
        { "", "d3", "zz", 2, "d1" },
        { "zz", "", "d1", 2, "d1" },
        { "", "", "", 2, "m1" },
        { "zz", "yy", "xx", 2, "m1" },
        // Nothing unlocked: the first item.
        { "", "", "", 1, "l1" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Selecting_an_event_falls_back_to_the_last_played_the_default_the_first_unlocked_main_event_then_the_first_item(
        string id, string last_played, string default_id, int frontier_part, string selected)
    {
        // With part 2 unlocked the "m" event is open and the "l" event is not; with part 1 both
        // main events are locked, which leaves the first item, l1.
        Missions.s_unlocked_arcade.SetMissionPart(MissionId.BERLIN_2, frontier_part, eDifficulty.EASY);
        Missions.s_last_played_event_id = last_played;
        Missions.s_default_event_id = default_id;
        // The locked "l" event and the daily "d" event are listed ahead of "m", so reaching m1
        // proves that the fallback skips both a locked main event and an open daily one.
        UseEvents(Variants("l", 2, EventFlag.EF_STATIC, EventFlag.EF_MAIN), Variants("d", 0), Variants("m", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN));
        Screen.CreateEventListAndGuiItems();

        Screen.SelectEvent(id);

        Assert.Equal(selected, Screen.gui_event_details_1!.GetAchievement()!.GetIdentifier());
        Assert.True(Screen.gui_event_details_1.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A forced value of -1 means that none is forced. In the fourth row hard was played last but 0
    /// is forced, so the easy variant is played.
    /// </summary>
    [Theory]
    [InlineData(null, -1, 0)]
    [InlineData(EventFlag.EF_LAST_PLAYED_DIFF_MEDIUM, -1, 1)]
    [InlineData(EventFlag.EF_LAST_PLAYED_DIFF_HARD, -1, 2)]
    [InlineData(EventFlag.EF_LAST_PLAYED_DIFF_HARD, 0, 0)]
    [InlineData(null, 2, 2)]
    public void A_clicked_item_plays_the_forced_difficulty_else_the_last_played_one_and_centres_its_panel(EventFlag? last, int forced, int shown)
    {
        var v = Variants("m", 0, EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        // The last played difficulty is recorded on the easy variant, whichever difficulty it
        // names.
        if (last is { } flag)
            v[0].SetEventFlag(flag);
        GuiEvents.s_select_forced_diff = forced;

        Screen.OnSelectMissionItemEvents(v[0], v[1], v[2]);

        Assert.Same(v[shown], Achievements.s_event_playing);
        var panels = new[] { Screen.gui_event_details_1!, Screen.gui_event_details_2!, Screen.gui_event_details_3! };
        Assert.Same(panels[shown].SceneObject, Center.centeredObject);
        // The three panels hold easy, medium and hard in that order whatever was chosen; only the
        // centred panel and the playing event change.
        Assert.Equal([v[0], v[1], v[2]], panels.Select(p => p.GetAchievement()));
        // The forced difficulty serves for one selection and is then reset, so the next click
        // follows the last played difficulty again.
        Assert.Equal(-1, GuiEvents.s_select_forced_diff);
        Assert.Equal((int)v[shown].GetDifficulty(), (int)Missions.s_mission_difficulty_HACK);
    }

    /// <summary>
    /// The situations for the choice test. Those whose names start with Unlocked, and Update, share
    /// one main event on the first part and differ only in what the test changes on it afterwards.
    /// </summary>
    public enum Case
    {
        Update,
        UnlockedPlaneOwned,
        UnlockedPlaneNotOwned,
        UnlockedNotPlayable,
        LockedMainEvent,
        LockedSideEventWithPrice,
        LockedSurvival,
        LockedByLastPart,
        LockedDaily,
        LockedDailyFreeEasy,
        LockedByStarsPlaneNotOwned,
    }

    /// <summary>NEXT, info shown, kind, mission number ("" hidden), stars label ("" hidden), plane shown, message.</summary>
    public static TheoryData<Case, bool, bool, MessagePageType, string, string, bool, string> Choices => new()
    {
        { Case.Update, false, true, MessagePageType.MPT_UPDATE, "", "", false, "SID_Locked_Event_Update_Info" },
        { Case.UnlockedPlaneOwned, true, false, MessagePageType.MPT_OK, "", "", false, "" },
        { Case.UnlockedPlaneNotOwned, true, true, MessagePageType.MPT_OK, "", "", true, "Flying Fortress" },
        { Case.UnlockedNotPlayable, false, false, MessagePageType.MPT_OK, "", "", false, "" },
        { Case.LockedMainEvent, false, true, MessagePageType.MPT_OK, "#2", "", false, " " },
        { Case.LockedSideEventWithPrice, false, true, MessagePageType.MPT_OK, "#2", "0/5", false, " " },
        { Case.LockedSurvival, false, true, MessagePageType.MPT_OK, "#3", "", false, " " },
        { Case.LockedByLastPart, false, true, MessagePageType.MPT_OK, "#3", "", false, " " },
        { Case.LockedDaily, false, true, MessagePageType.MPT_OK, "#4", "0/5", false, " " },
        { Case.LockedDailyFreeEasy, false, true, MessagePageType.MPT_OK, "#4", "", false, " " },
        { Case.LockedByStarsPlaneNotOwned, false, true, MessagePageType.MPT_OK, "", "0/5", true, "Flying Fortress" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Choosing_an_event_decides_next_and_the_info_panel_by_its_easiest_variant(Case c, bool next, bool info, MessagePageType type,
        string number, string stars, bool plane, string message)
    {
        B17.plane_name = "Flying Fortress";
        // The number given to Variants picks the mission part, counted from zero, and decides with
        // the flags whether the event is locked and which mission number the panel names.
        var v = c switch
        {
            Case.LockedMainEvent => Variants("e", 2, EventFlag.EF_STATIC, EventFlag.EF_MAIN),
            Case.LockedSideEventWithPrice => Variants("e", 1, EventFlag.EF_STATIC),
            Case.LockedSurvival => Variants("e", 3, EventFlag.EF_STATIC, EventFlag.EF_MAIN),
            Case.LockedByLastPart => Variants("e", 0, EventFlag.EF_STATIC, EventFlag.EF_LOCKED_BY_LAST),
            Case.LockedDaily or Case.LockedDailyFreeEasy => Variants("e", 1),
            Case.LockedByStarsPlaneNotOwned => Variants("e", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN),
            _ => Variants("e", 0, EventFlag.EF_STATIC, EventFlag.EF_MAIN),
        };
        if (c == Case.Update)
            v[0].version_valid = false;
        if (c is Case.UnlockedPlaneNotOwned or Case.LockedByStarsPlaneNotOwned)
        {
            v[0].airplane_type = PlayerPlaneType.PPT_B17;
            B17.owned = false;
        }
        if (c == Case.UnlockedNotPlayable)
            v[0].isPlayable = false;
        // The price of 5 is what appears as "0/5". The free-easy case has the same price, yet its
        // row expects no stars, so the flag set below is what hides them.
        if (c is Case.LockedSideEventWithPrice or Case.LockedDaily or Case.LockedDailyFreeEasy or Case.LockedByStarsPlaneNotOwned)
            Parts[1].price = 5;
        // The event spans the first and third part, and the expected "#3" shows that the last part
        // decides the lock, not the first.
        if (c == Case.LockedByLastPart)
            v[0].mission_part_list = [Parts[0], Parts[2]];
        // The index counts from zero, so 3 is shown as mission "#4".
        if (c is Case.LockedDaily or Case.LockedDailyFreeEasy)
            Missions.s_daily_events_locked_mission_ix = 3;
        if (c == Case.LockedDailyFreeEasy)
            v[0].SetEventFlag(EventFlag.EF_FREE_EASY);
        // NEXT starts as the opposite of the expected value, so the test passes only if the
        // selection really sets it.
        Menu.EnableNextButtonOnMap(!next);

        Screen.OnSelectMissionItemEvents(v[0], v[1], v[2]);

        Assert.Same(v[0], Achievements.s_event_playing);
        Assert.Equal(next, NextEnabled);
        Assert.Equal(info, Info.SceneObject.ActiveInHierarchy);
        // With the info panel hidden its contents are not compared, so the type and message in
        // those rows carry no meaning.
        if (!info)
            return;
        Assert.Equal((type, message), (Info.m_type, Info.message_label!.original_text));
        Assert.Equal(v[0].GetLocalizedName(), Info.caption_label!.original_text);
        // The number label sits in a frame that is hidden as a whole, so visibility is read from
        // the parent and not from the label.
        var frame = Info.mission_number_label!.Transform.Parent!.SceneObject;
        Assert.Equal(number, frame.ActiveSelf ? Info.mission_number_label.text : "");
        // The separator and the closing colour tag are stripped from the label text, so that the
        // rows can simply say "0/5".
        Assert.Equal(stars, Info.gold_stars_label!.SceneObject.ActiveSelf ? Info.gold_stars_label.text.Replace(GuiMissionInfoPage.c_gold_stars_separator, "/").Replace("[-]", "") : "");
        Assert.Equal(plane, Info.airplane_icon!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_next_unplayed_event_follows_the_playing_one_in_map_order_wraps_and_falls_back_to_the_last_played()
    {
        Parts[0].static_pos = 5;
        var played_main = Variants("m", 0, EventFlag.EF_STATIC, EventFlag.EF_MAIN, EventFlag.EF_PLAYED);
        var later = Variants("t", 1, EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        var side = Variants("s", 0, EventFlag.EF_STATIC);
        var daily_a = Variants("a", 0);
        var daily_b = Variants("b", 0);
        // Build order is not map order: the sort puts part 1's events (main, then its badge) before part 2's.
        UseEvents(later, daily_a, side, played_main, daily_b);
        Screen.CreateEventListAndGuiItems();
        // The last played static and daily events are stored apart, and each of the two select
        // methods falls back to its own.
        Missions.s_last_played_event_id = "m1";
        Missions.s_last_played_daily_event_id = "b1";

        // Nothing is playing yet, so the first call selects the last played m1. The next ones go
        // to s1 and t1, and the fourth wraps past m1, which has been played, back to s1.
        Screen.SelectNextStaticEvent();
        Assert.Same(played_main[0], Achievements.s_event_playing);
        Screen.SelectNextStaticEvent();
        Assert.Same(side[0], Achievements.s_event_playing);
        Screen.SelectNextStaticEvent();
        Assert.Same(later[0], Achievements.s_event_playing);
        Screen.SelectNextStaticEvent();
        Assert.Same(side[0], Achievements.s_event_playing);
        // The first check compares both sides sorted, so it only proves that no item is missing;
        // the second fixes the order of the three static events.
        Assert.Equal(new[] { "t1", "m1", "s1", "a1", "b1" }.Order(), Screen.m_gui_mission_items!.Select(i => i!.GetEvent()!.GetIdentifier()).Order());
        Assert.Equal(["m1", "s1", "t1"], Screen.m_gui_mission_items!.Take(3).Select(i => i!.GetEvent()!.GetIdentifier()));

        // Daily: from a static event the last played daily event is selected first.
        Screen.SelectNextDailyEvent();
        Assert.Same(daily_b[0], Achievements.s_event_playing);
        Screen.SelectNextDailyEvent();
        Assert.Same(daily_a[0], Achievements.s_event_playing);
        // With both daily events played there is no next one, so the last played b1 is selected
        // although a1 was playing.
        daily_a[0].SetEventFlag(EventFlag.EF_PLAYED);
        daily_b[0].SetEventFlag(EventFlag.EF_PLAYED);
        Screen.SelectNextDailyEvent();
        Assert.Same(daily_b[0], Achievements.s_event_playing);

        // Now the static events are all played as well; starting from t1 the search finds none and
        // falls back to the last played m1.
        side[0].SetEventFlag(EventFlag.EF_PLAYED);
        later[0].SetEventFlag(EventFlag.EF_PLAYED);
        Screen.SelectEvent("t1");
        Screen.SelectNextStaticEvent();
        Assert.Same(played_main[0], Achievements.s_event_playing);
    }

    [Fact]
    public void The_next_difficulty_button_steps_the_playing_events_item_through_its_difficulties_hard_back_to_easy()
    {
        var v = Variants("m", 0, EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        UseEvents(v);
        Screen.CreateEventListAndGuiItems();
        // With no event playing the button does nothing, and in particular it does not pick an
        // event by itself.
        Screen.OnSelectNextDifficulty();
        Assert.Null(Achievements.s_event_playing);

        Screen.SelectEvent("m1");
        var shown = new List<AchievementEx?>();
        // Selecting m1 starts at easy, so three steps visit medium, hard and then easy again.
        for (int i = 0; i < 3; i++)
        {
            Screen.OnSelectNextDifficulty();
            shown.Add(Achievements.s_event_playing);
        }

        Assert.Equal([v[1], v[2], v[0]], shown);
    }

    [Fact]
    public void Items_sort_by_part_then_place_with_minus_one_as_a_thousand_and_ties_in_build_order()
    {
        var stray = PartData(MissionId.ALPS_1, 1, 99);
        var items = new List<GuiMissionItem>();
        // Adds each item to the list as it is made, so the order of the calls below is the build
        // order that ties fall back to.
        GuiMissionItem Make(string name, MissionPartData part, params EventFlag[] flags)
        {
            var item = Child(MapRoot, name).AddComponent<GuiMissionItem>();
            var e = MakeEvent(name, [EventFlag.EF_DIF_EASY, .. flags]);
            e.mission_part_list = [part];
            item.SetEvent(e);
            items.Add(item);
            return item;
        }
        // This item and tie_b share part and flags and so compare as equal. A sort that is not
        // stable could swap them, which is why another item is built between them.
        Make("tie_a", Parts[1], EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        Make("minus_one", stray, EventFlag.EF_STATIC);
        Make("side_3", Parts[0], EventFlag.EF_STATIC);
        Make("tie_b", Parts[1], EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        // A daily event has no static place; the item is put to the left on the map and is
        // expected after the static ones, even though it uses the first part.
        Make("daily", Parts[0]).Transform.Position = new Vector3(-50f, 0f, 0f);
        Make("main_0", Parts[0], EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        Parts[0].static_pos = 3;
        // The spread copies the list into a new array, so sorting it leaves items in build order
        // and items[0] below is still tie_a.
        Screen.m_gui_mission_items = [.. items];

        Screen.SortGuiMissionsItems();

        Assert.Equal(["main_0", "side_3", "tie_a", "tie_b", "minus_one", "daily"], Screen.m_gui_mission_items.Select(i => i!.SceneObject.Name));
        Assert.True(Screen.m_is_sorted);
        // An item without an event compares as equal instead of throwing.
        Assert.Equal(0, GuiEvents.GuiMissionsOrderComparer(items[0], Child(MapRoot, "empty").AddComponent<GuiMissionItem>()));
    }

    [Fact]
    public void The_badges_count_unplayed_static_events_and_new_daily_events_by_their_hard_variant()
    {
        var played_daily = Variants("p", 0);
        // Only the medium variant is marked as played, and that alone keeps the event out of the
        // count of new daily events.
        played_daily[1].SetEventFlag(EventFlag.EF_PLAYED);
        var fresh_daily = Variants("f", 0);
        var fresh_daily_2 = Variants("g", 0);
        var statics = Variants("s", 0, EventFlag.EF_STATIC);
        var locked_static = Variants("l", 2, EventFlag.EF_STATIC);
        UseEvents(played_daily, statics, locked_static);

        Screen.UpdateNotifyNumber();
        Assert.Equal(0, NotificationsWrapper.Instance!.GetNotificationsCount(GameNotificationType.Events));
        Assert.False(Screen.newEventsNotify!.SceneObject.ActiveSelf);
        // The unlocked static event counts and the one on the locked part does not, so the badge
        // shows 1.
        Assert.Equal((true, "1"), (Screen.staticEventsNotify!.SceneObject.ActiveSelf, Screen.staticEventsCounter!.text));

        UseEvents(played_daily, fresh_daily, fresh_daily_2, statics);
        Screen.UpdateNotifyNumber();
        // The notification count is 1 for two new daily events, while the badge on the screen
        // shows the actual number, 2.
        Assert.Equal(1, NotificationsWrapper.Instance.GetNotificationsCount(GameNotificationType.Events));
        Assert.Equal((true, "2"), (Screen.newEventsNotify.SceneObject.ActiveSelf, Screen.newEventsCounter!.text));
        Assert.Equal("Events", Screen.events_label!.text);
    }

    /// <summary>
    /// A rate of -1 marks rows in which nothing may be created. Coins give one particle a second
    /// per coin up to eight, so 3 gives 3 and 20 gives 8; a count of zero, gems and energy give
    /// none here.
    /// </summary>
    [Theory]
    [InlineData(RewardType.RT_COINS, 20, 8f)]
    [InlineData(RewardType.RT_COINS, 3, 3f)]
    [InlineData(RewardType.RT_COINS, 0, -1f)]
    [InlineData(RewardType.RT_GEMS, 5, -1f)]
    [InlineData(RewardType.RT_ENERGY, 5, -1f)]
    public void Reward_particles_fly_from_the_sender_to_the_wallet_counter_at_most_eight_a_second(RewardType type, int count, float rate)
    {
        var sender = Child(MapRoot, "sender").Transform;
        sender.Position = new Vector3(30f, 40f, 0f);
        // Copies are added beside the particle template, so the number of children before and
        // after tells whether one was made.
        var holder = Screen.coins_particles!.Transform.Parent!;
        int before = holder.ChildCount;

        Screen.PlayRewardParticleEffect(type, sender, count);

        if (rate < 0f)
        {
            Assert.Equal(before, holder.ChildCount);
            Assert.False(Screen.coins_particles_target!.SceneObject.ActiveSelf);
            return;
        }
        // A new child goes to the end, so the last one is the copy.
        var copy = holder.GetChild(holder.ChildCount - 1);
        Assert.Equal(before + 1, holder.ChildCount);
        Assert.Equal((new Vector3(30f, 40f, 0f), Vector3.one), (copy.Position, copy.LocalScale));
        Assert.True(copy.SceneObject.ActiveSelf);
        Assert.Equal(rate, copy.GetComponent<ParticleSystem>()!.EmissionRate);
        Assert.True(Screen.coins_particles_target!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void After_enabling_the_panels_recentre_on_the_playing_event_in_three_frames_and_then_follow_the_scroll_bar()
    {
        var v = Variants("m", 0, EventFlag.EF_STATIC, EventFlag.EF_MAIN);
        // Makes the selection of m1 play the medium variant, so the panel to return to is the
        // second and not the first.
        v[0].SetEventFlag(EventFlag.EF_LAST_PLAYED_DIFF_MEDIUM);
        UseEvents(v);
        Host.RunFrame();
        Screen.SelectEvent("m1");
        Assert.Same(v[1], Achievements.s_event_playing);
        // Turning the screen off and on starts the recentring again. The counter is then cleared
        // and the view moved to the third panel, so that the jump back to the second can be seen.
        Screen.SceneObject.SetActive(false);
        Screen.SceneObject.SetActive(true);
        Screen.m_recenter_cnt = 0;
        Center.CenterOnJumpTo(Screen.gui_event_details_3!.Transform);

        Host.RunFrame();
        Assert.Equal(1, Screen.m_recenter_cnt);
        Assert.Same(Screen.gui_event_details_2!.SceneObject, Center.centeredObject);
        // Four frames have passed but the count stays at three, so the recentring stops by itself.
        Host.RunFrames(3);
        Assert.Equal(3, Screen.m_recenter_cnt);
        Assert.Same(v[1], Achievements.s_event_playing);

        // Once the recentring is over, the centred panel decides: moving to the third one makes
        // the hard variant the playing event in the next frame.
        Center.CenterOnJumpTo(Screen.gui_event_details_3.Transform);
        Host.RunFrame();
        Assert.Same(v[2], Achievements.s_event_playing);
    }
}
