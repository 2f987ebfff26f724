/*
 * Checks when a trigger component sends its events, by building a small scene, sending the trigger
 * the messages or contacts the game would, and counting the "OnRunEvent" messages that arrive.
 * Most tests get their trigger from MakeTrigger, or ContactScene for physics contacts, and read
 * the result from a LevelProbe on the same object or on a second one. Frames advance just when a
 * test calls Host.RunFrames, so timed firings can be checked to the frame. Game mode, difficulty
 * and time scale are static state, and a test sets mode or difficulty before it builds its
 * trigger.
 */
namespace Game.Tests.Level;

public class TriggerTests : LevelTest
{
    /// <summary>
    /// Builds one object with the trigger and a probe beside it, so that the probe hears what the
    /// trigger sends to its own object. The return value is computed inside the build scope, which
    /// puts the probe in place before the scope closes. A trigger that fires at load is therefore
    /// counted by the time this method returns.
    /// </summary>
    private (T Trigger, LevelProbe Events) MakeTrigger<T>(Action<T>? configure = null, string name = "trigger") where T : Trigger, new()
    {
        using (Host.Build())
        {
            var so = Make(name);
            var t = so.AddComponent(configure);
            return (t, Probe(so));
        }
    }

    /// <summary>
    /// The length of each array is also the number of messages sent, and entry i tells whether
    /// message i fires. With count 3 and the after-count flag, messages one and two are silent, the
    /// third fires and the fourth finds the trigger spent.
    /// </summary>
    public static TheoryData<int, bool, bool[]> FiringRules() => new()
    {
        { 1, false, [true, false, false] },             // the defaults: once
        { 3, false, [true, true, true, false] },        // the first N messages
        { 3, true, [false, false, true, false] },       // only the N-th message
        { -1, false, [true, true, true, true] },        // every message
        { -1, true, [true, true, true, true] },
        { -2, false, [true, true, true] },              // below -1 fires every time as well
        { 0, false, [false, false] },                   // spent
    };

    [Theory]
    [MemberData(nameof(FiringRules))]
    public void TriggerFiresByItsCount(int count, bool afterCount, bool[] fires)
    {
        var (trigger, events) = MakeTrigger<Trigger>(t =>
        {
            t.trigger_count = count;
            t.trigger_after_count = afterCount;
        });
        Host.RunFrames(1);

        var seen = new bool[fires.Length];
        for (int i = 0; i < fires.Length; i++)
        {
            // The probe's count is cumulative, so each message is judged by the difference it
            // makes: an entry becomes true when exactly one event was added.
            int before = events.Count("OnRunEvent");
            trigger.SceneObject.SendMessage("OnTriggerEnterMy");
            seen[i] = events.Count("OnRunEvent") == before + 1;
        }

        Assert.Equal(fires, seen);
        // IsTriggered has to be set once some message has fired, and has to stay false for the row
        // with count 0, where none does.
        Assert.Equal(fires.Contains(true), trigger.IsTriggered);
    }

    [Fact]
    public void SwitchedOffTriggerNeitherFiresNorCountsUntilSwitchedOnAgain()
    {
        var (trigger, events) = MakeTrigger<Trigger>(t => t.trigger_count = 2);
        Host.RunFrames(1);

        trigger.SceneObject.SendMessage("OnTriggerDisable");
        trigger.SceneObject.SendMessage("OnTriggerEnterMy");
        Assert.Equal(0, events.Count("OnRunEvent"));
        // A message ignored while switched off must not use up the count, so it is still 2 here.
        // The one that fires after switching on takes it to 1.
        Assert.Equal(2, trigger.trigger_count);

        trigger.SceneObject.SendMessage("OnTriggerEnable");
        trigger.SceneObject.SendMessage("OnTriggerEnterMy");
        Assert.Equal(1, events.Count("OnRunEvent"));
        Assert.Equal(1, trigger.trigger_count);
    }

