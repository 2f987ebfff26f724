using System.Buffers;

namespace Engine;

/// <summary>
/// A growing byte buffer whose arrays come from the process's shared pool and go back to it, so a
/// store made again (each host makes its own) reuses the arrays of the one before instead of growing
/// new ones at its first saves. What was written is zeroed when the buffer is cleared, and an array
/// going back is zeroed whole: it may hold a store's values in clear.
/// </summary>
internal sealed class PooledBytes : IBufferWriter<byte>
{
    private byte[] m_array = [];
    private int m_written;

    public ReadOnlySpan<byte> WrittenSpan => m_array.AsSpan(0, m_written);

    public int WrittenCount => m_written;

    /// <summary>The buffer's array, with room for at least <paramref name="length"/> bytes; what was written is not kept.</summary>
    public byte[] Room(int length)
    {
        if (m_array.Length < length)
        {
            Release();
            m_array = ArrayPool<byte>.Shared.Rent(length);
        }
        return m_array;
    }

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (m_written + count > m_array.Length)
            throw new InvalidOperationException("Advanced past the buffer's end.");
        m_written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Grow(sizeHint);
        return m_array.AsMemory(m_written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Grow(sizeHint);
        return m_array.AsSpan(m_written);
    }

    /// <summary>Zeroes what was written and starts again at the front, keeping the array.</summary>
    public void Clear()
    {
        m_array.AsSpan(0, m_written).Clear();
        m_written = 0;
    }

    /// <summary>
    /// Gives the array back to the pool, zeroed whole: a writer may have put bytes past what it
    /// counted (a serialisation cut off by an error), and the pool's next taker may be anyone.
    /// </summary>
    public void Release()
    {
        m_written = 0;
        if (m_array.Length > 0)
            ArrayPool<byte>.Shared.Return(m_array, clearArray: true);
        m_array = [];
    }

    private void Grow(int sizeHint)
    {
        int needed = m_written + Math.Max(sizeHint, 1);
        if (needed <= m_array.Length)
            return;
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, Math.Max(m_array.Length * 2, 4096)));
        m_array.AsSpan(0, m_written).CopyTo(larger);
        int written = m_written;
        Release();
        m_array = larger;
        m_written = written;
    }
}
