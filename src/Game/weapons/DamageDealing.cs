using Engine;

namespace Game;

/// <summary>A dealer whose damage steps hurt one found collider at a time.</summary>
public interface ITransformDamage
{
    void DamageTransform(Transform trans, float damage);
}

/// <summary>
/// What the damage dealers on particles, triggers, lines and trails share: the credited damage
/// message, the hit-effect copy, and the rule that a hit collider on the hit-collider layer stands for
/// its parent object.
/// </summary>
public static class DamageDealing
{
    /// <summary>Most objects a dealer tells apart in one step.</summary>
    public const int MaxHitObjects = 20;

    /// <summary>"OnDamage" to the object, with the weapon credited for a kill it causes (no receiver required).</summary>
    public static void SendDamage(SceneObject target, float damage, eSpecialWeaponType weapon)
    {
        Stats.s_weapon_type = weapon;
        target.SendMessage(GameMessages.OnDamage, damage);
        Stats.s_weapon_type = eSpecialWeaponType.SW_NONE;
    }

    /// <summary>
    /// The message of a trigger-family dealer, credited: "OnForcedDestroy" when it destroys outright,
    /// else "MakePhysical" when it breaks its target apart, else "OnDamage" with the amount.
    /// </summary>
    public static void SendTriggerDamage(SceneObject target, bool on_forced_destroy, bool make_physical, float damage, eSpecialWeaponType weapon)
    {
        Stats.s_weapon_type = weapon;
        if (on_forced_destroy)
            target.SendMessage(OnForcedDestroy);
        else if (make_physical)
            target.SendMessage(MakePhysical);
        else
            target.SendMessage(GameMessages.OnDamage, damage);
        Stats.s_weapon_type = eSpecialWeaponType.SW_NONE;
    }

    /// <summary>
    /// A new copy of a particle effect at a position, unrotated, its emitter started; the copy ends by
    /// its own settings (a one-shot emitter that removes itself once spent).
    /// </summary>
    public static void SpawnEmitting(SceneObject? template, Vector3 position)
    {
        if (!template)
            return;
        var copy = EngineObject.Instantiate(template!, position, Quaternion.identity);
        copy.SetActive(true);
        var emitter = copy.GetComponent<ParticleEmitter>();
        if (emitter)
            emitter!.Emitting = true;
    }

    /// <summary>The object a hit counts for: a hit collider's parent, else the collider's own transform.</summary>
    public static Transform HitObject(Transform collider) =>
        collider.SceneObject.Layer == Layers.PROJ_COLLIDER && collider.Parent is { } parent ? parent : collider;

    /// <summary>Whether the transform is among the first <paramref name="count"/> entries.</summary>
    public static bool Contains(Transform?[] list, int count, Transform item)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(list[i], item))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Records a found collider for the object it counts for, unless that object is recorded already or
    /// the record is full; the collider is kept beside it, as the damage goes to the collider found.
    /// </summary>
    public static void Record(Transform collider, Transform?[] hit_enemies, Transform?[] hit_colliders, ref int count)
    {
        var hit = HitObject(collider);
        if (count >= hit_enemies.Length || Contains(hit_enemies, count, hit))
            return;
        hit_enemies[count] = hit;
        hit_colliders[count] = collider;
        count++;
    }

    /// <summary>
    /// One damage step of a zone or line over what it recorded: the enter damage to each object that
    /// was not found at the previous step, then the stay damage to all (for the delay's length, or the
    /// frame's), and the delay restarts when anything was found.
    /// </summary>
    public static void DealEnterAndStay(ITransformDamage dealer, Transform?[] hit_enemies, Transform?[] hit_colliders, int count,
        Transform?[] prev_hit_enemies, ref int prev_count, float enter_damage, float stay_damage, float repeat_delay, float dt, ref float delay_timer)
    {
        if (enter_damage != 0f)
        {
            for (int i = 0; i < count; i++)
            {
                if (!Contains(prev_hit_enemies, prev_count, hit_enemies[i]!) && hit_colliders[i])
                    dealer.DamageTransform(hit_colliders[i]!, enter_damage);
            }
            Array.Copy(hit_enemies, prev_hit_enemies, count);
            Array.Clear(prev_hit_enemies, count, prev_hit_enemies.Length - count);
            prev_count = count;
        }
        if (stay_damage != 0f)
        {
            float amount = stay_damage * (repeat_delay != 0f ? repeat_delay : dt);
            for (int i = 0; i < count; i++)
            {
                if (hit_colliders[i])
                    dealer.DamageTransform(hit_colliders[i]!, amount);
            }
        }
        if (count > 0)
            delay_timer = repeat_delay;
        Array.Clear(hit_enemies, 0, count);
        Array.Clear(hit_colliders, 0, count);
    }

    public static readonly MessageId OnForcedDestroy = MessageId.Of("OnForcedDestroy");
    public static readonly MessageId MakePhysical = MessageId.Of("MakePhysical");
}
