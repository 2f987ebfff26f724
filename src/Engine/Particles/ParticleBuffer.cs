namespace Engine;

/// <summary>
/// A growable particle store in a stable order: dead particles are squeezed out keeping the order of
/// the living. The live particles are <see cref="Items"/>[<see cref="Start"/> ..
/// <see cref="Start"/> + <see cref="Count"/>): the oldest usually die first, and moving the start past
/// them costs nothing, where shifting every survivor down would cost a copy of each. It only grows,
/// so a steady effect allocates nothing once it reached its size.
/// </summary>
internal struct ParticleBuffer<T> where T : struct
{
    public T[] Items;
    public int Start;
    public int Count;

    public ParticleBuffer(int capacity)
    {
        Items = new T[Math.Max(capacity, 4)];
        Start = 0;
        Count = 0;
    }

    public readonly Span<T> Live => Items.AsSpan(Start, Count);

    public void Clear()
    {
        Start = 0;
        Count = 0;
    }

    /// <summary>Room for at least that many particles from the start of the store.</summary>
    public void Reserve(int capacity)
    {
        if (Items.Length < capacity)
            Array.Resize(ref Items, capacity);
    }

    /// <summary>Room for one more at the end; false when <paramref name="cap"/> is reached.</summary>
    public bool TryAdd(in T item, int cap)
    {
        if (Count >= cap)
            return false;
        if (Start + Count == Items.Length)
        {
            if (Start > 0)
            {
                // The dead at the front make room: slide the living down once.
                Array.Copy(Items, Start, Items, 0, Count);
                Start = 0;
            }
            else
                Array.Resize(ref Items, Math.Min(Math.Max(Items.Length * 2, 4), Math.Max(cap, 4)));
        }
        Items[Start + Count++] = item;
        return true;
    }

    /// <summary>Replaces the particles with a caller's buffer (up to <paramref name="cap"/> of them).</summary>
    public void CopyFrom(ReadOnlySpan<T> source, int cap)
    {
        int n = Math.Min(source.Length, cap);
        if (Items.Length < n)
            Array.Resize(ref Items, n);
        source[..n].CopyTo(Items);
        Start = 0;
        Count = n;
    }
}
