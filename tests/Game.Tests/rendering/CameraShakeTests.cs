namespace Game.Tests.rendering;

/// <summary>The noise-driven wander of a camera around its start.</summary>
public class CameraShakeTests : GameTest
{
    private static readonly Vector3 Start = new(10f, 20f, -30f);

    private CameraShake Shaken(string name, Action<CameraShake>? setup = null)
    {
        var go = new SceneObject(name);
        go.Transform.Position = Start;
        return go.AddComponent<CameraShake>(setup);
    }

    private List<Vector3> Path(CameraShake shake, int frames)
    {
        var path = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrames(1);
            path.Add(shake.Transform.Position - Start);
        }
        return path;
    }

    [Fact]
    public void TheDefaultsWanderWithinThreeAndAHalfUnitsOnXAndY_ZNeverMoves_AndOneSeedGivesOnePath()
    {
        Rand.InitState(77);
        var first = Path(Shaken("first"), 600);
        Rand.InitState(77);
        var second = Path(Shaken("second"), 600);
        Rand.InitState(78);
        var third = Path(Shaken("third"), 600);

        Assert.All(first, d =>
        {
            Assert.InRange(d.x, -3.5f, 3.5f);
            Assert.InRange(d.y, -3.5f, 3.5f);
            Assert.Equal(0f, d.z);
        });
        // It does wander: ten seconds cover more than a unit on each axis.
        Assert.True(first.Max(d => d.x) - first.Min(d => d.x) > 1f);
        Assert.True(first.Max(d => d.y) - first.Min(d => d.y) > 1f);
        // The earlier objects keep running but draw no more numbers: the same seed gives the same path.
        Assert.Equal(first, second);
        Assert.NotEqual(first, third);
    }

    [Fact]
    public void RadiiOfNothingHoldTheStart_EvenAgainstAnotherMover()
    {
        var shake = Shaken("still", s => (s.bigRadius, s.smallRadius) = (0f, 0f));
        Host.RunFrames(5);
        shake.Transform.Position = Vector3.zero;

        Host.RunFrames(5);

        Assert.Equal(Start, shake.Transform.Position);
        Assert.Equal(Start, shake.initPos);
    }
}
