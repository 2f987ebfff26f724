/*
 * Checks the host itself: which frame steps reach its modules, how build scopes close, and what it
 * withstands from a bad log sink or time scale. Small modules and behaviours record what the host
 * calls, and the tests compare those records after running frames. HostTests works on the host of
 * its base class, while HostEndTests makes and ends its own.
 */
namespace Engine.Tests.Core;

public class HostTests : HostTest
{
    private class StepLog : EngineModule
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// The runtime type's name is written, so an EarlyStepLog that inherits this step notes
        /// "EarlyStepLog:animate".
        /// </summary>
        protected internal override void OnAnimate() => Lines.Add(GetType().Name + ":animate");
        protected internal override void OnFrameEnd() => Lines.Add(GetType().Name + ":end");
    }

    private sealed class EarlyStepLog : StepLog
    {
        protected internal override void OnFrameBegin() => Lines.Add("EarlyStepLog:begin");
        protected internal override void OnFixedStep() => Lines.Add("EarlyStepLog:fixed");
    }

    private sealed class RenderStepLog(List<string> lines) : EngineModule
    {
        protected internal override void OnRender() => lines.Add("RenderStepLog:render");
        protected internal override void OnGuiBegin() => lines.Add("RenderStepLog:gui");
    }

    [Fact]
    public void AModuleTakesTheFrameStepsItsTypeOrABaseOverrides_InTheOrderModulesWereAdded()
    {
        var early = Host.AddModule(new EarlyStepLog());
        var plain = Host.AddModule(new StepLog());
        // Writing into the list of the first module shows how the steps of two modules interleave
        // within one frame.
        Host.AddModule(new RenderStepLog(early.Lines));
        // With the fixed step as long as the frame, one frame holds exactly one fixed step.
        Host.Clock.FixedDeltaTime = Host.FrameStep;

        Host.RunFrames(1);

        Assert.Equal(new[] { "EarlyStepLog:begin", "EarlyStepLog:fixed", "EarlyStepLog:animate", "RenderStepLog:render", "RenderStepLog:gui", "EarlyStepLog:end" }, early.Lines);
        Assert.Equal(new[] { "StepLog:animate", "StepLog:end" }, plain.Lines);
    }

    [Fact]
    public void ClosingABuildScopeTwiceIsLoggedAndLaterScopesStillDeferCreation()
    {
        var scope = Host.Build();
        scope.Dispose();
        // The second close has to be told as an error, not thrown, and must not upset the scope
        // opened below.
        scope.Dispose();
        Assert.Equal(1, LogLines.Count(LogLevel.Error));

        bool awoken = false;
        using (Host.Build())
        {
            // OnAwake is set after AddComponent has returned, which is early enough only because
            // the open scope holds Awake back.
            new SceneObject("a").AddComponent<Probe>().OnAwake = () => awoken = true;
            Assert.False(awoken);
        }
        Assert.True(awoken);
    }

    private sealed class Probe : Behaviour
    {
        public Action? OnAwake;

        protected override void Awake() => OnAwake?.Invoke();
    }

    [Fact]
    public void ABrokenLogSinkDoesNotBreakTheFrame()
    {
        // The sink throws for every entry, yet both ticks must still reach the capture and both
        // frames must run on.
        using var broken = Log.AddSink(_ => throw new InvalidOperationException("sink"));
        new SceneObject("a").AddComponent<Noisy>();
        Host.RunFrames(2);
        Assert.Equal(2, LogLines.Entries.Count(e => e.Text == "tick"));
    }

    private sealed class Noisy : Behaviour
    {
        protected override void Update() => Log.Info("tick");
    }

    public static TheoryData<float, float> TimeScaleCases => new()
    {
        // A scale from tuning data that is far too large (or no number) cannot make one frame endless.
        { 1e6f, Clock.MaxTimeScale },
        { float.NaN, 0f },
        { -2f, 0f },
        { 2.5f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(TimeScaleCases))]
    public void TheTimeScaleStaysBetweenStillAndItsMost_SoAFrameRunsBoundedFixedSteps(float scale, float expected)
    {
        var counter = new SceneObject("a").AddComponent<FixedCounter>();
        Host.RunFrames(1);
        Time.TimeScale = scale;
        Assert.Equal(expected, Time.TimeScale);

        counter.Steps = 0;
        Host.RunFrames(1);
        // The cast drops the fraction of a step, and the one added makes room for it.
        Assert.InRange(counter.Steps, 0, (int)(Clock.MaxTimeScale * Host.FrameStep / Time.FixedDeltaTime) + 1);
        Assert.True(float.IsFinite(Time.GameTime));
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void OnlyOneHostRunsAtATime()
    {
        // The base class already has a host running; the refused second one must not take its
        // place as Current.
        Assert.Throws<InvalidOperationException>(() => new EngineHost());
        Assert.Same(Host, EngineHost.Current);
    }
}

/// <summary>
/// Not derived from HostTest: that would keep a host running, and a second one cannot be made
/// beside it.
/// </summary>
public class HostEndTests
{
    [Fact]
    public void ObjectsOfAnEndedHostReadAsGone()
    {
        SceneObject kept;
        Behaviour part;
        using (var host = new EngineHost())
        {
            kept = new SceneObject("kept");
            part = kept.AddComponent<Marker>();
            // Even an object kept across scene loads has to go with its host.
            EngineObject.DontDestroyOnLoad(kept);
            host.RunFrames(1);
        }
        // The references still point at objects, so the engine's own == is asked; Assert.Null
        // would look at the bare reference and fail.
        Assert.True(kept == null);
        Assert.True(part == null);
    }

    private sealed class Marker : Behaviour
    {
    }
}
