using System.Globalization;
using System.Text.RegularExpressions;

namespace Runner.Tests;

public class RoadOptionTests
{
    // A road that needs a part the game unlocks goes on from the road that unlocks it on the same folder:
    // the survival event from the first campaign victory, the boss level (the campaign's last part) from the campaign.
    // A road on a folder played before first uploads what the earlier road left unsent (its shop and
    // achievement after its upload) in the menu, so its own upload is one version further on.
    [Theory]
    [InlineData("", "default", "campaign part", "GFR_ARCADE_VICTORY", "missions won 1 of 1, score 380, kills 8 of 8",
        "player_coins 330, player_gems 115, B2_1_D1_score 380", 1, "BERLIN_2 part 2")]
    [InlineData("default", "survival", "survival", "GFR_GAME_OVER", "missions won 0 of 1, score 150, kills 15 of 18",
        "player_coins 130, player_gems 215, SB4_1_D1_score 150", 3, "BERLIN_2 part 2")]
    [InlineData("", "campaign", "campaign", "GFR_ARCADE_VICTORY", "missions won 3 of 3, score 480, kills 8 of 8",
        "player_coins 1490, player_gems 119, B2_3_D1_score 480, B2_1_D1_score 380, B2_2_D1_score 480", 3, "BERLIN_4 part 1")]
    [InlineData("campaign", "boss", "boss", "GFR_ARCADE_VICTORY", "missions won 1 of 1, score 10, kills 2 of 2",
        "player_coins 1390, player_gems 219, B2_3_D1_score 480, B2_1_D1_score 380, B2_2_D1_score 480", 5, "BERLIN_4 part 1")]
    public void A_road_ends_with_its_summary_line_and_what_it_says_it_saved_is_read_back_by_the_next_run(
        string before, string road, string kind, string result, string figures, string saved, int version, string frontier)
    {
        string data = Path.Combine(Path.GetTempPath(), "runner-road-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (before.Length > 0)
                Assert.Equal(0, RunnerTests.Run("--road", before, "--data", data, "--quiet").Code);
            var (code, output) = RunnerTests.Run("--road", road, "--data", data, "--quiet");

            Assert.Equal(0, code);
            string last = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[^1];
            Assert.StartsWith("road " + road + ": kind " + kind + ", result " + result + ", " + figures + ", saved " + saved
                + ", uploaded progress version " + version + " in cloud row ", last);
            Assert.Contains("(later changes wait for the next upload), frontier " + frontier + ", game time ", last);
            string row = Regex.Match(last, "cloud row (\\w+)").Groups[1].Value;

            // The next run's menu reads the store back from the device and the same cloud row, and starts at the frontier.
            var (again, next) = RunnerTests.Run("--data", data, "--frames", "30");
            Assert.Equal(0, again);
            // The wallet is read back as saved (the scores it lists are those of the part the next run plays).
            Assert.Contains("Progress store: read back from the device: " + string.Join(", ", saved.Split(", ")[..2]), next);
            Assert.Contains("Progress store: read back from the cloud row " + row + ": ", next);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    // The wallet keeps the weapon levels the loadout shop sold: the survival road buys two firepower levels,
    // and the campaign road on the same folder opens its shop with them, the laser and the tail gunner for sale.
    [Fact]
    public void A_firepower_level_bought_on_one_road_is_in_the_next_roads_loadout_shop()
    {
        string data = Path.Combine(Path.GetTempPath(), "runner-road-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, RunnerTests.Run("--road", "default", "--data", data, "--quiet").Code);
            var (code, survival) = RunnerTests.Run("--road", "survival", "--data", data);
            Assert.Equal(0, code);
            Assert.Contains("info: Loadout shop: buying a firepower level, coins 230, firepower 4", survival);
            Assert.Contains("info: Loadout shop: buying a firepower level, coins 130, firepower 5", survival);

            var (again, campaign) = RunnerTests.Run("--road", "campaign", "--data", data);
            Assert.Equal(0, again);
            var shops = campaign.Split('\n').Where(l => l.Contains("info: Loadout shop: plane ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(3, shops.Length);
            Assert.EndsWith("info: Loadout shop: plane PPT_CORSAIR, SW_LASER level 5 price -, SW_TAIL_GUNNER level 1 price 100, SW_ROCKETS level 2 price -, "
                + "SW_MAIN_CANNON level 5 price -, SW_FIREPOWER level 5 price 100, SW_ARMOR level 2 price -; coins 130", shops[0].TrimEnd());
            // The level bought in the campaign's first part is there in its later parts: the last one, and no price.
            Assert.Contains("SW_FIREPOWER level 6 price -", shops[2]);
            Assert.Contains("firepower SW_FIREPOWER level 5 of 5", campaign);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Campaign_road_starts_each_later_part_from_a_map_that_shows_it_open_and_pays_no_reward_its_points_did_not_reach()
    {
        var (code, output) = RunnerTests.Run("--road", "campaign");

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // The result page's close refreshes the events screen after the victory moved the frontier.
        string[] maps = [.. lines.Where(l => l.Contains("info: Menu: the campaign map shows ", StringComparison.Ordinal))];
        Assert.Equal(3, maps.Length);
        Assert.Contains(" B2_1_D1 open, B2_2_D1 locked, B2_3_D1 locked, ", maps[0]);
        Assert.Contains(" B2_1_D1 open, B2_2_D1 open, B2_3_D1 locked, ", maps[1]);
        Assert.Contains(" B2_1_D1 open, B2_2_D1 open, B2_3_D1 open, ", maps[2]);
        Assert.Contains("info: Menu: playing BERLIN_2 part 2 as event B2_2_D1", output);
        Assert.Contains("info: Menu: playing BERLIN_2 part 3 as event B2_3_D1", output);
        // Every part flies the aircraft the game keeps across loads, whose gun takes each part's fighters and
        // tank column; only the first part's fighters fire back, so the player goes down and the revive is offered once.
        Assert.Equal(3, Regex.Count(output, "info: Wave fighters: over, 4 of 4 shot down, "));
        Assert.Equal(3, Regex.Count(output, "info: Wave tanks: over, 4 of 4 destroyed, "));
        Assert.Equal(1, Regex.Count(output, "info: Mission: the player is shot down after "));
        Assert.Equal(1, Regex.Count(output, "info: Revive: offer 1/1 for 2 gems, "));
        // Each part's rewards wait for 1000 points, which no part's score reaches: the result page's panel pays none.
        Assert.Contains("info: Result: doubled to 330 coins, 2 gems; wallet 330 coins, 5 gems", output);
        Assert.Contains("info: Result: event details \"Berlin [FFFFFF01]W[-]\", badge easy \"Easy -3\", rewards 100 coins at 1000 points (open), 1 gold star at 1000 points (open), progress 480 of 1000", output);
        Assert.Contains("info: Result: nothing claimed at the end of B2_2_D1; wallet 980 coins, 0 gold stars", output);
        Assert.DoesNotContain("Mission reward:", output);
    }

    // A fresh player's map holds these off: the touch on the map's play button does not reach it and nothing starts.
    [Theory]
    [InlineData("--road survival", "SB4_1_D1", "road survival: kind survival, result GFR_NONE, missions won 0 of 0, ")]
    [InlineData("--road boss", "B2_3_D1", "road boss: kind boss, result GFR_NONE, missions won 0 of 0, ")]
    [InlineData("--mission SURVIVAL_BERLIN_4", "SB4_1_D1", "summary: ")]
    [InlineData("--part 2", "B2_2_D1", "summary: ")]
    [InlineData("--difficulty HARD", "B2_1_D3", "summary: ")]
    [InlineData("--mission BERLIN_2 --part 2 --difficulty HARD", "B2_2_D3", "summary: ")]
    public void A_part_the_map_holds_locked_on_a_fresh_folder_is_not_started_and_the_run_exits_1(string args, string event_id, string last_line)
    {
        var (code, output) = RunnerTests.Run(args.Split(' '));

        Assert.Equal(1, code);
        Assert.Contains("warning: Menu: button_play_on_map is off: the touch does not reach it", output);
        Assert.Contains("error: Menu: the map's play button is off: " + event_id + " cannot be started", output);
        Assert.DoesNotContain("Menu: playing ", output);
        Assert.DoesNotContain("scene loaded: Ironhawk_2_x_Loading_Screen", output);
        // The player leaves through the exit page instead.
        Assert.Contains("info: Menu: page GMP_EXIT_GAME opens", output);
        Assert.StartsWith(last_line, output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[^1]);
    }

    [Fact]
    public void Timed_road_plays_the_downloaded_timed_event_once_the_campaign_opens_it_and_writes_its_points_and_leaderboard_row()
    {
        string data = Path.Combine(Path.GetTempPath(), "runner-road-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A fresh player's timed events stay locked behind the campaign: the map's play button is off and nothing starts.
            var (refused, before) = RunnerTests.Run("--road", "timed", "--data", data);
            Assert.Equal(1, refused);
            Assert.Contains("error: Menu: the map's play button is off: daily_tank_hunt_D1 cannot be started", before);
            Assert.StartsWith("road timed: kind timed event, result GFR_NONE, missions won 0 of 0, ",
                before.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[^1]);

            Assert.Equal(0, RunnerTests.Run("--road", "campaign", "--data", data, "--quiet").Code);
            var (code, output) = RunnerTests.Run("--road", "timed", "--data", data);

            Assert.Equal(0, code);
            // The events screen's item of the downloaded event is touched and both its missions are flown.
            Assert.Contains("info: Menu: panels daily_tank_hunt_D1, daily_tank_hunt_D2, daily_tank_hunt_D3; the map's play button is on", output);
            Assert.Contains("info: Menu: playing BERLIN_2 part 1 as event daily_tank_hunt_D1", output);
            Assert.Contains("scene loaded: Ironhawk_2_Berlin_2_Part_2", output);
            string last = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[^1];
            Assert.StartsWith("road timed: kind timed event, result GFR_ARCADE_VICTORY, missions won 1 of 1, score 860, kills 16 of 16, ", last);
            // The row's caps and its rule flag as the game built the event, beside the flags the game keeps of its play.
            Assert.Contains(", event daily_tank_hunt_D1 (ammunition cap super cannon 2, tail gunner 3, flags EF_PLAYED EF_LAST_PLAYED_DIFF_EASY EF_CLAIMED_REWARD_1 EF_NO_TURRET_SHOOT EF_DIF_EASY), event points 4, ", last);
            // The loadout shop sells the tail gunner's shots only up to the event's cap, which the wallet holds for the game.
            Assert.Contains(", tail gunner 3 shots of 3 (set aside 0), buy button off", Regex.Match(output, "info: Loadout shop: buying tail-gunner shots, [^\n]*").Value);
            // Under the event's rule the flak beside the road wakes and turns but holds its fire.
            Assert.Contains("info: Flak flak wakes ", output);
            Assert.DoesNotContain("Flak flak opens fire", output);
            // Neither part's victory pays the event's rewards: the result page pays what the tanks shot reached
            // (the coins at 3; each part's column of 4 counts), and the gold star at 10 stays open at 8.
            Assert.DoesNotContain("Mission reward:", output);
            Assert.Contains("info: Result: event details \"Tank hunt\", badge easy \"Easy -5\", rewards 100 coins at 3 points (claimed), 1 gold star at 10 points (open), progress 8 of 10", output);
            Assert.Contains("info: Result: claimed at the end of daily_tank_hunt_D1: 100 coins; ", output);
            // The leaderboard row is the cloud's score row read back by the player's id, and the leaderboard places it:
            // a timed event's row holds its progress, which the event reads back from the score store.
            string row = Regex.Match(last, @"leaderboard row daily_tank_hunt_D1 8 \(row (\w+)\), place 1 of 1, game time ").Groups[1].Value;
            Assert.NotEmpty(row);
            Assert.Contains("info: Scores: best of daily_tank_hunt_D1 on the device 8, in the cloud 8 (row " + row + ")", output);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Event_road_flies_the_side_events_parts_in_turn_and_the_result_page_claims_its_rewards_at_its_end()
    {
        string data = Path.Combine(Path.GetTempPath(), "runner-road-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A side event opens once its first part is passed: on a fresh folder the map's play button is off.
            var (refused, before) = RunnerTests.Run("--road", "event", "--data", data);
            Assert.Equal(1, refused);
            Assert.Contains("info: Menu: panels B2_convoy_D1 (locked), B2_convoy_D2 (locked), B2_convoy_D3 (locked); the map's play button is off", before);
            Assert.Contains("error: Menu: the map's play button is off: B2_convoy_D1 cannot be started", before);
            Assert.StartsWith("road event: kind multi-part event, result GFR_NONE, missions won 0 of 0, ",
                before.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[^1]);

            Assert.Equal(0, RunnerTests.Run("--road", "default", "--data", data, "--quiet").Code);
            var (code, output) = RunnerTests.Run("--road", "event", "--data", data);

            Assert.Equal(0, code);
            Assert.Contains("info: Menu: panels B2_convoy_D1, B2_convoy_D2 (locked), B2_convoy_D3 (locked); the map's play button is on", output);
            Assert.Contains("info: Menu: playing BERLIN_2 part 1 as event B2_convoy_D1", output);
            // Each part's loading screen shows the event's progress so far, each part's tank column counting; the
            // coins it reached after part 1 and the gold star after part 3 wait for the end.
            // The difficulty badge shows how far the firepower stands from the level the part suits: each part's shop buys one more.
            var lines = output.Split('\n', StringSplitOptions.TrimEntries);
            foreach (var (part, progress, gap) in new[] { (1, 0, 0), (2, 4, -3), (3, 8, -4) })
            {
                string open = "info: Loading screen: event details \"#1 - Convoy hunt\", badge easy \"Easy " + gap + "\", rewards 150 coins at 3 points (open), 1 gold star at 9 points (open)";
                int at = Array.FindIndex(lines, l => l.EndsWith("info: Loading screen: part " + part + " of 3 of event B2_convoy_D1, progress " + progress + " of 9", StringComparison.Ordinal));
                Assert.True(at > 0, "part " + part);
                Assert.EndsWith(open, lines[at - 1]);
            }
            int last_part = output.IndexOf("scene loaded: Ironhawk_2_Berlin_2_Part_3", StringComparison.Ordinal);
            Assert.DoesNotContain("Mission reward:", output);
            int claimed = output.IndexOf("info: Result: claimed at the end of B2_convoy_D1: 150 coins and 1 gold star; ", StringComparison.Ordinal);
            Assert.True(claimed > last_part);
            Assert.Contains("info: Result: event details \"#1 - Convoy hunt\", badge easy \"Easy -5\", rewards 150 coins at 3 points (claimed), 1 gold star at 9 points (claimed), progress 12 of 9", output);

            string last = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[^1];
            Assert.StartsWith("road event: kind multi-part event, result GFR_ARCADE_VICTORY, missions won 1 of 1, score 1340, kills 24 of 24, ", last);
            Assert.Contains(", event B2_convoy_D1 (3 parts, progress 12 of 9, rewards 150 coins at 3 claimed, 1 gold star at 9 claimed, "
                + "saved B2_convoy_D1_flags 387, B2_convoy_D1_score 1340, B2_convoy_D1_progress 12), event points 2, ", last);
            // The score row of a side event holds its progress, read back from the cloud by the player's id.
            string row = Regex.Match(last, @"leaderboard row B2_convoy_D1 12 \(row (\w+)\), place 1 of 1, game time ").Groups[1].Value;
            Assert.NotEmpty(row);
            Assert.Contains("info: Scores: best of B2_convoy_D1 on the device 12, in the cloud 12 (row " + row + ")", output);

            // The next run reads the event's progress and claimed marks back from the store as its first loading screen shows them.
            var (again, next) = RunnerTests.Run("--road", "event", "--data", data, "--frames", "200");
            Assert.Equal(0, again);
            Assert.Contains("info: Loading screen: event details \"#1 - Convoy hunt\", badge easy \"Easy -3\", rewards 150 coins at 3 points (claimed), 1 gold star at 9 points (claimed)", next);
            Assert.Contains("info: Loading screen: part 1 of 3 of event B2_convoy_D1, progress 12 of 9", next);
            Assert.Contains("info: Progress store: read back from the cloud row " + Regex.Match(last, "cloud row (\\w+)").Groups[1].Value + ": ", next);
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
        Assert.Equal(["default", "survival", "campaign", "boss", "timed", "event", "all"], lines.Select(l => l.Split(' ')[0]));
    }

    [Theory]
    [InlineData("campaign-x", "Unknown road 'campaign-x'. Roads: default, survival, campaign, boss, timed, event, all, list.")]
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
        var (code, output) = RunnerTests.Run("--road", "all", "--temp-data", "--quiet");

        Assert.Equal(0, code);
        // The temporary folder serves every road and goes after the last: no road calls it kept.
        Assert.DoesNotContain("(kept:", output);
        Assert.Contains("(temporary: the next road goes on from this one, removed after the last road)", output);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("roads: 6 played", lines[^7]);
        Assert.StartsWith("road default: kind campaign part, result GFR_ARCADE_VICTORY, missions won 1 of 1, score 380, kills 8 of 8, saved player_coins 330,", lines[^6]);
        // Each road goes on from the one before on the same folder: the survival road from the default road's
        // wallet and cloud row, the campaign from the frontier the default road moved. Each road's menu first
        // uploads what the road before left unsent after its own upload (a version of its own).
        Assert.StartsWith("road survival: kind survival, result GFR_GAME_OVER, missions won 0 of 1, score 150, kills 15 of 18, saved player_coins ", lines[^5]);
        Assert.DoesNotContain("saved player_coins 0,", lines[^5]);
        Assert.Contains("uploaded progress version 3 in cloud row ", lines[^5]);
        Assert.StartsWith("road campaign: kind campaign, result GFR_ARCADE_VICTORY, missions won 3 of 3, ", lines[^4]);
        Assert.Contains("uploaded progress version 7 in cloud row ", lines[^4]);
        // The boss road plays the last part again, as the boss level, after the campaign's.
        Assert.StartsWith("road boss: kind boss, result GFR_ARCADE_VICTORY, missions won 1 of 1, score 10, kills 2 of 2, ", lines[^3]);
        Assert.Contains("uploaded progress version 9 in cloud row ", lines[^3]);
        Assert.StartsWith("road timed: kind timed event, result GFR_ARCADE_VICTORY, ", lines[^2]);
        Assert.Contains(", leaderboard row daily_tank_hunt_D1 ", lines[^2]);
        // The side event opens behind the default road's part 1 and pays its rewards at its end.
        Assert.StartsWith("road event: kind multi-part event, result GFR_ARCADE_VICTORY, missions won 1 of 1, ", lines[^1]);
        Assert.Contains(", event B2_convoy_D1 (3 parts, progress 12 of 9, rewards 150 coins at 3 claimed, 1 gold star at 9 claimed, ", lines[^1]);
        Assert.Matches(" game s per wall s\\)$", lines[^1]);
        // Every road's aircraft fights: each road's bullets line counts shells fired.
        var fired = lines.Where(l => l.StartsWith("bullets: fired ", StringComparison.Ordinal)).Select(l => int.Parse(l.Split(' ')[2].TrimEnd(','), CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(6, fired.Length);
        Assert.All(fired, n => Assert.True(n > 0, "a road fired no bullets:\n" + string.Join('\n', lines.Where(l => l.StartsWith("bullets: ", StringComparison.Ordinal)))));
        // Each table line is the road's own summary line with its wall time.
        foreach (var line in lines[^6..])
            Assert.Contains(line[..line.LastIndexOf(" (wall ", StringComparison.Ordinal)], lines[..^7]);
    }
}
