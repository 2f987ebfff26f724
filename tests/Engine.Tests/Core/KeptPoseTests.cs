/*
 * Compares transforms and cameras that have been read before a change with ones that have not, so
 * a world value kept too long shows up as a difference. MakeChain builds the same small hierarchy
 * on each call, Apply makes one change to it, and Twin copies the resulting local values onto new
 * transforms. The later tests rebuild the expected points by plain arithmetic and compare them bit
 * by bit. The order of reads and changes is the point of these tests: a read moved to the other
 * side of Apply would no longer test anything kept.
 */
namespace Engine.Tests.Core;

/// <summary>
/// World values are kept between reads until a transform up the chain changes: whatever changes, a
/// read gives the same bits as a chain that never read before.
/// </summary>
public class KeptPoseTests : HostTest
{
    /// <summary>
    /// One way each to make the leaf's world values out of date: from above it, on itself, or by a
    /// new parent. None has no case in Apply and leaves the chain as it was.
    /// </summary>
    public enum Change
    {
        None,
        RootMoved,
        MiddleTurned,
        MiddleScaled,
        LeafMovedInWorld,
        MiddleTakenOffTheRoot,
        LeafPutUnderAnother,
        LeafPlacedInWorld,
    }

    /// <summary>
    /// Root holds Middle, which holds Leaf; Other stands apart as a second possible parent. The
    /// camera sits on the leaf's object, so its view matrices depend on the whole chain.
    /// </summary>
    private sealed record Chain(Transform Root, Transform Middle, Transform Leaf, Transform Other, Camera Camera);

    /// <summary>
    /// The numbers are fixed, so two calls give chains with equal values that can be compared. The
    /// turned levels and the uneven scale of the middle one make a level that was skipped or stale
    /// show in the result.
    /// </summary>
    private static Chain MakeChain()
    {
        var root = new SceneObject("root").Transform;
        root.LocalPosition = new Vector3(3f, -1f, 7f);
        root.LocalRotation = Quaternion.Euler(10f, 40f, -5f);
        var middle = new SceneObject("middle").Transform;
        middle.SetParent(root, false);
        middle.LocalPosition = new Vector3(0.5f, 2f, -3f);
        middle.LocalRotation = Quaternion.Euler(-20f, 15f, 30f);
        middle.LocalScale = new Vector3(1.5f, 0.75f, 2f);
        var leaf = new SceneObject("leaf").Transform;
        leaf.SetParent(middle, false);
        leaf.LocalPosition = new Vector3(1f, 1f, 1f);
        leaf.LocalRotation = Quaternion.Euler(5f, -60f, 12f);
        var other = new SceneObject("other").Transform;
        other.LocalPosition = new Vector3(-4f, 0f, 2f);
        other.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
        var camera = leaf.SceneObject.AddComponent<Camera>();
        return new Chain(root, middle, leaf, other, camera);
    }

    private static void Apply(Chain c, Change change)
    {
        switch (change)
        {
            // Reads the world position before writing it, so this case makes a read of its own
            // just before the change.
            case Change.RootMoved: c.Root.Position += new Vector3(1f, 2f, 3f); break;
            case Change.MiddleTurned: c.Middle.LocalRotation = Quaternion.Euler(45f, 0f, 10f); break;
            case Change.MiddleScaled: c.Middle.LocalScale = new Vector3(2f, 2f, 0.5f); break;
            // A world position is given, so the leaf's local one must be worked out back through
            // the middle and the root.
            case Change.LeafMovedInWorld: c.Leaf.Position = new Vector3(9f, 8f, 7f); break;
            // The local values stay, so the middle's world position becomes its local (0.5, 2,
            // -3), and the leaf moves with it though nothing on the leaf was written.
            case Change.MiddleTakenOffTheRoot: c.Middle.SetParent(null, false); break;
            case Change.LeafPutUnderAnother: c.Leaf.SetParent(c.Other, false); break;
            case Change.LeafPlacedInWorld: c.Leaf.SetPositionAndRotation(new Vector3(9f, 8f, 7f), Quaternion.Euler(30f, -20f, 75f)); break;
        }
    }

