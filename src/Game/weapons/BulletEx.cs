/*
 * Adds a speed ramp, hit points and optional extras to the base bullet. EmitBullet resets the
 * per-flight state before the base launch, and AfterEmit switches on_emit_activate back on.
 * UpdateInternal applies the extra motion ahead of the base step, while OnDamage drains m_health
 * until the bullet is destroyed.
 */
using Engine;

namespace Game;

/// <summary>A bullet that accelerates to a top speed, can be shot down, and may carry an animated child or ride with the camera.</summary>
public class BulletEx : bullet
{
    public float acceleration;
    public float speed_max = 100f;
    public float health = 1f;
    public float max_lifetime;
    public SceneObject? on_emit_activate;
    public Transform? animated_trans;
    public float animated_speed;
    public bool add_camera_movement;
    public float m_health = 1f;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The larger limit wins, so max_lifetime can lengthen the base lifetime but not shorten
        // it.
        m_max_lifetime = MathF.Max(max_lifetime, m_max_lifetime);
    }

    public override void EmitBullet(Transform? sender_trans, Vector3 pos, Quaternion rot, int _bullet_ix, float _speed)
    {
        if (animated_trans)
        {
            m_animated_transform = animated_trans;
            animated_trans!.SetLocalPositionAndRotation(Vector3.zero, Quaternion.identity);
        }
        // Pooled bullets are launched again, so hit points lost in the last flight are restored
        // here.
        m_health = health;
        if (on_emit_activate)
            on_emit_activate!.SetActive(false);
        base.EmitBullet(sender_trans, pos, rot, _bullet_ix, _speed);
    }

    public override void AfterEmit()
    {
        base.AfterEmit();
        if (on_emit_activate)
            on_emit_activate!.SetActive(true);
    }

    public override void UpdateInternal()
    {
        if (!IsEnding && !(parent_cannon && Transform.Parent is not null))
        {
            float dt = Time.DeltaTime;
            // speed_max is a ceiling when speeding up and a floor when slowing down: at speed 120,
            // acceleration -100 and speed_max 100, a 0.1 s frame gives 110 and the next 100, where
            // it stays.
            if (acceleration > 0f)
                m_speed = MathF.Min(speed_max, m_speed + acceleration * dt);
            else if (acceleration < 0f)
                m_speed = MathF.Max(speed_max, m_speed + acceleration * dt);
            if (animated_trans && animated_speed != 0f)
                animated_trans!.Position += animated_trans.Forward * (animated_speed * dt);
            if (add_camera_movement)
                Transform.Position += camera_movement.GetFramePositionDelta();
        }
        base.UpdateInternal();
    }

    public override void BeforeDeactivateBullet()
    {
        if (animated_trans && animated_trans!.GetComponent<Animation>() is { } anim && anim)
            anim.Stop();
    }

    /// <summary>Damage from a hit; at 0 health the bullet is shot down. A bullet already at 0 ignores further hits.</summary>
    public virtual void OnDamage(float _damage)
    {
        if (m_health <= 0f)
            return;
        m_health -= DamageManager.s_player_attack_power_mp * _damage;
        if (m_health <= 0f)
        {
            // Set to exactly 0 before OnDestroyMy, so later hits return at the top until the next
            // launch refills it.
            m_health = 0f;
            OnDestroyMy();
        }
    }
}
