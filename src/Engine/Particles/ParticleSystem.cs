namespace Engine;

/// <summary>
/// A particle system: while playing and with emission on it emits <see cref="EmissionRate"/> particles
/// per second along its forward axis at <see cref="StartSpeed"/>, each living
/// <see cref="StartLifetime"/> seconds of scaled time, up to <see cref="MaxParticles"/>. Stopping ends
/// the emission and lets the live particles fly on; the system is alive until the last one died. With
/// <see cref="CollisionEnabled"/>, a particle whose move crosses a collider on <see cref="CollidesWith"/>
/// sends "OnParticleCollision" with that object to the system's components. Stepped by the
/// <see cref="ParticleModule"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>One particle of a particle system, in the system's simulation space.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        /// <summary>Seconds of life left; a particle at 0 or less dies.</summary>
        public float RemainingLifetime;
        /// <summary>The life it was born with.</summary>
        public float StartLifetime;
        public float Size;
        public Color Color;
    }

    // Designer values.

    /// <summary>Starts playing whenever the system is enabled, so a pooled effect switched on again plays again.</summary>
    public bool PlayOnAwake = true;
    /// <summary>Plays again from the start after <see cref="Duration"/>; otherwise it stops then.</summary>
    public bool Loop = true;
    /// <summary>Seconds of one play.</summary>
    public float Duration = 5f;
    public float StartLifetime = 5f;
    public float StartSpeed = 5f;
    public float StartSize = 1f;
    public Color StartColor = Color.white;
    public int MaxParticles = 1000;
    public ParticleSystemSimulationSpace SimulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>Particles per second.</summary>
    public float EmissionRate = 10f;
    /// <summary>Half-angle in degrees of the cone new particles fly out in (0: straight along forward).</summary>
    public float ShapeAngle;
    public bool CollisionEnabled;
    /// <summary>Layers the particles collide with, one bit per layer.</summary>
    public int CollidesWith = -1;
    public bool SendCollisionMessages = true;
    /// <summary>A particle that touches something dies (true) or flies on (false).</summary>
    public bool DieOnCollision;
    /// <summary>Seed of the system's own random source; 0 takes one from the host's seed.</summary>
    public int RandomSeed;

    [Cloned] private bool m_emissionEnabled = true;

    /// <summary>
    /// Emits over time while playing. Turning it on for a live system that is not playing starts a
    /// play, as effects switched on by events expect.
    /// </summary>
    public bool EmissionEnabled
    {
        get => m_emissionEnabled;
        set
        {
            m_emissionEnabled = value;
            if (value && !m_playing && m_enableCalled)
                Play();
        }
    }

    // Runtime state.

    private ParticleBuffer<Particle> m_particles = new(16);
    private bool m_playing;
    private float m_time;
    private float m_emitCarry;
    private RandomSource? m_random;
    private List<SceneObject>? m_hits;
    internal int m_registryIndex = -1;

    private static ParticleModule? Module => ModuleCache<ParticleModule>.Get();

    public bool IsPlaying => m_playing;

    /// <summary>Stopped: not playing and no particle left.</summary>
    public bool IsStopped => !m_playing && m_particles.Count == 0;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive() => m_playing || m_particles.Count > 0;

    /// <summary>Live particles.</summary>
    public int ParticleCount => m_particles.Count;

    /// <summary>Seconds into the current play.</summary>
    public float PlaybackTime => m_time;

    /// <summary>Starts (or goes on) emitting.</summary>
    public void Play()
    {
        if (!m_playing)
            m_time = 0f;
        m_playing = true;
    }

    /// <summary>Ends the emission; the live particles fly on until they die.</summary>
    public void Stop() => m_playing = false;

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        m_particles.Clear();
        m_emitCarry = 0f;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (!EmitOne())
                break;
        }
    }

    /// <summary>Copies the live particles into a caller's buffer; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> buffer)
    {
        int n = Math.Min(buffer.Length, m_particles.Count);
        m_particles.Live[..n].CopyTo(buffer);
        return n;
    }

    public int GetParticles(Particle[] buffer) => GetParticles(buffer.AsSpan());

    /// <summary>Replaces the particles with the first <paramref name="count"/> of a caller's buffer; dead ones (no life left) are removed.</summary>
    public void SetParticles(Particle[] particles, int count) =>
        SetParticles(particles.AsSpan(0, Math.Clamp(count, 0, particles.Length)));

    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        m_particles.CopyFrom(particles, Math.Max(0, MaxParticles));
        var items = m_particles.Items;
        int n = m_particles.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            if (items[i].RemainingLifetime > 0f)
                items[w++] = items[i];
        }
        m_particles.Count = w;
    }

    /// <summary>Runs the system for <paramref name="seconds"/> now, in steps of at most 1/30 s.</summary>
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

    private RandomSource Random => m_random ??= new RandomSource(RandomSeed != 0 ? RandomSeed : Module?.NextSeed() ?? 1);

    internal void Step(float dt)
    {
        bool world = SimulationSpace == ParticleSystemSimulationSpace.World;
        bool collide = CollisionEnabled && Physics.Module is not null;
        var transform = Transform;
        var items = m_particles.Items;
        int start = m_particles.Start, end = start + m_particles.Count, w = start;
        for (int i = start; i < end; i++)
        {
            ref var p = ref items[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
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
                if (ParticleCollision.Crosses(a, b, CollidesWith, out var hit) && hit.SceneObject is { } touched)
                {
                    if (SendCollisionMessages)
                        (m_hits ??= new List<SceneObject>(8)).Add(touched);
                    if (DieOnCollision)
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

        if (m_playing)
        {
            if (m_emissionEnabled)
            {
                m_emitCarry += Math.Max(0f, EmissionRate) * dt;
                int count = (int)(m_emitCarry + 1e-4f);
                m_emitCarry = Math.Max(0f, m_emitCarry - count);
                Emit(count);
            }
            m_time += dt;
            if (m_time >= Duration)
            {
                if (Loop)
                    m_time -= Math.Max(Duration, 1e-3f) * MathF.Floor(m_time / Math.Max(Duration, 1e-3f));
                else
                    m_playing = false;
            }
        }
        ParticleCollision.Dispatch(SceneObject, ref m_hits);
    }

    private bool EmitOne()
    {
        var r = Random;
        var direction = Vector3.forward;
        if (ShapeAngle > 0f)
        {
            float spread = MathF.Tan(Math.Min(ShapeAngle, 89f) * Mathf.Deg2Rad);
            var d = r.insideUnitCircle * spread;
            direction = new Vector3(d.x, d.y, 1f).normalized;
        }
        var t = Transform;
        var p = new Particle
        {
            Position = SimulationSpace == ParticleSystemSimulationSpace.World ? t.Position : Vector3.zero,
            Velocity = (SimulationSpace == ParticleSystemSimulationSpace.World ? t.TransformDirection(direction) : direction) * StartSpeed,
            RemainingLifetime = StartLifetime,
            StartLifetime = StartLifetime,
            Size = StartSize,
            Color = StartColor,
        };
        if (p.RemainingLifetime <= 0f)
            return true;
        return m_particles.TryAdd(p, Math.Max(0, MaxParticles));
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        if (!m_enableCalled)
            return;
        if (PlayOnAwake)
            Play();
        Module?.Add(this);
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Module?.Remove(this);
    }
}
