using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine.Tests.Core;

/// <summary>
/// What the routine passes resume and in which order, however the routines' waits are kept: the start
/// order within a pass, routines that come due while a pass runs, objects that go while one runs, and
/// the pooled handles of nested routines and message handlers' routines.
/// </summary>
public class RoutinePassTests : HostTest
{
    private readonly List<string> m_log = new();

    private sealed class Actor : Behaviour
    {
        public List<string> Log = null!;

        public void Mark(string what) => Log.Add(what + "@" + Time.FrameCount);

        public IEnumerator Then(string name, IEnumerator wait)
        {
            yield return wait;
            Mark(name);
        }

        public IEnumerator<Wait> Frames(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
                yield return Wait.NextFrame;
            Mark(name);
        }

        public IEnumerator Times(string name, params object[] waits)
        {
            foreach (var wait in waits)
                yield return wait;
            Mark(name);
        }

        public IEnumerator Sleeping(string name)
        {
            try
            {
                while (true)
                    yield return new WaitSeconds(100f);
            }
            finally
            {
                Mark(name + " finally");
            }
        }

        public IEnumerator EveryFrame(string name)
        {
            while (true)
            {
                Mark(name);
                yield return null;
            }
        }
    }

    private Actor Make(string name) => new SceneObject(name).AddComponent<Actor>(a => a.Log = m_log);

    private static IEnumerator Once(object wait)
    {
        yield return wait;
    }

    [Fact]
    public void Waits_that_end_in_one_frame_resume_in_start_order_not_in_the_order_they_were_set_or_end()
    {
        var a = Make("a");
        // All five end at frame 30: a scaled wait set late, one of two halves, a real-time wait, frames, a question.
        a.StartRoutine(a.Times("halves", new WaitRealSeconds(0.25f), new WaitSeconds(0.25f)));
        a.StartRoutine(a.Times("tenths", Wait.Seconds(0.1f), Wait.Seconds(0.1f), Wait.Seconds(0.1f), Wait.Seconds(0.1f), Wait.Seconds(0.1f)));
        a.StartRoutine(a.Frames("frames", 30));
        a.StartRoutine(a.Then("until", Once(new WaitUntil(() => Time.FrameCount >= 30))));
        a.StartRoutine(a.Times("half", new WaitSeconds(0.5f)));
        a.StartRoutine(a.Times("real half", Wait.RealSeconds(0.5f)));
        Host.RunFrames(31);

        Assert.Equal(["halves@30", "tenths@30", "frames@30", "until@30", "half@30", "real half@30"], m_log);
    }

    private sealed class Flag
    {
        public bool Set;
    }

    [Fact]
    public void A_routine_the_pass_has_not_reached_sees_what_a_routine_before_it_did_in_that_pass()
    {
        var a = Make("a");
        var flag = new Flag();
        var victim = a.StartRoutine(a.Sleeping("victim"));
        a.StartRoutine(a.Then("early on victim", Once(victim)));
        a.StartRoutine(a.Then("asked before", Once(new WaitUntil(() => flag.Set))));
        var worker = a.StartRoutine(Worker());
        a.StartRoutine(a.Then("asked after", Once(new WaitUntil(() => flag.Set))));
        a.StartRoutine(a.Then("late on worker", Twice(worker, new WaitUntil(() => flag.Set))));
        a.StartRoutine(a.Then("late on victim", Once(victim)));
        Host.RunFrames(7);

        Assert.Equal(
        [
            "victim finally@5", "worker ends@5", "asked after@5",
            // Its nested routine was woken by the worker's end in the worker's step, then reached by the
            // pass with its question answered.
            "late on worker@5", "late on victim@5",
            // Passed before the worker ran: the next frame.
            "early on victim@6", "asked before@6",
        ], m_log);

        IEnumerator Worker()
        {
            while (Time.FrameCount < 5)
                yield return null;
            flag.Set = true;
            victim.Stop();
            a.Mark("worker ends");
        }

        static IEnumerator Twice(object first, object second)
        {
            yield return first;
            yield return second;
        }
    }

