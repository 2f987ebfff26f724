/*
 * Carries a selection from an identifier, a click or a request for the next event to the panels,
 * the mission setup and the NEXT button. The SelectEvent methods click a map item, which answers
 * through OnSelectMissionItemEvents; that fills the three panels and passes one difficulty on to
 * OnSelectMissionItemEvent, where the playing event is settled. Achievements.s_event_playing is
 * shared state that filling or refreshing a panel overwrites for a while, so a final call has to
 * set it again. The search for the next event needs the items sorted first. The remaining methods
 * refresh labels, recentre the scroll view and launch reward particles.
 */
using System.Collections;
using Engine;

namespace Game;

public partial class GuiEvents
{
    /// <summary>Selects the item of an event, falling back to the last played, the default, the first unlocked main event's item, then the first item.</summary>
    public virtual void SelectEvent(string _event_id)
    {
        // Before the first build, or after one that produced no items, the array is null and the
        // request is dropped.
        if (m_gui_mission_items is not { Length: > 0 } items)
            return;
        var item = FindItemWithEvent(items, _event_id);
        if (!item && Missions.s_last_played_event_id.Length > 0)
            item = FindItemWithEvent(items, Missions.s_last_played_event_id);
        if (!item)
            item = FindItemWithEvent(items, Missions.s_default_event_id);
        if (!item)
        {
            // Takes the first match in the array's current order, which is build order until
            // SortGuiMissionsItems has run.
            foreach (var candidate in items)
            {
                var e = candidate ? candidate!.GetEvent() : null;
                if (e && e!.IsMainEvent() && e.IsUnlocked())
                {
                    item = candidate;
                    break;
                }
            }
        }
        SelectEvent(item ? item : items[0]);
    }

    /// <summary>
    /// An empty identifier matches nothing, so a caller can pass an unset one and go on to its next
    /// choice.
    /// </summary>
    private static GuiMissionItem? FindItemWithEvent(GuiMissionItem?[] _items, string _event_id)
    {
        if (_event_id.Length == 0)
            return null;
        foreach (var item in _items)
        {
            if (item && item!.ContainsEventId(_event_id))
                return item;
        }
        return null;
    }

    /// <summary>Clicks the item as a touch would: the item hands its events back to this screen and centres itself.</summary>
    public virtual void SelectEvent(GuiMissionItem? _gm_item)
    {
        // An item without its first event is not clicked, which also covers a missing items[0]
        // passed on by the other overload.
        if (!_gm_item || !_gm_item!.GetEvent())
            return;
        // SelectNextEvent reads the playing event straight after this, so it relies on the click
        // being handled before the call returns.
        _gm_item.SceneObject.SendMessage("OnClick");
        _gm_item.SceneObject.SendMessage("OnToggleSetTrue");
    }

    /// <summary>
    /// Daily and static events keep separate last identifiers, and the last played type picks
    /// between them. An empty one goes through the fallbacks of SelectEvent.
    /// </summary>
    public virtual void SelectLastPlayedEvent() =>
        SelectEvent(Missions.s_last_played_type == LastPlayedType.LPT_DAILY_EVENT
            ? Missions.s_last_played_daily_event_id
            : Missions.s_last_played_event_id);

    /// <summary>The identifier of the event of the map item for that mission part; empty when there is none.</summary>
    public virtual string FindMainEventForMissionPart(MissionPart _mission_part)
    {
        if (m_gui_mission_items is not { } items)
            return "";
        foreach (var item in items)
        {
            // The first matching item decides: if it holds no event, the search ends with an empty
            // string.
            if (item && item!.IsMissionInfoEqualTo(_mission_part))
                return item.GetEvent() is { } e && e ? e.GetIdentifier() : "";
        }
        return "";
    }

