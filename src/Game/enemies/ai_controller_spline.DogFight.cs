/*
 * Flies the unit once it has left its path. StartDogFight sets the type, the time and the speed
 * figures, and from then on LateUpdateInternal calls DogFightUpdate every frame. That picks a
 * wanted direction, may start a manoeuvre routine, turns the steering object, then moves the unit
 * and decides whether its guns may fire. m_dog_move_type says who steers: SteerDog in the NORMAL
 * and LEAVING modes, a routine in its own mode until EndDogManoeuvre hands control back. The fight
 * ends in FinishDogFight, and ResetDogFight clears the state for the next life.
 */
using System.Collections;
using Engine;

namespace Game;

// A dogfight takes the unit off its recorded path: a steering object beside it holds the wanted heading
// and bank, and the unit is drawn toward it every frame while flying along its own forward.
public partial class ai_controller_spline
{
    protected eDogFightType m_dog_fight_type = eDogFightType.DFT_NONE;
    protected float m_dog_fight_time;
    protected float m_dog_fight_start_delay;
    /// <summary>
    /// The wanted direction in world space. DogFightUpdate stores a plain offset here, so its
    /// length is a distance until someone normalises it; the routines store unit vectors.
    /// </summary>
    protected Vector3 m_dog_fight_dir;
    /// <summary>
    /// The signed bank in degrees that TurnSteering eases from frame to frame; DogFightLoop writes
    /// it back after turning the steering object by hand.
    /// </summary>
    protected float m_dog_tilt_angle;
    protected eDogMoveType m_dog_move_type = eDogMoveType.DOG_MOVE_NORMAL;
    protected float m_dog_move_timer;
    /// <summary>
    /// Frames a destroyed unit goes on dogfighting; LateUpdateInternal counts it down once alive is
    /// false.
    /// </summary>
    protected int m_dog_destroyed_frames;
    protected float m_dog_speed = 30f;
    protected float m_dog_tilt_angle_max = 60f;
    protected float m_dog_angle_speed = 4f;
    /// <summary>
    /// Degrees between the steering object's heading and the wanted direction, taken before the
    /// frame's turn. DogFightUpdate reads it to allow shooting.
    /// </summary>
    protected float m_angle_to_target;
    protected RaycastHit m_raycast_hit;
    /// <summary>
    /// The steering heading before this frame's turn. It must be stored before TurnSteering runs,
    /// which gets the turn rate from the difference.
    /// </summary>
    protected Vector3 m_prev_dir;

    private const float LeaveX = 100f;

    public eDogFightType DogFightType => m_dog_fight_type;
    public eDogMoveType DogMoveType => m_dog_move_type;
    public float DogSpeed => m_dog_speed;
    public float DogTiltAngleMax => m_dog_tilt_angle_max;
    public float DogAngleSpeed => m_dog_angle_speed;

    /// <summary>
    /// Called by OnSpawn. The tilt limit and the turn rate are left alone, since StartDogFight
    /// writes both.
    /// </summary>
    private void ResetDogFight()
    {
        m_dog_fight_type = eDogFightType.DFT_NONE;
        m_dog_fight_time = 0f;
        m_dog_fight_start_delay = 0f;
        m_dog_tilt_angle = 0f;
        m_dog_move_timer = 0f;
        m_dog_move_type = eDogMoveType.DOG_MOVE_NORMAL;
        m_dog_speed = 30f;
    }

    public virtual void StartDogFight(eDogFightType _type, float _time, float _start_delay)
    {
        m_dog_fight_time = _time;
        m_dog_fight_start_delay = _start_delay;
        // Without a steering object the type stays DFT_NONE, and LateUpdateInternal then leaves
        // DogFightUpdate out.
        m_dog_fight_type = m_dogfight_transform ? _type : eDogFightType.DFT_NONE;
        switch (_type)
        {
            case eDogFightType.DFT_KAMIKADZE:
                SetDogValues(50f, 60f, 6f);
                break;
            case eDogFightType.DFT_HINDENBURG:
                SetDogValues(15f, 30f, 1f);
                break;
            case eDogFightType.DFT_TAILGUNNER:
                SetDogValues(45f, 75f, 20f);
                break;
            default:
                SetDogValues(40f, 60f, 1f);
                break;
        }
    }

    private void SetDogValues(float _speed, float _tilt_max, float _angle_speed)
    {
        m_dog_speed = _speed;
        m_dog_tilt_angle_max = _tilt_max;
        m_dog_angle_speed = _angle_speed;
    }

