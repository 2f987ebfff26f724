using Engine;

namespace Game;

/// <summary>A reward shown with the photo of the player who earned it.</summary>
public class RewardWithPhoto
{
    public Reward? reward;
    public Texture? player_photo;
}