    /// <summary>An item was clicked: its easy, medium and hard event fill the three panels and the difficulty to play is centred.</summary>
    public virtual void OnSelectMissionItemEvents(AchievementEx? _event1, AchievementEx? _event2, AchievementEx? _event3)
    {
        if (!_event1)
        {
            // Drops a pending forced difficulty, so it does not carry over to the next item
            // clicked.
            s_select_forced_diff = -1;
            OnSelectMissionItemEvent(null);
            PlayTweenAlphaReverse();
            return;
        }
        // A fill makes its own event the playing one, so ShowPanel has to come after all three to
        // set the chosen event.
        FillPanel(gui_event_details_1, _event1);
        FillPanel(gui_event_details_2, _event2);
        FillPanel(gui_event_details_3, _event3);
        int diff;
        if (s_select_forced_diff != -1)
        {
            // Used once and cleared, so the next click goes back to the last played difficulty.
            diff = s_select_forced_diff;
            s_select_forced_diff = -1;
        }
        else
        {
            // The easy event carries these flags for the whole item. With neither set the result
            // is 0, easy; with both set, medium wins.
            diff = _event1!.HasEventFlag(EventFlag.EF_LAST_PLAYED_DIFF_MEDIUM) ? 1
                : _event1.HasEventFlag(EventFlag.EF_LAST_PLAYED_DIFF_HARD) ? 2 : 0;
        }
        if (gui_events_scroll_center)
        {
            // A missing panel falls back to the easy one: diff 2 without panel 3 fails the middle
            // test as well and ends at panel 1.
            if (diff == 2 && gui_event_details_3)
                ShowPanel(_event3, gui_event_details_3!);
            else if (diff == 1 && gui_event_details_2)
                ShowPanel(_event2, gui_event_details_2!);
            else if (gui_event_details_1)
                ShowPanel(_event1, gui_event_details_1!);
        }
        PlayTweenAlpha();
    }

    private static void FillPanel(GuiEventDetails? _panel, AchievementEx? _event)
    {
        if (!_panel)
            return;
        // The playing event and the mission are set up before UpdateGui, so the panel is drawn as
        // if its event were the chosen one.
        Achievements.s_event_playing = _event;
        _panel!.SetAchievement(_event);
        GuiMainMenu.PrepareMissionFromEvent(_event);
        _panel.UpdateGui();
    }

    private void ShowPanel(AchievementEx? _event, GuiEventDetails _panel)
    {
        // Selecting comes first, so the playing event already matches the panel when the scroll
        // view jumps to it.
        OnSelectMissionItemEvent(_event);
        gui_events_scroll_center!.CenterOnJumpTo(_panel.Transform);
    }

    /// <summary>
    /// The playing event changes: the mission is prepared from it, the info panel says why the item
    /// (judged by its easiest variant, in panel 1) cannot be played yet, and NEXT follows.
    /// </summary>
    public virtual void OnSelectMissionItemEvent(AchievementEx? _event)
    {
        // Set before the null test, so a null event clears the playing event as well.
        Achievements.s_event_playing = _event;
        var menu = GuiMainMenu.s_instance;
        if (!_event)
        {
            if (menu)
                menu!.EnableNextButtonOnMap(false);
            UpdateGuiLabels();
            return;
        }
        GuiMainMenu.PrepareMissionFromEvent(_event);
        // Without panel 1 the selected event is judged by itself.
        var easiest = gui_event_details_1 ? gui_event_details_1!.GetAchievement() : null;
        var e = easiest ? easiest! : _event!;
        var player = player_controller.s_instance;
        // The model serves only to give the plane's name to the info panel; it stays null when the
        // event asks for no plane.
        var plane = e.airplane_type != PlayerPlaneType.PPT_NONE && player ? player!.GetPlayerPlaneModel(e.airplane_type) : null;
        bool next;
        // Tested first, so an event without a valid version gets the update message whatever its
        // lock state.
        if (!e.version_valid)
        {
            GuiMissionInfoPage.ShowInfoStatic(e.GetLocalizedName(), Localization.Get("SID_Locked_Event_Update_Info"), 0, -1,
                PlayerPlaneType.PPT_NONE, MessagePageType.MPT_UPDATE);
            next = false;
        }
        else if (e.IsUnlocked())
        {
            // The easiest variant opens the item, but the chosen one must itself be playable and
            // unlocked. With the plane unlocked, an open easy and a locked hard event hide the
            // info panel and still leave NEXT off.
            next = _event!.isPlayable && _event.IsUnlocked();
            if (e.IsPlaneUnlocked())
                GuiMissionInfoPage.HideInfoStatic();
            else if (plane)
                GuiMissionInfoPage.ShowInfoStatic(e.GetLocalizedName(), plane!.plane_name, 0, -1, e.airplane_type, MessagePageType.MPT_OK);
        }
        else
        {
            ShowLockedInfo(e, plane);
            next = false;
        }
        if (menu && menu!.mission_select_play_sound)
            menu.mission_select_play_sound!.Play();
        if (menu)
            menu!.EnableNextButtonOnMap(next);
        UpdateGuiLabels();
    }

