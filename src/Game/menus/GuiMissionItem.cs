using System.Collections;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// One place of the campaign map: the easy, medium and hard event the events screen bound to it,
/// shown as locked or playable, with its mission number, gold stars and new-event badge. A touch
/// hands its events to the events screen and centres it in the map's scroll view; the focused item
/// is drawn above its neighbours.
/// </summary>
public class GuiMissionItem : Behaviour
{
    /// <summary>Depth a focused item is raised above its start depth.</summary>
    public const int c_focus_depth = 20;

    /// <summary>Seconds an unfocused item stays half raised, so that a quick refocus lifts it straight back.</summary>
    public const float c_unfocus_delay = 0.35f;

    /// <summary>Spring strength of the map's scroll panel when it centres an item without a centring component.</summary>
    public const float c_center_spring_strength = 6f;

    public static readonly Color c_locked_tint = new(0.53f, 0.53f, 0.53f, 1f);

    public MissionId mission_id = MissionId.BERLIN_1;
    public int mission_part = 1;
    public eDifficulty difficulty = eDifficulty.EASY;

    public UILabel? mission_name_ui_label;
    public SceneObject? mission_locked_ui_root;
    public SceneObject? mission_locked_2_ui_root;
    public UISprite? mission_ui_sprite;
    public UITexture? ach_star_1_icon;
    public UITexture? ach_star_2_icon;
    public UITexture? ach_star_3_icon;
    public SceneObject? new_event_anim;

    /// <summary>Picture the events screen copies under the daily islands it makes for this place.</summary>
    public SceneObject? mission_texture_root;

    public AchievementEx? m_event;
    public AchievementEx? m_event_2;
    public AchievementEx? m_event_3;
    public bool m_boss_fight;
    public UIWidget? m_root_widget;
    public int m_ui_start_depth;

    protected override void Awake()
    {
        m_root_widget = GetComponent<UIWidget>();
        if (m_root_widget)
            m_ui_start_depth = m_root_widget!.depth;
    }

    public virtual void SetEvent(AchievementEx? _event) => m_event = _event;

    public virtual void SetEvent2(AchievementEx? _event) => m_event_2 = _event;

    public virtual void SetEvent3(AchievementEx? _event) => m_event_3 = _event;

    public virtual AchievementEx? GetEvent() => m_event;

    public virtual AchievementEx? GetEvent2() => m_event_2;

    public virtual AchievementEx? GetEvent3() => m_event_3;

    public virtual AchievementEx? GetEventForDifficulty(int _difficulty) => _difficulty switch
    {
        0 => m_event,
        1 => m_event_2,
        2 => m_event_3,
        _ => null,
    };

    public virtual void SetBossFight(bool _boss_fight) => m_boss_fight = _boss_fight;

    public virtual bool GetBossFight() => m_boss_fight;

    public virtual bool ContainsEventId(string _event_id) =>
        Has(m_event, _event_id) || Has(m_event_2, _event_id) || Has(m_event_3, _event_id);

    private static bool Has(AchievementEx? _event, string _event_id) => _event && _event!.GetIdentifier() == _event_id;

    public virtual bool ContainsEvent(AchievementEx? _event) =>
        _event && (_event == m_event || _event == m_event_2 || _event == m_event_3);

    public virtual bool IsMissionInfoEqualTo(MissionId _mission_id, int _mission_part, eDifficulty _difficulty) =>
        mission_id == _mission_id && mission_part == _mission_part && difficulty == _difficulty;

    public virtual bool IsMissionInfoEqualTo(MissionPart _mission_part) =>
        IsMissionInfoEqualTo(_mission_part.mission_id, _mission_part.mission_part, _mission_part.difficulty);

