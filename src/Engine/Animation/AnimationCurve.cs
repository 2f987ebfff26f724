namespace Engine;

/// <summary>
/// A float over time through keys, cubic Hermite between neighbouring keys by their tangents, and held at the
/// first and last key's value outside them.
/// </summary>
public sealed class AnimationCurve
{
    // A component's curve is a designer value: a copy of the component takes its own copy of the keys.
    [Cloned] private Keyframe[] m_keys;
    // The segment of the last evaluation: playback asks for nearby times frame after frame.
    private int m_segment;

    public AnimationCurve(params Keyframe[] keys)
    {
        m_keys = (Keyframe[])keys.Clone();
        SortKeys();
    }

    /// <summary>A copy of the keys in time order; setting replaces them.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])m_keys.Clone();
        set
        {
            m_keys = (Keyframe[])value.Clone();
            SortKeys();
        }
    }

    public int Length => m_keys.Length;

    public Keyframe this[int index] => m_keys[index];

    /// <summary>Time of the first key (0 without keys).</summary>
    public float StartTime => m_keys.Length == 0 ? 0f : m_keys[0].Time;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => m_keys.Length == 0 ? 0f : m_keys[^1].Time;

    private void SortKeys()
    {
        // Stable: keys of equal time keep their order.
        for (int i = 1; i < m_keys.Length; i++)
        {
            var k = m_keys[i];
            int j = i - 1;
            while (j >= 0 && m_keys[j].Time > k.Time)
            {
                m_keys[j + 1] = m_keys[j];
                j--;
            }
            m_keys[j + 1] = k;
        }
        m_segment = 0;
    }

    /// <summary>Adds a key with flat tangents; -1 when a key at that time exists.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; -1 when a key at that time exists.</summary>
    public int AddKey(Keyframe key)
    {
        int at = 0;
        while (at < m_keys.Length && m_keys[at].Time < key.Time)
            at++;
        if (at < m_keys.Length && m_keys[at].Time == key.Time)
            return -1;
        var keys = new Keyframe[m_keys.Length + 1];
        Array.Copy(m_keys, keys, at);
        keys[at] = key;
        Array.Copy(m_keys, at, keys, at + 1, m_keys.Length - at);
        m_keys = keys;
        m_segment = 0;
        return at;
    }

    /// <summary>
    /// Replaces a key; returns its index in time order afterwards. Moved onto the time of another key,
    /// it keeps its own time (with the new value and tangents).
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        var old = m_keys[index];
        RemoveKey(index);
        int at = AddKey(key);
        if (at >= 0)
            return at;
        key.Time = old.Time;
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        var keys = new Keyframe[m_keys.Length - 1];
        Array.Copy(m_keys, keys, index);
        Array.Copy(m_keys, index + 1, keys, index, m_keys.Length - index - 1);
        m_keys = keys;
        m_segment = 0;
    }

    /// <summary>The curve's value at a time.</summary>
    public float Evaluate(float time)
    {
        var keys = m_keys;
        int n = keys.Length;
        if (n == 0)
            return 0f;
        if (n == 1 || time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[n - 1].Time)
            return keys[n - 1].Value;
        int i = m_segment;
        if (i >= n - 1 || !(keys[i].Time <= time && time < keys[i + 1].Time))
        {
            if (i + 2 < n && keys[i + 1].Time <= time && time < keys[i + 2].Time)
                i++;
            else
            {
                int lo = 0, hi = n - 1;
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    if (keys[mid].Time <= time)
                        lo = mid;
                    else
                        hi = mid;
                }
                i = lo;
            }
            m_segment = i;
        }
        return Hermite(keys[i], keys[i + 1], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f)
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped curve that leaves and arrives with zero slope.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    /// <summary>A value that stays the same from timeStart to timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, 0f, float.PositiveInfinity), new Keyframe(timeEnd, value, float.PositiveInfinity, 0f));

    /// <summary>Straight lines through the points (times ascending).</summary>
    public static AnimationCurve Linear(ReadOnlySpan<float> times, ReadOnlySpan<float> values)
    {
        CheckPoints(times, values);
        var keys = new Keyframe[times.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float left = i > 0 ? Slope(times, values, i - 1, i) : 0f;
            float right = i + 1 < keys.Length ? Slope(times, values, i, i + 1) : 0f;
            keys[i] = new Keyframe(times[i], values[i], left, right);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>A smooth curve through the points (times ascending), with the slope of its neighbours at each key.</summary>
    public static AnimationCurve Smooth(ReadOnlySpan<float> times, ReadOnlySpan<float> values)
    {
        CheckPoints(times, values);
        var keys = new Keyframe[times.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float slope = keys.Length < 2 ? 0f
                : i == 0 ? Slope(times, values, 0, 1)
                : i == keys.Length - 1 ? Slope(times, values, i - 1, i)
                : Slope(times, values, i - 1, i + 1);
            keys[i] = new Keyframe(times[i], values[i], slope, slope);
        }
        return new AnimationCurve(keys);
    }

    private static float Slope(ReadOnlySpan<float> times, ReadOnlySpan<float> values, int a, int b)
    {
        float dt = times[b] - times[a];
        return dt != 0f ? (values[b] - values[a]) / dt : 0f;
    }

    private static void CheckPoints(ReadOnlySpan<float> times, ReadOnlySpan<float> values)
    {
        if (times.Length != values.Length)
            throw new ArgumentException("Times and values differ in count.", nameof(values));
    }
}