    private sealed class Destroyer : Behaviour
    {
        public SceneObject Target = null!;
        public List<string> Log = null!;

        public IEnumerator At(int frame, bool switchOff)
        {
            while (Time.FrameCount < frame)
                yield return null;
            Log.Add((switchOff ? "switch off" : "destroy") + "@" + Time.FrameCount);
            if (switchOff)
                Target.SetActive(false);
            else
                EngineObject.Destroy(Target);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_that_goes_in_the_middle_of_a_pass_stops_its_later_routines_there_and_its_earlier_ones_at_the_next_pass(bool atOnce)
    {
        var b = Make("b");
        var d = new SceneObject("destroyer").AddComponent<Destroyer>(x =>
        {
            x.Target = b.SceneObject;
            x.Log = m_log;
        });
        var after = Make("after");
        b.StartRoutine(b.Sleeping("b early"));
        // A destroy at the end of the frame leaves the object to the routine passes; a switch-off stops its routines at once.
        d.StartRoutine(d.At(5, atOnce));
        b.StartRoutine(b.Sleeping("b late"));
        after.StartRoutine(after.EveryFrame("after"));
        Host.RunFrames(6);

        var frame5 = m_log.SkipWhile(l => l != "after@4").Skip(1).TakeWhile(l => l != "after@6").ToList();
        Assert.Equal(atOnce
            ? ["switch off@5", "b early finally@5", "b late finally@5", "after@5"]
            : ["destroy@5", "b late finally@5", "after@5", "b early finally@5"], frame5);
        Assert.Equal(1, Host.RoutineCount);
    }

    private sealed class Restarter : Behaviour
    {
        public int Finallies;
        public int Started;

        public IEnumerator StartsAnotherWhenStopped()
        {
            try
            {
                while (true)
                    yield return new WaitSeconds(100f);
            }
            finally
            {
                Finallies++;
                if (Started++ < 3)
                    StartRoutine(StartsAnotherWhenStopped());
            }
        }
    }

    [Fact]
    public void A_routine_waiting_on_an_ended_handle_started_again_before_its_look_waits_for_the_new_run()
    {
        var a = Make("a");
        var kept = a.StartRoutine(a.Frames("first run", 1), null);
        Host.RunFrames(2);
        a.StartRoutine(a.Then("waiter", Once(kept)));
        // Its owner starts the ended handle again in the next frame's update, before the waiter is looked at.
        var again = new SceneObject("again").AddComponent<Restart>(x =>
        {
            x.Owner = a;
            x.Kept = kept;
        });
        Host.RunFrames(4);

        Assert.Same(kept, again.Started);
        // Looked at before the handle's new run ends in that frame (started again, it comes later in the start order).
        Assert.Equal(["first run@1", "second run@5", "waiter@6"], m_log);
    }

    private sealed class Restart : Behaviour
    {
        public Actor Owner = null!;
        public Routine Kept = null!;
        public Routine? Started;

        protected override void Update()
        {
            Started ??= Owner.StartRoutine(Owner.Frames("second run", 2), Kept);
        }
    }

    [Fact]
    public void Stopping_all_routines_stops_those_their_finally_blocks_start_meanwhile()
    {
        var r = new SceneObject("restarter").AddComponent<Restarter>();
        r.StartRoutine(r.StartsAnotherWhenStopped());
        r.StopAllRoutines();
        Assert.Equal(4, r.Finallies);
        Assert.Equal(0, Host.RoutineCount);
    }

    [Fact]
    public void Waits_of_seconds_that_never_end_hold_up_no_other_timed_wait()
    {
        var a = Make("a");
        a.StartRoutine(a.Times("tenth", Wait.Seconds(0.1f)));
        a.StartRoutine(a.Times("real tenth", Wait.RealSeconds(0.1f)));
        a.StartRoutine(a.Times("nan", Wait.Seconds(float.NaN)));
        a.StartRoutine(a.Times("never", new WaitSeconds(float.PositiveInfinity)));
        a.StartRoutine(a.Times("real nan", new WaitRealSeconds(float.NaN)));
        Host.RunFrames(600);

        Assert.Equal(["tenth@6", "real tenth@6"], m_log);
        Assert.Equal(3, Host.RoutineCount);
    }

    private sealed class Nester : Behaviour
    {
        public int Steps;
        private readonly OneFrame m_inner = new();

        public IEnumerator Loop()
        {
            while (true)
            {
                m_inner.Reset();
                yield return m_inner;
                Steps++;
            }
        }

        // A message handler's routine, started by every send.
        public IEnumerator Poke()
        {
            m_inner.Reset();
            return m_inner;
        }
    }

    // Kept and reset, so the enumerator is not what a start allocates.
    private sealed class OneFrame : IEnumerator
    {
        private bool m_stepped;

        public object? Current => null;

        public bool MoveNext()
        {
            if (m_stepped)
                return false;
            m_stepped = true;
            return true;
        }

        public void Reset() => m_stepped = false;
    }

    [Fact]
    public void Nested_routines_and_message_handlers_routines_take_pooled_handles_so_a_frame_of_them_allocates_nothing()
    {
        var nesters = Enumerable.Range(0, 20).Select(i => new SceneObject("nester" + i).AddComponent<Nester>()).ToList();
        var poked = new SceneObject("poked").AddComponent<Nester>();
        foreach (var n in nesters)
            n.StartRoutine(n.Loop());
        int frames = 0;
        void Frame()
        {
            poked.SendMessage("Poke");
            Host.RunFrame();
            frames++;
        }
        for (int i = 0; i < 5; i++)
            Frame();

        int before = nesters[0].Steps;
        frames = 0;
        Assert.Equal(0, Allocations.Of(Frame, 50));
        // Each frame one nested routine ends and the next starts, for every routine.
        Assert.All(nesters, n => Assert.Equal(before + frames, n.Steps));
        // The message's routine ended in the frame it was sent in.
        Assert.Equal(nesters.Count * 2, Host.RoutineCount);
    }

    private sealed class Starter : Behaviour
    {
        public int AtFrame;
        public bool Late;
        public Action Act = null!;

        protected override void Update()
        {
            if (!Late && Time.FrameCount == AtFrame)
                Act();
        }

        protected override void LateUpdate()
        {
            if (Late && Time.FrameCount == AtFrame)
                Act();
        }
    }

    [Fact]
    public void A_nested_routine_that_ended_in_its_first_step_is_no_other_routines_until_its_own_routine_resumes()
    {
        var a = Make("a");
        var b = Make("b");
        // After frame 1's routine pass: the nested routine's handle ends in that frame, its routine waiting on it.
        new SceneObject("late").AddComponent<Starter>(x =>
        {
            x.AtFrame = 1;
            x.Late = true;
            x.Act = () => a.StartRoutine(a.Then("quick", Once(Ended())));
        });
        // Before frame 2's routine pass: a handle taken from the pool then must not be the one "quick" waits on.
        new SceneObject("early").AddComponent<Starter>(x =>
        {
            x.AtFrame = 2;
            x.Act = () => b.StartRoutine(b.Then("slow", Once(Frames(5))));
        });
        Host.RunFrames(8);

        Assert.Equal(["quick@2", "slow@7"], m_log);
        Assert.Equal(0, Host.RoutineCount);

        static IEnumerator Ended()
        {
            yield break;
        }

        static IEnumerator Frames(int n)
        {
            for (int i = 0; i < n; i++)
                yield return null;
        }
    }

    [Fact]
    public void A_routine_stopped_while_it_waits_seconds_keeps_nothing_of_its_object_alive()
    {
        var gone = StartSleepersAndDestroy();
        Host.RunFrames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(gone.TryGetTarget(out _));
        Assert.Equal(0, Host.RoutineCount);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference<Actor> StartSleepersAndDestroy()
    {
        var a = Make("sleeper");
        a.StartRoutine(a.Sleeping("scaled"));
        a.StartRoutine(a.Then("real", Once(new WaitRealSeconds(100f))));
        Host.RunFrames(1);
        EngineObject.Destroy(a.SceneObject);
        m_log.Clear();
        return new WeakReference<Actor>(a);
    }
}
