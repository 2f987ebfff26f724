/*
 * Turns a mission recording into PNG bytes, with Draw as the entry point. LayoutFor first finds
 * the world bounds, and the resulting Layout converts world points to map pixels for everything
 * DrawMap puts down. DrawMap, DrawCharts and DrawLegend then paint fixed, separate areas of one
 * canvas, and inside the map later marks cover earlier ones. NiceStep chooses the tick spacing for
 * map and charts alike. Legend and map take their colours from the same constants and KindColor,
 * so a colour changed there changes in both.
 */
using System.Globalization;
using SkiaSharp;

namespace Runner;

/// <summary>
/// Draws a recorded mission as one PNG: a top-down map of the flight plane (x across, z along the
/// flight) with the level camera's and the player's tracks, the triggers, every unit's path and end and
/// the explosions, and beside it a strip of charts over mission time. Everything is drawn without
/// antialiasing and labelled with <see cref="PixelFont"/>, so one recording gives the same bytes everywhere.
/// </summary>
public static class MissionPicture
{
    /// <summary>
    /// The map rectangle, the chart constants and the legend's position are absolute pixels inside
    /// this size, so a change here means placing them anew.
    /// </summary>
    public const int Width = 1500;
    public const int Height = 1100;

    /// <summary>Colour of the mark where a unit was shot down.</summary>
    public static readonly SKColor KillColor = new(220, 0, 0);

    /// <summary>Colour of the mark where an object on the ground was destroyed.</summary>
    public static readonly SKColor DestroyedColor = new(120, 0, 90);

    public static readonly SKColor CameraColor = new(40, 90, 220);
    public static readonly SKColor PlayerColor = new(30, 160, 60);
    public static readonly SKColor TriggerColor = new(0, 0, 0);
    public static readonly SKColor ExplosionColor = new(230, 180, 0);

    private static readonly SKColor s_background = new(255, 255, 255);
    private static readonly SKColor s_frame = new(0, 0, 0);
    private static readonly SKColor s_grid = new(225, 225, 225);
    private static readonly SKColor s_text = new(20, 20, 20);

    /// <summary>Colour of each unit kind's path.</summary>
    public static SKColor KindColor(UnitKind kind) => kind switch
    {
        UnitKind.Scout => new SKColor(200, 0, 200),
        UnitKind.Fighter => new SKColor(240, 130, 0),
        UnitKind.Tank => new SKColor(130, 85, 30),
        UnitKind.Flak => new SKColor(100, 60, 200),
        UnitKind.Bunker => new SKColor(90, 90, 90),
        UnitKind.Target => new SKColor(0, 150, 150),
        _ => new SKColor(150, 150, 150),
    };

    /// <summary>Whether a unit of the kind is shot down (a kill mark) rather than destroyed on the ground.</summary>
    public static bool IsAirKill(UnitKind kind) => kind is UnitKind.Scout or UnitKind.Fighter;

    /// <summary>
    /// Left, top, right, bottom: 620 pixels wide and 950 high. The margins hold the tick labels on
    /// the left, the axis text and the across scale bar below, and the other bar on the right.
    /// </summary>
    private static readonly SKRectI s_map = new(80, 60, 700, 1010);
    /// <summary>
    /// Charts repeat every 110 + 40 = 150 pixels, so the fifth spans 660 to 770 and leaves room for
    /// its time labels above the legend at 870.
    /// </summary>
    private const int ChartLeft = 800, ChartRight = 1470, ChartTop = 60, ChartHeight = 110, ChartGap = 40;

    /// <summary>Where world points fall on the map of a recording.</summary>
    public sealed class Layout
    {
        /// <summary>
        /// Each maximum must lie above its minimum, since MapPixel divides by the difference.
        /// LayoutFor ensures it by padding both sides by at least 20 units.
        /// </summary>
        internal Layout(float minX, float maxX, float minZ, float maxZ)
        {
            MinX = minX;
            MaxX = maxX;
            MinZ = minZ;
            MaxZ = maxZ;
        }

        /// <summary>
        /// The minimum of x falls on the map's left edge and that of z on its bottom edge. The two
        /// axes are scaled independently, so equal distances across and along the flight differ in
        /// pixels.
        /// </summary>
        public float MinX { get; }
        public float MaxX { get; }
        public float MinZ { get; }
        public float MaxZ { get; }

        /// <summary>The map pixel of the world point (x, z): x to the right, z upward.</summary>
        public (int X, int Y) MapPixel(float x, float z) =>
            ((int)MathF.Round(s_map.Left + (x - MinX) / (MaxX - MinX) * s_map.Width),
             (int)MathF.Round(s_map.Bottom - (z - MinZ) / (MaxZ - MinZ) * s_map.Height));
    }