    /// <summary>
    /// The z line from which the manoeuvres measure their distances of 100 and 150 units.
    /// </summary>
    private static float DogCameraZ() => camera_movement.s_camera_pos.z + camera_movement.s_landscape_z_offset;

    private bool DogMoving => m_dog_move_type == eDogMoveType.DOG_MOVE_NORMAL || m_dog_move_type == eDogMoveType.DOG_MOVE_LEAVING;

    public virtual void DogFightUpdate()
    {
        float dt = Time.DeltaTime;
        var steer = m_dogfight_transform;
        if (!steer)
            return;
        // The fight clock stands still during the delay. Max brings the delay to exactly 0, so
        // this block is passed once: with 0.01 s left and a 0.02 s frame it becomes 0 and the
        // fight starts in that same frame.
        if (m_dog_fight_start_delay != 0f)
        {
            m_dog_fight_start_delay = Mathf.Max(0f, m_dog_fight_start_delay - dt);
            if (m_dog_fight_start_delay > 0f)
                return;
            // The root leaves its parent when the delay ends, so that the parent's movement no
            // longer carries the unit. A fight started with no delay skips this and stays
            // attached.
            var root = m_enemy_info && m_enemy_info!.m_root_transform ? m_enemy_info.m_root_transform! : null;
            if (root != null && root.Parent != null)
                root.SetParent(null, true);
        }
        m_dog_fight_time -= dt;
        var player = player_controller.GetPlayerOrTailGunnerPos();
        var pos = m_transform.Position;
        // The aim follows the player only in NORMAL mode; during a manoeuvre the direction belongs
        // to the running routine.
        if (m_dog_move_type == eDogMoveType.DOG_MOVE_NORMAL)
            m_dog_fight_dir = player - pos;
        if (m_dog_fight_type == eDogFightType.DFT_TAILGUNNER)
        {
            if (m_dog_fight_time > 3f)
            {
                // Blends from straight ahead to full aim as the clock falls from 5 s to 3 s: at 4
                // s t is 0.5, at 3 s and below the aim is used whole.
                float t = 1f - Mathf.Clamp01((m_dog_fight_time - 3f) * 0.5f);
                m_dog_fight_dir = SlerpDir(m_transform.Forward, m_dog_fight_dir.normalized, t);
            }
            // From 20 units below the player upwards the unit stops aiming and holds its course,
            // so it climbs past instead of turning into the player. Being 30 above ends the fight.
            if (pos.y > player.y - 20f)
                m_dog_fight_dir = m_transform.Forward;
            if (m_dog_fight_time <= 0f || pos.y > player.y + 30f)
            {
                m_dog_fight_time = 0f;
                FinishDogFight();
                return;
            }
        }
        else if (m_dog_fight_time < 5f)
        {
            // The last five seconds are the exit: the unit heads for x 100 or -100 on the side it
            // is already on, at the player's height and depth. At x -20 it makes for -100.
            m_dog_move_type = eDogMoveType.DOG_MOVE_LEAVING;
            m_dog_fight_dir = new Vector3(pos.x >= 0f ? LeaveX : -LeaveX, player.y, player.z) - pos;
        }
        // A direction close to zero has no usable heading, and TurnSteering divides by the frame
        // time.
        if (m_dog_fight_dir.sqrMagnitude > 0.05f && dt != 0f)
        {
            if (m_dog_move_type == eDogMoveType.DOG_MOVE_NORMAL)
                DecideDogManoeuvre(pos, player);
            // The mode is read again here because the decision above may have handed the steering
            // to a routine.
            if (DogMoving)
                SteerDog(dt);
        }
        if (dt != 0f)
        {
            // The unit closes a fraction of the gap to the steering object: at 0.02 s a rate of 1
            // gives 2 percent, a rate of 20 gives 40. It then flies along its own forward, so its
            // track lags behind the wanted heading.
            m_transform.Rotation = Quaternion.Slerp(m_transform.Rotation, steer!.Rotation, dt * m_dog_angle_speed);
            m_transform.Position += m_transform.Forward * (dt * m_dog_speed);
            if (m_dog_fight_type == eDogFightType.DFT_HINDENBURG)
            {
                var p = m_transform.Position;
                // Height is pinned 9 units below the player after the move, which overrides any
                // climb or dive in the forward vector.
                m_transform.Position = new Vector3(p.x, player.y - 9f, p.z);
            }
            // The steering object travels with the unit so that its heading is taken from where the unit is.
            steer.Position = m_transform.Position;
        }
        if (active_weapons)
        {
            float dy = Mathf.Abs(m_transform.Position.y - player.y);
            // Guns need a wanted direction within 45 degrees of the steering heading and a height
            // gap under 40. An angle of exactly 0, the field's starting value, keeps them off.
            active_weapons!.EnableShooting(m_dog_move_type != eDogMoveType.DOG_MOVE_LEAVING
                && m_angle_to_target > 0f && m_angle_to_target < 45f && dy < 40f);
        }
        // Running out of time is not enough: the unit must also be beyond x 100 on either side, so
        // it is not removed in mid-screen.
        if (m_dog_fight_time <= 0f && Mathf.Abs(m_transform.Position.x) > LeaveX)
            FinishDogFight();
    }

