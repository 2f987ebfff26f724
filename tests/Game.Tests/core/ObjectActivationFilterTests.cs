/*
 * Checks which scene objects survive their activation filters by building small scenes and reading
 * ActiveSelf, and by asking the static query methods directly. A test first sets static game state
 * (mode, difficulty, screen size, running event), then creates filtered objects inside a
 * Host.Build() scope and asserts once that scope has closed, when the filters have already acted.
 * The rating prompt cases differ in that asking is itself a side effect: a query can raise a count
 * stored in SecurePrefs, so the number and order of calls decide the results. The last test skips
 * the scope and queries hand-made parent chains.
 */
using System.Globalization;

namespace Game.Tests.Core;

/// <summary>The activation filters on objects of a scene: what stays, what goes, and the rating prompt's schedule.</summary>
public class ObjectActivationFilterTests : GameTest
{
    /// <summary>
    /// Fetched from the host on each use; the rating prompt test changes its InternetReachability
    /// to simulate going offline and coming back.
    /// </summary>
    private ApplicationModule App => Host.RequireModule<ApplicationModule>();

    /// <summary>
    /// Turns a compact state string into static game state. Parts are separated by spaces and
    /// applied left to right, each a bare key or key=value; an empty string changes nothing, so
    /// such rows run on the starting values. "event" must come before "flag", "target" or
    /// "weapons", because those three write to the event it creates.
    /// </summary>
    private static void Setup(string state)
    {
        foreach (var part in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            switch (kv[0])
            {
                case "survival":
                    globals.s_game_mode = (int)eGameMode.GM_SURVIVE;
                    break;
                case "tutorial":
                    globals.s_tutorial = true;
                    break;
                case "difficulty":
                    globals.s_difficulty = int.Parse(kv[1], CultureInfo.InvariantCulture);
                    break;
                case "screen":
                    var wh = kv[1].Split('x');
                    // Width comes first, so "1080x1920" is a portrait screen 1080 wide and 1920
                    // high.
                    Screen.SetResolution(int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture), true);
                    break;
                case "tv":
                    GlobalEx.s_android_tv = true;
                    break;
                case "controller":
                    InputMy.s_controller_type = ControllerType.CT_GENERIC;
                    break;
                case "event":
                    // The event component sits on an object of its own; the filters find it
                    // through the static s_event_playing, not through the object they are on.
                    var e = new SceneObject("playing").AddComponent<AchievementEx>();
                    Achievements.s_event_playing = e;
                    break;
                case "flag":
                    Achievements.s_event_playing!.SetEventFlag(Enum.Parse<EventFlag>(kv[1]));
                    break;
                case "target":
                    Achievements.s_event_playing!.enemy_type = Enum.Parse<eEnemyType>(kv[1]);
                    break;
                case "weapons":
                    // The tested weapon goes second, behind a laser. The SW_BOMB_ONLY row
                    // therefore shows that a match beyond the first entry is found, and the
                    // SW_NONE row that the laser alone does not count as one.
                    Achievements.s_event_playing!.all_weapons = [eSpecialWeaponType.SW_LASER, Enum.Parse<eSpecialWeaponType>(kv[1])];
                    break;
                default:
                    // A misspelt key fails its row here instead of letting it run quietly on
                    // unchanged state.
                    throw new ArgumentException("unknown set-up " + part);
            }
        }
    }

    /// <summary>
    /// Each row gives a filter type, a state string for Setup and the expected raw predicate,
    /// before any action is applied. Screen rows come in pairs one pixel apart to pin the switching
    /// point: at width 1000, Screen_9_16 is false at height 1590 and true at 1591. The last row
    /// casts 555 to the enum and expects false even with an event and the tutorial running.
    /// Rate_This_App must stay out of this table, since a case evaluates its type several times and
    /// each evaluation could advance the stored count.
    /// </summary>
    public static TheoryData<ObjectActivationFilterType, string, bool> Predicates() => new()
    {
        { ObjectActivationFilterType.Debug_Version, "", false },
        { ObjectActivationFilterType.GameMode_Arcade, "", true },
        { ObjectActivationFilterType.GameMode_Arcade, "survival", false },
        { ObjectActivationFilterType.GameMode_Survival, "survival", true },
        { ObjectActivationFilterType.Tutorial_Game, "", false },
        { ObjectActivationFilterType.Tutorial_Game, "tutorial", true },
        { ObjectActivationFilterType.Event_Any, "", false },
        { ObjectActivationFilterType.Event_Any, "event", true },
        { ObjectActivationFilterType.Event_Challange, "event", true },
        { ObjectActivationFilterType.Event_No_Boss, "event", false },
        { ObjectActivationFilterType.Event_No_Boss, "event flag=EF_NO_BOSS", true },
        { ObjectActivationFilterType.Event_Boss_Only, "event flag=EF_BOSS_ONLY", true },
        { ObjectActivationFilterType.Event_No_Anim, "event flag=EF_NO_ANIM", true },
        { ObjectActivationFilterType.Event_Variant_1, "event flag=EF_VARIANT_1", true },
        { ObjectActivationFilterType.Event_Near_Attacks, "event flag=EF_NEAR_ATTACKS", true },
        { ObjectActivationFilterType.Event_Sparse_Attacks, "event flag=EF_SPARSE_ATTACKS", true },
        { ObjectActivationFilterType.Event_Sparse_Attacks, "event flag=EF_NEAR_ATTACKS", false },
        { ObjectActivationFilterType.Event_Ground_Enemy, "event target=GROUND_ENEMY", true },
        { ObjectActivationFilterType.Event_Ground_Enemy, "event target=DISTANCE", false },
        { ObjectActivationFilterType.Event_Distance, "event target=DISTANCE", true },
        { ObjectActivationFilterType.Event_Bomb_Only, "event weapons=SW_BOMB_ONLY", true },
        { ObjectActivationFilterType.Event_Bomb_Only, "event weapons=SW_NONE", false },
        { ObjectActivationFilterType.Diff_Easy, "", true },
        { ObjectActivationFilterType.Diff_Medium, "difficulty=1", true },
        { ObjectActivationFilterType.Diff_Medium, "difficulty=4", false },
        { ObjectActivationFilterType.Diff_Hard, "difficulty=2", true },
        { ObjectActivationFilterType.Screen_Portrait, "screen=1080x1920", true },
        { ObjectActivationFilterType.Screen_Landscape, "screen=1080x1920", false },
        { ObjectActivationFilterType.Screen_Landscape, "screen=1920x1080", true },
        { ObjectActivationFilterType.Screen_9_16, "screen=1920x1080", false },
        { ObjectActivationFilterType.Screen_9_16, "screen=1000x1590", false },
        { ObjectActivationFilterType.Screen_9_16, "screen=1000x1591", true },
        { ObjectActivationFilterType.Screen_9_18, "screen=1000x1990", false },
        { ObjectActivationFilterType.Screen_9_18, "screen=1000x1991", true },
        { ObjectActivationFilterType.Screen_90_195, "screen=1000x2156", false },
        { ObjectActivationFilterType.Screen_90_195, "screen=1000x2157", true },
        { ObjectActivationFilterType.Screen_Fov_Greater_60, "screen=1000x1787", false },
        { ObjectActivationFilterType.Screen_Fov_Greater_60, "screen=1000x1788", true },
        { ObjectActivationFilterType.Has_UI_Camera_SafeArea, "screen=1000x2110", false },
        { ObjectActivationFilterType.Has_UI_Camera_SafeArea, "screen=1000x2111", true },
        { ObjectActivationFilterType.Platform_Android, "", true },
        { ObjectActivationFilterType.Platform_Android_TV, "", false },
        { ObjectActivationFilterType.Platform_Android_TV, "tv", true },
        { ObjectActivationFilterType.Has_GameCenter, "", false },
        { ObjectActivationFilterType.Has_Orientation_Switch, "", true },
        { ObjectActivationFilterType.Has_Controller_Connected, "", false },
        { ObjectActivationFilterType.Has_Controller_Connected, "controller", true },
        { ObjectActivationFilterType.Action_Ads_UI_Camera_ViewportRect, "", true },
        { ObjectActivationFilterType.Action_UI_Camera_SafeArea, "screen=1000x2200", true },
        { ObjectActivationFilterType.Debug_Tester_Active, "", false },
        { ObjectActivationFilterType.Tutorial_Shop, "tutorial", false },
        { ObjectActivationFilterType.Platform_iOS, "", false },
        { ObjectActivationFilterType.Platform_PC, "", false },
        { ObjectActivationFilterType.Market_Google, "", false },
        { ObjectActivationFilterType.Country_Japan, "", false },
        { ObjectActivationFilterType.Has_Facebook, "", false },
        { ObjectActivationFilterType.Has_Restore_Purchases, "", false },
        { ObjectActivationFilterType.Vond_Redeem_code, "", false },
        { (ObjectActivationFilterType)555, "event tutorial", false },
    };

    /// <summary>
    /// Tests one predicate from both sides: an object with the default action must stay exactly
    /// when the predicate holds, and one with Deactivate exactly when it does not. With "survival",
    /// for example, GameMode_Arcade is false, so the first object is switched off and the second
    /// stays on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Predicates))]
    public void EachFilterKeepsOrRemovesItsObjectByItsPredicate(ObjectActivationFilterType type, string state, bool predicate)
    {
        // The state has to be in place before the scene is built, because the filters judge it by
        // the time the scope closes.
        Setup(state);
        SceneObject keep, drop;
        using (Host.Build())
        {
            keep = new SceneObject("keep if true");
            keep.AddComponent<ObjectActivationFilter>(f => f.filter = type);
            drop = new SceneObject("drop if true");
            drop.AddComponent<ObjectActivationFilter>(f =>
            {
                f.filter = type;
                f.action = ObjectActivationFilterAction.Deactivate;
            });
        }
        Assert.Equal(predicate, ObjectActivationFilter.GetFilterResult(type));
        Assert.Equal(predicate, keep.ActiveSelf);
        Assert.Equal(!predicate, drop.ActiveSelf);
        // The overload with an action gives the object's fate rather than the predicate: Activate
        // passes the predicate through and Deactivate inverts it.
        Assert.Equal(predicate, ObjectActivationFilter.GetFilterResult(type, ObjectActivationFilterAction.Activate));
        Assert.Equal(!predicate, ObjectActivationFilter.GetFilterResult(type, ObjectActivationFilterAction.Deactivate));
    }

    /// <summary>
    /// Covers debug_test in both kinds of build. The flag alone does not save an object while
    /// s_debug is false; it needs both.
    /// </summary>
    [Fact]
    public void AFilterLeftAtItsDefaultsRemovesItsObjectUnlessADebugBuildTestsIt()
    {
        SceneObject plain, debug;
        using (Host.Build())
        {
            plain = new SceneObject("plain");
            plain.AddComponent<ObjectActivationFilter>();
            debug = new SceneObject("debug");
            debug.AddComponent<ObjectActivationFilter>(f => f.debug_test = true);
        }
        Assert.False(plain.ActiveSelf);
        Assert.False(debug.ActiveSelf);

        // Set between the two scenes, so only the objects built from here on are judged as in a
        // debug build.
        globals.s_debug = true;
        SceneObject in_debug, removed_in_debug;
        using (Host.Build())
        {
            in_debug = new SceneObject("debug build");
            in_debug.AddComponent<ObjectActivationFilter>(f => f.debug_test = true);
            removed_in_debug = new SceneObject("debug build, removed");
            removed_in_debug.AddComponent<ObjectActivationFilter>(f =>
            {
                f.debug_test = true;
                // GameMode_Arcade holds in the starting state, so with Deactivate the object must
                // go. This shows that debug_test does not override a filter that says to remove.
                f.filter = ObjectActivationFilterType.GameMode_Arcade;
                f.action = ObjectActivationFilterAction.Deactivate;
            });
        }
        Assert.True(in_debug.ActiveSelf);
        Assert.False(removed_in_debug.ActiveSelf);
    }

    /// <summary>
    /// Without handle_on_enable the verdict reached at creation stands, whatever the state becomes
    /// later; with it, each new enabling is judged again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFilterTestsAgainAtEachLaterEnablingOnlyWhenAskedAndNeverActivates(bool handle_on_enable)
    {
        SceneObject so;
        ObjectActivationFilter filter;
        using (Host.Build())
        {
            so = new SceneObject("filtered");
            filter = so.AddComponent<ObjectActivationFilter>(f =>
            {
                f.filter = ObjectActivationFilterType.Diff_Easy;
                f.handle_on_enable = handle_on_enable;
            });
        }
        Assert.True(so.ActiveSelf);
        // Diff_Easy held when the object was created and no longer does at difficulty 2. The
        // object is switched off and on again to produce a new enabling, which only the
        // handle_on_enable case answers by switching it back off.
        globals.s_difficulty = 2;
        so.SetActive(false);
        so.SetActive(true);
        Assert.Equal(!handle_on_enable, so.ActiveSelf);

        // The predicate is true again, but nothing switches the object back on.
        globals.s_difficulty = 0;
        so.SetActive(false);
        // Called directly on an inactive object whose predicate holds, to show that a filter can
        // take an object away but does not bring it back.
        filter.ApplyFilter();
        Assert.False(so.ActiveSelf);
    }

    /// <summary>
    /// Guards against counting twice at creation: handle_on_enable is set, yet building the object
    /// must add one showing, not one for creation and another for its first enabling.
    /// </summary>
    [Fact]
    public void CreationCountsOneShowingOfTheRatingPromptAndEachLaterEnablingAnother()
    {
        SceneObject so;
        using (Host.Build())
        {
            so = new SceneObject("rate");
            so.AddComponent<ObjectActivationFilter>(f =>
            {
                f.filter = ObjectActivationFilterType.Rate_This_App;
                f.action = ObjectActivationFilterAction.Deactivate;
                f.handle_on_enable = true;
            });
        }
        // The prompt is not due at the first showing, so with Deactivate the object is still
        // active here and can be cycled below.
        Assert.Equal(1, SecurePrefs.GetInt("rate_this_app_shown_cnt", 0));
        so.SetActive(false);
        so.SetActive(true);
        Assert.Equal(2, SecurePrefs.GetInt("rate_this_app_shown_cnt", 0));
    }

    /// <summary>
    /// Walks the stored showing count through the schedule. Each online query adds one and answers
    /// whether that showing is due: with a delay of 7 and a repeat of 5 these are 7, 12, 17 and 22.
    /// </summary>
    [Fact]
    public void TheRatingPromptIsDueAtTheDelaysShowingAndThenEveryRepeatAndAnOfflineShowingIsNotCounted()
    {
        // The expected showings below are worked out from these two defaults, so a changed default
        // fails here first, with a clear cause.
        Assert.Equal((7, 5), (PlayerInventory.s_rate_this_app_delay_cnt, PlayerInventory.s_rate_this_app_repeat_cnt));
        var due = new List<int>();
        for (int n = 1; n <= 20; n++)
        {
            if (ObjectActivationFilter.GetFilterResult(ObjectActivationFilterType.Rate_This_App))
                due.Add(n);
        }
        Assert.Equal([7, 12, 17], due);
        // All twenty queries were counted, including the seventeen that were not due.
        Assert.Equal(20, SecurePrefs.GetInt("rate_this_app_shown_cnt", 0));

        // Offline the 21st showing, not due, still counts; the due 22nd is not counted and comes again once online.
        App.InternetReachability = NetworkReachability.NotReachable;
        // This query moves the count from 20 to 21. The next two both meet the due 22nd showing
        // while offline, so they answer false and leave the count at 21.
        Assert.False(ObjectActivationFilter.GetFilterResult(ObjectActivationFilterType.Rate_This_App));
        Assert.False(ObjectActivationFilter.GetFilterResult(ObjectActivationFilterType.Rate_This_App));
        Assert.False(ObjectActivationFilter.GetFilterResult(ObjectActivationFilterType.Rate_This_App));
        Assert.Equal(21, SecurePrefs.GetInt("rate_this_app_shown_cnt", 0));
        App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(ObjectActivationFilter.GetFilterResult(ObjectActivationFilterType.Rate_This_App));
        Assert.Equal(22, SecurePrefs.GetInt("rate_this_app_shown_cnt", 0));

        // Once rated, nothing is due and nothing counted.
        SecurePrefs.SetInt("rate_this_app_done", 1);
        // Ten queries are enough to pass the next due showing: from a count of 22 it would be the
        // 27th, so a schedule that ignored the done flag would answer true within this loop.
        for (int n = 0; n < 10; n++)
            Assert.False(ObjectActivationFilter.GetFilterResult(ObjectActivationFilterType.Rate_This_App));
        Assert.Equal(22, SecurePrefs.GetInt("rate_this_app_shown_cnt", 0));
    }

    /// <summary>
    /// Due showings start at the delay and then follow the repeat: delay 2 and repeat 3 give 2, 5,
    /// 8, 11. A repeat of 0 behaves like 1, so delay 3 gives 3, 4, 5, 6. The numbers hold only if
    /// the stored count starts at zero.
    /// </summary>
    [Theory]
    [InlineData(1, 1, new[] { 1, 2, 3, 4 })]
    [InlineData(3, 0, new[] { 3, 4, 5, 6 })]
    [InlineData(2, 3, new[] { 2, 5, 8, 11 })]
    public void ARepeatOfOneOrLessMakesEveryShowingFromTheDelayDue(int delay, int repeat, int[] first_due)
    {
        PlayerInventory.s_rate_this_app_delay_cnt = delay;
        PlayerInventory.s_rate_this_app_repeat_cnt = repeat;
        var due = new List<int>();
        // Stops once as many due showings are found as expected; the limit of 50 ends the loop
        // with a failed comparison if the prompt never becomes due.
        for (int n = 1; due.Count < first_due.Length && n < 50; n++)
        {
            if (ObjectActivationFilter.GetFilterResult(ObjectActivationFilterType.Rate_This_App))
                due.Add(n);
        }
        Assert.Equal(first_due, due);
    }

    /// <summary>
    /// This filter type is an action rather than a test: it answers true at both heights, so the
    /// object stays, and its effect shows only in the camera's rectangle.
    /// </summary>
    [Theory]
    [InlineData(2200, true)]
    [InlineData(2000, false)]
    public void TheSafeAreaActionNarrowsTheObjectsCameraOnlyOnVeryTallScreens(int height, bool narrowed)
    {
        Screen.SetResolution(1000, height, true);
        SceneObject ui;
        Camera camera;
        using (Host.Build())
        {
            ui = new SceneObject("UI camera");
            camera = ui.AddComponent<Camera>();
            ui.AddComponent<ObjectActivationFilter>(f => f.filter = ObjectActivationFilterType.Action_UI_Camera_SafeArea);
        }
        Assert.True(ui.ActiveSelf);
        // The last argument is a height, not an edge: the narrowed view runs from 0.0125 to 0.0125
        // + 0.9625 = 0.975, leaving a slightly larger strip at the top than at the bottom.
        var expected = narrowed ? new Rect(0f, 0.0125f, 1f, 0.9625f) : new Rect(0f, 0f, 1f, 1f);
        // The vertical edges are compared to five decimals because they come from floating-point
        // arithmetic; the horizontal ones must stay exactly 0 and 1.
        Assert.Equal(expected.yMin, camera.Rect.yMin, 5);
        Assert.Equal(expected.yMax, camera.Rect.yMax, 5);
        Assert.Equal(0f, camera.Rect.xMin);
        Assert.Equal(1f, camera.Rect.xMax);
        // Without an object or a camera nothing changes, and the answer is still true.
        Assert.True(ObjectActivationFilter.GetFilterResult(ObjectActivationFilterType.Action_UI_Camera_SafeArea, new SceneObject("no camera")));
    }

    /// <summary>
    /// The list is joined by "or", and the action is applied to the joined result. On the portrait
    /// screen set below, "Diff_Hard Screen_Portrait" holds through its second entry alone. An empty
    /// list holds nothing, so Activate removes the object and Deactivate keeps it.
    /// </summary>
    [Theory]
    // the list, the action, the state: does the object stay
    [InlineData("Diff_Hard Screen_Portrait", ObjectActivationFilterAction.Activate, "", true)]
    [InlineData("Diff_Hard GameMode_Survival", ObjectActivationFilterAction.Activate, "", false)]
    [InlineData("Diff_Hard GameMode_Survival", ObjectActivationFilterAction.Deactivate, "", true)]
    [InlineData("Diff_Hard GameMode_Survival", ObjectActivationFilterAction.Deactivate, "survival", false)]
    [InlineData("", ObjectActivationFilterAction.Activate, "", false)]
    [InlineData("", ObjectActivationFilterAction.Deactivate, "", true)]
    [InlineData("Debug_Version", ObjectActivationFilterAction.Activate, "debug", true)]
    public void TheListFilterKeepsItsObjectWhenAnyPredicateHolds(string list, ObjectActivationFilterAction action, string state, bool stays)
    {
        if (state == "survival")
            globals.s_game_mode = (int)eGameMode.GM_SURVIVE;
        // Assigned in each case, not just the debug one, because debug_test is set on every filter
        // here and the other rows expect an ordinary build.
        globals.s_debug = state == "debug";
        Screen.SetResolution(1080, 1920, true);
        // Dropping empty entries turns an empty list string into an empty array; otherwise
        // Enum.Parse would be handed an empty name and throw.
        var types = list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<ObjectActivationFilterType>).ToArray();
        SceneObject so;
        using (Host.Build())
        {
            so = new SceneObject("filtered");
            so.AddComponent<ObjectActivationFilterEx>(f =>
            {
                f.filter_list = types;
                f.action = action;
                f.debug_test = true;
            });
        }
        Assert.Equal(stays, so.ActiveSelf);
    }

    /// <summary>
    /// Uses the same 1000 by 2200 screen on which the single filter narrows its camera. Here the
    /// action type only contributes its true answer, so the object stays and the camera keeps the
    /// full rectangle.
    /// </summary>
    [Fact]
    public void TheListFilterOnACameraNeverNarrowsIt()
    {
        Screen.SetResolution(1000, 2200, true);
        Camera camera;
        using (Host.Build())
        {
            var ui = new SceneObject("UI camera");
            camera = ui.AddComponent<Camera>();
            ui.AddComponent<ObjectActivationFilterEx>(f => f.filter_list = [ObjectActivationFilterType.Action_UI_Camera_SafeArea]);
        }
        Assert.True(camera.SceneObject.ActiveSelf);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), camera.Rect);
    }

    /// <summary>
    /// Build queries ask whether an object belongs in the build, not whether it should be active
    /// now. No filter, or a type that is not build-related, means it belongs; the dependency query
    /// also consults filters on parents.
    /// </summary>
    [Fact]
    public void BuildQueriesApplyOnlyTheBuildsFilterTypesAndLookUpToThreeFiltersUp()
    {
        // Makes one link of a chain: a null type leaves the object without a filter, and a parent
        // places it beneath an earlier link.
        SceneObject Filtered(string name, ObjectActivationFilterType? type, ObjectActivationFilterAction action = ObjectActivationFilterAction.Activate, SceneObject? parent = null)
        {
            var so = new SceneObject(name, false);
            if (parent is not null)
                so.Transform.SetParent(parent.Transform, false);
            if (type is { } t)
                so.AddComponent<ObjectActivationFilter>(f =>
                {
                    f.filter = t;
                    f.action = action;
                });
            return so;
        }

        Assert.True(ObjectActivationFilter.GetBuildFilterResult(Filtered("bare", null)));
        Assert.False(ObjectActivationFilter.GetBuildFilterResult(Filtered("ios", ObjectActivationFilterType.Platform_iOS)));
        // The iOS predicate is false here, so the action decides: Activate excludes the object
        // above and Deactivate keeps this one.
        Assert.True(ObjectActivationFilter.GetBuildFilterResult(Filtered("not ios", ObjectActivationFilterType.Platform_iOS, ObjectActivationFilterAction.Deactivate)));
        Assert.True(ObjectActivationFilter.GetBuildFilterResult(Filtered("android", ObjectActivationFilterType.Platform_Android)));
        // Not a build filter type: it belongs, whatever the predicate says now.
        Assert.True(ObjectActivationFilter.GetBuildFilterResult(Filtered("hard", ObjectActivationFilterType.Diff_Hard)));

        // The leaf has no filter and its parent's type is not build-related, so the search must go
        // on past both to the market filter, whose false predicate excludes the leaf.
        var market = Filtered("market", ObjectActivationFilterType.Market_Google);
        var easy = Filtered("easy", ObjectActivationFilterType.Diff_Easy, parent: market);
        var leaf = Filtered("leaf", null, parent: easy);
        Assert.False(ObjectActivationFilter.GetBuildFilterResultForDependency(leaf));
        Assert.True(ObjectActivationFilter.GetBuildFilterResultForDependency(Filtered("top", null)));

        // A build filter type four filters up is not reached.
        var far = Filtered("far", ObjectActivationFilterType.Platform_PC);
        // From c the search sees the filters of c, b and a, none of them build-related, and stops
        // before far, so c belongs. From b it sees b, a and far, and the PC filter excludes it.
        var a = Filtered("a", ObjectActivationFilterType.Diff_Easy, parent: far);
        var b = Filtered("b", ObjectActivationFilterType.Diff_Medium, parent: a);
        var c = Filtered("c", ObjectActivationFilterType.Diff_Hard, parent: b);
        Assert.True(ObjectActivationFilter.GetBuildFilterResultForDependency(c));
        Assert.False(ObjectActivationFilter.GetBuildFilterResultForDependency(b));
    }
}
