/*
 * Flies an animated plane past triggers and checks which of them a linker fires, on which frame,
 * and when the camera's own trigger firing is switched off and on again. BuildScene makes the
 * camera, linker, triggers, plane and host and stores them in the fields; StartLink then plays the
 * clip and starts the linker's routine on the host. Probes on the triggers record the frames of
 * OnRunEvent, which the tests compare with arrival times worked out from the clip. However a link
 * ends, the camera must be firing again afterwards.
 */
namespace Game.Tests.Level;

/// <summary>
/// An animated plane flies along +z past a linker's triggers; a host component plays the part of the
/// camera-animation event that runs the link as its routine.
/// </summary>
public class TriggerAnimationLinkerTests : LevelTest
{
    /// <summary>
    /// These fields are null until BuildScene has run, so a test has to call it before StartLink or
    /// Plane.
    /// </summary>
    private camera_movement m_camera = null!;
    private TriggerAnimationLinker m_linker = null!;
    private Animation m_plane = null!;
    /// <summary>
    /// The link's routine belongs to this component and not to the linker, so stopping,
    /// deactivating or destroying the host ends the link as well.
    /// </summary>
    private LevelProbe m_host = null!;

    private SceneObject Plane => m_plane.SceneObject;

    /// <summary>Triggers as (name, x, y, z), made in this order as children of the linker.</summary>
    private LevelProbe[] BuildScene(bool is3d, float[] times, float[] zs, params (string Name, float X, float Y, float Z)[] triggers) =>
        BuildScene(is3d, times, zs, null, triggers);

