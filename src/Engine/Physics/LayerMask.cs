namespace Engine;

/// <summary>A set of layers as a bit mask (bit n for layer n); converts to and from int.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of one layer.</summary>
    public static int Of(int layer) => 1 << layer;

    /// <summary>The mask of several layers.</summary>
    public static int Of(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers)
            mask |= 1 << layer;
        return mask;
    }

    /// <summary>True when the layer is in the mask.</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;

    public readonly bool Contains(int layer) => Contains(Value, layer);

    public readonly bool Equals(LayerMask other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override readonly int GetHashCode() => Value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public override readonly string ToString() => "0x" + Value.ToString("X8", System.Globalization.CultureInfo.InvariantCulture);
}
