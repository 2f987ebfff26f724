using System.Globalization;
using Engine;
using Game;

namespace Content;

/// <summary>
/// Tells each drop the aircraft picks up, as the player's counters show it after the frame: coins,
/// gems, a star with its score, or health. The drop renderer picks up at most one drop a frame.
/// </summary>
public sealed class SampleBonusLog : Behaviour
{
    private int m_coins;
    private int m_gems;
    private int m_stars;
    private int m_health;

    protected override void LateUpdate()
    {
        var player = player_controller.s_instance;
        if (!player)
            return;
        int coins = PlayerInventory.s_game_collected_coins;
        int gems = PlayerInventory.s_game_collected_gems;
        int stars = Stats.GetLevelStats().GetValue(eEnemyType.STARS);
        // Health drops count themselves; a revive's new health is no pick-up.
        int health = Stats.GetLevelStats().GetValue(eEnemyType.HEALTH);
        // The lines are built only for a sink that prints them, so a quiet flight's pick-ups cost nothing.
        bool tell = Log.Wants(LogLevel.Info);
        if (tell && coins > m_coins)
            Log.Info("Pick-up: " + N(coins - m_coins) + " coins, " + N(coins) + " in this mission");
        if (tell && gems > m_gems)
            Log.Info("Pick-up: " + (gems - m_gems == 1 ? "a gem" : N(gems - m_gems) + " gems") + ", " + N(gems) + " in this mission");
        if (tell && stars > m_stars)
            Log.Info("Pick-up: a star, " + N(stars) + " in this mission, score " + N(globals.s_player_score.Value));
        if (tell && health > m_health)
            Log.Info("Pick-up: health, " + player!.health.ToString("0", CultureInfo.InvariantCulture) + " %");
        m_coins = coins;
        m_gems = gems;
        m_stars = stars;
        m_health = health;
    }

    private static string N(int _value) => _value.ToString(CultureInfo.InvariantCulture);
}
