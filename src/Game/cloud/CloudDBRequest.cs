using Engine;

namespace Game;

/// <summary>
/// A caller's record of one cloud operation. Its <see cref="Complete"/> is the operation's
/// completion: on whatever thread it runs, it only stores the result and marks the record done. The
/// main-thread routine that issued the operation waits on the record (<c>yield return request;</c>)
/// and applies <see cref="Result"/> there, on a frame after the one that made the record however
/// fast the answer came, so a result is never applied in the frame that asked for it.
/// </summary>
public sealed class CloudDBRequest<T> : IAsyncOperation
{
    private readonly int m_issuedFrame = Time.FrameCount;
    private CloudDBResult<T> m_result;
    private volatile bool m_done;

    /// <summary>The completion to hand to the adapter.</summary>
    public Action<CloudDBResult<T>> Complete { get; }

    public CloudDBRequest() => Complete = Store;

    /// <summary>The completion has stored its result, and a frame has begun since the record was made (main thread).</summary>
    public bool IsDone => m_done && Time.FrameCount > m_issuedFrame;

    /// <summary>The stored result; read it once <see cref="IsDone"/> is true.</summary>
    public CloudDBResult<T> Result => m_done ? m_result : throw new InvalidOperationException("the request has not completed");

    private void Store(CloudDBResult<T> result)
    {
        if (m_done)
            return;
        m_result = result;
        m_done = true;
    }
}