    [Fact]
    public void DisabledTriggerComponentNeverFires()
    {
        // With an unlimited count the silence below cannot come from a spent trigger, which leaves
        // the disabled component as its cause.
        var (trigger, events) = MakeTrigger<Trigger>(t => t.trigger_count = -1);
        Host.RunFrames(1);
        trigger.Enabled = false;

        trigger.SceneObject.SendMessage("OnTriggerEnterMy");
        // RunEvents fires a trigger whatever its message kind, so it is tried as well: a disabled
        // component has to ignore even this route.
        trigger.SceneObject.SendMessage("RunEvents");

        Assert.Equal(0, events.Count("OnRunEvent"));
    }

    /// <summary>
    /// Gives every trigger type the same four cases, twelve in all. The columns after the mode are
    /// the arcade flag, the survival flag and the expected result. In each case one flag is on, and
    /// the trigger fires when that is the flag of the current mode.
    /// </summary>
    public static TheoryData<string, eGameMode, bool, bool, bool> GameModes()
    {
        var data = new TheoryData<string, eGameMode, bool, bool, bool>();
        foreach (var kind in new[] { nameof(Trigger), nameof(TriggerEx), nameof(TriggerHealth) })
        {
            data.Add(kind, eGameMode.GM_ARCADE, true, false, true);
            data.Add(kind, eGameMode.GM_ARCADE, false, true, false);
            data.Add(kind, eGameMode.GM_SURVIVE, true, false, false);
            data.Add(kind, eGameMode.GM_SURVIVE, false, true, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GameModes))]
    public void TriggerReactsOnlyInItsGameModes(string kind, eGameMode mode, bool arcade, bool survival, bool fires)
    {
        // The mode is set before the scene is built, so it is already in force during the
        // trigger's load steps.
        globals.s_game_mode = (int)mode;
        void Modes(Trigger t)
        {
            t.arcade = arcade;
            t.survival = survival;
        }
        Trigger trigger;
        LevelProbe events;
        string message = "OnTriggerEnterMy";
        switch (kind)
        {
            case nameof(TriggerEx):
                (trigger, events) = MakeTrigger<TriggerEx>(Modes);
                break;
            case nameof(TriggerHealth):
                // The health trigger needs an object to watch, which is built in its own scope
                // first because the configure callback below refers to it.
                destroyable watched;
                using (Host.Build())
                    watched = Make("watched").AddComponent<destroyable>();
                (trigger, events) = MakeTrigger<TriggerHealth>(t =>
                {
                    Modes(t);
                    t.trigger_message = TriggerMessage.TM_OnDamage;
                    t.destroyable_ptr = watched;
                    // A threshold this high lets the health condition pass for the watched object,
                    // so the game mode alone decides whether the trigger fires.
                    t.health = 1000f;
                });
                message = "OnDamage";
                break;
            default:
                (trigger, events) = MakeTrigger<Trigger>(Modes);
                break;
        }
        Host.RunFrames(1);

        // The damage message carries an amount as its argument, while the enter message is sent
        // without one.
        if (message == "OnDamage")
            trigger.SceneObject.SendMessage(message, 1f);
        else
            trigger.SceneObject.SendMessage(message);

        Assert.Equal(fires ? 1 : 0, events.Count("OnRunEvent"));
    }

    public static TheoryData<TriggerMessage> MessageKinds() => new()
    {
        TriggerMessage.TM_OnTriggerEnterMy,
        TriggerMessage.TM_OnDestroyMy,
        TriggerMessage.TM_OnPathDestroy,
        TriggerMessage.TM_OnSpawn,
        TriggerMessage.TM_OnWillRender_REMOVED,
        TriggerMessage.TM_OnRunTrigger,
        TriggerMessage.TM_OnSpawnedDestroyed,
    };

