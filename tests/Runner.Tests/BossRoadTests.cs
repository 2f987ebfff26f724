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
        // The dogfight as the player sees it: each fighter's attack run and manoeuvres, the one the gun
        // gets, the other leaving when its time is up, and the wave's end once neither flies.
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        string[] wave = [.. lines.Where(l => l.Contains("info: Wave dogfight: ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("Wave ", StringComparison.Ordinal) + 5)..])];
        Assert.Equal([
            "dogfight: fighter 1 of 2 takes off, 1 in the air",
            "dogfight: fighter 1 turns on the aircraft (mission time 4.38 s)",
            "dogfight: fighter 1 runs ahead of the aircraft (mission time 4.40 s)",
            "dogfight: a fighter is shot down, kills 1, 1 of the wave left",
            "dogfight: fighter 2 of 2 takes off, 1 in the air",
            "dogfight: fighter 2 turns on the aircraft (mission time 5.40 s)",
            "dogfight: fighter 2 breaks off and leaves (mission time 12.39 s)",
            "dogfight: over, 1 of 2 shot down, 1 got away, 1 of 1 copies idle in the pool",
        ], wave);
        // The boss is a destructible of the level, not a unit of a pool: its death counts as a ground kill
        // beside the fighter, and only the pooled fighters count as sent.
        Assert.Contains("info: Menu: shot down 2 of 2 enemies (100 %): 1 in the air, 1 on the ground", output);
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
