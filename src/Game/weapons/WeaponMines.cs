using Engine;

namespace Game;

/// <summary>
/// Lays mines behind the player: one each time the player has flown <see cref="emit_distance"/> since
/// the last one, so the count follows the distance flown over the world, not time.
/// </summary>
public class WeaponMines : Behaviour
{
    // Designer values.
    public Transform? cannon_transform;
    public BulletsManager? mine_bullet_mng;
    public float emit_distance = 10f;

    // Runtime state.
    /// <summary>Where the player was when the last mine was laid (or the weapon was switched on).</summary>
    public Vector3 m_player_prev_rel_pos;

    protected override void OnEnable() => InitWeapon();

    public virtual void InitWeapon() => m_player_prev_rel_pos = player_controller.s_player_pos;

    protected override void LateUpdate()
    {
        if (Time.TimeScale == 0f)
            return;
        var p = player_controller.s_player_pos;
        if ((p - m_player_prev_rel_pos).sqrMagnitude <= emit_distance * emit_distance)
            return;
        // However far the frame went, one mine: the mark moves to where the player is now.
        if (mine_bullet_mng && cannon_transform)
            mine_bullet_mng!.EmitBullet(cannon_transform, cannon_transform!.Position, cannon_transform.Rotation);
        m_player_prev_rel_pos = p;
    }
}