    /// <summary>
    /// Sends the whole set of messages to a trigger set to one kind. Since each message is sent
    /// once, a single event shows that one of them matched and the others were ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(MessageKinds))]
    public void TriggerFiresOnlyOnItsOwnMessageKind(TriggerMessage kind)
    {
        var (trigger, events) = MakeTrigger<Trigger>(t =>
        {
            t.trigger_message = kind;
            // The count is unlimited so that a wrong extra firing would show up. With a count of 1
            // the trigger would be spent after its first event and hide it.
            t.trigger_count = -1;
        });
        Host.RunFrames(1);

        // The first six names each have a kind in MessageKinds. OnDamage has none there and must
        // be ignored throughout, and TM_OnWillRender_REMOVED has no message here, which is why it
        // expects 0 events.
        string[] messages = ["OnTriggerEnterMy", "OnDestroyMy", "OnPathDestroy", "OnSpawn", "OnRunTrigger", "OnSpawnedDestroyed", "OnDamage"];
        foreach (var m in messages)
            trigger.SceneObject.SendMessage(m, m == "OnDamage" ? 5f : null);

        Assert.Equal(kind == TriggerMessage.TM_OnWillRender_REMOVED ? 0 : 1, events.Count("OnRunEvent"));
        Assert.Equal(0, ErrorCount);
    }

    [Fact]
    public void RunEventsMessageFiresWhateverTheKind()
    {
        // The kind is set to one that the message below does not match, so the event can come from
        // RunEvents alone.
        var (trigger, events) = MakeTrigger<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnDestroyMy);
        Host.RunFrames(1);

        trigger.SceneObject.SendMessage("RunEvents");

