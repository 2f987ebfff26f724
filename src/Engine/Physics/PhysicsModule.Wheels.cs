/*
 * Suspension, drive, brake and grip for wheels that are rays rather than colliders. The module's
 * step calls StepWheels once the rigid world has moved the bodies and the shape cache is
 * refreshed, so the rays start from the new poses. StepWheel finds the wheel's body, casts through
 * GroundUnter into the shared hit buffer, and ends in one force at the ground point. Compression
 * is carried from one step to the next, with -1 for a wheel that had no ground.
 */
namespace Engine;

/// <summary>
/// Wheels. After each step every wheel on a dynamic body looks for ground under it; its suspension, drive,
/// brake and sideways grip become forces on the body for the next step.
/// </summary>
public sealed partial class PhysicsModule
{
    private readonly List<WheelCollider> m_wheels = new();

    internal int WheelCount => m_wheels.Count;

    internal void Register(WheelCollider w)
    {
        if (w.m_wheelRegistered)
            return;
        w.m_wheelRegistered = true;
        w.m_compression = -1f;
        InsertSorted(m_wheels, w);
    }

    internal void Unregister(WheelCollider w)
    {
        if (!w.m_wheelRegistered)
            return;
        w.m_wheelRegistered = false;
        RemoveSorted(m_wheels, w);
    }

    private void StepWheels(float dt)
    {
        var wheels = m_wheels;
        for (int i = 0; i < wheels.Count; i++)
            StepWheel(wheels[i], dt);
    }

    private void StepWheel(WheelCollider w, float dt)
    {
        var body = w.IsGoneOrGoing ? null : Collider.FindBody(w);
        if (body is null || body.IsKinematic || !body.m_registered)
        {
            w.m_grounded = false;
            w.m_compression = -1f;
            return;
        }
        // A parked vehicle sleeps on what it last stood on.
        if (body.m_sleeping && w.m_grounded && w.MotorTorque == 0f)
            return;
        var t = w.Transform;
        var up = t.TransformDirection(Vector3.up);
        var center = t.TransformPoint(w.Center);
        float radius = MathF.Abs(w.Radius) * Collider.MaxAbs(t.LossyScale);
        float travel = MathF.Max(w.SuspensionDistance, 0f);
        // The ray starts at the wheel's centre. With travel 0.3 and radius 0.4 it is 0.7 long;
        // ground at 0.5 gives a compression of 0.2.
        float reach = travel + radius;
        if (!GroundUnder(center, -up, reach, body, out var ground))
        {
            w.m_grounded = false;
            w.m_compression = -1f;
            w.m_rpm *= 0.99f;
            return;
        }
        // Compression: how far the wheel is pushed in from hanging free.
        float compression = reach - ground.Distance;
        // Without the test for -1, a landing at compression 0.1 with a step of 0.02 would read as
        // a speed of 55 and kick the damper.
        float speedIn = w.m_compression >= 0f ? (compression - w.m_compression) / dt : 0f;
        w.m_compression = compression;
        var spring = w.SuspensionSpring;
        // The spring is at rest at (1 - TargetPosition) of the travel: 0.15 for a travel of 0.3
        // and a target of 0.5. The floor of zero keeps a fast rebound from pulling the body down.
        float load = MathF.Max(0f, spring.Spring * (compression - (1f - spring.TargetPosition) * travel) + spring.Damper * speedIn);

        var n = ground.Normal;
        var forward = Quaternion.AngleAxis(w.SteerAngle, up) * t.TransformDirection(Vector3.forward);
        forward -= n * Vector3.Dot(forward, n);
        forward = forward.sqrMagnitude > 1e-12f ? forward.normalized : Vector3.Cross(n, Vector3.right).normalized;
        var side = Vector3.Cross(n, forward);
        var pointVelocity = body.GetPointVelocity(ground.Point);
        float along = Vector3.Dot(pointVelocity, forward);
        float across = Vector3.Dot(pointVelocity, side);

        // What one wheel's share of the body needs to stop a slide within the step, held to the grip.
        float share = body.Mass / MathF.Max(1, WheelsOn(body)) / dt;
        float grip = MathF.Max(w.Grip, 0f) * load;
        float drive = w.MotorTorque / MathF.Max(radius, 1e-3f);
        // The last limit keeps a brake from reversing the wheel: 1200 of mass on 4 wheels at a
        // step of 0.02 makes a share of 15000, so at speed 0.1 it brakes with at most 1500.
        float brake = MathF.Min(MathF.Min(MathF.Abs(w.BrakeTorque) / MathF.Max(radius, 1e-3f), grip), MathF.Abs(along) * share);
        float sideways = Math.Clamp(-across * share, -grip, grip);
        var force = up * load + forward * (drive - MathF.Sign(along) * brake) + side * sideways;
        body.AddForceAtPosition(force, ground.Point);

        w.m_rpm = along / (2f * MathF.PI * MathF.Max(radius, 1e-3f)) * 60f;
        w.m_grounded = true;
        w.m_hit = new WheelHit
        {
            Point = ground.Point,
            Normal = n,
            ForwardDir = forward,
            SidewaysDir = side,
            Force = load,
            Collider = ground.Collider!,
        };
    }

    /// <summary>
    /// Counts wheels in the air too, so the grounded ones do not take over their share.
    /// </summary>
    private int WheelsOn(Rigidbody body)
    {
        int count = 0;
        var wheels = m_wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            if (ReferenceEquals(Collider.FindBody(wheels[i]), body))
                count++;
        }
        return count;
    }

    /// <summary>The nearest solid collider along a ray that is not part of <paramref name="body"/>.</summary>
    private bool GroundUnder(Vector3 origin, Vector3 direction, float reach, Rigidbody body, out RaycastHit ground)
    {
        ground = default;
        int n = RaycastEvery(origin, direction, reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            if (ReferenceEquals(m_hits[i].Collider!.m_body, body))
                continue;
            ground = m_hits[i];
            found = true;
            break;
        }
        // The result is already taken, so clearing only keeps the shared buffer from holding on to
        // colliders.
        Array.Clear(m_hits, 0, n);
        return found;
    }
}
