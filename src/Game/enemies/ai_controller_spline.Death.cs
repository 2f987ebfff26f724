using System.Collections;
using Engine;

namespace Game;

// The unit's death: bookkeeping once, then out of the registry and back to its pool. The break-up and
// the fall are its health component's; a falling unit waits here until it is removed.
public partial class ai_controller_spline
{
    private const float DefaultFallTime = 20f;

    /// <summary>The wave's fall rule for this unit; an unknown value changes nothing.</summary>
    public virtual void SetFallFrequencyType(eFallFrequencyType _type)
    {
        switch (_type)
        {
            case eFallFrequencyType.FFT_ALWAYS:
                m_fall_frequency_type = _type;
                m_force_delayed_destroy = true;
                break;
            case eFallFrequencyType.FFT_NEVER:
                m_fall_frequency_type = _type;
                m_force_delayed_destroy = false;
                break;
            case eFallFrequencyType.FFT_AUTO:
                m_force_delayed_destroy = fall_always;
                if (fall_always)
                    m_fall_frequency_type = eFallFrequencyType.FFT_ALWAYS;
                break;
        }
    }

    public virtual eFallFrequencyType GetFallFrequencyType() => m_fall_frequency_type;

    /// <summary>Marks the unit to fall and be removed later.</summary>
    public virtual void SetDelayedDestroy() => m_force_delayed_destroy = true;

    public virtual bool IsDelayedDestroy() => m_force_delayed_destroy;

    /// <summary>The handler of "OnDestroyMy", broadcast by the unit's health component at its death; only the first counts.</summary>
    public virtual void OnDestroyMy()
    {
        if (!alive)
            return;
        alive = false;
        if (shadow)
            shadow!.SceneObject.SetActive(false);
        SetAll(lights_list, false);
        SetAll(on_destroy_deactivate_list, false);
        if (player_controller.s_instance)
            player_controller.s_instance!.OnAddScore(10);
        // The wreck no longer follows a carrier or the camera.
        if (m_enemy_info && m_enemy_info!.m_root_transform is { } root && root && root.Parent is not null)
            root.SetParent(null, true);
        if (particle_explosion)
        {
            var blast = Instantiate(particle_explosion!, m_transform.Position, Quaternion.identity);
            var emitter = blast.GetComponentInChildren<ParticleEmitter>();
            if (emitter)
                emitter!.Emitting = true;
        }
        if (sound_explosion && AudioListener.Volume != 0f)
        {
            sound_explosion!.Stop();
            sound_explosion.Play();
        }
        if (explosion_set)
            explosion_set!.PlayExplosion(SceneObject, null);
        if (m_force_delayed_destroy)
        {
            if (IsPlane() && ExplosionSetList.s_instance)
                ExplosionSetList.s_instance!.PlayFallingPlaneSound(SceneObject);
            if (falling_particle && falling_parts is not { Length: > 0 })
            {
                float side = Rand.Range(0, 2) == 0 ? 2f : -2f;
                var smoke = Instantiate(falling_particle!, m_transform.Position + m_transform.Right * side, Quaternion.identity);
                var emitter = smoke.GetComponentInChildren<ParticleEmitter>();
                if (emitter)
                    emitter!.Emitting = true;
                smoke.Transform.SetParent(m_transform);
                m_falling_particle_inst = smoke;
            }
        }
        StartRoutine(DoDestruct());
    }

    private bool IsPlane() => m_enemy_info && m_enemy_info!.IsAirplane();

    // The trail and the parts' main-body smoke stay in the world to fade, not with the unit going back to its pool.
    private void LeaveSmokeBehind()
    {
        FallingPartBase.StopAndDetach(m_falling_particle_inst);
        m_falling_particle_inst = null;
        if (falling_parts is null)
            return;
        foreach (var part in falling_parts)
            if (part)
                FallingPartBase.StopAndDetach(part!.GetMainBodyParticle());
    }

    // A pooled plane is never destroyed, so its falling voice is freed whenever its fall ends.
    private void StopFallingPlaneSound()
    {
        if (IsPlane() && ExplosionSetList.s_instance)
            ExplosionSetList.s_instance!.StopFallingPlaneSound(SceneObject);
    }