        Assert.Equal(1, events.Count("OnRunEvent"));
    }

    [Fact]
    public void EnableTriggerFiresAtLoadAndOnLaterActivationsWithinItsCount()
    {
        var (trigger, events) = MakeTrigger<Trigger>(t =>
        {
            t.trigger_message = TriggerMessage.TM_OnEnable;
            t.trigger_count = 2;
        });
        // No frame has run yet: the first firing belongs to the load itself and uses one of the
        // two counts.
        Assert.Equal(1, events.Count("OnRunEvent"));

        // Two reactivations follow the firing at load, which would make three events. The count of
        // 2 allows the first of them and stops the second.
        for (int i = 0; i < 2; i++)
        {
            Host.RunFrames(1);
            trigger.SceneObject.SetActive(false);
            trigger.SceneObject.SetActive(true);
        }

        Assert.Equal(2, events.Count("OnRunEvent"));
    }

    [Fact]
    public void DisabledEventBesideAFiredTriggerStaysQuietWhileTheOthersRun()
    {
        SceneObject shown, skipped;
        Trigger trigger;
        using (Host.Build())
        {
            var so = Make("trigger");
            shown = Make("shown", active: false);
            skipped = Make("skipped", active: false);
            trigger = so.AddComponent<Trigger>();
            // The disabled event is added ahead of the enabled one, so the test also shows that it
            // does not keep a later component on the object from running.
            so.AddComponent<EventActivate>(e => e.activate_objects = [skipped]).Enabled = false;
            so.AddComponent<EventActivate>(e => e.activate_objects = [shown]);
        }
        Host.RunFrames(1);

        trigger.SceneObject.SendMessage("OnTriggerEnterMy");

        Assert.True(shown.ActiveSelf);
        Assert.False(skipped.ActiveSelf);
    }

    /// <summary>
    /// The trigger sits on the same object as the wave and is reached through the wave's
    /// SpawnedDestroyed calls, not by a message sent from the test. With count 3 and the
    /// after-count flag, calls one and two are silent, the third fires and the fourth adds nothing.
    /// </summary>
    [Fact]
    public void SpawnedDestroyedTriggerCountsTheUnitsOfItsWave()
    {
        attack_spline wave;
        LevelProbe events;
        using (Host.Build())
        {
            var so = Make("wave");
            wave = so.AddComponent<attack_spline>();
            so.AddComponent<Trigger>(t =>
            {
                t.trigger_message = TriggerMessage.TM_OnSpawnedDestroyed;
                t.trigger_count = 3;
                t.trigger_after_count = true;
            });
            events = Probe(so);
        }
        Host.RunFrames(1);

        wave.SpawnedDestroyed();
        wave.SpawnedDestroyed();
        Assert.Equal(0, events.Count("OnRunEvent"));
        wave.SpawnedDestroyed();
        Assert.Equal(1, events.Count("OnRunEvent"));
        wave.SpawnedDestroyed();
        Assert.Equal(1, events.Count("OnRunEvent"));
    }

    /// <summary>
    /// The flags are chosen so that the result hangs on the one belonging to the difficulty.
    /// Difficulty 1 has easy and hard on but medium off and stays silent, while difficulty 4 has
    /// medium alone and fires. Difficulty 5 stays silent with easy and medium on, as hard is off.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false, true)]
    [InlineData(1, true, false, true, false)]
    [InlineData(2, false, false, true, true)]
    [InlineData(4, false, true, false, true)]   // difficulty 4 is medium
    [InlineData(5, true, true, false, false)]
    public void TriggerExReactsOnlyInItsDifficulties(int difficulty, bool easy, bool medium, bool hard, bool fires)
    {
        globals.s_difficulty = difficulty;
        var (trigger, events) = MakeTrigger<TriggerEx>(t =>
        {
            t.easy_difficulty = easy;
            t.medium_difficulty = medium;
            t.hard_difficulty = hard;
        });
        Host.RunFrames(1);

        trigger.SceneObject.SendMessage("OnTriggerEnterMy");

        Assert.Equal(fires ? 1 : 0, events.Count("OnRunEvent"));
    }

    /// <summary>
    /// Both probes must count one event: a second object on TriggerEx is served in addition to its
    /// own object. TriggerHealth differs, as its own object gets nothing once a second one is set.
    /// </summary>
    [Fact]
    public void TriggerExAlsoFiresItsSecondObjectAndFiresOnAnyDamage()
    {
        LevelProbe second;
        using (Host.Build())
            second = Probe(Make("second"));
        var (trigger, events) = MakeTrigger<TriggerEx>(t =>
        {
            t.trigger_message = TriggerMessage.TM_OnDamage;
            t.send_run_event = second.SceneObject;
        });
        Host.RunFrames(1);

        trigger.SceneObject.SendMessage("OnDamage", 0.001f);

        Assert.Equal(1, events.Count("OnRunEvent"));
        Assert.Equal(1, second.Count("OnRunEvent"));
    }

    /// <summary>
    /// Sets up a trigger zone reaching 2 units to each side of its centre and a mover that starts
    /// 10 units away, outside it. The mover's body is kinematic, so it stays where a test puts it
    /// and contacts begin and end with the assigned positions. The trigger's count is unlimited, so
    /// surplus contacts would be counted too.
    /// </summary>
    private (TriggerEx Trigger, LevelProbe Events, SceneObject Mover) ContactScene(TriggerMessage kind, int moverLayer, int mask)
    {
        using (Host.Build())
        {
            var so = Make("zone");
            so.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector3(4f, 4f, 4f);
            });
            var t = so.AddComponent<TriggerEx>(x =>
            {
                x.trigger_message = kind;
                x.trigger_count = -1;
                x.on_trigger_layer_mask = mask;
            });
            var mover = Make("mover");
            mover.Layer = moverLayer;
            mover.Transform.Position = new Vector3(0f, 0f, -10f);
            mover.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            mover.AddComponent<SphereCollider>();
            return (t, Probe(so), mover);
        }
    }

    /// <summary>
    /// The mask has one bit per layer: -1 sets all bits and accepts every layer, and 1 &lt;&lt; 9
    /// accepts layer 9 alone, so a mover on layer 8 is ignored.
    /// </summary>
    [Theory]
    [InlineData(TriggerMessage.TM_OnTriggerEnter, 8, -1, 1)]
    [InlineData(TriggerMessage.TM_OnTriggerExit, 8, -1, 1)]
    [InlineData(TriggerMessage.TM_OnTriggerEnter, 8, 1 << 9, 0)]   // the mover's layer is not in the mask
    [InlineData(TriggerMessage.TM_OnTriggerEnter, 9, 1 << 9, 1)]
    public void TriggerExFiresOnContactsOfItsLayers(TriggerMessage kind, int layer, int mask, int expected)
    {
        var (_, events, mover) = ContactScene(kind, layer, mask);
        Host.RunFrames(2);

        // The mover jumps from z = -10 into the zone and then out to z = 10, with frames between
        // for the physics to notice. That makes one enter and one exit, and the trigger's kind
        // picks which of them counts.
        mover.Transform.Position = Vector3.zero;
        Host.RunFrames(5);
        mover.Transform.Position = new Vector3(0f, 0f, 10f);
        Host.RunFrames(5);

        Assert.Equal(expected, events.Count("OnRunEvent"));
    }

    [Fact]
    public void LastingContactFiresAfterTheRepeatDelayOfLevelTimeAndNeverWhileTimeStands()
    {
        var (_, events, mover) = ContactScene(TriggerMessage.TM_OnTriggerStay, 0, -1);
        mover.Transform.Position = Vector3.zero;

        // The last firing time starts at 0: nothing before the level has run for over 1 s.
        Host.RunFrames(59);
        Assert.Equal(0, events.Count("OnRunEvent"));
        Host.RunFrames(3);
        Assert.Equal(1, events.Count("OnRunEvent"));
        // The first firing came between frames 60 and 62. At 119 frames in total at most 59 have
        // passed since, which is under the delay of 1 s, and the 4 further frames below take it
        // past that.
        Host.RunFrames(57);
        Assert.Equal(1, events.Count("OnRunEvent"));
        Host.RunFrames(4);
        Assert.Equal(2, events.Count("OnRunEvent"));

        // With the time scale at 0 frames still run but level time does not. At normal speed these
        // 200 frames would last over 3 s and bring further firings.
        Time.TimeScale = 0f;
        Host.RunFrames(200);
        Assert.Equal(2, events.Count("OnRunEvent"));
    }

    [Fact]
    public void HealthTriggerFiresAtTheThresholdAndOnlyItsSecondObjectGetsTheEvents()
    {
        destroyable watched;
        LevelProbe second;
        using (Host.Build())
        {
            watched = Make("watched").AddComponent<destroyable>();
            second = Probe(Make("second"));
        }
        var (trigger, events) = MakeTrigger<TriggerHealth>(t =>
        {
            t.trigger_message = TriggerMessage.TM_OnDamage;
            t.destroyable_ptr = watched;
            t.send_run_event = second.SceneObject;
        });
        Host.RunFrames(1);

        // Health 3 lies above the trigger's threshold, so the damage message is ignored and does
        // not spend the trigger. With health 0 the same message fires.
        watched.SetCurrentHealth(3f);
        trigger.SceneObject.SendMessage("OnDamage", 1f);
        Assert.Equal(0, second.Count("OnRunEvent"));

        watched.SetCurrentHealth(0f);
        trigger.SceneObject.SendMessage("OnDamage", 1f);
        Assert.Equal(1, second.Count("OnRunEvent"));
        Assert.Equal(0, events.Count("OnRunEvent"));
    }

    [Fact]
    public void HealthTriggerWithoutAWatchedDestructibleNeverFires()
    {
        var (trigger, events) = MakeTrigger<TriggerHealth>(t =>
        {
            t.trigger_message = TriggerMessage.TM_OnDamage;
            // The threshold is as generous as in the game mode test, where a watched object lets
            // the trigger fire. Here nothing is watched, and that alone keeps it silent.
            t.health = 1000f;
        });
        Host.RunFrames(1);

        trigger.SceneObject.SendMessage("OnDamage", 1f);

        Assert.Equal(0, events.Count("OnRunEvent"));
    }

    /// <summary>
    /// Offsets are frames counted from the message, at 60 frames to a second of level time. A delay
    /// of 1 s gives 0, 60 and 120, and the raised delay of 0.1 s gives steps of 6.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, new[] { 0 })]
    [InlineData(4, 0.05f, new[] { 0, 6, 12, 18 })]   // the delay is raised to 0.1 s
    [InlineData(3, 1f, new[] { 0, 60, 120 })]
    public void LoopTriggerFiresItsCountLoopDelayApart(int count, float delay, int[] offsets)
    {
        var (trigger, events) = MakeTrigger<TriggerLoop>(t =>
        {
            t.trigger_count = count;
            t.loop_delay = delay;
        });
        Host.RunFrames(1);
        // The frame is noted before the message because the first firing happens while the message
        // is handled, at offset 0.
        int fired = Frame;

        trigger.SceneObject.SendMessage("OnTriggerEnterMy");
        // The longest case ends at frame 120, so 200 frames leave room for a surplus firing to
        // appear.
        Host.RunFrames(200);

        Assert.Equal(offsets, events.Frames("OnRunEvent").Select(f => f - fired).ToArray());
        Assert.False(trigger.IsLooping);
    }

    [Theory]
    [InlineData(eGameMode.GM_ARCADE, new[] { 0, 30, 60 })]
    [InlineData(eGameMode.GM_SURVIVE, new int[0])]   // survival is off: the enable step starts nothing
    public void EnableLoopTriggerStartsItsLoopAtLoadInItsGameModes(eGameMode mode, int[] offsets)
    {
        globals.s_game_mode = (int)mode;
        // This loop starts while the scene is built, so the reference frame has to be read before
        // MakeTrigger.
        int created = Frame;
        var (trigger, events) = MakeTrigger<TriggerLoop>(t =>
        {
            t.trigger_message = TriggerMessage.TM_OnEnable;
            t.trigger_count = 3;
            t.loop_delay = 0.5f;
        });
        Host.RunFrames(200);

        Assert.Equal(offsets, events.Frames("OnRunEvent").Select(f => f - created).ToArray());
        Assert.False(trigger.IsLooping);
    }

    [Fact]
    public void UnlimitedLoopRunsUntilSwitchedOffAndRefusesASecondLoop()
    {
        var (trigger, events) = MakeTrigger<TriggerLoop>(t =>
        {
            t.trigger_count = -1;
            t.loop_delay = 0.5f;
        });
        Host.RunFrames(1);
        trigger.SceneObject.SendMessage("OnTriggerEnterMy");
        // With 0.5 s between firings, events fall at frames 0, 30 and 60 after the message, so 61
        // frames hold three.
        Host.RunFrames(61);
        Assert.Equal(3, events.Count("OnRunEvent"));

        // A second message fires by the base rule but starts no second loop.
        trigger.SceneObject.SendMessage("OnTriggerEnterMy");
        Assert.Equal(4, events.Count("OnRunEvent"));
        Assert.True(LogLines.Contains("TriggerLoop already looping"));

        trigger.SceneObject.SendMessage("OnTriggerDisable");
        // Had the loop gone on, it would have fired about four more times in these 120 frames.
        Host.RunFrames(120);
        Assert.Equal(4, events.Count("OnRunEvent"));
        Assert.False(trigger.IsLooping);
    }

    [Fact]
    public void DeactivatingALoopEndsItAndTheNextEnableStepClearsIt()
    {
        var (trigger, events) = MakeTrigger<TriggerLoop>(t =>
        {
            t.trigger_count = -1;
            t.loop_delay = 0.5f;
        });
        Host.RunFrames(1);
        trigger.SceneObject.SendMessage("OnTriggerEnterMy");
        trigger.SceneObject.SetActive(false);
        // The first event came with the message itself. A loop still running would have added more
        // within these 60 frames.
        Host.RunFrames(60);
        Assert.Equal(1, events.Count("OnRunEvent"));

        // Activation has to clear the looping state, because a trigger that still counts as
        // looping refuses to start another loop. The message after it shows that a new one can
        // start.
        trigger.SceneObject.SetActive(true);
        Assert.False(trigger.IsLooping);
        trigger.SceneObject.SendMessage("OnTriggerEnterMy");
        Assert.True(trigger.IsLooping);
    }
}