    /// <summary>The map's world bounds for a recording: everything it holds, with a margin.</summary>
    public static Layout LayoutFor(MissionRecorder mission)
    {
        // The extremes start inverted so that the first point sets all four. They remain inverted
        // when no point is added, which the test after the loops relies on.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        void Add(float x, float z)
        {
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minZ = MathF.Min(minZ, z);
            maxZ = MathF.Max(maxZ, z);
        }
        // Tracks, unit paths and triggers decide the bounds. Explosions and places of death do not
        // widen them; DrawMap's clip cuts off what falls outside.
        foreach (var p in mission.CameraTrack)
            Add(p.X, p.Z);
        foreach (var p in mission.PlayerTrack)
            Add(p.X, p.Z);
        foreach (var u in mission.Units)
            foreach (var p in u.Points)
                Add(p.X, p.Z);
        foreach (var t in mission.Triggers)
            Add(t.X, t.Z);
        // A recording without points gets a stand-by area of 200 by 1000 units, which the padding
        // widens to x from -120 to 120 and z from -30 to 1030.
        if (minX > maxX)
        {
            minX = -100f;
            maxX = 100f;
            minZ = 0f;
            maxZ = 1000f;
        }
        // The floor of 20 units keeps a recording of one point, or of a straight flight at
        // constant x, from having a zero range: its width becomes 40.
        float padX = MathF.Max(20f, (maxX - minX) * 0.06f), padZ = MathF.Max(20f, (maxZ - minZ) * 0.03f);
        return new Layout(minX - padX, maxX + padX, minZ - padZ, maxZ + padZ);
    }

