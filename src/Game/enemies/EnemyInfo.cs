using Engine;

namespace Game;

/// <summary>The root component of every unit: its kind and its root transform.</summary>
public class EnemyInfo : Behaviour
{
    public eEnemyType enemy_type = eEnemyType.NONE;

    /// <summary>The root of the unit's hierarchy, cached when the unit is created.</summary>
    public Transform? m_root_transform;

    protected override void Awake() => m_root_transform = Transform;

    public virtual eEnemyType GetEnemyType() => enemy_type;

    /// <summary>Returns the unit to its pool: its root object is deactivated.</summary>
    public virtual void DeactivateEnemy()
    {
        var root = m_root_transform ? m_root_transform! : Transform;
        root.SceneObject.SetActive(false);
    }
}
