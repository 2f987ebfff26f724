using Engine;

namespace Game;

/// <summary>
/// Turns a set piece (propeller, radar dish, boss part) about one of its local axes at a number of
/// turns per second. A stop request lets the speed run down instead of cutting it, except on a wreck
/// that physics takes over, which stops at once.
/// </summary>
public class rotator : Behaviour
{
    /// <summary>Turns per second; negative turns the other way.</summary>
    public float rot_speed = 1f;
    /// <summary>The turned object; none turns the component's own object.</summary>
    public Transform? rot_object;
    public RotationAxis axis_front_right_up = RotationAxis.Front;
    public bool on_enable_reset_rot;
    public bool randomize_start_rot;
    /// <summary>At every enabling the speed is scaled by a random percentage within ± this value.</summary>
    public float randomize_start_speed_percentage;
    public bool randomize_start_rot_dir;

    private bool m_alive;
    private Vector3 m_rot_axis = Vector3.forward;
    private float m_rot_speed;
    private float m_rot_acc;
    private bool m_initialized;
    private Quaternion m_start_rot = Quaternion.identity;

    /// <summary>The speed now turned at, in turns per second.</summary>
    public float CurrentSpeed => m_rot_speed;

    public bool IsAlive => m_alive;

    /// <summary>The one-time set-up: the turned object, the axis and the rotation to reset to.</summary>
    public void Init()
    {
        if (m_initialized)
            return;
        m_initialized = true;
        if (!rot_object)
            rot_object = Transform;
        m_rot_axis = axis_front_right_up switch
        {
            RotationAxis.Right => Vector3.right,
            RotationAxis.Up => Vector3.up,
            _ => Vector3.forward,
        };
        if (on_enable_reset_rot)
            m_start_rot = rot_object!.LocalRotation;
    }

    protected override void OnEnable()
    {
        Init();
        m_alive = true;
        var turned = rot_object;
        if (turned)
        {
            if (on_enable_reset_rot)
                turned!.LocalRotation = m_start_rot;
            if (randomize_start_rot)
                turned!.Rotate(m_rot_axis, Rand.Range(0f, 360f), Space.Self);
        }
        m_rot_speed = rot_speed;
        m_rot_acc = 0f;
        float p = randomize_start_speed_percentage;
        if (p != 0f)
            m_rot_speed = rot_speed * Rand.Range(100f - p, 100f + p) * 0.01f;
        if (randomize_start_rot_dir && Rand.Range(0, 2) == 1)
            m_rot_speed = -m_rot_speed;
    }

    protected override void Update()
    {
        var turned = rot_object;
        if (!m_alive || !turned)
            return;
        float dt = Time.DeltaTime;
        // A requested stop runs the speed down exponentially (about 37 % left after a second).
        if (m_rot_acc != 0f)
            m_rot_speed -= m_rot_speed * dt;
        turned!.Rotate(m_rot_axis, m_rot_speed * 360f * dt, Space.Self);
    }

    /// <summary>Turns by the designer speed for the given time, whether or not the rotator runs (pre-rolls a linked effect).</summary>
    public void Simulate(float delta_time)
    {
        var turned = rot_object;
        if (!turned)
            return;
        turned!.Rotate(m_rot_axis, rot_speed * 360f * delta_time, Space.Self);
    }

    /// <summary>A boss names the propeller of a destroyed engine; only the rotator turning it slows down.</summary>
    public virtual void StopRotation(SceneObject _obj)
    {
        if (!m_alive || !rot_object || !ReferenceEquals(_obj, rot_object!.SceneObject))
            return;
        m_rot_acc = 1f;
    }

    public virtual void StopRotationNull()
    {
        if (m_alive)
            m_rot_acc = 1f;
    }

    public virtual void OnDestroyMy()
    {
        if (!m_alive)
            return;
        m_rot_acc = 1f;
        // A wreck with a rigid body is moved by physics from now on.
        var turned = rot_object;
        if (turned && turned!.SceneObject.GetComponent<Rigidbody>() != null)
            m_alive = false;
    }
}
