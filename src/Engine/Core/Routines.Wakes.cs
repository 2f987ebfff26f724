namespace Engine;

/// <summary>
/// The routine passes and the queues they take their routines from. A routine waiting frames or
/// seconds sits in a queue kept by when it wakes and is looked at only then; one waiting on a
/// question (until, while, an operation) is asked every frame; one waiting on another routine is
/// woken when that one ends or is stopped; one whose object went or was switched off is looked at
/// by the next pass. A pass takes them in start order, so what resumes, and in which order, is what
/// a walk over every routine would resume.
/// </summary>
internal sealed partial class RoutineScheduler
{
    private enum Pass : byte
    {
        None,
        Fixed,
        Frame,
        EndOfFrame,
    }

    // Each frame's pass takes these whole (the entries are taken), so they are swapped in when in order.
    private WakeList m_nextFrame = new(256);
    private WakeList m_fixedStep = new(256);
    private WakeList m_endOfFrame = new(256);
    // Waiting on a routine that has ended or was stopped.
    private WakeList m_ended = new(256);
    // Routines whose object went or was switched off since their last look.
    private WakeList m_ownerChanged = new(256);
    // Asked every frame and kept: until, while, an operation, and a routine waited on that was started again.
    private readonly WakeList m_asked = new(256);
    private readonly TimeQueue m_seconds = new(256);
    private readonly TimeQueue m_realSeconds = new(256);
    // The running pass's routines in start order, as taken from their queues (mostly in it already); those
    // taken out of that order and those that join the pass while it runs wait beside them, by start order too.
    private WakeList m_pass = new(256);
    private readonly PriorityQueue<WakeEntry, long> m_joined = new(256);
    private Pass m_running;
    // The routines the running pass looked at, kept only while the life answers are checked (the tests),
    // with room from the start, so a test that counts a frame's allocations does not count its growth.
    private readonly HashSet<Routine>? m_seen = EngineObject.s_checkLifeAnswers ? new(256, ReferenceEqualityComparer.Instance) : null;
    // Routines started during a pass (at or past this order) wait for the next one.
    private long m_passEnd;
    // The order of the routine the pass is at: only later ones can still join it.
    private long m_passAt;

    /// <summary>The frame's routine pass: every routine whose wait is over resumes once.</summary>
    public void ResumeFrame() => RunPass(Pass.Frame);

    public void ResumeEndOfFrame() => RunPass(Pass.EndOfFrame);

    public void ResumeFixedStep() => RunPass(Pass.Fixed);

    /// <summary>Puts a routine that has just set its wait into the queue that wakes it.</summary>
    private void Enlist(Routine r)
    {
        if (r.IsFinished)
            return;
        int stamp = ++r.m_waitStamp;
        // The most common wait, a frame, goes straight into its list.
        if (r.m_wait == Routine.WaitKind.NextFrame)
            m_nextFrame.Add(new WakeEntry(r, stamp, true));
        else
            Queue(r, stamp, false);
    }

    private void Queue(Routine r, int stamp, bool askRoutineWait)
    {
        switch (r.m_wait)
        {
            case Routine.WaitKind.NextFrame:
                m_nextFrame.Add(new WakeEntry(r, stamp, true));
                break;
            case Routine.WaitKind.Seconds:
                m_seconds.Add(r);
                break;
            case Routine.WaitKind.RealSeconds:
                m_realSeconds.Add(r);
                break;
            case Routine.WaitKind.FixedStep:
                m_fixedStep.Add(new WakeEntry(r, stamp, true));
                Join(r, stamp, Pass.Fixed);
                break;
            case Routine.WaitKind.EndOfFrame:
                m_endOfFrame.Add(new WakeEntry(r, stamp, true));
                Join(r, stamp, Pass.EndOfFrame);
                break;
            case Routine.WaitKind.Routine:
                // A routine waited on wakes its waiters when it ends or is stopped; one found ended again
                // after a start on its handle is asked from then on, as it may not know this waiter.
                if (askRoutineWait)
                {
                    m_asked.Add(new WakeEntry(r, stamp, false));
                    Join(r, stamp, Pass.Frame);
                }
                else if (((Routine)r.m_waitOn!).IsFinished)
                {
                    m_ended.Add(new WakeEntry(r, stamp, true));
                    Join(r, stamp, Pass.Frame);
                }
                break;
            default:
                m_asked.Add(new WakeEntry(r, stamp, false));
                Join(r, stamp, Pass.Frame);
                break;
        }
    }

