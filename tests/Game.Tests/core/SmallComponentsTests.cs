/*
 * Pins down several small scene components and the two name comparers, with each test building
 * just the objects it needs. Fields are set in the AddComponent callback because that runs before
 * the component wakes, and some of these components act at that moment. Effects that belong to
 * scene start or to drawing show only after the host has run frames. The drawing test also works
 * through the static camera in camera_movement, which it clears at the end.
 */
namespace Game.Tests;

public class SmallComponentsTests : GameTest
{
    /// <summary>
    /// The parent stands at z 2 and the marker at local -1, so an unmoved marker is at world z 1. A
    /// start position of 5 gives 5 when taken as world position, and 2 + 5 = 7 when taken as local.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, 1f)]
    [InlineData(false, true, false, true, 5f)]
    [InlineData(true, true, true, false, 7f)]
    [InlineData(false, false, false, true, 1f)]
    public void DeactivateOnAwakeSwitchesOffAndPlacesItsObject(bool deactivate, bool useStartPos, bool local, bool active, float expectedZ)
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0f, 0f, 2f);
        var so = new SceneObject("marker");
        so.Transform.SetParent(parent.Transform, false);
        so.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        so.AddComponent<DeactivateOnAwake>(d =>
        {
            d.deactivate = deactivate;
            d.use_start_pos = useStartPos;
            d.start_pos_is_local_pos = local;
            d.start_pos = new Vector3(0f, 0f, 5f);
        });

        Assert.Equal(active, so.ActiveSelf);
        Assert.Equal(expectedZ, so.Transform.Position.z, 4);
    }

    [Fact]
    public void EnableDeactivateObjectsActsEachTimeItIsEnabled()
    {
        var target = new SceneObject("target");
        var child = new SceneObject("child");
        child.Transform.SetParent(target.Transform);
        // The null entry shows that a gap in the list is skipped. The objects are switched off as
        // soon as the component is added.
        var switcher = new SceneObject("switcher").AddComponent<EnableDeactivateObjects>(e => e.deactivate_objects = [target, null]);
        Assert.False(target.ActiveSelf);
        // The child's own flag is off too, so the switch goes through the whole tree and not just
        // its root.
        Assert.False(child.ActiveSelf);

        target.SetActiveRecursively(true);
        // Disabling must leave the objects alone; only the change back to enabled switches them
        // off again.
        switcher.Enabled = false;
        Assert.True(target.ActiveSelf);
        switcher.Enabled = true;
        Assert.False(target.ActiveSelf);
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void NameComparersOrderCharacterByCharacterIgnoringCase()
    {
        string[] names = ["point_2", "Point_10", "POINT_1", "point", "point_1a", "b"];
        var transforms = names.Select(n => new SceneObject(n).Transform).ToList();
        transforms.Sort(new NameComparer2());
        // Digits are compared as characters, not as numbers: "point_10" precedes "point_1a"
        // because '0' sorts before 'a', and both precede "point_2" because '1' sorts before '2'.
        // The shorter "point" comes before the names it begins.
        Assert.Equal(["b", "point", "POINT_1", "Point_10", "point_1a", "point_2"], transforms.Select(t => t.SceneObject.Name));

        var a = new SceneObject("Gate").Transform;
        var b = new SceneObject("gate").Transform;
        Assert.Equal(0, new NameComparer2().Compare(a, b));
        Assert.Equal(0, new NameComparer().Compare(a, b));
        Assert.True(new NameComparer().Compare(new SceneObject("gate_10").Transform, new SceneObject("gate_2").Transform) < 0);
    }

    [Fact]
    public void ObstacleForgetsItsContactWhenTheSceneStarts()
    {
        var obstacle = new SceneObject("crate").AddComponent<obstacle>(o => o.collided = true);
        Assert.True(obstacle.collided);
        Assert.Equal(50f, obstacle.take_health);
        // The flag set in the callback outlives waking, and the first frame, in which the scene
        // starts, clears it.
        Host.RunFrames(1);
        Assert.False(obstacle.collided);
        obstacle.SendMessage("OnDestroyMy");
        Assert.False(obstacle.collided);
    }

    [Fact]
    public void DrawMeshTestDrawsItsMeshAfterEachFrameForTheLevelCameraOnly()
    {
        var cam = new SceneObject("level camera").AddComponent<Camera>();
        camera_movement.s_camera = cam;
        var mesh = new Mesh("quad") { Vertices = [Vector3.zero, Vector3.right, Vector3.up] };
        var material = new Material("glow");
        var so = new SceneObject("drawer") { Layer = 14 };
        so.Transform.Position = new Vector3(1f, 2f, 3f);
        so.AddComponent<DrawMeshTest>(d =>
        {
            d.mesh = mesh;
            d.material = material;
        });

        Host.RunFrames(2);
        // Two frames have run but one draw is listed, so the list holds the latest frame only.
        var draw = Assert.Single(Graphics.DrawnThisFrame);
        Assert.Same(mesh, draw.Mesh);
        Assert.Same(material, draw.Material);
        Assert.Same(cam, draw.Camera);
        Assert.Equal(14, draw.Layer);
        // The matrix carries the mesh origin to the position of the object.
        Assert.True(draw.Matrix.MultiplyPoint(Vector3.zero) == new Vector3(1f, 2f, 3f));

        // No level camera, or one whose scene is gone: nothing is drawn, for no camera at all.
        camera_movement.s_camera = null;
        Host.RunFrames(1);
        Assert.Empty(Graphics.DrawnThisFrame);
        camera_movement.s_camera = cam;
        // The static field still refers to the destroyed camera, so a plain reference test for
        // null would not stop the drawing.
        EngineObject.Destroy(cam.SceneObject);
        Host.RunFrames(2);
        Assert.Empty(Graphics.DrawnThisFrame);
        camera_movement.s_camera = null;
    }
}
