using Engine;

namespace Game;

/// <summary>One collider of a group: passes its damage to the enemy the group belongs to.</summary>
public class CameraColliderChild : Behaviour
{
    [NotCloned] public destroyable? m_parent_destroyable;

    public virtual void OnDamage(float _damage)
    {
        if (m_parent_destroyable)
            m_parent_destroyable!.OnDamage(_damage);
    }

    public virtual void SetParentDestroyable(destroyable? destroyable_obj) => m_parent_destroyable = destroyable_obj;
}
