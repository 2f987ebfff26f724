/*
 * Fires the cannon: SpreadCannonFire runs one sweep over time and calls CannonFire for each fan,
 * CannonFire shows the flashes and calls CreateBullet per muzzle, and CreateBullet aims and emits
 * through the bullet manager or, without one, the particle emitter. The fan angle travels in
 * m_angle_offset, which the caller sets before a spread volley and CannonFire advances. The static
 * s_ fields hold scratch values for the bullet being made. Light flashes are started by FlashLight
 * and faded by a shared routine that outlives the volley.
 */
using System.Collections;
using Engine;

namespace Game;

public partial class weapons
{
    /// <summary>One volley: muzzle flashes, lights and animations, then the bullets (a fan of them with spread).</summary>
    public void CannonFire(bool _spread_fire)
    {
        // In this mode the muzzles take turns, one per volley. The same index picks the flash,
        // light, animation and muzzle, and a list too short for it just adds nothing.
        if (one_shot_per_cannon)
        {
            int i = m_cannon_ix;
            if (shoot_particle_list is not null && i < shoot_particle_list.Length && shoot_particle_list[i])
                EmitMuzzleFlash(shoot_particle_list[i]!, i, false);
            if (light_list is not null && i < light_list.Length)
                FlashLight(i);
            if (animation_list is not null && i < animation_list.Length && animation_list[i])
                animation_list[i]!.Play();
            if (cannon_list is not null && i < cannon_list.Length)
            {
                if (_spread_fire)
                {
                    for (si = 0; si < spread_cnt; si++)
                    {
                        UpdateSpreadAnimatedBulletSpeed(si);
                        CreateBullet(cannon_list[i]);
                        // The offset goes on from the value the caller set and is not reset here.
                        // Starting at −20 with a step of 10, five bullets leave at −20, −10, 0, 10
                        // and 20 degrees.
                        m_angle_offset += m_spread_angle_part;
                    }
                }
                else
                {
                    CreateBullet(cannon_list[i]);
                }
            }
            // With three muzzles the order is 0, 1, 2, 0; without a list the index stays at 0.
            m_cannon_ix = cannon_list is null || i + 1 >= cannon_list.Length ? 0 : i + 1;
            return;
        }
        if (shoot_particle)
        {
            EmitMuzzleFlash(shoot_particle!, 0, false);
        }
        else if (shoot_particle_list is not null)
        {
            // A flash per muzzle is a whole burst of its emitter, where the one cannon-wide flash is a single particle.
            for (ix = 0; ix < shoot_particle_list.Length; ix++)
            {
                if (shoot_particle_list[ix])
                    EmitMuzzleFlash(shoot_particle_list[ix]!, ix, true);
            }
        }
        for (ix = 0; ix < m_light_cnt; ix++)
            FlashLight(ix);
        if (animation_list is not null)
        {
            foreach (var a in animation_list)
            {
                if (a)
                    a!.Play();
            }
        }
        if (cannon_list is null)
            return;
        if (!_spread_fire)
        {
            for (ix = 0; ix < cannon_list.Length; ix++)
                CreateBullet(cannon_list[ix]);
            return;
        }
        for (si = 0; si < spread_cnt; si++)
        {
            // The angle is the outer loop, so the muzzles share each angle and the offset moves on
            // only after the last of them has fired.
            UpdateSpreadAnimatedBulletSpeed(si);
            for (ix = 0; ix < cannon_list.Length; ix++)
                CreateBullet(cannon_list[ix]);
            m_angle_offset += m_spread_angle_part;
        }
    }

    private void EmitMuzzleFlash(ParticleEmitter _emitter, int _muzzle, bool _burst)
    {
        // An external emitter is not attached to the muzzle, so it has to be moved there before it
        // emits.
        if (shoot_particle_external && cannon_list is not null && _muzzle < cannon_list.Length && cannon_list[_muzzle])
            _emitter.Transform.SetPositionAndRotation(cannon_list[_muzzle]!.Position, cannon_list[_muzzle]!.Rotation);
        if (_burst)
            _emitter.Emit();
        else
            _emitter.Emit(1);
    }

