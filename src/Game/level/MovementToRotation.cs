using Engine;

namespace Game;

/// <summary>
/// Turns a part of the player's plane model about its local vertical after the direction the aircraft
/// moves on the screen (clamped to a yaw range, smoothed when asked), returning to yaw 0 when the motion
/// is slow. The plane-selection preview follows a slow synthetic motion instead.
/// </summary>
public class MovementToRotation : Behaviour
{
    /// <summary>Smoothing time of the turn toward the motion; 0 or less turns at once.</summary>
    public float smooth_time;
    /// <summary>Factor on the screen speed that gives the smoothing's speed cap.</summary>
    public float smooth_max_speed;
    public Vector3 dir_weight = new(1f, 1f, 1f);
    public float euler_angle_y_min = -10f;
    /// <summary>Upper yaw limit in degrees; both limits 0 means no limit.</summary>
    public float euler_angle_y_max = 10f;
    /// <summary>Smoothing time of the return to yaw 0; 0 or less means no return.</summary>
    public float dampening_time;
    /// <summary>Speed cap of the return, degrees per second.</summary>
    public float dampening_max_speed;
    /// <summary>Screen speed at or below which the motion counts as slow.</summary>
    public float min_speed = 0.001f;
    public bool abs_z;

    private Transform? m_transform;
    private Quaternion m_default_local_rot = Quaternion.identity;
    private Vector3 m_prev_screen_pos;
    private player_controller? m_player_controller;
    private float m_cur_rotation_speed_y;

    /// <summary>The one-time set-up; a component set up before the player exists never turns.</summary>
    public void InitWeapon()
    {
        if (m_transform != null)
            return;
        m_transform = Transform;
        m_default_local_rot = m_transform.LocalRotation;
        m_player_controller = player_controller.GetPlayer(m_transform);
    }

    protected override void OnEnable()
    {
        InitWeapon();
        m_transform!.LocalRotation = m_default_local_rot;
        m_cur_rotation_speed_y = 0f;
        var player = m_player_controller;
        m_prev_screen_pos = player ? player!.GetScreenPos() : Vector3.zero;
    }

    protected override void Start() => InitWeapon();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var own = m_transform;
        var player = m_player_controller;
        if (dt == 0f || own == null || !player)
            return;
        var p = player!.GetScreenPos();
        Vector3 v;
        if (PlayerSpecialWeapon.s_main_menu_preview)
        {
            float t = Time.TimeSinceSceneLoad;
            v = new Vector3(Mathf.PingPong(0.5f * t, 1f) - 0.5f, 0f, Mathf.PingPong(0.6f * t + 0.5f, 1f) - 0.5f);
        }
        else
        {
            // Both screen axes are measured in screen heights, so a move reads the same on any aspect.
            float h = Screen.Height;
            v = new Vector3((p.x - m_prev_screen_pos.x) / h, 0f, (p.y - m_prev_screen_pos.y) / h);
        }
        if (abs_z)
            v.z = Mathf.Abs(v.z);
        float a = v == Vector3.zero ? 0f : Vector3.Scale(v.normalized, dir_weight).magnitude;
        v = Vector3.Scale(v, dir_weight);
        float b = v.magnitude;
        float s = a * b / dt;

        var euler = own.LocalEulerAngles;
        if (s > min_speed)
        {
            float goal = Quaternion.LookRotation(v.normalized, Vector3.up).eulerAngles.y;
            euler.y = smooth_time <= 0f
                ? goal
                : Mathf.SmoothDampAngle(euler.y, goal, ref m_cur_rotation_speed_y, smooth_time, s * smooth_max_speed, dt);
            if (euler_angle_y_min != 0f || euler_angle_y_max != 0f)
            {
                float y = euler.y > 180f ? euler.y - 360f : euler.y;
                euler.y = Mathf.Clamp(y, euler_angle_y_min, euler_angle_y_max);
            }
            own.LocalEulerAngles = euler;
        }
        else if (dampening_time > 0f)
        {
            euler.y = Mathf.SmoothDampAngle(euler.y, 0f, ref m_cur_rotation_speed_y, dampening_time, dampening_max_speed, dt);
            own.LocalEulerAngles = euler;
        }
        m_prev_screen_pos = p;
    }
}
