using System.Collections;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The events screen of the main menu: turns the event list into clickable items on the campaign
/// map (a static event as a badge around its mission's item, or as the item itself for the main
/// event; a daily event as an island in a row beside the map), shows the three difficulties of the
/// selected item in the centred panels, makes one of them the playing event and decides NEXT. It
/// keeps the menu's badges of new events, picks the next unplayed event on request and flies the
/// reward particles to the wallet counters.
/// </summary>
public partial class GuiEvents : Behaviour
{
    /// <summary>Name of the object that holds the badges and islands of one build.</summary>
    public const string c_items_root_name = "_Dynamic_Event_Items_Root";

    /// <summary>Highest emission rate of a reward particle effect, per second.</summary>
    public const int c_max_particles_per_second = 8;

    public UILabel? name_label;
    public EmojiLabel? description_label;
    public SceneObject? mission_item_template;
    public SceneObject? mission_item_static_template;

    /// <summary>Held for the scene; not read.</summary>
    public GuiEventDetails? survival_gui_event_details;
    public GuiEventDetails? gui_event_details_1;
    public GuiEventDetails? gui_event_details_2;
    public GuiEventDetails? gui_event_details_3;

    /// <summary>Held for the scene, which calls <see cref="OnEventsScrollBarChanged"/>.</summary>
    public UIScrollBar? gui_events_scroll_bar;
    public UICenterOnChild? gui_events_scroll_center;
    public TweenAlpha? gui_tween_alpha;
    public SceneObject? coins_particles;
    public SceneObject? ingots_particles;
    public SceneObject? gold_stars_particles;
    public Transform? coins_particles_target;
    public Transform? ingots_particles_target;
    public Transform? gold_stars_particles_target;

    /// <summary>All items of the last build; none before it.</summary>
    public GuiMissionItem?[]? m_gui_mission_items;
    public bool m_is_sorted;

    /// <summary>Held for the scene; not read.</summary>
    public SceneObject? internetErrorPage;

    /// <summary>Held for the scene; not read.</summary>
    public UIPanel? waitingPanel;
    public UISprite? newEventsNotify;
    public UILabel? newEventsCounter;

    /// <summary>Held for the scene; not read.</summary>
    public UISprite? changedEventsNotify;
    public UISprite? staticEventsNotify;
    public UILabel? staticEventsCounter;

    /// <summary>Held for the scene; not read.</summary>
    public UIButton? eventsButton;
    public UILabel? events_label;
    public Vector2 m_islands_distance = new(500f, 150f);
    public int m_island_first_offset = 200;
    public bool main_instance = true;
    public EventScrollPointIcon?[]? scroll_point_icons;
    public EventScrollPointIcon? scroll_point_thumb;
    public string m_selected_event_id_before_reload = "";
    public bool on_enable_first_frame;
    public bool m_events_loaded;
    public bool m_events_reloaded;

    /// <summary>Not used.</summary>
    public bool m_checking_old_event;
    public bool m_inside_creating_events_and_gui_cr;

    public static GuiEvents? s_instance;

    /// <summary>The difficulty (0 to 2) the next item selection shows instead of the event's last played one; -1 for none.</summary>
    public static int s_select_forced_diff = -1;

    /// <summary>Local offsets of static-event badges around their mission's item, by <c>static_pos</c> 1 to 22: an inner ring of 8, an outer of 14, clockwise from the upper left.</summary>
    public static readonly Vector3[] s_mission_event_offsets =
    [
        new(-80f, 130f, 0f), new(0f, 160f, 0f), new(80f, 130f, 0f), new(100f, 0f, 0f),
        new(80f, -130f, 0f), new(0f, -160f, 0f), new(-80f, -130f, 0f), new(-100f, 0f, 0f),
        new(-80f, 260f, 0f), new(0f, 290f, 0f), new(80f, 260f, 0f), new(160f, 195f, 0f),
        new(180f, 65f, 0f), new(180f, -65f, 0f), new(160f, -195f, 0f), new(80f, -260f, 0f),
        new(0f, -290f, 0f), new(-80f, -260f, 0f), new(-160f, -195f, 0f), new(-180f, -65f, 0f),
        new(-180f, 65f, 0f), new(-160f, 195f, 0f),
    ];

    private EventsLoadedEventHandler? m_on_events_reloaded;

    /// <summary>The waiting panel this build switched on, to switch off however the build ends.</summary>
    private SocialEx? m_waiting_panel_owner;

    /// <summary>Forgets the events-screen singleton (every scene change).</summary>
    public static void ClearStaticData() => s_instance = null;

