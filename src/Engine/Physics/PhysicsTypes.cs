namespace Engine;

/// <summary>How a force or torque added to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons: spread over the next physics step and divided by the mass.</summary>
    Force = 0,
    /// <summary>A continuous acceleration: spread over the next physics step, independent of the mass.</summary>
    Acceleration = 5,
    /// <summary>An instant kick: changes the velocity at once by the value divided by the mass.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, independent of the mass.</summary>
    VelocityChange = 2,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Smoothing of a body's drawn pose between physics steps. Stored only: the headless host draws nothing.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>One limit of a joint, in degrees, with the settings that go with it.</summary>
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;

    public SoftJointLimit(float limit)
    {
        Limit = limit;
        Bounciness = 0f;
        ContactDistance = 0f;
    }
}
