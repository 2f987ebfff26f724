using Engine;

namespace Game;

/// <summary>
/// The swap from a destructible's intact model to its tree of loose parts: the first damage after a spawn
/// hides the model and shows the tree, and every damage is passed on to the tree.
/// </summary>
public class FallingPartRoots : Behaviour
{
    public SceneObject? default_model_root;
    public FallingPartBase? falling_parts_root;

    public bool m_has_small_parts;
    public bool m_falling_activated;

    public virtual void Init(destroyable? _destroyable, ExplosionSet? _explosion_set)
    {
        if (falling_parts_root)
            falling_parts_root!.Init(_destroyable, _explosion_set);
        m_falling_activated = false;
        m_has_small_parts = falling_parts_root && falling_parts_root!.HasSmallParts();
    }

    /// <summary>The handler of "OnSpawn": the intact model shows again and the tree is put back together.</summary>
    public virtual void OnSpawn()
    {
        if (default_model_root)
            default_model_root!.SetActive(true);
        if (falling_parts_root)
            falling_parts_root!.OnSpawn();
        m_falling_activated = false;
    }

    public virtual void OnDamageFallingParts(Vector3 _speed_vector, FallingDamageType _falling_damage_type)
    {
        if (!m_falling_activated)
        {
            if (default_model_root)
                default_model_root!.SetActive(false);
            if (falling_parts_root)
                falling_parts_root!.SceneObject.SetActiveRecursively(true);
        }
        if (falling_parts_root)
            falling_parts_root!.OnDamageFallingParts(_speed_vector, _falling_damage_type);
        m_falling_activated = true;
    }

    public virtual bool HasSmallParts() => m_has_small_parts;
}
