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

/// <summary>A level event of the sample build that shoots the player down with one hit, so the road shows the revive offer.</summary>
public sealed class SampleLethalHit : Behaviour
{
    public void OnRunEvent()
    {
        var player = player_controller.s_instance;
        if (!Enabled || !player || !player!.IsAlive())
            return;
        Log.Info("Mission: a lethal hit on the player");
        player.OnDamage(player.health + 1000f);
    }
}