    /// <summary>What a locked event still needs: the mission to reach, the gold stars, the plane.</summary>
    private static void ShowLockedInfo(AchievementEx _e, PlayerPlaneModel? _plane)
    {
        var part = _e.HasEventFlag(EventFlag.EF_LOCKED_BY_LAST) ? _e.GetLastMissionPartData() : _e.GetFirstMissionPartData();
        // Without a mission part no requirement can be worked out, and the info panel is left as
        // it is.
        if (!part)
            return;
        // Here -1 means no mission to reach. Only a daily event, while daily events are still
        // locked, starts with a mission index.
        int mission_ix = _e.IsStaticEvent() || Missions.IsDailyEventsPlayingUnlocked() ? -1 : Missions.s_daily_events_locked_mission_ix;
        int gold_stars = -1;
        // The free-easy flag skips both demands of the mission part, which leaves the gold stars
        // at -1.
        if (!_e.HasEventFlag(EventFlag.EF_FREE_EASY))
        {
            var mp = part!.mission_part;
            if (mp.mission_id != MissionId.SURVIVAL_JAPAN_1)
            {
                if (_e.IsMainEvent())
                {
                    // A main event needs its part unlocked, so the mission to reach is the one
                    // before: 7 for part index 8. For index 0 the value is -1 and adds nothing.
                    if (!Missions.IsMissionPartUnlocked(mp))
                        mission_ix = Math.Max(mission_ix, Missions.GetMissionPartIx(mp) - 1);
                }
                else if (!Missions.IsMissionPartPassed(mp))
                {
                    // Other events need the part itself passed. The maximum keeps the later
                    // demand: with daily events locked until 5 and the part at 8, the panel gets
                    // 8.
                    mission_ix = Math.Max(mission_ix, Missions.GetMissionPartIx(mp));
                }
            }
            else if (!Missions.IsMissionPartUnlocked(mp))
            {
                // For this survival mission the index comes from its own static value and not from
                // the part's place.
                mission_ix = Math.Max(mission_ix, Missions.s_survival_locked_mission_ix);
            }
            gold_stars = part.price;
        }
        bool plane_unlocked = _e.IsPlaneUnlocked();
        // The plane's name appears only when no mission is left to reach; otherwise the text is a
        // blank and the plane type alone is passed on.
        string text = mission_ix < 0 && !plane_unlocked && _plane ? _plane!.plane_name : " ";
        GuiMissionInfoPage.ShowInfoStatic(_e.GetLocalizedName(), text, gold_stars, mission_ix,
            plane_unlocked ? PlayerPlaneType.PPT_NONE : _e.airplane_type, MessagePageType.MPT_OK);
    }

    /// <summary>Fades the panel area in from the start.</summary>
    public virtual void PlayTweenAlpha()
    {
        if (!gui_tween_alpha)
            return;
        // Starting over makes the fade visible for each new selection, even when the tween had
        // already finished.
        gui_tween_alpha!.ResetToBeginning();
        gui_tween_alpha.PlayForward();
    }

    /// <summary>
    /// There is no reset here, so the fade runs back from where the tween stands.
    /// </summary>
    public virtual void PlayTweenAlphaReverse()
    {
        if (gui_tween_alpha)
            gui_tween_alpha!.PlayReverse();
    }

