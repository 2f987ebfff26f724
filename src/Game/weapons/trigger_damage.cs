using Engine;

namespace Game;

/// <summary>
/// Damages what enters its physics trigger: once on entering, or, with a repeat delay, at most once per
/// delay for the whole trigger (a negative delay: damage per second at every physics step of contact).
/// It can destroy outright or break apart instead of damaging.
/// </summary>
public class trigger_damage : Behaviour
{
    public SceneObject? particle_explosion;
    public ExplosionBase? explosion_hit;
    /// <summary>Per contact, or per second when the repeat delay is negative.</summary>
    public float damage;
    public LayerMask layer_mask = -1;
    public bool on_forced_destroy;
    public bool make_physical;
    /// <summary>0: on entering only; positive: seconds between damages; negative: per second while inside.</summary>
    public float damage_repeat_delay;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    public float m_last_damage_time;

    protected override void Awake() => explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);

    protected override void OnEnable() => m_last_damage_time = 0f;

    public virtual void OnSetDamagePerSecond(float damage_per_second) => damage = damage_per_second;

    protected override void OnTriggerEnter(Collider other) => OnContact(other);

    protected override void OnTriggerStay(Collider other)
    {
        if (damage_repeat_delay != 0f)
            OnContact(other);
    }

    private void OnContact(Collider other)
    {
        if (!other)
            return;
        var target = other.SceneObject;
        if ((layer_mask.Value & (1 << target.Layer)) == 0 || Time.TimeScale == 0f)
            return;
        float now = Time.TimeSinceSceneLoad;
        if (damage_repeat_delay > 0f && now - m_last_damage_time < damage_repeat_delay)
            return;
        m_last_damage_time = now;
        var pos = other.Transform.Position;
        DamageDealing.SpawnEmitting(particle_explosion, pos);
        if (explosion_hit)
            explosion_hit!.OnExplosion(pos);
        float amount = damage_repeat_delay < 0f ? damage * Time.DeltaTime : damage;
        DamageDealing.SendTriggerDamage(target, on_forced_destroy, make_physical, amount, stats_weapon_type);
    }
}