    /// <summary>The picture of the recording as PNG bytes.</summary>
    public static byte[] Draw(MissionRecorder mission)
    {
        var layout = LayoutFor(mission);
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        // The canvas is closed before the bitmap is encoded, so all drawing is done by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(s_background);
            PixelFont.Draw(canvas, mission.Title, 20, 16, s_text, 2);
            DrawMap(canvas, mission, layout);
            DrawCharts(canvas, mission);
            DrawLegend(canvas, 800, 870);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// The caller owns the paint and has to dispose it, as with Fill.
    /// </summary>
    private static SKPaint Stroke(SKColor color, float width = 1f) =>
        new() { Color = color, IsAntialias = false, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = false, Style = SKPaintStyle.Fill };

    // A tick at zero reads "0", not "-0", whichever side the sum of steps lands on.
    private static string N(double v) => (Math.Abs(v) < 1e-6 ? 0 : v).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Paints from back to front: grid and labels, frame, scale bars, then under a clip the
    /// triggers, the camera's and player's tracks, the unit paths, the explosions and last the
    /// marks of death.
    /// </summary>
    private static void DrawMap(SKCanvas canvas, MissionRecorder mission, Layout layout)
    {
        using var grid = Stroke(s_grid);
        using var frame = Stroke(s_frame);
        // For the area used without points, 240 units in 5 parts give a step of 50, and 1060 units
        // in 10 parts give 100.
        double stepX = NiceStep(layout.MaxX - layout.MinX, 5), stepZ = NiceStep(layout.MaxZ - layout.MinZ, 10);
        // Starts at the first multiple of the step inside the bounds, so labels are round numbers:
        // from -120 with step 50 the lines fall at -100, -50, 0, 50 and 100.
        for (double x = Math.Ceiling(layout.MinX / stepX) * stepX; x <= layout.MaxX; x += stepX)
        {
            var (px, _) = layout.MapPixel((float)x, layout.MinZ);
            canvas.DrawLine(px, s_map.Top, px, s_map.Bottom, grid);
            string label = N(x);
            PixelFont.Draw(canvas, label, px - PixelFont.Measure(label) / 2, s_map.Bottom + 6, s_text);
        }
        // A lower bound of -30 with step 100 starts at Ceiling(-0.3), a negative zero, which N
        // turns into a plain "0".
        for (double z = Math.Ceiling(layout.MinZ / stepZ) * stepZ; z <= layout.MaxZ; z += stepZ)
        {
            var (_, py) = layout.MapPixel(layout.MinX, (float)z);
            canvas.DrawLine(s_map.Left, py, s_map.Right, py, grid);
            string label = N(z);
            PixelFont.Draw(canvas, label, s_map.Left - 6 - PixelFont.Measure(label), py - 3, s_text);
        }
        // Drawn after the grid so that the pale lines do not cut into the frame.
        canvas.DrawRect(s_map.Left, s_map.Top, s_map.Width, s_map.Height, frame);
        PixelFont.Draw(canvas, "x (world units, across)", s_map.Left + s_map.Width / 2 - PixelFont.Measure("x (world units, across)") / 2, s_map.Bottom + 18, s_text);
        PixelFont.Draw(canvas, "z (world units, along the flight)", s_map.Left, s_map.Top - 12, s_text);

        // Scale bars: one step of each axis.
        var (x0, _) = layout.MapPixel(layout.MinX, layout.MinZ);
        // The bar is the difference of two mapped points, so it follows the map's own scale and
        // rounding: 50 of 240 units across 620 pixels gives 129.
        var (x1, _) = layout.MapPixel(layout.MinX + (float)stepX, layout.MinZ);
        using var bar = Stroke(s_frame, 3);
        int barY = s_map.Bottom + 48;
        canvas.DrawLine(s_map.Left, barY, s_map.Left + (x1 - x0), barY, bar);
        PixelFont.Draw(canvas, "scale: " + N(stepX) + " units across", s_map.Left + (x1 - x0) + 8, barY - 3, s_text);
        // Map pixels grow downward while z grows upward, so z0 is the larger one and z0 - z1 is
        // the bar's positive length.
        var (_, z0) = layout.MapPixel(layout.MinX, layout.MinZ);
        var (_, z1) = layout.MapPixel(layout.MinX, layout.MinZ + (float)stepZ);
        int barX = s_map.Right + 20;
        canvas.DrawLine(barX, s_map.Bottom, barX, s_map.Bottom - (z0 - z1), bar);
        PixelFont.Draw(canvas, N(stepZ), barX - 6, s_map.Bottom - (z0 - z1) - 12, s_text);

        // The clip lies just inside the frame, so tracks, marks and trigger names that reach past
        // the map neither cover the frame nor run into the charts. It holds until the Restore at
        // the end.
        canvas.Save();
        canvas.ClipRect(new SKRect(s_map.Left + 1, s_map.Top + 1, s_map.Right, s_map.Bottom));
        // Triggers: a small triangle and the name.
        using var trigger = Fill(TriggerColor);
        foreach (var t in mission.Triggers)
        {
            var (px, py) = layout.MapPixel(t.X, t.Z);
            FillTriangle(canvas, px, py, trigger);
            PixelFont.Draw(canvas, t.Name, px + 8, py - 3, TriggerColor);
        }
        // The camera's points also carry a time, which is dropped here to fit DrawTrack's list of
        // x and z.
        DrawTrack(canvas, layout, mission.CameraTrack.ConvertAll(p => (p.X, p.Z)), CameraColor, 2);
        // Dots every 5 s of mission time on the camera's track: their spacing shows its speed.
        using var dot = Fill(CameraColor);
        // The mission time at which the next dot is due; it moves in steps of 5, whatever the
        // samples' own times are.
        float nextDot = 0f;
        foreach (var p in mission.CameraTrack)
        {
            // The tolerance lets a sample a hair before the due time count. One sample gives at
            // most one dot: with samples at 0, 12, 13 and 14 seconds, dots fall at the first
            // three, and by then 15 is due.
            if (p.Time + 1e-4f < nextDot)
                continue;
            var (px, py) = layout.MapPixel(p.X, p.Z);
            canvas.DrawRect(px - 2, py - 2, 5, 5, dot);
            // Every fourth dot is labelled (0, 20, 40 seconds), with the time that was due rather
            // than the sample's own.
            if ((int)MathF.Round(nextDot) % 20 == 0)
                PixelFont.Draw(canvas, N(MathF.Round(nextDot)) + " s", px - 8 - PixelFont.Measure(N(MathF.Round(nextDot)) + " s"), py - 3, CameraColor);
            nextDot += 5f;
        }
        DrawTrack(canvas, layout, mission.PlayerTrack, PlayerColor, 1);
        foreach (var u in mission.Units)
        {
            DrawTrack(canvas, layout, u.Points, KindColor(u.Kind), 2);
            if (u.Points.Count > 0)
            {
                // A square of the kind's colour where the unit showed up.
                var (px, py) = layout.MapPixel(u.Points[0].X, u.Points[0].Z);
                using var start = Fill(KindColor(u.Kind));
                canvas.DrawRect(px - 3, py - 3, 6, 6, start);
            }
        }
        using var ring = Stroke(ExplosionColor, 2);
        foreach (var e in mission.Explosions)
        {
            var (px, py) = layout.MapPixel(e.X, e.Z);
            canvas.DrawCircle(px, py, 10, ring);
        }
        using var kill = Fill(KillColor);
        using var destroyed = Fill(DestroyedColor);
        // A second pass over the units, so that no path or explosion ring drawn for a later unit
        // hides a mark of death.
        foreach (var u in mission.Units)
        {
            // A unit without a place of death gets no mark.
            if (u.DiedAt is not { } at)
                continue;
            var (px, py) = layout.MapPixel(at.X, at.Z);
            if (IsAirKill(u.Kind))
            {
                // A filled cross, 9 pixels across.
                canvas.DrawRect(px - 4, py - 1, 9, 3, kill);
                canvas.DrawRect(px - 1, py - 4, 3, 9, kill);
            }
            else
            {
                canvas.DrawRect(px - 3, py - 3, 7, 7, destroyed);
            }
        }
        canvas.Restore();
    }

    private static void DrawTrack(SKCanvas canvas, Layout layout, List<(float X, float Z)> points, SKColor color, float width)
    {
        // An empty track has no first point to start from.
        if (points.Count == 0)
            return;
        using var paint = Stroke(color, width);
        var (x, y) = layout.MapPixel(points[0].X, points[0].Z);
        for (int i = 1; i < points.Count; i++)
        {
            var (nx, ny) = layout.MapPixel(points[i].X, points[i].Z);
            // Steps that stay on the same pixel are skipped, so a track that never leaves one
            // pixel draws nothing.
            if (nx != x || ny != y)
                canvas.DrawLine(x, y, nx, ny, paint);
            (x, y) = (nx, ny);
        }
    }

    /// <summary>A filled triangle pointing up, 9 pixels wide and 8 high, centred on (x, y).</summary>
    private static void FillTriangle(SKCanvas canvas, int x, int y, SKPaint paint)
    {
        for (int row = 0; row < 8; row++)
        {
            // The half width grows every second row: 0, 1, 1, 2, 2, 3, 3, 4, which gives rows 1,
            // 3, 3, 5, 5, 7, 7 and 9 pixels wide, from y - 4 to y + 3.
            int half = (row + 1) / 2;
            canvas.DrawRect(x - half, y - 4 + row, 2 * half + 1, 1, paint);
        }
    }

    private static void DrawCharts(SKCanvas canvas, MissionRecorder mission)
    {
        var samples = mission.Samples;
        // The last sample's time is taken as the end of the time axis, so samples must be in time
        // order. The floor of 1 second keeps the divisions below valid for an empty or very short
        // recording.
        float end = samples.Count > 0 ? MathF.Max(1f, samples[^1].Time) : 1f;
        (string Title, Func<MissionSample, double> Value, SKColor Color)[] charts =
        [
            ("score", s => s.Score, new SKColor(40, 40, 40)),
            ("player health", s => s.Health, PlayerColor),
            ("player lives", s => s.Lives, new SKColor(0, 120, 90)),
            ("live enemies", s => s.LiveEnemies, KindColor(UnitKind.Fighter)),
            ("live bullets", s => s.LiveBullets, CameraColor),
        ];
        using var frame = Stroke(s_frame);
        using var grid = Stroke(s_grid);
        for (int c = 0; c < charts.Length; c++)
        {
            int top = ChartTop + c * (ChartHeight + ChartGap);
            var box = new SKRectI(ChartLeft, top, ChartRight, top + ChartHeight);
            // Starting at 1 gives a series of zeros a usable axis and keeps the division by max
            // valid.
            double max = 1;
            foreach (var s in samples)
                max = Math.Max(max, charts[c].Value(s));
            // The top is rounded up to a whole number of steps: a maximum of 7 gives a step of 2
            // and a top of 8, with lines at 0, 2, 4, 6 and 8.
            double stepY = NiceStep(max, 3);
            max = Math.Ceiling(max / stepY) * stepY;
            // Adding a fractional step again and again can land slightly above the top; the small
            // allowance keeps that last line.
            for (double v = 0; v <= max + 1e-9; v += stepY)
            {
                int py = (int)Math.Round(box.Bottom - v / max * box.Height);
                canvas.DrawLine(box.Left, py, box.Right, py, grid);
                PixelFont.Draw(canvas, N(v), box.Left - 6 - PixelFont.Measure(N(v)), py - 3, s_text);
            }
            // Unlike the value axis, the time axis is not rounded up: the curve ends at the right
            // edge, and the last tick may fall short of it.
            double stepT = NiceStep(end, 8);
            for (double t = 0; t <= end + 1e-9; t += stepT)
            {
                int px = (int)Math.Round(box.Left + t / end * box.Width);
                canvas.DrawLine(px, box.Top, px, box.Bottom, grid);
                PixelFont.Draw(canvas, N(t), px - PixelFont.Measure(N(t)) / 2, box.Bottom + 5, s_text);
            }
            canvas.DrawRect(box.Left, box.Top, box.Width, box.Height, frame);
            PixelFont.Draw(canvas, charts[c].Title + " over mission time (s)", box.Left, box.Top - 11, charts[c].Color);
            // Without samples the chart still shows its axes and title, but no curve.
            if (samples.Count == 0)
                continue;
            using var line = Stroke(charts[c].Color, 2);
            float lastX = 0, lastY = 0;
            for (int i = 0; i < samples.Count; i++)
            {
                float px = (float)Math.Round(box.Left + samples[i].Time / end * box.Width);
                float py = (float)Math.Round(box.Bottom - charts[c].Value(samples[i]) / max * box.Height);
                // The first sample just sets the starting point. Later ones draw a line if they
                // reach another pixel, which skips the many samples that round to the same spot.
                if (i > 0 && (px != lastX || py != lastY))
                    canvas.DrawLine(lastX, lastY, px, py, line);
                (lastX, lastY) = (px, py);
            }
        }
    }

    private static void DrawLegend(SKCanvas canvas, int left, int top)
    {
        PixelFont.Draw(canvas, "legend", left, top, s_text, 2);
        // Shape picks the sample mark in the switch below: 0 a line, 1 the trigger's triangle, 2 a
        // ring, 3 the cross, any other number a square. A mark changed in DrawMap needs the same
        // change here.
        var entries = new List<(string Text, SKColor Color, int Shape)>
        {
            ("level camera's track (dots every 5 s)", CameraColor, 0),
            ("player's track", PlayerColor, 0),
            ("trigger / level-part marker", TriggerColor, 1),
            ("explosion", ExplosionColor, 2),
            ("shot down (kill)", KillColor, 3),
            ("destroyed on the ground", DestroyedColor, 4),
        };
        // Runs over the enum itself, so a new unit kind gets its entry without a change here, in
        // KindColor's fallback grey until it is given a colour.
        foreach (UnitKind kind in Enum.GetValues<UnitKind>())
            entries.Add((kind.ToString().ToLowerInvariant() + " path (square: where it showed up)", KindColor(kind), 0));
        for (int i = 0; i < entries.Count; i++)
        {
            // Seven entries to a column, 340 pixels apart: entry 8 stands in the second column,
            // second row. From a left edge of 800 a third column would begin at 1480 of 1500
            // pixels, so there is room for 14 entries.
            int x = left + (i / 7) * 340, y = top + 26 + (i % 7) * 18;
            var (text, color, shape) = entries[i];
            using var fill = Fill(color);
            using var stroke = Stroke(color, 2);
            switch (shape)
            {
                case 0:
                    canvas.DrawRect(x, y + 2, 18, 3, fill);
                    break;
                case 1:
                    FillTriangle(canvas, x + 9, y + 4, fill);
                    break;
                case 2:
                    canvas.DrawCircle(x + 9, y + 3, 6, stroke);
                    break;
                case 3:
                    canvas.DrawRect(x + 5, y + 2, 9, 3, fill);
                    canvas.DrawRect(x + 8, y - 1, 3, 9, fill);
                    break;
                default:
                    canvas.DrawRect(x + 6, y, 7, 7, fill);
                    break;
            }
            PixelFont.Draw(canvas, text, x + 24, y, s_text);
        }
    }

    /// <summary>A round step (1, 2 or 5 times a power of ten) that cuts <paramref name="range"/> into about <paramref name="parts"/> parts.</summary>
    private static double NiceStep(double range, int parts)
    {
        // An empty range has no logarithm to take, so it gets a step of 1.
        if (range <= 0)
            return 1;
        double raw = range / parts;
        // Splits the raw step into a power of ten and a factor from 1 up to 10. A range of 240 in
        // 5 parts gives 48, so power 10 and factor 4.8, which rounds to 5 and a step of 50.
        double power = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        double f = raw / power;
        // A factor of 7.5 or more goes up to the next power of ten: 930 in 10 parts gives 93,
        // factor 9.3, and so a step of 100.
        return (f < 1.5 ? 1 : f < 3.5 ? 2 : f < 7.5 ? 5 : 10) * power;
    }
}
