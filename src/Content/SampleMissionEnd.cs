using System.Collections;
using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample level's way home: once the victory has played out it writes what the mission earned
/// to the progress store, records the finish reason and returns to the main menu through the empty scene.
/// </summary>
public sealed class SampleMissionEnd : Behaviour
{
    /// <summary>Seconds after the victory starts; at least the victory event's own delay.</summary>
    public float return_delay = 2.5f;

    /// <summary>What a won mission earns.</summary>
    public int earned_coins = 250;
    public int earned_gems = 2;
    public int earned_score = 1500;

    protected override void Start() => StartRoutine(WatchCR());

    private IEnumerator WatchCR()
    {
        yield return new WaitUntil(globals.IsInsideMissionVictory);
        yield return new WaitSeconds(return_delay);
        SampleProgress.WriteEarned(earned_coins, earned_gems, earned_score);
        globals.s_game_finished_reason = GameFinishedReason.GFR_ARCADE_VICTORY;
        Missions.LoadMainMenu();
    }
}
