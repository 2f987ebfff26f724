/*
 * Runs the game runner through RunnerTests.Run and judges it only by its exit code and printed
 * log. The main test makes two runs over one temporary data directory, so that progress from the
 * first opens the survival mission for the second, and hands the second result to Plays. Plays
 * walks the log forwards, each search starting at a line already found, so the checks cover the
 * order of events as well as their presence. The other test asks for a part that does not exist
 * and expects a refusal.
 */
namespace Runner.Tests;

public class SurvivalRoadTests
{
    [Fact]
    public void The_survival_road_launches_its_first_group_wins_stores_the_checkpoint_resumes_there_and_ends_in_a_game_over()
    {
        // The GUID gives each run a fresh directory, so stored progress from an earlier run cannot
        // change the result.
        string data = Path.Combine(Path.GetTempPath(), "runner-survival-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The survival event opens once its part is passed: the first campaign victory passes it.
            Assert.Equal(0, RunnerTests.Run("--data", data, "--quiet").Code);
            Plays(RunnerTests.Run("--mission", "SURVIVAL_BERLIN_4", "--data", data));
        }
        finally
        {
            // Delete throws on a missing directory, which would hide the real failure if the
            // runner stopped before creating it.
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    private static void Plays((int Code, string Output) run)
    {
        var (code, output) = run;
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // Returns the index of the first line at or after from that contains the text. The start
        // is inclusive, and a miss fails the test with the whole output.
        int At(string text, int from = 0)
        {
            int i = Array.FindIndex(lines, from, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(i >= 0, "missing after line " + from + ": " + text + "\n" + output);
            return i;
        }
        int first = At("info: Menu: playing SURVIVAL_BERLIN_4 part 1 as event SB4_1_D1");
        int flying = At("info: Pilot: bomb 1 dropped at x ", first);
        // The search goes on from here and not from flying, so the bomb drop's place relative to
        // the launch stays open until it is asserted below.
        first = At("scene loaded: Ironhawk_2_Berlin_4-4_b17_mission", first);
        At("info: Survival: 2 groups: group_1_patrols (20 s, 2 attacks), group_2_flak (60 s, 1 attacks); starting at group_1_patrols", first);
        int launch = At("info: GameplaySurvival - launches patrol_", first);
        int won = At("info: Victory SURVIVAL_BERLIN_4-1 EASY", launch);
        int stored = At("info: Survival: checkpoint stored: group 0 with ", won);
        // Starting at stored skips the first load of the same scene, so this match proves a second
        // one.
        int again = At("scene loaded: Ironhawk_2_Berlin_4-4_b17_mission", stored);
        int resumed = At("info: Survival: played again from the checkpoint, resuming at group_1_patrols with ", again);
        // The stored time left is the one the second pass resumes with.
        string left = lines[stored][(lines[stored].IndexOf(" with ", StringComparison.Ordinal) + 6)..];
        Assert.EndsWith(left, lines[resumed]);
        int second = At("info: GameplaySurvival - group group_2_flak starts", resumed);
        int down = At("info: Survival: the aircraft is shot down", second);
        int over = At("info: Menu: mission finished, GFR_GAME_OVER, score 150", down);
        // The pilot's finger flies the aircraft and its gun takes patrols crossing the view; the flak barrage, not
        // the patrols, ends the game.
        Assert.True(flying < launch);
        // 15 of 18 is 83.3 %, printed as 83.
        At("info: Menu: shot down 15 of 18 enemies (83 %): 15 in the air, 0 on the ground", over);
        Assert.Contains("bullets: fired 142, hits 31, ", output);
        // The earlier line listing the groups also names group_2_flak, but without "starts", so it
        // does not match.
        Assert.DoesNotContain("group_2_flak starts", string.Join('\n', lines[..resumed]));
        Assert.Contains("quit yes", lines[^1]);
    }

    [Fact]
    public void The_survival_mission_has_no_second_part()
    {
        var (code, output) = RunnerTests.Run("--mission", "SURVIVAL_BERLIN_4", "--part", "2");
        // Here the runner must exit with 2, and its output must name part 1.
        Assert.Equal(2, code);
        Assert.Contains("SURVIVAL_BERLIN_4 part 1", output);
    }
}
