/*
 * Checks a proxy that switches a set piece on while a camera sees it and off again once it is out
 * of view. The abstract base builds the scene and holds a test that both device classes inherit,
 * so it runs once in portrait and once in landscape. Tests that do not depend on the orientation
 * stand in the portrait class and run only there.
 */
namespace Game.Tests.Level;

public class TriggerOnWillRenderPortraitTests : TriggerOnWillRenderTests
{
    public TriggerOnWillRenderPortraitTests() : base(DeviceProfile.PhonePortrait)
    {
    }

    [Fact]
    public void SetPieceIsActiveWhileItsProxyIsInViewAndOffAtTheFirstCheckOutOfView()
    {
        var (proxy, setPiece) = BuildScene();
        Assert.False(setPiece.ActiveSelf);

        Host.RunFrames(1);
        Assert.True(setPiece.ActiveSelf);

        // Checks come every 2 s of game time; in view, each one keeps the set piece.
        Host.RunFrames(5 * FramesPerSecond);
        Assert.True(setPiece.ActiveSelf);

        // At x 1000 the proxy is far outside the camera's view, but the set piece stays on until
        // the next check comes round.
        proxy.Transform.Position = new Vector3(1000f, 0f, 20f);
        int moved = Frame;
        Host.RunUntil(() => !setPiece.ActiveSelf, 3 * FramesPerSecond);
        // With 2 s between checks the wait is at most 2 s, depending on when the last one ran. The
        // 3 s given to RunUntil only bound the wait.
        Assert.InRange(Frame - moved, 1, 2 * FramesPerSecond);

        // Out of view nothing starts a check again.
        Host.RunFrames(5 * FramesPerSecond);
        Assert.False(setPiece.ActiveSelf);

        proxy.Transform.Position = new Vector3(0f, 0f, 20f);
        Host.RunFrames(1);
        Assert.True(setPiece.ActiveSelf);
    }

    [Fact]
    public void ProxyWithoutSetPieceHidesItselfAndADisabledOneDoesNothing()
    {
        // The lone proxy has no activate_obj and so deactivates its own object. The disabled one
        // must leave both its set piece and its own renderer as they were.
        SceneObject lone, off, offPiece;
        using (Host.Build())
        {
            var cam = Make("camera");
            cam.AddComponent<Camera>();
            lone = Make("lone proxy");
            lone.Transform.Position = new Vector3(0f, 0f, 20f);
            lone.AddComponent<Renderer>();
            lone.AddComponent<TriggerOnWillRender>();
            offPiece = Make("set piece");
            off = Make("disabled proxy");
            off.Transform.Position = new Vector3(0f, 0f, 20f);
            off.AddComponent<Renderer>();
            off.AddComponent<TriggerOnWillRender>(t => t.activate_obj = offPiece).Enabled = false;
        }
        Host.RunFrames(FramesPerSecond);

        Assert.False(lone.ActiveSelf);
        Assert.True(offPiece.ActiveSelf);
        Assert.True(off.GetComponent<Renderer>()!.Enabled);
    }
}

/// <summary>
/// Adds no tests of its own; it repeats the inherited one with a landscape device.
/// </summary>
public class TriggerOnWillRenderLandscapeTests : TriggerOnWillRenderTests
{
    public TriggerOnWillRenderLandscapeTests() : base(DeviceProfile.PhoneLandscape)
    {
    }
}

/// <summary>A proxy in front of a camera standing for a set piece with a designed undestroyable time of 4 s.</summary>
public abstract class TriggerOnWillRenderTests : LevelTest
{
    protected TriggerOnWillRenderTests(DeviceProfile device) : base(device)
    {
    }

    protected (SceneObject Proxy, SceneObject SetPiece) BuildScene()
    {
        // The return leaves the using block, so the build scope is already closed when the caller
        // gets the two objects.
        using (Host.Build())
        {
            var cam = Make("camera");
            cam.AddComponent<Camera>();
            var setPiece = Make("set piece");
            setPiece.AddComponent<destroyable>(d => d.undestroyable_time = 4f);
            var proxy = Make("proxy");
            proxy.Transform.Position = new Vector3(0f, 0f, 20f);
            proxy.AddComponent<Renderer>();
            proxy.AddComponent<TriggerOnWillRender>(t => t.activate_obj = setPiece);
            return (proxy, setPiece);
        }
    }

    /// <summary>
    /// Seven seconds span the checks at about 2, 4 and 6 s. Landscape takes the 4 s down to 3, and
    /// shortening it again at a later check would end below that.
    /// </summary>
    [Fact]
    public void LandscapeShortensTheDesignedUndestroyableTimeOnceHoweverManyChecksRun()
    {
        var (_, setPiece) = BuildScene();

        Host.RunFrames(7 * FramesPerSecond);

        Assert.True(setPiece.ActiveSelf);
        float expected = PlatformUtils.IsLandscape() ? 3f : 4f;
        Assert.Equal(expected, setPiece.GetComponent<destroyable>()!.undestroyable_time, 4);
    }
}
