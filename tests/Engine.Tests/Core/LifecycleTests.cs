namespace Engine.Tests.Core;

public class LifecycleTests : HostTest
{
    private sealed class WaveStepper : Behaviour
    {
        public int Steps;

        protected override void Update() => Steps++;

        protected override void LateUpdate() => Steps++;
    }

    [Fact]
    public void AWaveOfBehavioursSwitchedOnInOneFrameStartsAndJoinsItsPassesWithoutGrowingTheHostsLists()
    {
        // Made inactive, so the component is there but none of its steps run until the object is
        // switched on.
        var first = new SceneObject("first", false);
        first.AddComponent<WaveStepper>();
        var wave = Enumerable.Range(0, 150).Select(i =>
        {
            var so = new SceneObject("unit", false);
            so.AddComponent<WaveStepper>();
            return so;
        }).ToArray();
        // One unit's whole life first, so the pools of the host's steps are warm.
        first.SetActive(true);
        // Only one unit is run beforehand, so the host's lists must already have room for all 150
        // when the wave is switched on; growing them would show up as allocated bytes.
        Host.RunFrames(2);
        EngineObject.Destroy(first);
        Host.RunFrame();

        // Looked up before the measurement starts, so the look-up is not counted in it.
        var stepper = wave[0].GetComponent<WaveStepper>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var so in wave)
            so.SetActive(true);
        Host.RunFrames(2);
        foreach (var so in wave)
            EngineObject.Destroy(so);
        Host.RunFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two frames with an Update and a LateUpdate each. The third frame adds none, because by
        // then the object is due to be destroyed.
        Assert.Equal(4, stepper.Steps);
        Assert.True(wave[0].IsDestroyed);
    }

    private sealed class Refuser : Behaviour
    {
        public Refuser() => throw new InvalidOperationException("refused");
    }

    private sealed class Counted : Behaviour
    {
        public static int s_made;
        /// <summary>
        /// Runs with each construction, so the number shows how many were made. The static count
        /// goes on across uses, which is why the test compares differences only.
        /// </summary>
        public int Number = ++s_made;
    }

    [Fact]
    public void An_added_component_is_a_fresh_one_made_by_its_constructor_whose_failure_reaches_the_caller_wrapped()
    {
        var so = new SceneObject("holder");
        var first = so.AddComponent<Counted>();
        // The callback runs on the constructed component: if the first has number n, the second
        // gets n + 1 and then 100 more, so n + 101.
        var second = so.AddComponent<Counted>(c => c.Number += 100);
        Assert.NotSame(first, second);
        Assert.Equal(first.Number + 101, second.Number);
        Assert.Same(so, second.SceneObject);

        var failure = Assert.Throws<System.Reflection.TargetInvocationException>(() => so.AddComponent<Refuser>());
        Assert.Equal("refused", Assert.IsType<InvalidOperationException>(failure.InnerException).Message);
        // The failed constructor must leave nothing behind: the two earlier components are still
        // there, and no Refuser is found.
        Assert.Equal(2, so.GetComponents<Counted>().Count);
        Assert.Null(so.GetComponent<Refuser>());
    }
    // Notes each pass's step into a shared list; a failing one throws after its note.
    private sealed class FailingStepper : Behaviour
    {
        /// <summary>
        /// Has to be set before the first frame, as Step writes to it without a check; there is no
        /// Awake that would need it sooner.
        /// </summary>
        public List<string> Notes = null!;
        public string Label = "";
        public bool Fails;

        private void Step(string pass)
        {
            Notes.Add(pass + ":" + Label);
            if (Fails)
                throw new InvalidOperationException(Label + " failed in " + pass);
        }

        protected override void Update() => Step("update");

        protected override void LateUpdate() => Step("late");

        protected override void FixedUpdate() => Step("fixed");

        protected override void OnGUI() => Step("gui");
    }

    /// <summary>
    /// A step that throws is told and its pass goes on with the next behaviour, whether the throwers
    /// come first, side by side or last; they step again the next frame.
    /// </summary>
    [Theory]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("fixed")]
    [InlineData("gui")]
    public void A_step_that_throws_is_told_and_its_pass_goes_on_with_the_next_behaviour(string pass)
    {
        // Gives each frame exactly one fixed step, so the "fixed" case can expect the same notes
        // as the other passes.
        Host.Clock.FixedDeltaTime = Host.FrameStep;
        var notes = new List<string>();
        string[] labels = ["a", "b", "c", "d", "e"];
        // Covers a thrower at the very start, one that follows a sound step, and three in a row up
        // to the end.
        bool[] fails = [true, false, true, true, true];
        for (int i = 0; i < labels.Length; i++)
        {
            var stepper = new SceneObject(labels[i]).AddComponent<FailingStepper>();
            stepper.Notes = notes;
            stepper.Label = labels[i];
            stepper.Fails = fails[i];
        }
        // Lets the new behaviours start first; the notes and log of that frame are then dropped,
        // so only two full frames are counted.
        Host.RunFrame();
        LogLines.Clear();
        notes.Clear();
        Host.RunFrames(2);

        var seen = notes.Where(n => n.StartsWith(pass + ":", StringComparison.Ordinal)).Select(n => n[(pass.Length + 1)..]);
        Assert.Equal("abcdeabcde", string.Concat(seen));
        // Four of the five fail in each of two frames, which makes 8. All four passes throw in
        // every case, so the pass name in the message picks out the one looked at.
        Assert.Equal(8, LogLines.Entries.Count(e => e.Level == LogLevel.Exception && e.Text.Contains("failed in " + pass, StringComparison.Ordinal)));
    }

    private sealed class Switcher : Behaviour
    {
        public SceneObject? Target;
        /// <summary>
        /// Frame numbers at which the target is switched; left at 0 they match no update, since the
        /// first frame counts as 1.
        /// </summary>
        public int OffAt, OnAt;

        protected override void Update()
        {
            if (Time.FrameCount == OffAt)
                Target!.SetActive(false);
            if (Time.FrameCount == OnAt)
                Target!.SetActive(true);
        }
    }

    private sealed class FrameCounter : Behaviour
    {
        public List<string> Steps = new();

        protected override void Update() => Steps.Add("update@" + Time.FrameCount);

        protected override void LateUpdate() => Steps.Add("late@" + Time.FrameCount);
    }

    /// <summary>A behaviour's object switched off or on earlier in a pass is stepped as it is when the pass reaches it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_switched_during_a_pass_steps_as_it_is_when_the_pass_reaches_it(bool byItsParent)
    {
        // Made first, so that its Update comes before the counter's in the same pass.
        var switcher = new SceneObject("switcher").AddComponent<Switcher>();
        var parent = new SceneObject("holder");
        var counted = new SceneObject("counted");
        counted.Transform.SetParent(parent.Transform, false);
        var counter = counted.AddComponent<FrameCounter>();
        switcher.Target = byItsParent ? parent : counted;
        switcher.OffAt = 2;
        switcher.OnAt = 4;

        Host.RunFrames(5);

        // Off in frame 2 before the pass reaches the counter, so neither step of frames 2 and 3
        // appears; on in frame 4 the same way, so that frame's update already counts.
        Assert.Equal(["update@1", "late@1", "update@4", "late@4", "update@5", "late@5"], counter.Steps);
    }

    [Fact]
    public void ActiveObjectRunsCreationAndEnableAtOnceStartNextFrameThenEveryFrame()
    {
        var lines = new List<string>();
        var so = new SceneObject("a");
        // The callback runs before Awake, which is why even the awake line lands in the shared
        // list with its label.
        so.AddComponent<Journal>(j => { j.Lines = lines; j.Label = "a"; });
        Assert.Equal(new[] { "a:awake@0", "a:enable@0" }, lines);

        Host.RunFrames(2);
        Assert.Equal(new[] { "a:awake@0", "a:enable@0", "a:start@1", "a:update@1", "a:late@1", "a:update@2", "a:late@2" }, lines);
    }

    [Fact]
    public void InactiveObjectDefersCreationUntilActivated_AndDisabledBehaviourStillAwakes()
    {
        var lines = new List<string>();
        var so = new SceneObject("a", false);
        so.AddComponent<Journal>(j => { j.Lines = lines; j.Label = "a"; });
        // Disabled before the object is ever active: it will still get its Awake, but no OnEnable
        // or Start until it is enabled.
        var disabled = so.AddComponent<Journal>(j => { j.Lines = lines; j.Label = "b"; j.Enabled = false; });
        Host.RunFrames(1);
        Assert.Empty(lines);

        so.SetActive(true);
        // The first component goes through both its creation steps before the second gets its
        // Awake.
        Assert.Equal(new[] { "a:awake@1", "a:enable@1", "b:awake@1" }, lines);
        Host.RunFrames(1);
        Assert.Contains("a:start@2", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("b:start", StringComparison.Ordinal));

        disabled.Enabled = true;
        Host.RunFrames(1);
        // Enabling calls OnEnable at once, while the count still stands at 2; Start waits for the
        // next frame, 3.
        Assert.Contains("b:enable@2", lines);
        Assert.Contains("b:start@3", lines);
    }

    [Fact]
    public void DeferredDestroyLetsThePassFinishThenRunsDisableAndDestroy()
    {
        var lines = new List<string>();
        var a = new SceneObject("a");
        var ja = a.AddComponent<Journal>(j => { j.Lines = lines; j.Label = "a"; });
        // Added to a, which was made before b, so its Update runs while b's is still to come in
        // the same pass.
        var killer = a.AddComponent<Killer>();
        var b = new SceneObject("b");
        b.AddComponent<Journal>(j => { j.Lines = lines; j.Label = "b"; });
        killer.Target = b;
        Host.RunFrames(1);

        // b is destroyed during a's update; b gets no further steps, and reads as null after the frame.
        Assert.DoesNotContain("b:update@1", lines);
        Assert.Contains("b:disable@1", lines);
        Assert.Contains("b:destroy@1", lines);
        Assert.True(b == null);
        // The engine's conversion to bool agrees with == null: a destroyed object reads as false.
        Assert.False(b);
        Assert.True(ja);
        Assert.Null(SceneObject.Find("b"));
    }

    private sealed class Killer : Behaviour
    {
        public SceneObject? Target;

        protected override void Update()
        {
            // The check uses that conversion, so once the target is gone Destroy is not called
            // again.
            if (Target)
                Destroy(Target);
        }
    }

    [Fact]
    public void DestroyingOneComponentKeepsTheObjectAndItsOtherComponents()
    {
        var lines = new List<string>();
        var so = new SceneObject("a");
        var first = so.AddComponent<Journal>(j => { j.Lines = lines; j.Label = "a"; });
        var second = so.AddComponent<Journal>(j => { j.Lines = lines; j.Label = "b"; });
        Host.RunFrames(1);
        // Called between frames, so the steps that end the component are noted in the next frame,
        // 2.
        EngineObject.Destroy(first);
        Host.RunFrames(1);
        Assert.Contains("a:disable@2", lines);
        Assert.Contains("a:destroy@2", lines);
        Assert.True(first == null);
        Assert.True(so);
        // With the first Journal gone, the look-up by type finds the second one.
        Assert.Same(second, so.GetComponent<Journal>());
        Assert.Contains("b:update@2", lines);
    }

    [Fact]
    public void DestroyAfterDelayInScaledTime()
    {
        var so = new SceneObject("a");
        EngineObject.Destroy(so, 0.5f);
        // Stops short of the 0.5 s delay; the 0.1 s below brings the total to 0.55 s, past it.
        Host.RunSeconds(0.45f);
        Assert.True(so);
        Host.RunSeconds(0.1f);
        Assert.True(so == null);
    }

    [Fact]
    public void ComponentCreatedDuringAPassIsSkippedByThatPass()
    {
        var lines = new List<string>();
        var spawner = new SceneObject("s").AddComponent<Spawner>();
        spawner.Lines = lines;
        Host.RunFrames(1);
        // The late pass of frame 1 had not run yet when c was made, and still c gets no step in
        // it: Start, Update and LateUpdate all wait for frame 2.
        Assert.Equal(new[] { "c:awake@1", "c:enable@1" }, lines);
        Host.RunFrames(1);
        Assert.Equal(new[] { "c:awake@1", "c:enable@1", "c:start@2", "c:update@2", "c:late@2" }, lines);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Lines = new();
        /// <summary>
        /// Keeps later updates from spawning again, so the notes show the life of a single object.
        /// </summary>
        private bool m_done;

        protected override void Update()
        {
            if (m_done)
                return;
            m_done = true;
            new SceneObject("c").AddComponent<Journal>(j => { j.Lines = Lines; j.Label = "c"; });
        }
    }

    [Fact]
    public void BuildScopeRunsCreationAfterDesignerValuesAreSet()
    {
        var lines = new List<string>();
        using (Host.Build())
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform, false);
            // Set after AddComponent, so the creation notes reach this list only because the scope
            // holds them back; otherwise they would go to the Journal's own first list.
            child.AddComponent<Journal>().Lines = lines;
            parent.AddComponent<Journal>().Lines = lines;
            Assert.Empty(lines);
        }
        // Awake and OnEnable run as a pair for one component before the next gets its turn. The
        // labels were left empty, so the lines begin with the colon.
        Assert.Equal(new[] { ":awake@0", ":enable@0", ":awake@0", ":enable@0" }, lines);
    }

    [Fact]
    public void DestroyedObjectReadsAsNull()
    {
        var so = new SceneObject("a");
        var t = so.AddComponent<Journal>();
        EngineObject.DestroyImmediate(so);
        Assert.True(so == null);
        Assert.True(t == null);
        Assert.False(t);
        // Asked again through a variable of the base type, since the compiler picks the ==
        // operator by the declared type.
        EngineObject? holder = t;
        Assert.True(holder == null);
        Assert.Null(SceneObject.Find("a"));
    }
    private sealed class Stepper : Behaviour
    {
        public int Steps;

        /// <summary>
        /// Start counts as well, so the first frame adds 2 and each later one adds 1.
        /// </summary>
        protected override void Start() => Steps++;

        protected override void Update() => Steps++;
    }

    /// <summary>
    /// Each entry is a parent with a child, both with a Stepper, so destroying the listed parent
    /// has to take the child along. A count of 20 therefore makes 40 behaviours.
    /// </summary>
    private static List<SceneObject> MakeSteppers(int count)
    {
        var made = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            var so = new SceneObject("s");
            var child = new SceneObject("c");
            child.Transform.SetParent(so.Transform);
            child.AddComponent<Stepper>();
            so.AddComponent<Stepper>();
            made.Add(so);
        }
        return made;
    }

    [Fact]
    public void FramesThatStartAndDestroyObjectsAllocateNothingOnceWarm()
    {
        // A first round grows the host's lists to their working size.
        foreach (var so in MakeSteppers(20))
            EngineObject.Destroy(so, 0.05f);
        // The delay of 0.05 s is about three frames at 1/60 s, so six frames are enough to see
        // every object off.
        Host.RunFrames(6);

        var made = MakeSteppers(20);
        var probe = made[0].GetComponent<Stepper>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(1);
        long starting = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var so in made)
            EngineObject.Destroy(so, 0.05f);
        // Taken anew after the Destroy calls, so the second figure covers only the frames that
        // carry them out.
        before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(6);
        long destroying = GC.GetAllocatedBytesForCurrentThread() - before;

        // The frame measured first gives 2 steps. At least one more must follow, and living
        // through all six later frames would give 8, so the range shows that the object ran on and
        // then stopped.
        Assert.InRange(probe.Steps, 3, 6);
        Assert.All(made, so => Assert.False(so));
        Assert.Equal((0L, 0L), (starting, destroying));
    }
    /// <summary>
    /// Kept out of line so that no local of the calling test can hold the object alive while the
    /// garbage is collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ShotThatHitsBeforeItsTimeRunsOut()
    {
        var shot = new SceneObject("shot");
        shot.AddComponent<Stepper>();
        EngineObject.Destroy(shot, 30f);
        // The request with the 30 s delay is still waiting when this one takes effect, and it must
        // not go on holding the object.
        EngineObject.Destroy(shot);
        return new WeakReference(shot);
    }

    [Fact]
    public void ObjectDestroyedBeforeItsDelayedDestroyIsDueIsNotHeldOn()
    {
        var shot = ShotThatHitsBeforeItsTimeRunsOut();
        Host.RunFrames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second round collects what was only waiting for its finalizer during the first.
        GC.Collect();
        Assert.False(shot.IsAlive);
    }
    /// <summary>Gets rid of the others left in its court when it comes alive.</summary>
    private sealed class Usurper : Behaviour
    {
        public Transform? Court;

        protected override void OnEnable()
        {
            // The child has to go at once for ChildCount to fall; with a deferred Destroy it would
            // stay in place and the loop would not end. A Court that is null does not match the
            // pattern, so nothing happens.
            while (Court is { ChildCount: > 0 })
                DestroyImmediate(Court.GetChild(0).SceneObject);
        }
    }

    [Fact]
    public void DetachingChildrenOfAnInactiveObjectSurvivesAChildRemovingItsSiblings()
    {
        var parent = new SceneObject("parent", false);
        for (int i = 0; i < 3; i++)
            new SceneObject("child" + i).Transform.SetParent(parent.Transform);
        // The parent is inactive, so OnEnable waits until this child is taken off it, and so runs
        // in the middle of DetachChildren.
        parent.Transform.GetChild(2).SceneObject.AddComponent<Usurper>(u => u.Court = parent.Transform);

        parent.Transform.DetachChildren();

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(SceneObject.Find("child2"));
        // The first child is gone, so it was still under the parent when the last one came alive:
        // the list did shrink while it was being worked through.
        Assert.Null(SceneObject.Find("child0"));
    }

    [Fact]
    public void AChildTakenFromAnObjectToBeDestroyedLivesOn_UnlessItWasDestroyedItself()
    {
        var lines = new List<string>();
        var parent = new SceneObject("parent");
        var kept = new SceneObject("kept");
        var dropped = new SceneObject("dropped");
        var below = new SceneObject("below");
        kept.Transform.SetParent(parent.Transform);
        dropped.Transform.SetParent(parent.Transform);
        below.Transform.SetParent(kept.Transform);
        kept.AddComponent<Journal>(j => { j.Lines = lines; j.Label = "kept"; });
        below.AddComponent<Journal>(j => { j.Lines = lines; j.Label = "below"; });
        Host.RunFrames(1);

        // The wreck goes at the end of the frame; what is taken off it before then is not part of it.
        EngineObject.Destroy(parent);
        // This one has a request of its own, so taking it off the parent below does not save it.
        EngineObject.Destroy(dropped);
        kept.Transform.SetParent(null);
        dropped.Transform.SetParent(null);
        lines.Clear();
        Host.RunFrames(1);

        Assert.True(parent == null);
        Assert.True(dropped == null);
        Assert.True(kept && below);
        // Just the ordinary steps of frame 2, with no disable or destroy line: the kept child
        // lives on, and so does the one below it.
        Assert.Equal(new[] { "kept:update@2", "below:update@2", "kept:late@2", "below:late@2" }, lines);
        Assert.Same(kept, SceneObject.Find("kept"));
    }
    private sealed class Dropper : Behaviour
    {
        public Transform? Keeper;

        protected override void OnDestroy()
        {
            // Sends one child to another parent and frees the rest, so both ways out of a dying
            // object are tried.
            Transform.GetChild(0).SetParent(Keeper);
            Transform.DetachChildren();
        }
    }

    private sealed class LastLook : Behaviour
    {
        public List<string> Seen = new();

        /// <summary>
        /// Records how the object looks from inside its own destroy step; the look-up by name must
        /// no longer find it there.
        /// </summary>
        protected override void OnDestroy() =>
            Seen.Add(SceneObject.Name + ": pending " + IsDestroyPending + ", active " + IsActiveAndEnabled +
                ", found " + (SceneObject.Find(SceneObject.Name) is not null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChildrenMovedOutByTheirParentsDestroyStepGoWithItAndLeaveNoEntryBehind(bool immediate)
    {
        var scene = Host.CreateScene("level");
        // Objects made from here on belong to this scene, so its Roots can be checked at the end.
        Host.ActiveScene = scene;
        var keeper = new SceneObject("keeper");
        var parent = new SceneObject("parent");
        for (int i = 0; i < 2; i++)
            new SceneObject("child" + i).Transform.SetParent(parent.Transform);
        parent.AddComponent<Dropper>(d => d.Keeper = keeper.Transform);
        var seen = new List<string>();
        for (int i = 0; i < 2; i++)
            parent.Transform.GetChild(i).SceneObject.AddComponent<LastLook>(l => l.Seen = seen);
        Host.RunFrames(1);

        if (immediate)
            EngineObject.DestroyImmediate(parent);
        else
            EngineObject.Destroy(parent);
        Host.RunFrames(1);

        // Moved out in the middle of their destroy, they are still seen as going from their own destroy steps.
        Assert.Equal(new[]
        {
            "child0: pending True, active False, found False",
            "child1: pending True, active False, found False",
        }, seen);
        // The child that was detached would have become a root of the scene, and the one that was
        // handed over a child of the keeper; neither may leave an entry there.
        Assert.Equal(new[] { keeper }, scene.Roots);
        Assert.Equal(0, keeper.Transform.ChildCount);
        Host.CloseScene(scene);
        // Closing the scene would come across such a leftover, so the log has to be free of errors
        // after it.
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }
}
