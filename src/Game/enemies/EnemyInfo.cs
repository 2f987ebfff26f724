using Engine;

namespace Game;

/// <summary>
/// The root component of every unit template and unit instance: the unit's kind, its pool and its
/// place in the active list. Its cached parts are inherited by the pool's copies.
/// </summary>
public class EnemyInfo : Behaviour
{
    public int enemy_cnt = 10;
    public eEnemyType enemy_type = eEnemyType.NONE;
    public SceneObject? camera_collider_obj;
    public SceneObject? child_obj;

    [Cloned] public SplineControllerEx? m_spline_controller;
    [Cloned] public Transform? m_root_transform;
    [Cloned] public Animation? m_child_animation;
    [Cloned] public destroyable? m_child_destroyable;
    [Cloned] public ai_controller_spline? m_ai_controller_spline;
    [NotCloned] public int m_enemy_ix = -1;
    // Shared by the template and its copies, never copied with them.
    [NotCloned] public EnemyArray? m_enemy_array;
    [Cloned] public bool m_permanent_rigid_body;

    protected override void Awake()
    {
        // The unit's hierarchy starts at this object, wherever a wave later hangs it.
        if (!m_root_transform)
            m_root_transform = Transform;
        // Copies made by the pools inherit what the template cached; only templates register.
        if (EnemyManager.s_creating_instances || !child_obj || enemy_cnt == 0)
            return;
        var child = child_obj!;
        m_spline_controller = child.GetComponent<SplineControllerEx>();
        m_ai_controller_spline = child.GetComponent<ai_controller_spline>();
        m_child_destroyable = child.GetComponent<destroyable>();
        m_child_animation = child.GetComponent<Animation>();
        m_permanent_rigid_body = child.GetComponent<Rigidbody>() is not null;
        EnemyManager.GetInstance().CreateEnemyArray(enemy_cnt, this, enemy_type);
    }

    /// <summary>Prepares the template once, when its pool is made.</summary>
    public virtual void PrefabInit()
    {
        if (m_ai_controller_spline)
            m_ai_controller_spline!.PrefabInit();
        if (m_child_destroyable)
            m_child_destroyable!.PrefabInit();
    }

    /// <summary>Sets up a fresh copy of the template right after it is made.</summary>
    public virtual void InternalInit(EnemyInfo _orig_enemy)
    {
        if (m_child_destroyable && _orig_enemy && _orig_enemy.m_child_destroyable)
            m_child_destroyable!.InternalInit(_orig_enemy.m_child_destroyable!);
        if (m_ai_controller_spline)
            m_ai_controller_spline!.InternalInit();
    }

    /// <summary>The unit's step after the frame: its path, then its behaviour.</summary>
    public virtual void LateUpdateInternal()
    {
        if (m_spline_controller)
            m_spline_controller!.UpdateInternal();
        if (m_ai_controller_spline)
            m_ai_controller_spline!.LateUpdateInternal();
    }

    /// <summary>Stores the active-list index; it arrives untyped, as the list passes it along.</summary>
    public virtual void SetEnemyIx(object? _enemy_ix)
    {
        if (_enemy_ix is int ix)
            m_enemy_ix = ix;
    }

    /// <summary>The same, without boxing the index.</summary>
    public virtual void SetEnemyIx(int _enemy_ix) => m_enemy_ix = _enemy_ix;

    /// <summary>Gives the unit back to its pool: out of both registries, its temporary body gone, switched off.</summary>
    public virtual void DeactivateEnemy()
    {
        GiveBackPinnedUnits();
        if (m_ai_controller_spline)
            m_ai_controller_spline!.RemoveFromEnemyList();
        if (m_enemy_ix != -1)
        {
            if (EnemyManager.s_instance)
                EnemyManager.s_instance!.DeactivateEnemy(m_enemy_ix);
            m_enemy_ix = -1;
        }
        if (child_obj && child_obj!.GetComponent<Rigidbody>() is { } body)
        {
            if (m_permanent_rigid_body)
            {
                body.IsKinematic = true;
                body.UseGravity = false;
                body.Interpolation = RigidbodyInterpolation.None;
            }
            else
                Destroy(body);
        }
        var root = m_root_transform ? m_root_transform! : Transform;
        // A unit of a pinned wave rides its parent's pin: its body comes home, so it leaves with the unit.
        if (child_obj && !child_obj!.Transform.IsChildOf(root))
        {
            child_obj.Transform.SetParent(root, false);
            child_obj.Transform.SetLocalPositionAndRotation(Vector3.zero, Quaternion.identity);
        }
        root.SceneObject.SetActive(false);
    }

    // Units of pinned waves ride this unit's pins; switched off with it they would stay in the active
    // list for good, their own give-back stopped, so they leave first.
    private void GiveBackPinnedUnits()
    {
        var pins = m_ai_controller_spline ? m_ai_controller_spline!.pin_list : null;
        if (pins is null)
            return;
        for (int i = 0; i < pins.Length; i++)
        {
            var pin = pins[i];
            if (!pin)
                continue;
            for (int k = pin!.ChildCount - 1; k >= 0; k--)
            {
                var rider = pin.GetChild(k).SceneObject.GetComponent<ai_controller_spline>();
                var info = rider ? rider!.GetEnemyInfo() : null;
                if (info && !ReferenceEquals(info, this) && ReferenceEquals(info!.child_obj, rider!.SceneObject))
                    info.DeactivateEnemy();
            }
        }
    }

    public virtual void SetEnemyArray(EnemyArray _enemy_array) => m_enemy_array = _enemy_array;

    /// <summary>Called on a template: takes an instance from its pool and switches it on; none without a pool or a free instance.</summary>
    public virtual EnemyInfo? SpawnEnemy()
    {
        if (m_enemy_array is null)
            return null;
        var e = m_enemy_array.SpawnEnemy(Vector3.zero, Quaternion.identity);
        if (e is null)
            return null;
        var root = e.m_root_transform ? e.m_root_transform! : e.Transform;
        root.SceneObject.SetActive(true);
        return e;
    }

    public virtual void IncrementKilledCounter() => Stats.StatsEnemyKilled(enemy_type);

    public virtual bool IsAirplane() => m_child_destroyable && m_child_destroyable!.is_plane;

    public virtual eEnemyType GetEnemyType() => enemy_type;

    /// <summary>True for a unit on the player's side, none without a child object (callers read none as false).</summary>
    public virtual object? IsFriend() => child_obj ? child_obj!.Layer == Layers.PLAYER : null;

    /// <summary>The same answer without boxing: false without a child object.</summary>
    public bool IsFriendUnit => child_obj && child_obj!.Layer == Layers.PLAYER;
}
