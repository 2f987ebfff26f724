namespace Engine;

/// <summary>
/// Holds the body on its object to another body (or to a fixed point in the world when
/// <see cref="ConnectedBody"/> is none) at their anchors. When the force that holds them reaches
/// <see cref="BreakForce"/>, or the torque <see cref="BreakTorque"/>, the joint breaks: its object is sent
/// "OnJointBreak" with the force and the joint is destroyed. A break force of 0 breaks at the next step.
/// </summary>
public abstract class Joint : Component
{
    [field: Cloned] public Rigidbody? ConnectedBody { get; set; }

    /// <summary>The anchor in the own object's space.</summary>
    [field: Cloned] public Vector3 Anchor { get; set; }

    /// <summary>The anchor in the connected body's space (world space without a connected body).</summary>
    [field: Cloned] public Vector3 ConnectedAnchor { get; set; }

    /// <summary>Sets <see cref="ConnectedAnchor"/> at the first step to where the anchor then is.</summary>
    [field: Cloned] public bool AutoConfigureConnectedAnchor { get; set; } = true;

    /// <summary>The main axis in the own object's space: the twist axis of a <see cref="CharacterJoint"/>.</summary>
    [field: Cloned] public Vector3 Axis { get; set; } = Vector3.right;

    [field: Cloned] public float BreakForce { get; set; } = float.PositiveInfinity;

    [field: Cloned] public float BreakTorque { get; set; } = float.PositiveInfinity;

    [Cloned] private bool m_enableCollision;

    /// <summary>Whether the two bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => m_enableCollision;
        set
        {
            if (m_enableCollision == value)
                return;
            m_enableCollision = value;
            EngineHost.Current?.GetModule<PhysicsModule>()?.PairRulesChanged();
        }
    }

    /// <summary>The force the joint applied at the last step.</summary>
    public Vector3 CurrentForce { get; internal set; }

    /// <summary>The torque the joint's limits applied at the last step (zero while the body turns freely within them).</summary>
    public Vector3 CurrentTorque { get; internal set; }

    internal bool m_registered;
    internal bool m_configured;
    internal bool m_broken;
    internal Rigidbody? m_body;
    internal Rigidbody? m_linked;
    internal Jitter2.Dynamics.Constraints.BallSocket? m_socket;
    internal Jitter2.Dynamics.Constraints.TwistAngle? m_twist;
    internal Jitter2.Dynamics.Constraints.EllipticalConeLimit? m_cone;

    internal override void EngineEnable() => EngineHost.Current?.GetModule<PhysicsModule>()?.Register(this);

    internal override void EngineDisable()
    {
        if (m_registered)
            EngineHost.Current?.GetModule<PhysicsModule>()?.Unregister(this);
    }
}

/// <summary>
/// A ball joint with twist and swing limits, as used for ropes and loose parts. The body turns freely about
/// <see cref="Joint.Axis"/> between the low and high twist limits, and the axis swings up to
/// <see cref="Swing1Limit"/> about <see cref="SwingAxis"/> and up to <see cref="Swing2Limit"/> about the axis
/// across both, from the pose the joint started in (limits are held to 179 degrees; bounciness and contact
/// distance are stored only).
/// </summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>The swing axis in the own object's space.</summary>
    [field: Cloned] public Vector3 SwingAxis { get; set; } = Vector3.up;

    [field: Cloned] public SoftJointLimit LowTwistLimit { get; set; } = new(-20f);

    [field: Cloned] public SoftJointLimit HighTwistLimit { get; set; } = new(70f);

    [field: Cloned] public SoftJointLimit Swing1Limit { get; set; } = new(40f);

    [field: Cloned] public SoftJointLimit Swing2Limit { get; set; } = new(40f);
}
