namespace Engine;

/// <summary>
/// Holds back what worker threads hand to the game (cloud completions, HTTP answers) while the main
/// thread runs a frame. A driver that must play the same frames on every run closes it for each
/// frame and waits between frames for the answers in flight: without it, an answer that comes while
/// a frame runs is seen by whatever part of that frame looks after it came, which depends on how
/// busy the machine is. Open unless a driver closes it; the game itself never does.
/// </summary>
public static class AnswerGate
{
    private static readonly ManualResetEventSlim s_open = new(initialState: true);
    private static volatile bool s_closedOnce;
    private static volatile int s_holder;
    private static int s_held;

    /// <summary>Holds answers from now on until <see cref="Open"/>; the calling thread's own answers pass.</summary>
    public static void Close()
    {
        s_holder = Environment.CurrentManagedThreadId;
        s_closedOnce = true;
        s_open.Reset();
    }

    /// <summary>Lets the held answers and every later one through.</summary>
    public static void Open() => s_open.Set();

    /// <summary>Worker threads waiting at the gate now, each with an answer.</summary>
    public static int Held => Volatile.Read(ref s_held);

    /// <summary>
    /// Called by a worker thread just before it hands an answer over: waits while the gate is closed.
    /// The thread that closed it is never held, so an answer given on the main thread cannot wait for itself.
    /// </summary>
    public static void Pass()
    {
        if (!s_closedOnce || s_open.IsSet || Environment.CurrentManagedThreadId == s_holder)
            return;
        Interlocked.Increment(ref s_held);
        try
        {
            s_open.Wait();
        }
        finally
        {
            Interlocked.Decrement(ref s_held);
        }
    }
}
