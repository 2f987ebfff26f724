using System.Collections;

namespace Engine;

/// <summary>Waits a number of scaled seconds (stands still while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of unscaled (real) seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the frame, after the GUI pass.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Resumes on the first frame the predicate holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Resumes on the first frame the predicate no longer holds.</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>
/// A wait as a value. A routine declared as <c>IEnumerator&lt;Wait&gt;</c> yields these
/// (<c>yield return Wait.Seconds(0.5f)</c>) and waits without allocating anything; it starts and
/// stops like any other routine. The default value waits for the next frame.
/// </summary>
public readonly struct Wait
{
    internal readonly Routine.WaitKind m_kind;
    internal readonly float m_seconds;
    internal readonly object? m_on;

    private Wait(Routine.WaitKind kind, float seconds, object? on)
    {
        m_kind = kind;
        m_seconds = seconds;
        m_on = on;
    }

    /// <summary>Resumes on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Waits a number of scaled seconds (stands still while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(Routine.WaitKind.Seconds, seconds, null);

    /// <summary>Waits a number of unscaled (real) seconds.</summary>
    public static Wait RealSeconds(float seconds) => new(Routine.WaitKind.RealSeconds, seconds, null);

    /// <summary>Resumes at the end of the frame, after the GUI pass.</summary>
    public static Wait EndOfFrame => new(Routine.WaitKind.EndOfFrame, 0f, null);

    /// <summary>Resumes after the next fixed step.</summary>
    public static Wait FixedStep => new(Routine.WaitKind.FixedStep, 0f, null);

    /// <summary>Resumes when the routine has finished.</summary>
    public static Wait For(Routine routine) => new(Routine.WaitKind.Routine, 0f, routine ?? throw new ArgumentNullException(nameof(routine)));

    /// <summary>Runs the enumerator as a nested routine and resumes when it has finished; it stops with this one.</summary>
    public static Wait For(IEnumerator nested) => new(Routine.WaitKind.Routine, 0f, nested ?? throw new ArgumentNullException(nameof(nested)));

    /// <summary>Resumes when the operation is done.</summary>
    public static Wait For(IAsyncOperation operation) => new(Routine.WaitKind.Operation, 0f, operation ?? throw new ArgumentNullException(nameof(operation)));

    /// <summary>Resumes on the first frame the predicate holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> predicate) => new(Routine.WaitKind.Until, 0f, predicate ?? throw new ArgumentNullException(nameof(predicate)));

    /// <summary>Resumes on the first frame the predicate no longer holds.</summary>
    public static Wait While(Func<bool> predicate) => new(Routine.WaitKind.While, 0f, predicate ?? throw new ArgumentNullException(nameof(predicate)));
}

