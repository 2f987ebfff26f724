using Engine;

namespace Game;

/// <summary>Each time it is switched on, has the events screen play reward particles of its type from this object.</summary>
public class GuiParticleStarter : Behaviour
{
    public RewardType reward_type = RewardType.RT_NONE;

    protected override void OnEnable()
    {
        if (GuiEvents.s_instance)
            GuiEvents.s_instance!.PlayRewardParticleEffect(reward_type, Transform, reward_type == RewardType.RT_COINS ? 10 : 1);
    }
}