    /// <summary>Out of the registry, then back to the pool a frame later (a falling unit first falls for its time).</summary>
    public virtual IEnumerator DoDestruct()
    {
        RemoveFromEnemyList();
        if (particle_flames)
            particle_flames!.SetActive(true);
        if (m_enemy_info && m_enemy_info!.m_child_destroyable && crash_animation_set && !m_playing_killed_animation)
            PlayCrashAnimation();
        if (keep_active_on_destroy)
            yield break;
        if (m_force_delayed_destroy || delayed_destroy_time != 0f)
        {
            m_dog_destroyed_frames = 2;
            if (m_enemy_info && m_enemy_info!.IsAirplane())
                StartRoutine(AirplaneFallNewCR());
            yield return new WaitSeconds(delayed_destroy_time != 0f ? delayed_destroy_time : DefaultFallTime);
            StopFallingPlaneSound();
        }
        LeaveSmokeBehind();
        if (m_enemy_info)
        {
            yield return null;
            m_enemy_info!.DeactivateEnemy();
        }
        else
            m_transform.Root.SceneObject.SetActiveRecursively(false);
    }

    /// <summary>
    /// A wreck shot down at 20 units per second or more plays a crash clip of its set under "killed", at the
    /// path speed times the clip's ratio, its root taking over its pose; a slower wreck explodes at once.
    /// </summary>
    public virtual void PlayCrashAnimation()
    {
        var path = GetComponent<SplineControllerEx>();
        if (m_transform.Parent is null || !path)
            return;
        var v = path!.GetSpeedVector();
        if (v.sqrMagnitude >= 400f)
        {
            var c = crash_animation_set ? crash_animation_set!.GetCrashAnimationInfoRandom() : null;
            if (c?.crash_animation is not { } clip)
                return;
            m_playing_killed_animation = true;
            m_transform.Root.SetPositionAndRotation(m_transform.Position, m_transform.Rotation);
            m_transform.LocalPosition = Vector3.zero;
            m_transform.LocalRotation = Quaternion.identity;
            var anim = GetComponent<Animation>();
            if (!anim)
                return;
            anim!.AddClip(clip, KilledClipName);
            anim.Play(KilledClipName);
            if (anim[KilledClipName] is { } state)
                state.Speed = v.magnitude * c.speed_ratio;
        }
        else if (m_explosion_volumetric)
        {
            m_explosion_async = true;
            StartRoutine(m_explosion_volumetric!.DoExplosionVolumetric(m_transform.Position, null));
        }
    }

    /// <summary>Name under which a crash clip plays.</summary>
    public const string KilledClipName = "killed";

    /// <summary>
    /// The fall of a shot-down plane, every frame until the unit is removed: it rolls ever faster, gains speed
    /// and sinks, its nose drops, it drifts toward a point ahead of the camera, and it sheds falling parts
    /// every 2 to 2.5 s.
    /// </summary>
    public virtual IEnumerator AirplaneFallNewCR()
    {
        var health = m_enemy_info ? m_enemy_info!.m_child_destroyable : null;
        var path = GetComponent<SplineControllerEx>();
        float min_roll_acc = health && health!.physic_torque_max < 30f ? health.physic_torque_max : 60f;
        float roll_acc = 0f;
        float roll_speed = 0f;
        float break_off_time = Rand.Range(2f, 2.5f);
        float forward_speed = path ? path!.GetSpeedVector().magnitude * 0.9f : 0f;
        float side_offset = Rand.Range(-300f, 300f);
        float forward_offset = Rand.Range(500f, 700f);
        float speed_gain = Rand.Range(7.5f, 10.5f);
        var t = m_transform;
        var heading = t.Forward;
        float gravity_speed = 0f;
        while (true)
        {
            float dt = Time.DeltaTime;
            m_prev_pos = t.Position;
            t.Rotation = Quaternion.LookRotation(heading, t.Up) * Quaternion.AngleAxis(roll_speed * dt, Vector3.forward);
            t.Position += (t.Forward * forward_speed - new Vector3(0f, gravity_speed, 0f)) * dt;
            heading = t.Forward;
            if (heading.y > -0.9f)
                heading.y -= 0.2f * dt;
            var aim = camera_movement.s_camera_pos + new Vector3(side_offset, 0f, forward_offset) - t.Position;
            aim.y = 0f;
            aim = aim.normalized;
            heading.x = Mathf.Lerp(heading.x, aim.x * 1.35f, dt);
            heading.z = Mathf.Lerp(heading.z, aim.z * 1.35f, dt);
            heading = heading.normalized;
            if (roll_acc == 0f)
            {
                roll_acc = Rand.Range(min_roll_acc, 2f * min_roll_acc);
                if (Vector3.Cross(heading, t.Forward).y < 0f)
                    roll_acc = -roll_acc;
            }
            gravity_speed = Mathf.Min(20f, gravity_speed + 9.81f * dt);
            forward_speed = Mathf.Min(600f, forward_speed + speed_gain * dt);
            roll_speed = Mathf.Clamp(roll_speed + roll_acc * dt, -180f, 180f);
            break_off_time -= dt;
            if (break_off_time < 0f)
            {
                // The parts fly off with the plane's own motion.
                if (path)
                    path!.SetSpeedVector(t.Forward * forward_speed - new Vector3(0f, gravity_speed, 0f));
                if (health)
                    health!.OnDestroyFallingParts();
                break_off_time = Rand.Range(2f, 2.5f);
            }
            yield return null;
        }
    }