/// <summary>An operation that finishes later (a download, a request); a routine can wait on it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>A running routine: a handle to wait on or stop.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte
    {
        NextFrame,
        Seconds,
        RealSeconds,
        EndOfFrame,
        FixedStep,
        Routine,
        Until,
        While,
        Operation,
    }

    internal IEnumerator m_enumerator;
    // Set when the routine yields waits as values: its current wait is read without boxing.
    internal IEnumerator<Wait>? m_typed;
    internal WaitKind m_wait;
    internal long m_waitFrame;
    internal double m_until;
    internal object? m_waitOn;
    // The routine waited on runs a nested enumerator of this one: it stops with it.
    internal bool m_waitOnNested;
    internal List<Routine>? m_waiters;
    // True while the enumerator runs its next step: a stop from inside that step disposes it once the step is over.
    internal bool m_stepping;
    // In the scheduler's list: a finished routine stays there until the end of its frame.
    internal bool m_scheduled;
    // The life change count at which its owner was last found live (-1: not yet).
    internal long m_ownerLiveAt = -1;
    // Its place in the start order, which every pass resumes in; given anew at each start.
    internal long m_order;
    // Counts the waits set on this handle over its whole life, so a wake entry kept for an earlier wait
    // (or an earlier life of a pooled handle) is known as stale.
    internal int m_waitStamp;
    internal RoutineScheduler? m_scheduler;
    // Started by the scheduler (a nested enumerator, a message handler's result): no caller holds the
    // handle, so it is taken again once its frame has ended and nothing points at it.
    internal bool m_pooled;
    // Pooled and run for a routine that waits on it: it goes back once that routine has let go of it.
    internal bool m_nested;
    // In the scheduler's pool of free handles.
    internal bool m_inPool;
    // Its place in the queue of its seconds' wait, while it waits (-1: in none).
    internal int m_timeQueueIndex = -1;
    private bool m_finished;

    internal Routine(Behaviour owner, IEnumerator enumerator, string? name)
    {
        Owner = owner;
        m_enumerator = enumerator;
        m_typed = enumerator as IEnumerator<Wait>;
        Name = name;
    }

    public Behaviour Owner { get; private set; }

    /// <summary>The method name when started by name.</summary>
    public string? Name { get; }

    /// <summary>Ran to its end or was stopped.</summary>
    public bool IsFinished => m_finished;

    public bool WasStopped { get; private set; }

    /// <summary>Makes the finished handle a fresh routine running <paramref name="enumerator"/> (the scheduler checked that no one waits on it).</summary>
    internal void Restart(IEnumerator enumerator)
    {
        m_enumerator = enumerator;
        m_typed = enumerator as IEnumerator<Wait>;
        m_wait = WaitKind.NextFrame;
        m_waitFrame = 0;
        m_until = 0;
        m_waitOn = null;
        m_waitOnNested = false;
        m_waiters?.Clear();
        m_finished = false;
        WasStopped = false;
        m_ownerLiveAt = -1;
    }

    /// <summary>A pooled handle taken again, for another owner maybe.</summary>
    internal void Restart(Behaviour owner, IEnumerator enumerator)
    {
        Owner = owner;
        m_nested = false;
        m_inPool = false;
        Restart(enumerator);
    }

    /// <summary>Lets go of what a pooled handle points at, so a level left behind is not kept alive by the pool.</summary>
    internal void Release(IEnumerator empty)
    {
        Owner = null!;
        m_waitOn = null;
        m_enumerator = empty;
        m_typed = null;
        m_waiters?.Clear();
        m_inPool = true;
    }

    internal void Finish()
    {
        if (m_finished)
            return;
        m_finished = true;
        Owner.m_routineCount--;
        if (m_scheduler is { } scheduler)
        {
            if (m_timeQueueIndex >= 0)
                scheduler.LeaveTimeQueue(this);
            scheduler.m_endedSinceCompact++;
        }
    }

    /// <summary>
    /// Ends the routine where it waits. Its enumerator is disposed, the nested routine it waits on
    /// first, so their <c>finally</c> blocks run (a flag set for the routine's length is cleared).
    /// </summary>
    public void Stop()
    {
        if (m_finished)
            return;
        WasStopped = true;
        Finish();
        m_scheduler?.Stopped(this);
        if (m_waitOnNested && m_wait == WaitKind.Routine && m_waitOn is Routine nested)
            nested.Stop();
        if (!m_stepping)
            DisposeEnumerator();
    }

    internal void DisposeEnumerator()
    {
        if (m_enumerator is not IDisposable disposable)
            return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}

/// <summary>
/// Runs the routines of every behaviour. Each of the frame's three routine passes (the fixed step's,
/// the frame's, the end of the frame's) resumes, in the order the routines were started, those whose
/// wait is over when the pass reaches them, and stops those whose object went. A pass looks only at
/// the routines that may do either: those whose wait ends in it (a queue kept by when each wakes),
/// those whose wait is a question asked every frame, and those whose object went or was switched off
/// since they were last looked at; the others are left alone.
/// </summary>
internal sealed partial class RoutineScheduler
{
    private readonly EngineHost m_host;
    // Room for every routine a busy level runs at once, so starting one never regrows the list.
    private readonly List<Routine> m_routines = new(256);
    // Finished handles no caller holds, taken by the next nested routine or message handler's routine.
    private readonly Stack<Routine> m_free = new(64);
    // Pooled nested handles their routines let go of (moved on or ended): back to the pool at the frame's end.
    private readonly List<Routine> m_freeLater = new(64);
    private long m_nextOrder;
    // Routines that ended since the last compaction: a frame in which none did leaves the list as it is.
    internal int m_endedSinceCompact;

