using System.Globalization;
using Engine;
using Engine.UI;
using SkiaSharp;

namespace Runner;

/// <summary>
/// What the level camera would see at one frame, as a PNG: each renderer the render log lists for the
/// camera's render of that frame, as its world bounds projected into the camera's view, and over them
/// the UI widgets' rectangles as the toolkit computes them, projected by the camera that sees each
/// widget's layer. Half the device's screen size, drawn without antialiasing, labelled in the pixel font.
/// With guides, the debug lines of the frame (the behaviours' authoring guides) are drawn over all that
/// in their own colours, projected by the level camera.
/// </summary>
public sealed class FramePicture
{
    /// <summary>The picture's pixels per screen pixel.</summary>
    public const float Scale = 0.5f;

    public static readonly SKColor RendererColor = new(40, 90, 220);
    public static readonly SKColor ParticleColor = new(230, 140, 0);
    public static readonly SKColor WidgetColor = new(200, 0, 160);

    private readonly long m_frame;
    private byte[]? m_png;

    public FramePicture(long frame, bool guides = false)
    {
        m_frame = frame;
        Guides = guides;
    }

    /// <summary>The frame to draw.</summary>
    public long Frame => m_frame;

    /// <summary>Whether the frame's debug lines are drawn too.</summary>
    public bool Guides { get; }

    /// <summary>The guide lines drawn: their ends in screen pixels (origin top left) and colour.</summary>
    public List<(SKPoint From, SKPoint To, SKColor Color)> GuideLines { get; } = [];

    /// <summary>With guides, asks the host for its debug lines from the first frame on (until disposed); otherwise nothing.</summary>
    public IDisposable? Attach(EngineHost host) => Guides ? host.RequireModule<RenderModule>().AskForDebugLines() : null;

    /// <summary>The picture, once the frame has been drawn.</summary>
    public byte[]? Png => m_png;

    /// <summary>Renderers and widgets drawn, for the run's line.</summary>
    public (int Renderers, int Widgets) Drawn { get; private set; }

    /// <summary>The screen rectangles drawn: name, kind ("renderer", "particles", "widget") and the rectangle in screen pixels, origin top left.</summary>
    public List<(string Name, string Kind, SKRect Rect)> Boxes { get; } = [];

    /// <summary>Looks for the level camera's render of the frame after each frame; draws it once found.</summary>
    public void FrameEnded(EngineHost host)
    {
        if (m_png is not null)
            return;
        var camera = Game.camera_movement.s_instance is { } level && level ? level.GetComponent<Camera>() : Camera.Main;
        if (camera is null || !camera)
            return;
        var record = host.RequireModule<RenderModule>().RenderLog.LastOf(camera);
        if (record is null || record.Frame != m_frame)
            return;
        m_png = Draw(host, camera, record);
    }

