namespace Engine;

/// <summary>A key of a curve: a value at a time, with the slopes on its two sides (value per second).</summary>
public struct Keyframe
{
    public Keyframe(float time, float value)
    {
        Time = time;
        Value = value;
        InTangent = 0f;
        OutTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time { get; set; }

    public float Value { get; set; }

    /// <summary>Slope arriving at the key; an infinite slope holds the previous key's value up to this key.</summary>
    public float InTangent { get; set; }

    /// <summary>Slope leaving the key; an infinite slope holds this key's value up to the next key.</summary>
    public float OutTangent { get; set; }
}