    public RoutineScheduler(EngineHost host) => m_host = host;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in m_routines)
            {
                if (!r.IsFinished)
                    n++;
            }
            return n;
        }
    }

    public Routine Start(Behaviour owner, IEnumerator enumerator, string? name) => Start(new Routine(owner, enumerator, name));

    /// <summary>Starts a routine whose handle no caller gets (a message handler's result): the handle is pooled.</summary>
    public void StartUnheld(Behaviour owner, IEnumerator enumerator) => Start(Pooled(owner, enumerator));

    /// <summary>
    /// Starts the enumerator on a handle the owner alone keeps, when that handle has finished, has
    /// left the list at the end of its frame and no routine waits on it; otherwise on a new handle.
    /// </summary>
    public Routine Restart(Behaviour owner, IEnumerator enumerator, Routine? finished)
    {
        if (finished is null || !ReferenceEquals(finished.Owner, owner) || !finished.IsFinished || finished.m_scheduled
            || finished.m_waiters is { Count: > 0 } || finished.Name is not null || finished.m_pooled)
            return Start(owner, enumerator, null);
        finished.Restart(enumerator);
        return Start(finished);
    }

    private Routine Pooled(Behaviour owner, IEnumerator enumerator)
    {
        if (m_free.TryPop(out var r))
        {
            r.Restart(owner, enumerator);
            return r;
        }
        return new Routine(owner, enumerator, null) { m_pooled = true };
    }

    private Routine Start(Routine r)
    {
        var owner = r.Owner;
        string? name = r.Name;
        owner.m_routineCount++;
        if (owner.IsGoneOrGoing || !owner.SceneObject.m_activeInHierarchy)
        {
            Log.Error("Routine " + (name ?? "") + " of " + owner.GetType().Name + " not started: its object '" + owner.SceneObject.Name + "' is inactive.");
            r.Finish();
            return r;
        }
        r.m_order = m_nextOrder++;
        r.m_scheduler = this;
        m_routines.Add(r);
        r.m_scheduled = true;
        Step(r);
        return r;
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    private void Step(Routine r)
    {
        bool more;
        r.m_stepping = true;
        try
        {
            more = r.m_enumerator.MoveNext();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            more = false;
        }
        finally
        {
            r.m_stepping = false;
        }
        if (r.IsFinished)
        {
            // Stopped from inside its own step: the enumerator is at its new wait now and can be disposed.
            if (r.WasStopped)
                r.DisposeEnumerator();
            return;
        }
        if (!more)
        {
            r.Finish();
            ResumeWaiters(r);
            return;
        }
        if (r.m_typed is { } typed)
            SetWait(r, typed.Current);
        else
            SetWait(r, r.m_enumerator.Current);
        Enlist(r);
    }

    private void SetWait(Routine r, in Wait wait)
    {
        var clock = m_host.Clock;
        LeaveNested(r);
        r.m_waitFrame = clock.FrameCount;
        r.m_waitOn = null;
        r.m_waitOnNested = false;
        r.m_wait = wait.m_kind;
        switch (wait.m_kind)
        {
            case Routine.WaitKind.Seconds:
                r.m_until = clock.m_time + wait.m_seconds;
                break;
            case Routine.WaitKind.RealSeconds:
                r.m_until = clock.m_realtime + wait.m_seconds;
                break;
            case Routine.WaitKind.Routine when wait.m_on is Routine other:
                WaitOn(r, other);
                break;
            case Routine.WaitKind.Routine:
                WaitOnNested(r, (IEnumerator)wait.m_on!);
                break;
            case Routine.WaitKind.Until:
            case Routine.WaitKind.While:
            case Routine.WaitKind.Operation:
                r.m_waitOn = wait.m_on;
                break;
        }
    }

    /// <summary>A routine waiting on one that just ran to its end resumes in the same pass.</summary>
    private void ResumeWaiters(Routine finished)
    {
        var waiters = finished.m_waiters;
        if (waiters is null || waiters.Count == 0)
            return;
        // A finished routine takes no new waiters, and its handle is not started again within its frame.
        finished.m_waiters = null;
        foreach (var w in waiters)
        {
            if (!w.IsFinished && w.m_wait == Routine.WaitKind.Routine && ReferenceEquals(w.m_waitOn, finished) && !StopIfOwnerGone(w))
                Step(w);
        }
        waiters.Clear();
        finished.m_waiters ??= waiters;
    }

    /// <summary>
    /// A routine ends with its object (deactivated, destroyed or to be destroyed at the end of the frame).
    /// An owner found live is not looked at again until a life change (each of the frame's three routine
    /// passes asks for every routine it looks at).
    /// </summary>
    private static bool StopIfOwnerGone(Routine r)
    {
        long changes = EngineObject.s_lifeChanges;
        if (r.m_ownerLiveAt == changes)
        {
            if (EngineObject.s_checkLifeAnswers)
                EngineObject.CheckLifeAnswer(true, OwnerLive(r.Owner), "A routine's owner being live", r.Owner);
            return false;
        }
        if (OwnerLive(r.Owner))
        {
            r.m_ownerLiveAt = changes;
            return false;
        }
        r.Stop();
        return true;
    }

    private static bool OwnerLive(Behaviour owner) => !owner.IsGoneOrGoing && owner.SceneObject.m_activeInHierarchy;

    private void SetWait(Routine r, object? current)
    {
        // A value wait yielded from a plain enumerator arrives boxed: it waits as it says, not a frame.
        if (current is Wait boxed)
        {
            SetWait(r, in boxed);
            return;
        }
        var clock = m_host.Clock;
        LeaveNested(r);
        r.m_waitFrame = clock.FrameCount;
        r.m_waitOn = null;
        r.m_waitOnNested = false;
        switch (current)
        {
            case null:
                r.m_wait = Routine.WaitKind.NextFrame;
                break;
            case WaitSeconds ws:
                r.m_wait = Routine.WaitKind.Seconds;
                r.m_until = clock.m_time + ws.Seconds;
                break;
            case WaitRealSeconds wr:
                r.m_wait = Routine.WaitKind.RealSeconds;
                r.m_until = clock.m_realtime + wr.Seconds;
                break;
            case WaitEndOfFrame:
                r.m_wait = Routine.WaitKind.EndOfFrame;
                break;
            case WaitFixedStep:
                r.m_wait = Routine.WaitKind.FixedStep;
                break;
            case Routine other:
                WaitOn(r, other);
                break;
            case IEnumerator nested:
                WaitOnNested(r, nested);
                break;
            case WaitUntil wu:
                r.m_wait = Routine.WaitKind.Until;
                r.m_waitOn = wu.Predicate;
                break;
            case WaitWhile ww:
                r.m_wait = Routine.WaitKind.While;
                r.m_waitOn = ww.Predicate;
                break;
            case IAsyncOperation op:
                r.m_wait = Routine.WaitKind.Operation;
                r.m_waitOn = op;
                break;
            default:
                r.m_wait = Routine.WaitKind.NextFrame;
                break;
        }
    }

    private static void WaitOn(Routine r, Routine other)
    {
        r.m_wait = Routine.WaitKind.Routine;
        r.m_waitOn = other;
        if (!other.IsFinished)
            (other.m_waiters ??= new List<Routine>(1)).Add(r);
    }

    private void WaitOnNested(Routine r, IEnumerator nested)
    {
        var handle = Pooled(r.Owner, nested);
        handle.m_nested = true;
        WaitOn(r, Start(handle));
        r.m_waitOnNested = true;
    }

    /// <summary>A routine that sets a new wait, or has ended, lets go of the pooled nested routine it ran: no one else holds it.</summary>
    private void LeaveNested(Routine r)
    {
        if (r.m_waitOnNested && r.m_waitOn is Routine { m_nested: true } nested)
            m_freeLater.Add(nested);
    }

    private bool IsDue(Routine r)
    {
        var clock = m_host.Clock;
        bool laterFrame = clock.FrameCount > r.m_waitFrame;
        switch (r.m_wait)
        {
            case Routine.WaitKind.NextFrame:
                return laterFrame;
            case Routine.WaitKind.Seconds:
                return laterFrame && clock.m_time >= r.m_until - 1e-9;
            case Routine.WaitKind.RealSeconds:
                return laterFrame && clock.m_realtime >= r.m_until - 1e-9;
            case Routine.WaitKind.Routine:
                return ((Routine)r.m_waitOn!).IsFinished;
            case Routine.WaitKind.Until:
                return Evaluate((Func<bool>)r.m_waitOn!, true);
            case Routine.WaitKind.While:
                return !Evaluate((Func<bool>)r.m_waitOn!, false);
            case Routine.WaitKind.Operation:
                return ((IAsyncOperation)r.m_waitOn!).IsDone;
            default:
                return false;
        }
    }

    private static bool Evaluate(Func<bool> predicate, bool onError)
    {
        try
        {
            return predicate();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return onError;
        }
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.m_routineCount <= 0)
            return;
        // Walked as it stands: a routine a finally block starts on the owner meanwhile stops too.
        var list = m_routines;
        for (int i = 0; i < list.Count && owner.m_routineCount > 0; i++)
        {
            if (ReferenceEquals(list[i].Owner, owner))
                list[i].Stop();
        }
    }

    public void StopByName(Behaviour owner, string name)
    {
        if (owner.m_routineCount <= 0)
            return;
        var list = m_routines;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (ReferenceEquals(r.Owner, owner) && !r.IsFinished && string.Equals(r.Name, name, StringComparison.Ordinal))
                r.Stop();
        }
    }

    /// <summary>Drops finished routines, keeping the start order of the rest; the handles no caller holds go back to the pool.</summary>
    public void Compact()
    {
        CompactWakes();
        if (m_endedSinceCompact > 0)
        {
            m_endedSinceCompact = 0;
            var list = m_routines;
            int w = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!r.IsFinished)
                {
                    list[w++] = r;
                    continue;
                }
                r.m_scheduled = false;
                LeaveNested(r);
                if (r.m_pooled && !r.m_nested)
                    m_freeLater.Add(r);
            }
            if (w < list.Count)
                list.RemoveRange(w, list.Count - w);
        }
        var later = m_freeLater;
        for (int i = 0; i < later.Count; i++)
            Free(later[i]);
        later.Clear();
    }

    private void Free(Routine r)
    {
        // One still running or in this frame's list is some routine's yet; one in the pool already stays once.
        if (!r.IsFinished || r.m_scheduled || r.m_inPool)
            return;
        r.Release(EmptyEnumerator.Instance);
        m_free.Push(r);
    }

    private sealed class EmptyEnumerator : IEnumerator
    {
        public static readonly EmptyEnumerator Instance = new();

        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }
}

