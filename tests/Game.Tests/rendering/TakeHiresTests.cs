/*
 * Takes screenshots through a scripted space key and reads the saved PNG back to check its size
 * and colour. A press makes that frame's view render into a texture 64 pixels wide, which is read
 * back and written to disk, after which the camera is returned to the screen. The tests follow
 * this path when it succeeds, when the aspect gives no usable height, when it is repeated and when
 * the file cannot be written. Render log, live texture count and log lines show what the file
 * cannot.
 */
namespace Game.Tests.rendering;

/// <summary>The high-resolution screenshot on the space key, written beside the game's data folder.</summary>
public class TakeHiresTests : GameTest
{
    private readonly ScriptedInput m_input;

    public TakeHiresTests() : base(null, "data") => m_input = Host.RequireModule<InputModule>().UseScript();

    private string SavedScreen => Path.Combine(DataPath, "SavedScreen.png");

    private RenderLog Renders => Host.RequireModule<RenderModule>().RenderLog;

    /// <summary>
    /// The width is fixed at 64, so the height follows as 64 / aspect. With nothing else in the
    /// scene, the picture is one flat colour.
    /// </summary>
    private static (Camera Cam, TakeHires Shot) Rig(float aspect, Color background)
    {
        var go = new SceneObject("screenshot_camera");
        var cam = go.AddComponent<Camera>(c =>
        {
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = background;
            c.Aspect = aspect;
        });
        return (cam, go.AddComponent<TakeHires>(t => t.res = 64));
    }

    /// <summary>Presses space in the next frame and runs it; the key is let go in the frame after.</summary>
    private void PressSpace()
    {
        // Input is scheduled by frame number, so the press has to be queued before its frame runs.
        // The release stays pending until the test runs a further frame.
        m_input.At(Time.FrameCount + 1).Press(KeyCode.Space);
        m_input.At(Time.FrameCount + 2).Release(KeyCode.Space);
        Host.RunFrames(1);
    }

    /// <summary>The colour a 5-6-5 target keeps: each channel cut to its bits and widened back by its top bits.</summary>
    private static Color32 At565(Color32 c)
    {
        // A channel of 201 keeps 201 >> 3 = 25 and comes back as 200 | 6 = 206, so a colour may
        // end up brighter as well as darker.
        int r = c.r >> 3, g = c.g >> 2, b = c.b >> 3;
        return new Color32((byte)((r << 3) | (r >> 2)), (byte)((g << 2) | (g >> 4)), (byte)((b << 3) | (b >> 2)), 255);
    }

    /// <summary>
    /// Requiring every pixel to equal the first lets the one returned colour stand for the whole
    /// picture.
    /// </summary>
    private (int W, int H, Color32 Corner) Decoded()
    {
        Assert.True(ImageCoding.TryDecode(File.ReadAllBytes(SavedScreen), out var pixels, out int w, out int h, out string error), error);
        Assert.All(pixels, p => Assert.Equal(pixels[0], p));
        return (w, h, pixels[0]);
    }

    /// <summary>
    /// Heights for a width of 64: 64 / (16/9) = 36, 64 / 1 = 64 and 64 / 0.5 = 128.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 36)]
    [InlineData(1f, 64)]
    [InlineData(0.5f, 128)]
    public void APressSavesThePictureOfThatFramesViewAtTheCamerasAspect_ThenTheCameraDrawsToTheScreenAgain(float aspect, int height)
    {
        var background = new Color(0.79f, 0.4f, 0.2f, 1f);
        var (cam, shot) = Rig(aspect, background);
        Host.RunFrames(2);
        Assert.False(File.Exists(SavedScreen));

        PressSpace();

        var taken = Renders.LastOf(cam)!;
        Assert.Same(shot.rt, taken.Target);
        Assert.Equal((RenderTextureFormat.RGB565, 16), (shot.rt!.Format, shot.rt.Depth));
        Assert.Null(cam.TargetTexture);
        Assert.Null(RenderTexture.Active);
        var (w, h, colour) = Decoded();
        Assert.Equal((64, height), (w, h));
        Assert.Equal((64, height), (shot.ScreenShot!.Width, shot.m_res_h));
        Color32 full = background;
        Assert.Equal(At565(full), colour);
        // Guards the check above: a background that survived the 5-6-5 cut unchanged could not
        // show that the picture went through such a target.
        Assert.NotEqual(full, colour);

        Host.RunFrames(1);
        Assert.Null(Renders.LastOf(cam)!.Target);
    }

    /// <summary>
    /// Dividing 64 by these aspects gives infinity, a negative number or NaN, none of which can be
    /// a texture height.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ACameraWithoutAnAspectTakesNoPicture_WithAWarning_AndKeepsDrawingToTheScreen(float aspect)
    {
        var (cam, shot) = Rig(aspect, new Color(0f, 1f, 0f, 1f));
        Host.RunFrames(1);

        PressSpace();
        Host.RunFrames(1);

        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no picture taken", StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines.Entries, e => e.Level >= LogLevel.Error);
        Assert.False(File.Exists(SavedScreen));
        Assert.Null(shot.rt);
        Assert.Equal(0, RenderTexture.LiveCount);
        Assert.Null(Renders.LastOf(cam)!.Target);
    }

    [Fact]
    public void ASecondPressReplacesTheFile_AndTheFirstShotsTexturesAreReleased()
    {
        // Pure red and blue pass through 5-6-5 unchanged, since 255 becomes 31 and widens back to
        // 255, so this test compares colours directly.
        var (cam, shot) = Rig(1f, new Color(1f, 0f, 0f, 1f));
        Host.RunFrames(1);
        PressSpace();
        var first = shot.rt!;
        Assert.Equal(1, RenderTexture.LiveCount);
        // These frames let the queued release happen; without it the second press would not be a
        // new key-down.
        Host.RunFrames(3);

        cam.BackgroundColor = new Color(0f, 0f, 1f, 1f);
        cam.Aspect = 2f;
        PressSpace();

        var (w, h, colour) = Decoded();
        Assert.Equal((64, 32), (w, h));
        Assert.Equal(new Color32(0, 0, 255, 255), colour);
        Assert.True(first.IsDestroyed);
        // Still one live texture after two shots: the first was released, not left beside the
        // second.
        Assert.Equal(1, RenderTexture.LiveCount);
        Assert.Empty(Directory.GetFiles(DataPath, "*.tmp"));
    }

    [Fact]
    public void AFailedWriteIsLogged_AndStillGivesTheCameraBackToTheScreen()
    {
        var (cam, _) = Rig(1f, new Color(0f, 1f, 0f, 1f));
        // A folder in the file's place: the picture cannot be written there.
        Directory.CreateDirectory(SavedScreen);
        Host.RunFrames(1);

        PressSpace();

        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("SavedScreen.png not written", StringComparison.Ordinal));
        // The camera must be handed back on the failing path too, or later frames would go on
        // drawing into the texture.
        Assert.Null(cam.TargetTexture);
        Assert.Null(RenderTexture.Active);
        Host.RunFrames(1);
        Assert.Null(Renders.LastOf(cam)!.Target);
    }
}
