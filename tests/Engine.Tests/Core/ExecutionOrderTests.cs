/*
 * Checks that behaviours step by their ExecutionOrder number, lowest first, whatever order they
 * were added in. Stepper notes its lifecycle calls in the static list s_log, and the tests run
 * frames on the host and read the notes back. That list outlives a single test, so each test
 * clears it before use.
 */
namespace Engine.Tests.Core;

public class ExecutionOrderTests : HostTest
{
    private static readonly List<string> s_log = new();

    private abstract class Stepper : Behaviour
    {
        protected abstract string Tag_ { get; }
        protected override void Awake() => s_log.Add("awake " + Tag_);
        protected override void Start() => s_log.Add("start " + Tag_);
        protected override void Update() => s_log.Add("update " + Tag_);
        protected override void LateUpdate() => s_log.Add("late " + Tag_);
        protected override void FixedUpdate() => s_log.Add("fixed " + Tag_);
    }

    private sealed class Plain : Stepper
    {
        protected override string Tag_ => "plain";
    }

    [ExecutionOrder(-10)]
    private sealed class Early : Stepper
    {
        protected override string Tag_ => "early";
    }

    [ExecutionOrder(5)]
    private sealed class Late : Stepper
    {
        protected override string Tag_ => "late";
    }

    [Fact]
    public void EveryPassRunsByOrderThenCreation()
    {
        s_log.Clear();
        // Inside the scope Awake waits for the close, so the awake notes can be sorted too; added
        // without a scope, Late would awake first.
        using (Host.Build())
        {
            var a = new SceneObject("a");
            a.AddComponent<Late>();
            a.AddComponent<Plain>();
            new SceneObject("b").AddComponent<Early>();
        }
        Host.RunFrames(2);
        string[] order = ["early", "plain", "late"];
        foreach (var pass in new[] { "awake", "start", "update", "late", "fixed" })
        {
            // The space ends the pass name, and the slice drops both: "awake early" is cut at 5 +
            // 1 and leaves "early".
            var seen = s_log.Where(l => l.StartsWith(pass + " ", StringComparison.Ordinal)).Take(3).Select(l => l[(pass.Length + 1)..]);
            Assert.Equal(order, seen);
        }
    }

    [Fact]
    public void OrderHoldsForComponentsThatJoinLater()
    {
        s_log.Clear();
        new SceneObject("a").AddComponent<Late>();
        Host.RunFrames(1);
        new SceneObject("b").AddComponent<Early>();
        // Drops the notes of frame 1 and Early's awake, so the first two updates left both belong
        // to frame 2.
        s_log.Clear();
        Host.RunFrames(2);
        Assert.Equal(["update early", "update late"], s_log.Where(l => l.StartsWith("update", StringComparison.Ordinal)).Take(2));
    }
}
