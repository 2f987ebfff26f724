namespace Engine;

/// <summary>
/// Deterministic, seedable random numbers (xorshift128+). Equal seeds give equal sequences on every
/// platform, so replays and tests can rely on them. Draws allocate nothing.
/// </summary>
public sealed class RandomSource
{
    /// <summary>A snapshot of the generator, to save and restore a sequence position.</summary>
    public readonly record struct State(ulong S0, ulong S1);

    private const float MaxDraw24 = 16777215f;

    private ulong m_S0;
    private ulong m_S1;

    public RandomSource(int seed) => InitState(seed);

    /// <summary>Restarts the sequence for seed.</summary>
    public void InitState(int seed)
    {
        // Spread the seed over both words so nearby seeds start far apart.
        ulong mix = (ulong)(uint)seed;
        m_S0 = SplitMix(ref mix);
        m_S1 = SplitMix(ref mix);
        if ((m_S0 | m_S1) == 0)
            m_S1 = 1;
    }

    public State state
    {
        get => new(m_S0, m_S1);
        set
        {
            m_S0 = value.S0;
            m_S1 = value.S1;
            if ((m_S0 | m_S1) == 0)
                m_S1 = 1;
        }
    }

    /// <summary>A number in [0, 1], both ends included.</summary>
    public float Value => (NextULong() >> 40) / MaxDraw24;

    /// <summary>A number between min and max, both ends included.</summary>
    public float Range(float min, float max)
    {
        float value = min + (max - min) * Value;
        return min <= max ? Mathf.Clamp(value, min, max) : Mathf.Clamp(value, max, min);
    }

    /// <summary>An integer in [min, maxExclusive); min when maxExclusive is not above min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        ulong span = (ulong)((long)maxExclusive - min);
        // Scale the top 32 bits into the span instead of using a biased modulo.
        ulong offset = ((NextULong() >> 32) * span) >> 32;
        return (int)(min + (long)offset);
    }

    /// <summary>A uniformly distributed point on the sphere of radius 1.</summary>
    public Vector3 onUnitSphere
    {
        get
        {
            float z = 2f * Value - 1f;
            float phi = 2f * MathF.PI * Value;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        }
    }

    /// <summary>A uniformly distributed point inside the ball of radius 1.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            Vector3 direction = onUnitSphere;
            return direction * MathF.Cbrt(Value);
        }
    }

    /// <summary>A uniformly distributed point inside the disc of radius 1.</summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            float angle = 2f * MathF.PI * Value;
            float radius = MathF.Sqrt(Value);
            return new Vector2(radius * MathF.Cos(angle), radius * MathF.Sin(angle));
        }
    }

    /// <summary>A uniformly distributed rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            float u1 = Value, u2 = 2f * MathF.PI * Value, u3 = 2f * MathF.PI * Value;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }

    private ulong NextULong()
    {
        ulong s1 = m_S0;
        ulong s0 = m_S1;
        m_S0 = s0;
        s1 ^= s1 << 23;
        m_S1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return m_S1 + s0;
    }

    private static ulong SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        ulong z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
