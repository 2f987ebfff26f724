using Engine;

namespace Game;

/// <summary>One slot of the live-enemy registry; a slot without a transform is free.</summary>
public class ActiveEnemyInfo
{
    public Transform? m_enemy_trans;
    public destroyable? m_destroyable;
    public Transform? m_camera_collider_trans;
    public eActiveEnemyType m_enemy_type = eActiveEnemyType.AET_ENEMY_AIR;

    /// <summary>Allied units count for the player's side; the player itself (<c>AET_PLAYER</c>) does not.</summary>
    public virtual bool IsPlayerSide() =>
        m_enemy_type == eActiveEnemyType.AET_PLAYER_AIR || m_enemy_type == eActiveEnemyType.AET_PLAYER_GROUND;
}
