/*
 * Builds a rope between a crane and a hook and checks the joints, the links between bodies and the
 * tube drawn over them. The rope stands as soon as its component is added, so the structural
 * checks need no frames. The checks on the moving tube do run frames, because the tube follows the
 * joints one frame late. The last test drives the tube on its own with hand-made points, which
 * pins down the caps, rings and triangle count that the rope tests rely on.
 */
namespace Game.Tests.rendering;

/// <summary>The physics rope built between its object and a target, and the tube it is drawn as.</summary>
public class RopeTests : GameTest
{
    /// <summary>
    /// Settings go in through the AddComponent callback because the rope is built during that call;
    /// a value set afterwards would come too late. The extra action runs last and can override the
    /// target and material. The hook is created and returned even when the rope is not given it.
    /// </summary>
    private (RopeLine Rope, Transform Target) Rope(float length, Action<RopeLine>? more = null, bool withTarget = true)
    {
        var anchor = new SceneObject("crane") { Layer = Layers.HOUSE };
        anchor.Transform.Position = new Vector3(0f, 50f, 0f);
        anchor.AddComponent<Rigidbody>();
        var target = new SceneObject("hook");
        target.Transform.Position = new Vector3(length, 50f, 0f);
        var material = new Material("rope");
        var rope = anchor.AddComponent<RopeLine>(r =>
        {
            r.target = withTarget ? target.Transform : null;
            r.material = material;
            more?.Invoke(r);
        });
        return (rope, target.Transform);
    }

