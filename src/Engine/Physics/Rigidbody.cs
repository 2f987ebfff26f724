namespace Engine;

/// <summary>
/// Makes an object a physics body: the colliders on it and below it (up to the next body) move with it.
/// A dynamic body falls under gravity, takes forces and torques, is slowed by drag, and collides with the
/// colliders and bodies around it: pushed and turned at the points it touches, with the friction and
/// bounciness of the two surfaces. A kinematic body moves only where code puts it (<see cref="MovePosition"/>
/// or its transform) and pushes dynamic bodies. Bodies are stepped on the fixed step; a body that stays
/// below its <see cref="SleepThreshold"/> for a while sleeps, with the bodies it rests on or is jointed to.
/// </summary>
public sealed class Rigidbody : Component
{
    [Cloned] private float m_mass = 1f;
    [Cloned] private bool m_isKinematic;
    [Cloned] private Vector3 m_inertiaTensor;

    /// <summary>Mass in kilograms (above 0).</summary>
    public float Mass
    {
        get => m_mass;
        set
        {
            m_mass = value > 1e-7f ? value : 1e-7f;
            m_solverMassDirty = true;
            Stir();
        }
    }

    [Cloned] private float m_drag;
    [Cloned] private float m_angularDrag = 0.05f;

    /// <summary>Linear drag: the velocity loses this fraction per second.</summary>
    public float Drag
    {
        get => m_drag;
        set
        {
            m_drag = value;
            m_solverDampingDirty = true;
        }
    }

    /// <summary>Angular drag: the angular velocity loses this fraction per second.</summary>
    public float AngularDrag
    {
        get => m_angularDrag;
        set
        {
            m_angularDrag = value;
            m_solverDampingDirty = true;
        }
    }