    /// <summary>A routine that may now resume or stop joins the running pass of that kind when the pass has not reached it yet.</summary>
    private void Join(Routine r, int stamp, Pass pass)
    {
        if (m_running == pass && pass != Pass.None && r.m_order > m_passAt && r.m_order < m_passEnd)
            m_joined.Enqueue(new WakeEntry(r, stamp, false), r.m_order);
    }

    /// <summary>A routine that ended while it waited seconds leaves its queue at once, so a level left behind is not kept alive by it.</summary>
    internal void LeaveTimeQueue(Routine r) => (r.m_wait == Routine.WaitKind.RealSeconds ? m_realSeconds : m_seconds).Remove(r);

    /// <summary>A stopped routine's waiters may resume at their next look.</summary>
    internal void Stopped(Routine r)
    {
        var waiters = r.m_waiters;
        if (waiters is null)
            return;
        foreach (var w in waiters)
        {
            if (!w.IsFinished && w.m_wait == Routine.WaitKind.Routine && ReferenceEquals(w.m_waitOn, r))
            {
                m_ended.Add(new WakeEntry(w, w.m_waitStamp, true));
                Join(w, w.m_waitStamp, Pass.Frame);
            }
        }
    }

    /// <summary>The owner's object went, is to go or was switched off: its routines are looked at by the next pass, or by this one if it has not reached them.</summary>
    internal void OwnerChanged(Behaviour owner)
    {
        var list = m_routines;
        for (int i = 0, left = owner.m_routineCount; i < list.Count && left > 0; i++)
        {
            var r = list[i];
            if (r.IsFinished || !ReferenceEquals(r.Owner, owner))
                continue;
            left--;
            m_ownerChanged.Add(new WakeEntry(r, r.m_waitStamp, false));
            Join(r, r.m_waitStamp, m_running);
        }
    }

    /// <summary>
    /// Looks at the routines that may resume or stop, in start order: one whose object went stops, one
    /// whose wait is over resumes. Looking at one more than needed changes nothing (a look at every
    /// routine was how this was done); each is looked at once.
    /// </summary>
    private void RunPass(Pass pass)
    {
        bool check = EngineObject.s_checkLifeAnswers;
        // With nothing queued for them, the fixed step's and the frame end's passes have nothing to look at.
        if (pass != Pass.Frame && m_ownerChanged.Count == 0 && (pass == Pass.Fixed ? m_fixedStep : m_endOfFrame).Count == 0)
        {
            if (check)
            {
                m_seen!.Clear();
                int from = 0;
                CheckLeftOut(ref from, m_routines.Count, long.MaxValue, pass);
            }
            return;
        }
        m_running = pass;
        m_seen?.Clear();
        m_passEnd = m_nextOrder;
        m_passAt = -1;
        TakeWoken(pass);
        // Nothing is added to the taken entries while the pass runs: joiners go beside them.
        ReadOnlySpan<WakeEntry> taken = m_pass.Entries;
        var joinedQueue = m_joined;
        int checkedTo = 0;
        int listed = m_routines.Count;
        try
        {
            for (int next = 0; ;)
            {
                WakeEntry entry;
                if (joinedQueue.Count > 0 && joinedQueue.TryPeek(out var joined, out long joinedOrder) && (next == taken.Length || joinedOrder < taken[next].Order))
                {
                    entry = joined;
                    joinedQueue.Dequeue();
                }
                else if (next < taken.Length)
                {
                    entry = taken[next++];
                }
                else
                {
                    break;
                }
                long order = entry.Order;
                var r = entry.Routine;
                if (check)
                    CheckLeftOut(ref checkedTo, listed, order, pass);
                if (r.IsFinished || r.m_order != order)
                    continue;
                // The entries come in start order, so a routine's second entry follows its first.
                if (order != m_passAt)
                {
                    m_passAt = order;
                    if (check)
                        m_seen!.Add(r);
                    if (StopIfOwnerGone(r))
                        continue;
                    bool due = pass == Pass.Frame
                        ? r.m_wait is not (Routine.WaitKind.EndOfFrame or Routine.WaitKind.FixedStep) && IsDue(r)
                        : r.m_wait == (pass == Pass.Fixed ? Routine.WaitKind.FixedStep : Routine.WaitKind.EndOfFrame);
                    if (due)
                    {
                        Step(r);
                        continue;
                    }
                }
                // Looked at and still waiting: what was taken out of its queue goes back.
                if (entry.Taken && entry.Stamp == r.m_waitStamp && !r.IsFinished)
                    Queue(r, entry.Stamp, true);
            }
            if (check)
                CheckLeftOut(ref checkedTo, listed, m_passEnd, pass);
        }
        finally
        {
            m_pass.Clear();
            m_joined.Clear();
            m_running = Pass.None;
        }
    }