    /// <summary>One rotating spread sweep: a fan every spread interval until the sweep time runs out.</summary>
    public virtual IEnumerator SpreadCannonFire()
    {
        if (sound_only_first_bullet)
            PlayShootSound();
        m_spread_rot_time = spread_rot_time;
        m_spread_rot_angle = 0f;
        if (play_animation && play_animation!.Clip)
        {
            play_animation.Play();
            foreach (AnimationState state in play_animation)
            {
                float length = state.Length;
                // Stretches the clip over the whole sweep: a 1 s clip in a 2 s sweep plays at
                // speed 0.5.
                state.Speed = length / spread_rot_time;
                if (play_anim_backward)
                {
                    state.Speed = -state.Speed;
                    // A clip played at negative speed has to start at its end, or it would have
                    // nothing left to play.
                    state.Time = length;
                }
            }
        }
        // Here the emitter itself produces the shots for the length of the sweep, so no fans are
        // fired and CannonFire is not called.
        if (fixed_bullet_particler && bullet_particle)
        {
            var emitter = bullet_particle!;
            if (canon_use_pitch)
            {
                // Placed before it is switched on, so that its first particles do not appear at
                // the old position.
                ProjectFixedEmitter();
                emitter.SceneObject.SetActive(true);
                emitter.Emitting = true;
                m_fixed_particle_renderer = fixed_particler_shadow ? emitter.GetComponent<ParticleRenderer>() : null;
                while (m_spread_rot_time > 0f)
                {
                    ProjectFixedEmitter();
                    if (m_fixed_particle_renderer && m_fixed_particle_renderer!.SharedMaterial is { } mat && FirstMuzzle is { } muzzle)
                    {
                        // The distance from the projected emitter back to the real muzzle lets the
                        // shadow be drawn relative to the muzzle. It is written to the shared
                        // material, so other renderers using that material see it too.
                        var d = muzzle.Position - emitter.Transform.Position;
                        mat.SetVector("_ShadowProjOffset", new Vector4(d.x, d.y, d.z, 0f));
                    }
                    m_spread_rot_time -= Time.DeltaTime;
                    yield return null;
                }
            }
            else
            {
                emitter.SceneObject.SetActive(true);
                emitter.Emitting = true;
                emitter.Emit(1);
                yield return new WaitSeconds(m_spread_rot_time);
            }
            // The waiting branch above does not count the sweep time down, so it is cleared here
            // for both.
            m_spread_rot_time = 0f;
            emitter.Emitting = false;
            yield break;
        }
        float fan_timer = 0f;
        while (m_spread_rot_time > 0f)
        {
            // The timer starts at zero, so the first fan leaves in the frame the sweep begins. At
            // most one fan is fired per frame, even when a frame lasts longer than the interval.
            fan_timer = MathF.Max(fan_timer - Time.DeltaTime, 0f);
            if (fan_timer <= 0f)
            {
                // The sweep time drops by one interval per fan, not by frame time, which fixes the
                // number of fans whatever the frame rate. A 1 s sweep at 0.25 s fires four.
                m_spread_rot_time = MathF.Max(m_spread_rot_time - m_spread_cannon_timer, 0f);
                // With m_inv_spread_rot_time as the reciprocal of the sweep time, four fans stand
                // at 0.25, 0.5, 0.75 and 1 times spread_rot_angle, so the last reaches the full
                // angle.
                m_spread_rot_angle = spread_rot_angle * (1f - m_spread_rot_time * m_inv_spread_rot_time);
                if (!sound_only_first_bullet)
                    PlayShootSound();
                fan_timer = m_spread_cannon_timer;
                m_angle_offset = spread_range_offset + m_spread_rot_angle;
                CannonFire(true);
            }
            // After the last fan the routine ends at once instead of waiting another frame.
            if (m_spread_rot_time > 0f)
                yield return null;
        }
    }

    private Transform? FirstMuzzle => cannon_list is { Length: > 0 } ? cannon_list[0] : null;

    private void ProjectFixedEmitter()
    {
        var muzzle = FirstMuzzle;
        if (!muzzle || m_bullet_particle_transform is null)
            return;
        var p = muzzle!.Position;
        // The ray from the camera through the muzzle meets the player's plane at a point that
        // looks the same on screen as the muzzle but lies at the height where the fight takes
        // place. Only the yaw is kept, so the shots fly level. If the ray misses the plane, the
        // emitter stays where it was.
        s_ray = new Ray(camera_movement.s_camera_pos, p - camera_movement.s_camera_pos);
        if (player_controller.s_player_plane.Raycast(s_ray, out s_isect_dist))
            m_bullet_particle_transform.SetPositionAndRotation(s_ray.GetPoint(s_isect_dist), Quaternion.Euler(0f, muzzle.EulerAngles.y, 0f));
    }

    /// <summary>Spread speed animation hook; the plain cannon keeps its speed.</summary>
    public virtual void UpdateSpreadAnimatedBulletSpeed(int _spread_ix)
    {
    }

