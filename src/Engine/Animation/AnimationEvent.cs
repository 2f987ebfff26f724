namespace Engine;

/// <summary>Which parameter an animation event passes to its method.</summary>
public enum AnimationEventParameter
{
    None,
    Float,
    Int,
    String,
    Object,
}

/// <summary>
/// A call by name at a time of a clip: when playback passes <see cref="Time"/>, the animated object's
/// components receive <see cref="FunctionName"/> as a message, with the parameter set last (none when no
/// parameter was set). A receiver is expected: a missing one is logged.
/// </summary>
public sealed class AnimationEvent
{
    private float m_float;
    private int m_int;
    private string? m_string;
    private EngineObject? m_object;
    private object? m_boxed;

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    public float Time { get; set; }

    public string FunctionName { get; set; } = "";

    public AnimationEventParameter ParameterKind { get; private set; }

    public float FloatParameter
    {
        get => m_float;
        set
        {
            m_float = value;
            Use(AnimationEventParameter.Float);
        }
    }

    public int IntParameter
    {
        get => m_int;
        set
        {
            m_int = value;
            Use(AnimationEventParameter.Int);
        }
    }

    public string? StringParameter
    {
        get => m_string;
        set
        {
            m_string = value;
            Use(AnimationEventParameter.String);
        }
    }

    public EngineObject? ObjectReferenceParameter
    {
        get => m_object;
        set
        {
            m_object = value;
            Use(AnimationEventParameter.Object);
        }
    }

    private void Use(AnimationEventParameter kind)
    {
        ParameterKind = kind;
        m_boxed = null;
    }

    /// <summary>The argument sent, boxed once.</summary>
    internal object? Argument => ParameterKind switch
    {
        AnimationEventParameter.Float => m_boxed ??= m_float,
        AnimationEventParameter.Int => m_boxed ??= m_int,
        AnimationEventParameter.String => m_string,
        AnimationEventParameter.Object => m_object,
        _ => null,
    };
}