    /// <summary>Moves the routines that may resume or stop in this pass from their queues into it.</summary>
    private void TakeWoken(Pass pass)
    {
        if (pass == Pass.Fixed)
        {
            TakeAll(ref m_fixedStep);
        }
        else if (pass == Pass.EndOfFrame)
        {
            TakeAll(ref m_endOfFrame);
        }
        else
        {
            var clock = m_host.Clock;
            TakeAll(ref m_nextFrame);
            TakeDue(m_seconds, clock.m_time, clock.FrameCount);
            TakeDue(m_realSeconds, clock.m_realtime, clock.FrameCount);
            TakeAll(ref m_ended);
            var asked = m_asked;
            int kept = 0;
            for (int i = 0; i < asked.Count; i++)
            {
                ref readonly var entry = ref asked[i];
                if (!entry.IsCurrent)
                    continue;
                AddToPass(entry);
                asked.Set(kept++, entry);
            }
            asked.Truncate(kept);
        }
        TakeAll(ref m_ownerChanged);
    }

    private void AddToPass(in WakeEntry entry)
    {
        var pass = m_pass;
        if (pass.Count == 0 || pass[pass.Count - 1].Order <= entry.Order)
            pass.Add(entry);
        else
            m_joined.Enqueue(entry, entry.Order);
    }

    /// <summary>Empties a queue into the pass: swapped in whole when the pass has nothing yet and the queue is in start order.</summary>
    private void TakeAll(ref WakeList queue)
    {
        if (queue.Count == 0)
            return;
        if (m_pass.Count == 0 && queue.InOrder)
        {
            (m_pass, queue) = (queue, m_pass);
            return;
        }
        for (int i = 0; i < queue.Count; i++)
            AddToPass(queue[i]);
        queue.Clear();
    }

    /// <summary>Takes the timed waits whose time has come; one set in this very frame waits for the next frame's pass.</summary>
    private void TakeDue(TimeQueue queue, double now, long frame)
    {
        while (queue.TryPeek(out var r, out double until) && now >= until - 1e-9)
        {
            queue.Pop();
            var entry = new WakeEntry(r, r.m_waitStamp, true);
            if (r.m_waitFrame < frame)
                AddToPass(entry);
            else
                m_nextFrame.Add(entry);
        }
    }

    /// <summary>
    /// Entries of routines that stopped meanwhile stay in the fixed step's queue until its next pass, and
    /// no fixed step comes while the time scale is 0: once they are most of it, the queue keeps only the current ones.
    /// </summary>
    private void CompactWakes()
    {
        if (m_fixedStep.Count > 2 * m_routines.Count + 64)
            m_fixedStep.RemoveStale();
    }

    /// <summary>
    /// With the life answers checked (the tests), every routine the pass passes by without looking at it
    /// is checked to be one that a look would have left as it is: its object live, its wait not over.
    /// </summary>
    private void CheckLeftOut(ref int index, int listed, long before, Pass pass)
    {
        var list = m_routines;
        for (; index < listed && list[index].m_order < before; index++)
        {
            var r = list[index];
            if (r.IsFinished || m_seen!.Contains(r))
                continue;
            if (!OwnerLive(r.Owner))
            {
                // A kept answer the change did not count against is the fault to tell, as a look would tell it.
                if (r.m_ownerLiveAt == EngineObject.s_lifeChanges)
                    EngineObject.CheckLifeAnswer(true, false, "A routine's owner being live", r.Owner);
                throw new InvalidOperationException("A routine of '" + r.Owner.SceneObject.Name + "' whose object went was left out of the routine pass.");
            }
            if (WouldResume(r, pass))
                throw new InvalidOperationException("A routine of '" + r.Owner.SceneObject.Name + "' whose wait (" + r.m_wait + ") was over was left out of the routine pass.");
        }
    }

    // Asks nothing of the game: a question wait is never left out of a frame's pass.
    private bool WouldResume(Routine r, Pass pass) => pass switch
    {
        Pass.Fixed => r.m_wait == Routine.WaitKind.FixedStep,
        Pass.EndOfFrame => r.m_wait == Routine.WaitKind.EndOfFrame,
        _ => r.m_wait switch
        {
            Routine.WaitKind.EndOfFrame or Routine.WaitKind.FixedStep => false,
            Routine.WaitKind.Until or Routine.WaitKind.While or Routine.WaitKind.Operation => true,
            _ => IsDue(r),
        },
    };
}
