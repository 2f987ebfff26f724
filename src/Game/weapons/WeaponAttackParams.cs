namespace Game;

/// <summary>The attack of one wave unit, handed by the unit to its cannons and turrets.</summary>
public class WeaponAttackParams
{
    public float firerate;
    public ShootDirectionType shoot_direction_type = ShootDirectionType.WEAPON_DEFINED;
    public float shoot_rotation;
    public float shoot_rotation_spread;
    public float shoots_delay;
    public float shoot_time;
    public float attacks_lerp;

    public virtual void SetParams(float _firerate, ShootDirectionType _shoot_direction_type, float _shoot_rotation,
        float _shoot_rotation_spread, float _shoots_delay, float _shoot_time, float _attacks_lerp)
    {
        firerate = _firerate;
        shoot_direction_type = _shoot_direction_type;
        shoot_rotation = _shoot_rotation;
        shoot_rotation_spread = _shoot_rotation_spread;
        shoots_delay = _shoots_delay;
        shoot_time = _shoot_time;
        attacks_lerp = _attacks_lerp;
    }
}
