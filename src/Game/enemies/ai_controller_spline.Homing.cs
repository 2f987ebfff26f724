using Engine;

namespace Game;

// The homing bullets and the turret that follow this unit, and its place in the live-enemy registry.
public partial class ai_controller_spline
{
    /// <summary>A homing bullet takes this unit: the first free slot, else the second, whose bullet is let go.</summary>
    public virtual void SetFollowingBullet(bullet? _bullet)
    {
        if (!_bullet || ReferenceEquals(following_bullet, _bullet) || ReferenceEquals(following_bullet2, _bullet))
            return;
        if (!following_bullet)
        {
            following_bullet = _bullet;
            return;
        }
        // The dropped bullet would home on a unit that no longer tells it when it goes.
        var dropped = following_bullet2;
        following_bullet2 = _bullet;
        if (dropped)
            ReleaseBullet(dropped!);
    }

    /// <summary>The bullet stops following; a bullet held in neither slot changes nothing.</summary>
    public virtual void ClearFollowingBullet(bullet? _bullet)
    {
        if (_bullet is null)
            return;
        if (ReferenceEquals(following_bullet, _bullet))
            following_bullet = null;
        else if (ReferenceEquals(following_bullet2, _bullet))
            following_bullet2 = null;
    }

    public virtual void SetFollowingTurret(SceneObject? _turret) => following_turret = _turret;

    public virtual void ClearFollowingTurret() => following_turret = null;

    /// <summary>The turret object that currently follows this unit, or none.</summary>
    public virtual SceneObject? GetFollowingTurret() => following_turret ? following_turret : null;

    public bullet? FollowingBullet => following_bullet ? following_bullet : null;

    public bullet? FollowingBullet2 => following_bullet2 ? following_bullet2 : null;

    private static void ReleaseBullet(bullet _bullet)
    {
        if (_bullet.follow_next)
            _bullet.AssignEnemyToFollow();
        else
            _bullet.SetEnemyToFollow(null);
    }

    /// <summary>Leaves the live-enemy registry; its homing bullets look elsewhere and its turret is told.</summary>
    public virtual void RemoveFromEnemyList()
    {
        if (enemy_list_ix != -1)
        {
            if (globals.s_instance)
                globals.s_instance!.RemoveEnemy(enemy_list_ix);
            enemy_list_ix = -1;
        }
        var b1 = following_bullet;
        var b2 = following_bullet2;
        following_bullet = null;
        following_bullet2 = null;
        if (b1)
            ReleaseBullet(b1!);
        if (b2)
            ReleaseBullet(b2!);
        if (following_turret)
            following_turret!.SendMessage(s_reset_enemy_plane);
        following_turret = null;
    }
}
