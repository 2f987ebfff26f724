/*
 * Flies a launched bullet one step per UpdateInternal call and carries it through its end.
 * StepFlight steers, moves and tests for hits: shots at players compare distances, all others cast
 * a ray and may add a sphere overlap. A hit goes through BulletHit to DeactivateBullet, which
 * either hides the bullet at once or sets m_end_phase, and later steps then run only UpdateEnding
 * until DeactivateBulletInternal hides it. The hit results sit in static fields shared by all
 * bullets, so they hold only for the step that wrote them.
 */
using Engine;

namespace Game;

public partial class bullet
{
    private Routine? m_explosion_routine;
    private bool m_ray_hit_this_step;

    /// <summary>The per-frame step: steering, gravity, the hit test and the timers; then the flight's routines resume.</summary>
    public virtual void UpdateInternal()
    {
        StepFlight();
        ResumeFlightRoutines();
    }

    private void StepFlight()
    {
        float dt = Time.DeltaTime;
        // An ending bullet only counts down its end: no steering, movement, hit test or lifetime
        // runs below.
        if (m_end_phase != EndPhase.None)
        {
            UpdateEnding(dt);
            return;
        }
        // The strict comparison puts the explosion at least one frame after OnDestroyMy recorded
        // the death. A bullet already waiting to hide just drops the request.
        if (m_shot_down_frame >= 0 && Time.FrameCount > m_shot_down_frame)
        {
            m_shot_down_frame = -1;
            if (!m_delayed_deactivation)
            {
                SetActive(on_destroy_activate, true);
                if (explosion_ground)
                    explosion_ground!.OnExplosion(AnimatedPosition);
                DeactivateBullet();
                return;
            }
        }
        // A bullet still attached to its cannon gets its position from the parent, so it is
        // neither moved nor tested here, and its lifetime does not run down.
        if (m_delayed_deactivation || (parent_cannon && Transform.Parent is not null))
            return;

        var t = Transform;
        if (m_enemy_to_follow)
        {
            // The offset is normalized before the noise is added, so the bend has the same
            // strength at any distance to the target.
            var to = m_enemy_to_follow!.Position - t.Position;
            if (direction_noise != 0f)
                to = to.normalized + m_dir_noise_vector;
            // The last argument is the share of the remaining angle turned in this step:
            // follow_player 2 at dt 0.02 turns 4 percent of it.
            m_bullet_dir = SlerpDirection(m_bullet_dir, to.normalized, follow_player * dt);
            if (!locked_rotation && m_bullet_dir.sqrMagnitude > 0f)
                t.Rotation = Quaternion.LookRotation(m_bullet_dir, Vector3.up);
        }
        else if (follow_player_height)
            m_bullet_dir = m_bullet_dir_xz;

        if (gravity != 0f)
        {
            // For a bomb of the player layer gravity is only a switch: the path eases towards the
            // aim found at launch, the nose dips and the speed grows by 9.81 per second, whatever
            // the value of gravity.
            if (SceneObject.Layer == Layers.PLAYER)
            {
                m_bullet_dir = Vector3.Lerp(m_bullet_dir, m_bomb_target_dir, 5f * dt).normalized;
                var f = t.Forward;
                f.y -= dt;
                if (f.sqrMagnitude > 0f)
                    t.Rotation = Quaternion.LookRotation(f.normalized, Vector3.up);
                m_speed += 9.81f * dt;
            }
            else
            {
                // The direction has unit length, so the fall is divided by the speed: gravity 1,
                // speed 20 and dt 0.02 lower y by 0.1962 / 20 = 0.00981. Zero speed is left out to
                // avoid the division, and m_speed itself stays unchanged.
                if (m_speed != 0f)
                    m_bullet_dir.y += gravity * -9.81f * dt / m_speed;
                m_bullet_dir = m_bullet_dir.normalized;
                if (m_bullet_dir.sqrMagnitude > 0f)
                    t.Rotation = Quaternion.LookRotation(m_bullet_dir, Vector3.up);
            }
        }

        if (IsShotAtPlayers)
        {
            Move(dt);
            if (TestPlayerHit(player_controller.s_player_pos, dt))
            {
                HitOrHide(player_controller.s_player);
                return;
            }
            var p2 = player_controller.s_instance_player_2;
            if (GlobalEx.s_coop && p2 && TestPlayerHit(p2!.GetPlayerPos(), dt))
            {
                HitOrHide(p2!.SceneObject);
                return;
            }
        }
        else if (dt != 0f)
        {
            s_hit_collider = null;
            m_ray_hit_this_step = false;
            // Cast before Move and exactly as long as the coming step, so a fast bullet cannot
            // jump over a thin target: speed 200 at dt 0.02 checks 4 units ahead.
            if (m_speed != 0f && Physics.Raycast(AnimatedPosition, m_bullet_dir, out var hit, m_speed * dt, m_layer_mask))
            {
                s_hit_collider = hit.Collider;
                s_raycast_hit = hit;
                m_ray_hit_this_step = true;
                m_ray_hit_point = hit.Point;
            }
            Move(dt);
            // The sphere is tried at the new position, and only when the ray found nothing. Its
            // buffer is shared, so the used entries are cleared to hold no colliders beyond this
            // step.
            if (hit_radius != 0f && s_hit_collider is null)
            {
                int n = Physics.OverlapSphereNonAlloc(AnimatedPosition, hit_radius, s_overlap, m_layer_mask);
                if (n > 0)
                    s_hit_collider = s_overlap[0];
                Array.Clear(s_overlap, 0, n);
            }
            if (s_hit_collider)
            {
                var collider = s_hit_collider!;
                s_hit_collider = null;
                if (!SceneObject.ActiveInHierarchy)
                {
                    DeactivateBulletInternal();
                    return;
                }
                Transform hitObj;
                if (stop_on_hit)
                {
                    // The ray met the target somewhere along the step, but Move has already gone
                    // the full length; going back puts the effects at the surface.
                    if (hit_radius == 0f && m_ray_hit_this_step)
                        t.Position = m_ray_hit_point;
                    m_last_hit_trans = null;
                    hitObj = collider.Transform;
                }
                else
                    hitObj = collider.SceneObject.Layer == Layers.PROJ_COLLIDER && collider.Transform.Parent is { } parent
                        ? parent : collider.Transform;
                s_hit_trans = hitObj;
                // A bullet that flies on may touch the same object for several steps; only the
                // first touch counts. The memory holds one object, so hitting A, then B, then A
                // again counts three times.
                if (hitObj != m_last_hit_trans)
                {
                    m_last_hit_trans = hitObj;
                    BulletHit(collider.SceneObject);
                    if (hit_radius == 0f && m_ray_hit_this_step)
                        DecalSet.DecalCast(s_raycast_hit, damage);
                }
                // BulletHit has begun or finished the end of this flight, so the timers below must
                // not act on it again.
                if (stop_on_hit)
                    return;
            }
        }

        // Zero means no timed explosion. A started timer fires in the step that brings it to zero
        // or below, and is set to 0 so that it fires once.
        if (m_explosion_timer > 0f)
        {
            m_explosion_timer -= dt;
            if (m_explosion_timer <= 0f)
            {
                m_explosion_timer = 0f;
                HitOrHide(null);
                if (m_delayed_deactivation || !SceneObject.ActiveSelf)
                    return;
            }
        }
        if (explode_player_height && AnimatedPosition.y > player_controller.s_player_height)
        {
            HitOrHide(null);
            if (m_delayed_deactivation || !SceneObject.ActiveSelf)
                return;
        }
        if (billboard && camera_movement.s_camera_transform)
            t.Rotation = Quaternion.LookRotation(camera_movement.s_camera_transform!.Up, Vector3.up);
        if (rot_transform)
            rot_transform!.Rotate(m_rot_axis * dt);
        m_lifetime -= dt;
        if (m_lifetime < 0f)
        {
            // The target is told to forget this bullet before the bullet hides. An inactive object
            // skips the smoke delay and goes straight to the final clean-up.
            ClearFollowing();
            if (SceneObject.ActiveInHierarchy)
                DeactivateBullet();
            else
                DeactivateBulletInternal();
        }
    }