    private void DecideDogManoeuvre(Vector3 _pos, Vector3 _player)
    {
        var fwd = m_transform.Forward;
        // Looks from 10 to 40 units ahead for another unit on the enemy layer. The hit stays in
        // m_raycast_hit, where DogFightAvoid picks it up.
        if (m_dog_fight_type == eDogFightType.DFT_AIRPLANE
            && Physics.Raycast(_pos + fwd * 10f, fwd, out m_raycast_hit, 30f, 1 << Layers.ENEMY))
        {
            StartRoutine(DogFightAvoid());
            return;
        }
        float camera_z = DogCameraZ();
        // A dot product below -0.6 means the player is more than about 127 degrees off the nose,
        // so behind the unit. A DFT_AIRPLANE is also due once it is less than 100 units beyond the
        // camera line.
        bool due = (m_dog_speed > 20f && Vector3.Dot(fwd, m_dog_fight_dir.normalized) < -0.6f && Mathf.Abs(_pos.y - _player.y) < 40f)
            || (m_dog_fight_type == eDogFightType.DFT_AIRPLANE && _pos.z < camera_z + 100f);
        if (!due)
            return;
        // DFT_TAILGUNNER has no case here, so it keeps to plain steering.
        switch (m_dog_fight_type)
        {
            case eDogFightType.DFT_HINDENBURG:
                StartRoutine(DogFightForward());
                break;
            case eDogFightType.DFT_KAMIKADZE:
                StartRoutine(DogFightLoop());
                break;
            case eDogFightType.DFT_AIRPLANE:
                // The loop count is static and so shared by all units: after one plane loops, the
                // next plane that is due, the same or another, flies forward and sets the count
                // back to 0.
                if (s_dog_loops_cnt > 0 || _pos.z <= camera_z + 100f)
                {
                    s_dog_loops_cnt = 0;
                    StartRoutine(DogFightForward());
                }
                else
                {
                    s_dog_loops_cnt++;
                    StartRoutine(DogFightLoop());
                }
                break;
        }
    }

    private void SteerDog(float _dt)
    {
        var steer = m_dogfight_transform!;
        var dir = m_dog_fight_dir;
        bool turn = true;
        if (m_dog_fight_type == eDogFightType.DFT_HINDENBURG)
        {
            // Within 10 units (100 squared) the heading is kept, as the direction swings wildly
            // that close. Further out the height is dropped so the unit turns without pitching.
            if (dir.sqrMagnitude <= 100f)
                turn = false;
            else
                dir.y = 0f;
        }
        var heading = steer.Forward;
        if (turn)
        {
            dir = dir.normalized;
            m_angle_to_target = Vector3.Angle(heading, dir);
            m_prev_dir = heading;
            heading = SlerpDir(heading, dir, _dt * m_dog_angle_speed * 0.5f);
        }
        else
        {
            // Equal headings give a turn rate of 0, so the bank eases back to level.
            m_prev_dir = heading;
        }
        TurnSteering(heading, m_dog_tilt_angle_max, _dt, m_dog_fight_type == eDogFightType.DFT_TAILGUNNER);
    }

    // Points the steering object along the new heading and banks it by how fast it turned this frame.
    private void TurnSteering(Vector3 _heading, float _limit, float _dt, bool _flat)
    {
        var steer = m_dogfight_transform!;
        var a = _heading;
        var b = m_prev_dir;
        if (_flat)
        {
            a = new Vector3(a.x, 0f, a.z).normalized;
            b = new Vector3(b.x, 0f, b.z).normalized;
        }
        // The bank aimed for is three times the turn rate: 0.4 degrees in 0.02 s is 20 degrees a
        // second, so 60 degrees. It is negative when turning from +z towards +x and positive the
        // other way.
        float target = -3f * Vector3.Angle(a, b) / _dt;
        if (Vector3.Cross(a, b).y > 0f)
            target = -target;
        m_dog_tilt_angle = Mathf.Clamp(Mathf.Lerp(m_dog_tilt_angle, target, 2f * _dt), -_limit, _limit);
        if (_heading.sqrMagnitude > 0f)
            steer.Rotation = Quaternion.LookRotation(_heading);
        // LookRotation leaves no roll, so the bank has to be put on after it.
        SetSteeringBank(m_dog_tilt_angle);
    }

