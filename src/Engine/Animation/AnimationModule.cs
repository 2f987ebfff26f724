namespace Engine;

/// <summary>
/// Advances every effective <see cref="Animation"/> once per frame in scaled time, after routines and timed
/// calls and before the after-frame steps, in creation order of the components.
/// </summary>
public sealed class AnimationModule : EngineModule
{
    private readonly List<Animation> m_animations = new();
    private readonly List<Animation> m_joining = new();
    private bool m_advancing;
    private bool m_dirty;

    /// <summary>Animations that advance each frame (enabled, on active objects).</summary>
    public int AnimationCount => m_animations.Count + m_joining.Count;

    internal void Register(Animation a)
    {
        if (a.m_registered)
            return;
        a.m_registered = true;
        if (m_advancing)
        {
            // Joins after this frame's advance, so that the walk over the list stays as it began.
            m_joining.Add(a);
            return;
        }
        Insert(a);
    }

    private void Insert(Animation a)
    {
        int id = a.InstanceId;
        int lo = 0, hi = m_animations.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (m_animations[mid].InstanceId < id)
                lo = mid + 1;
            else
                hi = mid;
        }
        if (lo < m_animations.Count && ReferenceEquals(m_animations[lo], a))
            return;
        m_animations.Insert(lo, a);
    }

    internal void Unregister(Animation a)
    {
        if (!a.m_registered)
            return;
        a.m_registered = false;
        m_dirty = true;
        if (!m_advancing)
            Compact();
    }

    private void Compact()
    {
        m_dirty = false;
        m_animations.RemoveAll(static a => !a.m_registered);
        m_joining.RemoveAll(static a => !a.m_registered);
    }

    protected internal override void OnAnimate() => AdvanceAll(Host.Clock.DeltaTime);

    /// <summary>One frame's advance of every animation by a scaled step.</summary>
    internal void AdvanceAll(float dt)
    {
        m_advancing = true;
        try
        {
            var list = m_animations;
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                if (!a.m_registered)
                    continue;
                try
                {
                    a.Advance(dt);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            m_advancing = false;
        }
        if (m_dirty)
            Compact();
        if (m_joining.Count > 0)
        {
            for (int i = 0; i < m_joining.Count; i++)
            {
                if (m_joining[i].m_registered)
                    Insert(m_joining[i]);
            }
            m_joining.Clear();
        }
    }

    protected internal override void OnDispose()
    {
        m_animations.Clear();
        m_joining.Clear();
    }
}
