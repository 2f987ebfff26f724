namespace Engine;

/// <summary>The spring of a wheel's suspension: stiffness, damping and the rest point (0 fully out, 1 fully in).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>What a wheel stands on at the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>The wheel's rolling direction along the ground.</summary>
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>The suspension's push on the body, in newtons.</summary>
    public float Force;
    public Collider Collider;
}

/// <summary>
/// A vehicle wheel on the body above it: each physics step it looks down the body's up axis from
/// <see cref="Center"/> for ground within <see cref="SuspensionDistance"/> plus <see cref="Radius"/>. On ground it
/// pushes the body up with its suspension spring, drives it with <see cref="MotorTorque"/>, slows it with
/// <see cref="BrakeTorque"/> and holds it against sliding sideways. The wheel itself is not a shape: queries and
/// contacts do not see it, and a wheel without a dynamic body does nothing.
/// </summary>
public sealed class WheelCollider : Collider
{
    [field: Cloned] public Vector3 Center { get; set; }

    [field: Cloned] public float Radius { get; set; } = 0.5f;

    [field: Cloned] public float SuspensionDistance { get; set; } = 0.3f;

    [field: Cloned] public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    [field: Cloned] public float Mass { get; set; } = 20f;

    /// <summary>Grip along the ground sideways and when braking, as a share of the load (1: the full load).</summary>
    [field: Cloned] public float Grip { get; set; } = 1f;

    /// <summary>Drive torque in newton metres; positive drives forward.</summary>
    [field: Cloned] public float MotorTorque { get; set; }

    [field: Cloned] public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the object's up axis.</summary>
    [field: Cloned] public float SteerAngle { get; set; }

    // Runtime state, kept by the physics step.
    internal bool m_wheelRegistered;
    internal bool m_grounded;
    internal WheelHit m_hit;
    internal float m_compression = -1f;
    internal float m_rpm;

    /// <summary>Whether the wheel stood on something at the last physics step.</summary>
    public bool IsGrounded => m_grounded;

    /// <summary>Turns per minute of the wheel rolling along the ground.</summary>
    public float Rpm => m_rpm;

    /// <summary>The ground under the wheel at the last physics step; false in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = m_grounded ? m_hit : default;
        return m_grounded;
    }

    internal override ShapeKind Kind => ShapeKind.None;

    internal override void BuildShape(in Vector3 position, in Quaternion rotation, in Vector3 scale, out WorldShape shape) =>
        shape = WorldShape.Sphere(position + rotation * Scaled(scale, Center), MathF.Abs(Radius) * MaxAbs(scale));

    internal override void EngineEnable()
    {
        base.EngineEnable();
        if (m_enableCalled)
            EngineHost.Current?.GetModule<PhysicsModule>()?.Register(this);
    }

    internal override void EngineDisable()
    {
        if (m_wheelRegistered)
            EngineHost.Current?.GetModule<PhysicsModule>()?.Unregister(this);
        m_grounded = false;
        m_compression = -1f;
        m_rpm = 0f;
        base.EngineDisable();
    }
}
