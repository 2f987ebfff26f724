namespace Game;

/// <summary>The attack of one wave unit, handed by the unit to its cannons and turrets.</summary>
public class WeaponAttackParams
{
    /// <summary>Volleys per second; 0.01 or less keeps the cannon's own rate.</summary>
    public float firerate = 1f;
    public ShootDirectionType shoot_direction_type = ShootDirectionType.WEAPON_DEFINED;
    public float shoot_rotation;
    public float shoot_rotation_spread;

    /// <summary>First-shot delay; 0 keeps the cannon's own.</summary>
    public float shoots_delay;

    /// <summary>Firing time after the delay; 0.01 or less fires until stopped.</summary>
    public float shoot_time;

    /// <summary>The unit's place in its wave, 0 to 1, choosing its share of the spread.</summary>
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
