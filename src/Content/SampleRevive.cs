using Engine;
using Game;

namespace Content;

/// <summary>
/// The sample pilot's answers to the revive offer: on the offer's first frame it reports the count
/// label and the price, takes the paid revive and reports the gems before and after.
/// </summary>
public sealed class SampleRevive : Behaviour
{
    public GuiRevive? revive;

    protected override void Update()
    {
        if (!revive || revive!.m_paused)
            return;
        string count = revive.revive_count_label ? revive.revive_count_label!.text : "";
        string price = revive.revive_label_1 ? revive.revive_label_1!.text : "";
        int before = PlayerInventory.GetGems();
        revive.OnReviveClick();
        if (Log.Wants(LogLevel.Info))
            Log.Info("Revive: offer " + count + " for " + price + " gems, gems "
                + N(before) + " before, " + N(PlayerInventory.GetGems()) + " after");
    }

    private static string N(int _value) => _value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Tells when the player's aircraft goes down, with the hits it took since its health last went up (a revive, a pick-up).</summary>
public sealed class SamplePlayerDownLog : Behaviour
{
    private bool m_was_alive = true;
    private float m_health = 100f;
    private int m_hits;

    protected override void LateUpdate()
    {
        var player = player_controller.s_instance;
        if (!player)
            return;
        bool alive = player!.IsAlive();
        if (alive && player.health < m_health)
            m_hits++;
        else if (alive && player.health > m_health)
            m_hits = 0;
        if (m_was_alive && !alive && Log.Wants(LogLevel.Info))
            Log.Info("Mission: the player is shot down after " + (m_hits + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " hits");
        m_was_alive = alive;
        if (alive)
            m_health = player.health;
    }
}
