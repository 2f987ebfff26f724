using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

// Small display components of the menu and result pages. Each refreshes through its UpdateGui,
// called directly or by the "UpdateGui" message that screens send to their pages.

/// <summary>Shows a stored best score: the survival best on a survival page, 0 on any other.</summary>
public class GuiScore : Behaviour
{
    public eGameMode score_type = eGameMode.GM_ARCADE;
    public UILabel? score_label;

    public virtual void UpdateGui()
    {
        if (!score_label)
            return;
        int score = score_type == eGameMode.GM_SURVIVE ? ScorePrefs.GetInt(nameof(ScoreTypes.Survival), 0) : 0;
        score_label!.text = score.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows the score multiplier: its whole part as "x2", its fraction on the slider.</summary>
public class GuiScoreMp : Behaviour
{
    public UILabel? score_mp_label;
    public UISlider? score_mp_progress_slider;

    public virtual void UpdateGui()
    {
        float mp = PlayerInventory.GetScoreMP();
        if (score_mp_label)
            score_mp_label!.text = "x" + ((int)mp).ToString(CultureInfo.InvariantCulture);
        if (score_mp_progress_slider)
            score_mp_progress_slider!.value = mp % 1f;
    }
}

/// <summary>Shows one lifetime statistic: the kills of a kind, or for the bomb item the bombs dropped.</summary>
public class GuiStatsInfo : Behaviour
{
    public eEnemyType enemy_type = eEnemyType.NONE;
    public UILabel? info_label;
    public UITexture? info_texture;

    protected override void OnEnable() => UpdateGui();

    public virtual void UpdateGui()
    {
        if (!info_label)
            return;
        var stats = Stats.GetGlobalStats();
        int value = enemy_type == eEnemyType.BOSS_ITEM_4 ? stats.bombs_count : stats.GetValue(enemy_type);
        info_label!.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
