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
        {
            for (int i = 0; i < live.Length; i++)
            {
                b.Encapsulate(live[i].Position);
                size = Math.Max(size, live[i].Size);
            }
        }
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
}
