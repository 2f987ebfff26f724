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
            bool Inside(SKRect r) => r.Left >= view.Left && r.Top >= view.Top && r.Right <= view.Right && r.Bottom <= view.Bottom;
            string told = string.Join("\n", shot.Boxes.Select(b => b.Kind + " " + b.Name + " " + b.Rect));

            var aircraft = Assert.Single(shot.Boxes, b => b.Name == "corsair_mesh");
            Assert.True(Inside(aircraft.Rect), told);
            var enemies = shot.Boxes.Where(b => b.Kind == "renderer" && b.Name is "tank_mesh" or "fighter_mesh" or "bunker_mesh" or "flak_mesh").ToArray();
            Assert.Contains(enemies, e => enemyWhole ? Inside(e.Rect) : e.Rect.IntersectsWith(view));
            Assert.Contains(shot.Boxes, b => b.Name == "bullet_shell(Clone)" && b.Rect.IntersectsWith(view));
            // The HUD as a player reads it, each widget within the screen: nothing is listed off the view.
            var widgets = shot.Boxes.Where(b => b.Kind == "widget").ToArray();
            Assert.All(widgets, w => Assert.True(Inside(w.Rect), told));
            // The score at the top left, the lives at the top right, the health bar along the bottom.
            var score = Assert.Single(widgets, w => w.Name.StartsWith("score ", StringComparison.Ordinal)).Rect;
            Assert.True(score.Bottom < height * 0.2f && score.Right < width * 0.5f, told);
            var lives = Assert.Single(widgets, w => w.Name == "lives \"1\"").Rect;
            Assert.True(lives.Bottom < height * 0.2f && lives.Left > width * 0.5f, told);
            Assert.True(Assert.Single(widgets, w => w.Name == "health_root").Rect.Top > height * 0.9f, told);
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
            var shot = RunnerProgram.LastFrame!;
            var view = new SKRect(0f, 0f, width, height);
            bool Inside(SKRect r) => r.Left >= view.Left && r.Top >= view.Top && r.Right <= view.Right && r.Bottom <= view.Bottom;
            string told = string.Join("\n", shot.Boxes.Select(b => b.Kind + " " + b.Name + " " + b.Rect));
            var widgets = shot.Boxes.Where(b => b.Kind == "widget").ToArray();
            Assert.All(widgets, w => Assert.True(Inside(w.Rect), told));
            // The six slots side by side, each price its own; the plane's name and preview above them, the play button below.
            var prices = widgets.Where(w => w.Name.StartsWith("price ", StringComparison.Ordinal)).Select(w => w.Rect).ToArray();
            Assert.Equal(6, prices.Length);
            for (int i = 0; i < prices.Length; i++)
            {
                for (int j = i + 1; j < prices.Length; j++)
                    Assert.False(prices[i].IntersectsWith(prices[j]), told);
            }
            var play = Assert.Single(widgets, w => w.Name == "play_button").Rect;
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
        finally
        {
            File.Delete(file);
        }
    }
}
