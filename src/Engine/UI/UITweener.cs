namespace Engine.UI;

/// <summary>
/// The base of the tweens: a value moved from <c>from</c> to <c>to</c> over a duration, forward or in
/// reverse, once, looping or ping-ponging, on scaled or real time. <see cref="onFinished"/> runs once each
/// time a play reaches its end.
/// </summary>
public abstract class UITweener : Behaviour
{
    public enum Method
    {
        Linear,
        EaseIn,
        EaseOut,
        EaseInOut,
    }

    public enum Style
    {
        Once,
        Loop,
        PingPong,
    }

    public enum Direction
    {
        Reverse = -1,
        Toggle = 0,
        Forward = 1,
    }

    public Method method = Method.Linear;
    public Style style = Style.Once;
    public float delay;
    public float duration = 1f;
    /// <summary>Runs on real time, so it plays while the world's time scale is 0.</summary>
    public bool ignoreTimeScale = true;
    /// <summary>Tweens of one group are played together by a tween player.</summary>
    public int tweenGroup;
    public readonly List<EventDelegate> onFinished = new();

    /// <summary>The tweener whose finish callbacks are running.</summary>
    public static UITweener? current;

    private float m_factor;
    private float m_amountPerDelta = 1000f;
    private float m_startTime;
    private bool m_playStarted;

    /// <summary>How far the tween is, 0 to 1.</summary>
    public float tweenFactor
    {
        get => m_factor;
        set => m_factor = Mathf.Clamp01(value);
    }

    public float amountPerDelta
    {
        get
        {
            // The sign is the direction of play, also for a tween of no length (or a negative one, taken as its length).
            float a = duration == 0f ? 1000f : 1f / MathF.Abs(duration);
            if (MathF.Abs(m_amountPerDelta) != a)
                m_amountPerDelta = m_amountPerDelta < 0f ? -a : a;
            return m_amountPerDelta;
        }
    }

    public Direction direction => amountPerDelta < 0f ? Direction.Reverse : Direction.Forward;

    protected override void Update()
    {
        float delta = ignoreTimeScale ? RealTime.deltaTime : Time.DeltaTime;
        float time = ignoreTimeScale ? RealTime.time : Time.GameTime;
        if (!m_playStarted)
        {
            m_playStarted = true;
            m_startTime = time + delay;
        }
        if (time < m_startTime)
            return;

        m_factor += amountPerDelta * delta;
        if (style == Style.Loop)
        {
            if (m_factor > 1f)
                m_factor -= MathF.Floor(m_factor);
        }
        else if (style == Style.PingPong)
        {
            if (m_factor > 1f)
            {
                m_factor = 1f - (m_factor - MathF.Floor(m_factor));
                m_amountPerDelta = -m_amountPerDelta;
            }
            else if (m_factor < 0f)
            {
                m_factor = -m_factor;
                m_factor -= MathF.Floor(m_factor);
                m_amountPerDelta = -m_amountPerDelta;
            }
        }

        if (style == Style.Once && (duration == 0f || m_factor > 1f || m_factor < 0f))
        {
            m_factor = Mathf.Clamp01(m_factor);
            Sample(m_factor, true);
            Enabled = false;
            if (current != this)
            {
                var before = current;
                current = this;
                EventDelegate.Execute(onFinished);
                current = before;
            }
        }
        else
            Sample(m_factor, false);
    }

