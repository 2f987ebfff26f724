using Engine;

namespace Game;

/// <summary>The target a ray-cast finder hands to a curved laser.</summary>
public class RaycastHitInfo
{
    /// <summary>The aim point: where the ray hit, possibly pulled toward the collider's centre.</summary>
    public Vector3 point;
    /// <summary>The target: the hit collider, or its parent for a hit collider; none means no target.</summary>
    public Transform? trans;
    public Transform? colido_trans;
    /// <summary>Distance of the hit point from the finder's centre line.</summary>
    public float distance;
}
