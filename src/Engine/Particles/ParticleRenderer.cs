using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// Draws the particles of the legacy emitter on its object (nothing is drawn headless; the settings
/// are kept for the game to read and the bounds follow the particles).
/// </summary>
public sealed class ParticleRenderer : Renderer
{
    public ParticleRenderMode ParticleRenderMode = ParticleRenderMode.Billboard;
    /// <summary>How much a stretched particle stretches by its own length.</summary>
    public float LengthScale = 2f;
    /// <summary>How much a stretched particle stretches by its speed.</summary>
    public float VelocityScale;
    /// <summary>Largest particle on screen, as a share of the view's height.</summary>
    public float MaxParticleSize = 0.25f;

    private ParticleEmitter? m_emitter;
    // What the kept bounds were worked out from: the emitter, its particles' change count and space.
    private ParticleEmitter? m_keptEmitter;
    private int m_keptParticles;
    private bool m_keptWorldSpace;

    internal override bool IsEmpty => Emitter is not { ParticleCount: > 0 };

    private ParticleEmitter? Emitter
    {
        get
        {
            if (m_emitter is null || m_emitter.IsDestroyed)
                m_emitter = SceneObject.GetComponent<ParticleEmitter>();
            return m_emitter;
        }
    }

    private protected override bool KeepBounds()
    {
        var e = Emitter;
        if (e is not null && e.IsDestroyed)
            return false;
        m_keptEmitter = e;
        m_keptParticles = e?.m_particleChanges ?? 0;
        m_keptWorldSpace = e?.UseWorldSpace ?? false;
        return true;
    }

    private protected override bool KeptBoundsHold()
    {
        var e = Emitter;
        return ReferenceEquals(e, m_keptEmitter) && (e is null || (!e.IsDestroyed && e.m_particleChanges == m_keptParticles && e.UseWorldSpace == m_keptWorldSpace));
    }

    private protected override bool ComputeBounds(out Bounds bounds)
    {
        var e = Emitter;
        if (e is null || e.IsDestroyed || e.ParticleCount == 0)
        {
            bounds = new Bounds(Transform.Position, Vector3.zero);
            return true;
        }
        var live = e.Live;
        float size = 0f;
        var first = e.ToWorld(live[0].Position);
        var b = new Bounds(first, Vector3.zero);
        // The emitter's space is looked at once, not at every particle.
        if (e.UseWorldSpace)
            b = Encapsulated(b, live, out size);
        else
        {
            var t = e.Transform;
            for (int i = 0; i < live.Length; i++)
            {
                b.Encapsulate(t.TransformPoint(live[i].Position));
                size = Math.Max(size, live[i].Size);
            }
        }
        b.Expand(size);
        bounds = b;
        return true;
    }

    /// <summary>
    /// The box grown by every particle in turn as <see cref="Bounds.Encapsulate(Vector3)"/> grows it, and the
    /// largest size. Each grow makes the corners from the centre and extents, takes the least and greatest
    /// of them and the point, and makes the centre and extents again; the three axes go in the lanes of one
    /// register, whose operations round lane by lane as the axes' own do (the least and greatest as
    /// <see cref="MathF.Min"/> and <see cref="MathF.Max"/>, signed zeros and not-a-numbers too), so the box
    /// has the same bits while it stays in registers from one particle to the next.
    /// </summary>
    private static Bounds Encapsulated(Bounds start, ReadOnlySpan<Particle> live, out float size)
    {
        var c = start.center;
        var x = start.extents;
        var center = Vector128.Create(c.x, c.y, c.z, 0f);
        var extents = Vector128.Create(x.x, x.y, x.z, 0f);
        var half = Vector128.Create(0.5f);
        float largest = 0f;
        for (int i = 0; i < live.Length; i++)
        {
            var p = live[i].Position;
            var point = Vector128.Create(p.x, p.y, p.z, 0f);
            var min = Vector128.Min(center - extents, point);
            var max = Vector128.Max(center + extents, point);
            extents = (max - min) * half;
            center = min + extents;
            largest = Math.Max(largest, live[i].Size);
        }
        size = largest;
        var b = start;
        b.center = new Vector3(center.GetElement(0), center.GetElement(1), center.GetElement(2));
        b.extents = new Vector3(extents.GetElement(0), extents.GetElement(1), extents.GetElement(2));
        return b;
    }
}
