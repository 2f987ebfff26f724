using Engine;

namespace Game;

/// <summary>
/// A hit collider of an enemy kept on the player's flight plane: after every frame it moves to where
/// the line from the level camera through the enemy crosses that plane, so shots hit what they seem
/// to hit on screen. Damage and homing messages that reach it go on to the enemy.
/// </summary>
[ExecutionOrder(CameraProjection.Order)]
public class camera_collider : Behaviour
{
    [NotCloned] public Transform? m_transform;
    [NotCloned] public destroyable? m_parent_destroyable;
    [NotCloned] public Transform? m_parent_transform;

    public static Vector3 s_cc_dir;
    public static Ray s_cc_ray;

    protected override void Awake()
    {
        m_transform = Transform;
        m_parent_transform = Transform.Parent;
        m_parent_destroyable = m_parent_transform ? m_parent_transform!.SceneObject.GetComponent<destroyable>() : null;
        PrepareMessages();
    }

    protected override void Start() => PrepareMessages();

    // Its first hit and its unit's death come in the middle of the play: their receivers are worked
    // out at creation (a pool's copy has all its parts then) and again at the first step, which finds
    // them kept unless parts were added in between (a level built part by part).
    private void PrepareMessages()
    {
        SceneObject.PrepareMessage(GameMessages.OnDamage);
        SceneObject.PrepareMessage(GameMessages.OnDestroyMy);
    }

    // After the player's step has moved the units this frame.
    protected override void LateUpdate()
    {
        if (!m_parent_transform)
            return;
        var aim = m_parent_transform!.Position;
        if (CameraProjection.Project(aim.y, aim, out var p))
            m_transform!.Position = p;
    }

    public virtual void OnDestroyMy() => SceneObject.SetActive(false);

    public virtual void OnDamage(float _damage)
    {
        if (m_parent_destroyable)
            m_parent_destroyable!.OnDamage(_damage);
    }

    public virtual void OnActivateRecursiveInternal() => SetColliderEnabled(true);

    public virtual void OnDeactivateRecursiveInternal() => SetColliderEnabled(false);

    public virtual void OnSetVulnerableRecursiveInternal() => SetColliderEnabled(true);

    public virtual void OnSetInvulnerableRecursiveInternal() => SetColliderEnabled(false);

    private void SetColliderEnabled(bool _on)
    {
        var c = GetComponent<Collider>();
        if (c)
            c!.Enabled = _on;
    }

    public virtual destroyable? GetParentDestroyable() => m_parent_destroyable ? m_parent_destroyable : null;

    public virtual void SetFollowingBullet(bullet? _bullet)
    {
        if (m_parent_transform)
            m_parent_transform!.SceneObject.SendMessage(GameMessages.SetFollowingBullet, _bullet);
    }

    public virtual void ClearFollowingBullet(bullet? _bullet)
    {
        if (m_parent_transform)
            m_parent_transform!.SceneObject.SendMessage(GameMessages.ClearFollowingBullet, _bullet);
    }
}

/// <summary>The projection of an enemy's hit colliders onto the player's flight plane.</summary>
public static class CameraProjection
{
    /// <summary>After-frame order of the colliders: after the player's step (order 0), which moves the units.</summary>
    public const int Order = 100;

    /// <summary>Height difference from the flight plane below which a collider stays on its enemy.</summary>
    public const float KeepHeight = 3f;

    /// <summary>
    /// Where a collider aimed at <paramref name="_aim"/> belongs for an enemy at height <paramref name="_parent_y"/>;
    /// false when it stays where it is (the camera ray runs parallel to the plane or meets it behind the camera).
    /// </summary>
    public static bool Project(float _parent_y, Vector3 _aim, out Vector3 _point)
    {
        if (Mathf.Abs(_parent_y - player_controller.s_player_height) < KeepHeight)
        {
            _point = _aim;
            return true;
        }
        var from = camera_movement.s_camera_pos;
        camera_collider.s_cc_dir = (_aim - from).normalized;
        camera_collider.s_cc_ray = new Ray(from, camera_collider.s_cc_dir);
        if (player_controller.s_player_plane.Raycast(camera_collider.s_cc_ray, out float enter) && enter > 0f)
        {
            _point = camera_collider.s_cc_ray.GetPoint(enter);
            return true;
        }
        _point = _aim;
        return false;
    }
}
