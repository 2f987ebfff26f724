using System.Globalization;
using System.Collections.Generic;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample level's earnings as the game counted them: once the victory has ended the mission (through
/// the save path, which stores them) the run prints what the player picked up (coins, gems and stars)
/// and the score. The played event's rewards are the result page's to pay, as far as its progress
/// reached them.
/// </summary>
public sealed class SampleMissionEnd : Behaviour
{
    protected override void Start() => StartRoutine(WatchCR());

    private static readonly Func<bool> s_victory = globals.IsInsideMissionVictory;

    // Waits as values: the watch allocates nothing at the mission's end.
    private IEnumerator<Wait> WatchCR()
    {
        yield return Wait.Until(s_victory);
        // The victory's own drops come after its start: the earnings are told once the mission's end comes up.
        yield return Wait.Until(static () => GuiHud.s_instance && GuiHud.s_instance!.loading_root && GuiHud.s_instance.loading_root!.ActiveSelf);
        if (Log.Wants(LogLevel.Info))
            Log.Info("Mission: picked up " + N(PlayerInventory.s_game_collected_coins) + " coins, "
            + N(PlayerInventory.s_game_collected_gems) + " gems and " + N(Stats.GetLevelStats().GetValue(eEnemyType.STARS))
            + " stars, score " + N(globals.s_player_score.Value));
    }

    private static string N(int _value) => _value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A reward's kind in the run's lines.</summary>
    public static string Describe(RewardType _type, int _amount) => _type switch
    {
        RewardType.RT_COINS => "coins",
        RewardType.RT_GEMS => "gems",
        RewardType.RT_GOLD_STAR => _amount == 1 ? "gold star" : "gold stars",
        _ => _type.ToString(),
    };
}