    [field: Cloned] public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body ignores forces, gravity and contacts; code moves it.</summary>
    public bool IsKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value)
                return;
            m_isKinematic = value;
            // Contacts with static colliders and kinematic bodies count for a dynamic body alone.
            if (m_registered)
                EngineHost.Current?.GetModule<PhysicsModule>()?.PairRulesChanged();
            if (value)
            {
                m_velocity = Vector3.zero;
                m_angularVelocity = Vector3.zero;
            }
            WakeUp();
        }
    }

    [field: Cloned] public RigidbodyInterpolation Interpolation { get; set; }

    [Cloned] private RigidbodyConstraints m_constraints;
    [Cloned] private float m_sleepThreshold = 0.005f;

    public RigidbodyConstraints Constraints
    {
        get => m_constraints;
        set
        {
            m_constraints = value;
            m_solverSettingsDirty = true;
        }
    }

    /// <summary>Kinetic energy per unit of mass below which the body falls asleep.</summary>
    public float SleepThreshold
    {
        get => m_sleepThreshold;
        set
        {
            m_sleepThreshold = value;
            m_solverSettingsDirty = true;
        }
    }

    /// <summary>Cap on the angular speed in radians per second.</summary>
    [field: Cloned] public float MaxAngularVelocity { get; set; } = 7f;

    [Cloned] private Vector3 m_centerOfMass;
    [Cloned] private bool m_hasCenterOfMass;

    /// <summary>
    /// Centre of mass in the object's own space, which the body turns about: the centre of its solid
    /// colliders (each weighed by its volume) until code sets one.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => m_hasCenterOfMass ? m_centerOfMass : Transform.InverseTransformPoint(WorldCenterOfMass);
        set
        {
            m_centerOfMass = value;
            m_hasCenterOfMass = true;
            m_solverCenterDirty = true;
            Stir();
        }
    }

    internal bool HasCenterOfMass => m_hasCenterOfMass;

    // Runtime state.
    private Vector3 m_velocity;
    private Vector3 m_angularVelocity;
    internal Vector3 m_linearAcceleration;
    internal Vector3 m_angularAcceleration;
    internal bool m_sleeping;
    internal bool m_registered;
    internal Vector3 m_lastPosition;
    /// <summary>Velocity after integration and before contacts pushed the body: what it hit with.</summary>
    internal Vector3 m_stepVelocity;
    internal bool m_hasLastPosition;
    internal Vector3? m_targetPosition;
    internal Quaternion? m_targetRotation;
    internal int m_contactCount;
    internal readonly List<Joint> m_joints = new(1);
    internal readonly List<Collider> m_bodyColliders = new(2);
    // Kept with the list as colliders join and leave, for the write-back of every moving body at every step: its
    // only collider (or none), and how many it has when all of them are on its own object (-1 when some is not).
    internal Collider? m_soleCollider;
    internal int m_collidersOnObject;
    // Its transform, kept from its first registration (a component never changes objects).
    internal Transform? m_transform;
    // The rigid world's body, and the pose it was last given or gave back.
    internal Jitter2.Dynamics.RigidBody? m_solverBody;
    // Its simulation data's handle, for the read-back after every step without the world body in between.
    internal Jitter2.Unmanaged.JHandle<Jitter2.Dynamics.RigidBodyData> m_solverData;
    internal Vector3 m_solverPosition;
    internal Quaternion m_solverRotation = Quaternion.identity;
    internal bool m_solverMassDirty = true;
    // Moved by code (its transform marked its colliders) since the last step, and left alone this step.
    internal bool m_moved;
    internal bool m_resting;
    // The module it takes part in; walked by the rigid world's steps, or waiting to be from the next one.
    internal PhysicsModule? m_module;
    internal bool m_stepped;
    internal bool m_stirred;
    // The centre of mass the world's body stands at, from the pivot in the body's axes (world-sized).
    internal Vector3 m_solverCenter;
    internal bool m_solverCenterDirty = true;
    internal bool m_solverKinematic;
    internal float m_solverSleepSpeed = -1f;
    internal Vector3 m_solverVelocity;
    internal Vector3 m_solverSpin;
    internal int m_solverMotion = -1;
    internal (float, float) m_solverDamping = (-1f, -1f);
    // Set by the setters of what the world's body takes once (the frozen axes, the sleep threshold) and of the
    // drag, and for a new world body: the step compares those only then, not for every awake body every step.
    internal bool m_solverSettingsDirty = true;
    internal bool m_solverDampingDirty = true;
    internal float m_solverDampingStep = -1f;

    /// <summary>World velocity in units per second. For a kinematic body, how fast it moved over the last step.</summary>
    public Vector3 Velocity
    {
        get => m_velocity;
        set
        {
            m_velocity = value;
            WakeUp();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => m_angularVelocity;
        set
        {
            m_angularVelocity = value;
            WakeUp();
        }
    }

    internal Vector3 VelocityRaw
    {
        get => m_velocity;
        set => m_velocity = value;
    }

    internal Vector3 AngularVelocityRaw
    {
        get => m_angularVelocity;
        set => m_angularVelocity = value;
    }

    /// <summary>Diagonal inertia about the world axes; worked out from the colliders' bounds unless set.</summary>
    public Vector3 InertiaTensor
    {
        get => m_inertiaTensor.sqrMagnitude > 0f ? m_inertiaTensor : EstimateInertia();
        set
        {
            m_inertiaTensor = new Vector3(MathF.Max(value.x, 1e-7f), MathF.Max(value.y, 1e-7f), MathF.Max(value.z, 1e-7f));
            m_solverMassDirty = true;
            Stir();
        }
    }

    internal bool HasInertiaTensor => m_inertiaTensor.sqrMagnitude > 0f;

    /// <summary>Goes back to the inertia worked out from the colliders.</summary>
    public void ResetInertiaTensor()
    {
        m_inertiaTensor = Vector3.zero;
        m_solverMassDirty = true;
        Stir();
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>The centre of mass in world space, as the physics step turns the body about it.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (m_hasCenterOfMass)
                return Transform.TransformPoint(m_centerOfMass);
            return EngineHost.Current?.GetModule<PhysicsModule>() is { } module && m_registered ? module.CollidersCenter(this) : Transform.Position;
        }
    }

    public bool IsSleeping() => m_sleeping;

    /// <summary>Stops the body until a force, a velocity change or a lost contact wakes it.</summary>
    public void Sleep()
    {
        m_sleeping = true;
        m_velocity = Vector3.zero;
        m_angularVelocity = Vector3.zero;
        m_linearAcceleration = Vector3.zero;
        m_angularAcceleration = Vector3.zero;
    }

    public void WakeUp()
    {
        m_sleeping = false;
        Stir();
    }

    /// <summary>
    /// Takes a body the rigid world's steps leave out (asleep, and nothing touched it since) back into the next
    /// step: something it gives the world may have changed.
    /// </summary>
    internal void Stir()
    {
        if (!m_stepped && !m_stirred && m_registered)
            m_module?.Stir(this);
    }

    // Forces.

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                m_linearAcceleration += force / m_mass;
                break;
            case ForceMode.Acceleration:
                m_linearAcceleration += force;
                break;
            case ForceMode.Impulse:
                m_velocity += force / m_mass;
                break;
            default:
                m_velocity += force;
                break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.Rotation * force, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (m_isKinematic)
            return;
        var inertia = InertiaTensor;
        var perInertia = new Vector3(torque.x / inertia.x, torque.y / inertia.y, torque.z / inertia.z);
        switch (mode)
        {
            case ForceMode.Force:
                m_angularAcceleration += perInertia;
                break;
            case ForceMode.Acceleration:
                m_angularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                m_angularVelocity += perInertia;
                break;
            default:
                m_angularVelocity += torque;
                break;
        }
        WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.Rotation * torque, mode);

    /// <summary>A force applied at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="explosionPosition"/>. The push points from
    /// the explosion, lowered by <paramref name="upwardsModifier"/>, to the body's centre of mass. With a
    /// radius above 0 its strength falls linearly from full at the centre to nothing at the radius (a body
    /// beyond it is not pushed); with a radius of 0 every body gets the full force.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var center = WorldCenterOfMass;
        float distance = (center - explosionPosition).magnitude;
        float scale = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius)
                return;
            scale = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var direction = center - from;
        direction = direction.sqrMagnitude > 1e-12f ? direction.normalized : Vector3.up;
        AddForce(direction * (explosionForce * scale), mode);
    }

    /// <summary>Moves the body to a world position at the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        m_targetPosition = position;
        WakeUp();
    }

    /// <summary>Turns the body to a world rotation at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        m_targetRotation = rotation;
        WakeUp();
    }

    /// <summary>The velocity of a world point that moves with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => m_velocity + Vector3.Cross(m_angularVelocity, worldPoint - WorldCenterOfMass);

    private Vector3 EstimateInertia()
    {
        // A solid box of the body's collider bounds; a small sphere when it has none.
        var module = EngineHost.Current?.GetModule<PhysicsModule>();
        var size = module?.BodyBoundsSize(this) ?? Vector3.zero;
        if (size.sqrMagnitude < 1e-12f)
        {
            float i = 0.4f * m_mass * 0.25f;
            return new Vector3(i, i, i);
        }
        float k = m_mass / 12f;
        return new Vector3(
            MathF.Max(k * (size.y * size.y + size.z * size.z), 1e-7f),
            MathF.Max(k * (size.x * size.x + size.z * size.z), 1e-7f),
            MathF.Max(k * (size.x * size.x + size.y * size.y), 1e-7f));
    }

    /// <summary>Takes up a change of its list of colliders.</summary>
    internal void CollidersChanged()
    {
        var own = m_bodyColliders;
        m_soleCollider = own.Count == 1 ? own[0] : null;
        var t = Transform;
        m_collidersOnObject = own.Count;
        for (int i = 0; i < own.Count; i++)
        {
            if (!ReferenceEquals(own[i].Transform, t))
                m_collidersOnObject = -1;
        }
    }

    internal override void EngineEnable()
    {
        EngineHost.Current?.GetModule<PhysicsModule>()?.Register(this);
    }

    internal override void EngineDisable()
    {
        if (m_registered)
            EngineHost.Current?.GetModule<PhysicsModule>()?.Unregister(this);
    }
}