    private Vector3 m_ray_hit_point;

    private Vector3 AnimatedPosition => (m_animated_transform ?? Transform).Position;

    private bool TestPlayerHit(Vector3 p, float dt)
    {
        float d2 = (p - AnimatedPosition).sqrMagnitude;
        // Squared distances avoid a root: hit_radius 2 hits below 4. The player's own radius
        // counts only while time advances, whereas hit_radius also works with dt at zero.
        return (hit_radius != 0f && d2 < hit_radius * hit_radius)
            || (d2 < player_controller.s_player_hit_radius_sq && dt != 0f);
    }

    private void HitOrHide(SceneObject? receiver)
    {
        if (SceneObject.ActiveInHierarchy)
            BulletHit(receiver);
        else
            DeactivateBulletInternal();
    }

    private void Move(float dt)
    {
        var t = Transform;
        var p = t.Position + m_bullet_dir * (m_speed * dt);
        // Closes the height gap by a share of 2 * dt: 10 units above the player at dt 0.02, the
        // bullet sinks 0.4.
        if (follow_player_height)
            p.y += dt * 2f * (player_controller.s_player_height - p.y);
        t.Position = p;
    }

    /// <summary>
    /// Turns one unit vector towards another at an even angular rate: 90 degrees apart with t 0.5,
    /// both weights are 0.707 and the result lies at 45 degrees. Nearly equal or opposite vectors
    /// make the sine almost zero, so they leave before the division.
    /// </summary>
    private static Vector3 SlerpDirection(Vector3 from, Vector3 to, float t)
    {
        t = Mathf.Clamp01(t);
        float dot = Mathf.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-5f)
            return to;
        float s = MathF.Sin(angle);
        if (s < 1e-5f)
            return Vector3.Lerp(from, to, t).normalized;
        return (from * (MathF.Sin((1f - t) * angle) / s) + to * (MathF.Sin(t * angle) / s)).normalized;
    }

    /// <summary>The hit: effects, the direct damage, the blast; a receiver of none is an explosion in the air.</summary>
    public virtual void BulletHit(SceneObject? receiver)
    {
        s_hit_cnt++;
        SetActive(receiver ? on_hit_activate : on_explosion_activate, true);
        var pos = AnimatedPosition;
        // Must be set before SpawnParticles, which places its copies here; bullets with gravity
        // get their particles 3 units higher.
        s_explosion_pos = gravity != 0f ? pos + new Vector3(0f, 3f, 0f) : pos;
        SpawnParticles(particle_explosion);
        SpawnParticles(particle_explosion_2);
        if (explosion_water && receiver && receiver!.Layer == Layers.WATER)
            explosion_water!.OnExplosion(pos);
        else if (explosion_ground)
            explosion_ground!.OnExplosion(pos + 3.5f * m_bullet_dir);
        if (receiver && !m_explosion_volumetric)
        {
            // The weapon type is set only around the message, so damage handled during it can be
            // credited to this weapon, and other damage finds SW_NONE.
            Stats.s_weapon_type = stats_weapon_type;
            receiver!.SendMessage(GameMessages.OnDamage, damage);
            Stats.s_weapon_type = eSpecialWeaponType.SW_NONE;
        }
        ClearFollowing();
        if (sound_explosion)
        {
            sound_explosion!.Stop();
            sound_explosion.Play();
        }
        if (explosion_radius > 0f)
        {
            if (IsShotAtPlayers)
            {
                BlastPlayer(player_controller.s_player, player_controller.s_player_pos, pos);
                var p2 = player_controller.s_instance_player_2;
                if (GlobalEx.s_coop && p2)
                    BlastPlayer(p2!.SceneObject, p2.GetPlayerPos(), pos);
            }
            else if (m_explosion_volumetric)
            {
                // The area explosion runs over several frames, so the bullet is only made
                // invisible here. UpdateEnding watches the routine and calls DeactivateBullet once
                // it has finished.
                m_delayed_deactivation = true;
                if (renderer_obj)
                    renderer_obj!.SceneObject.SetActive(false);
                if (destroyable_obj)
                    destroyable_obj!.OnBulletExploded();
                // The centre is this bullet's own ray hit of this step, else where it is.
                var centre = m_ray_hit_this_step && receiver ? m_ray_hit_point : pos;
                m_explosion_routine = StartRoutine(m_explosion_volumetric!.DoExplosionVolumetric(centre, receiver));
                m_end_phase = EndPhase.Explosion;
                m_end_after_explosion = true;
                return;
            }
        }
        // With stop_on_hit off, a bullet that struck something flies on; an explosion without a
        // receiver ends the flight in either case.
        if (stop_on_hit || !receiver)
            DeactivateBullet();
    }

    private void BlastPlayer(SceneObject? player, Vector3 player_pos, Vector3 pos)
    {
        if (!player)
            return;
        float d = Vector3.Distance(pos, player_pos);
        s_player_dist = d;
        // Damage falls off evenly to zero at the rim: damage 10 with radius 8 at distance 2 gives
        // 7.5. For a player struck directly this comes on top of the direct damage.
        if (d < explosion_radius)
            player!.SendMessage(GameMessages.OnDamage, damage * (1f - d / explosion_radius), SendOptions.RequireReceiver);
    }

    private void SpawnParticles(SceneObject? template)
    {
        if (!template)
            return;
        var copy = Instantiate(template!, s_explosion_pos, Quaternion.identity);
        copy.SetActive(true);
        s_clone_explosion = copy;
        var emitter = copy.GetComponent<ParticleEmitter>();
        if (emitter)
            emitter!.Emitting = true;
    }

    private void UpdateEnding(float dt)
    {
        if (m_end_phase == EndPhase.Explosion)
        {
            if (m_explosion_routine is not null && !m_explosion_routine.IsFinished)
                return;
            m_explosion_routine = null;
            // Cleared before DeactivateBullet, which may set the Delay phase for the smoke;
            // clearing afterwards would wipe that phase and leave the bullet waiting forever.
            m_end_phase = EndPhase.None;
            if (m_end_after_explosion)
            {
                m_end_after_explosion = false;
                DeactivateBullet();
            }
            return;
        }
        m_end_timer -= dt;
        if (m_end_timer <= 0f)
        {
            m_end_phase = EndPhase.None;
            DeactivateBulletInternal();
        }
    }

    /// <summary>A hook run at the end of a flight.</summary>
    public virtual void BeforeDeactivateBullet()
    {
    }

    /// <summary>Ends the flight; the bullet waits for its smoke to fade before it hides.</summary>
    public virtual void DeactivateBullet()
    {
        BeforeDeactivateBullet();
        StopSmoke();
        // A trail of 2 seconds shrinks to 0.5, so it is gone well within the delay, which OnCreate
        // raised to at least the full trail time. AfterEmit restores the length.
        if (m_trail_renderer)
            m_trail_renderer!.Time = m_trail_orig_time * 0.25f;
        if (deactivate_delay <= 0f)
        {
            DeactivateBulletInternal();
            return;
        }
        m_delayed_deactivation = true;
        if (renderer_obj)
            renderer_obj!.SceneObject.SetActive(false);
        if (destroyable_obj)
            destroyable_obj!.OnBulletExploded();
        m_end_phase = EndPhase.Delay;
        m_end_timer = deactivate_delay;
    }

    private void StopSmoke()
    {
        if (!particle_smoke)
            return;
        var emitter = particle_smoke!.GetComponent<ParticleEmitter>();
        // Only emission stops; particles already in the air live out their time during the delay.
        if (emitter)
            emitter!.Emitting = false;
        else if (particle_smoke.GetComponent<ParticleSystem>() is { } ps && ps)
            ps.EmissionEnabled = false;
    }

    /// <summary>Hides the bullet at once and gives its live-list slot back.</summary>
    public virtual void DeactivateBulletInternal()
    {
        m_end_phase = EndPhase.None;
        if (m_explosion_routine is not null)
        {
            StopRoutine(m_explosion_routine);
            m_explosion_routine = null;
        }
        if (m_bullet_ix != -1)
        {
            int ix = m_bullet_ix;
            // The index is dropped before the manager is called, so a repeated call finds -1 and
            // cannot give back a slot that may by then belong to another bullet.
            m_bullet_ix = -1;
            BulletsManager.DeactivateBullet(ix);
        }
        if (parent_cannon)
            ReturnHome();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// An attached kind goes back under the object it was made under (its pool), so it does not stay
    /// in the scene of the cannon that held it and vanish with that scene.
    /// </summary>
    private void ReturnHome()
    {
        // A home that tests false becomes null, which leaves the bullet without a parent.
        var home = m_home_parent ? m_home_parent : null;
        if (!ReferenceEquals(Transform.Parent, home))
            Transform.SetParent(home, true);
    }

    /// <summary>Hides the bullet for the level exit; the caller empties the live list.</summary>
    public virtual void DeactivateBulletOnLevelExit()
    {
        StopSmoke();
        m_end_phase = EndPhase.None;
        m_explosion_routine = null;
        // The slot is not handed back one by one, since that would change the live list while the
        // caller is clearing it.
        m_bullet_ix = -1;
        if (parent_cannon)
            ReturnHome();
        SceneObject.SetActive(false);
    }

    /// <summary>The health component died: one frame later the bullet blows up and ends.</summary>
    public virtual void OnDestroyMy()
    {
        // A bullet already ending needs no second explosion.
        if (m_delayed_deactivation)
            return;
        m_shot_down_frame = Time.FrameCount;
    }
}
