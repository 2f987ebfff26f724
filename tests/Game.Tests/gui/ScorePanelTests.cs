/*
 * Builds the score, multiplier and statistics panels on bare scene objects, sets the stored values
 * they read, and compares the label text after an update. The update is called directly, sent as a
 * message, or follows from switching the object on.
 */
namespace Game.Tests.gui;

/// <summary>The small score and statistics panels of the menu and result pages.</summary>
public class ScorePanelTests : GameTest
{
    private static UILabel Label(string name) => new SceneObject(name).AddComponent<UILabel>();

    [Theory]
    [InlineData(eGameMode.GM_ARCADE, 1200, "0")]
    [InlineData(eGameMode.GM_SURVIVE, 1200, "1200")]
    [InlineData(eGameMode.GM_SURVIVE, 0, "0")]
    public void ABestScoreIsTheStoredSurvivalBestOnASurvivalPage_AndNothingElsewhere(eGameMode mode, int stored, string shown)
    {
        // The rows with 0 write nothing, so the survival row with 0 covers a score that this test
        // never stored.
        if (stored > 0)
            ScorePrefs.SetInt(nameof(ScoreTypes.Survival), ScoreTypes.Survival, stored);
        var score = new SceneObject("best").AddComponent<GuiScore>(s =>
        {
            s.score_type = mode;
            s.score_label = Label("best_label");
        });

        score.UpdateGui();

        Assert.Equal(shown, score.score_label!.text);
        // A panel with no label has to get through the update without throwing; there is nothing
        // further to assert.
        new SceneObject("no_label").AddComponent<GuiScore>().UpdateGui();
    }

    [Fact]
    public void TheMultiplierShowsItsWholePartAndItsFractionOnTheSlider()
    {
        var slider_object = new SceneObject("mp_slider");
        // Starts at 0.7 so that the 0 read at the end must have been written by the update.
        var slider = slider_object.AddComponent<UISlider>(s => s.value = 0.7f);
        var mp = new SceneObject("mp").AddComponent<GuiScoreMp>(m =>
        {
            m.score_mp_label = Label("mp_label");
            m.score_mp_progress_slider = slider;
        });

        mp.UpdateGui();

        // The game holds the multiplier at 1: "x1" and an empty slider.
        Assert.Equal(1f, PlayerInventory.GetScoreMP());
        Assert.Equal("x1", mp.score_mp_label!.text);
        Assert.Equal(0f, slider.value);
    }

    [Theory]
    [InlineData(eEnemyType.HOUSE, "4")]
    [InlineData(eEnemyType.BOSS_ITEM_4, "2")]
    public void AStatisticShowsTheLifetimeCount_TheBombItemTheBombsDropped(eEnemyType kind, string shown)
    {
        var stats = Stats.GetGlobalStats();
        stats.stats_killed[(int)eEnemyType.HOUSE] = 4;
        // The 9 is a decoy: the bomb item must show 2, from bombs_count, and not its own kill
        // count.
        stats.stats_killed[(int)eEnemyType.BOSS_ITEM_4] = 9;
        stats.bombs_count = 2;
        // Made inactive, so that switching it on below is what fills the label.
        var go = new SceneObject("stat", false);
        var info = go.AddComponent<GuiStatsInfo>(s =>
        {
            s.enemy_type = kind;
            s.info_label = Label("stat_label");
        });

        go.SetActive(true);
        Assert.Equal(shown, info.info_label!.text);

        stats.stats_killed[(int)eEnemyType.HOUSE] = 5;
        stats.bombs_count = 3;
        go.SendMessage("UpdateGui");
        Assert.Equal(kind == eEnemyType.HOUSE ? "5" : "3", info.info_label.text);
    }
}
