namespace Engine;

/// <summary>
/// Steps the particle effects with the animation step of the frame, by the scaled frame time: legacy
/// emitters, then particle systems, each in the order they were enabled; a frame time of 0 (pause)
/// leaves them as they are. It samples the trail renderers when the render module asks, after the
/// frame's after-frame steps and before the cameras draw. Each effect draws from its own random
/// source, seeded from the host's seed in the order the effects were first enabled, so one seed
/// gives one result.
/// </summary>
public sealed class ParticleModule : EngineModule
{
    private readonly Registry<ParticleEmitter> m_emitters = new();
    private readonly Registry<ParticleSystem> m_systems = new();
    private readonly Registry<TrailRenderer> m_trails = new();
    // Made with the module, seeded from the host's settings at the first effect's first draw.
    private readonly RandomSource m_seeds = new(1);
    private bool m_seedsStarted;

    /// <summary>Enabled legacy emitters on active objects.</summary>
    public int EmitterCount => m_emitters.Count;

    /// <summary>Enabled particle systems on active objects.</summary>
    public int SystemCount => m_systems.Count;

    /// <summary>A seed for an effect's own random source.</summary>
    internal int NextSeed()
    {
        if (!m_seedsStarted)
        {
            m_seedsStarted = true;
            m_seeds.InitState(Host.Settings.RandomSeed ^ 0x5EED);
        }
        return m_seeds.Range(1, int.MaxValue);
    }

    internal void Add(ParticleEmitter e) => m_emitters.Add(e, ref e.m_registryIndex);

    internal void Remove(ParticleEmitter e) => m_emitters.Remove(ref e.m_registryIndex);

    internal void Add(ParticleSystem s) => m_systems.Add(s, ref s.m_registryIndex);

    internal void Remove(ParticleSystem s) => m_systems.Remove(ref s.m_registryIndex);

    internal void Add(TrailRenderer t) => m_trails.Add(t, ref t.m_trailIndex);

    internal void Remove(TrailRenderer t) => m_trails.Remove(ref t.m_trailIndex);

    /// <summary>
    /// Emitters of the new scene that are not enabled yet (under an inactive object, an effect switched
    /// on later in the play) make their room now, so their first enable in the play allocates nothing.
    /// </summary>
    protected internal override void OnSceneBuilt(Scene scene)
    {
        var objects = scene.m_objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].m_components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is ParticleEmitter e && !e.IsGoneOrGoing)
                    e.ReserveRoom();
            }
        }
    }

    protected internal override void OnAnimate()
    {
        float dt = Host.Clock.DeltaTime;
        if (dt <= 0f)
            return;
        Step(dt);
    }

    /// <summary>One step of every effect by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        m_emitters.Compact(static (e, i) => e.m_registryIndex = i);
        m_systems.Compact(static (s, i) => s.m_registryIndex = i);
        // Effects enabled by a collision handler during this step start stepping next frame.
        int n = m_emitters.Items.Count;
        for (int i = 0; i < n; i++)
        {
            var e = m_emitters.Items[i];
            if (e is not null && e.IsActiveAndEnabled)
                Guarded(e, dt);
        }
        n = m_systems.Items.Count;
        for (int i = 0; i < n; i++)
        {
            var s = m_systems.Items[i];
            if (s is not null && s.IsActiveAndEnabled)
                Guarded(s, dt);
        }
    }

    private static void Guarded(ParticleEmitter e, float dt)
    {
        try
        {
            e.Step(dt);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private static void Guarded(ParticleSystem s, float dt)
    {
        try
        {
            s.Step(dt);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>
    /// Samples every trail at the frame's time; the render module calls it before its camera pass,
    /// so each camera sees the trail as it stands in this frame.
    /// </summary>
    internal void SampleTrails()
    {
        m_trails.Compact(static (t, i) => t.m_trailIndex = i);
        float now = Host.Clock.Time;
        var list = m_trails.Items;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t is not null && t.IsRenderable)
                t.Sample(now);
        }
    }

    /// <summary>
    /// A list in registration order; a removed entry leaves a hole until the next compaction, so
    /// removals during a step do not shift the loop.
    /// </summary>
    private sealed class Registry<T> where T : class
    {
        public readonly List<T?> Items = new();
        private int m_removed;

        public int Count => Items.Count - m_removed;

        public void Add(T item, ref int index)
        {
            if (index >= 0)
                return;
            index = Items.Count;
            Items.Add(item);
        }

        public void Remove(ref int index)
        {
            if (index < 0)
                return;
            Items[index] = null;
            index = -1;
            m_removed++;
        }

        public void Compact(Action<T, int> reindex)
        {
            if (m_removed == 0)
                return;
            int w = 0;
            for (int i = 0; i < Items.Count; i++)
            {
                var item = Items[i];
                if (item is null)
                    continue;
                reindex(item, w);
                Items[w++] = item;
            }
            Items.RemoveRange(w, Items.Count - w);
            m_removed = 0;
        }
    }
}

/// <summary>The particle collision test both effect kinds share: the segment a particle moved along this step.</summary>
internal static class ParticleCollision
{
    /// <summary>The first collider on <paramref name="mask"/> that the move from <paramref name="from"/> to <paramref name="to"/> enters.</summary>
    public static bool Crosses(Vector3 from, Vector3 to, int mask, out RaycastHit hit)
    {
        var d = to - from;
        float length = d.magnitude;
        if (length < 1e-6f)
        {
            hit = default;
            return false;
        }
        // Each move reaches a hair past its end and ignores a hair at its start, so a surface the
        // particle stops on is counted by the move that got there, and never again by the next one.
        const float hair = 1e-4f;
        return Physics.Raycast(from, d / length, out hit, length + hair, mask) && hit.Distance > hair;
    }

    /// <summary>
    /// Sends "OnParticleCollision" with each object hit to the effect's components, then forgets them.
    /// The list is taken from the effect while its handlers run, so a handler that steps the same effect
    /// again starts a list of its own instead of sending these twice.
    /// </summary>
    public static void Dispatch(SceneObject effect, ref List<SceneObject>? hits)
    {
        var list = hits;
        if (list is null || list.Count == 0)
            return;
        hits = null;
        for (int i = 0; i < list.Count; i++)
        {
            var target = list[i];
            if (effect.IsDestroyed)
                break;
            if (!target.IsDestroyed)
                effect.SendMessage(ParticleMessages.OnParticleCollision, target);
        }
        list.Clear();
        hits ??= list;
    }
}

/// <summary>Messages the particle effects send.</summary>
public static class ParticleMessages
{
    /// <summary>Sent to an effect's components with the object a particle touched.</summary>
    public const string OnParticleCollision = "OnParticleCollision";
}