    /// <summary>
    /// The probes come back in the order of the triggers argument, whatever order the linker sorts
    /// them into. The adjust callback gets the scene objects in that same order, inside the build
    /// scope, so its changes are in place before the first frame runs.
    /// </summary>
    private LevelProbe[] BuildScene(bool is3d, float[] times, float[] zs, Action<SceneObject[]>? adjust, params (string Name, float X, float Y, float Z)[] triggers)
    {
        var probes = new LevelProbe[triggers.Length];
        using (Host.Build())
        {
            var cam = Make("level camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            m_camera = cam.AddComponent<camera_movement>();

            var linker = Make("linker");
            m_linker = linker.AddComponent<TriggerAnimationLinker>(l => l.is_3d = is3d);
            for (int i = 0; i < triggers.Length; i++)
            {
                var (name, x, y, z) = triggers[i];
                var t = Make(name, parent: linker);
                t.Layer = TriggerAnimationLinker.TriggerLayer;
                t.Transform.Position = new Vector3(x, y, z);
                t.AddComponent<Trigger>();
                probes[i] = Probe(t);
            }

            var plane = Make("plane");
            var clip = new AnimationClip("fly");
            // The empty path addresses the plane itself. Only z has a curve, so x and y are left
            // alone and the times and zs arrays alone decide the speed.
            clip.SetLocalPositionCurves("", null, null, AnimationCurve.Linear(times, zs));
            m_plane = plane.AddComponent<Animation>(a => a.Clip = clip);
            m_host = Probe(Make("camera animation event"));
            adjust?.Invoke(probes.Select(p => p.SceneObject).ToArray());
        }
        Host.RunFrames(1);
        return probes;
    }

    private int StartLink()
    {
        m_plane.Play();
        // Firing frames are counted from here, which makes them independent of the frames spent on
        // building.
        int started = Frame;
        m_host.StartRoutine(m_linker.CheckTriggersByAnimationCR(Plane.Transform, false));
        return started;
    }

    [Fact]
    public void LinkerFiresItsActiveTriggerChildrenInNameOrderAtTheirClosestApproach()
    {
        // The plane flies z -30 to 60 in 4.5 s: a third of a unit per frame.
        var probes = BuildScene(false, [0f, 4.5f], [-30f, 60f], t =>
            {
                t[3].Layer = 0;
                t[4].SetActive(false);
            },
            ("trigger_2", 5f, 0f, 30f),
            ("trigger_1", 5f, 40f, 10f),     // height does not count in the plane
            ("TRIGGER_3", -5f, 0f, 50f),
            ("not on the layer", 0f, 0f, 20f),
            ("trigger_0 inactive", 0f, 0f, 20f));
        // The creation order was 2, 1, 3, and a case-sensitive sort would put TRIGGER_3 first, so
        // the list shows sorting by name without regard to case.
        Assert.Equal(new[] { "trigger_1", "trigger_2", "TRIGGER_3" }, m_linker.Triggers.Select(t => t.SceneObject.Name).ToArray());

        int started = StartLink();
        Assert.False(m_camera.GetTriggersEnabled());
        // The clip lasts 4.5 s, or 270 frames, so after 300 the link has ended by itself.
        Host.RunFrames(300);

        // Each fires on the frame after the plane passed its z (the first frame it no longer got closer).
        Assert.Equal(new[] { 121 }, probes[1].Frames("OnRunEvent").Select(f => f - started).ToArray());
        // From -30 to 30 is 60 units at a third of a unit a frame, 180 frames, so it fires on 181;
        // z 50 takes 240 and fires on 241.
        Assert.Equal(new[] { 181 }, probes[0].Frames("OnRunEvent").Select(f => f - started).ToArray());
        Assert.Equal(new[] { 241 }, probes[2].Frames("OnRunEvent").Select(f => f - started).ToArray());
        // Both lie right on the plane's path at z 20, so they would have fired had the linker
        // listed them.
        Assert.Equal(0, probes[3].Count("OnRunEvent") + probes[4].Count("OnRunEvent"));
        Assert.True(LogLines.Contains("CheckTriggersByAnimationCR: trigger_1"));
        Assert.True(m_camera.GetTriggersEnabled());
        Assert.False(m_linker.IsLinking);
    }

    [Fact]
    public void TriggerNeverReachedHoldsBackTheLaterOnesUntilTheAnimationEnds()
    {
        var probes = BuildScene(true, [0f, 3f], [-30f, 60f],
            ("a", 0f, 40f, 10f),               // 40 above the path: out of reach in 3D
            ("b", 0f, 0f, 30f));

        StartLink();
        // The plane covers half a unit a frame and reaches b at frame 120, but a is still waiting
        // ahead of it. The clip ends at frame 180, so the next 80 frames carry the link past its
        // end.
        Host.RunFrames(120);
        Assert.False(m_camera.GetTriggersEnabled());
        Host.RunFrames(80);

        Assert.Equal(0, probes[0].Count("OnRunEvent") + probes[1].Count("OnRunEvent"));
        Assert.True(m_camera.GetTriggersEnabled());
    }

    /// <summary>
    /// The trigger stands 15 to the side of the path, so 15 is the closest the plane gets. That is
    /// outside a radius of 12 and inside one of 12 * 1.5 = 18.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]   // the radius never shrinks below 12
    [InlineData(1.5f, true)]    // 18 at one and a half times the game speed
    public void CaptureRadiusGrowsWithTheGameTimeScale(float scale, bool fires)
    {
        globals.s_game_time_scale = scale;
        var probes = BuildScene(false, [0f, 3f], [-30f, 60f], ("a", 15f, 0f, 10f));

        StartLink();
        Host.RunFrames(200);

        Assert.Equal(fires ? 1 : 0, probes[0].Count("OnRunEvent"));
        Assert.True(m_camera.GetTriggersEnabled());
    }

    [Fact]
    public void PlaneStoppingAtItsClosestPointFiresTheTriggerOnTheNextFrame()
    {
        // -30 to 10 in 2 s, then it holds still at 10 until 4 s.
        var probes = BuildScene(false, [0f, 2f, 4f], [-30f, 10f, 10f], ("a", 3f, 0f, 10f));

        int started = StartLink();
        Host.RunFrames(200);

        // The plane arrives after 2 s, or 120 frames. On frame 121 the distance is the same as
        // before, and no longer getting closer is enough to fire.
        Assert.Equal(new[] { 121 }, probes[0].Frames("OnRunEvent").Select(f => f - started).ToArray());
    }

    [Fact]
    public void AnimatedObjectWithoutAnimationLeavesTheCameraFiringOn()
    {
        BuildScene(false, [0f, 3f], [0f, 60f], ("a", 0f, 0f, 10f));
        var still = Make("still");

        // No frame runs before the assertions, so the routine has to give up within its start when
        // the object has no animation.
        m_host.StartRoutine(m_linker.CheckTriggersByAnimationCR(still.Transform, false));

        Assert.True(m_camera.GetTriggersEnabled());
        Assert.False(m_linker.IsLinking);
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below; "linker disabled" is the one
    /// handled by its default branch.
    /// </summary>
    public static TheoryData<string> EarlyEnds() => new()
    {
        "host deactivated",
        "host destroyed",
        "host routines stopped",
        "linker deactivated",
        "linker disabled",
    };

    [Theory]
    [MemberData(nameof(EarlyEnds))]
    public void LinkCutShortTurnsTheCameraFiringBackOn(string end)
    {
        var probes = BuildScene(false, [0f, 3f], [-30f, 60f], ("a", 0f, 0f, 10f), ("b", 0f, 0f, 40f));
        StartLink();
        // At half a unit a frame the plane stands at z 15 after 90 frames: past a at 10, which has
        // fired, and short of b at 40.
        Host.RunFrames(90);
        Assert.Equal(1, probes[0].Count("OnRunEvent"));
        Assert.False(m_camera.GetTriggersEnabled());

        switch (end)
        {
            case "host deactivated":
                m_host.SceneObject.SetActive(false);
                break;
            case "host destroyed":
                EngineObject.Destroy(m_host.SceneObject);
                break;
            case "host routines stopped":
                m_host.StopAllRoutines();
                break;
            case "linker deactivated":
                m_linker.SceneObject.SetActive(false);
                // Switching the linker straight back on checks that the link stays ended and does
                // not resume with the object.
                m_linker.SceneObject.SetActive(true);
                break;
            default:
                m_linker.Enabled = false;
                break;
        }
        Host.RunFrames(2);

        Assert.True(m_camera.GetTriggersEnabled());
        Assert.False(m_linker.IsLinking);
        // The plane would pass b at frame 140, and these frames run to 212, beyond the clip's end
        // at 180, so a link still alive would have fired it.
        Host.RunFrames(120);
        Assert.Equal(0, probes[1].Count("OnRunEvent"));
        Assert.True(m_camera.GetTriggersEnabled());
    }
}
