using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// The rigid-body world under the physics module: a Jitter2 world stepped single-threaded on the fixed step,
/// with one Jitter body per <see cref="Rigidbody"/>, one static Jitter body per collider without a body, and
/// one ball socket (with twist and swing limits for a <see cref="CharacterJoint"/>) per joint. Triggers stay
/// out of it: the module's own contact search reports them. Poses go to the world before a step when code
/// moved them, and come back after it.
/// </summary>
internal sealed class RigidWorld : IBroadPhaseFilter, IDisposable
{
    // Sleep after this long below the bodies' sleep threshold.
    private const float SleepSeconds = 0.5f;
    // Children of a body whose pose against the body drifts less than this keep their shape.
    private const float ShapeTolerance = 1e-4f;
    // The world lets touching shapes sink this far into each other before it pushes them apart; every shape
    // is made half of it larger, so that surfaces at rest meet where the colliders say.
    private const float Skin = 0.005f;
    // Surfaces that move against each other slower than this are at rest: static friction holds them.
    private const float RestSpeed = 0.05f;
    internal const float DefaultFriction = 0.6f;

    private readonly PhysicsModule m_module;
    private readonly World m_world;
    private readonly Action<Arbiter> m_combine;
    // The collider each shape of the world stands for, by the shape's id: the key of a contact.
    private readonly Dictionary<ulong, Collider> m_shapeIds = new();
    // The bodies each step walks, in creation order: every body but those asleep that nothing touched since,
    // and the bodies stirred since the last step, which join it at the next.
    private readonly List<Rigidbody> m_stepped = new();
    private readonly List<Rigidbody> m_stirred = new();
    // Set when a layer or the collision matrix changed: the world keeps a contact it made until its shapes part,
    // so the next step drops those of pairs that no longer collide.
    private bool m_refilter;
    private readonly List<ArbiterKey> m_dropped = new();
    // For benches: whether each step times the library's own work in it (its step, and the bodies and shapes it
    // makes), and that time in the last step, in stopwatch ticks.
    private bool m_timesLibrary;
    private long m_libraryTicks;
    // Set when the world woke an island: a body the walk left out may be awake now, and the step looks for it.
    private bool m_islandWoke;

    public RigidWorld(PhysicsModule module)
    {
        m_module = module;
        m_world = new World
        {
            Gravity = JVector.Zero,
            SubstepCount = 1,
            AllowDeactivation = true,
            // Contacts and constraints in a repeatable order: the same start gives the same poses in every run.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        m_world.BroadPhaseFilter = this;
        m_combine = CombineSurfaces;
        m_world.IslandActivated += IslandWoke;
    }

    private void IslandWoke(Island island) => m_islandWoke = true;

    /// <summary>A new contact takes its surfaces from the two colliders that touch.</summary>
    private void CombineSurfaces(Arbiter arbiter) => Combine(ref arbiter.Handle.Data);

    /// <summary>
    /// The mean of the two colliders' friction and bounciness, as materials say: each contact reads the
    /// colliders of its own pair of shapes, so a body whose colliders differ grips with the one that touches,
    /// and the friction at rest is the static one.
    /// </summary>
    private void Combine(ref ContactData data)
    {
        m_shapeIds.TryGetValue(data.Key.Key1, out var a);
        m_shapeIds.TryGetValue(data.Key.Key2, out var b);
        var relative = data.Body1.Data.Velocity - data.Body2.Data.Velocity;
        bool rest = relative.LengthSquared() < RestSpeed * RestSpeed;
        data.Friction = (Friction(a, rest) + Friction(b, rest)) * 0.5f;
        data.Restitution = (Bounciness(a) + Bounciness(b)) * 0.5f;
    }

    private static float Friction(Collider? c, bool rest)
    {
        if (c?.Material is not { } m)
            return DefaultFriction;
        return MathF.Max(rest ? m.StaticFriction : m.DynamicFriction, 0f);
    }

    private static float Bounciness(Collider? c) => c?.Material is { } m ? Mathf.Clamp01(m.Bounciness) : 0f;

    /// <summary>
    /// Each lasting contact takes the friction of how its bodies move now: static at rest, dynamic once sliding.
    /// Without a collider that has a material every contact keeps the surfaces it began with, the defaults.
    /// </summary>
    private void CombineContacts()
    {
        if (m_module.MaterialColliders == 0)
            return;
        var contacts = m_world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
            Combine(ref contacts[i]);
    }

    public void Dispose()
    {
        m_stepped.Clear();
        m_stirred.Clear();
        if (!m_world.IsDisposed)
            m_world.Dispose();
    }

    public int ActiveContactCount => m_world.RawData.ActiveContacts.Length;

    public long StoreBytes => m_world.RawData.TotalBytesAllocated;

    public void SetIterations(int iterations) => m_world.SolverIterations = (iterations * 2, iterations);

    /// <summary>For benches: each step from now on times the library's own work in it, <see cref="LibraryTicks"/>.</summary>
    public void TimeLibrary(bool on) => m_timesLibrary = on;

    /// <summary>The library's own work in the last step, in stopwatch ticks, while it is timed.</summary>
    public long LibraryTicks => m_libraryTicks;

    private long LibraryStart() => m_timesLibrary ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

    private void LibraryEnd(long start)
    {
        if (m_timesLibrary)
            m_libraryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    // Conversions.

    internal static JVector J(Vector3 v) => new(v.x, v.y, v.z);

    internal static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion J(Quaternion q) => new(q.x, q.y, q.z, q.w);

    internal static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // Registration hooks of the module.

    public void Remove(Collider c)
    {
        DetachShape(c);
        if (c.m_solverStatic is { } own)
        {
            m_world.Remove(own);
            c.m_solverStatic = null;
        }
    }

    /// <summary>A body that may have something new for the world: it is walked from the next step on.</summary>
    public void Stir(Rigidbody b)
    {
        b.m_stirred = true;
        m_stirred.Add(b);
    }

    public void Remove(Rigidbody b)
    {
        if (b.m_stepped)
        {
            b.m_stepped = false;
            PhysicsModule.RemoveSorted(m_stepped, b);
        }
        if (b.m_solverBody is not { } jb)
            return;
        // The shapes go with the body; its colliders get new ones where they now belong.
        var shapes = jb.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is PlacedShape { Collider: var c } placed && ReferenceEquals(c.m_solverShape, placed))
                ForgetShape(c);
        }
        var joints = b.m_joints;
        for (int i = 0; i < joints.Count; i++)
            RemoveConstraints(joints[i]);
        m_world.Remove(jb);
        b.m_solverBody = null;
    }