/// <summary>Calls by name after a delay, once or repeated, in scaled time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public double Due;
        public float Repeat;
        public bool Cancelled;
        public double LastCall = double.NegativeInfinity;
    }

    private readonly EngineHost m_host;
    private readonly List<Entry> m_entries = new(64);
    // Entries dropped at a frame's end: no one else holds an entry, so the next timed call takes one again.
    private readonly Stack<Entry> m_free = new(64);

    public InvokeScheduler(EngineHost host) => m_host = host;

    public void Add(Behaviour owner, string name, float delay, float repeat)
    {
        if (owner.IsGoneOrGoing || !owner.SceneObject.m_activeInHierarchy)
            return;
        if (owner.m_typeInfo.GetHandler(name) is null)
        {
            Log.Error("Timed call '" + name + "' not found on " + owner.GetType().Name + ".");
            return;
        }
        double due = m_host.Clock.m_time + Math.Max(0f, delay);
        if (m_free.TryPop(out var e))
        {
            e.Owner = owner;
            e.Name = name;
            e.Due = due;
            e.Repeat = repeat;
            e.Cancelled = false;
            e.LastCall = double.NegativeInfinity;
        }
        else
        {
            e = new Entry { Owner = owner, Name = name, Due = due, Repeat = repeat };
        }
        m_entries.Add(e);
        owner.m_invokeCount++;
    }

    public void Run()
    {
        var list = m_entries;
        int n = list.Count;
        double now = m_host.Clock.m_time;
        for (int i = 0; i < n; i++)
        {
            var e = list[i];
            if (e.Cancelled || now < e.Due - 1e-9)
                continue;
            if (!IsLive(e))
                continue;
            if (e.Repeat < 0f)
            {
                Cancel(e);
                Call(e);
            }
            else if (e.Repeat == 0f)
            {
                // Every frame in which scaled time ran: once a frame, none while the time scale is 0.
                if (now > e.LastCall)
                {
                    e.LastCall = now;
                    Call(e);
                }
            }
            else
            {
                // A rate shorter than the frame catches up within the frame.
                for (int guard = 0; !e.Cancelled && now >= e.Due - 1e-9 && guard < 100 && IsLive(e); guard++)
                {
                    e.Due += e.Repeat;
                    Call(e);
                }
            }
        }
    }

    private static bool IsLive(Entry e)
    {
        var owner = e.Owner;
        if (!owner.IsGoneOrGoing && owner.SceneObject.m_activeInHierarchy)
            return true;
        Cancel(e);
        return false;
    }

    private static void Call(Entry e) => e.Owner.m_typeInfo.GetHandler(e.Name)?.Invoke(e.Owner, null, e.Name, out _);

    private static void Cancel(Entry e)
    {
        if (e.Cancelled)
            return;
        e.Cancelled = true;
        e.Owner.m_invokeCount--;
    }

    public void Cancel(Behaviour owner, string? name)
    {
        if (owner.m_invokeCount <= 0)
            return;
        foreach (var e in m_entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name))
                Cancel(e);
        }
    }

    public bool IsPending(Behaviour owner, string name)
    {
        if (owner.m_invokeCount <= 0)
            return false;
        foreach (var e in m_entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Name == name)
                return true;
        }
        return false;
    }

    /// <summary>Drops cancelled entries, keeping the order of the rest.</summary>
    public void Compact()
    {
        var list = m_entries;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.Cancelled)
            {
                list[w++] = e;
                continue;
            }
            e.Owner = null!;
            e.Name = "";
            m_free.Push(e);
        }
        if (w < list.Count)
            list.RemoveRange(w, list.Count - w);
    }
}