    // Only a dead unit reacts: a living one's contacts start no routine.
    protected override void OnTriggerEnter(Collider other)
    {
        if (!alive)
            StartRoutine(OnTriggerContact(other));
    }

    /// <summary>The death contact: a crash-clip wreck blows up on anything off the street; a falling wreck explodes on the ground, water or a building.</summary>
    public virtual IEnumerator OnTriggerContact(Collider other)
    {
        if (!other)
            yield break;
        var other_obj = other.SceneObject;
        var health = m_enemy_info ? m_enemy_info!.m_child_destroyable : null;
        if (!alive && !m_explosion_async && keep_active_on_destroy && m_playing_killed_animation
            && (street_layer_mask & (1 << other_obj.Layer)) == 0)
        {
            if (m_explosion_volumetric)
            {
                m_explosion_async = true;
                StartRoutine(m_explosion_volumetric!.DoExplosionVolumetricWithDecal(m_transform.Position, other_obj, m_transform.Position - m_prev_pos));
            }
            if (health)
                health!.OnGroundExplosion();
            var anim = GetComponent<Animation>();
            if (anim)
                anim!.Stop();
            yield break;
        }
        int layer = other_obj.Layer;
        if (alive || m_explosion_async || keep_active_on_destroy || delayed_destroy_time != 0f
            || layer == Layers.PLAYER || layer == EnemyDebrisLayer || layer == Layers.ENEMY)
            yield break;
        StopFallingPlaneSound();
        if (explosion_set)
            explosion_set!.PlayExplosion(SceneObject, other);
        FallingPartBase.StopAndDetach(m_falling_particle_inst);
        m_falling_particle_inst = null;
        if (health)
            health!.OnGroundExplosion();
        LeaveSmokeBehind();
        if (m_explosion_volumetric)
        {
            m_explosion_async = true;
            yield return StartRoutine(m_explosion_volumetric!.DoExplosionVolumetricWithDecal(m_transform.Position, other_obj, m_transform.Position - m_prev_pos));
        }
        if (m_enemy_info)
            m_enemy_info!.DeactivateEnemy();
    }

    /// <summary>Layer of falling wrecks.</summary>
    public const int EnemyDebrisLayer = 30;
    public const int ExplosiveLayer = 20;

    protected override void OnCollisionEnter(Collision collision) => OnCollisionWith(collision.Collider);

    /// <summary>A physics collision with another collider: a dead unit's death contact, or a ground vehicle rammed.</summary>
    public virtual void OnCollisionWith(Collider? c)
    {
        if (!c)
            return;
        if (!alive)
        {
            StartRoutine(OnTriggerContact(c!));
            return;
        }
        int layer = c!.SceneObject.Layer;
        if (!m_enemy_info || IsPlane() || !m_explosion_volumetric
            || (layer != Layers.ENEMY && layer != Layers.PLAYER && layer != ExplosiveLayer))
            return;
        // A ground vehicle rammed by an enemy, the player or an explosive blows up on the spot; its health decides its death.
        m_explosion_async = true;
        StartRoutine(m_explosion_volumetric!.DoExplosionVolumetricWithDecal(m_transform.Position, c.SceneObject, m_transform.Position - m_prev_pos));
        if (m_enemy_info!.m_child_destroyable)
            m_enemy_info.m_child_destroyable!.MakePhysical();
        var anim = GetComponent<Animation>();
        if (anim)
            anim!.Stop();
        if (shadow)
            shadow!.SceneObject.SetActive(false);
        SetAll(lights_list, false);
    }
}
