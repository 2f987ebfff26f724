namespace Engine;

/// <summary>
/// A legacy particle emitter. While <see cref="Emitting"/> it emits between <see cref="MinEmission"/>
/// and <see cref="MaxEmission"/> particles per second at its position, each living between
/// <see cref="MinEnergy"/> and <see cref="MaxEnergy"/> seconds of scaled time and sized between
/// <see cref="MinSize"/> and <see cref="MaxSize"/>; particles move by their velocity and die at energy 0.
/// World-space particles stay where they were born when the emitter moves; local ones follow it.
/// With a <see cref="WorldParticleCollider"/> on its object, a particle whose move crosses a collider
/// sends "OnParticleCollision" to the emitter's components. Stepped by the <see cref="ParticleModule"/>.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    /// <summary>Hard cap that stops a runaway emitter from eating the memory.</summary>
    public const int MaxParticleCount = 16384;

    // Designer values.

    /// <summary>Emits particles over time while set (bursts and <see cref="Emit(int)"/> work either way).</summary>
    public bool Emitting = true;
    /// <summary>Particles per second, drawn between the two each step.</summary>
    public float MinEmission = 10f;
    public float MaxEmission = 10f;
    /// <summary>Life of a new particle in seconds, between the two.</summary>
    public float MinEnergy = 3f;
    public float MaxEnergy = 3f;
    public float MinSize = 0.1f;
    public float MaxSize = 0.1f;
    /// <summary>Start velocity in world axes.</summary>
    public Vector3 WorldVelocity;
    /// <summary>Start velocity along the emitter's own axes.</summary>
    public Vector3 LocalVelocity;
    /// <summary>A random part of the start velocity, up to ± this on each world axis.</summary>
    public Vector3 RandomVelocity;
    /// <summary>Half-sizes of the box new particles start in around the emitter (zero: at its position).</summary>
    public Vector3 Ellipsoid;
    /// <summary>Particles live in world space (true) or in the emitter's own space.</summary>
    public bool UseWorldSpace = true;
    /// <summary>Seed of the emitter's own random source; 0 takes one from the host's seed.</summary>
    public int RandomSeed;
    /// <summary>
    /// Particles lose energy with time and die at 0 (set); cleared, they keep the energy and colour
    /// code gave them, as markers placed by code (light coronas) must stay until code removes them.
    /// </summary>
    public bool AgeParticles = true;
    /// <summary>
    /// Destroys the emitter's object once emission has stopped and the last particle it had has died,
    /// so an effect clone removes itself when it is spent.
    /// </summary>
    public bool Autodestruct;
    /// <summary>
    /// Emission is one burst: the next step after <see cref="Emitting"/> is set emits between the
    /// minimum and maximum emission at once and clears the flag, so a hit effect copied and started
    /// by the game plays once (and, with <see cref="Autodestruct"/>, removes itself when spent).
    /// </summary>
    public bool OneShot;

    // Runtime state.

    private ParticleBuffer<Particle> m_particles = new(16);
    private float m_emitCarry;
    // Made with the emitter, seeded at its first draw (the module's seeds go out in the order effects
    // first play): an effect's first emission in the play allocates nothing.
    private readonly RandomSource m_random = new(1);
    private bool m_seeded;
    private List<SceneObject>? m_hits;
    private bool m_fullReported;
    private bool m_hadParticles;
    private bool m_reserved;
    internal int m_registryIndex = -1;
    /// <summary>Counts changes to the particles, so a renderer keeps its bounds while they stay as they are.</summary>
    internal int m_particleChanges;

    private static ParticleModule? Module => ModuleCache<ParticleModule>.Get();

    /// <summary>Live particles.</summary>
    public int ParticleCount => m_particles.Count;

    /// <summary>The live particles, as a new array (prefer <see cref="GetParticles(Span{Particle})"/> on a frame path).</summary>
    public Particle[] Particles
    {
        get => m_particles.Live.ToArray();
        set => SetParticles(value ?? []);
    }

    /// <summary>Copies the live particles into a caller's buffer; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> buffer)
    {
        int n = Math.Min(buffer.Length, m_particles.Count);
        m_particles.Live[..n].CopyTo(buffer);
        return n;
    }

    public int GetParticles(Particle[] buffer) => GetParticles(buffer.AsSpan());

    /// <summary>
    /// Replaces the particles with a caller's buffer, in its order; a particle written back with an
    /// energy of 0 or less is removed.
    /// </summary>
    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        m_particles.CopyFrom(particles, MaxParticleCount);
        m_particleChanges++;
        RemoveDead();
        if (m_particles.Count > 0)
            m_hadParticles = true;
    }

    public void SetParticles(Particle[] particles, int count) => SetParticles(particles.AsSpan(0, Math.Min(count, particles.Length)));

    public void SetParticles(Particle[] particles) => SetParticles(particles.AsSpan());

    /// <summary>One burst: a number of particles between the minimum and maximum emission.</summary>
    public void Emit()
    {
        var r = Random;
        Emit((int)MathF.Round(r.Range(MinEmission, MaxEmission)));
    }

    /// <summary>Emits <paramref name="count"/> particles now, as the emitter's settings give them.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (!EmitOne())
                break;
        }
    }

    /// <summary>Emits one particle as given (in the emitter's simulation space).</summary>
    public void Emit(Vector3 position, Vector3 velocity, float size, float energy, Color color)
    {
        var p = new Particle { Position = position, Velocity = velocity, Size = size, Energy = energy, StartEnergy = energy, Color = color };
        if (energy > 0f)
            Add(p);
    }

    /// <summary>Removes every particle.</summary>
    public void ClearParticles()
    {
        m_particles.Clear();
        m_particleChanges++;
        m_emitCarry = 0f;
    }

    /// <summary>Runs the emitter for <paramref name="seconds"/> now, in steps of at most 1/30 s.</summary>
    public void Simulate(float seconds)
    {
        const float maxStep = 1f / 30f;
        while (seconds > 1e-6f)
        {
            float dt = Math.Min(seconds, maxStep);
            Step(dt);
            seconds -= dt;
        }
    }

    /// <summary>The world position of a particle's stored position.</summary>
    public Vector3 ToWorld(Vector3 position) => UseWorldSpace ? position : Transform.TransformPoint(position);

    internal ReadOnlySpan<Particle> Live => m_particles.Live;

    private RandomSource Random
    {
        get
        {
            if (!m_seeded)
            {
                m_seeded = true;
                m_random.InitState(RandomSeed != 0 ? RandomSeed : Module?.NextSeed() ?? 1);
            }
            return m_random;
        }
    }

    /// <summary>One step: age and move the particles, test collisions, then emit.</summary>
    internal void Step(float dt)
    {
        var collider = SceneObject.GetComponent<WorldParticleCollider>();
        bool collide = collider is not null && !collider.IsGoneOrGoing && Physics.Module is not null;
        bool world = UseWorldSpace;
        var transform = Transform;
        var items = m_particles.Items;
        int start = m_particles.Start, end = start + m_particles.Count, w = start;
        bool age = AgeParticles;
        for (int i = start; i < end; i++)
        {
            ref var p = ref items[i];
            if (age)
                p.Energy -= dt;
            if (p.Energy <= 0f)
            {
                if (w == start)
                    w = ++start;
                continue;
            }
            var from = p.Position;
            p.Position = from + p.Velocity * dt;
            if (collide)
            {
                var a = world ? from : transform.TransformPoint(from);
                var b = world ? p.Position : transform.TransformPoint(p.Position);
                if (ParticleCollision.Crosses(a, b, collider!.CollidesWith, out var hit) && hit.SceneObject is { } touched)
                {
                    if (collider.SendCollisionMessage)
                        (m_hits ??= new List<SceneObject>(8)).Add(touched);
                    if (collider.DieOnCollision)
                    {
                        if (w == start)
                            w = ++start;
                        continue;
                    }
                }
            }
            if (w != i)
                items[w] = p;
            w++;
        }
        m_particles.Start = start;
        m_particles.Count = w - start;
        m_particleChanges++;

        if (Emitting && OneShot)
        {
            Emitting = false;
            Emit();
        }
        else if (Emitting)
        {
            var r = Random;
            m_emitCarry += Math.Max(0f, r.Range(MinEmission, MaxEmission)) * dt;
            // A small allowance keeps 10 per second at 60 steps from losing the tenth to rounding.
            int count = (int)(m_emitCarry + 1e-4f);
            m_emitCarry = Math.Max(0f, m_emitCarry - count);
            Emit(count);
        }
        ParticleCollision.Dispatch(SceneObject, ref m_hits);
        if (Autodestruct && m_hadParticles && !Emitting && m_particles.Count == 0 && !SceneObject.IsGoneOrGoing)
            Destroy(SceneObject);
    }

    private bool EmitOne()
    {
        var r = Random;
        var t = Transform;
        var offset = new Vector3(r.Range(-Ellipsoid.x, Ellipsoid.x), r.Range(-Ellipsoid.y, Ellipsoid.y), r.Range(-Ellipsoid.z, Ellipsoid.z));
        var random = new Vector3(r.Range(-RandomVelocity.x, RandomVelocity.x), r.Range(-RandomVelocity.y, RandomVelocity.y), r.Range(-RandomVelocity.z, RandomVelocity.z));
        Vector3 position, velocity;
        if (UseWorldSpace)
        {
            position = t.TransformPoint(offset);
            velocity = t.TransformDirection(LocalVelocity) + WorldVelocity + random;
        }
        else
        {
            position = offset;
            velocity = LocalVelocity + t.InverseTransformDirection(WorldVelocity + random);
        }
        float energy = r.Range(MinEnergy, MaxEnergy);
        if (energy <= 0f)
            return true;
        var p = new Particle
        {
            Position = position,
            Velocity = velocity,
            Energy = energy,
            StartEnergy = energy,
            Size = r.Range(MinSize, MaxSize),
            Color = Color.white,
        };
        return Add(p);
    }

    private bool Add(in Particle p)
    {
        if (m_particles.TryAdd(p, MaxParticleCount))
        {
            m_particleChanges++;
            m_hadParticles = true;
            return true;
        }
        if (m_fullReported)
            return false;
        m_fullReported = true;
        Log.Warning("Particle emitter '" + Name + "' is full; particles beyond " + MaxParticleCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " are dropped.");
        return false;
    }

    private void RemoveDead()
    {
        var items = m_particles.Items;
        int n = m_particles.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            if (items[i].Energy > 0f)
                items[w++] = items[i];
        }
        m_particles.Count = w;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        if (m_enableCalled)
            Module?.Add(this);
        ReserveRoom();
    }

    /// <summary>
    /// Room for what the designer values keep alive at once, so the effect's first seconds grow no
    /// buffer in the middle of the play (more still fits: the store grows as before). Made once: at the
    /// scene's load for an emitter that is there then, at the first enable for one made later.
    /// </summary>
    internal void ReserveRoom()
    {
        if (m_reserved)
            return;
        m_reserved = true;
        m_particles.Reserve(SteadyCount());
    }

    private const int MaxReservedParticles = 1024;

    /// <summary>
    /// The particles alive at once when the emission runs steadily; a burst's size for a one-shot or an
    /// emitter that is off (code bursts it).
    /// </summary>
    private int SteadyCount()
    {
        float emission = Math.Max(0f, MaxEmission);
        float count = OneShot || !Emitting ? emission : emission * Math.Max(0f, MaxEnergy) + 2f;
        return float.IsFinite(count) ? (int)Math.Min(MathF.Ceiling(count), MaxReservedParticles) : MaxReservedParticles;
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Module?.Remove(this);
    }
}
