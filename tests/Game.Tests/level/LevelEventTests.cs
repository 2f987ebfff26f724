/*
 * Checks the level events that activate, deactivate, message or run other objects when their own
 * object is fired, at once or after a delay. A test builds its objects inside Host.Build, steps a
 * frame so that they are started, calls Fire on one of them and reads what the LevelProbe
 * components recorded. Delays are checked in frames, 60 to the second. The later tests cover
 * events that set themselves off again inside one firing: LevelEventNesting limits how deep that
 * may go and a line is logged at the cut-off, while long chains of different events and repeats in
 * later frames must pass untouched.
 */
namespace Game.Tests.Level;

public class LevelEventTests : LevelTest
{
    public static TheoryData<string, float[], int[]> TimedLists()
    {
        var data = new TheoryData<string, float[], int[]>();
        // Each entry waits for its own delay minus the delay of the entry before it, and a wait of
        // zero or less runs at once. Delays 1, 1, 3 therefore wait 1, 0 and 2 s and land on frames
        // 60, 60 and 180.
        var cases = new (float[] Delays, int[] Offsets)[]
        {
            ([1f, 1f, 3f], [60, 60, 180]),      // delays count from the firing
            ([2f, 1f], [120, 120]),             // never re-sorted: the second runs right after the first
            ([0f, 0f], [0, 0]),                 // all during the firing
            ([0f, 2f, 2f], [0, 120, 120]),
            ([-1f, 1f], [0, 120]),              // a negative delay counts as delayed: the second waits 1 - (-1)
        };
        // The same five cases are used for all four kinds of list, since they are expected to
        // share one timing rule; this makes 20 rows.
        foreach (var kind in new[] { "activate", "deactivate", "message", "run" })
        {
            foreach (var (delays, offsets) in cases)
                data.Add(kind, delays, offsets);
        }
        return data;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_message_or_run_event_fired_in_the_play_reaches_its_parent_root_and_target_without_allocating(bool run)
    {
        var root = Make("root");
        var parent = Make("parent", parent: root);
        var target = Make("target");
        var probes = new[] { Probe(root), Probe(parent), Probe(target) };
        // Room for the records is reserved up front, because a list growing while a call is
        // recorded would be counted as an allocation of the firing.
        foreach (var p in probes)
            p.Calls.Capacity = 16;
        // A run event passes the firing on as "OnRunTrigger" to an object that holds a trigger.
        if (run)
            target.AddComponent<Trigger>();
        var ev = Make("event", parent: parent);
        if (run)
        {
            ev.AddComponent<EventRun>(e =>
            {
                e.send_to_object = target;
                e.send_to_parent = true;
                e.send_to_root = true;
            });
        }
        else
        {
            ev.AddComponent<EventMessage>(e =>
            {
                e.send_to_object = target;
                e.message_string = "Ping";
                e.send_to_parent = true;
                e.send_to_root = true;
            });
        }
        // The message is prepared and two frames are run before measuring, so that set-up work
        // does not count against the firing itself.
        ev.PrepareMessage(MessageId.Of("OnRunEvent"));
        Host.RunFrames(2);

        // Only the firing may stand between the two readings. The counter belongs to the current
        // thread, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Fire(ev);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        if (run)
            Assert.Equal((1, 1, 1), (probes[0].Count("OnRunEvent"), probes[1].Count("OnRunEvent"), probes[2].Count("OnRunTrigger")));
        else
            Assert.All(probes, p => Assert.Equal(1, p.Count("Ping")));
    }

    [Theory]
    [MemberData(nameof(TimedLists))]
    public void TimedListRunsEachEntryAtItsDelayAfterTheFiring(string kind, float[] delays, int[] offsets)
    {
        SceneObject host;
        var targets = new LevelProbe[delays.Length];
        using (Host.Build())
        {
            host = Make("list");
            // Targets of an activating list start inactive and the others active, since switching
            // an object to the state it already has would leave no enable or disable to record.
            for (int i = 0; i < delays.Length; i++)
                targets[i] = Probe(Make("target" + i, active: kind != "activate"));
            switch (kind)
            {
                case "activate":
                    host.AddComponent<EventActivateDelayed>(e => e.activate_objects =
                        delays.Select((d, i) => new ActivateObjectInfo { game_object = targets[i].SceneObject, delay = d }).ToArray());
                    break;
                case "deactivate":
                    host.AddComponent<EventDeactivateDelayed>(e => e.deactivate_objects =
                        delays.Select((d, i) => new DeactivateObjectInfo { game_object = targets[i].SceneObject, delay = d }).ToArray());
                    break;
                case "message":
                    host.AddComponent<EventMessageList>(e => e.messages_list =
                        delays.Select((d, i) => new EventMessageInfo { send_to_object = targets[i].SceneObject, message_string = "Ping", delay = d }).ToArray());
                    break;
                default:
                    host.AddComponent<EventRunList>(e => e.run_events_list =
                        delays.Select((d, i) => new EventRunInfo { send_to_object = targets[i].SceneObject, delay = d }).ToArray());
                    break;
            }
        }
        Host.RunFrames(2);
        // Names the call that shows an entry has run. The targets hold no trigger, so a run entry
        // arrives as "OnRunEvent".
        string record = kind switch { "activate" => "enable", "deactivate" => "disable", "message" => "Ping", _ => "OnRunEvent" };
        // Starting the objects may already have recorded an enable, which would be mistaken for
        // the work of the list.
        foreach (var t in targets)
            t.Calls.Clear();

        int fired = Frame;
        Fire(host);
        // Long enough for the latest offset of 180 frames, with some left over to catch an entry
        // that runs twice.
        Host.RunFrames(200);

        var seen = targets.Select(t => t.Frames(record).Select(f => f - fired).ToArray()).ToArray();
        // Each target must hold exactly one frame number, so a missing entry and a repeated one
        // both fail, not just a late one.
        Assert.Equal(offsets.Select(o => new[] { o }).ToArray(), seen);
    }

    [Fact]
    public void ZeroDelayListRunsDuringTheFiringBeforeTheSenderGoesOn()
    {
        SceneObject host;
        LevelProbe a, b;
        using (Host.Build())
        {
            host = Make("list");
            a = Probe(Make("a"));
            b = Probe(Make("b"));
            host.AddComponent<EventMessageList>(e => e.messages_list =
            [
                new EventMessageInfo { send_to_object = a.SceneObject, message_string = "Ping" },
                new EventMessageInfo { send_to_object = b.SceneObject, message_string = "Ping", message_param = a.SceneObject },
            ]);
        }
        Host.RunFrames(1);

        // No frame is run between the firing and the checks, so both messages must have been
        // delivered before Fire returned.
        Fire(host);

        Assert.Equal(1, a.Count("Ping"));
        Assert.Same(a.SceneObject, b.Calls.Single(c => c.Name == "Ping").Argument);
    }

    [Fact]
    public void FiringADelayedListTwiceRunsEveryEntryTwice()
    {
        SceneObject host;
        LevelProbe target;
        using (Host.Build())
        {
            host = Make("list");
            target = Probe(Make("target"));
            host.AddComponent<EventMessageList>(e => e.messages_list =
            [
                new EventMessageInfo { send_to_object = target.SceneObject, message_string = "Ping", delay = 1f },
                new EventMessageInfo { send_to_object = target.SceneObject, message_string = "Ping", delay = 2f },
            ]);
        }
        Host.RunFrames(1);
        int first = Frame;
        Fire(host);
        Host.RunFrames(30);
        Fire(host);
        Host.RunFrames(200);

        // The firings are 30 frames apart and each keeps its own clock: the first gives 60 and
        // 120, the second 90 and 150. A second firing neither restarts nor replaces the first.
        Assert.Equal(new[] { 60, 90, 120, 150 }, target.Frames("Ping").Select(f => f - first).ToArray());
    }

    [Fact]
    public void PausedGameHoldsADelayedList()
    {
        SceneObject host, target;
        using (Host.Build())
        {
            host = Make("list");
            target = Make("target", active: false);
            host.AddComponent<EventActivateDelayed>(e => e.activate_objects = [new ActivateObjectInfo { game_object = target, delay = 1f }]);
        }
        Host.RunFrames(1);
        Fire(host);
        // Half of the one-second delay passes here. The 300 paused frames must add nothing, so the
        // entry runs on the 30th frame after the pause and not on the 29th.
        Host.RunFrames(30);

        Time.TimeScale = 0f;
        Host.RunFrames(300);
        Assert.False(target.ActiveSelf);

        Time.TimeScale = 1f;
        Host.RunFrames(29);
        Assert.False(target.ActiveSelf);
        Host.RunFrames(1);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void DisablingTheEventKeepsItsListButDeactivatingItsObjectEndsIt()
    {
        SceneObject keeps, ends, a, b;
        using (Host.Build())
        {
            keeps = Make("keeps");
            ends = Make("ends");
            a = Make("a", active: false);
            b = Make("b", active: false);
            keeps.AddComponent<EventActivateDelayed>(e => e.activate_objects = [new ActivateObjectInfo { game_object = a, delay = 0.5f }]);
            ends.AddComponent<EventActivateDelayed>(e => e.activate_objects = [new ActivateObjectInfo { game_object = b, delay = 0.5f }]);
        }
        Host.RunFrames(1);
        Fire(keeps);
        Fire(ends);
        // Disabling the component after the firing does not stop a list that is already running;
        // it only matters for the firing itself.
        keeps.GetComponent<EventActivateDelayed>()!.Enabled = false;
        ends.SetActive(false);
        // The object is switched on again at once, so "b" staying inactive shows that the list was
        // ended for good and not merely held while its object was off.
        ends.SetActive(true);
        Host.RunFrames(60);

        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void ActivationEventsActOnlyWhileEnabledAndSkipUnsetEntries()
    {
        SceneObject trigger, shown, hidden, notShown;
        using (Host.Build())
        {
            trigger = Make("trigger");
            shown = Make("shown", active: false);
            hidden = Make("hidden");
            notShown = Make("not shown", active: false);
            // The unset entry comes first here and last in the next list, so a loop that stopped
            // or threw at null would be noticed.
            trigger.AddComponent<EventActivate>(e => e.activate_objects = [null, shown]);
            trigger.AddComponent<EventDeactivate>(e => e.deactivate_objects = [hidden, null]);
            var off = trigger.AddComponent<EventActivate>(e => e.activate_objects = [notShown]);
            // A second event of the same type on the same object: each component obeys its own
            // Enabled flag, so this one stays silent while the first acts.
            off.Enabled = false;
        }
        Host.RunFrames(1);

        Fire(trigger);

        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.False(notShown.ActiveSelf);
    }

    [Fact]
    public void EventMessageSendsToParentRootAndObjectWithItsParameter()
    {
        SceneObject root, parent, evt, other, param;
        using (Host.Build())
        {
            root = Make("root");
            parent = Make("parent", parent: root);
            evt = Make("event", parent: parent);
            other = Make("other");
            param = Make("param");
            Probe(root);
            Probe(parent);
            Probe(other);
            evt.AddComponent<EventMessage>(e =>
            {
                e.message_string = "Ping";
                e.message_param = param;
                e.send_to_parent = true;
                e.send_to_root = true;
                e.send_to_object = other;
            });
        }
        Host.RunFrames(1);

        Fire(evt);

        foreach (var so in new[] { root, parent, other })
            Assert.Same(param, Assert.Single(Probe(so).Arguments("Ping")));
    }

    [Fact]
    public void RunEventsPassTheFiringOnAsRunTriggerToTriggersAndAsRunEventElsewhereNeverToThemselves()
    {
        SceneObject root, parent, evt, other, lonely, list;
        using (Host.Build())
        {
            root = Make("root");
            parent = Make("parent", parent: root);
            evt = Make("event", parent: parent);
            other = Make("other");
            lonely = Make("lonely");
            list = Make("list");
            foreach (var so in new[] { root, parent, evt, other, lonely, list })
                Probe(so);
            // The parent's trigger listens to another kind: it receives the message and fires nothing.
            parent.AddComponent<Trigger>();
            evt.AddComponent<EventRun>(e =>
            {
                e.send_to_parent = true;
                e.send_to_root = true;
                e.send_to_object = other;
            });
            // At the root of its own hierarchy, sending to the root or to itself passes nothing on.
            lonely.AddComponent<EventRun>(e =>
            {
                e.send_to_parent = true;
                e.send_to_root = true;
                e.send_to_object = lonely;
            });
            list.AddComponent<EventRunList>(e => e.run_events_list =
            [
                new EventRunInfo { send_to_object = parent },
                new EventRunInfo(),
                new EventRunInfo { send_to_object = other },
            ]);
        }
        Host.RunFrames(1);

        Fire(evt);
        // The pairs count trigger and event messages. The kind is chosen per receiver: the parent
        // holds a trigger, root and other do not.
        Assert.Equal((1, 0), (Probe(parent).Count("OnRunTrigger"), Probe(parent).Count("OnRunEvent")));
        Assert.Equal((0, 1), (Probe(root).Count("OnRunTrigger"), Probe(root).Count("OnRunEvent")));
        Assert.Equal((0, 1), (Probe(other).Count("OnRunTrigger"), Probe(other).Count("OnRunEvent")));
        // This one record is the firing from the test itself; nothing came back from the event's
        // own sending.
        Assert.Equal(1, Probe(evt).Count("OnRunEvent"));

        Fire(lonely);
        Assert.Equal(1, Probe(lonely).Count("OnRunEvent"));
        Assert.Equal(0, Probe(lonely).Count("OnRunTrigger"));

        Fire(list);
        // Probes are not cleared between firings, so the list adds one to the counts left by the
        // first event, giving 2 for both objects.
        Assert.Equal((2, 0), (Probe(parent).Count("OnRunTrigger"), Probe(parent).Count("OnRunEvent")));
        Assert.Equal((0, 2), (Probe(other).Count("OnRunTrigger"), Probe(other).Count("OnRunEvent")));
        Assert.Equal(0, ErrorCount);
    }

    [Fact]
    public void EventMessageWithSelfAsParameterKeepsPassingItsOwnObject()
    {
        SceneObject evt, other;
        EventMessage message;
        using (Host.Build())
        {
            evt = Make("event");
            other = Make("other");
            Probe(other);
            message = evt.AddComponent<EventMessage>(e =>
            {
                e.message_string = "Ping";
                e.send_to_object = other;
                e.send_self_as_param = true;
            });
        }
        Host.RunFrames(1);

        Fire(evt);
        // The first firing stores the event's own object as the parameter, and clearing the flag
        // does not take it out again. The second message therefore still carries it.
        message.send_self_as_param = false;
        Fire(evt);

        Assert.Equal(new[] { evt, evt }, Probe(other).Arguments("Ping"));
    }

    [Fact]
    public void EventMessageWithoutANameOrWhileDisabledSendsNothing()
    {
        SceneObject evt, other;
        using (Host.Build())
        {
            evt = Make("event");
            other = Make("other");
            Probe(other);
            // This event has a receiver but no message name; the next has both but is disabled.
            // Neither lacks more than one thing, so each condition is tested by itself.
            evt.AddComponent<EventMessage>(e => e.send_to_object = other);
            evt.AddComponent<EventMessage>(e =>
            {
                e.message_string = "Ping";
                e.send_to_object = other;
            }).Enabled = false;
        }
        Host.RunFrames(1);

        Fire(evt);

        Assert.Equal(0, Probe(other).Count("Ping"));
    }

    [Fact]
    public void DelayedRunListNamingItsOwnObjectRepeats()
    {
        SceneObject list;
        LevelProbe target;
        using (Host.Build())
        {
            list = Make("list");
            target = Probe(Make("target"));
            list.AddComponent<EventRunList>(e => e.run_events_list =
            [
                new EventRunInfo { send_to_object = target.SceneObject, delay = 0.5f },
                new EventRunInfo { send_to_object = list, delay = 1f },
            ]);
        }
        Host.RunFrames(1);
        int fired = Frame;
        Fire(list);
        Host.RunFrames(160);

        // The list runs itself again 60 frames after each firing, and the target is reached 30
        // frames into each round: 30, 60 + 30 and 120 + 30. Every round starts in a later frame,
        // outside the firing that caused it, so it does not count as nesting and nothing is
        // logged.
        Assert.Equal(new[] { 30, 90, 150 }, target.Frames("OnRunEvent").Select(f => f - fired).ToArray());
        Assert.Equal(0, ErrorCount);
    }

    /// <summary>
    /// Each name selects one way for an event to reach itself inside a single firing; the switch in
    /// the test below builds it.
    /// </summary>
    public static TheoryData<string> CyclicLevelData() => new()
    {
        "message to itself",
        "message to its own root",
        "message list naming itself",
        "run list naming itself",
        "delayed run list starting with itself",
        "two triggers running each other",
    };

    [Theory]
    [MemberData(nameof(CyclicLevelData))]
    public void EventFiringItselfWithinOneFiringIsCutOffAndLogged(string data)
    {
        SceneObject a;
        using (Host.Build())
        {
            a = Make("a");
            Probe(a);
            switch (data)
            {
                case "message to itself":
                    a.AddComponent<EventMessage>(e =>
                    {
                        e.message_string = "OnRunEvent";
                        e.send_to_object = a;
                    });
                    break;
                case "message to its own root":
                    a.AddComponent<EventMessage>(e =>
                    {
                        e.message_string = "OnRunEvent";
                        e.send_to_root = true;
                    });
                    break;
                case "message list naming itself":
                    a.AddComponent<EventMessageList>(e => e.messages_list = [new EventMessageInfo { send_to_object = a, message_string = "OnRunEvent" }]);
                    break;
                case "run list naming itself":
                    a.AddComponent<EventRunList>(e => e.run_events_list = [new EventRunInfo { send_to_object = a }]);
                    break;
                // The first entry has no delay and so runs inside the firing, although a later
                // entry makes the list a delayed one. The cycle is thus as immediate as in a plain
                // list.
                case "delayed run list starting with itself":
                    var other = Make("other");
                    a.AddComponent<EventRunList>(e => e.run_events_list =
                    [
                        new EventRunInfo { send_to_object = a },
                        new EventRunInfo { send_to_object = other, delay = 1f },
                    ]);
                    break;
                // Here the cycle goes through a second object: a's run event fires b's trigger,
                // whose run event fires a's trigger. A count of -1 does not run out, so only the
                // cut-off ends it.
                default:
                    var b = Make("b");
                    a.AddComponent<Trigger>(t =>
                    {
                        t.trigger_message = TriggerMessage.TM_OnRunTrigger;
                        t.trigger_count = -1;
                    });
                    a.AddComponent<EventRun>(e => e.send_to_object = b);
                    b.AddComponent<Trigger>(t =>
                    {
                        t.trigger_message = TriggerMessage.TM_OnRunTrigger;
                        t.trigger_count = -1;
                    });
                    b.AddComponent<EventRun>(e => e.send_to_object = a);
                    break;
            }
        }
        Host.RunFrames(1);

        Fire(a);
        int runs = Probe(a).Count("OnRunEvent");
        Assert.True(LogLines.Contains("fired itself again"));
        // At least 2 shows that the event really came round to itself, and the upper limit that it
        // was stopped near the allowed depth. The exact number depends on how the cycle is built,
        // so it is not fixed here.
        Assert.InRange(runs, 2, LevelEventNesting.MaxDepth + 1);

        // The cut-off leaves nothing behind: the next firing behaves the same, and frames go on.
        Fire(a);
        // The probe keeps counting across both firings, so twice the number means the second went
        // exactly as deep as the first. A depth counter left raised would cut it off sooner.
        Assert.Equal(2 * runs, Probe(a).Count("OnRunEvent"));
        Host.RunFrames(90);
    }

    /// <summary>
    /// A count of 6 is used up by six runs, and a count equal to the limit is still allowed in full
    /// without a log line. With 100, the runs stop at the limit and the rest of the count remains,
    /// because the refused firing does not use one up.
    /// </summary>
    [Theory]
    [InlineData(6, 6, 0, false)]
    [InlineData(LevelEventNesting.BoundedMaxDepth, LevelEventNesting.BoundedMaxDepth, 0, false)]
    [InlineData(100, LevelEventNesting.BoundedMaxDepth, 100 - LevelEventNesting.BoundedMaxDepth, true)]
    public void TriggerWithACountEndsItsOwnChainAndACutFiringGivesItsCountBack(int count, int runs, int left, bool cut)
    {
        // A run list naming its own object, whose trigger listens to "OnRunTrigger": each firing runs
        // the trigger again at once, until its count is spent (or far beyond any level's design).
        SceneObject a;
        Trigger trigger;
        using (Host.Build())
        {
            a = Make("a");
            Probe(a);
            trigger = a.AddComponent<Trigger>(t =>
            {
                t.trigger_message = TriggerMessage.TM_OnRunTrigger;
                t.trigger_count = count;
            });
            a.AddComponent<EventRunList>(e => e.run_events_list = [new EventRunInfo { send_to_object = a }]);
        }
        Host.RunFrames(1);

        // Starts at the trigger and not at the event, so that the first run is also taken from the
        // count.
        a.SendMessage("OnRunTrigger");

        Assert.Equal(runs, Probe(a).Count("OnRunEvent"));
        Assert.Equal(left, trigger.trigger_count);
        Assert.Equal(cut, LogLines.Contains("fired itself again"));
    }

    [Fact]
    public void ObjectsSwitchingEachOtherOnThroughTheirEnableTriggersAreCutOffAndLogged()
    {
        // Tutorial data: each object's enable-step trigger hides the other and shows it again, so
        // every showing runs the other's trigger inside the same firing, through events that pass
        // nothing on by message.
        globals.s_tutorial = true;
        SceneObject a, b;
        // Both are built inactive, so no enable trigger goes off before the test shows "a".
        using (Host.Build())
        {
            a = Make("a", active: false);
            b = Make("b", active: false);
            foreach (var (self, other) in new[] { (a, b), (b, a) })
            {
                Probe(self);
                self.AddComponent<Trigger>(t =>
                {
                    t.trigger_message = TriggerMessage.TM_OnEnable;
                    t.trigger_count = -1;
                });
                // The hiding event is added before the showing one. Activating an object that is
                // already active would not enable it again, so without the hiding step the cycle
                // would stop once both were on.
                self.AddComponent<EventDeactivate>(e => e.deactivate_objects = [other]);
                self.AddComponent<EventTutorial>(e =>
                {
                    e.tutorial_action = TutorialActionType.TA_ACTIVATE_OBJECT;
                    e.activate_object = other;
                });
            }
        }
        Host.RunFrames(1);

        a.SetActive(true);

        Assert.True(LogLines.Contains("fired itself again"));
        // The cut-off must also work where no message is passed on, since this cycle runs only
        // through objects being enabled.
        Assert.InRange(Probe(a).Count("OnRunEvent"), 2, LevelEventNesting.MaxDepth + 1);
        Host.RunFrames(30);
    }

    [Fact]
    public void LongChainOfDifferentEventsIsNotCutOff()
    {
        // Three times the allowed depth, so the test would fail if the limit counted all nested
        // firings and not the returns of the same event.
        var chain = new SceneObject[3 * LevelEventNesting.MaxDepth];
        using (Host.Build())
        {
            // Built from the last link to the first, because each event needs the next object to
            // exist already. The last link gets no event and ends the chain.
            for (int i = chain.Length - 1; i >= 0; i--)
            {
                chain[i] = Make("link" + i);
                Probe(chain[i]);
                if (i + 1 < chain.Length)
                {
                    var next = chain[i + 1];
                    chain[i].AddComponent<EventRun>(e => e.send_to_object = next);
                }
            }
        }
        Host.RunFrames(1);

        Fire(chain[0]);

        Assert.All(chain, so => Assert.Equal(1, Probe(so).Count("OnRunEvent")));
        Assert.Equal(0, ErrorCount);
    }
}
