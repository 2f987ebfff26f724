/*
 * Checks when routines resume from each kind of wait, how they end when stopped, switched off or
 * destroyed, when their handles are used again, and how timed calls by method name behave. Most
 * tests start enumerators of Runner, advance the host by whole frames and compare Runner's log,
 * where each entry joins a word to the frame count, so order and timing are checked together. A
 * routine's first step runs inside StartRoutine, which is why entries at frame 0 appear before any
 * frame has run. Frames last 1/60 s, so a wait of 0.5 s ends at frame 30.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests : HostTest
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();

        public void Mark(string what) => Log.Add(what + "@" + Time.FrameCount);

        /// <summary>
        /// Takes n + 1 steps: n = 2 marks f0, f1 and done in three successive frames. With n = 0 it
        /// ends in its first step, which gives a test a finished handle straight from StartRoutine.
        /// </summary>
        public IEnumerator Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Mark("f" + i);
                yield return null;
            }
            Mark("done");
        }

        public IEnumerator Seconds(float s)
        {
            Mark("begin");
            yield return new WaitSeconds(s);
            Mark("after");
        }

        public IEnumerator RealSeconds(float s)
        {
            yield return new WaitRealSeconds(s);
            Mark("real");
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            Mark("eof");
        }

        /// <summary>
        /// Never ends by itself, so a log that breaks off shows that the routine was ended from
        /// outside.
        /// </summary>
        public IEnumerator EndsOfFrames()
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                Mark("eof");
            }
        }

        public IEnumerator Fixed()
        {
            yield return WaitFixedStep.Instance;
            Mark("fixed");
        }

        public IEnumerator Outer()
        {
            Mark("outer in");
            // The yielded enumerator runs as a nested routine. Its first step comes in the same
            // frame as the yield, and this routine goes on in the frame the nested one ends, so a
            // start at frame 0 gives f0@0, then done@2 and outer out@2.
            yield return Frames(2);
            Mark("outer out");
        }

        public IEnumerator WaitOn(Routine other)
        {
            yield return other;
            Mark("other finished");
        }

        public IEnumerator Until(Func<bool> p)
        {
            yield return new WaitUntil(p);
            Mark("until");
        }

        /// <summary>
        /// The parameter lets a test start two routines under one method name and tell them apart
        /// in the log.
        /// </summary>
        public IEnumerator Named(string tag)
        {
            while (true)
            {
                Mark(tag);
                yield return null;
            }
        }

        /// <summary>
        /// Reached by its name through Invoke and InvokeRepeating, so renaming it breaks the timed
        /// call tests without a compile error.
        /// </summary>
        private void Tick() => Mark("tick");

        // The same waits as values.

        public IEnumerator<Wait> SecondsAsValue(float s)
        {
            Mark("begin");
            yield return Wait.Seconds(s);
            Mark("after");
        }

        // A value wait yielded from a plain enumerator (boxed).
        public IEnumerator SecondsAsBoxedValue(float s)
        {
            Mark("begin");
            yield return Wait.Seconds(s);
            Mark("after");
        }

        public IEnumerator<Wait> RealSecondsAsValue(float s)
        {
            yield return Wait.RealSeconds(s);
            Mark("real");
        }

        public IEnumerator<Wait> EndOfFrameAsValue()
        {
            yield return Wait.EndOfFrame;
            Mark("eof");
        }

        public IEnumerator<Wait> FixedAsValue()
        {
            yield return Wait.FixedStep;
            Mark("fixed");
        }

        public IEnumerator<Wait> OuterAsValue()
        {
            Mark("outer in");
            // The nested enumerator is the plain one in both forms, so a difference in the logs
            // can come only from how the outer routine waits.
            yield return Wait.For(Frames(2));
            Mark("outer out");
        }

        public IEnumerator<Wait> WaitOnAsValue(Routine other)
        {
            yield return Wait.For(other);
            Mark("other finished");
        }

        public IEnumerator<Wait> UntilAsValue(Func<bool> p)
        {
            yield return Wait.Until(p);
            Mark("until");
        }

        public IEnumerator<Wait> WhileAsValue(Func<bool> p)
        {
            yield return Wait.While(p);
            Mark("while");
        }

        public IEnumerator<Wait> NextFrameAsValue()
        {
            yield return Wait.NextFrame;
            Mark("next");
        }

        public IEnumerator While(Func<bool> p)
        {
            yield return new WaitWhile(p);
            Mark("while");
        }

        public IEnumerator NextFrame()
        {
            yield return null;
            Mark("next");
        }
    }

    /// <summary>Every kind of wait, as objects or as values, on one behaviour.</summary>
    private static void StartEveryWait(Runner r, bool asValues, Routine looping)
    {
        // Both forms start in the same order, since routines that resume in one frame log in start
        // order and the caller compares the two logs entry by entry.
        r.StartRoutine(asValues ? r.SecondsAsValue(0.5f) : r.Seconds(0.5f));
        r.StartRoutine(asValues ? r.RealSecondsAsValue(0.1f) : r.RealSeconds(0.1f));
        r.StartRoutine(asValues ? r.EndOfFrameAsValue() : r.EndOfFrame());
        r.StartRoutine(asValues ? r.FixedAsValue() : r.Fixed());
        r.StartRoutine(asValues ? r.OuterAsValue() : r.Outer());
        r.StartRoutine(asValues ? r.WaitOnAsValue(looping) : r.WaitOn(looping));
        // The first question turns true at frame 3 and the second turns false at frame 5, so the
        // two leave their marks in different frames.
        r.StartRoutine(asValues ? r.UntilAsValue(() => Time.FrameCount >= 3) : r.Until(() => Time.FrameCount >= 3));
        r.StartRoutine(asValues ? r.WhileAsValue(() => Time.FrameCount < 5) : r.While(() => Time.FrameCount < 5));
        r.StartRoutine(asValues ? r.NextFrameAsValue() : r.NextFrame());
    }

    [Fact]
    public void AValueWaitYieldedFromAPlainEnumeratorWaitsAsItSays()
    {
        var typed = Make("typed");
        var boxed = Make("boxed");
        typed.StartRoutine(typed.SecondsAsValue(0.5f));
        boxed.StartRoutine(boxed.SecondsAsBoxedValue(0.5f));
        Host.RunFrames(40);

        // Without this check, two logs that both stopped at "begin" would still compare as equal.
        Assert.Contains("after@30", typed.Log);
        Assert.Equal(typed.Log, boxed.Log);
    }

    [Fact]
    public void WaitsAsValuesResumeWhereTheirObjectFormsDo()
    {
        var byObjects = Make("objects");
        var byValues = Make("values");
        // Both runners wait on this one handle, so it is started before either set and stopped
        // once for both.
        var looping = byObjects.StartRoutine(byObjects.Named("loop"));
        StartEveryWait(byObjects, false, looping);
        StartEveryWait(byValues, true, looping);
        Host.RunFrames(7);
        // Seven frames have run, so the routines waiting on the loop resume in the next pass, at
        // frame 8.
        byObjects.StopRoutine(looping);
        Host.RunFrames(33);

        // The loop belongs to byObjects and marks only that log, so its entries have to go before
        // the logs can be compared.
        var expected = byObjects.Log.Where(l => !l.StartsWith("loop", StringComparison.Ordinal)).ToList();
        Assert.Contains("after@30", expected);
        Assert.Contains("other finished@8", expected);
        Assert.Equal(expected, byValues.Log);
    }

    private sealed class Pulse : Behaviour
    {
        public int Wakes;

        protected override void Start() => StartRoutine(Loop());

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                // At 60 frames per second 0.05 s is three frames.
                yield return Wait.Seconds(0.05f);
                Wakes++;
            }
        }
    }

    [Fact]
    public void ARoutineWaitingSecondsAsValuesAllocatesNothing()
    {
        var pulse = new SceneObject("pulse").AddComponent<Pulse>();
        // Puts what is allocated once, such as the loop's enumerator, before the count begins.
        Host.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Wakes also holds those of the first 30 frames: 150 frames at three a wake give 50 at
        // most, and the lower bound leaves room for waits that end a frame later.
        Assert.InRange(pulse.Wakes, 40, 50);
    }

    private Runner Make(string name = "r") => new SceneObject(name).AddComponent<Runner>();

    [Fact]
    public void FirstStepRunsBeforeStartReturnsThenOneStepPerFrame()
    {
        var r = Make();
        r.StartRoutine(r.Frames(2));
        // Checked before any frame runs, so the entry can come only from inside StartRoutine.
        Assert.Equal(["f0@0"], r.Log);
        Host.RunFrames(3);
        Assert.Equal(["f0@0", "f1@1", "done@2"], r.Log);
    }

    /// <summary>
    /// An expectedFrame below zero means that the wait must not end within the 40 frames. A
    /// negative number of seconds acts like zero and ends in the next frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 30)]   // 0.5 s at 60 frames per second
    [InlineData(0f, 0.5f, -1)]   // stands still at time scale 0
    [InlineData(1f, 0f, 1)]      // a wait of 0 lasts until the next frame
    [InlineData(1f, -2f, 1)]
    public void ScaledSecondsFollowTheTimeScale(float scale, float seconds, int expectedFrame)
    {
        var r = Make();
        Host.Clock.TimeScale = scale;
        r.StartRoutine(r.Seconds(seconds));
        Host.RunFrames(40);
        if (expectedFrame < 0)
            Assert.Equal(["begin@0"], r.Log);
        else
            Assert.Equal(["begin@0", "after@" + expectedFrame], r.Log);
    }

    [Fact]
    public void RealSecondsRunAtTimeScaleZero()
    {
        var r = Make();
        Host.Clock.TimeScale = 0f;
        r.StartRoutine(r.RealSeconds(0.1f));
        Host.RunFrames(10);
        // 0.1 s of real time is six frames of 1/60 s, though scaled time does not move at all.
        Assert.Equal(["real@6"], r.Log);
    }

    [Fact]
    public void EndOfFrameAndFixedStepWaits()
    {
        var r = Make();
        r.StartRoutine(r.EndOfFrame());
        r.StartRoutine(r.Fixed());
        Host.RunFrames(1);
        // Frame 1 has no fixed step yet (1/60 < 0.02); the fixed wait resumes in frame 2.
        Assert.Equal(["eof@1"], r.Log);
        // By frame 2 the time gathered is 2/60 = 0.033 s, enough for one step of 0.02 s.
        Host.RunFrames(1);
        Assert.Equal(["eof@1", "fixed@2"], r.Log);
    }

    [Fact]
    public void NestedRoutineAndWaitingOnAnotherRoutine()
    {
        var r = Make();
        r.StartRoutine(r.Outer());
        Host.RunFrames(4);
        Assert.Equal(["outer in@0", "f0@0", "f1@1", "done@2", "outer out@2"], r.Log);

        r.Log.Clear();
        // Clearing the log does not reset the frame count, so this first step is logged at frame
        // 4.
        var looping = r.StartRoutine(r.Named("x"));
        r.StartRoutine(r.WaitOn(looping));
        Host.RunFrames(1);
        r.StopRoutine(looping);
        Host.RunFrames(1);
        // A stopped routine counts as finished.
        Assert.Equal(["x@4", "x@5", "other finished@6"], r.Log);
    }

    [Fact]
    public void A_finished_handle_kept_by_its_owner_alone_runs_the_next_routine_once_its_frame_has_ended()
    {
        var r = Make();
        var other = Make("other");
        // The second argument offers an earlier handle to be used again; null offers none, so this
        // start gets a handle of its own.
        var once = r.StartRoutine(r.Frames(0), null);
        Assert.True(once.IsFinished);
        // Finished in this frame: it is still in the frame's list, so a new handle keeps the start order.
        var first = r.StartRoutine(r.Frames(1), once);
        Assert.NotSame(once, first);
        // The offered handle is still running, waiting for its second step, so it cannot be taken
        // over.
        Assert.NotSame(first, r.StartRoutine(r.Frames(0), first));
        // Lets the routine of first end at frame 1 and that frame finish, after which its owner
        // may use the handle again.
        Host.RunFrames(2);

        Assert.True(first.IsFinished);
        // The handle is free by now but belongs to r, so a start on another behaviour must not
        // take it.
        Assert.NotSame(first, other.StartRoutine(other.Frames(0), first));
        r.Log.Clear();
        var again = r.StartRoutine(r.Frames(1), first);
        Assert.Same(first, again);
        Assert.False(again.IsFinished);
        Host.RunFrames(2);
        Assert.Equal(["f0@2", "done@3"], r.Log);
        // The new run clears the finished state at its start and ends by itself, so it must not
        // count as stopped.
        Assert.True(again.IsFinished && !again.WasStopped);

        // A handle another routine waited on stays that routine's.
        var looping = r.StartRoutine(r.Named("x"));
        r.StartRoutine(r.WaitOn(looping));
        r.StopRoutine(looping);
        Host.RunFrames(2);
        Assert.NotSame(looping, r.StartRoutine(r.Frames(0), looping));
        Assert.Equal(0, Host.RoutineCount);
    }

    [Fact]
    public void PredicateWait()
    {
        var r = Make();
        bool flag = false;
        r.StartRoutine(r.Until(() => flag));
        Host.RunFrames(3);
        // Set between frames 3 and 4, so the question is first answered with true in the pass of
        // frame 4.
        flag = true;
        Host.RunFrames(1);
        Assert.Equal(["until@4"], r.Log);
    }

    [Fact]
    public void StopByNameStopsOnlyThatName()
    {
        var r = Make();
        r.StartRoutine("Named", "a");
        r.StartRoutine("Named", "b");
        r.StartRoutine(r.Frames(10));
        Host.RunFrames(1);
        // Ends the routines started as "Named", whatever their argument. The Frames routine was
        // started from an enumerator and has to reach its step of frame 2.
        r.StopRoutine("Named");
        Host.RunFrames(1);
        Assert.DoesNotContain("a@2", r.Log);
        Assert.Contains("f2@2", r.Log);
    }

    [Fact]
    public void RoutinesEndWhenTheObjectIsDeactivatedNotWhenTheBehaviourIsDisabled()
    {
        var r = Make();
        r.StartRoutine(r.Named("x"));
        r.Enabled = false;
        Host.RunFrames(1);
        Assert.Contains("x@1", r.Log);

        // Switched off and on again with no frame between, so the routine has to end at the
        // switch-off itself, and switching on does not bring it back.
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        Host.RunFrames(2);
        Assert.Equal(["x@0", "x@1"], r.Log);
        Assert.Equal(0, Host.RoutineCount);
    }

    [Fact]
    public void TimedCallsByNameOnceAndRepeatedAndCancelled()
    {
        var r = Make();
        r.Invoke("Tick", 0.1f);
        Assert.True(r.IsInvoking("Tick"));
        Host.RunFrames(10);
        Assert.Equal(["tick@6"], r.Log);
        Assert.False(r.IsInvoking("Tick"));

        r.Log.Clear();
        // Repeats are 15 frames apart (0.25 s), so 31 frames hold the call due at once and two
        // repeats, while a third would need 45.
        r.InvokeRepeating("Tick", 0f, 0.25f);
        Host.RunFrames(31);
        Assert.Equal(3, r.Log.Count);
        r.SceneObject.SetActive(false);
        Assert.False(r.IsInvoking());
        r.SceneObject.SetActive(true);
        // Two more repeats would fall into these 30 frames if the switch-off had only paused the
        // calls.
        Host.RunFrames(30);
        Assert.Equal(3, r.Log.Count);
    }

    /// <summary>
    /// Counts instead of logging, because building log strings would itself allocate in the
    /// measured rounds.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        private void Tick() => Ticks++;
    }

    [Fact]
    public void Timed_calls_started_again_and_again_take_the_entries_of_ended_ones_and_allocate_nothing()
    {
        var ticker = new SceneObject("ticker").AddComponent<Ticker>();
        var other = new SceneObject("other").AddComponent<Ticker>();
        int rounds = 0;
        void Round()
        {
            // Counted in here so that the final comparison holds however often the allocation
            // helper calls this method.
            rounds++;
            ticker.Invoke("Tick", 0f);
            // The next call would be due after 1 s, but the cancel comes after one frame. Each
            // round therefore ticks each object once and ends both timed calls, leaving their
            // entries to the next round.
            other.InvokeRepeating("Tick", 0f, 1f);
            Host.RunFrame();
            other.CancelInvoke("Tick");
        }
        for (int i = 0; i < 5; i++)
            Round();

        Assert.Equal(0, Allocations.Of(Round, 50));
        // A taken entry calls its new owner's method only, once.
        Assert.Equal((rounds, rounds), (ticker.Ticks, other.Ticks));
        Assert.False(ticker.IsInvoking() || other.IsInvoking());
    }

    [Theory]
    [InlineData(1f, 5)]
    [InlineData(0f, 1)]   // due at once, then scaled time stands still
    public void TimedCallRepeatedEveryFrameRunsOnceAFrameInScaledTime(float timeScale, int expectedTicks)
    {
        var r = Make();
        Time.TimeScale = timeScale;
        // An interval of zero must neither repeat within a frame nor end the calls after the first
        // one.
        r.InvokeRepeating("Tick", 0f, 0f);
        Host.RunFrames(5);
        Assert.Equal(expectedTicks, r.Log.Count);
        // Entries carry the frame number, so two ticks in one frame would be equal strings and
        // Distinct would drop one.
        Assert.Equal(r.Log.Distinct(), r.Log);
        Assert.True(r.IsInvoking("Tick"));
    }
    [Fact]
    public void RoutineWaitingOnAnotherTakesNoStepOnceItsObjectIsToBeDestroyed()
    {
        var waiter = Make("waiter");
        var worker = Make("worker");
        // Ends at frame 1, the very frame in which the waiter would otherwise resume, so the empty
        // log below shows that the mark for destruction held it back.
        var work = worker.StartRoutine(worker.Frames(1));
        var wait = waiter.StartRoutine(waiter.WaitOn(work));
        EngineObject.Destroy(waiter.SceneObject);
        Host.RunFrames(1);
        Assert.Contains("done@1", worker.Log);
        Assert.Empty(waiter.Log);
        // The handle has to finish although the routine never got past its wait; otherwise
        // anything waiting on it would hang.
        Assert.True(wait.IsFinished);
    }
    private sealed class Destroyer : Behaviour
    {
        public SceneObject? Target;
        public int At;

        protected override void Update()
        {
            if (Time.FrameCount == At)
                EngineObject.Destroy(Target!);
        }
    }

    /// <summary>
    /// A routine whose object another behaviour's step has just marked for destruction takes no further
    /// step, neither in that frame's routine pass nor at its end.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_takes_no_step_once_a_step_before_it_marks_its_object_for_destruction(bool atTheEndOfTheFrame)
    {
        var r = Make();
        var d = new SceneObject("destroyer").AddComponent<Destroyer>(x => { x.Target = r.SceneObject; x.At = 3; });
        var routine = atTheEndOfTheFrame ? r.StartRoutine(r.EndsOfFrames()) : r.StartRoutine(r.Frames(10));
        Host.RunFrames(4);
        // Frame 3 leaves no entry: the destroyer's Update marks the object there before the
        // routine pass and the end of the frame, so the last step taken is that of frame 2.
        Assert.Equal(atTheEndOfTheFrame ? ["eof@1", "eof@2"] : ["f0@0", "f1@1", "f2@2"], r.Log);
        Assert.True(routine.IsFinished);
        Assert.True(d);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StoppingARoutineStopsTheNestedRoutineItRuns(bool byName)
    {
        var r = Make();
        var outer = byName ? r.StartRoutine("Outer") : r.StartRoutine(r.Outer());
        Host.RunFrames(1);
        if (byName)
            r.StopRoutine("Outer");
        else
            r.StopRoutine(outer);
        Host.RunFrames(3);
        // The nested routine would have logged done@2 had it outlived the outer one, and the outer
        // one would then have logged outer out@2.
        Assert.Equal(["outer in@0", "f0@0", "f1@1"], r.Log);
        Assert.Equal(0, Host.RoutineCount);
    }

    private sealed class Loader : Behaviour
    {
        public bool Loading;
        public int OuterFinally;
        public int InnerFinally;
        public bool StopsItself;

        public IEnumerator Load()
        {
            Loading = true;
            try
            {
                // Load is suspended inside its try block while Inner runs, so a stop has to unwind
                // two enumerators, each with a finally block of its own.
                yield return Inner();
                yield return null;
            }
            finally
            {
                OuterFinally++;
                Loading = false;
            }
        }

        private IEnumerator Inner()
        {
            try
            {
                // Far longer than the few frames of the test that stops from outside, so Inner is
                // still suspended inside its try block when the stop arrives.
                yield return new WaitSeconds(10f);
                // The stop comes from within Inner's own step, and that step still runs on to the
                // yield below. Its finally block can run only after that, once the enumerator is
                // suspended again.
                if (StopsItself)
                    StopRoutine("Load");
                yield return new WaitSeconds(10f);
            }
            finally
            {
                InnerFinally++;
            }
        }
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# requires the parameter's
    /// type to be at least as accessible.
    /// </summary>
    public enum StopWay { ByName, All, SwitchOff, Destroy }

    [Theory]
    [InlineData(StopWay.ByName)]
    [InlineData(StopWay.All)]
    [InlineData(StopWay.SwitchOff)]
    [InlineData(StopWay.Destroy)]
    public void A_stopped_routine_and_its_nested_routine_run_their_finally_blocks_once(StopWay way)
    {
        var loader = new SceneObject("loading screen").AddComponent<Loader>();
        loader.StartRoutine("Load");
        Host.RunFrames(3);
        // Shows that the routine has entered its try block; stopped before that, it would have no
        // finally block to run.
        Assert.True(loader.Loading);

        switch (way)
        {
            case StopWay.ByName:
                loader.StopRoutine("Load");
                break;
            case StopWay.All:
                loader.StopAllRoutines();
                break;
            case StopWay.SwitchOff:
                loader.SceneObject.SetActive(false);
                break;
            case StopWay.Destroy:
                EngineObject.Destroy(loader.SceneObject);
                break;
        }
        // Destroy does not act within the call, so this case needs the frames before its finally
        // blocks can be checked.
        Host.RunFrames(2);

        Assert.False(loader.Loading);
        Assert.Equal((1, 1), (loader.OuterFinally, loader.InnerFinally));
        // A second stop finds nothing left to end, so the counts must stay at one.
        loader.StopAllRoutines();
        Host.RunFrames(2);
        Assert.Equal((1, 1), (loader.OuterFinally, loader.InnerFinally));
    }

    [Fact]
    public void A_routine_stopped_from_inside_its_nested_step_runs_its_finally_blocks_too()
    {
        var loader = new SceneObject("loading screen").AddComponent<Loader>(l => l.StopsItself = true);
        loader.StartRoutine("Load");
        // 660 frames are 11 s: past the first wait of 10 s, where Inner stops its own outer
        // routine, and well short of the 20 s at which the second wait would end by itself.
        Host.RunFrames(11 * 60);
        Assert.False(loader.Loading);
        Assert.Equal((1, 1), (loader.OuterFinally, loader.InnerFinally));
    }
}
