/*
 * Steps a turret through UpdateInternal, called from LateUpdate while the component is enabled or
 * by the owning unit after OnSpawn has disabled it. Each step passes a row of gates (stopped time,
 * activation delay, active flag, range) before it picks a target, aims, and updates the rocket and
 * the cannon. Awake and Start prepare the smoothing values, the target and the bullet speed these
 * steps use. Turrets with a show animation also run PlayAnimationsCR, which shares m_is_active
 * with the step: the routine opens and closes it, and the step aims and fires only while it is
 * open.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Aims and fires a gun turret: it yaws its mesh and pitches its barrel toward the target with smoothing
/// and limits, leads the scrolling camera, switches its cannon and can fire one rocket. It wakes once the
/// camera brings it within <see cref="distance_shoot"/> ahead. A turret on a unit is stepped by the unit;
/// one standing alone steps itself after the frame's updates.
/// </summary>
[ExecutionOrder(CameraProjection.Order - 10)]
public class turret_controller : Behaviour
{
    public float smooth = 2f;
    public bool use_new_smooth = true;
    /// <summary>
    /// Zero here, or in the maximum speed below, makes Awake derive the value from smooth.
    /// </summary>
    public float new_smooth_time;
    public float new_smooth_max_speed;
    public float distance_shoot = 300f;
    public float activation_delay;
    public SceneObject? particle_explosion;
    public Transform? turret_mesh;
    public bool locked_rot_x = true;
    /// <summary>
    /// Largest pitch either way in degrees, for barrel and mesh alike; zero means no limit, as it
    /// does for the yaw limit below.
    /// </summary>
    public float limit_angle_x;
    public float limit_angle_y;
    public bool turn_to_enemy = true;
    /// <summary>
    /// Chooses how the yaw direction is found: from a point on the player's plane with camera lead,
    /// or straight from the mesh without lead. The barrel is pitched in both cases.
    /// </summary>
    public bool use_pitch = true;
    /// <summary>
    /// Scales the lead for the camera's scroll; zero turns the lead off.
    /// </summary>
    public float camera_speed_ratio_new = 1f;
    public Transform? cannon_trans;
    public bullet? rocket_bullet;
    public eActiveEnemyType target_enemy_type = eActiveEnemyType.AET_PLAYER;
    public Transform? forced_target;
    public Animation? animation_show;
    public float anim_speed = 1f;
    public float anim_shooting_time = 3f;
    public float anim_hidden_time = 1f;
    public SceneObject? camera_collider_obj;
    public destroyable? destroyable_obj;

    [NotCloned] protected weapons? active_weapons;
    [NotCloned] protected bool m_is_active = true;
    [NotCloned] protected Transform? m_enemy_plane_trans;
    [NotCloned] protected bool m_rocket_bullet_fired;
    [NotCloned] protected float m_activation_delay;
    [NotCloned] protected bool m_play_animations;
    /// <summary>
    /// Seconds of barrel blend left; multiplied by the inverse time below it gives a weight that
    /// falls from 1 to 0.
    /// </summary>
    [NotCloned] protected float m_blend_timer;
    [NotCloned] protected float m_blend_inv_time = 1f;
    [NotCloned] protected Quaternion m_blend_start_rot = Quaternion.identity;
    /// <summary>
    /// Seconds a bullet needs per unit of distance. The default stays when Start finds no weapon or
    /// no positive bullet speed.
    /// </summary>
    [NotCloned] protected float m_bullet_speed_inv = 1f / 150f;
    /// <summary>
    /// When false, UpdateShooting leaves the weapon's firing switch alone; ShootingOff ignores this
    /// flag.
    /// </summary>
    [NotCloned] protected bool m_control_weapons = true;
    [NotCloned] protected float m_cur_rotation_speed_x;
    [NotCloned] protected float m_cur_rotation_speed_y;
    [NotCloned] protected float m_check_enemy_timer;

    private const string PlayAnimationsName = "PlayAnimationsCR";
    private const float BarrelBlendTime = 1f;
    private const float TargetPickInterval = 2f;
    private static readonly MessageId s_set_following_turret = MessageId.Of("SetFollowingTurret");
    private static readonly MessageId s_clear_following_turret = MessageId.Of("ClearFollowingTurret");
    private static readonly MessageId s_on_set_vulnerable = MessageId.Of("OnSetVulnerable");
    private static readonly MessageId s_on_set_invulnerable = MessageId.Of("OnSetInvulnerable");

    public bool IsActive => m_is_active;
    public Transform? EnemyPlaneTrans => m_enemy_plane_trans ? m_enemy_plane_trans : null;
    public float NewSmoothTime => new_smooth_time;
    public float NewSmoothMaxSpeed => new_smooth_max_speed;
    public bool RocketFired => m_rocket_bullet_fired;
    public float ActivationDelayLeft => m_activation_delay;

    protected override void Awake()
    {
        active_weapons = GetComponent<weapons>();
        m_activation_delay = activation_delay;
        if (forced_target)
            m_enemy_plane_trans = forced_target;
        if (use_new_smooth)
        {
            // A higher smooth gives a shorter time: 2 gives a blend of 0.5 and so 0.625 s, and 4
            // or more gives 0.25 s.
            if (new_smooth_time == 0f)
                new_smooth_time = Mathf.Lerp(1f, 0.25f, Mathf.Clamp01(smooth * 0.25f));
            // Degrees per second, already at the full 90 once smooth reaches 1.
            if (new_smooth_max_speed == 0f)
                new_smooth_max_speed = Mathf.Lerp(10f, 90f, Mathf.Clamp01(smooth));
        }
    }

    protected override void Start()
    {
        InternalInit();
        m_play_animations = animation_show;
        if (active_weapons)
        {
            float speed = active_weapons!.GetBulletSpeed();
            if (speed > 0f)
                m_bullet_speed_inv = 1f / speed;
        }
        if (animation_show)
            Hide();
    }

    protected override void OnEnable()
    {
        if (animation_show)
        {
            Hide();
            // The pop-up cycle may have left this false, and UpdateInternal would then return
            // before it could start the cycle.
            m_is_active = true;
        }
        // SmoothDampAngle carries these speeds from frame to frame; zeroing them keeps an old
        // swing from continuing.
        m_cur_rotation_speed_x = 0f;
        m_cur_rotation_speed_y = 0f;
    }

    // A turret standing alone in the level; a unit's turret is switched off at the spawn and stepped by its unit.
    protected override void LateUpdate() => UpdateInternal();

    public virtual void InternalInit()
    {
        // Other target kinds get their target later, from PickTarget.
        if (turn_to_enemy && target_enemy_type == eActiveEnemyType.AET_PLAYER)
            m_enemy_plane_trans = player_controller.s_player_transform;
    }

    public virtual void OnSpawn()
    {
        m_is_active = true;
        m_activation_delay = activation_delay;
        // Stops LateUpdate, so the turret isn't stepped twice a frame once its unit calls
        // UpdateInternal; TurretEnable turns self-stepping back on.
        Enabled = false;
        m_cur_rotation_speed_x = 0f;
        m_cur_rotation_speed_y = 0f;
        m_blend_timer = 0f;
        m_check_enemy_timer = 0f;
        m_play_animations = animation_show;
    }

    public virtual void OnSpawnWeaponTurret(WeaponAttackParams? _params)
    {
        OnSpawn();
        // Only a pop-up turret with a weapon switches its own fire after this kind of spawn.
        m_control_weapons = animation_show && active_weapons;
        if (animation_show && _params is not null)
            m_activation_delay = _params.shoots_delay;
        if (m_control_weapons)
        {
            active_weapons!.InitWeapon();
            active_weapons.EnableShooting(false);
        }
    }

    /// <summary>
    /// While turn_to_enemy is set, having no target also makes UpdateShooting hold fire.
    /// </summary>
    public virtual void ResetEnemyPlane() => m_enemy_plane_trans = null;

    public virtual void OnTurnToEnemyDisable() => turn_to_enemy = false;

    public virtual void OnTurnToEnemyEnable() => turn_to_enemy = true;

    public virtual void TurretEnable() => Enabled = true;

    public virtual void OnPathDestroy()
    {
        m_is_active = false;
        ShootingOff();
    }

    public virtual void SetShootDelay(float _shoot_delay)
    {
        if (active_weapons)
            active_weapons!.SetShootDelay(_shoot_delay);
    }

    public virtual void SetActivationDelay(float _delay) => m_activation_delay = _delay;

    public virtual void SetBlendTime(float _time)
    {
        m_blend_timer = _time;
        // A zero time gets a zero inverse instead of a division by zero; the blend is skipped then
        // anyway, as its timer is zero.
        m_blend_inv_time = _time != 0f ? 1f / _time : 0f;
    }

    public virtual void OnActivateRecursiveInternal() => m_is_active = true;

    public virtual void OnDeactivateRecursiveInternal()
    {
        m_is_active = false;
        ShootingOff();
    }

    public virtual void OnDestroyMy()
    {
        m_is_active = false;
        ShootingOff();
        if (particle_explosion && turret_mesh)
        {
            var copy = Instantiate(particle_explosion!, turret_mesh!.Position + new Vector3(0f, 10f, 0f), Quaternion.identity);
            copy.SetActive(true);
            var emitter = copy.GetComponent<ParticleEmitter>();
            if (emitter)
                emitter!.Emitting = true;
        }
        if (animation_show)
        {
            // The cycle must be stopped, or its next step could set m_is_active again on a
            // destroyed turret.
            StopRoutine(PlayAnimationsName);
            animation_show!.Stop();
        }
        Enabled = false;
    }

    public virtual void UpdateInternal()
    {
        float dt = Time.DeltaTime;
        if (dt == 0f)
            return;
        // The frame that uses up the delay still returns: with 0.03 s left and steps of 0.02 s,
        // two calls are spent waiting and the third one acts.
        if (m_activation_delay != 0f)
        {
            m_activation_delay = Mathf.Max(0f, m_activation_delay - dt);
            return;
        }
        // Done ahead of the active test because the pop-up cycle keeps the turret inactive while
        // it hides. The weight starts at 1, holding the barrel at its saved rotation, and is 0.5
        // halfway, so the barrel's current rotation gradually takes over.
        if (m_blend_timer != 0f && cannon_trans)
        {
            cannon_trans!.Rotation = Quaternion.Slerp(cannon_trans.Rotation, m_blend_start_rot, m_blend_timer * m_blend_inv_time);
            m_blend_timer = Mathf.Max(0f, m_blend_timer - dt);
        }
        if (!m_is_active || !turret_mesh || !IsWithinRange())
            return;
        // Starts the cycle once, on the first step within range; from then on the routine controls
        // m_is_active.
        if (m_play_animations)
        {
            StartRoutine(PlayAnimationsName);
            m_play_animations = false;
            return;
        }
        if (target_enemy_type != eActiveEnemyType.AET_PLAYER && turn_to_enemy && !forced_target)
            PickTarget(dt);
        if (m_enemy_plane_trans && turn_to_enemy)
            Aim(dt);
        UpdateRocket();
        UpdateShooting();
    }

    /// <summary>
    /// Limits only the distance ahead: with the camera at z 1000, no offset and a range of 300,
    /// anything up to z 1300 passes, turrets behind the camera included.
    /// </summary>
    private bool IsWithinRange() =>
        turret_mesh!.Position.z <= camera_movement.s_camera_pos.z + distance_shoot + camera_movement.s_landscape_z_offset;

    private void PickTarget(float dt)
    {
        m_check_enemy_timer += dt;
        // The timer starts at zero, so the first target comes only after more than 2 s, and a new
        // one is drawn at that pace even if the old one still exists.
        if (m_check_enemy_timer <= TargetPickInterval)
            return;
        m_check_enemy_timer = 0f;
        // The old target is released before the new one is told, so a target drawn twice in a row
        // ends up marked as followed.
        if (m_enemy_plane_trans)
            m_enemy_plane_trans!.SceneObject.SendMessage(s_clear_following_turret);
        m_enemy_plane_trans = globals.s_instance ? globals.s_instance!.GetRandomEnemyTransform(target_enemy_type, turret_mesh) : null;
        if (m_enemy_plane_trans)
            m_enemy_plane_trans!.SceneObject.SendMessage(s_set_following_turret, SceneObject);
    }

    private void Aim(float dt)
    {
        var target = m_enemy_plane_trans!.Position;
        var mesh = turret_mesh!;
        if (locked_rot_x)
        {
            Vector3 v;
            bool aimed = true;
            if (use_pitch)
            {
                var cam = camera_movement.s_camera_pos;
                // Follows the line of sight from the camera through the turret to the player's
                // plane, so the yaw is measured from where the turret appears on that plane.
                var ray = new Ray(cam, mesh.Position - cam);
                if (player_controller.s_player_plane.Raycast(ray, out float enter))
                {
                    var p = ray.GetPoint(enter);
                    v = target - p;
                    v.y = 0f;
                    // Distance becomes flight time, then camera travel: at 300 units, 150 units
                    // per second and a scroll speed of 60, the bullet flies 2 s and the aim moves
                    // 120 ahead.
                    v.z += LeadFor(v.magnitude);
                }
                else
                {
                    v = Vector3.zero;
                    // Without a point on the plane the turret keeps its heading this frame; only
                    // the limits are still applied.
                    aimed = false;
                }
            }
            else
            {
                v = target - mesh.Position;
                v.y = 0f;
            }
            if (aimed)
            {
                Yaw(mesh, v, dt);
                Pitch(target, dt);
            }
        }
        else
        {
            var v = target - mesh.Position;
            if (v.sqrMagnitude > 0f)
            {
                var look = Quaternion.LookRotation(v.normalized);
                mesh.Rotation = use_new_smooth
                    ? Quaternion.RotateTowards(mesh.Rotation, look, new_smooth_max_speed * dt)
                    : Quaternion.Slerp(mesh.Rotation, look, dt * smooth);
            }
        }
        // Comes last, so the limits hold whichever way the mesh was turned.
        ApplyLimits(mesh);
    }

    /// <summary>The lead the turret adds for the camera's scroll, as the aim's z offset for a given flat distance.</summary>
    public float LeadFor(float _distance) =>
        camera_speed_ratio_new != 0f ? camera_movement.s_speed * _distance * m_bullet_speed_inv * camera_speed_ratio_new : 0f;

    private void Yaw(Transform mesh, Vector3 v, float dt)
    {
        // A zero vector has no direction to look along.
        if (v.sqrMagnitude == 0f)
            return;
        var look = Quaternion.LookRotation(v.normalized);
        if (use_new_smooth)
        {
            // Only the yaw is replaced, so the mesh keeps its pitch and roll; the angle damping
            // takes the short way across 360.
            var e = mesh.EulerAngles;
            e.y = Mathf.SmoothDampAngle(e.y, look.eulerAngles.y, ref m_cur_rotation_speed_y, new_smooth_time, new_smooth_max_speed, dt);
            mesh.EulerAngles = e;
        }
        else
            mesh.Rotation = Quaternion.Slerp(mesh.Rotation, look, dt * smooth);
    }

    private void Pitch(Vector3 target, float dt)
    {
        if (!cannon_trans)
            return;
        var w = target - cannon_trans!.Position;
        if (w.sqrMagnitude == 0f)
            return;
        // A positive x rotation tips the barrel down, hence the minus: a direction with y 0.5
        // gives -30 degrees. The clamp keeps rounding from pushing Asin out of its domain.
        float angle = -MathF.Asin(Mathf.Clamp(w.normalized.y, -1f, 1f)) * Mathf.Rad2Deg;
        if (limit_angle_x != 0f)
            angle = Mathf.Clamp(Signed(angle), -limit_angle_x, limit_angle_x);
        var e = cannon_trans.LocalEulerAngles;
        e.x = use_new_smooth
            ? Mathf.SmoothDampAngle(e.x, angle, ref m_cur_rotation_speed_x, new_smooth_time, new_smooth_max_speed, dt)
            : Mathf.LerpAngle(e.x, angle, dt * smooth);
        cannon_trans.LocalEulerAngles = e;
    }

    private void ApplyLimits(Transform mesh)
    {
        if (limit_angle_x == 0f && limit_angle_y == 0f)
            return;
        var e = mesh.LocalEulerAngles;
        if (limit_angle_y != 0f)
            e.y = Mathf.Clamp(Signed(e.y), -limit_angle_y, limit_angle_y);
        if (limit_angle_x != 0f)
            e.x = Mathf.Clamp(Signed(e.x), -limit_angle_x, limit_angle_x);
        // Once either limit is set, roll is removed as well.
        e.z = 0f;
        mesh.LocalEulerAngles = e;
    }

    /// <summary>
    /// Brings an angle into -180 to 180 so it can be clamped around zero: 350 becomes -10 and
    /// passes a limit of 30, where the raw value would be cut to 30.
    /// </summary>
    private static float Signed(float _angle)
    {
        float a = _angle % 360f;
        if (a > 180f)
            a -= 360f;
        else if (a < -180f)
            a += 360f;
        return a;
    }

    /// <summary>
    /// Launches the rocket on the first step that gets this far, then steps it on later ones while
    /// its object is active.
    /// </summary>
    private void UpdateRocket()
    {
        if (!rocket_bullet)
            return;
        var rocket = rocket_bullet!;
        if (!m_rocket_bullet_fired)
        {
            // Within range by now: the range test above has passed this frame.
            m_rocket_bullet_fired = true;
            // Detached before launch, so the rocket no longer moves with the turret.
            rocket.Transform.SetParent(null, true);
            rocket.EmitBullet(turret_mesh, rocket.Transform.Position, rocket.Transform.Rotation, -1);
        }
        else if (rocket.SceneObject.ActiveInHierarchy)
            rocket.UpdateInternal();
    }

    private void UpdateShooting()
    {
        if (!active_weapons || !m_control_weapons)
            return;
        // Holds fire when the turret should turn but has no target, or when the camera has passed
        // it; the second test is dropped for a spline camera.
        bool off = (turn_to_enemy && !m_enemy_plane_trans)
            || (!camera_movement.s_spline_cam && turret_mesh!.Position.z < camera_movement.s_camera_pos.z);
        active_weapons!.EnableShooting(!off && !Achievements.HasPlayingEventFlag(EventFlag.EF_NO_TURRET_SHOOT));
    }

    private void ShootingOff()
    {
        if (active_weapons)
            active_weapons!.EnableShooting(false);
    }

    private void Hide()
    {
        if (camera_collider_obj)
            camera_collider_obj!.SetActive(false);
        SetVulnerable(false);
    }

    /// <summary>
    /// Calls the destroyable directly when one is set, otherwise sends the matching message to the
    /// turret's own object.
    /// </summary>
    private void SetVulnerable(bool _on)
    {
        if (destroyable_obj)
        {
            if (_on)
                destroyable_obj!.OnSetVulnerable();
            else
                destroyable_obj!.OnSetInvulnerable();
        }
        else
            SceneObject.SendMessage(_on ? s_on_set_vulnerable : s_on_set_invulnerable);
    }

    /// <summary>The pop-up cycle: show, shoot for a while, hide backwards with the barrel blending home, wait, again.</summary>
    public virtual IEnumerator PlayAnimationsCR()
    {
        var anim = animation_show!;
        // Tested once per cycle, so a turret switched off midway is noticed only when the loop
        // comes round.
        while (SceneObject.ActiveInHierarchy)
        {
            if (camera_collider_obj)
                camera_collider_obj!.SetActive(true);
            // Keeps UpdateInternal from aiming while the clip is moving the parts.
            m_is_active = false;
            SetVulnerable(true);
            foreach (var s in anim)
            {
                anim.Play(s.Name);
                s.Speed = anim_speed;
                s.Time = 0f;
            }
            while (anim.IsPlaying())
                yield return Wait.NextFrame;
            // Opens the firing window: for the next anim_shooting_time seconds UpdateInternal may
            // aim and shoot.
            m_is_active = true;
            yield return Wait.Seconds(anim_shooting_time);
            m_is_active = false;
            // With the turret inactive UpdateShooting is no longer reached, so the cannon has to
            // be silenced here.
            ShootingOff();
            if (cannon_trans)
            {
                // Saved before the clip restarts, while the barrel still holds its last aimed
                // rotation.
                m_blend_start_rot = cannon_trans!.Rotation;
                SetBlendTime(BarrelBlendTime);
            }
            foreach (var s in anim)
            {
                anim.Play(s.Name);
                s.Speed = -anim_speed;
                // Backward play has to begin at the clip's end; from time zero there would be
                // nothing left to play.
                s.Time = s.Length;
            }
            while (anim.IsPlaying())
                yield return Wait.NextFrame;
            if (camera_collider_obj)
                camera_collider_obj!.SetActive(false);
            // The turret stays vulnerable through showing, shooting and hiding, and is protected
            // only once it is fully hidden.
            SetVulnerable(false);
            yield return Wait.Seconds(anim_hidden_time);
        }
    }
}