    /// <summary>Recentres the panels on the playing event in three consecutive frames, while the scroll view settles after enabling.</summary>
    public virtual IEnumerator EventsScrollRecenterCR()
    {
        EventsScrollRecenter();
        yield return null;
        EventsScrollRecenter();
        yield return null;
        EventsScrollRecenter();
    }

    public virtual void EventsScrollRecenter()
    {
        var playing = Achievements.s_event_playing;
        if (!gui_events_scroll_center || !gui_event_details_1 || !gui_event_details_2 || !gui_event_details_3 || !playing)
            return;
        // The panel is found by the event it holds, not by difficulty. When no panel holds the
        // playing event, the view stays where it is.
        var panel = gui_event_details_1!.GetAchievement() == playing ? gui_event_details_1
            : gui_event_details_2!.GetAchievement() == playing ? gui_event_details_2
            : gui_event_details_3!.GetAchievement() == playing ? gui_event_details_3 : null;
        if (!panel)
            return;
        gui_events_scroll_center!.CenterOnJumpTo(panel!.Transform);
        panel.UpdateGui();
    }

    public virtual void UpdateGuiAll()
    {
        UpdateGuiLabels();
        UpdateGuiAllItems();
        // Ends by selecting the playing event again, which also decides NEXT and writes the labels
        // once more.
        UpdateGuiAllEventDetails();
        UpdateNotifyNumber();
    }

    public virtual void UpdateGuiLabels()
    {
        var playing = Achievements.s_event_playing;
        bool has = playing;
        if (name_label)
            name_label!.text = has ? playing!.GetLocalizedName() : " ";
        if (description_label)
            description_label!.EmojiText = has ? playing!.GetLocalizedText1() : " ";
        // Without a playing event the thumb keeps its last icon, while the labels go blank.
        if (scroll_point_thumb is not null && has)
            scroll_point_thumb.UpdateGui(playing);
    }

    /// <summary>Refreshes the scroll-point icon of the event's difficulty.</summary>
    public virtual void UpdateScrollPointsGui(AchievementEx? _event)
    {
        if (!_event || scroll_point_icons is not { } icons)
            return;
        // The difficulty serves as the index, with easy at 0; a value outside the array is
        // ignored.
        int ix = (int)_event!.GetDifficulty();
        if (ix >= 0 && ix < icons.Length && icons[ix] is { } icon)
            icon.UpdateGui(_event);
    }

    public virtual void UpdateGuiAllItems()
    {
        if (m_gui_mission_items is not { } items)
            return;
        foreach (var item in items)
        {
            // Sent by name, so another component on the item's object with an UpdateGui handler,
            // such as GuiEventWeapon, can answer too.
            if (item)
                item!.SceneObject.SendMessage("UpdateGui");
        }
    }

    /// <summary>Refreshes the three panels, each as the playing event, then gives the playing event back.</summary>
    public virtual void UpdateGuiAllEventDetails()
    {
        // Saved first because RefreshPanel replaces it. The closing call also prepares the mission
        // for this event again, which the panels had changed.
        var playing = Achievements.s_event_playing;
        RefreshPanel(gui_event_details_1);
        RefreshPanel(gui_event_details_2);
        RefreshPanel(gui_event_details_3);
        OnSelectMissionItemEvent(playing);
    }

    private static void RefreshPanel(GuiEventDetails? _panel)
    {
        if (!_panel)
            return;
        // Follows the order of FillPanel, but with the event the panel already holds.
        var e = _panel!.GetAchievement();
        Achievements.s_event_playing = e;
        GuiMainMenu.PrepareMissionFromEvent(e);
        _panel.UpdateGui();
    }

    /// <summary>
    /// Newest here means the next unplayed event in display order after the playing one; no date is
    /// compared.
    /// </summary>
    public virtual void OnSelectNewestEvent() => SelectNextDailyEvent();

    public virtual void OnSelectNewestStaticEvent() => SelectNextStaticEvent();

