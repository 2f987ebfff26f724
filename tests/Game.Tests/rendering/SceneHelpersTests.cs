/*
 * Checks three small helpers against values worked out by hand: a component that drifts its
 * object, a component that logs what the mouse ray hits and places decals, and the layer
 * constants. The drift tests recompute the expected movement from the component's own phases and
 * amplitudes. The hit tests build geometry whose answers are simple fractions or edges, then drive
 * the component through scripted input or a direct call.
 */
namespace Game.Tests.rendering;

/// <summary>The random drift, the hit and decal harness, and the layer table.</summary>
public class SceneHelpersTests : GameTest
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void EachFramesDriftScalesWithTheSquareOfTheFrameTime(int fps)
    {
        Host.FrameStep = 1f / fps;
        var drift = new SceneObject("drifter").AddComponent<RandomPosition>();
        // One frame runs before the position is noted, so the measured step is a single ordinary
        // frame after the phases have been chosen.
        Host.RunFrames(1);
        var before = drift.Transform.Position;

        Host.RunFrames(1);

        float t = Time.GameTime, dt = Host.FrameStep;
        var step = drift.Transform.Position - before;
        // The frame time enters twice: at 30 frames a second the factor is 1/900, at 60 it is
        // 1/3600. Doubling the frame rate thus quarters a step and roughly halves the drift per
        // second.
        Assert.Equal(dt * dt * MathF.Sin(t + drift.rangeX) * drift.x, step.x, 6);
        Assert.Equal(dt * dt * MathF.Sin(t + drift.rangeY) * drift.y, step.y, 6);
        Assert.Equal(dt * dt * MathF.Sin(t + drift.rangeZ) * drift.z, step.z, 6);
    }

    [Fact]
    public void TheDriftsPhasesLieWithinTheAmplitudes()
    {
        // The amplitude is also the upper bound of the phase, so an amplitude of 0 on z leaves
        // exactly one possible phase, 0.
        var drift = new SceneObject("drifter").AddComponent<RandomPosition>(r => (r.x, r.y, r.z) = (0.5f, 1f, 0f));
        Host.RunFrames(1);

        Assert.InRange(drift.rangeX, 0f, 0.5f);
        Assert.InRange(drift.rangeY, 0f, 1f);
        Assert.Equal(0f, drift.rangeZ);
    }

    [Fact]
    public void TheHarnessLogsTheLightmapCoordinateUnderTheMouse_OrThatThereIsNoCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0f, 0f, 10f);
        var mesh = new Mesh("quad")
        {
            Vertices = [new Vector3(-50f, -50f, 0f), new Vector3(-50f, 50f, 0f), new Vector3(50f, 50f, 0f), new Vector3(50f, -50f, 0f)],
            Triangles = [0, 1, 2, 0, 2, 3],
            Uv = [Vector2.zero, Vector2.up, Vector2.one, Vector2.right],
            Uv2 = [Vector2.zero, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f)],
        };
        quad.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        quad.AddComponent<test>();
        // The mouse at mid-screen looks straight at the quad's centre. The second coordinate set
        // runs from 0 to 0.5, so the centre reads 0.25; the first set would give 0.5, which tells
        // the two apart.
        Host.RequireModule<InputModule>().UseScript().At(0).Mouse(new Vector2(Screen.Width / 2f, Screen.Height / 2f));

        Host.RunFrames(2);
        Assert.Contains(LogLines.Entries, e => e.Text == "u: 0.25 v: 0.25");

        EngineObject.Destroy(cam);
        Host.RunFrames(2);
        Assert.Contains(LogLines.Entries, e => e.Text == "KOKOKOKOKO");
    }

    /// <summary>
    /// The box top is at y = 5 and its edges at z = 50 and -50. A hit at z = 0 is far from an edge;
    /// one at z = 45 is 5 away, and the edge decal is then expected at z = 50 itself.
    /// </summary>
    [Theory]
    [InlineData(0f, "decal")]
    [InlineData(45f, "decal3")]
    public void TheDecalTrialPlacesTheWholeDecalOnAFlatTop_AndTheEdgeDecalBesideAnEdge(float z, string placed)
    {
        var box = new SceneObject("roof");
        var collider = box.AddComponent<BoxCollider>(b => b.Size = new Vector3(100f, 10f, 100f));
        var harness = box.AddComponent<test>();
        var decals = new[] { "decal", "decal2", "decal3" }.Select(n => new SceneObject(n)).ToArray();
        harness.decal = decals[0];
        harness.decal2 = decals[1];
        harness.decal3 = decals[2];
        Host.RequireModule<InputModule>().UseScript().At(0).MouseButton(1, true);
        Host.RunFrames(1);
        Assert.True(collider.Raycast(new Ray(new Vector3(0f, 100f, z), Vector3.down), out var hit, 200f));

        harness.DecalCast(hit);

        // The decals start at the origin and a hit on the roof lies at about y = 5, so having left
        // the origin is proof of being placed.
        foreach (var d in decals)
            Assert.Equal(d.Name == placed, d.Transform.Position != Vector3.zero);
        var at = SceneObject.Find(placed)!.Transform.Position;
        Assert.Equal(5f, at.y, 1);
        if (placed == "decal3")
            Assert.Equal(50f, at.z, 3);
    }

    [Fact]
    public void TheTriggerMaskIsTheTriggerLayersBit()
    {
        // 524288 is 2 to the power 19, so this also fixes the trigger layer's number at 19.
        Assert.Equal(524288, Layers.TRIGGER_MASK);
        Assert.Equal(1 << Layers.TRIGGER, Layers.TRIGGER_MASK);
        Assert.Equal(Layers.TREE, WindZonesManager.TreeLayer);
        Assert.Equal(Layers.TRANSPARENT_FX, RenderSettingsMy.TRANSPARENT_FX_LAYER);
    }
}
