using Engine;
using SkiaSharp;

namespace Runner.Tests;

public class PictureRoadTests
{
    [Fact]
    public void The_sample_missions_picture_marks_the_scouts_and_a_fighters_shoot_down_where_they_happened_and_is_the_same_for_the_same_seed()
    {
        string folder = Path.Combine(Path.GetTempPath(), "runner-picture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string first = Path.Combine(folder, "first.png");
            var (code, output) = RunnerTests.Run("--quiet", "--picture", first);
            Assert.Equal(0, code);
            Assert.Contains("picture: " + first + " (1500x1100)", output);
            var mission = RunnerProgram.LastMission!;

            using var bitmap = SKBitmap.Decode(first);
            Assert.NotNull(bitmap);
            Assert.Equal((MissionPicture.Width, MissionPicture.Height), (bitmap.Width, bitmap.Height));
            var layout = MissionPicture.LayoutFor(mission);
            var scout = Assert.Single(mission.Units, u => u.Kind == UnitKind.Scout);
            var fighters = mission.Units.Where(u => u.Kind == UnitKind.Fighter).ToArray();
            Assert.Equal(4, fighters.Length);
            Assert.All(fighters, f => Assert.NotNull(f.DiedAt));
            // The column's tanks are told from the wave's fighters by their kind, and the gun takes all four.
            Assert.Equal(4, mission.Units.Count(u => u.Kind == UnitKind.Tank && u.DiedAt is not null));
            Assert.Equal(3, mission.Units.Count(u => u.Kind == UnitKind.Target));
            Assert.Contains(mission.Triggers, t => t.Name == "fighters");
            Assert.Contains(mission.Triggers, t => t.Name == "battle_music");
            foreach (var kill in new[] { scout, fighters[1] })
            {
                var (x, y) = layout.MapPixel(kill.DiedAt!.Value.X, kill.DiedAt.Value.Z);
                Assert.Equal(MissionPicture.KillColor, bitmap.GetPixel(x, y));
                Assert.Equal(MissionPicture.KillColor, bitmap.GetPixel(x + 3, y));
            }
            // The scout's explosion is ringed around its shoot-down.
            var ring = Assert.Single(mission.Explosions);
            Assert.Equal(scout.DiedAt!.Value.X, ring.X, 1f);

            string second = Path.Combine(folder, "second.png");
            Assert.Equal(0, RunnerTests.Run("--quiet", "--picture", second).Code);
            Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("--picture", "missing-folder/picture.png")]
    [InlineData("--picture", "")]
    [InlineData("--picture-frame", "missing-folder/picture.png")]
    [InlineData("--picture-frame", "")]
    public void A_picture_file_that_cannot_be_written_is_refused_before_the_first_frame(string option, string relative)
    {
        string folder = Path.Combine(Path.GetTempPath(), "runner-picture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // "" names the folder itself.
            string path = relative.Length == 0 ? folder : Path.Combine(folder, relative);
            var (code, output) = option == "--picture" ? RunnerTests.Run(option, path) : RunnerTests.Run(option, "100", path);
            Assert.Equal(2, code);
            Assert.StartsWith("The picture file '" + path + "' cannot be written: ", output);
            Assert.DoesNotContain("[frame", output);
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_frame_picture_shows_the_level_cameras_view_with_the_huds_widgets_as_the_toolkit_computes_them()
    {
        string file = Path.Combine(Path.GetTempPath(), "runner-frame-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, output) = RunnerTests.Run("--quiet", "--frames", "1205", "--picture-frame", "1200", file);
            Assert.Equal(0, code);
            Assert.Contains("picture of frame 1200: " + file, output);
            var shot = RunnerProgram.LastFrame!;
            Assert.Contains(shot.Boxes, b => b.Kind == "widget" && b.Name == "lives \"1\"");
            Assert.Contains(shot.Boxes, b => b.Kind == "widget" && b.Name.StartsWith("score ", StringComparison.Ordinal));
            using var bitmap = SKBitmap.Decode(file);
            // The phone's 1080x1920 screen at half size.
            Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));

            var (late, lateOutput) = RunnerTests.Run("--quiet", "--frames", "50", "--picture-frame", "60", file);
            Assert.Equal(1, late);
            Assert.Contains("--picture-frame: the level camera did not render at frame 60 (the run played 50 frames); no picture written", lateOutput);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_frame_picture_with_guides_draws_the_splines_path_in_its_colours_and_the_road_is_the_same_without_them()
    {
        string file = Path.Combine(Path.GetTempPath(), "runner-guides-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, output) = RunnerTests.Run("--quiet", "--seed", "7", "--frames", "205", "--guides", "--picture-frame", "200", file);
            Assert.Equal(0, code);
            Assert.Contains("picture of frame 200: " + file + " (", output);
            Assert.Contains(" widgets, 100 guide lines)", output);
            var lines = RunnerProgram.LastFrame!.GuideLines;
            // The scout's path, from yellow to red, each line starting where the last one ended.
            Assert.Equal(100, lines.Count);
            Assert.Equal(new SKColor(255, 252, 0), lines[0].Color);
            Assert.Equal(new SKColor(255, 0, 0), lines[99].Color);
            Assert.Equal(lines[0].To, lines[1].From);

            var (plain, plainOutput) = RunnerTests.Run("--quiet", "--seed", "7", "--frames", "205", "--picture-frame", "200", file);
            Assert.Equal(0, plain);
            Assert.Empty(RunnerProgram.LastFrame!.GuideLines);
            Assert.DoesNotContain("guide lines", plainOutput);
            Assert.Equal(WithoutPictureLine(output), WithoutPictureLine(plainOutput));

            var (alone, aloneOutput) = RunnerTests.Run("--guides");
            Assert.Equal(2, alone);
            Assert.StartsWith("--guides draws into the picture of --picture-frame: it cannot be used without it.", aloneOutput);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static string[] WithoutPictureLine(string output) =>
        output.Split('\n').Where(l => !l.StartsWith("picture of frame", StringComparison.Ordinal) && !l.Contains("data folder", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData("0", "--picture-frame needs a frame number of 1 or more, not '0'.")]
    [InlineData("x", "--picture-frame needs a frame number of 1 or more, not 'x'.")]
    public void A_frame_picture_needs_a_frame_number(string frame, string said)
    {
        var (code, output) = RunnerTests.Run("--picture-frame", frame, Path.Combine(Path.GetTempPath(), "unused.png"));
        Assert.Equal(2, code);
        Assert.StartsWith(said, output);
    }

    // Frame 2550 of the default road: the tank column is on the road ahead, the gun's shells on their way.
    // The TV box's narrower view meets the column only at its top edge.
    [Theory]
    [InlineData("phone-portrait", 1080, 1920, true)]
    [InlineData("phone-landscape", 1080, 1920, true)]
    [InlineData("tablet-landscape", 1536, 2048, true)]
    [InlineData("tv-box", 1920, 1080, false)]
    public void A_frame_of_the_default_road_shows_the_aircraft_the_enemies_ahead_its_shells_and_the_hud_in_place(string device, int width, int height, bool enemyWhole)
    {
        string file = Path.Combine(Path.GetTempPath(), "runner-frame-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, output) = RunnerTests.Run("--quiet", "--device", device, "--frames", "2555", "--picture-frame", "2550", file);
            Assert.Equal(0, code);
            var shot = RunnerProgram.LastFrame!;
            var view = new SKRect(0f, 0f, width, height);
            string told = Told(shot);

            var aircraft = Assert.Single(shot.Boxes, b => b.Name == "corsair_mesh");
            Assert.True(Within(aircraft.Rect, width, height), told);
            var enemies = shot.Boxes.Where(b => b.Kind == "renderer" && b.Name is "tank_mesh" or "fighter_mesh" or "bunker_mesh" or "flak_mesh").ToArray();
            Assert.Contains(enemies, e => enemyWhole ? Within(e.Rect, width, height) : e.Rect.IntersectsWith(view));
            Assert.Contains(shot.Boxes, b => b.Name == "bullet_shell(Clone)" && b.Rect.IntersectsWith(view));
            AssertHudInPlace(shot, width, height);
        }
        finally
        {
            File.Delete(file);
        }
    }

    // Frame 150 of the default road: the loadout shop is up before the mission, its slots, prices, plane
    // preview and start button over the level. The screen as each device's level camera sees it.
    [Theory]
    [InlineData("phone-portrait", 1080, 1920)]
    [InlineData("phone-landscape", 1080, 1920)]
    [InlineData("tablet-landscape", 1536, 2048)]
    [InlineData("tv-box", 1920, 1080)]
    public void A_frame_of_the_default_roads_loadout_shop_shows_its_slots_in_a_row_between_the_plane_and_the_play_button_all_within_the_screen(string device, int width, int height)
    {
        string file = Path.Combine(Path.GetTempPath(), "runner-frame-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, output) = RunnerTests.Run("--device", device, "--frames", "155", "--picture-frame", "150", file);
            Assert.Equal(0, code);
            // The shop shows at the frame: the pilot reads it at 140 and closes it at 170.
            Assert.Contains("[frame 140] info: Loadout shop: plane PPT_CORSAIR", output);
            AssertShopInPlace(RunnerProgram.LastFrame!, width, height);
        }
        finally
        {
            File.Delete(file);
        }
    }

    // The HUD as a player reads it: the score at the top left, the lives at the top right, the health bar along the
    // bottom and the weapon buttons at the bottom right, each as many pixels from the screen's edges as on every screen.
    private static void AssertHudInPlace(FramePicture shot, int width, int height)
    {
        var (widgets, told) = WidgetsWithin(shot, width, height);
        var score = Assert.Single(widgets, w => w.Name.StartsWith("score ", StringComparison.Ordinal)).Rect;
        AssertNear(100f, score.Left, told);
        AssertNear(64f, score.Top, told);
        var lives = Assert.Single(widgets, w => w.Name == "lives \"1\"").Rect;
        AssertNear(width - 30f, lives.Right, told);
        AssertNear(134f, lives.Top, told);
        var health = Assert.Single(widgets, w => w.Name == "health_root").Rect;
        AssertNear(30f, health.Left, told);
        AssertNear(height - 30f, health.Bottom, told);
        var weapon = widgets.First(w => w.Name == "icon").Rect;
        AssertNear(width - 30f, weapon.Right, told);
        AssertNear(height - 30f, weapon.Bottom, told);
    }

    // A side where the layout puts it, to the pixel.
    private static void AssertNear(float expected, float actual, string told) =>
        Assert.True(MathF.Abs(expected - actual) <= 1f, "expected a side at " + expected + ", found at " + actual + "\n" + told);

    private static void AssertShopInPlace(FramePicture shot, int width, int height)
    {
        var (widgets, told) = WidgetsWithin(shot, width, height);
        // The six slots side by side, each price its own; the plane's name and preview above them, the play button below.
        var prices = widgets.Where(w => w.Name.StartsWith("price ", StringComparison.Ordinal)).Select(w => w.Rect).ToArray();
        Assert.Equal(6, prices.Length);
        for (int i = 0; i < prices.Length; i++)
        {
            for (int j = i + 1; j < prices.Length; j++)
                Assert.False(prices[i].IntersectsWith(prices[j]), told);
        }
        // The row spans the screen; the play button sits in the middle, 30 pixels over the bottom.
        AssertNear(15f, prices.Min(p => p.Left), told);
        AssertNear(width - 15f, prices.Max(p => p.Right), told);
        var play = Assert.Single(widgets, w => w.Name == "play_button").Rect;
        AssertNear(width / 2f, play.MidX, told);
        AssertNear(height - 30f, play.Bottom, told);
        var name = Assert.Single(widgets, w => w.Name.StartsWith("plane_name ", StringComparison.Ordinal)).Rect;
        var preview = Assert.Single(widgets, w => w.Name == "plane_preview").Rect;
        Assert.True(play.Top > prices.Max(p => p.Bottom) && name.Bottom <= preview.Top && preview.Height >= 100 && preview.Bottom < prices.Min(p => p.Top), told);
        // The shop stays clear of the HUD that shows with it: the health bar and the weapon buttons.
        var shop = widgets.Where(w => w.Name is "play_button" or "plane_preview" || w.Name.StartsWith("price ", StringComparison.Ordinal)
            || w.Name.StartsWith("level ", StringComparison.Ordinal) || w.Name.StartsWith("plane_name ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(15, shop.Length);
        var hud = widgets.Where(w => w.Name is "health_root" or "icon" || w.Name.StartsWith("count ", StringComparison.Ordinal)).ToArray();
        Assert.All(shop, s => Assert.DoesNotContain(hud, h => h.Rect.IntersectsWith(s.Rect)));
    }

    // The frame's widgets, each within the screen (nothing is listed off the view), and every box listed for a failure's text.
    private static ((string Name, string Kind, SKRect Rect)[] Widgets, string Told) WidgetsWithin(FramePicture shot, int width, int height)
    {
        string told = Told(shot);
        var widgets = shot.Boxes.Where(b => b.Kind == "widget").ToArray();
        Assert.All(widgets, w => Assert.True(Within(w.Rect, width, height), told));
        return (widgets, told);
    }

    private static bool Within(SKRect r, int width, int height) => r.Left >= 0f && r.Top >= 0f && r.Right <= width && r.Bottom <= height;

    private static string Told(FramePicture shot) => string.Join("\n", shot.Boxes.Select(b => b.Kind + " " + b.Name + " " + b.Rect));

    // Changes the screen at the start of one frame, as a device switch or the game's orientation setting does.
    // At the start of the frame after it, lists the HUD's hidden widgets that are not where their anchors put
    // them on the new screen (a page shown later would come up with its old sides).
    private sealed class ScreenChangeAt(long frame, string change) : IFrameMeter
    {
        public List<string> StaleHidden { get; } = [];

        public int HiddenChecked { get; private set; }

        public void FrameBegins(EngineHost host)
        {
            long next = Time.FrameCount + 1;
            if (next == frame + 1)
                CheckHidden();
            if (next != frame)
                return;
            if (change == "turned")
                Screen.Orientation = Screen.Width < Screen.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
            else
                host.SetDeviceProfile(DeviceProfile.FromName(change)!);
        }

        private void CheckHidden()
        {
            foreach (var widget in Game.GuiHud.s_instance!.GetComponentsInChildren<Engine.UI.UIWidget>(true))
            {
                if (widget.SceneObject.ActiveInHierarchy)
                    continue;
                HiddenChecked++;
                var before = (widget.Transform.LocalPosition, widget.width, widget.height);
                widget.UpdateAnchors();
                if (before != (widget.Transform.LocalPosition, widget.width, widget.height))
                    StaleHidden.Add(widget.SceneObject.Name + " " + before);
            }
        }

        public void FrameEnded(EngineHost host)
        {
        }
    }

    // The screen changes mid-mission, while the loadout shop shows (frame 150) and later in the flight
    // (frame 2550), and that very frame is drawn: the HUD and the shop fit the new screen at once.
    [Theory]
    [InlineData("phone-portrait", "tablet-landscape", 2048, 1536)]
    [InlineData("phone-portrait", "phone-landscape", 1920, 1080)]
    [InlineData("phone-portrait", "tv-box", 1920, 1080)]
    [InlineData("tv-box", "phone-portrait", 1080, 1920)]
    [InlineData("phone-portrait", "turned", 1920, 1080)]
    [InlineData("tablet-landscape", "turned", 2048, 1536)]
    public void A_screen_changed_mid_mission_has_the_loadout_shop_and_the_hud_refitted_on_the_next_frame(string device, string change, int width, int height)
    {
        string file = Path.Combine(Path.GetTempPath(), "runner-frame-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            foreach (var (frame, inPlace) in new (int, Action<FramePicture, int, int>)[] { (150, AssertShopInPlace), (2550, AssertHudInPlace) })
            {
                var output = new StringWriter();
                var changes = new ScreenChangeAt(frame, change);
                int code = RunnerProgram.Run(["--quiet", "--temp-data", "--device", device, "--frames", (frame + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--picture-frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), file], output, changes);
                Assert.True(code == 0, output.ToString());
                using (var bitmap = SKBitmap.Decode(file))
                    Assert.Equal((width / 2, height / 2), (bitmap.Width, bitmap.Height));
                inPlace(RunnerProgram.LastFrame!, width, height);
                Assert.InRange(changes.HiddenChecked, 1, int.MaxValue);
                Assert.Empty(changes.StaleHidden);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }
}