    /// <summary>Does nothing in a release build.</summary>
    public virtual void OnSelectNextTesterEventDebug()
    {
    }

    /// <summary>Selects the next unlocked, unplayed static event after the playing one, wrapping; else the last played event.</summary>
    public virtual void SelectNextStaticEvent() => SelectNextEvent(true);

    /// <summary>Selects the next daily event unplayed at every difficulty after the playing one, wrapping; else the last played daily event.</summary>
    public virtual void SelectNextDailyEvent() => SelectNextEvent(false);

    private void SelectNextEvent(bool _static)
    {
        if (m_gui_mission_items is not { Length: > 0 } items)
            return;
        // Sorts in place the same array that items refers to, so the walk below follows display
        // order.
        SortGuiMissionsItems();
        string last_played = _static ? Missions.s_last_played_event_id : Missions.s_last_played_daily_event_id;
        var playing = Achievements.s_event_playing;
        // When the playing event is of the other kind, the request first returns to the last
        // played event of the wanted kind and stops there if that works. The search for an
        // unplayed one runs only if it does not.
        if (!playing || playing!.IsStaticEvent() != _static)
        {
            SelectEvent(last_played);
            playing = Achievements.s_event_playing;
            if (playing && playing!.IsStaticEvent() == _static)
                return;
        }
        // Stays 0 when the playing event is of the other kind or belongs to no item.
        int start = 0;
        if (playing && playing!.IsStaticEvent() == _static)
        {
            for (int i = 0; i < items.Length; i++)
            {
                if (items[i] && items[i]!.ContainsEvent(playing))
                {
                    start = i + 1;
                    break;
                }
            }
        }
        // With five items and the playing one at index 3, start is 4 and the visits are 4, 0, 1,
        // 2, 3, so the playing item comes last. A start equal to the length wraps to 0 through the
        // remainder.
        for (int n = 0; n < items.Length; n++)
        {
            var item = items[(start + n) % items.Length];
            if (!item)
                continue;
            // A static item is judged by its easy event and a daily one by its hard event, the
            // same variants that UpdateNotifyNumber counts for the badges.
            var e = _static ? item!.GetEvent() : item!.GetEvent3();
            if (e && e!.IsUnlocked() && e.IsStaticEvent() == _static && !(_static ? e.GetPlayed() : e.GetPlayedSomeDifficulty()))
            {
                SelectEvent(item);
                return;
            }
        }
        SelectEvent(last_played);
    }

    /// <summary>Shows the playing event's item at the next difficulty, hard wrapping to easy.</summary>
    public virtual void OnSelectNextDifficulty()
    {
        if (m_gui_mission_items is not { Length: > 0 } items)
            return;
        SortGuiMissionsItems();
        var playing = Achievements.s_event_playing;
        if (!playing)
            return;
        foreach (var item in items)
        {
            if (!item || !item!.ContainsEvent(playing))
                continue;
            // Set before the click, because OnSelectMissionItemEvents consumes it. From hard the
            // value is (2 + 1) % 3 = 0, which is easy.
            s_select_forced_diff = ((int)playing!.GetDifficulty() + 1) % 3;
            SelectEvent(item);
            return;
        }
    }

