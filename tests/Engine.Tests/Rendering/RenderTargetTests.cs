/*
 * Checks rendering into textures: how render textures are counted as live, how a camera renders on
 * demand, how image passes are chained, and how pixels are read back. HookCounter counts the
 * camera hooks and can start a nested render, while TintPass stands in the image chain and blits
 * its source onward. The tests build cameras with these behaviours, run a frame or call Render,
 * and then compare counters, the render log, the list of blits and the pixels. ReadPixels takes
 * its pixels from RenderTexture.Active, or from the screen when that is null, so a test sets it
 * before reading a target.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

/// <summary>Counts the render hooks of a camera's object and can render another camera from its pre-render step.</summary>
public sealed class HookCounter : Behaviour
{
    public int PreCull;
    public int PreRender;
    public int PostRender;
    public Camera? RenderFromPreRender;

    protected override void OnPreCull() => PreCull++;

    protected override void OnPreRender()
    {
        // Counted before the nested render, so a camera that did manage to render itself would
        // show a count above 1.
        PreRender++;
        RenderFromPreRender?.Render();
    }

    protected override void OnPostRender() => PostRender++;
}

/// <summary>An image pass that copies the camera's picture through a material.</summary>
public sealed class TintPass : Behaviour
{
    public Material? Material;
    public int Runs;

    /// <summary>
    /// The destination may be null and is handed to the blit as it comes. Material may be null too,
    /// in which case the pass is a plain copy.
    /// </summary>
    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Runs++;
        Graphics.Blit(source, destination, Material, 0);
    }
}

public class RenderTargetTests : HostTest
{
    /// <summary>
    /// Puts a HookCounter on the object before the camera, so tests can fetch it from any camera
    /// made here without a null check.
    /// </summary>
    private static Camera Cam(string name, Action<Camera>? configure = null)
    {
        var so = new SceneObject(name);
        so.AddComponent<HookCounter>();
        return so.AddComponent<Camera>(configure);
    }

    [Fact]
    public void The_live_count_returns_to_zero_after_release_and_destroy()
    {
        var a = new RenderTexture(256, 256, 0) { Name = "__ShadowMap1", IsPowerOfTwo = true, FilterMode = FilterMode.Point };
        var b = new RenderTexture(128, 64, 16);
        // Constructing a texture does not count it as live; only Create does, and a second Create
        // on the same texture adds nothing.
        Assert.Equal(0, RenderTexture.LiveCount);
        Assert.True(a.Create());
        a.Create();
        b.Create();
        Assert.Equal(2, RenderTexture.LiveCount);
        // A created texture keeps its size: the new width is ignored and 256 remains.
        a.SetWidth(512);
        Assert.Equal(256, a.Width);
        a.Release();
        // Releasing twice must lower the count once. If it were lowered twice, the destroyed
        // texture below would take it to -1 instead of 0.
        a.Release();
        EngineObject.Destroy(b);
        // The frame lets the destruction take effect before the count is read.
        Host.RunFrame();
        Assert.Equal(0, RenderTexture.LiveCount);
        Assert.False(b.IsCreated());
    }

    [Fact]
    public void A_camera_rendered_on_demand_into_a_target_runs_its_hooks_once_and_fills_it_with_its_background()
    {
        var target = new RenderTexture(64, 32, 0);
        var cam = Cam("mirror", c =>
        {
            c.TargetTexture = target;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Color.red;
        });
        // A disabled camera is passed over by the frame, so the hook counts of 1 below come from
        // the explicit Render alone.
        cam.Enabled = false;
        Host.RunFrame();
        var hooks = cam.GetComponent<HookCounter>()!;

        cam.Render();
        Assert.Equal((1, 1, 1), (hooks.PreCull, hooks.PreRender, hooks.PostRender));
        // Nobody called Create on the target; rendering into it made it live, and no other texture
        // was left behind.
        Assert.Equal(1, RenderTexture.LiveCount);

        RenderTexture.Active = target;
        var picture = new Texture2D(64, 32);
        picture.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
        picture.Apply();
        RenderTexture.Active = null;
        Assert.Equal(Color.red, picture.GetPixel(10, 10));

        var record = Host.RequireModule<RenderModule>().RenderLog.LastOf(cam)!;
        Assert.True(record.OnDemand);
        Assert.Same(target, record.Target);
    }

    [Fact]
    public void A_render_on_demand_inside_another_cameras_render_is_recorded_and_a_camera_cannot_render_itself()
    {
        var inner = Cam("reflection");
        inner.Enabled = false;
        // Depth sets the order: main renders first and starts the reflection from its pre-render
        // step, then self renders and tries to start itself.
        var outer = Cam("main", c => c.Depth = 1);
        outer.GetComponent<HookCounter>()!.RenderFromPreRender = inner;
        var self = Cam("self", c => c.Depth = 2);
        self.GetComponent<HookCounter>()!.RenderFromPreRender = self;

        Host.RunFrame();

        var log = Host.RequireModule<RenderModule>().RenderLog;
        // Three records: main, the nested reflection and self. The refused attempt adds none and
        // only leaves a log line.
        Assert.Equal(3, log.CountInFrame(Time.FrameCount));
        Assert.Equal(1, inner.GetComponent<HookCounter>()!.PreRender);
        Assert.Equal(1, self.GetComponent<HookCounter>()!.PreRender);
        Assert.True(LogLines.Contains("while it renders"));
        // After nested and refused renders alike, the current camera must be back to null once the
        // frame is over.
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void An_image_pass_gets_the_cameras_picture_and_its_blit_is_recorded()
    {
        var tint = new Material("tint");
        var target = new RenderTexture(16, 16, 0);
        var cam = Cam("fx", c =>
        {
            c.TargetTexture = target;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Color.green;
        });
        var pass = cam.SceneObject.AddComponent<TintPass>(p => p.Material = tint);
        // Has no material, so the second pass only copies what the first one wrote.
        var second = cam.SceneObject.AddComponent<TintPass>();
        Host.RunFrame();

        Assert.Equal(1, pass.Runs);
        // The camera's picture came in a temporary texture that went back to the pool.
        Assert.Equal(1, RenderTexture.LiveCount);
        // Two passes: the first writes a temporary that the second copies into the target.
        Assert.Equal(1, second.Runs);
        Assert.Equal(2, Graphics.BlitsThisFrame.Count);
        var first = Graphics.BlitsThisFrame[0];
        Assert.Same(tint, first.Material);
        Assert.NotSame(target, first.Destination);
        // The chain shows in the textures: the second blit reads the very texture the first one
        // wrote, and only the last pass writes the camera's target.
        var blit = Graphics.BlitsThisFrame[1];
        Assert.Same(first.Destination, blit.Source);
        Assert.Same(target, blit.Destination);
        Assert.Same(cam, blit.Camera);
        RenderTexture.Active = target;
        var picture = new Texture2D(16, 16);
        picture.ReadPixels(new Rect(0, 0, 16, 16), 0, 0);
        Assert.Equal(Color.green, picture.GetPixel(3, 3));
    }

    [Fact]
    public void Copy_from_takes_the_settings_and_the_pose()
    {
        var src = Cam("src", c =>
        {
            c.FieldOfView = 35f;
            c.CullingMask = 1 << 4;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Color.blue;
        });
        src.Transform.Position = new Vector3(1f, 2f, 3f);
        // A projection set by hand, with 2 in m00, shows whether the copy takes the matrix itself
        // and not just the field of view it would be computed from.
        src.ProjectionMatrix = Matrix4x4.Scale(new Vector3(2f, 2f, 2f));
        var dst = Cam("dst");
        dst.CopyFrom(src);
        Assert.Equal(35f, dst.FieldOfView);
        Assert.Equal(1 << 4, dst.CullingMask);
        Assert.Equal(Color.blue, dst.BackgroundColor);
        Assert.Equal(new Vector3(1f, 2f, 3f), dst.Transform.Position);
        Assert.Equal(2f, dst.ProjectionMatrix.m00);
        // Drops the copied matrix, so the projection is computed from the camera's settings again
        // and m00 is no longer 2.
        dst.ResetProjectionMatrix();
        Assert.NotEqual(2f, dst.ProjectionMatrix.m00);
    }

    [Fact]
    public void Texture_pixels_set_and_read_back_and_reads_outside_the_source_are_left_out()
    {
        var t = new Texture2D(4, 4) { WrapMode = TextureWrapMode.Clamp };
        t.SetPixel(1, 2, Color.red);
        t.Apply();
        // Pixels come row by row, so x 1, y 2 in a texture 4 wide is at index 2 * 4 + 1 = 9.
        Assert.Equal(Color.red, t.GetPixels()[2 * 4 + 1]);

        var cam = Cam("screen", c =>
        {
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Color.white;
        });
        Host.RunFrame();
        // The source starts at x -2, so columns 0 and 1 would read from -2 and -1, outside the
        // screen, and keep their old pixels. Columns 2 and 3 read from 0 and 1 and turn white.
        t.ReadPixels(new Rect(-2, 0, 4, 4), 0, 0);
        Assert.Equal(Color.red, t.GetPixel(1, 2));
        Assert.Equal(Color.white, t.GetPixel(2, 2));
    }
}