    // The same local values on transforms that never worked out a world value.
    private static Transform Twin(Transform t)
    {
        // Works upwards: the parent's twin is made first, and its parent's before that, until a
        // transform without a parent ends it. Only local values are taken from the source, so a
        // stale world value in it cannot get into the copy.
        var copy = new SceneObject(t.SceneObject.Name + " twin").Transform;
        if (t.Parent is { } parent)
            copy.SetParent(Twin(parent), false);
        copy.LocalPosition = t.LocalPosition;
        copy.LocalRotation = t.LocalRotation;
        copy.LocalScale = t.LocalScale;
        return copy;
    }

    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.RootMoved)]
    [InlineData(Change.MiddleTurned)]
    [InlineData(Change.MiddleScaled)]
    [InlineData(Change.LeafMovedInWorld)]
    [InlineData(Change.MiddleTakenOffTheRoot)]
    [InlineData(Change.LeafPutUnderAnother)]
    [InlineData(Change.LeafPlacedInWorld)]
    public void A_world_value_read_before_a_change_is_as_fresh_after_it(Change change)
    {
        var c = MakeChain();
        // These reads make the chain work out its world values, so that there is something to go
        // stale; the results themselves are of no interest.
        _ = (c.Leaf.Position, c.Leaf.Rotation, c.Leaf.LocalToWorldMatrix, c.Middle.Position, c.Middle.Rotation);
        _ = (c.Camera.WorldToCameraMatrix, c.Camera.CameraToWorldMatrix, c.Camera.ProjectionMatrix);

        Apply(c, change);

        // Made after the change, so it copies the local values the change left. For a world
        // placement this checks the reads against those locals, not the locals themselves; the
        // next test compares with a chain changed on its own.
        var twin = Twin(c.Leaf);
        var twinCamera = twin.SceneObject.AddComponent<Camera>();
        Assert.Equal(twin.Position, c.Leaf.Position);
        Assert.Equal(twin.Rotation, c.Leaf.Rotation);
        Assert.Equal(twin.Forward, c.Leaf.Forward);
        Assert.Equal(twin.LocalToWorldMatrix, c.Leaf.LocalToWorldMatrix);
        // The leaf has a parent after every change, the middle or the other one, so neither side
        // is null here.
        Assert.Equal(twin.Parent!.Position, c.Leaf.Parent!.Position);
        Assert.Equal(twinCamera.WorldToCameraMatrix, c.Camera.WorldToCameraMatrix);
        Assert.Equal(twinCamera.CameraToWorldMatrix, c.Camera.CameraToWorldMatrix);
        Assert.Equal(twinCamera.ProjectionMatrix, c.Camera.ProjectionMatrix);
    }

    // The change is the only one between the reads: a value kept as of the read is not taken for one as of now.
    [Theory]
    [InlineData(Change.RootMoved)]
    [InlineData(Change.MiddleTurned)]
    [InlineData(Change.MiddleScaled)]
    [InlineData(Change.LeafMovedInWorld)]
    [InlineData(Change.MiddleTakenOffTheRoot)]
    [InlineData(Change.LeafPutUnderAnother)]
    [InlineData(Change.LeafPlacedInWorld)]
    public void A_world_value_read_just_before_a_change_is_fresh_just_after_it(Change change)
    {
        var c = MakeChain();
        // Built and changed before the first read of c, so that nothing but reads of c comes
        // between its values being kept and its own change.
        var fresh = MakeChain();
        Apply(fresh, change);
        _ = (c.Leaf.Position, c.Leaf.Rotation, c.Leaf.LocalToWorldMatrix, c.Middle.Position, c.Middle.Rotation);
        _ = (c.Camera.WorldToCameraMatrix, c.Camera.CameraToWorldMatrix);
        // Reads the same values a second time with no change in between, so they are asked for
        // again once they have been worked out, right before Apply.
        _ = (c.Leaf.Position, c.Leaf.Rotation, c.Leaf.LocalToWorldMatrix, c.Camera.WorldToCameraMatrix, c.Camera.CameraToWorldMatrix);

        Apply(c, change);

        Assert.Equal(fresh.Leaf.Position, c.Leaf.Position);
        Assert.Equal(fresh.Leaf.Rotation, c.Leaf.Rotation);
        Assert.Equal(fresh.Leaf.LocalToWorldMatrix, c.Leaf.LocalToWorldMatrix);
        Assert.Equal(fresh.Middle.Position, c.Middle.Position);
        Assert.Equal(fresh.Camera.WorldToCameraMatrix, c.Camera.WorldToCameraMatrix);
        Assert.Equal(fresh.Camera.CameraToWorldMatrix, c.Camera.CameraToWorldMatrix);
    }

    [Fact]
    public void Placing_position_and_rotation_at_once_gives_the_bits_of_setting_each_in_turn()
    {
        var once = MakeChain();
        var each = MakeChain();
        var position = new Vector3(9f, 8f, 7f);
        var rotation = Quaternion.Euler(30f, -20f, 75f);
        // The local position depends on the parent's pose and not on the leaf's own rotation, so
        // one call and two calls must agree on both locals.
        once.Leaf.SetPositionAndRotation(position, rotation);
        each.Leaf.Position = position;
        each.Leaf.Rotation = rotation;
        Assert.Equal(each.Leaf.LocalPosition, once.Leaf.LocalPosition);
        Assert.Equal(each.Leaf.LocalRotation, once.Leaf.LocalRotation);
        Assert.Equal(each.Leaf.Position, once.Leaf.Position);
    }

    [Fact]
    public void A_camera_lens_or_screen_change_reaches_its_projection_at_once()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // Read once before the lens changes, so that a projection kept from here would be caught
        // below.
        var before = camera.ProjectionMatrix;

        camera.FieldOfView = 30f;
        var narrower = camera.ProjectionMatrix;
        Assert.NotEqual(before, narrower);
        Assert.Equal(Matrix4x4.Perspective(30f, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane), narrower);

        camera.Orthographic = true;
        // Nothing here sets the orthographic size, so the expected box has the camera's initial
        // half height of 5, widened by the aspect.
        Assert.Equal(Matrix4x4.Ortho(-5f * camera.Aspect, 5f * camera.Aspect, -5f, 5f, camera.NearClipPlane, camera.FarClipPlane), camera.ProjectionMatrix);

        camera.Orthographic = false;
        camera.Rect = new Rect(0f, 0f, 0.5f, 1f);
        Assert.Equal(Matrix4x4.Perspective(30f, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane), camera.ProjectionMatrix);
        // The field of view is 30 again and the planes are untouched, so the difference can only
        // come from the aspect, which has to follow the narrower rectangle.
        Assert.NotEqual(narrower, camera.ProjectionMatrix);
    }

    // A pool's holder is an unrotated parent: the points brought through it, both ways, are those the
    // rotation's arithmetic gives, signed zeros and non-finite parts included.
    [Theory]
    [InlineData(3.5f, -2f, 7f)]
    [InlineData(0f, 2f, 10f)]
    [InlineData(-0f, -0f, 1e-30f)]
    [InlineData(1f, float.PositiveInfinity, -4f)]
    [InlineData(float.NaN, 1f, 2f)]
    public void Points_through_an_unrotated_holder_have_the_bits_of_the_rotation(float x, float y, float z)
    {
        var holder = new SceneObject("holder").Transform;
        holder.LocalPosition = new Vector3(0f, -1000f, 2.5f);
        // Equal by value to no rotation, since -0 == 0, but with other bits. A shortcut for
        // unrotated holders must still give the signs this quaternion's arithmetic gives.
        var unrotated = new Quaternion(-0f, 0f, -0f, 1f);
        holder.LocalRotation = unrotated;
        var point = new Vector3(x, y, z);
        foreach (var scale in new[] { Vector3.one, new Vector3(2f, 0.5f, 4f) })
        {
            holder.LocalScale = scale;
            // Scale, then rotation, then offset. At the second scale (3.5, -2, 7) becomes (7, -1,
            // 28) and then (7, -1001, 30.5).
            var up = holder.LocalPosition + unrotated * Vector3.Scale(scale, point);
            // The same steps undone in reverse: (3.5, -2, 7) less the offset is (3.5, 998, 4.5),
            // and divided by the second scale it is (1.75, 1996, 1.125).
            var down = Quaternion.Inverse(unrotated) * (point - holder.LocalPosition);
            down = new Vector3(down.x / scale.x, down.y / scale.y, down.z / scale.z);
            AssertSameBits(up, holder.TransformPoint(point));
            AssertSameBits(down, holder.InverseTransformPoint(point));
        }
    }

    // A shot in its pool sits three holders deep, each at the origin, unturned and at unit scale (zeros of
    // either sign): through all of them, both ways, a point has the bits each holder's arithmetic gives it.
    [Theory]
    [InlineData(3.5f, -2f, 7f)]
    [InlineData(0f, 2f, 10f)]
    [InlineData(-0f, -0f, 1e-30f)]
    [InlineData(1f, float.PositiveInfinity, -4f)]
    [InlineData(float.NaN, 1f, 2f)]
    public void Points_through_a_pools_holders_have_the_bits_of_their_arithmetic(float x, float y, float z)
    {
        var top = new SceneObject("GlobalPlayerData").Transform;
        var middle = new SceneObject("1_weapons").Transform;
        middle.SetParent(top, false);
        middle.LocalPosition = new Vector3(-0f, 0f, -0f);
        var pool = new SceneObject("bullets_shell").Transform;
        pool.SetParent(middle, false);
        pool.LocalRotation = new Quaternion(-0f, 0f, -0f, 1f);
        var shot = new SceneObject("bullet_shell(Clone)").Transform;
        shot.SetParent(pool, false);
        var point = new Vector3(x, y, z);
        // Listed from the inside out: going up to the world walks it as it stands, and coming down
        // walks it reversed.
        var holders = new[] { pool, middle, top };

        var up = point;
        foreach (var h in holders)
            up = h.LocalPosition + h.LocalRotation * Vector3.Scale(h.LocalScale, up);
        var down = point;
        // The division by scale is left out because all three holders have unit scale, and
        // dividing by one changes no bits.
        foreach (var h in holders.Reverse())
            down = Quaternion.Inverse(h.LocalRotation) * (down - h.LocalPosition);

        AssertSameBits(up, pool.TransformPoint(point));
        AssertSameBits(down, pool.InverseTransformPoint(point));
        // Setting the world position sends the point down through all the holders, so the local
        // position must match the result worked out above.
        shot.Position = point;
        AssertSameBits(down, shot.LocalPosition);
        AssertSameBits(up, shot.Parent!.TransformPoint(shot.LocalPosition));

        // A holder that leaves the origin takes its points with it at once.
        middle.LocalPosition = new Vector3(1f, 2f, 3f);
        // Only the pool's values and the middle's new offset matter now. A shot at local (0, 2,
        // 10) ends up at (1, 4, 13).
        var moved = Vector3.Scale(pool.LocalScale, shot.LocalPosition);
        moved = middle.LocalPosition + (pool.LocalPosition + pool.LocalRotation * moved);
        AssertSameBits(moved, shot.Position);
    }

    /// <summary>
    /// Compares bits because == on floats takes 0 and -0 as equal and never takes NaN as equal to
    /// itself; here a changed sign of zero has to fail, and a NaN has to match.
    /// </summary>
    private static void AssertSameBits(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.x), BitConverter.SingleToInt32Bits(actual.x));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.y), BitConverter.SingleToInt32Bits(actual.y));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.z), BitConverter.SingleToInt32Bits(actual.z));
    }
}