    /// <summary>One bullet from one muzzle, aimed by the cannon's side and aim mode.</summary>
    public virtual void CreateBullet(Transform? cannon_transform)
    {
        // A player's weapon shoots where its muzzle points and uses none of the aim modes below.
        // With a fixed emitter, SpreadCannonFire already produces the shots, so nothing is made
        // here.
        if (m_player_weapon)
        {
            if (fixed_bullet_particler || !cannon_transform)
                return;
            var t = cannon_transform!;
            if (bullet_canon_mng)
            {
                s_emit_rot = Quaternion.Euler(0f, t.EulerAngles.y + m_angle_offset, 0f);
                bullet_canon_mng!.EmitBullet(t, t.Position, s_emit_rot, bullet_speed);
            }
            else if (bullet_particle)
            {
                var e = bullet_particle!;
                e.Emit(t.Position, t.Forward * e.LocalVelocity.z, e.MaxSize, e.MaxEnergy, Color.white);
            }
            return;
        }
        if (!cannon_transform || (!bullet_canon_mng && !bullet_particle))
            return;
        var muzzle = cannon_transform!;
        s_emit_pos = muzzle.Position;
        // Both options bring the start point to the player's height: the first slides it along the
        // camera's view line so it still seems to leave the muzzle, the second just replaces y.
        if (canon_use_pitch)
        {
            s_ray = new Ray(camera_movement.s_camera_pos, s_emit_pos - camera_movement.s_camera_pos);
            if (player_controller.s_player_plane.Raycast(s_ray, out s_isect_dist))
                s_emit_pos = s_ray.GetPoint(s_isect_dist);
        }
        else if (shoot_enemy_height)
        {
            s_emit_pos.y = player_controller.s_player_height;
        }
        switch (m_shoot_dir_type)
        {
            case ShootDirectionType.SHOOT_TO_CAMERA:
                float cam_yaw = camera_movement.s_camera_transform is { } cam ? cam.EulerAngles.y : 0f;
                // Subtracting 180 turns the camera's yaw around, so the bullet flies towards the
                // camera: a camera yaw of 30 gives −150 before the attack angles are added.
                s_target_y_rot = m_attack_rot + (cam_yaw - 180f) + m_attack_rot_spread;
                break;
            case ShootDirectionType.SHOOT_TO_PLAYER:
                // The target is the enemy plane if there is one, else the player, else a point
                // straight ahead, so that a direction exists without a player.
                var target = m_enemy_plane ? m_enemy_plane!.Position : player_controller.s_player_transform is { } pt ? pt.Position : s_emit_pos + Vector3.forward;
                s_pos_delta = target - s_emit_pos;
                if (bullet_particle && bullet_particle!.LocalVelocity.z != 0f)
                    s_pos_delta.z += camera_movement.s_speed * s_pos_delta.magnitude / bullet_particle.LocalVelocity.z;
                // A target exactly at the start point has no direction to look in, so the muzzle's
                // yaw is used.
                if (s_pos_delta.sqrMagnitude > 0f)
                {
                    s_target_quat = Quaternion.LookRotation(s_pos_delta);
                    s_target_y_rot = s_target_quat.eulerAngles.y;
                }
                else
                {
                    s_target_y_rot = muzzle.EulerAngles.y;
                }
                break;
            default:
                s_target_y_rot = muzzle.EulerAngles.y + m_attack_rot_spread;
                break;
        }
        if (bullet_canon_mng)
        {
            // A start point moved to the player's height needs a level shot, so only yaw is used.
            // Otherwise the muzzle's full rotation is kept and the fan turns about its local Y
            // axis, or its X axis when spread_rot_axis_XYZ is 0.
            if (canon_use_pitch || shoot_enemy_height)
                s_emit_rot = Quaternion.Euler(0f, s_target_y_rot + m_angle_offset, 0f);
            else
                s_emit_rot = muzzle.Rotation * (spread_rot_axis_XYZ != 0 ? Quaternion.Euler(0f, m_angle_offset, 0f) : Quaternion.Euler(m_angle_offset, 0f, 0f));
            bullet_canon_mng!.EmitBullet(muzzle, s_emit_pos, s_emit_rot, bullet_speed);
            return;
        }
        var emitter = bullet_particle!;
        if (spread_pos_offset != 0f)
        {
            // The constant converts degrees to radians. The start points lie on a circle around
            // the muzzle, with yaw 0 along +z and 90 along +x, so an offset of 2 at yaw 90 moves
            // the bullet 2 along x.
            s_rot_rad = (s_target_y_rot + m_angle_offset) * 0.017453292f;
            s_emit_pos += spread_pos_offset * new Vector3(MathF.Sin(s_rot_rad), 0f, MathF.Cos(s_rot_rad));
            // The weight sets how far the flight direction follows the fan: at 0 the bullets fly
            // parallel, at 1 they fly straight outwards from the circle.
            s_target_y_rot += m_angle_offset * spread_pos_angle_weight;
        }
        else
        {
            s_target_y_rot += m_angle_offset;
        }
        emitter.SceneObject.SetActive(true);
        float speed = bullet_speed != 0f ? bullet_speed : m_orig_bullet_speed;
        s_my_dir = Quaternion.Euler(0f, s_target_y_rot, 0f) * Vector3.forward;
        emitter.Emit(s_emit_pos, s_my_dir * speed, emitter.MaxSize, emitter.MaxEnergy, Color.white);
    }

