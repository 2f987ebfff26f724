using Engine;

namespace Game;

/// <summary>The tail-gunner rig; its object is active while the tail-gunner mode runs.</summary>
public class TailGunnerController : Behaviour
{
    /// <summary>The rig, once created.</summary>
    public static TailGunnerController? s_instance;

    /// <summary>Where enemies aim in tail-gunner play.</summary>
    public static Vector3 s_last_cam_pos;

    /// <summary>Where the players' bullets start and fly in tail-gunner play (player 1, then player 2).</summary>
    public static Vector3 s_last_cannon_pos;
    public static Vector3 s_last_cannon_dir = Vector3.forward;
    public static Vector3 s_last_cannon_pos_2;
    public static Vector3 s_last_cannon_dir_2 = Vector3.forward;

    /// <summary>Every this many enemy planes one starts a tail-gunner dogfight; 0 or less switches that off.</summary>
    public static int s_dogfight_freq = 5;

    /// <summary>The countdown to the next such dogfight, counted down by the enemy planes.</summary>
    public static int s_dogfight_cnt = 5;

    /// <summary>How far above the finger the tail gunner's aim lies, pixels.</summary>
    public virtual float GetFingerTouchOffset() => 0.1f * Screen.Height;

    /// <summary>The rig's per-frame step while tail-gunner play runs.</summary>
    public virtual void UpdateInternal()
    {
    }

    protected override void Awake() => s_instance = this;
}
