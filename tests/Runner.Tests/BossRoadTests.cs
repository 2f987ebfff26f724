namespace Runner.Tests;

public class BossRoadTests
{
    [Fact]
    public void The_boss_road_flies_a_dogfight_then_shoots_the_tank_destroyer_down_part_after_part_to_the_victory()
    {
        string data = Path.Combine(Path.GetTempPath(), "runner-boss-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The boss level is the campaign's last part: the campaign before it opens it.
            Assert.Equal(0, RunnerTests.Run("--road", "campaign", "--data", data, "--quiet").Code);
            Flies(RunnerTests.Run("--road", "boss", "--data", data));
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    private static void Flies((int Code, string Output) run)
    {
        var (code, output) = run;
        Assert.Equal(0, code);
        Assert.Contains("Wave dogfight: fighter 2 of 2 takes off, 2 in the air", output);
        Assert.Contains("Boss: boss_panzerjager drives out, health 400", output);
        Assert.Contains("Boss: its tracks scroll", output);
        Assert.Contains("Boss: its health bar shows on the HUD at 98 %", output);
        // The bar follows the health down; each spent hundred breaks the next part off.
        int bar = output.IndexOf("Boss: health 295 of 400, health bar 74 %", StringComparison.Ordinal);
        int first = output.IndexOf("Boss: gun_mantlet breaks off, part 1 of 3", StringComparison.Ordinal);
        int second = output.IndexOf("Boss: left_track_guard breaks off, part 2 of 3", StringComparison.Ordinal);
        int death = output.IndexOf("Boss: boss_panzerjager is destroyed, its health bar gone", StringComparison.Ordinal);
        int won = output.IndexOf("Menu: mission finished, GFR_ARCADE_VICTORY", StringComparison.Ordinal);
        Assert.True(bar >= 0 && bar < first && first < second && second < death && death < won, output);
    }
}
