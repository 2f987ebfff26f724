using Engine;

namespace Game;

/// <summary>A group of hit colliders of an enemy under one root, kept on the player's flight plane as a whole.</summary>
[ExecutionOrder(CameraProjection.Order)]
public class CameraColliderPlane : Behaviour
{
    public Transform? collider_root;

    [NotCloned] public Transform? m_transform;
    [NotCloned] public destroyable? m_parent_destroyable;
    [NotCloned] public Transform? m_parent_transform;

    protected override void Awake()
    {
        m_transform = Transform;
        m_parent_transform = Transform.Parent;
        m_parent_destroyable = m_parent_transform ? m_parent_transform!.SceneObject.GetComponent<destroyable>() : null;
        if (!collider_root)
            return;
        var root = collider_root!;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i).SceneObject.GetComponent<CameraColliderChild>();
            if (child)
                child!.SetParentDestroyable(m_parent_destroyable);
        }
    }

    protected override void OnEnable()
    {
        if (collider_root)
            collider_root!.SceneObject.SetActiveRecursively(true);
    }

    protected override void OnDisable()
    {
        if (collider_root)
            collider_root!.SceneObject.SetActiveRecursively(false);
    }

    protected override void LateUpdate()
    {
        if (!m_parent_transform || !collider_root)
            return;
        // The height test is the enemy's; the group is aimed from its own position.
        if (CameraProjection.Project(m_parent_transform!.Position.y, m_transform!.Position, out var p))
            collider_root!.Position = p;
    }

    public virtual void OnDestroyMy() => SceneObject.SetActive(false);

    /// <summary>A pooled enemy spawned again: the group's rotation is reset.</summary>
    public virtual void OnSpawn()
    {
        if (collider_root)
            collider_root!.Rotation = Quaternion.identity;
    }
}