    [Fact]
    public void ARopeOfTenAtHalfAJointAUnitGetsFiveJointsTwoAndAHalfApart()
    {
        // Ten units at half a joint a unit give 10 * 0.5 = 5 joints, and five joints leave four
        // gaps of 10 / 4 = 2.5. The joints therefore sit at x = 0, 2.5, 5, 7.5 and 10, the last
        // one on the hook.
        var (rope, target) = Rope(10f, r => r.endRestrained = true);

        Assert.True(rope.rope);
        Assert.Equal(5, rope.segments);
        Assert.Equal(5, rope.joints.Length);
        for (int i = 0; i < 5; i++)
        {
            var joint = rope.joints[i];
            Assert.Equal("Joint_" + i, joint.Name);
            Assert.Same(rope.Transform, joint.Transform.Parent);
            Assert.Equal(Layers.HOUSE, joint.Layer);
            Assert.Equal(2.5f * i, joint.Transform.Position.x, 4);
            var body = joint.GetComponent<Rigidbody>()!;
            Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
            Assert.Equal((0.1f, 0.5f), (body.Drag, body.Mass));
            Assert.Equal(5f, joint.GetComponent<SphereCollider>()!.Radius);
            var link = joint.GetComponent<CharacterJoint>()!;
            // The links form a chain: joint 0 hangs on the crane's own body and the others on the
            // joint before them.
            Assert.Same(i == 0 ? rope.GetComponent<Rigidbody>() : rope.joints[i - 1].GetComponent<Rigidbody>(), link.ConnectedBody);
            Assert.Equal(20f, link.Swing1Limit.Limit);
        }
        // The chain is closed from the hook's side: the hook receives a link of its own to the
        // last joint.
        var end = target.SceneObject.GetComponent<CharacterJoint>()!;
        Assert.Same(rope.joints[4].GetComponent<Rigidbody>(), end.ConnectedBody);
        Assert.True(target.SceneObject.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(rope.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal("TubeRenderer_crane", rope.tubeRenderer!.Name);
        Assert.Equal(new Vector2(1f, 7f), rope.material!.GetTextureScale("_MainTex"));
        Assert.Equal(6, rope.line!.crossSegments);
    }

    [Fact]
    public void WithMeshCollisionTheJointsHaveNoSpheresAndTheTubeCollides()
    {
        var (rope, _) = Rope(10f, r => r.useMeshCollision = true);
        Host.RunFrames(2);

        Assert.All(rope.joints, j => Assert.Null(j.GetComponent<SphereCollider>()));
        Assert.True(rope.line!.useMeshCollision);
        Assert.Same(rope.line.TubeMesh, rope.tubeRenderer!.GetComponent<MeshCollider>()!.SharedMesh);
    }

    [Fact]
    public void TheTubeShowsThePointsOfTheFrameBefore()
    {
        var (rope, _) = Rope(10f, r => r.startRestrained = true);
        Host.RunFrames(1);
        var before = rope.joints[4].Transform.Position;

        // Joint 4 is moved between frames and then made kinematic, so that physics does not shift
        // it and the drop of 3 can be compared exactly over the next two frames.
        rope.joints[4].Transform.Position = before + new Vector3(0f, -3f, 0f);
        rope.joints[4].GetComponent<Rigidbody>()!.IsKinematic = true;
        Host.RunFrames(1);
        // Seven tube vertices: the five points and a cap at each end.
        var tube = rope.line!;
        Assert.True(tube.Enabled);
        Assert.Equal(7, tube.vertices.Length);
        // Vertex 0 is the cap, so joint i is drawn at vertex i + 1 and joint 4 at vertex 5.
        Assert.Equal(before.y, tube.vertices[5].point.y, 3);
        Host.RunFrames(1);
        Assert.Equal(before.y - 3f, tube.vertices[5].point.y, 3);
        Assert.Equal(rope.ropeWidth, tube.vertices[3].radius);
        Assert.Equal(Color.white, tube.vertices[3].color);
    }

    /// <summary>
    /// A length of 3 gives 3 * 0.5 = 1.5, cut down to one point, which is fewer than the two a rope
    /// needs.
    /// </summary>
    [Theory]
    [InlineData(10f, false, "You must have a gameobject attached to target: crane")]
    [InlineData(3f, true, "is too short for its resolution: 1 points")]
    public void WithoutATargetOrTwoPointsNothingIsBuilt_AndTheErrorSaysWhy(float length, bool withTarget, string error)
    {
        var (rope, _) = Rope(length, withTarget: withTarget);
        Host.RunFrames(2);

        Assert.False(rope.rope);
        Assert.Empty(rope.joints);
        Assert.Null(SceneObject.Find("TubeRenderer_crane"));
        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void TubePointsGetACapOfRadiusNothingJustBeyondEachEnd_AndOnePointChangesNothing()
    {
        var tube = new SceneObject("tube").AddComponent<TubeRenderer>(t => t.crossSegments = 4);

        tube.SetPoints([Vector3.zero], 1f, Color.red);
        Assert.Empty(tube.vertices);
        Assert.Null(tube.TubeMesh);

        tube.SetPoints([Vector3.zero, new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 30f)], 2f, Color.red);
        Assert.Equal(5, tube.vertices.Length);
        // A cap lies a hundredth of its neighbouring span beyond the end: the first span is 10
        // long, giving z = -0.1, and the last is 20 long, giving 30 + 0.2 = 30.2.
        Assert.Equal(-0.1f, tube.vertices[0].point.z, 5);
        Assert.Equal(0f, tube.vertices[0].radius);
        Assert.Equal(30.2f, tube.vertices[4].point.z, 4);
        Assert.Equal(0f, tube.vertices[4].radius);
        Assert.Equal((2f, Color.red), (tube.vertices[2].radius, tube.vertices[2].color));

        // A ring of four vertices round each tube vertex, at its radius from the point.
        var mesh = tube.TubeMesh!;
        Assert.Equal(20, mesh.VertexCount);
        // Five rings have four gaps; each gap has four sides of two triangles, six indices a side,
        // 96 in all.
        Assert.Equal(4 * 4 * 6, mesh.Triangles.Length);
        for (int j = 0; j < 4; j++)
            Assert.Equal(2f, Vector3.Distance(mesh.Vertices[2 * 4 + j], tube.vertices[2].point), 4);
        // The first ring belongs to a cap of radius 0, so its vertices fall together on the cap's
        // point.
        Assert.Equal(-0.1f, mesh.Vertices[0].z, 5);
    }
}
