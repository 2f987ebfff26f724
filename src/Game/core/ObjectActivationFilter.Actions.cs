using Engine;

namespace Game;

public partial class ObjectActivationFilter
{
    /// <summary>Height / width above which a screen has a notch or rounded corners the UI camera keeps clear of.</summary>
    public const float SafeAreaAspect = 2.11f;

    /// <summary>Viewport edges of a UI camera on such a screen.</summary>
    public const float SafeAreaViewportTop = 0.975f;
    public const float SafeAreaViewportBottom = 0.0125f;

    /// <summary>
    /// The rating prompt's schedule: due at the delay's showing and then every repeat showings. A
    /// due showing without internet is not counted, so it is offered again next time; once the player
    /// has rated, nothing is counted any more.
    /// </summary>
    private static bool IsRateThisAppDue()
    {
        if (SecurePrefs.GetInt("rate_this_app_done", 0) != 0)
            return false;
        int shown = SecurePrefs.GetInt("rate_this_app_shown_cnt", 0) + 1;
        int delay = PlayerInventory.s_rate_this_app_delay_cnt;
        int repeat = PlayerInventory.s_rate_this_app_repeat_cnt;
        bool due = shown >= delay && (repeat <= 1 || (shown - delay) % repeat == 0);
        if (due && Application.InternetReachability == NetworkReachability.NotReachable)
            return false;
        SecurePrefs.SetInt("rate_this_app_shown_cnt", shown);
        return due;
    }

    private static void NarrowToSafeArea(SceneObject? go)
    {
        if (go is null || !ScreenTallerThan(SafeAreaAspect))
            return;
        var camera = go.GetComponent<Camera>();
        if (!camera)
            return;
        var rect = camera!.Rect;
        rect.yMax = SafeAreaViewportTop;
        rect.yMin = SafeAreaViewportBottom;
        camera.Rect = rect;
    }

    /// <summary>Build step: whether an object belongs in the build by its own filter (only the build's filter types count).</summary>
    public static bool GetBuildFilterResult(SceneObject _go)
    {
        var own = _go.GetComponent<ObjectActivationFilter>();
        if (!own)
            return true;
        return IsRemovedFromBuild(own!.filter) ? GetFilterResult(own.filter, own.action) : true;
    }

    /// <summary>
    /// Build step for a dependency: the nearest filters on the object and its ancestors decide, the
    /// first of a build filter type giving the answer; after three others, or at the top, it belongs.
    /// </summary>
    public static bool GetBuildFilterResultForDependency(SceneObject _go)
    {
        var found = PlatformUtils.GetComponentInParentMy<ObjectActivationFilter>(_go.Transform);
        for (int i = 0; i < 3 && found is not null; i++)
        {
            if (IsRemovedFromBuild(found.filter))
                return GetFilterResult(found.filter, found.action);
            found = PlatformUtils.GetComponentInParentMy<ObjectActivationFilter>(found.Transform.Parent);
        }
        return true;
    }

    private static bool IsRemovedFromBuild(ObjectActivationFilterType type) => Array.IndexOf(s_remove_from_build, type) >= 0;
}