    public virtual void PlayShootSound()
    {
        if (AudioListener.Volume == 0f || PlayerSpecialWeapon.s_main_menu_preview)
            return;
        if (shoot_sound && !m_shoot_sound_loop)
        {
            RandomizePitch(shoot_sound!);
            SoundManagerVek.Play(shoot_sound);
            return;
        }
        if (shoot_sound_list is { Length: > 0 })
        {
            // The index outlives a volley, so it is checked again in case the list has become
            // shorter.
            if (m_shoot_sound_ix >= shoot_sound_list.Length)
                m_shoot_sound_ix = 0;
            var s = shoot_sound_list[m_shoot_sound_ix];
            if (s)
            {
                RandomizePitch(s!);
                SoundManagerVek.Play(s);
            }
            // The turn passes on even when the entry is empty, so an empty slot acts as a silent
            // shot.
            m_shoot_sound_ix = m_shoot_sound_ix + 1 >= shoot_sound_list.Length ? 0 : m_shoot_sound_ix + 1;
        }
    }

    private void RandomizePitch(AudioSource _source)
    {
        // A value of 0.1 gives a pitch between 0.9 and 1.1.
        if (sound_randomize_pitch != 0f)
            _source.Pitch = Rand.Range(1f - sound_randomize_pitch, 1f + sound_randomize_pitch);
    }

    /// <summary>Starts a 0.2 s flash of light i; a lit light is left to finish its own flash.</summary>
    public virtual void FlashLight(int _canon_index)
    {
        if (light_list is null || _canon_index >= light_list.Length || !light_list[_canon_index])
            return;
        var l = light_list[_canon_index]!;
        if (l.SceneObject.ActiveSelf)
            return;
        float stored = _canon_index < m_light_intensity_list.Length ? m_light_intensity_list[_canon_index] : l.Intensity;
        l.Intensity = stored;
        l.SceneObject.SetActive(true);
        // A light without a slot in the flash arrays gets a routine of its own.
        if (_canon_index >= m_light_flashing.Length)
        {
            StartRoutine(FlashLightCR(l, stored));
            return;
        }
        // The first step of the fade now; one routine steps every flash of the cannon from the next frame on.
        l.Intensity = 0.2f * stored * 5f;
        // One frame's time is taken off because the first step of the fade has just been applied.
        m_light_timer[_canon_index] = 0.2f - Time.DeltaTime;
        // The frame stamp keeps FlashLightsCR from stepping this flash a second time in the frame
        // it started.
        m_light_flash_frame[_canon_index] = Time.FrameCount;
        m_light_flashing[_canon_index] = true;
        if (m_flash_routine is not { IsFinished: false })
            m_flash_routine = StartRoutine(FlashLightsCR());
    }

    /// <summary>
    /// Fades every running flash, once a frame. It stays while the cannon shoots, so volley after volley
    /// starts no routine and allocates nothing; it ends once the cannon is idle and its lights are out.
    /// </summary>
    private IEnumerator FlashLightsCR()
    {
        while (true)
        {
            bool running = false;
            int frame = Time.FrameCount;
            float dt = Time.DeltaTime;
            for (int i = 0; i < m_light_flashing.Length; i++)
            {
                if (!m_light_flashing[i])
                    continue;
                var l = light_list is not null && i < light_list.Length ? light_list[i] : null;
                if (!l)
                {
                    // A light that has gone frees its slot, which would otherwise keep the routine
                    // running.
                    m_light_flashing[i] = false;
                    continue;
                }
                if (m_light_flash_frame[i] != frame)
                {
                    if (m_light_timer[i] > 0f)
                    {
                        // The factor 5 is 1 / 0.2, so the light goes from its stored intensity to
                        // none: with 0.1 s left it is at half.
                        l!.Intensity = m_light_timer[i] * m_light_intensity_list[i] * 5f;
                        m_light_timer[i] -= dt;
                    }
                    else
                    {
                        // Switching the object off is also what lets FlashLight start the next
                        // flash, as it refuses a light that is still active. The intensity can
                        // stay low, because a new flash sets it again.
                        l!.SceneObject.SetActive(false);
                        m_light_flashing[i] = false;
                        continue;
                    }
                }
                running = true;
            }
            // When this ends the routine, the next FlashLight sees it finished and starts another.
            if (!running && !m_shooting_enabled)
                yield break;
            yield return null;
        }
    }

    private IEnumerator FlashLightCR(Light _light, float _stored)
    {
        float timer = 0.2f;
        while (timer > 0f)
        {
            _light.Intensity = timer * _stored * 5f;
            timer -= Time.DeltaTime;
            yield return null;
        }
        _light.SceneObject.SetActive(false);
    }
}
