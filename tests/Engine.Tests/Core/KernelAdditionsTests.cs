/*
 * Checks several services that scripts use: the smoothed time step, tag look-ups, debug lines with
 * guides, and keys read by name. Small behaviours call each service from their own steps, as a
 * script would, and the tests run frames and look at what was gathered. Where a service is used
 * every frame, one more frame is run under Allocations.Of once the earlier frames have warmed it
 * up, and must allocate nothing.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Kernel;

/// <summary>Walks the tagged objects every frame into its own list, as the rain control does.</summary>
public class TagWalker : Behaviour
{
    public string Wanted = "RainParticles";
    /// <summary>
    /// The same list is handed in every frame, so the look-up can refill it instead of making a new
    /// one.
    /// </summary>
    public readonly List<SceneObject> Found = new();
    public int Count;

    protected override void Update() => Count = SceneObject.FindAllWithTag(Wanted, Found);
}

/// <summary>Draws the trial decal's probe lines every frame.</summary>
public class ProbeDrawer : Behaviour
{
    protected override void Update()
    {
        var hit = new Vector3(1f, 0f, 2f);
        // DrawRay takes a direction and DrawLine an end point: the ray ends at (1, 10, 2), the
        // line at (11, 0, 2).
        Debug.DrawRay(hit, Vector3.up * 10f, Color.green);
        Debug.DrawLine(hit, hit + Vector3.right * 10f, Color.red);
    }
}

public class KernelAdditionsTests : HostTest
{
    [Fact]
    public void The_smoothed_step_is_the_step_on_a_steady_clock_and_follows_a_time_scale_change_over_frames()
    {
        Host.RunFrames(5);
        Assert.Equal(Time.DeltaTime, Time.SmoothDeltaTime);
        Assert.Equal(1f / 60f, Time.SmoothDeltaTime, 6);

        // Slow motion at half speed: the bolt's step does not halve at once, but gets there.
        Time.TimeScale = 0.5f;
        Host.RunFrame();
        float first = Time.SmoothDeltaTime;
        // The margins of 1e-5 keep both ends out: the step must have left 1/60 (0.01667) but not
        // yet reached half of it (0.00833).
        Assert.InRange(first, 0.5f / 60f + 1e-5f, 1f / 60f - 1e-5f);
        Host.RunFrame();
        Assert.True(Time.SmoothDeltaTime < first);
        Host.RunFrames(60);
        Assert.Equal(0.5f / 60f, Time.SmoothDeltaTime, 6);
    }

    [Fact]
    public void A_tag_look_up_fills_the_callers_list_with_the_active_tagged_objects_in_listing_order_allocating_nothing()
    {
        var a = new SceneObject("drops a") { Tag = "RainParticles" };
        new SceneObject("sound") { Tag = "RainSound" };
        var b = new SceneObject("drops b") { Tag = "RainParticles" };
        var off = new SceneObject("drops off") { Tag = "RainParticles" };
        off.SetActive(false);
        var walker = new SceneObject("rain control").AddComponent<TagWalker>();
        // A leftover entry, and an inactive object at that: the look-up must empty the list before
        // it fills it.
        walker.Found.Add(off);

        Host.RunFrames(2);
        Assert.Equal(2, walker.Count);
        Assert.Equal([a, b], walker.Found);
        Assert.Equal([a, b], SceneObject.FindAllWithTag("RainParticles"));

        Assert.Equal(0, Allocations.Of(Host.RunFrame));
        Assert.Equal([a, b], walker.Found);
    }

    [Fact]
    public void Debug_lines_are_kept_for_their_frame_or_their_duration_and_drawing_them_each_frame_allocates_nothing()
    {
        new SceneObject("decal trial").AddComponent<ProbeDrawer>();
        var module = Host.RequireModule<RenderModule>();
        // Without an open ask no lines are kept, so this one lasts until the test ends.
        using var asked = module.AskForDebugLines();
        Host.RunFrame();
        Assert.Equal(
            [
                new DebugLine(new Vector3(1f, 0f, 2f), new Vector3(1f, 10f, 2f), Color.green, 0f, Time.GameTime),
                new DebugLine(new Vector3(1f, 0f, 2f), new Vector3(11f, 0f, 2f), Color.red, 0f, Time.GameTime),
            ],
            module.DebugLines);

        // Three frames draw six lines, but only the two of the latest frame may remain.
        Host.RunFrames(3);
        Assert.Equal(2, module.DebugLines.Count);
        Assert.Equal(0, Allocations.Of(Host.RunFrame));

        // A line with a duration outlives its frame until that much game time has passed.
        Debug.DrawLine(Vector3.zero, Vector3.one, Color.yellow, 0.1f);
        // At 1/60 s a frame, five frames are about 0.083 s, short of the line's 0.1 s; two more
        // make about 0.117 s, past it.
        Host.RunFrames(5);
        Assert.Contains(module.DebugLines, l => l.Color == Color.yellow);
        Host.RunFrames(2);
        Assert.DoesNotContain(module.DebugLines, l => l.Color == Color.yellow);
    }

    [Fact]
    public void Debug_lines_and_guides_are_kept_and_drawn_only_while_something_asks_for_them()
    {
        new SceneObject("decal trial").AddComponent<ProbeDrawer>();
        var guide = new SceneObject("marker").AddComponent<GuideDrawer>();
        var module = Host.RequireModule<RenderModule>();
        Host.RunFrames(3);
        Assert.False(Debug.LinesWanted);
        Assert.Empty(module.DebugLines);
        Assert.Equal(0, guide.Drawn);
        Assert.Equal(0, Allocations.Of(Host.RunFrame));

        // Two asks at once, to show that ending one does not end the other.
        var first = module.AskForDebugLines();
        var second = module.AskForDebugLines();
        module.GuideSelection = guide.SceneObject;
        Host.RunFrame();
        Assert.True(Debug.LinesWanted);
        // One each, although four frames and more have run: guide steps were not called while
        // nobody asked.
        Assert.Equal((1, 1), (guide.Drawn, guide.DrawnSelected));
        // The lines drawn in Update come first, then the plain guide, then the one for the
        // selected object.
        Assert.Equal([Color.green, Color.red, Color.cyan, Color.magenta], module.DebugLines.Select(l => l.Color));

        // Not selected, disabled: the plain guides only, then none.
        module.GuideSelection = null;
        Host.RunFrame();
        Assert.Equal((2, 1), (guide.Drawn, guide.DrawnSelected));
        guide.Enabled = false;
        Host.RunFrame();
        Assert.Equal(2, guide.Drawn);
        Assert.Equal(2, module.DebugLines.Count);

        // Each answer stops its own ask once; the last one forgets what was kept.
        first.Dispose();
        // The repeated call must not count again, or it would use up the second ask, which is
        // still open.
        first.Dispose();
        Assert.True(Debug.LinesWanted);
        second.Dispose();
        Assert.False(Debug.LinesWanted);
        Assert.Empty(module.DebugLines);
        // Enabled again with no ask open: the count stays at 2, so it is the missing ask that
        // holds the guides back.
        guide.Enabled = true;
        Host.RunFrame();
        Assert.Equal(2, guide.Drawn);
        Assert.Empty(module.DebugLines);
    }
}

/// <summary>Draws a guide line in each guide step, another when selected, and counts both.</summary>
public class GuideDrawer : Behaviour
{
    public int Drawn;
    public int DrawnSelected;

    protected override void OnDrawGuides()
    {
        Drawn++;
        Debug.DrawLine(Vector3.zero, Vector3.up, Color.cyan);
    }

    protected override void OnDrawGuidesSelected()
    {
        DrawnSelected++;
        Debug.DrawLine(Vector3.zero, Vector3.right, Color.magenta);
    }
}

/// <summary>Reads the screenshot key by its name, as the camera script does.</summary>
public class NamedKeyWatcher : Behaviour
{
    public List<long> Downs = new();

    protected override void Update()
    {
        // True only in the frame the key goes down, so a key held over several frames adds one
        // entry.
        if (Input.GetKeyDown("space"))
            Downs.Add(Time.FrameCount);
    }
}

public class NamedKeyTests : HostTest
{
    [Fact]
    public void A_key_by_its_name_is_the_same_key_as_its_code()
    {
        var input = Host.RequireModule<InputModule>().UseScript();
        var watcher = new SceneObject("camera info").AddComponent<NamedKeyWatcher>();
        input.At(3).Press(KeyCode.Space);
        // Without this release the key would still be held at frame 7, and there would be no
        // second press to note.
        input.At(5).Release(KeyCode.Space);
        input.At(7).Press(KeyCode.Space, KeyCode.A);
        Host.RunFrames(8);

        Assert.Equal([3L, 7L], watcher.Downs);
        // The A key went down in frame 7 and frame 8 has run since, so it is held but no longer
        // newly down.
        Assert.True(Input.GetKeyDown("a") is false);
    }

    /// <summary>
    /// The digit row and the keypad have names of their own: "1" is Alpha1, and "[1]" is Keypad1.
    /// </summary>
    [Theory]
    [InlineData("space", KeyCode.Space)]
    [InlineData("a", KeyCode.A)]
    [InlineData("1", KeyCode.Alpha1)]
    [InlineData("[1]", KeyCode.Keypad1)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData("f12", KeyCode.F12)]
    [InlineData("escape", KeyCode.Escape)]
    [InlineData("joystick button 3", KeyCode.JoystickButton3)]
    public void Key_names_read_as_their_codes(string name, KeyCode key) => Assert.Equal(key, KeyNames.Parse(name));

    [Fact]
    public void A_name_no_key_has_is_a_scripts_mistake()
    {
        Assert.False(KeyNames.TryParse("Space bar", out _));
        // A misspelt name throws instead of reading as a key that is not pressed, so the mistake
        // shows at the first call.
        Assert.Throws<ArgumentException>(() => Input.GetKeyDown("spcae"));
    }
}
