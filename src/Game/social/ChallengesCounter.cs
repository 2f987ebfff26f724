using Engine;

namespace Game;

/// <summary>The challenge counter badge; widgets only.</summary>
public class ChallengesCounter : Behaviour
{
    public UISprite? counter_sprite;
    public UILabel? counter_label;
}