    private void SetSteeringBank(float _z)
    {
        var e = m_dogfight_transform!.LocalEulerAngles;
        e.z = _z;
        m_dogfight_transform.LocalEulerAngles = e;
    }

    /// <summary>
    /// Turns _from by the share _t of the angle to _to and keeps the length of _from; 0.5 of a
    /// right angle gives 45 degrees.
    /// </summary>
    private static Vector3 SlerpDir(Vector3 _from, Vector3 _to, float _t) =>
        Quaternion.Slerp(Quaternion.identity, Quaternion.FromToRotation(_from, _to), _t) * _from;

    private void FinishDogFight()
    {
        if (m_enemy_info && m_transform.Parent != null)
            m_enemy_info!.DeactivateEnemy();
        else
            SceneObject.SetActive(false);
    }

    private void EndDogManoeuvre()
    {
        m_dog_move_timer = 0f;
        // LEAVING survives the end of a routine; otherwise a manoeuvre finishing late would turn
        // the unit back at the player.
        if (m_dog_move_type != eDogMoveType.DOG_MOVE_LEAVING)
            m_dog_move_type = eDogMoveType.DOG_MOVE_NORMAL;
    }

    public virtual IEnumerator DogFightAvoid()
    {
        m_dog_move_type = eDogMoveType.DOG_MOVE_AVOID;
        var pos = m_transform.Position;
        var player = player_controller.GetPlayerOrTailGunnerPos();
        // Keeps the course towards the unit ahead but replaces its height part, so this one passes
        // over or under. A level hit gives a slope of 0.75, about 37 degrees. More than 10 units
        // above or below the player it goes towards the player's height; in between, chance
        // decides.
        var dir = m_raycast_hit.Transform is { } hit ? (hit.Position - pos).normalized : m_transform.Forward;
        if (pos.y > player.y + 10f)
            dir.y = -0.75f;
        else if (pos.y < player.y - 10f)
            dir.y = 0.75f;
        else
            dir.y = Rand.Shared.Value < 0.5f ? 0.75f : -0.75f;
        m_dog_fight_dir = dir.normalized;
        m_dog_move_timer = m_dog_fight_type == eDogFightType.DFT_KAMIKADZE ? 0.5f : 1.5f;
        while (m_dog_move_timer > 0f && alive)
        {
            float dt = Time.DeltaTime;
            if (dt != 0f && m_dogfight_transform)
            {
                var heading = m_dogfight_transform!.Forward;
                m_angle_to_target = Vector3.Angle(heading, m_dog_fight_dir);
                m_prev_dir = heading;
                TurnSteering(SlerpDir(heading, m_dog_fight_dir, 2f * dt), 60f, dt, false);
                if (m_dog_fight_type != eDogFightType.DFT_KAMIKADZE)
                    SetSteeringBank(m_dog_tilt_angle + Mathf.SmoothStep(0f, 360f, m_dog_move_timer / 1.5f));
                m_dog_move_timer -= dt;
            }
            yield return null;
        }
        EndDogManoeuvre();
    }

