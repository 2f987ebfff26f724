namespace Engine;

/// <summary>
/// One curve of a clip: what it drives (a transform value, or a float field or property of a component
/// found by its type name) on the object at a path below the animated object ("" for the object itself,
/// "a/b" for a grandchild).
/// </summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, TransformProperty? property, string? componentType, string? member, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        ComponentType = componentType;
        Member = member;
        Curve = curve;
    }

    public string Path { get; }

    /// <summary>The transform value driven; none for a component member.</summary>
    public TransformProperty? Property { get; }

    /// <summary>The component's type name (short or full); none for a transform value.</summary>
    public string? ComponentType { get; }

    public string? Member { get; }

    public AnimationCurve Curve { get; internal set; }

    internal bool SameTarget(string path, TransformProperty? property, string? componentType, string? member) =>
        Path == path && Property == property && ComponentType == componentType && Member == member;
}

/// <summary>
/// Recorded motion: curves over time for transforms and component values of an object and its children,
/// and events that call methods by name. Its length is the time of its last key or event.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<ClipCurve> m_curves = new();
    private AnimationEvent[] m_events = Array.Empty<AnimationEvent>();

    public AnimationClip(string name = "clip") => Name = name;

    /// <summary>The wrap mode a state of this clip takes when neither it nor its animation says.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Keys per second as recorded (stored).</summary>
    public float FrameRate { get; set; } = 60f;

    /// <summary>Changes with every change of the curves, so that bound states bind again.</summary>
    internal int Version { get; private set; }

    public IReadOnlyList<ClipCurve> Curves => m_curves;

    internal List<ClipCurve> CurveList => m_curves;

    internal AnimationEvent[] EventList => m_events;

    /// <summary>Time of the last key or event.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            var curves = m_curves;
            for (int i = 0; i < curves.Count; i++)
                length = MathF.Max(length, curves[i].Curve.EndTime);
            if (m_events.Length > 0)
                length = MathF.Max(length, m_events[^1].Time);
            return length;
        }
    }

    /// <summary>Sets (or with none removes) the curve of a transform value at a path.</summary>
    public void SetCurve(string relativePath, TransformProperty property, AnimationCurve? curve) =>
        Set(relativePath ?? "", property, null, null, curve);

    /// <summary>
    /// Sets (or with none removes) the curve of a float field or property of a component, found on the object
    /// at the path by its type's short or full name.
    /// </summary>
    public void SetCurve(string relativePath, string componentType, string member, AnimationCurve? curve)
    {
        ArgumentException.ThrowIfNullOrEmpty(componentType);
        ArgumentException.ThrowIfNullOrEmpty(member);
        Set(relativePath ?? "", null, componentType, member, curve);
    }

    public void SetCurve(string relativePath, Type componentType, string member, AnimationCurve? curve) =>
        SetCurve(relativePath, componentType.Name, member, curve);

    private void Set(string path, TransformProperty? property, string? componentType, string? member, AnimationCurve? curve)
    {
        for (int i = 0; i < m_curves.Count; i++)
        {
            if (!m_curves[i].SameTarget(path, property, componentType, member))
                continue;
            if (curve is null)
                m_curves.RemoveAt(i);
            else
                m_curves[i].Curve = curve;
            Version++;
            return;
        }
        if (curve is null)
            return;
        m_curves.Add(new ClipCurve(path, property, componentType, member, curve));
        Version++;
    }

    /// <summary>Sets the local position curves of a path; a missing axis is left to other clips and code.</summary>
    public void SetLocalPositionCurves(string relativePath, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
    {
        SetCurve(relativePath, TransformProperty.LocalPositionX, x);
        SetCurve(relativePath, TransformProperty.LocalPositionY, y);
        SetCurve(relativePath, TransformProperty.LocalPositionZ, z);
    }

    /// <summary>Sets the local Euler angle curves (degrees) of a path.</summary>
    public void SetLocalEulerAnglesCurves(string relativePath, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
    {
        SetCurve(relativePath, TransformProperty.LocalEulerAnglesX, x);
        SetCurve(relativePath, TransformProperty.LocalEulerAnglesY, y);
        SetCurve(relativePath, TransformProperty.LocalEulerAnglesZ, z);
    }

    public void SetLocalScaleCurves(string relativePath, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
    {
        SetCurve(relativePath, TransformProperty.LocalScaleX, x);
        SetCurve(relativePath, TransformProperty.LocalScaleY, y);
        SetCurve(relativePath, TransformProperty.LocalScaleZ, z);
    }

    /// <summary>
    /// Sets the local position curves of a path so that it passes through the points at the times, on straight
    /// lines or (smooth) on a curve with each point's slope taken from its neighbours.
    /// </summary>
    public void SetLocalPositionPath(string relativePath, ReadOnlySpan<float> times, ReadOnlySpan<Vector3> points, bool smooth = false)
    {
        if (times.Length != points.Length)
            throw new ArgumentException("Times and points differ in count.", nameof(points));
        var xs = new float[points.Length];
        var ys = new float[points.Length];
        var zs = new float[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            xs[i] = points[i].x;
            ys[i] = points[i].y;
            zs[i] = points[i].z;
        }
        SetLocalPositionCurves(relativePath,
            smooth ? AnimationCurve.Smooth(times, xs) : AnimationCurve.Linear(times, xs),
            smooth ? AnimationCurve.Smooth(times, ys) : AnimationCurve.Linear(times, ys),
            smooth ? AnimationCurve.Smooth(times, zs) : AnimationCurve.Linear(times, zs));
    }

    public void ClearCurves()
    {
        m_curves.Clear();
        Version++;
    }

    /// <summary>Adds an event; events stay in time order (equal times in the order added).</summary>
    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var events = new AnimationEvent[m_events.Length + 1];
        int at = m_events.Length;
        while (at > 0 && m_events[at - 1].Time > e.Time)
            at--;
        Array.Copy(m_events, events, at);
        events[at] = e;
        Array.Copy(m_events, at, events, at + 1, m_events.Length - at);
        m_events = events;
    }

    /// <summary>A copy of the events in time order; setting replaces them.</summary>
    public AnimationEvent[] Events
    {
        get => (AnimationEvent[])m_events.Clone();
        set
        {
            m_events = Array.Empty<AnimationEvent>();
            foreach (var e in value)
                AddEvent(e);
        }
    }
}
