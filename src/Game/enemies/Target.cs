using Engine;

namespace Game;

/// <summary>
/// Puts a scene object (a bunker, a crane, a boss part) into the live-enemy registry as another kind
/// of enemy, so homing bullets and allied turrets can pick it, and takes it out when it goes.
/// </summary>
public class Target : Behaviour
{
    public bool on_start_add = true;

    [NotCloned] public int m_enemy_list_ix = -1;
    [NotCloned] public bullet? m_following_bullet;
    [NotCloned] public bullet? m_following_bullet2;
    [NotCloned] public SceneObject? m_following_turret;
    [NotCloned] public Transform? m_transform;

    private static readonly MessageId s_reset_enemy_plane = MessageId.Of("ResetEnemyPlane");

    protected override void Awake()
    {
        m_following_bullet = null;
        m_following_bullet2 = null;
        m_following_turret = null;
        m_enemy_list_ix = -1;
        m_transform = Transform;
    }

    protected override void OnEnable()
    {
        if (on_start_add)
            AddToEnemyList();
    }

    protected override void OnDisable()
    {
        // A scene being torn down has no registry left to leave.
        if (!globals.s_destroying_scene)
            RemoveFromEnemyList();
    }

    public virtual void OnSpawn() => AddToEnemyList();

    public virtual void OnDestroyMy() => RemoveFromEnemyList();

    public virtual void AddToEnemyList()
    {
        if (m_enemy_list_ix != -1)
            return;
        var c = GetComponent<camera_collider>();
        var g = globals.s_instance;
        m_enemy_list_ix = g
            ? g!.AddEnemy(SceneObject, c ? c!.GetParentDestroyable() : null, c && c!.Enabled ? SceneObject : null, eActiveEnemyType.AET_ENEMY_OTHER)
            : -1;
        m_following_bullet = null;
        m_following_bullet2 = null;
        m_following_turret = null;
    }

    /// <summary>Leaves the registry; homing bullets look elsewhere or stop, and the aiming turret is told.</summary>
    public virtual void RemoveFromEnemyList()
    {
        if (m_enemy_list_ix != -1)
        {
            if (globals.s_instance)
                globals.s_instance!.RemoveEnemy(m_enemy_list_ix);
            m_enemy_list_ix = -1;
        }
        var b1 = m_following_bullet;
        var b2 = m_following_bullet2;
        m_following_bullet = null;
        m_following_bullet2 = null;
        if (b1)
            ReleaseBullet(b1!);
        if (b2)
            ReleaseBullet(b2!);
        if (m_following_turret)
            m_following_turret!.SendMessage(s_reset_enemy_plane);
        m_following_turret = null;
    }

    /// <summary>A homing bullet takes this target: the first free slot, else the second, whose bullet is let go.</summary>
    public virtual void SetFollowingBullet(bullet? _bullet)
    {
        if (!_bullet || ReferenceEquals(m_following_bullet, _bullet) || ReferenceEquals(m_following_bullet2, _bullet))
            return;
        if (!m_following_bullet)
        {
            m_following_bullet = _bullet;
            return;
        }
        // The pushed-out bullet would home on a target that no longer tells it when it goes.
        var dropped = m_following_bullet2;
        m_following_bullet2 = _bullet;
        if (dropped)
            ReleaseBullet(dropped!);
    }

    /// <summary>The bullet stops following; a bullet held in neither slot changes nothing.</summary>
    public virtual void ClearFollowingBullet(bullet? _bullet)
    {
        if (_bullet is null)
            return;
        if (ReferenceEquals(m_following_bullet, _bullet))
            m_following_bullet = null;
        else if (ReferenceEquals(m_following_bullet2, _bullet))
            m_following_bullet2 = null;
    }

    // No handler for "ClearFollowingTurret": the slot keeps the last turret until the target leaves.
    public virtual void SetFollowingTurret(SceneObject? _turret) => m_following_turret = _turret;

    public bool IsRegistered => m_enemy_list_ix != -1;

    private static void ReleaseBullet(bullet _bullet)
    {
        if (_bullet.follow_next)
            _bullet.AssignEnemyToFollow();
        else
            _bullet.SetEnemyToFollow(null);
    }
}