    /// <summary>Shows the state of the bound events; nothing before the events screen bound one.</summary>
    public virtual void UpdateGui()
    {
        var e = m_event;
        if (!e)
            return;
        bool plane_unlocked = e!.IsPlaneUnlocked();
        bool playable = e.IsUnlocked() && e.version_valid && plane_unlocked;
        // An event locked only by its plane shows no lock: the plane's price says what is missing.
        bool locked = !playable && plane_unlocked;
        if (mission_ui_sprite)
        {
            var button = GetComponent<UIButton>();
            if (!e.IsVisible())
            {
                mission_ui_sprite!.SceneObject.SetActive(false);
                if (button)
                    button!.isEnabled = false;
                SetLocks(locked);
                return;
            }
            mission_ui_sprite!.SceneObject.SetActive(true);
            if (button)
            {
                button!.isEnabled = !(Missions.s_locked_mission_visibility == LockedMissionVisibility.LMV_SIDE_DISABLED
                    && e.IsStaticEvent() && !e.IsMainEvent() && !e.IsSideEventEnabled());
            }
        }
        if (mission_name_ui_label)
        {
            mission_name_ui_label!.SceneObject.SetActive(e.IsMainEvent());
            mission_name_ui_label.text = mission_id == MissionId.SURVIVAL_JAPAN_1
                ? "S"
                : (e.GetFirstMissionPartIx() + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        SetLocks(locked);
        if (mission_ui_sprite)
            mission_ui_sprite!.color = playable ? Color.white : c_locked_tint;
        if (ach_star_1_icon && ach_star_2_icon && ach_star_3_icon)
        {
            Star(ach_star_1_icon!, m_event, playable);
            Star(ach_star_2_icon!, m_event_2, playable);
            Star(ach_star_3_icon!, m_event_3, playable);
        }
        if (new_event_anim)
        {
            bool is_new = m_event_2 && m_event_3 && (e.IsStaticEvent()
                ? e.IsUnlocked() && !e.GetPlayed()
                : m_event_3!.IsUnlocked() && !m_event_3.GetPlayedSomeDifficulty());
            new_event_anim!.SetActiveRecursively(is_new);
        }
    }

    private void SetLocks(bool _locked)
    {
        if (mission_locked_ui_root)
            mission_locked_ui_root!.SetActive(_locked);
        if (mission_locked_2_ui_root)
            mission_locked_2_ui_root!.SetActive(_locked);
    }

    private static void Star(UITexture _star, AchievementEx? _event, bool _shown)
    {
        _star.SceneObject.SetActive(_shown);
        _star.color = _event && _event!.ReceivedGoldStar() ? Color.white : Color.black;
    }

    /// <summary>The toolkit's click: the events screen takes this place's events and the map centres on it.</summary>
    public virtual void OnClick()
    {
        if (!m_event)
            return;
        if (GuiEvents.s_instance)
            GuiEvents.s_instance!.OnSelectMissionItemEvents(m_event, m_event_2, m_event_3);
        UpdateGui();
        CenterOnClick();
    }

    public virtual void OnChallengerPhotoClick() => OnClick();

    /// <summary>Centres the item in its scroll view: through the view's centring component, else by springing the clipped panel.</summary>
    public virtual void CenterOnClick()
    {
        var center = UITools.FindInParents<UICenterOnChild>(SceneObject);
        var panel = UITools.FindInParents<UIPanel>(SceneObject);
        if (center)
        {
            if (center!.Enabled)
                center.CenterOn(Transform);
            return;
        }
        if (!panel || panel!.clipping == UIDrawCall.Clipping.None)
            return;
        var panel_transform = panel.Transform;
        var target = -panel_transform.InverseTransformPoint(Transform.Position);
        var current = panel_transform.LocalPosition;
        var scroll = panel.GetComponent<UIScrollView>();
        if (scroll)
        {
            if (!scroll!.canMoveHorizontally)
                target.x = current.x;
            if (!scroll.canMoveVertically)
                target.y = current.y;
        }
        SpringPanel.Begin(panel.SceneObject, target, c_center_spring_strength);
    }

    private int Depth => m_root_widget ? m_root_widget!.depth : m_ui_start_depth;

    /// <summary>The item took the key focus: it is drawn above its neighbours.</summary>
    public virtual void OnSelected()
    {
        if (!m_root_widget)
            return;
        int d = Depth;
        if (d == m_ui_start_depth)
            RaiseDepth(c_focus_depth);
        else if (d == m_ui_start_depth + c_focus_depth / 2)
            RaiseDepth(c_focus_depth / 2);
    }

    /// <summary>The item lost the focus: it comes down in two steps, the second after a short delay.</summary>
    public virtual void OnDeselected()
    {
        if (!m_root_widget || Depth != m_ui_start_depth + c_focus_depth)
            return;
        RaiseDepth(-c_focus_depth / 2);
        StartRoutine(LowerLaterCR());
    }

    private IEnumerator LowerLaterCR()
    {
        yield return Wait.Seconds(c_unfocus_delay);
        if (m_root_widget && Depth == m_ui_start_depth + c_focus_depth / 2)
            RaiseDepth(-c_focus_depth / 2);
    }

    private void RaiseDepth(int _by)
    {
        foreach (var widget in GetComponentsInChildren<UIWidget>(true))
            widget.depth += _by;
    }
}

/// <summary>A point of the events list's scroll bar: its look for an unlocked and for a locked event.</summary>
[Serializable]
public class EventScrollPointIcon
{
    public SceneObject? normal_icon;
    public SceneObject? locked_icon;

    public virtual void UpdateGui(AchievementEx? _event)
    {
        if (!normal_icon || !locked_icon)
            return;
        bool unlocked = _event && _event!.IsUnlocked();
        normal_icon!.SetActive(unlocked);
        locked_icon!.SetActive(!unlocked);
    }
}