    public void Remove(Joint j) => RemoveConstraints(j);

    private void ForgetShape(Collider c)
    {
        if (c.m_solverShape is { } s)
            m_shapeIds.Remove(s.ShapeId);
        c.m_solverShape = null;
        c.m_solverOwner = null;
    }

    private void DetachShape(Collider c)
    {
        if (c.m_solverShape is not { } s)
            return;
        var owner = c.m_solverOwner;
        if (owner is not null && s.RigidBody is not null && owner.IsValid)
        {
            owner.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (owner.Tag is Rigidbody rb)
            {
                rb.m_solverMassDirty = true;
                rb.m_solverCenterDirty = true;
                rb.Stir();
            }
        }
        ForgetShape(c);
    }

    // The step.

    /// <summary>
    /// Brings the world up to the scene, steps it and writes the poses and velocities back. A body asleep that
    /// nothing touched is left out of the walk until code stirs it or the world wakes it: a level at rest costs
    /// nothing here.
    /// </summary>
    public void Step(float dt, List<Collider> marked, List<Joint> joints)
    {
        var bodies = m_stepped;
        m_libraryTicks = 0;
        if (m_refilter)
            DropIgnoredContacts();
        TakeUpStirred();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.m_resting = Resting(b);
            if (!b.m_resting)
                SyncBody(b);
        }
        // Only colliders that moved or changed since the last step (a body's new world body marks its colliders).
        for (int i = 0; i < marked.Count; i++)
        {
            var c = marked[i];
            c.m_solverMarked = false;
            if (c.m_registered)
                SyncCollider(c);
        }
        marked.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.m_resting)
                PrepareBody(b, dt);
            b.m_moved = false;
        }
        for (int i = 0; i < joints.Count; i++)
            SyncJoint(joints[i]);
        CombineContacts();

        long start = LibraryStart();
        m_world.Step(dt, false);
        LibraryEnd(start);

        // Bodies left out that the world woke (a moving one touched them) are read with the others. Only the world
        // wakes them, by islands; more awake bodies than the walk holds also says some were.
        if ((m_islandWoke || m_world.RigidBodies.ActiveCount > bodies.Count) && TakeUpActive())
            PhysicsModule.SortByCreation(bodies);
        m_islandWoke = false;
        if (joints.Count == 0)
        {
            // Nothing after the read-back changes what rests: each body is left out as it is read.
            LeaveOutResting(read: true, dt);
            return;
        }
        for (int i = 0; i < bodies.Count; i++)
            ReadBody(bodies[i], dt);
        for (int i = 0; i < joints.Count; i++)
            ReadJoint(joints[i], dt);
        LeaveOutResting(read: false, dt);
    }

    /// <summary>What decides which pairs collide changed: the next step looks at every contact of the world again.</summary>
    public void Refilter() => m_refilter = true;

    /// <summary>
    /// Removes the world's contacts of pairs that no longer collide, asleep or awake: a crate asleep on a platform
    /// whose layer stops colliding with its own falls.
    /// </summary>
    private void DropIgnoredContacts()
    {
        m_refilter = false;
        var contacts = m_world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            var key = contacts[i].Key;
            if (m_shapeIds.TryGetValue(key.Key1, out var a) && m_shapeIds.TryGetValue(key.Key2, out var b) && !Collide(a, b))
                m_dropped.Add(key);
        }
        for (int i = 0; i < m_dropped.Count; i++)
        {
            var key = m_dropped[i];
            // The world wakes the bodies of a contact it removes; the step reads them back awake.
            if (m_world.GetArbiter(key.Key1, key.Key2, out var arbiter))
                m_world.Remove(arbiter);
        }
        m_dropped.Clear();
    }

    /// <summary>Whether a body the steps walk, or one stirred for the next, is awake and moving: every other sleeps.</summary>
    public bool AnyMoving()
    {
        for (int i = 0; i < m_stepped.Count; i++)
        {
            if (PhysicsModule.Moving(m_stepped[i]))
                return true;
        }
        for (int i = 0; i < m_stirred.Count; i++)
        {
            if (PhysicsModule.Moving(m_stirred[i]))
                return true;
        }
        return false;
    }

    /// <summary>The bodies stirred since the last step join the walk.</summary>
    private void TakeUpStirred()
    {
        bool joined = false;
        var stirred = m_stirred;
        for (int i = 0; i < stirred.Count; i++)
        {
            var b = stirred[i];
            b.m_stirred = false;
            if (b.m_registered && !b.m_stepped)
            {
                b.m_stepped = true;
                m_stepped.Add(b);
                joined = true;
            }
        }
        stirred.Clear();
        if (joined)
            PhysicsModule.SortByCreation(m_stepped);
    }

    /// <summary>Adds the bodies the world holds active that the walk left out; true when there were any.</summary>
    private bool TakeUpActive()
    {
        bool joined = false;
        var active = m_world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is Rigidbody { m_registered: true, m_stepped: false } b)
            {
                b.m_stepped = true;
                m_stepped.Add(b);
                joined = true;
            }
        }
        return joined;
    }

    /// <summary>
    /// Leaves out of the next steps the bodies that have nothing for the world: asleep, untouched and not
    /// kinematic, they would be skipped at every step until something stirs them. With <paramref name="read"/>
    /// each body is read back first (<see cref="ReadBody"/>) in the same walk: a body read later that writes a
    /// transform above one left out stirs it, as it would have kept it, so either way it is walked at the next step.
    /// </summary>
    private void LeaveOutResting(bool read, float dt)
    {
        var bodies = m_stepped;
        int kept = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (read)
                ReadBody(b, dt);
            if (!b.IsKinematic && Resting(b))
            {
                b.m_stepped = false;
                continue;
            }
            bodies[kept++] = b;
        }
        if (kept < bodies.Count)
            bodies.RemoveRange(kept, bodies.Count - kept);
    }

    /// <summary>
    /// A body asleep, here and in the world, that nothing touched since the last step: it has nothing to give the
    /// world. (Its settings reach the world when it wakes.)
    /// </summary>
    private static bool Resting(Rigidbody b) =>
        b.m_sleeping && !b.m_moved && b.m_bodyColliders.Count > 0 && !b.m_solverMassDirty && !b.m_solverCenterDirty &&
        b.m_targetPosition is null && b.m_targetRotation is null && b.m_solverKinematic == b.IsKinematic &&
        b.m_solverBody is { IsValid: true } jb && !jb.IsActive;

    private void SyncBody(Rigidbody b)
    {
        var t = b.m_transform ?? b.Transform;
        // The world loses a body only through Remove, which lets go of it: one held is valid, and the check needs
        // no visit to it.
        if (b.m_solverBody is not { } jb)
        {
            long start = LibraryStart();
            jb = m_world.CreateRigidBody();
            LibraryEnd(start);
            jb.Tag = b;
            jb.BeginCollide += m_combine;
            jb.Damping = (0f, 0f);
            jb.AffectedByGravity = false;
            jb.EnableGyroscopicForces = false;
            jb.Position = J(t.Position);
            jb.Orientation = J(t.Rotation);
            b.m_solverBody = jb;
            b.m_solverData = jb.Handle;
            b.m_solverPosition = t.Position;
            b.m_solverRotation = t.Rotation;
            b.m_solverMassDirty = true;
            b.m_solverCenter = Vector3.zero;
            b.m_solverCenterDirty = true;
            b.m_solverKinematic = !b.IsKinematic;
            // What the last world body was given (a body switched off and on again gets a new one) is not
            // what this one holds: it gets every setting, and its velocity, afresh.
            b.m_solverSleepSpeed = -1f;
            b.m_solverMotion = -1;
            b.m_solverDamping = (-1f, -1f);
            b.m_solverSettingsDirty = true;
            b.m_solverDampingDirty = true;
            b.m_solverVelocity = Vector3.zero;
            b.m_solverSpin = Vector3.zero;
        }
        if (b.m_solverKinematic != b.IsKinematic)
        {
            b.m_solverKinematic = b.IsKinematic;
            jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            b.m_solverMassDirty = true;
        }
        if (!b.m_solverSettingsDirty)
            return;
        b.m_solverSettingsDirty = false;
        var motion = MotionAxes.All;
        var frozen = b.Constraints;
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0) motion &= ~MotionAxes.LinearX;
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0) motion &= ~MotionAxes.LinearY;
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0) motion &= ~MotionAxes.LinearZ;
        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0) motion &= ~MotionAxes.AngularX;
        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0) motion &= ~MotionAxes.AngularY;
        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0) motion &= ~MotionAxes.AngularZ;
        if (b.m_solverMotion != (int)motion)
        {
            b.m_solverMotion = (int)motion;
            jb.AllowedMotion = motion;
        }
        float sleepSpeed = MathF.Sqrt(2f * MathF.Max(b.SleepThreshold, 0f));
        if (b.m_solverSleepSpeed != sleepSpeed)
        {
            b.m_solverSleepSpeed = sleepSpeed;
            jb.DeactivationThreshold = (sleepSpeed, sleepSpeed);
            jb.DeactivationTime = TimeSpan.FromSeconds(SleepSeconds);
        }
    }

    private void SyncCollider(Collider c)
    {
        if (c.IsTrigger || c.IsGoneOrGoing)
        {
            if (c.m_solverShape is not null)
                DetachShape(c);
            if (c.m_solverStatic is { } gone)
            {
                m_world.Remove(gone);
                c.m_solverStatic = null;
            }
            return;
        }
        var body = c.m_body;
        JBody owner;
        WorldShape local;
        if (body?.m_solverBody is { IsValid: true } jb)
        {
            if (c.m_solverStatic is { } old)
            {
                DetachShape(c);
                m_world.Remove(old);
                c.m_solverStatic = null;
            }
            owner = jb;
            // A collider on the body's own object keeps its shape until its settings or scale change.
            bool onBody = ReferenceEquals(c.Transform, body.Transform);
            var scale = onBody ? c.Transform.LossyScale : Vector3.zero;
            if (onBody && c.m_solverShape is not null && ReferenceEquals(c.m_solverOwner, jb) &&
                c.m_solverSettings == c.SettingsVersion && Same(scale, c.m_solverScale))
                return;
            c.m_solverSettings = c.SettingsVersion;
            c.m_solverScale = scale;
            LocalShape(c, body.Transform, out local);
            if (c.m_solverShape is TransformedShape placed && ReferenceEquals(c.m_solverOwner, jb) && SameSize(local, c.m_solverLocal))
            {
                // Moved or turned against the body (a part animated by code): the shape it has goes where it
                // now is, and the body's centre and mass follow.
                if (!SameShape(local, c.m_solverLocal))
                {
                    c.m_solverLocal = local;
                    Place(placed, local, body.m_solverCenter);
                    body.m_solverMassDirty = true;
                    body.m_solverCenterDirty = true;
                    body.Stir();
                }
                return;
            }
        }
        else
        {
            if (c.m_solverStatic is not { IsValid: true } own)
            {
                long start = LibraryStart();
                own = m_world.CreateRigidBody();
                own.MotionType = MotionType.Static;
                LibraryEnd(start);
                own.Tag = c;
                c.m_solverStatic = own;
            }
            owner = own;
            // Unchanged since the last step: nothing to do.
            if (c.m_solverShape is not null && ReferenceEquals(c.m_solverOwner, own) && c.m_solverShapeVersion == c.m_shapeVersion)
                return;
            c.m_solverShapeVersion = c.m_shapeVersion;
            ShapeMath.WorldPose(c.Transform, out var p, out var r, out var s);
            if (!Same(p, c.m_solverStaticPosition) || !Same(r, c.m_solverStaticRotation) || c.m_solverShape is null)
            {
                long start = LibraryStart();
                own.Position = J(p);
                own.Orientation = J(r);
                LibraryEnd(start);
                c.m_solverStaticPosition = p;
                c.m_solverStaticRotation = r;
            }
            c.BuildShape(Vector3.zero, Quaternion.identity, s, out local);
        }
        if (c.m_solverShape is not null && ReferenceEquals(c.m_solverOwner, owner) && SameShape(local, c.m_solverLocal))
            return;
        DetachShape(c);
        RigidBodyShape shape;
        if (owner.Tag is Rigidbody rb)
        {
            // A body's shapes sit about its centre of mass, and each can be moved where its collider goes.
            var placed = new PlacedShape(BaseShape(local), c, rb);
            Place(placed, local, rb.m_solverCenter);
            shape = placed;
            rb.m_solverMassDirty = true;
            rb.m_solverCenterDirty = true;
            rb.Stir();
        }
        else
            shape = MakeShape(local);
        c.m_solverShape = shape;
        c.m_solverOwner = owner;
        c.m_solverLocal = local;
        m_shapeIds[shape.ShapeId] = c;
        long added = LibraryStart();
        owner.AddShape(shape, MassInertiaUpdateMode.Preserve);
        LibraryEnd(added);
    }

    /// <summary>The shape of a kind and size, about its own centre and along its own axes.</summary>
    private static RigidBodyShape BaseShape(in WorldShape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return new SphereShape(MathF.Max(s.Radius, 1e-4f) + Skin);
            case ShapeKind.Capsule:
                return new CapsuleShape(MathF.Max(s.Radius, 1e-4f) + Skin, (s.P1 - s.P0).magnitude);
            default:
            {
                var h = s.HalfExtents * 2f + new Vector3(2f * Skin, 2f * Skin, 2f * Skin);
                return new BoxShape(MathF.Max(h.x, 1e-4f), MathF.Max(h.y, 1e-4f), MathF.Max(h.z, 1e-4f));
            }
        }
    }

    /// <summary>Puts a body's shape where its collider is in the body's space, about the body's centre of mass.</summary>
    private static void Place(TransformedShape shape, in WorldShape local, Vector3 center)
    {
        shape.Translation = J(local.Center - center);
        shape.Transformation = JMatrix.CreateFromQuaternion(J(Turn(local)));
    }

    private static Quaternion Turn(in WorldShape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return s.Rotation;
            case ShapeKind.Capsule:
            {
                var axis = s.P1 - s.P0;
                float length = axis.magnitude;
                return length > 1e-6f ? Quaternion.FromToRotation(Vector3.up, axis / length) : Quaternion.identity;
            }
            default:
                return Quaternion.identity;
        }
    }

    /// <summary>Whether two shapes differ only in where they are and how they are turned.</summary>
    private static bool SameSize(in WorldShape a, in WorldShape b) =>
        a.Kind == b.Kind && Near(a.HalfExtents, b.HalfExtents) && MathF.Abs(a.Radius - b.Radius) < ShapeTolerance &&
        MathF.Abs((a.P1 - a.P0).magnitude - (b.P1 - b.P0).magnitude) < ShapeTolerance;

    /// <summary>
    /// The body's centre of mass in its own axes, from its pivot: where code put it, or else the centre of its
    /// solid colliders, each weighed by its volume. The shapes move about it when it changes.
    /// </summary>
    private bool UpdateCenter(Rigidbody b, JBody jb)
    {
        b.m_solverCenterDirty = false;
        Vector3 center;
        if (b.HasCenterOfMass)
            center = Collider.Scaled(b.Transform.LossyScale, b.CenterOfMass);
        else
        {
            center = Vector3.zero;
            float total = 0f;
            var colliders = b.m_bodyColliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.m_solverShape is null || !ReferenceEquals(c.m_solverOwner, jb))
                    continue;
                float v = ShapeMath.Volume(c.m_solverLocal);
                center += c.m_solverLocal.Center * v;
                total += v;
            }
            center = total > 0f ? center / total : Vector3.zero;
        }
        if (Same(center, b.m_solverCenter))
            return false;
        b.m_solverCenter = center;
        var colliderList = b.m_bodyColliders;
        for (int i = 0; i < colliderList.Count; i++)
        {
            var c = colliderList[i];
            if (c.m_solverShape is TransformedShape placed && ReferenceEquals(c.m_solverOwner, jb))
                Place(placed, c.m_solverLocal, center);
        }
        b.m_solverMassDirty = true;
        return true;
    }

    /// <summary>The collider's shape in its body's space.</summary>
    private static void LocalShape(Collider c, Transform bodyTransform, out WorldShape local)
    {
        ShapeMath.WorldPose(c.Transform, out var p, out var r, out var s);
        if (ReferenceEquals(c.Transform, bodyTransform))
        {
            c.BuildShape(Vector3.zero, Quaternion.identity, s, out local);
            return;
        }
        ShapeMath.WorldPose(bodyTransform, out var bp, out var br, out _);
        var inverse = Quaternion.Inverse(br);
        c.BuildShape(inverse * (p - bp), inverse * r, s, out local);
    }

    private static RigidBodyShape MakeShape(in WorldShape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var sphere = new SphereShape(MathF.Max(s.Radius, 1e-4f) + Skin);
                return s.Center.sqrMagnitude > 0f ? new TransformedShape(sphere, J(s.Center)) : sphere;
            }
            case ShapeKind.Capsule:
            {
                var axis = s.P1 - s.P0;
                float length = axis.magnitude;
                var capsule = new CapsuleShape(MathF.Max(s.Radius, 1e-4f) + Skin, length);
                var turn = length > 1e-6f ? Quaternion.FromToRotation(Vector3.up, axis / length) : Quaternion.identity;
                if (s.Center.sqrMagnitude == 0f && turn == Quaternion.identity)
                    return capsule;
                return new TransformedShape(capsule, J(s.Center), JMatrix.CreateFromQuaternion(J(turn)));
            }
            default:
            {
                var h = s.HalfExtents * 2f + new Vector3(2f * Skin, 2f * Skin, 2f * Skin);
                var box = new BoxShape(MathF.Max(h.x, 1e-4f), MathF.Max(h.y, 1e-4f), MathF.Max(h.z, 1e-4f));
                bool turned = s.Rotation.x != 0f || s.Rotation.y != 0f || s.Rotation.z != 0f;
                if (s.Center.sqrMagnitude == 0f && !turned)
                    return box;
                return new TransformedShape(box, J(s.Center), JMatrix.CreateFromQuaternion(J(s.Rotation)));
            }
        }
    }

    private static bool SameShape(in WorldShape a, in WorldShape b) =>
        a.Kind == b.Kind && Near(a.Center, b.Center) && Near(a.HalfExtents, b.HalfExtents) && MathF.Abs(a.Radius - b.Radius) < ShapeTolerance &&
        Near(a.P0, b.P0) && Near(a.P1, b.P1) && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 0.999999f;

    private static bool Near(Vector3 a, Vector3 b) => Collider.MaxAbs(a - b) < ShapeTolerance;

    private static bool Same(in Vector3 a, in Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    private static bool Same(in Quaternion a, in Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    /// <summary>Mass, the pose code gave the body, and the velocity it starts the step with.</summary>
    private void PrepareBody(Rigidbody b, float dt)
    {
        var jb = b.m_solverBody!;
        var t = b.m_transform ?? b.Transform;
        bool centered = b.m_solverCenterDirty && UpdateCenter(b, jb);
        if (b.m_solverMassDirty && !b.IsKinematic)
        {
            b.m_solverMassDirty = false;
            if (jb.Shapes.Count > 0)
            {
                if (b.HasInertiaTensor)
                {
                    var i = b.InertiaTensor;
                    var inertia = new JSymmetricMatrix(i.x, 0f, 0f, i.y, 0f, i.z);
                    jb.SetMassInertia(inertia, b.Mass, false);
                }
                else
                    jb.SetMassInertia(b.Mass);
            }
            else
            {
                float k = 0.4f * b.Mass * 0.25f;
                jb.SetMassInertia(new JSymmetricMatrix(k, 0f, 0f, k, 0f, k), b.Mass, false);
            }
        }
        if (b.m_targetPosition is { } target)
        {
            t.Position = target;
            b.m_targetPosition = null;
        }
        if (b.m_targetRotation is { } targetRotation)
        {
            t.Rotation = targetRotation;
            b.m_targetRotation = null;
        }
        var position = t.Position;
        var rotation = t.Rotation;
        var center = b.m_solverCenter;
        if (b.IsKinematic)
        {
            // The world moves a kinematic body over the step from where it was to where code put it, so that
            // what it pushes gets its speed.
            var from = b.m_hasLastPosition ? b.m_lastPosition : position;
            var v = (position - from) / dt;
            b.VelocityRaw = v;
            b.m_stepVelocity = v;
            b.m_lastPosition = position;
            b.m_hasLastPosition = true;
            b.m_linearAcceleration = Vector3.zero;
            b.m_angularAcceleration = Vector3.zero;
            var fromRotation = b.m_solverRotation;
            var turn = rotation * Quaternion.Inverse(fromRotation);
            turn.ToAngleAxis(out float angle, out var axis);
            if (angle > 180f)
                angle -= 360f;
            var w = MathF.Abs(angle) > 1e-6f ? axis * (angle * Mathf.Deg2Rad / dt) : Vector3.zero;
            // The world's body is the centre of mass: it goes from where that was to where it now is.
            var fromCenter = from + fromRotation * center;
            jb.Position = J(fromCenter);
            jb.Orientation = J(fromRotation);
            jb.Velocity = J((position + rotation * center - fromCenter) / dt);
            jb.AngularVelocity = J(w);
            b.m_solverPosition = position;
            b.m_solverRotation = rotation;
            if (v.sqrMagnitude > 0f || w.sqrMagnitude > 0f)
            {
                if (!jb.IsActive)
                    jb.SetActivationState(true);
            }
            return;
        }
        bool moved = centered || !Same(position, b.m_solverPosition) || !Same(rotation, b.m_solverRotation);
        if (moved)
        {
            jb.Position = J(position + rotation * center);
            jb.Orientation = J(rotation);
            b.m_solverPosition = position;
            b.m_solverRotation = rotation;
        }
        b.m_lastPosition = position;
        b.m_hasLastPosition = true;
        if (b.m_sleeping)
        {
            if (b.m_solverData.Data.IsActive)
                jb.SetActivationState(false);
            b.m_stepVelocity = Vector3.zero;
            b.m_linearAcceleration = Vector3.zero;
            b.m_angularAcceleration = Vector3.zero;
            return;
        }
        // What the step needs of the world's body is read from its store by the handle, without the body itself.
        ref var data = ref b.m_solverData.Data;
        bool push = false;
        if (!data.IsActive)
        {
            jb.SetActivationState(true);
            push = true;
        }
        // Drag is the world's damping. Gravity and continuous forces go in as this step's change of velocity;
        // a velocity goes to the world only when code changed it, since setting one every step would keep the
        // body from falling asleep.
        if (b.m_solverDampingDirty || b.m_solverDampingStep != dt)
        {
            b.m_solverDampingDirty = false;
            b.m_solverDampingStep = dt;
            var damping = (Mathf.Clamp01(b.Drag * dt), Mathf.Clamp01(b.AngularDrag * dt));
            if (b.m_solverDamping != damping)
            {
                b.m_solverDamping = damping;
                jb.Damping = damping;
            }
        }
        var constraints = b.Constraints;
        var velocity = b.VelocityRaw;
        if (!Same(velocity, b.m_solverVelocity) || push)
            jb.Velocity = J(velocity);
        var spin = b.AngularVelocityRaw;
        if (!Same(spin, b.m_solverSpin) || push || spin.sqrMagnitude > b.MaxAngularVelocity * b.MaxAngularVelocity)
        {
            float speed = spin.magnitude;
            if (speed > b.MaxAngularVelocity && speed > 0f)
                spin *= b.MaxAngularVelocity / speed;
            jb.AngularVelocity = J(spin);
        }
        var change = (b.m_linearAcceleration + (b.UseGravity ? m_module.Gravity : Vector3.zero)) * dt;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) change.x = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) change.y = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) change.z = 0f;
        var spinChange = b.m_angularAcceleration * dt;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) spinChange.x = 0f;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) spinChange.y = 0f;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) spinChange.z = 0f;
        data = ref b.m_solverData.Data;
        data.DeltaVelocity = J(change);
        data.DeltaAngularVelocity = J(spinChange);
        velocity += change;
        b.m_linearAcceleration = Vector3.zero;
        b.m_angularAcceleration = Vector3.zero;
        b.m_stepVelocity = velocity;
    }

    private static void ReadBody(Rigidbody b, float dt)
    {
        if (b.IsKinematic)
        {
            // Exactly where code put it, whatever the integration's rounding.
            var jb = b.m_solverBody!;
            jb.Position = J(b.m_solverPosition + b.m_solverRotation * b.m_solverCenter);
            jb.Orientation = J(b.m_solverRotation);
            return;
        }
        // The step's results, read once from the world's own store rather than property by property.
        ref readonly var data = ref b.m_solverData.Data;
        bool active = data.IsActive;
        if (!active && b.m_sleeping)
            return;
        var rotation = Q(data.Orientation);
        // The pivot keeps its place against the centre of mass the world turned the body about.
        var position = V(data.Position) - rotation * b.m_solverCenter;
        var velocity = V(data.Velocity);
        var spin = V(data.AngularVelocity);
        var t = b.m_transform ?? b.Transform;
        WriteBackPose(b, t, position, rotation);
        // What the transform holds after the write: a later difference is a move by code.
        b.m_solverPosition = t.Position;
        b.m_solverRotation = t.Rotation;
        b.VelocityRaw = velocity;
        b.AngularVelocityRaw = spin;
        if (!active)
            b.Sleep();
        else if (b.m_sleeping)
            b.WakeUp();
        b.m_solverVelocity = b.VelocityRaw;
        b.m_solverSpin = b.AngularVelocityRaw;
    }

    /// <summary>
    /// Writes the pose the world gave a body to its transform. A collider moves in one of three ways: its own
    /// values change (<see cref="PhysicsModule.Mark"/>), its transform or one above it is written
    /// (<c>Transform.Changed</c> marks every collider on and below it, for the query cache and for this world's
    /// next sync of its shape), or here, for a body that <see cref="HoldsAllOnItsObject"/>, without
    /// <c>Transform.Changed</c>: <see cref="Transform.SetRootPoseUnmarked"/>, then each collider's shape refreshed
    /// in the query cache at once (<see cref="PhysicsModule.RefreshMovedWithBody"/>), its leaf moving only when it
    /// leaves its padded box, and the body marked as a transform write marks it.
    /// <para>
    /// The rule that makes the third way safe, said here only: it is taken only when the body's colliders are every
    /// collider on and below its object, all on that object, and the object has no parent. Then the colliders
    /// refreshed here are all that the write moves, and this world already moved their shapes with the body in this
    /// step, so the sync a transform write would ask for would give each shape the pose it has; the rest of what
    /// <c>Transform.Changed</c> does (the change count) <see cref="Transform.SetRootPoseUnmarked"/> does too. A body
    /// that breaks the rule (a parent, a collider on a child) takes the transform write.
    /// </para>
    /// </summary>
    private static void WriteBackPose(Rigidbody b, Transform t, Vector3 position, Quaternion rotation)
    {
        if (!HoldsAllOnItsObject(b, t))
        {
            t.SetPositionAndRotation(position, rotation);
            return;
        }
        t.SetRootPoseUnmarked(position, rotation);
        if (b.m_soleCollider is { } sole)
            sole.m_module!.RefreshMovedWithBody(sole);
        else
        {
            var own = b.m_bodyColliders;
            for (int i = 0; i < own.Count; i++)
                own[i].m_module!.RefreshMovedWithBody(own[i]);
        }
        b.m_moved = true;
        b.Stir();
    }

    /// <summary>
    /// Whether a body is on an object without a parent and its colliders are every collider on and below it, all
    /// on its own object: the condition of <see cref="WriteBackPose"/>'s write without the transform's marking.
    /// </summary>
    private static bool HoldsAllOnItsObject(Rigidbody b, Transform t) =>
        t.m_parent is null && t.m_colliderCount == b.m_collidersOnObject;

    // Joints.

    private JBody? SolverBody(Rigidbody? b) => b is null ? m_world.NullBody : b.m_solverBody is { IsValid: true } jb ? jb : null;

    private void SyncJoint(Joint j)
    {
        if (j.m_broken || j.m_body is null)
        {
            RemoveConstraints(j);
            return;
        }
        var own = SolverBody(j.m_body);
        var other = SolverBody(j.m_linked);
        if (own is null || other is null)
        {
            RemoveConstraints(j);
            return;
        }
        if (j.m_socket is { } socket && (!socket.IsValid || !ReferenceEquals(socket.Body2, own) || !ReferenceEquals(socket.Body1, other) || !j.m_configured))
            RemoveConstraints(j);
        bool holds = !j.m_body.IsKinematic || (j.m_linked is { IsKinematic: false });
        if (!holds)
        {
            RemoveConstraints(j);
            return;
        }
        if (j.m_socket is not null)
            return;
        var anchor = j.m_body.Transform.TransformPoint(j.Anchor);
        var connected = j.m_linked is not null ? j.m_linked.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
        var ball = m_world.CreateConstraint<BallSocket>(other, own);
        ball.Initialize(J(connected));
        ball.Anchor2 = J(anchor);
        j.m_socket = ball;
        if (j is CharacterJoint cj)
        {
            var t = j.m_body.Transform;
            var axis = t.TransformDirection(cj.Axis.sqrMagnitude > 1e-12f ? cj.Axis.normalized : Vector3.right);
            var swing = t.TransformDirection(cj.SwingAxis.sqrMagnitude > 1e-12f ? cj.SwingAxis.normalized : Vector3.up);
            float low = MathF.Min(cj.LowTwistLimit.Limit, cj.HighTwistLimit.Limit);
            float high = MathF.Max(cj.LowTwistLimit.Limit, cj.HighTwistLimit.Limit);
            var twist = m_world.CreateConstraint<TwistAngle>(other, own);
            twist.Initialize(J(axis), J(axis), AngularLimit.FromDegree(Math.Clamp(low, -179f, 0f), Math.Clamp(high, 0f, 179f)));
            j.m_twist = twist;
            // The swing of the twist axis: swing 1 about the swing axis, swing 2 about the third axis.
            var reference = Vector3.Cross(swing, axis);
            if (reference.sqrMagnitude > 1e-8f)
            {
                var cone = m_world.CreateConstraint<EllipticalConeLimit>(other, own);
                float s1 = Math.Clamp(MathF.Abs(cj.Swing1Limit.Limit), 0.5f, 179f);
                float s2 = Math.Clamp(MathF.Abs(cj.Swing2Limit.Limit), 0.5f, 179f);
                cone.Initialize(J(axis), J(axis), J(reference.normalized), AngularLimit.FromDegree(0f, s1), AngularLimit.FromDegree(0f, s2));
                j.m_cone = cone;
            }
        }
    }

    private void RemoveConstraints(Joint j)
    {
        if (j.m_socket is { } s)
        {
            if (s.IsValid)
                m_world.Remove(s);
            j.m_socket = null;
        }
        if (j.m_twist is { } t)
        {
            if (t.IsValid)
                m_world.Remove(t);
            j.m_twist = null;
        }
        if (j.m_cone is { } c)
        {
            if (c.IsValid)
                m_world.Remove(c);
            j.m_cone = null;
        }
    }

    private void ReadJoint(Joint j, float dt)
    {
        if (j.m_broken || j.m_body is null)
            return;
        var force = Vector3.zero;
        var torque = Vector3.zero;
        if (j.m_socket is { IsValid: true } s)
        {
            // The solver's impulses over the step: the socket's holds the anchors together, the limits' turn
            // the body back, about the twist axis and across the swing.
            force = -V(s.Impulse) / dt;
            if (j.m_twist is { IsValid: true } t && j is CharacterJoint cj)
                torque += j.m_body.Transform.TransformDirection(cj.Axis.sqrMagnitude > 1e-12f ? cj.Axis.normalized : Vector3.right) * (t.Impulse / dt);
            if (j.m_cone is { IsValid: true } c)
            {
                var across = Vector3.Cross(V(c.AxisBody1), V(c.AxisBody2));
                if (across.sqrMagnitude > 1e-12f)
                    torque += across.normalized * (c.Impulse / dt);
            }
        }
        j.CurrentForce = force;
        j.CurrentTorque = torque;
        if (force.magnitude >= j.BreakForce || torque.magnitude >= j.BreakTorque)
        {
            RemoveConstraints(j);
            m_module.BreakJoint(j);
        }
    }

    // The layer matrix and jointed bodies, before the world tests a pair of shapes.

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            return true;
        if (ReferenceEquals(a.RigidBody, b.RigidBody))
            return false;
        if (!m_module.AnyPairKeptApart)
            return true;
        if (!PartyOf(a, out int layerA, out var bodyA) || !PartyOf(b, out int layerB, out var bodyB))
            return true;
        return !m_module.LayersIgnored(layerA, layerB) && !(bodyA is not null && bodyB is not null && PhysicsModule.JointedBodies(bodyA, bodyB));
    }

    /// <summary>
    /// The layer and body of the collider a shape of the world stands for, as <see cref="Collide"/> reads them: a
    /// body's shape keeps them itself, a static body is tagged with its collider. False for a shape of no collider.
    /// </summary>
    private static bool PartyOf(RigidBodyShape shape, out int layer, out Rigidbody? body)
    {
        if (shape is PlacedShape placed)
        {
            layer = placed.Layer;
            body = placed.Body;
            return true;
        }
        if (shape.RigidBody?.Tag is Collider c)
        {
            layer = c.Layer;
            body = c.m_body;
            return true;
        }
        layer = 0;
        body = null;
        return false;
    }

    /// <summary>
    /// A shape of a body, placed where its collider is about the body's centre of mass. It keeps the collider's
    /// body (a collider that changes bodies gets a new shape before the next step) and layer, so that the pair
    /// filter reads the shape the world has in hand and not the collider.
    /// </summary>
    private sealed class PlacedShape : TransformedShape
    {
        public readonly Collider Collider;
        public readonly Rigidbody Body;
        private int m_layer;
        private long m_layerAt = -1;

        public PlacedShape(RigidBodyShape shape, Collider collider, Rigidbody body) : base(shape, JVector.Zero)
        {
            Collider = collider;
            Body = body;
        }

        public int Layer
        {
            get
            {
                long changes = SceneObject.s_layerChanges;
                if (m_layerAt != changes)
                {
                    m_layer = Collider.Layer;
                    m_layerAt = changes;
                }
                return m_layer;
            }
        }
    }

    /// <summary>Whether the collision matrix and the joints let two colliders of different bodies collide.</summary>
    private bool Collide(Collider a, Collider b) =>
        !m_module.LayersIgnoredOf(a, b) && !(a.m_body is { } ba && b.m_body is { } bb && PhysicsModule.JointedBodies(ba, bb));
}