    public virtual IEnumerator DogFightLoop()
    {
        m_dog_move_type = eDogMoveType.DOG_MOVE_LOOPBACK;
        m_dog_move_timer = 0.3f;
        float start_bank = m_dog_tilt_angle;
        while (m_dog_move_timer > 0f && alive && m_dogfight_transform)
        {
            // The wings are levelled first, so that the pitch that follows is a vertical half
            // loop: 180 degrees in one second.
            m_dog_tilt_angle = Mathf.SmoothStep(0f, start_bank, m_dog_move_timer / 0.3f);
            SetSteeringBank(m_dog_tilt_angle);
            m_dog_move_timer -= Time.DeltaTime;
            yield return null;
        }
        m_dog_move_timer = 1f;
        while (m_dog_move_timer > 0f && alive && m_dogfight_transform)
        {
            m_dogfight_transform!.Rotate(-180f * Time.DeltaTime, 0f, 0f);
            m_dog_move_timer -= Time.DeltaTime;
            yield return null;
        }
        m_dog_move_timer = 1f;
        if (m_dogfight_transform)
        {
            var to_player = (player_controller.GetPlayerOrTailGunnerPos() - m_transform.Position).normalized;
            // The half loop leaves the unit upside down and facing back. With the player ahead it
            // rolls upright over one second; otherwise it goes on pitching.
            if (Vector3.Dot(m_dogfight_transform!.Forward, to_player) >= 0f)
            {
                while (m_dog_move_timer > 0f && alive && m_dogfight_transform)
                {
                    m_dogfight_transform!.Rotate(0f, 0f, -180f * Time.DeltaTime);
                    m_dog_move_timer -= Time.DeltaTime;
                    yield return null;
                }
            }
            else
            {
                // Pitches for at least half a second, 90 degrees, then until the nose is within
                // about 12 degrees of level. The timer may run below 0 here.
                while (alive && m_dogfight_transform && (m_dog_move_timer > 0.5f || Mathf.Abs(m_dogfight_transform!.Forward.y) > 0.2f))
                {
                    m_dogfight_transform!.Rotate(-180f * Time.DeltaTime, 0f, 0f);
                    m_dog_move_timer -= Time.DeltaTime;
                    yield return null;
                }
            }
        }
        if (m_dogfight_transform)
        {
            // Folds the angle into -180 to 180, so 350 becomes -10 and the next easing in
            // TurnSteering takes the short way.
            float z = m_dogfight_transform!.LocalEulerAngles.z;
            if (z > 180f)
                z -= 360f;
            else if (z < -180f)
                z += 360f;
            m_dog_tilt_angle = z;
        }
        EndDogManoeuvre();
    }

    public virtual IEnumerator DogFightForward()
    {
        m_dog_move_type = eDogMoveType.DOG_MOVE_FORWARD;
        m_dog_move_timer = 10f;
        while (m_dog_move_timer > 0f && alive && m_dogfight_transform && m_dog_move_type != eDogMoveType.DOG_MOVE_LEAVING)
        {
            var pos = m_transform.Position;
            var player = player_controller.GetPlayerOrTailGunnerPos();
            // Ends once the unit is 150 beyond the camera line or the player has drawn level with
            // it in z.
            if (pos.z >= DogCameraZ() + 150f || player.z >= pos.z)
                break;
            float dt = Time.DeltaTime;
            if (dt != 0f)
            {
                var dir = new Vector3(0f, 0f, 1f);
                // The climb reaches its full slope at a height gap of 10. DFT_HINDENBURG stays
                // level because DogFightUpdate pins its height.
                if (m_dog_fight_type != eDogFightType.DFT_HINDENBURG)
                    dir.y = Mathf.Clamp((player.y - pos.y) / 10f, -1f, 1f);
                float dx = player.x - pos.x;
                // Within 20 units sideways the unit moves away from the player: at x 10 with the
                // player at 25 it goes to -x. Beyond 70 from the centre it turns back inwards
                // instead.
                if (Mathf.Abs(pos.x) <= 70f && Mathf.Abs(dx) < 20f)
                    dir.x = dx >= 0f ? -1f : 1f;
                else if (Mathf.Abs(pos.x) > 70f)
                    dir.x = pos.x >= 0f ? -1f : 1f;
                m_dog_fight_dir = dir.normalized;
                var heading = m_dogfight_transform!.Forward;
                m_angle_to_target = Vector3.Angle(heading, m_dog_fight_dir);
                m_prev_dir = heading;
                TurnSteering(SlerpDir(heading, m_dog_fight_dir, 0.75f * dt), m_dog_tilt_angle_max, dt, false);
                m_dog_move_timer -= dt;
            }
            yield return null;
        }
        EndDogManoeuvre();
    }

    public virtual IEnumerator DogFightSpeedLerpCR(float _from, float _to, float _time)
    {
        m_dog_speed = _from;
        // Holds the starting speed for one second before the easing begins.
        yield return new WaitSeconds(1f);
        float remaining = _time;
        while (remaining > 0f)
        {
            m_dog_speed = Mathf.SmoothStep(_from, _to, 1f - remaining / _time);
            remaining -= Time.DeltaTime;
            yield return null;
        }
        // The last step can stop short of the end, so the final speed is set outright; a zero
        // _time comes straight here.
        m_dog_speed = _to;
    }

    public virtual IEnumerator DogFightSpeedSlowdownCR(float _length)
    {
        float from = m_dog_speed;
        // A speed of 40 eases to 30 and 50 to 37.5, while 30 or less eases to 30. A zero length
        // changes nothing.
        float to = from <= 30f ? 30f : 0.75f * from;
        float t = 0f;
        while (t < _length)
        {
            t += Time.DeltaTime;
            m_dog_speed = Mathf.SmoothStep(from, to, t / _length);
            yield return null;
        }
    }
}