    /// <summary>Puts the items in display order, once per build; ties keep the build order.</summary>
    public virtual void SortGuiMissionsItems()
    {
        // CreateEventListAndGuiItems clears the mark after storing a new array, so the next
        // request sorts again.
        if (m_is_sorted || m_gui_mission_items is not { } items)
            return;
        // An insertion sort keeps equal items in build order.
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            int j = i - 1;
            // Only a strictly greater neighbour moves right; testing for 0 as well would reverse
            // ties.
            while (j >= 0 && GuiMissionsOrderComparer(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
        m_is_sorted = true;
    }

    /// <summary>Display order: by mission part, then the place around it; daily islands after the campaign by their distance.</summary>
    public static int GuiMissionsOrderComparer(GuiMissionItem? gm_itemA, GuiMissionItem? gm_itemB)
    {
        // An item without a key compares as equal to any other, so the sort does not move it past
        // its neighbours.
        if (!TryOrderKey(gm_itemA, out int a) || !TryOrderKey(gm_itemB, out int b))
            return 0;
        return a - b;
    }

    /// <summary>
    /// A mission index is worth 100 and the position is added to it. At index 3 a main event gets
    /// 300, a badge with static_pos 5 gets 305, and a daily island at x = -700 gets 700 + 10000 +
    /// 300 = 11000.
    /// </summary>
    private static bool TryOrderKey(GuiMissionItem? _item, out int _key)
    {
        _key = 0;
        var e = _item ? _item!.GetEvent() : null;
        var part = e ? e!.GetFirstMissionPartData() : null;
        if (!part)
            return false;
        float position = e!.IsStaticEvent()
            ? e.IsMainEvent() ? 0f : part!.static_pos
            : MathF.Abs(_item!.Transform.Position.x) + 10000f;
        _key = (int)(position + 100f * Missions.GetMissionPartIx(part!.mission_part));
        // A key of exactly -1 becomes 1000, the same key as a main event at mission index 10.
        if (_key == -1)
            _key = 1000;
        return true;
    }

    /// <summary>The panel the scroll view has centred becomes the playing event.</summary>
    public virtual void OnEventsScrollBarChanged()
    {
        // Update calls this in each frame except the first after enabling, when the view has not
        // yet been recentred on the playing event.
        if (!gui_events_scroll_center)
            return;
        var centered = gui_events_scroll_center!.centeredObject;
        if (!centered)
            return;
        // The centred object must be the panel's own object; with any other object centred, the
        // playing event stays as it is.
        if (gui_event_details_3 && gui_event_details_3!.SceneObject == centered)
            gui_event_details_3.OnScrollSelected();
        else if (gui_event_details_2 && gui_event_details_2!.SceneObject == centered)
            gui_event_details_2.OnScrollSelected();
        else if (gui_event_details_1 && gui_event_details_1!.SceneObject == centered)
            gui_event_details_1.OnScrollSelected();
    }

    /// <summary>Flies particles of a reward from a transform to its wallet counter: coins, gems or gold stars.</summary>
    public virtual void PlayRewardParticleEffect(RewardType _reward_type, Transform? _sender_transform, int _count)
    {
        // Reward types other than these three produce no effect.
        switch (_reward_type)
        {
            case RewardType.RT_COINS:
                CreateRewardParticleEffect(coins_particles, coins_particles_target, _sender_transform, _count);
                break;
            case RewardType.RT_GEMS:
                CreateRewardParticleEffect(ingots_particles, ingots_particles_target, _sender_transform, _count);
                break;
            case RewardType.RT_GOLD_STAR:
                CreateRewardParticleEffect(gold_stars_particles, gold_stars_particles_target, _sender_transform, _count);
                break;
        }
    }

    private static void CreateRewardParticleEffect(SceneObject? _particles_template, Transform? _particle_target, Transform? _sender_transform, int _count)
    {
        if (!_particles_template || !_particle_target || !_sender_transform || _count <= 0)
            return;
        // Created at the sender's position and then moved under the template's parent with its
        // world position kept. LookAt follows, so it aims from the final place.
        var copy = Instantiate(_particles_template!, _sender_transform!.Position, Quaternion.identity, null);
        copy.Transform.SetParent(_particles_template!.Transform.Parent, true);
        copy.Transform.LocalScale = Vector3.one;
        copy.Transform.LookAt(_particle_target!);
        var particles = copy.GetComponent<ParticleSystem>();
        // The count sets the rate up to the cap: 3 gives 3 particles per second, 50 gives 8.
        if (particles)
            particles!.EmissionRate = Math.Min(_count, c_max_particles_per_second);
        // Switched on last, so the effect starts already aimed and with its rate set, provided the
        // template is kept inactive.
        copy.SetActive(true);
        _particle_target!.SceneObject.SetActive(true);
    }
}
