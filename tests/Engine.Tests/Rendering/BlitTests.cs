/*
 * Checks blits made during a camera's frame: which texture they draw into, how precise the stored
 * colours are and what Graphics.BlitsThisFrame records. Three small behaviours make the calls from
 * camera callbacks and, where needed, keep what they saw in fields, because temporary textures and
 * active targets do not outlast the callback. The tests set up cameras with Cam, run a frame, and
 * compare those fields, the records and the pixels that Read fetches.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

/// <summary>A shadow camera's blur: one four-tap copy of the camera's picture.</summary>
public sealed class FourTapBlur : Behaviour
{
    /// <summary>
    /// The centre and three diagonal neighbours. The array is public so that the test can compare
    /// it with the recorded offsets.
    /// </summary>
    public static readonly Vector2[] Taps = [new(0f, 0f), new(-0.75f, 0.75f), new(0.75f, 0.75f), new(0.75f, -0.75f)];
    public Material? Material;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
        Graphics.BlitMultiTap(source, destination, Material!, Taps);
}

/// <summary>A bloom's first pass: the camera's picture into a quarter-size temporary texture of a chosen format.</summary>
public sealed class QuarterDownsample : Behaviour
{
    public RenderTextureFormat Format;
    public Texture? Picture;
    public Color32 Seen;
    public (int W, int H) Size;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Whole-number division drops the remainder: 1279 by 719 gives 319 by 179.
        var a = RenderTexture.GetTemporary(source.Width / 4, source.Height / 4, 0, Format);
        Graphics.Blit(Picture, a, null, 1);
        Size = (a.Width, a.Height);
        // Size and pixel are taken before the release, after which the temporary texture may be
        // handed out again.
        Seen = a.GetPixel32(0, 0);
        RenderTexture.ReleaseTemporary(a);
        // Passes the camera's picture on unchanged; without it this effect would leave the
        // destination unwritten.
        Graphics.Blit(source, destination);
    }
}

/// <summary>Before its camera renders, copies a grab texture into its own texture's colour with the grab texture's depth.</summary>
public sealed class GrabIntoOwnColour : Behaviour
{
    public RenderTexture? Own;
    public RenderTexture? Source;
    public Material? Copy;
    public RenderTexture? ActiveDuring;
    public RenderTexture? DepthDuring;

    protected override void OnPreRender()
    {
        // Colour and depth come from two different textures. This must precede the blit, which
        // names no destination and draws into whatever target is active.
        Graphics.SetRenderTarget(Own!.ColorBuffer, Source!.DepthBuffer);
        Graphics.Blit(Source, Copy!);
        // Noted here because OnPostRender sets the target back to the screen before the test can
        // look.
        ActiveDuring = RenderTexture.Active;
        DepthDuring = Graphics.ActiveDepthBuffer.Texture;
    }

    protected override void OnPostRender()
    {
        // Leaves the mixed target first, then copies the result to the screen, which null stands
        // for.
        Graphics.SetRenderTarget(null);
        Graphics.Blit(Own, null);
    }
}

public class BlitTests : HostTest
{
    private static Camera Cam(string name, Color background) => new SceneObject(name).AddComponent<Camera>(c =>
    {
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = background;
    });

    /// <summary>
    /// ReadPixels reads the active target, so the texture is made active first and the target is
    /// null afterwards, whatever it was before. Only the middle pixel is returned, which suits
    /// pictures of a single colour.
    /// </summary>
    private static Color32 Read(RenderTexture rt, int width, int height)
    {
        RenderTexture.Active = rt;
        var shot = new Texture2D(width, height);
        shot.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        shot.Apply();
        RenderTexture.Active = null;
        return shot.GetPixel(width / 2, height / 2);
    }

    [Fact]
    public void A_screenshot_rendered_into_a_5_6_5_target_reads_back_at_5_6_5_bits()
    {
        Screen.SetResolution(1920, 1080, true);
        var cam = Cam("main", new Color32(200, 100, 50, 128));
        // The shot's size: 4096 wide, the height by the camera's aspect.
        int height = System.Math.Min(4096, (int)(4096 / cam.Aspect));
        // The screen is 16 by 9, so 4096 * 9 / 16 = 2304. The cast above cuts off fractions, and
        // this check would catch a result just below.
        Assert.Equal(2304, height);
        var rt = new RenderTexture(4096, height, 16, RenderTextureFormat.RGB565);
        cam.TargetTexture = rt;
        Host.RunFrame();

        // 200 = 11001|000 widens back to 11001|110, 100 = 011001|00 to 011001|01, 50 = 00110|010 to 00110|001; no alpha.
        Assert.Equal(new Color32(206, 101, 49, 255), Read(rt, 4096, height));

        // Released before the format changes, and filled again by the next frame. With eight bits
        // a channel the colour then returns exactly, alpha 128 included.
        rt.Release();
        rt.Format = RenderTextureFormat.ARGB32;
        Host.RunFrame();
        Assert.Equal(new Color32(200, 100, 50, 128), Read(rt, 4096, height));
    }

    [Theory]
    [InlineData(RenderTextureFormat.RGB565, 206, 101, 49, 255)]
    [InlineData(RenderTextureFormat.ARGB32, 200, 100, 50, 128)]
    public void A_blit_of_a_picture_into_a_bloom_texture_keeps_the_textures_precision(RenderTextureFormat format, int r, int g, int b, int a)
    {
        // Neither side divides by four, so the size check also covers the rounding.
        Screen.SetResolution(1279, 719, true);
        var picture = new Texture2D(8, 8);
        var pixels = new Color32[64];
        Array.Fill(pixels, new Color32(200, 100, 50, 128));
        picture.SetPixels32(pixels);
        var bloom = Cam("main", Color.black).SceneObject.AddComponent<QuarterDownsample>(q =>
        {
            q.Format = format;
            q.Picture = picture;
        });
        Host.RunFrame();
        Assert.Equal((319, 179), bloom.Size);
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), bloom.Seen);
    }

    [Fact]
    public void A_four_tap_blur_records_its_tap_offsets_and_copies_the_picture()
    {
        var blur = new Material("BlurConeTap");
        var map = new RenderTexture(64, 64, 0);
        var cam = Cam("shadow", Color.gray);
        cam.TargetTexture = map;
        cam.SceneObject.AddComponent<FourTapBlur>(f => f.Material = blur);
        Host.RunFrame();

        var copy = Assert.Single(Graphics.BlitsThisFrame);
        Assert.Same(blur, copy.Material);
        // The camera draws into map, so the effect's destination is map itself and not the screen.
        Assert.Same(map, copy.Destination);
        Assert.Same(cam, copy.Camera);
        Assert.Equal(FourTapBlur.Taps, copy.Offsets);
        // A single-colour picture looks the same blurred, so this proves that the copy arrived,
        // not that the taps were mixed.
        Assert.Equal((Color32)Color.gray, Read(map, 64, 64));

        // The record keeps the offsets of its moment.
        var taps = new[] { new Vector2(1f, 1f) };
        Graphics.BlitMultiTap(map, null, blur, taps);
        taps[0] = Vector2.zero;
        Assert.Equal([new Vector2(1f, 1f)], Graphics.BlitsThisFrame[^1].Offsets);
    }

    [Fact]
    public void A_copy_into_one_textures_colour_with_anothers_depth_draws_there_and_is_recorded()
    {
        Screen.SetResolution(64, 32, true);
        var grab = new RenderTexture(64, 32, 16);
        var grabber = Cam("grab", Color.magenta);
        grabber.TargetTexture = grab;
        // Puts this camera ahead of the main one, so grab already holds the magenta picture when
        // the main camera's OnPreRender copies it.
        grabber.Depth = -1;
        var own = new RenderTexture(64, 32, 16) { FilterMode = FilterMode.Point };
        var copy = new Material("Hidden/BlitCopy", "Hidden/BlitCopy");
        var main = Cam("main", Color.black);
        main.ClearFlags = CameraClearFlags.Nothing;
        var step = main.SceneObject.AddComponent<GrabIntoOwnColour>(g =>
        {
            g.Own = own;
            g.Source = grab;
            g.Copy = copy;
        });
        Host.RunFrame();

        Assert.Same(own, step.ActiveDuring);
        Assert.Same(grab, step.DepthDuring);
        // Records stand in call order: the copy from OnPreRender first, then the one from
        // OnPostRender.
        var into = Graphics.BlitsThisFrame[0];
        Assert.Same(grab, into.Source);
        Assert.Same(own, into.Destination);
        Assert.Same(grab, into.DepthDestination);
        Assert.Same(copy, into.Material);
        Assert.Empty(into.Offsets);
        Assert.Equal((Color32)Color.magenta, Read(own, 64, 32));
        // Then onto the screen, with the screen's own depth.
        var out_ = Graphics.BlitsThisFrame[1];
        Assert.Null(out_.Destination);
        Assert.Null(out_.DepthDestination);
        var screen = new Texture2D(64, 32);
        // No render texture is active here, so the pixels come from the screen.
        screen.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
        Assert.Equal(Color.magenta, screen.GetPixel(5, 5));

        // A single target draws depth into its own buffer again.
        Graphics.SetRenderTarget(own.ColorBuffer, grab.DepthBuffer);
        Graphics.SetRenderTarget(grab);
        Assert.Same(grab, Graphics.ActiveDepthBuffer.Texture);
        Graphics.SetRenderTarget(own.ColorBuffer, grab.DepthBuffer);
        // Releasing the texture that lends its depth makes the depth fall back to the colour
        // texture's own buffer.
        grab.Release();
        Assert.Same(own, Graphics.ActiveDepthBuffer.Texture);
        // The target is static state, so the test sets it back to the screen before it ends.
        Graphics.SetRenderTarget(null);
    }
}
