namespace Engine;

/// <summary>
/// A growable particle store in a stable order: dead particles are squeezed out keeping the order of
/// the living. It only grows, so a steady effect allocates nothing once it reached its size.
/// </summary>
internal struct ParticleBuffer<T> where T : struct
{
    public T[] Items;
    public int Count;

    public ParticleBuffer(int capacity)
    {
        Items = new T[Math.Max(capacity, 4)];
        Count = 0;
    }

    public Span<T> Live => Items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Room for one more; false when <paramref name="cap"/> is reached.</summary>
    public bool TryAdd(in T item, int cap)
    {
        if (Count >= cap)
            return false;
        if (Count == Items.Length)
            Array.Resize(ref Items, Math.Min(Math.Max(Items.Length * 2, 4), Math.Max(cap, 4)));
        Items[Count++] = item;
        return true;
    }

    /// <summary>Replaces the particles with the first <paramref name="count"/> of a caller's buffer.</summary>
    public void CopyFrom(ReadOnlySpan<T> source, int cap)
    {
        int n = Math.Min(source.Length, cap);
        if (Items.Length < n)
            Array.Resize(ref Items, n);
        source[..n].CopyTo(Items);
        Count = n;
    }
}
