namespace Engine;

/// <summary>
/// A vehicle wheel as data: radius, suspension and the torques and steering a controller sets. There is no
/// tyre model: the wheel takes no part in queries or contacts and moves nothing by itself.
/// </summary>
public sealed class WheelCollider : Collider
{
    [field: Cloned] public Vector3 Center { get; set; }

    [field: Cloned] public float Radius { get; set; } = 0.5f;

    [field: Cloned] public float SuspensionDistance { get; set; } = 0.3f;

    [field: Cloned] public float Mass { get; set; } = 20f;

    /// <summary>Drive torque in newton metres; positive drives forward.</summary>
    [field: Cloned] public float MotorTorque { get; set; }

    [field: Cloned] public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the object's up axis.</summary>
    [field: Cloned] public float SteerAngle { get; set; }

    /// <summary>Always false: nothing simulates the wheel's ground contact.</summary>
    public bool IsGrounded => false;

    /// <summary>Always 0: nothing turns the wheel.</summary>
    public float Rpm => 0f;

    internal override ShapeKind Kind => ShapeKind.None;

    internal override void BuildShape(in Vector3 position, in Quaternion rotation, in Vector3 scale, out WorldShape shape) =>
        shape = WorldShape.Sphere(position + rotation * Scaled(scale, Center), MathF.Abs(Radius) * MaxAbs(scale));
}