    /// <summary>The run's start state.</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        s_select_forced_diff = -1;
    }

    /// <summary>Refreshes the events screen of the open scene; nothing without one.</summary>
    public static void UpdateGuiAllStatic()
    {
        if (s_instance)
            s_instance!.UpdateGuiAll();
    }

    protected override void Awake()
    {
        if (!main_instance)
            return;
        s_instance = this;
        m_on_events_reloaded = OnEventsReloaded;
        EventManager.EventsReloaded += m_on_events_reloaded;
        MissionManager.EventsReloaded += m_on_events_reloaded;
        if (newEventsNotify)
            newEventsNotify!.SceneObject.SetActive(false);
        if (staticEventsNotify)
            staticEventsNotify!.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (m_on_events_reloaded is not null)
        {
            EventManager.EventsReloaded -= m_on_events_reloaded;
            MissionManager.EventsReloaded -= m_on_events_reloaded;
            m_on_events_reloaded = null;
        }
        if (s_instance == this)
            s_instance = null;
    }

    protected override void OnEnable() => on_enable_first_frame = true;

    protected override void Update()
    {
        if (!m_inside_creating_events_and_gui_cr)
            UpdateEvents();
        if (!on_enable_first_frame)
            OnEventsScrollBarChanged();
    }

    protected override void LateUpdate()
    {
        if (!on_enable_first_frame)
            return;
        if (main_instance)
            StartRoutine(EventsScrollRecenterCR());
        on_enable_first_frame = false;
    }

    /// <summary>Starts a rebuild when the lists changed (and loading is allowed) or were never built, once both lists are prepared.</summary>
    public virtual void UpdateEvents()
    {
        var daily = EventManager.s_instance;
        var missions = MissionManager.s_instance;
        if (!daily || !missions)
            return;
        if (m_events_reloaded && EventManager.s_load_enabled)
            m_events_loaded = false;
        if (!m_events_loaded && daily!.EventsPrepared && missions!.EventsPrepared)
            StartRoutine(CreateEventsAndGuiItemsCR(!on_enable_first_frame));
    }

    /// <summary>
    /// Rebuilds the event list when needed and the items from it. Shown with the waiting panel for a
    /// frame, unless the screen has just been enabled; a build cut short (the screen went off during
    /// that frame) leaves neither the running mark nor the panel behind, so the next frame on the
    /// screen builds again.
    /// </summary>
    public virtual IEnumerator CreateEventsAndGuiItemsCR(bool _show_loading)
    {
        m_inside_creating_events_and_gui_cr = true;
        try
        {
            if (_show_loading)
            {
                var social = SocialEx.s_instance;
                if (social)
                {
                    social!.show_waiting_panel = true;
                    m_waiting_panel_owner = social;
                }
                yield return null;
            }
            if (m_events_reloaded || Achievements.s_events_achievements is not { Length: > 0 })
            {
                if (Achievements.s_instance)
                    Achievements.s_instance!.CreateEventsListFromDB();
            }
            CreateEventListAndGuiItems();
            m_events_loaded = true;
            m_events_reloaded = false;
        }
        finally
        {
            if (m_waiting_panel_owner)
                m_waiting_panel_owner!.show_waiting_panel = false;
            m_waiting_panel_owner = null;
            m_inside_creating_events_and_gui_cr = false;
        }
    }

    /// <summary>With true, remembers the playing event to select it again and marks the lists for rebuilding.</summary>
    public virtual void OnEventsReloaded(bool _changed)
    {
        if (!_changed)
            return;
        var playing = Achievements.s_event_playing;
        m_selected_event_id_before_reload = playing ? playing!.GetIdentifier() : "";
        m_events_reloaded = true;
    }

    /// <summary>The menu's badges: unplayed unlocked static events, and new daily events (by their hard variant).</summary>
    public virtual void UpdateNotifyNumber()
    {
        int static_count = 0;
        int new_count = 0;
        if (Achievements.s_events_achievements is { } events)
        {
            foreach (var e in events)
            {
                if (!e)
                    continue;
                if (e.IsStaticEvent())
                {
                    if (e.GetDifficulty() == eDifficulty.EASY && e.IsUnlocked() && !e.GetPlayed())
                        static_count++;
                }
                else if (e.GetDifficulty() == eDifficulty.HARD && e.IsUnlocked() && !e.GetPlayedSomeDifficulty())
                {
                    new_count++;
                }
            }
        }
        if (NotificationsWrapper.Instance is { } badges)
            badges.SetNotificationsCount(GameNotificationType.Events, new_count > 0 ? 1 : 0);
        if (newEventsCounter)
            newEventsCounter!.text = Count(new_count);
        if (newEventsNotify)
            newEventsNotify!.SceneObject.SetActive(new_count > 0);
        if (staticEventsCounter)
            staticEventsCounter!.text = Count(static_count);
        if (staticEventsNotify)
            staticEventsNotify!.SceneObject.SetActive(static_count > 0);
        if (events_label)
            events_label!.text = "Events";
    }

    private static string Count(int _n) => _n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Does nothing: the events keep no "new" mark of their own.</summary>
    public virtual void SetAllEventsAsOld()
    {
    }

    /// <summary>Builds the items of the event list under a new items root (see the type's summary).</summary>
    public virtual void CreateEventListAndGuiItems()
    {
        var events = Achievements.s_events_achievements;
        var menu = GuiMainMenu.s_instance;
        if (events is not { Length: > 0 } || !mission_item_template || !mission_item_static_template || !menu)
            return;
        var daily_template = mission_item_template!;
        var static_template = mission_item_static_template!;
        daily_template.SetActive(false);
        static_template.SetActive(false);
        var holder = daily_template.Transform.Parent;
        if (holder?.Find(c_items_root_name) is { } old_root)
        {
            // The old root goes now: its name must be free for the new one and its items out of the lookups.
            old_root.SetParent(null);
            DestroyImmediate(old_root.SceneObject);
        }
        var root = new SceneObject(c_items_root_name).Transform;
        root.SetParent(holder, false);
        root.LocalPosition = Vector3.zero;
        root.LocalRotation = Quaternion.identity;
        root.LocalScale = Vector3.one;

        var items = new List<GuiMissionItem>();
        int daily_count = 0;
        foreach (var e in events)
        {
            if (!e || !e.HasEventFlag(EventFlag.EF_DIF_EASY))
                continue;
            var part = e.GetFirstMissionPartData();
            var map_item = part ? menu!.GetGuiMissionItem(Missions.GetMissionPartIx(part!.mission_part)) : null;
            if (!map_item)
                continue;
            SceneObject item;
            if (e.IsStaticEvent() && e.IsMainEvent())
            {
                item = map_item!.SceneObject;
            }
            else if (e.IsStaticEvent())
            {
                item = Copy(static_template, root);
                item.Transform.Position = map_item!.Transform.Position;
                int pos = Math.Clamp(part!.static_pos, 1, s_mission_event_offsets.Length);
                item.Transform.LocalPosition += s_mission_event_offsets[pos - 1];
            }
            else
            {
                item = Copy(daily_template, root);
                var local = item.Transform.LocalPosition;
                local.x = daily_template.Transform.LocalPosition.x - (daily_count * m_islands_distance.x + m_island_first_offset);
                local.y += (daily_count % 2) * m_islands_distance.y;
                item.Transform.LocalPosition = local;
                if (e.version_valid && map_item!.mission_texture_root)
                {
                    var picture = Instantiate(map_item.mission_texture_root!).Transform;
                    picture.SetParent(item.Transform, false);
                    picture.LocalPosition = Vector3.zero;
                    picture.LocalScale = Vector3.one;
                }
                daily_count++;
            }
            item.SetActive(true);
            item.Name = e.GetIdentifier();
            var gm_item = item.GetComponent<GuiMissionItem>();
            if (gm_item)
            {
                gm_item!.SetEvent(e);
                items.Add(gm_item);
            }
            var details = item.GetComponent<GuiEventDetails>();
            if (details)
            {
                details!.SetAchievement(e);
                details.UpdateGui();
            }
        }
        m_gui_mission_items = items.Count > 0 ? [.. items] : null;
        m_is_sorted = false;

        foreach (var e in events)
        {
            if (!e || e.HasEventFlag(EventFlag.EF_DIF_EASY))
                continue;
            string easy_id = e.GetIdentifierWithDifficulty(0);
            foreach (var gm_item in items)
            {
                var first = gm_item.GetEvent();
                if (!first || first!.GetIdentifier() != easy_id)
                    continue;
                if (e.HasEventFlag(EventFlag.EF_DIF_MEDIUM))
                    gm_item.SetEvent2(e);
                else
                    gm_item.SetEvent3(e);
                break;
            }
        }

        foreach (var gm_item in items)
            gm_item.UpdateGui();
        if (m_selected_event_id_before_reload.Length > 0)
        {
            SelectEvent(m_selected_event_id_before_reload);
            m_selected_event_id_before_reload = "";
        }
        UpdateNotifyNumber();
    }

    /// <summary>A copy of a template at its place, under the items root with the template's scale.</summary>
    private static SceneObject Copy(SceneObject _template, Transform _root)
    {
        var t = _template.Transform;
        var copy = Instantiate(_template, t.Position, t.Rotation, null);
        copy.Transform.SetParent(_root, true);
        copy.Transform.LocalScale = t.LocalScale;
        return copy;
    }
}
