using System.Text.RegularExpressions;

namespace Runner.Tests;

public class RoadOptionTests
{
    [Theory]
    [InlineData("default", "campaign part", "GFR_ARCADE_VICTORY", "score 1500, kills 7 of 8, saved player_coins 350, player_gems 117, B2_1_D1_score 1500")]
    [InlineData("survival", "survival", "GFR_GAME_OVER", "score 0, kills 0 of 12, saved player_coins 0, player_gems 105")]
    public void A_road_ends_with_its_summary_line_and_what_it_says_it_saved_is_read_back_by_the_next_run(string road, string kind, string result, string figures)
    {
        string data = Path.Combine(Path.GetTempPath(), "runner-road-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = RunnerTests.Run("--road", road, "--data", data, "--quiet");

            Assert.Equal(0, code);
            string last = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[^1];
            Assert.StartsWith("road " + road + ": kind " + kind + ", result " + result + ", " + figures + ", uploaded progress version 1 in cloud row ", last);
            string row = Regex.Match(last, "cloud row (\\w+)").Groups[1].Value;
            string saved = Regex.Match(figures, "saved (.*)$").Groups[1].Value;

            // The next run's menu reads the store back from the device and the same cloud row.
            var (again, next) = RunnerTests.Run("--data", data, "--frames", "30");
            Assert.Equal(0, again);
            Assert.Contains("Progress store: read back from the device: " + saved + ", version 1", next);
            Assert.Contains("Progress store: read back from the cloud row " + row + ": ", next);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Without_a_road_the_run_prints_no_road_line_and_road_list_prints_a_line_a_road()
    {
        var (code, output) = RunnerTests.Run("--quiet");
        Assert.Equal(0, code);
        Assert.DoesNotContain("road ", output);

        var (listed, list) = RunnerTests.Run("--road", "list");
        Assert.Equal(0, listed);
        var lines = list.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["default", "survival", "all"], lines.Select(l => l.Split(' ')[0]));
    }

    [Theory]
    [InlineData("campaign-x", "Unknown road 'campaign-x'. Roads: default, survival, all, list.")]
    [InlineData("survival --mission BERLIN_2", "--road picks its own mission and part")]
    [InlineData("all --repeat 2", "--road all plays several missions")]
    public void A_road_that_cannot_be_played_exits_2_and_says_why(string args, string told)
    {
        var (code, output) = RunnerTests.Run(["--road", .. args.Split(' ')]);
        Assert.Equal(2, code);
        Assert.Contains(told, output);
    }

    [Fact]
    public void Road_all_plays_each_road_in_turn_on_one_data_folder_and_ends_with_the_table_of_their_summary_lines()
    {
        var (code, output) = RunnerTests.Run("--road", "all", "--quiet");

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("roads: 2 played", lines[^3]);
        Assert.StartsWith("road default: kind campaign part, result GFR_ARCADE_VICTORY, score 1500, kills 7 of 8, saved player_coins 350,", lines[^2]);
        // The survival road goes on from the default road's wallet: one player's folder.
        Assert.StartsWith("road survival: kind survival, result GFR_GAME_OVER, score 0, kills 0 of 12, saved player_coins ", lines[^1]);
        Assert.DoesNotContain("saved player_coins 0,", lines[^1]);
        Assert.Contains(lines[^2], lines[..^3]);
    }
}
