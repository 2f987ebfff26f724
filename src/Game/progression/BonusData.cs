using Engine;

namespace Game;

/// <summary>One live bonus drop of the drop renderer.</summary>
public class BonusData
{
    public int bonus_type;

    /// <summary>Sprite animation time, cycling in [0, 0.83333).</summary>
    public float anim_time;
    public Vector3 position;

    /// <summary>Opacity, 0 at emission, rising to 1.</summary>
    public float alpha;

    /// <summary>x holds the pull speed towards the player.</summary>
    public Vector3 magnet_speed;

    /// <summary>0 free; 1 attracted by the first player.</summary>
    public int player;

    /// <summary>Seconds since emission.</summary>
    public float time;

    public void CopyFrom(BonusData src)
    {
        bonus_type = src.bonus_type;
        anim_time = src.anim_time;
        position = src.position;
        alpha = src.alpha;
        magnet_speed = src.magnet_speed;
        player = src.player;
        time = src.time;
    }
}