    /// <summary>Applies the tween at a factor, through its easing.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float val = Mathf.Clamp01(factor);
        val = method switch
        {
            Method.EaseIn => 1f - MathF.Sin(0.5f * MathF.PI * (1f - val)),
            Method.EaseOut => MathF.Sin(0.5f * MathF.PI * val),
            Method.EaseInOut => val - MathF.Sin(val * 2f * MathF.PI) / (2f * MathF.PI),
            _ => val,
        };
        OnUpdate(val, isFinished);
    }

    /// <summary>Puts the value at the eased factor.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays towards <c>to</c> (forward) or back towards <c>from</c>, from where the tween is.</summary>
    public void Play(bool forward)
    {
        m_amountPerDelta = MathF.Abs(amountPerDelta);
        if (!forward)
            m_amountPerDelta = -m_amountPerDelta;
        Enabled = true;
        Sample(m_factor, false);
    }

    /// <summary>Back to the start of the current direction, for the next play; the delay counts again.</summary>
    public void ResetToBeginning()
    {
        m_playStarted = false;
        m_factor = amountPerDelta < 0f ? 1f : 0f;
        Sample(m_factor, false);
    }

    /// <summary>Plays in the other direction.</summary>
    public void Toggle()
    {
        if (m_factor > 0f)
            m_amountPerDelta = -amountPerDelta;
        else
            m_amountPerDelta = MathF.Abs(amountPerDelta);
        Enabled = true;
    }

    /// <summary>Sets the current value as the start value.</summary>
    public virtual void SetStartToCurrentValue()
    {
    }

    /// <summary>The first tween of a type on an object that is in no player's group (group 0), if any.</summary>
    internal static T? FindFree<T>(SceneObject go) where T : UITweener
    {
        var comp = go.GetComponent<T>();
        if (comp is null || comp.tweenGroup == 0)
            return comp;
        var all = go.GetComponents<T>();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].tweenGroup == 0)
                return all[i];
        }
        return null;
    }

    /// <summary>Adds or reuses a tween of a type on an object and plays it from its current value over the duration.</summary>
    public static T Begin<T>(SceneObject go, float duration) where T : UITweener, new()
    {
        // A tween of a player's group is left to its player; a free one is made.
        var comp = FindFree<T>(go) ?? go.AddComponent<T>();
        comp.m_playStarted = false;
        comp.duration = duration;
        comp.m_factor = 0f;
        comp.m_amountPerDelta = MathF.Abs(comp.amountPerDelta);
        comp.style = Style.Once;
        comp.Enabled = true;
        return comp;
    }
}

/// <summary>Tweens a widget's alpha (or a panel's).</summary>
public sealed class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private UIWidget? m_widget;
    private UIPanel? m_panel;

    public float value
    {
        get
        {
            Cache();
            return m_widget is not null ? m_widget.alpha : m_panel is not null ? m_panel.alpha : 0f;
        }
        set
        {
            Cache();
            if (m_widget is not null)
                m_widget.alpha = value;
            else if (m_panel is not null)
                m_panel.alpha = value;
        }
    }

    private void Cache()
    {
        if (m_widget is null && m_panel is null)
        {
            m_widget = GetComponent<UIWidget>();
            if (m_widget is null)
                m_panel = GetComponent<UIPanel>();
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.LerpUnclamped(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;

    public static TweenAlpha Begin(SceneObject go, float duration, float alpha)
    {
        var t = Begin<TweenAlpha>(go, duration);
        t.from = t.value;
        t.to = alpha;
        if (duration <= 0f)
        {
            t.Sample(1f, true);
            t.Enabled = false;
        }
        return t;
    }
}

/// <summary>Tweens an object's local (or world) position.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (worldSpace)
                Transform.Position = value;
            else
                Transform.LocalPosition = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Vector3.LerpUnclamped(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;

    public static TweenPosition Begin(SceneObject go, float duration, Vector3 pos)
    {
        var t = Begin<TweenPosition>(go, duration);
        t.from = t.value;
        t.to = pos;
        if (duration <= 0f)
        {
            t.Sample(1f, true);
            t.Enabled = false;
        }
        return t;
    }
}

/// <summary>Tweens an object's local scale.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 from = Vector3.one;
    public Vector3 to = Vector3.one;

    public Vector3 value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Vector3.LerpUnclamped(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;

    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale)
    {
        var t = Begin<TweenScale>(go, duration);
        t.from = t.value;
        t.to = scale;
        if (duration <= 0f)
        {
            t.Sample(1f, true);
            t.Enabled = false;
        }
        return t;
    }
}

/// <summary>Tweens a widget's colour.</summary>
public sealed class TweenColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;

    private UIWidget? m_widget;

    public Color value
    {
        get
        {
            m_widget ??= GetComponent<UIWidget>();
            return m_widget?.color ?? Color.black;
        }
        set
        {
            m_widget ??= GetComponent<UIWidget>();
            if (m_widget is not null)
                m_widget.color = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Color.LerpUnclamped(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;

    public static TweenColor Begin(SceneObject go, float duration, Color color)
    {
        var t = Begin<TweenColor>(go, duration);
        t.from = t.value;
        t.to = color;
        if (duration <= 0f)
        {
            t.Sample(1f, true);
            t.Enabled = false;
        }
        return t;
    }
}