    private byte[] Draw(EngineHost host, Camera camera, RenderRecord record)
    {
        var screen = camera.PixelRect;
        int width = Math.Max(1, (int)MathF.Round(screen.width * Scale)), height = Math.Max(1, (int)MathF.Round(screen.height * Scale));
        var viewProjection = record.ProjectionMatrix * record.WorldToCameraMatrix;
        foreach (var renderer in record.Renderers)
        {
            if (Project(viewProjection, renderer.Bounds, screen) is { } rect)
                Boxes.Add((renderer.SceneObject.Name, renderer is ParticleRenderer ? "particles" : "renderer", rect));
        }
        int renderers = Boxes.Count;
        var cameras = new List<Camera>();
        foreach (var so in host.AllObjects())
        {
            if (so.ActiveInHierarchy && so.GetComponent<Camera>() is { } c && c.IsActiveAndEnabled && !ReferenceEquals(c, camera))
                cameras.Add(c);
        }
        foreach (var so in host.AllObjects())
        {
            if (!so.ActiveInHierarchy || so.GetComponent<UIWidget>() is not { } widget || !widget.IsActiveAndEnabled)
                continue;
            var ui = UICamera.FindCameraForLayer(so.Layer)?.cachedCamera ?? CameraOfLayer(cameras, so.Layer);
            if (ui is null)
                continue;
            var corners = widget.worldCorners;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var p = ui.WorldToScreenPoint(corners[i]);
                minX = MathF.Min(minX, p.x);
                maxX = MathF.Max(maxX, p.x);
                minY = MathF.Min(minY, screen.height - p.y);
                maxY = MathF.Max(maxY, screen.height - p.y);
            }
            string name = widget is UILabel label && label.text.Length > 0 ? so.Name + " \"" + label.text + "\"" : so.Name;
            Boxes.Add((name, "widget", new SKRect(minX, minY, maxX, maxY)));
        }
        Drawn = (renderers, Boxes.Count - renderers);
        if (Guides)
        {
            foreach (var line in host.RequireModule<RenderModule>().DebugLines)
            {
                if (ProjectLine(viewProjection, line.Start, line.End, screen) is { } ends)
                    GuideLines.Add((ends.From, ends.To, new SKColor(Channel(line.Color.r), Channel(line.Color.g), Channel(line.Color.b))));
            }
        }

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(245, 245, 240));
            // A box whose top left corner is off the picture is named in a list down the left side instead.
            int listed = 0;
            foreach (var (name, kind, rect) in Boxes)
            {
                var color = kind switch { "widget" => WidgetColor, "particles" => ParticleColor, _ => RendererColor };
                using var stroke = new SKPaint { Color = color, IsAntialias = false, Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
                var r = new SKRect(MathF.Round(rect.Left * Scale), MathF.Round(rect.Top * Scale), MathF.Round(rect.Right * Scale), MathF.Round(rect.Bottom * Scale));
                canvas.DrawRect(r, stroke);
                if (r.Left >= 0 && r.Top >= 28 && r.Left < width - 20 && r.Top < height - 10)
                    PixelFont.Draw(canvas, name, r.Left + 2, r.Top + 2, color);
                else
                    PixelFont.Draw(canvas, name + " (corner off the view at " + N(rect.Left) + ", " + N(rect.Top) + ")", 4, 30 + 10 * listed++, color);
            }
            foreach (var (from, to, color) in GuideLines)
            {
                using var stroke = new SKPaint { Color = color, IsAntialias = false, Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
                canvas.DrawLine(MathF.Round(from.X * Scale), MathF.Round(from.Y * Scale), MathF.Round(to.X * Scale), MathF.Round(to.Y * Scale), stroke);
            }
            var text = new SKColor(20, 20, 20);
            PixelFont.Draw(canvas, "frame " + m_frame.ToString(CultureInfo.InvariantCulture) + ", camera " + camera.SceneObject.Name + ", "
                + renderers.ToString(CultureInfo.InvariantCulture) + " renderers, " + (Boxes.Count - renderers).ToString(CultureInfo.InvariantCulture) + " widgets", 4, 4, text);
            PixelFont.Draw(canvas, "screen " + ((int)screen.width).ToString(CultureInfo.InvariantCulture) + "x" + ((int)screen.height).ToString(CultureInfo.InvariantCulture)
                + " at 1:2; blue: renderer bounds, orange: particles, magenta: UI widgets" + (Guides ? "; guides in their own colours" : ""), 4, 14, text);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Without an event camera, the camera that sees the layer with the fewest other layers: a HUD's own
    /// camera rather than one that sees everything (a shadow camera).
    /// </summary>
    private static Camera? CameraOfLayer(List<Camera> cameras, int layer)
    {
        Camera? best = null;
        int bestLayers = int.MaxValue;
        foreach (var c in cameras)
        {
            if ((c.CullingMask & (1 << layer)) == 0)
                continue;
            int layers = System.Numerics.BitOperations.PopCount((uint)c.CullingMask);
            if (layers < bestLayers)
            {
                best = c;
                bestLayers = layers;
            }
        }
        return best;
    }

    private static string N(float v) => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture);

    private static byte Channel(float c) => (byte)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);

    /// <summary>A world line's ends in screen pixels (origin top left), cut where it passes behind the camera; null when all of it is behind.</summary>
    private static (SKPoint From, SKPoint To)? ProjectLine(Matrix4x4 viewProjection, Vector3 start, Vector3 end, Rect screen)
    {
        const float near = 1e-4f;
        var a = viewProjection * new Vector4(start.x, start.y, start.z, 1f);
        var b = viewProjection * new Vector4(end.x, end.y, end.z, 1f);
        if (a.w <= near && b.w <= near)
            return null;
        if (a.w <= near)
            a = Vector4.LerpUnclamped(a, b, (near - a.w) / (b.w - a.w));
        else if (b.w <= near)
            b = Vector4.LerpUnclamped(b, a, (near - b.w) / (a.w - b.w));
        return (ToScreen(a, screen), ToScreen(b, screen));
    }

    private static SKPoint ToScreen(Vector4 clip, Rect screen) => new(
        screen.x + (clip.x / clip.w + 1f) * 0.5f * screen.width,
        screen.height - (screen.y + (clip.y / clip.w + 1f) * 0.5f * screen.height));

    /// <summary>The screen rectangle (origin top left) of a world box's corners in front of the camera; null when none is.</summary>
    private static SKRect? Project(Matrix4x4 viewProjection, Bounds bounds, Rect screen)
    {
        var min = bounds.min;
        var max = bounds.max;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        bool any = false;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z, 1f);
            var clip = viewProjection * corner;
            if (clip.w <= 1e-6f)
                continue;
            any = true;
            float x = screen.x + (clip.x / clip.w + 1f) * 0.5f * screen.width;
            float y = screen.height - (screen.y + (clip.y / clip.w + 1f) * 0.5f * screen.height);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }
        return any ? new SKRect(left, top, right, bottom) : null;
    }
}
