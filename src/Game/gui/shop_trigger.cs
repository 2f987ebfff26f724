using Engine;

namespace Game;

/// <summary>Camera distances and stay time that shop scenes set on their trigger objects; data only.</summary>
public class shop_trigger : Behaviour
{
    public float camera_distance = 150f;
    public float camera_clip_dist = 200f;
    public float stay_time_2 = 3f;
}
