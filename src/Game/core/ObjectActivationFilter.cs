using Engine;

namespace Game;

/// <summary>
/// Keeps its object only in some situations (a game mode, an event kind, a difficulty, a screen,
/// a device feature, the rating prompt's schedule): when the object is created, and with
/// <see cref="handle_on_enable"/> at each later enabling, it tests its predicate and deactivates
/// the object when the action says so. A filter never activates anything.
/// </summary>
public partial class ObjectActivationFilter : Behaviour
{
    /// <summary>In a debug build the predicate counts as true.</summary>
    public bool debug_test;
    /// <summary>Test again whenever the object is enabled.</summary>
    public bool handle_on_enable;
    public ObjectActivationFilterAction action = ObjectActivationFilterAction.Activate;
    public ObjectActivationFilterType filter = ObjectActivationFilterType.Debug_Version;

    // The enabling that follows the creation in the same activation is not a later enabling.
    private bool m_skip_next_enable;

    /// <summary>The filter types the build step applies, in this order.</summary>
    public static readonly ObjectActivationFilterType[] s_remove_from_build =
    [
        ObjectActivationFilterType.Debug_Version,
        ObjectActivationFilterType.Platform_iOS,
        ObjectActivationFilterType.Platform_Android,
        ObjectActivationFilterType.Platform_Mac,
        ObjectActivationFilterType.Platform_PC,
        ObjectActivationFilterType.Platform_Standalone,
        ObjectActivationFilterType.Has_Restore_Purchases,
        ObjectActivationFilterType.Market_Vond,
        ObjectActivationFilterType.Market_Google,
    ];

    protected override void Awake()
    {
        ApplyFilter();
        m_skip_next_enable = Enabled && SceneObject.ActiveInHierarchy;
    }

    protected override void OnEnable()
    {
        if (m_skip_next_enable)
        {
            m_skip_next_enable = false;
            return;
        }
        if (handle_on_enable)
            ApplyFilter();
    }

    /// <summary>Tests the predicate for this object (its side effects happen in every case) and removes the object as the action says.</summary>
    public void ApplyFilter()
    {
        bool result = GetFilterResult(filter, SceneObject);
        if ((debug_test && globals.s_debug) || result)
        {
            if (action == ObjectActivationFilterAction.Deactivate)
                SceneObject.SetActive(false);
        }
        else if (action == ObjectActivationFilterAction.Activate)
            SceneObject.SetActive(false);
    }

    /// <summary>Whether an object with this filter and action stays active (no debug override).</summary>
    public static bool GetFilterResult(ObjectActivationFilterType _filter, ObjectActivationFilterAction _action)
    {
        bool result = GetFilterResult(_filter);
        return _action == ObjectActivationFilterAction.Activate ? result : !result;
    }

    public static bool GetFilterResult(ObjectActivationFilterType _filter) => GetFilterResult(_filter, (SceneObject?)null);

    /// <summary>The predicate of one filter type; the object only matters to the safe-area action, which narrows its camera.</summary>
    public static bool GetFilterResult(ObjectActivationFilterType _filter, SceneObject? _go)
    {
        switch (_filter)
        {
            case ObjectActivationFilterType.GameMode_Arcade:
                return globals.IsArcade();
            case ObjectActivationFilterType.GameMode_Survival:
                return globals.IsSurvival();
            case ObjectActivationFilterType.Tutorial_Game:
                return globals.s_tutorial;
            case ObjectActivationFilterType.Event_Any:
            case ObjectActivationFilterType.Event_Challange:
                return Achievements.s_event_playing;
            case ObjectActivationFilterType.Event_No_Boss:
                return EventHasFlag(EventFlag.EF_NO_BOSS);
            case ObjectActivationFilterType.Event_Boss_Only:
                return EventHasFlag(EventFlag.EF_BOSS_ONLY);
            case ObjectActivationFilterType.Event_Ground_Enemy:
                return EventTargets(eEnemyType.GROUND_ENEMY);
            case ObjectActivationFilterType.Event_Distance:
                return EventTargets(eEnemyType.DISTANCE);
            case ObjectActivationFilterType.Event_No_Anim:
                return EventHasFlag(EventFlag.EF_NO_ANIM);
            case ObjectActivationFilterType.Event_Variant_1:
                return EventHasFlag(EventFlag.EF_VARIANT_1);
            case ObjectActivationFilterType.Event_Bomb_Only:
                return Achievements.s_event_playing is { } e && e && e.HasWeapon(eSpecialWeaponType.SW_BOMB_ONLY);
            case ObjectActivationFilterType.Event_Near_Attacks:
                return EventHasFlag(EventFlag.EF_NEAR_ATTACKS);
            case ObjectActivationFilterType.Event_Sparse_Attacks:
                return EventHasFlag(EventFlag.EF_SPARSE_ATTACKS);
            case ObjectActivationFilterType.Diff_Easy:
                return globals.s_difficulty == 0;
            case ObjectActivationFilterType.Diff_Medium:
                return globals.s_difficulty == 1;
            case ObjectActivationFilterType.Diff_Hard:
                return globals.s_difficulty == 2;
            case ObjectActivationFilterType.Screen_Portrait:
                return !PlatformUtils.IsLandscape();
            case ObjectActivationFilterType.Screen_Landscape:
                return PlatformUtils.IsLandscape();
            case ObjectActivationFilterType.Screen_9_16:
                return ScreenTallerThan(1.59f);
            case ObjectActivationFilterType.Screen_9_18:
                return ScreenTallerThan(1.99f);
            case ObjectActivationFilterType.Screen_90_195:
                return ScreenTallerThan(2.1566668f);
            case ObjectActivationFilterType.Screen_Fov_Greater_60:
                return ScreenTallerThan(1.7877778f);
            case ObjectActivationFilterType.Platform_Android:
                return true;
            case ObjectActivationFilterType.Platform_Android_TV:
                return GlobalEx.s_android_tv;
            case ObjectActivationFilterType.Has_GameCenter:
                return GlobalEx.HasGameCenter;
            case ObjectActivationFilterType.Has_Orientation_Switch:
                return PlatformUtils.IsPortraitLandscapeChangeAllowed();
            case ObjectActivationFilterType.Has_Controller_Connected:
                return InputMy.s_controller_type != ControllerType.CT_NONE;
            case ObjectActivationFilterType.Action_Ads_UI_Camera_ViewportRect:
                return true;
            case ObjectActivationFilterType.Rate_This_App:
                return IsRateThisAppDue();
            case ObjectActivationFilterType.Action_UI_Camera_SafeArea:
                NarrowToSafeArea(_go);
                return true;
            case ObjectActivationFilterType.Has_UI_Camera_SafeArea:
                return ScreenTallerThan(SafeAreaAspect);
            default:
                return false;
        }
    }

    private static bool EventHasFlag(EventFlag flag) =>
        Achievements.s_event_playing is { } e && e && e.HasEventFlag(flag);

    private static bool EventTargets(eEnemyType kind) =>
        Achievements.s_event_playing is { } e && e && e.enemy_type == kind;

    private static bool ScreenTallerThan(float aspect)
    {
        float width = Screen.Width;
        return width > 0f && Screen.Height / width > aspect;
    }
}
