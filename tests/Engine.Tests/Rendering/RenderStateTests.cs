/*
 * Checks that the render log tells the truth about each moment of rendering: the pixel light count
 * in force, the camera settings in use and the clears made by hand. Two small behaviours act from
 * OnPreCull, one rendering a second camera with the light count set to zero, the other painting
 * the screen with GL.Clear. The tests build cameras, run frames through Host and then read the log
 * of the RenderModule. QualitySettings and the active render target are global state, so whoever
 * changes them for a moment has to put them back.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

/// <summary>A water surface's reflection pass: renders its reflection camera before the viewer culls, without pixel lights.</summary>
public sealed class ReflectionWithoutPixelLights : Behaviour
{
    public Camera? Reflection;

    protected override void OnPreCull()
    {
        // The count is global, so it is kept here and restored after the nested render; otherwise
        // the viewer, which renders after this hook, would also record 0.
        int old = QualitySettings.PixelLightCount;
        QualitySettings.PixelLightCount = 0;
        Reflection?.Render();
        QualitySettings.PixelLightCount = old;
    }
}

/// <summary>Full-screen water on the main camera: clears the screen, lays the reflection down, then clears depth only.</summary>
public sealed class ScreenWater : Behaviour
{
    public Color ReflectionColor;

    protected override void OnPreCull()
    {
        var main = GetComponent<Camera>()!;
        // The order matters: the first clear wipes both buffers, the second replaces only the
        // colour, and the third resets depth. The third still passes a background colour, but with
        // its colour flag false the reflection stays on the screen.
        GL.Clear(true, true, main.BackgroundColor);
        GL.Clear(false, true, ReflectionColor);
        GL.Clear(true, false, main.BackgroundColor);
    }
}

public class RenderStateTests : HostTest
{
    private RenderLog Log => Host.RequireModule<RenderModule>().RenderLog;

    private static Camera Cam(string name) => new SceneObject(name).AddComponent<Camera>();

    [Fact]
    public void Each_render_records_the_pixel_light_count_of_its_moment()
    {
        QualitySettings.SetQualityLevel(5);
        var reflection = Cam("reflection");
        // Disabled, so the frame does not render it by itself and its last record comes from the
        // hook.
        reflection.Enabled = false;
        var main = Cam("main");
        main.SceneObject.AddComponent<ReflectionWithoutPixelLights>(w => w.Reflection = reflection);
        Host.RunFrame();

        // Both renders happen in one frame: the nested one saw 0, and the main one saw the 4 of
        // quality level 5 again.
        Assert.Equal(0, Log.LastOf(reflection)!.PixelLightCount);
        Assert.Equal(4, Log.LastOf(main)!.PixelLightCount);

        QualitySettings.SetQualityLevel(3);
        Host.RunFrame();
        Assert.Equal(2, Log.LastOf(main)!.PixelLightCount);
    }

    [Fact]
    public void A_cameras_depth_texture_mode_and_rendering_path_are_stored_copied_and_recorded()
    {
        var cam = Cam("main");
        Assert.Equal(DepthTextureMode.None, cam.DepthTextureMode);
        Assert.Equal(RenderingPath.UsePlayerSettings, cam.RenderingPath);
        cam.DepthTextureMode = DepthTextureMode.Depth | DepthTextureMode.DepthNormals;
        cam.RenderingPath = RenderingPath.DeferredLighting;
        Host.RunFrame();

        var r = Log.LastOf(cam)!;
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, r.DepthTextureMode);
        Assert.Equal(RenderingPath.DeferredLighting, r.RenderingPath);

        var copy = Cam("copy");
        copy.CopyFrom(cam);
        Assert.Equal(cam.DepthTextureMode, copy.DepthTextureMode);
        Assert.Equal(RenderingPath.DeferredLighting, copy.RenderingPath);
    }

    [Fact]
    public void An_immediate_clear_is_recorded_and_a_depth_only_clear_keeps_the_picture()
    {
        var main = Cam("main");
        // With no clearing of its own, the camera leaves standing what the water painted before
        // culling.
        main.ClearFlags = CameraClearFlags.Nothing;
        main.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        var water = main.SceneObject.AddComponent<ScreenWater>(w => w.ReflectionColor = new Color(0f, 0f, 1f, 1f));
        Host.RunFrame();

        var clears = Log.Clears;
        Assert.Equal(3, clears.Count);
        Assert.All(clears, c => Assert.Same(main, c.Camera));
        Assert.All(clears, c => Assert.Null(c.Target));
        Assert.All(clears, c => Assert.Equal(Time.FrameCount, c.Frame));
        Assert.Equal([(true, true), (false, true), (true, false)], [(clears[0].Depth, clears[0].Color), (clears[1].Depth, clears[1].Color), (clears[2].Depth, clears[2].Color)]);
        Assert.Equal(main.BackgroundColor, clears[0].BackgroundColor);

        var picture = new Texture2D(4, 4);
        picture.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        // Compared as Color32, so both sides are rounded to whole bytes: a blue of 1 becomes 255.
        Assert.Equal((Color32)water.ReflectionColor, (Color32)picture.GetPixel(1, 1));

        // Into a target made active by code, outside any render.
        water.Enabled = false;
        var rt = new RenderTexture(8, 8, 16);
        Graphics.SetRenderTarget(rt);
        GL.Clear(true, true, Color.red);
        // Puts the screen back as the target, so the frames run below do not draw into the
        // texture.
        Graphics.SetRenderTarget(null);
        var last = Log.Clears[^1];
        Assert.Same(rt, last.Target);
        Assert.Same(rt, last.DepthTarget);
        Assert.Null(last.Camera);

        // The clears leave the log with the frames they were made in.
        Host.RunFrames(Log.FramesKept + 1);
        // The water was disabled above, so these frames add no clears of their own.
        Assert.Empty(Log.Clears);
    }
}
