/*
 * Runs a screen fade one frame at a time and checks its intensity, its enabled state and the box
 * it draws. Each test builds a fade, fires its scene object and lets Run record one Step per
 * frame, so that the assertions can search the recorded sequence for the full and the clear frame.
 * Expected frame numbers rest on 60 frames a second, which makes half a second about 30 steps.
 */
namespace Game.Tests.Level;

public class ScreenFadeTests : LevelTest
{
    private sealed record Step(float Intensity, bool Enabled, GuiDrawCommand? Box);

    private static EventScreenFade Fade(Color? color = null) =>
        Make("screen_fade").AddComponent<EventScreenFade>(f => f.fade_color = color ?? new Color(0f, 0f, 0f, 1f));

    /// <summary>
    /// The cast to a nullable makes FirstOrDefault give null when no box was drawn; without it an
    /// empty command would come back and pass for a drawn one.
    /// </summary>
    private static GuiDrawCommand? BoxDrawn() =>
        Gui.DrawList.Where(c => c.Kind == GuiDrawKind.Box).Select(c => (GuiDrawCommand?)c).FirstOrDefault();

    private List<Step> Run(EventScreenFade fade, int frames)
    {
        var steps = new List<Step>();
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            steps.Add(new Step(fade.m_fade_intenstity, fade.Enabled, BoxDrawn()));
        }
        return steps;
    }

    [Fact]
    public void With_the_defaults_the_screen_covers_in_half_a_second_holds_a_frame_and_clears_in_half_a_second()
    {
        var fade = Fade(new Color(1f, 0.5f, 0f, 0.8f));
        Host.RunFrames(2);
        Assert.False(fade.Enabled);
        Assert.Null(BoxDrawn());

        Fire(fade.SceneObject);
        Assert.True(fade.Enabled);
        // 70 frames outlast the whole fade: at most 31 to full, 32 more to clear and the frame
        // before switching off.
        var steps = Run(fade, 70);

        int full = steps.FindIndex(s => s.Intensity == 1f);
        Assert.InRange(full, 28, 31);
        Assert.Equal(0.5f, steps[full / 2].Intensity, 1);
        Assert.True(steps.Take(full).Zip(steps.Skip(1)).All(p => p.First.Intensity <= p.Second.Intensity));
        // Full on the cover's last step and on the one held frame.
        Assert.Equal(2, steps.Count(s => s.Intensity == 1f));
        // The search starts at full, so a zero from the beginning of the cover cannot be taken for
        // the end.
        int clear = steps.FindIndex(full, s => s.Intensity == 0f);
        Assert.InRange(clear - full, 29, 32);
        // Clear on the uncover's last step, then one more frame on before the component switches off.
        Assert.True(steps[clear + 1].Enabled && steps[clear + 1].Intensity == 0f);
        Assert.True(steps.Skip(clear + 2).All(s => !s.Enabled && s.Box is null));

        var size = PlatformUtils.GuiRectFull();
        // The two clear frames are included: a box is still drawn then, with an alpha of 0.
        foreach (var s in steps.Take(clear + 2))
        {
            var box = s.Box!.Value;
            // The box overhangs the screen by 1 at the left and top and by 2 at the right and
            // bottom: 0 to 100 becomes -1 to 102.
            Assert.Equal(new Rect(size.x - 1f, size.y - 1f, size.width + 3f, size.height + 3f), box.Rect);
            Assert.Equal(new Color(1f, 0.5f, 0f, 0.8f * s.Intensity), box.Color);
            // Every coloured box shares the one white texture.
            Assert.Same(GUIMy.GetWhiteTexture(), box.Texture);
        }
        Assert.Equal(Color.white, Gui.Color);
        var white = GUIMy.GetWhiteTexture();
        Assert.Equal((16, 16, TextureFormat.ARGB32, 1, TextureWrapMode.Clamp, false), (white.Width, white.Height, white.Format, white.MipmapCount, white.WrapMode, white.IsReadable));
        Assert.Same(white, GUIMy.GetWhiteGUIStyle().Background);
    }

    [Fact]
    public void A_first_fade_in_the_play_draws_its_cover_without_allocating()
    {
        var fade = Fade();
        Host.RunFrames(3);
        Fire(fade.SceneObject);
        // Reading the counter after Fire leaves the firing's own allocations out. BoxDrawn
        // allocates through LINQ, so it may only be called once the difference is taken.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(BoxDrawn());
        Assert.True(fade.m_fade_intenstity > 0f);
    }

    [Fact]
    public void The_switch_hides_the_fade_and_standing_time_holds_it()
    {
        var fade = Fade();
        Fire(fade.SceneObject);
        Run(fade, 10);
        EventScreenFade.s_enabled = false;
        Time.TimeScale = 0f;
        float held = fade.m_fade_intenstity;

        var steps = Run(fade, 60);
        // The exact comparison with held shows that no step was written while time stood still,
        // and Enabled stays true because the switch only suppresses the drawing.
        Assert.True(steps.All(s => s.Enabled && s.Box is null && s.Intensity == held));

        EventScreenFade.s_enabled = true;
        Time.TimeScale = 1f;
        steps = Run(fade, 5);
        Assert.True(steps[^1].Intensity > held);
        Assert.NotNull(steps[^1].Box);
    }

    [Fact]
    public void A_second_firing_runs_beside_the_first_and_the_first_to_end_stops_the_drawing()
    {
        var fade = Fade();
        Fire(fade.SceneObject);
        Run(fade, 20);
        Fire(fade.SceneObject);
        // The first fade runs about 62 frames and 20 have passed, so it switches the component off
        // some 42 frames into this run.
        var steps = Run(fade, 100);

        int off = steps.FindIndex(s => !s.Enabled);
        Assert.InRange(off, 40, 45);
        Assert.True(steps.Skip(off).All(s => s.Box is null));
        // The second fade goes on writing the cover after the drawing stopped.
        Assert.Contains(steps.Skip(off), s => s.Intensity > 0f);
        Assert.Equal(0f, steps[^1].Intensity);
    }

    [Fact]
    public void A_fade_cut_short_by_its_object_going_away_leaves_no_cover_when_it_comes_back()
    {
        var fade = Fade();
        Fire(fade.SceneObject);
        // Twenty frames in, the cover is about two thirds up, so an intensity that survived the
        // deactivation would show.
        Run(fade, 20);
        fade.SceneObject.SetActive(false);
        Host.RunFrames(2);
        fade.SceneObject.SetActive(true);
        var steps = Run(fade, 3);

        Assert.True(steps.All(s => !s.Enabled && s.Box is null && s.Intensity == 0f));
        Fire(fade.SceneObject);
        Assert.True(Run(fade, 3).All(s => s.Enabled && s.Box is not null));
    }
}
