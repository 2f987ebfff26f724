/*
 * Exercises the batcher that draws many quads through one mesh. The Batcher helper builds the
 * camera, the batcher, its child quad objects and lastly the manager, and must be called before a
 * test reads the object fields. Tests then add sprites directly or work through GUIQuadObj
 * components, and compare the batcher's vertex, UV, colour and triangle arrays with the expected
 * numbers. Writes land in those arrays and raise change flags; DoMeshUpdate hands the flagged
 * arrays to the mesh, so a test that reads the mesh pushes first. A slot fixes a quad's vertices,
 * while its place in activeBlocks fixes its triangles.
 */
namespace Game.Tests.gui;

/// <summary>
/// The quad sprite batcher: a manager with its camera, a batcher over a 512 × 512 atlas whose alpha
/// is known, quads made in code, and the batcher's arrays and mesh read back.
/// </summary>
public class QuadBatcherTests : GameTest
{
    private readonly Texture2D m_atlas = new(512, 512);
    private SceneObject? m_batcher_object;
    private SceneObject? m_camera_object;

    /// <summary>
    /// Builds a complete rig and returns the batcher. With the default block size of 1 the pool
    /// grows slot by slot, so nearly every add exercises growth; tests that need a free slot pass a
    /// larger block.
    /// </summary>
    private GUIQuadMgr Batcher(int allocBlockSize = 1, SPRITE_PLANE plane = SPRITE_PLANE.XY,
        WINDING_ORDER winding = WINDING_ORDER.CW, params (string Name, bool Active, Action<GUIQuadObj> Set)[] quads)
    {
        m_camera_object = new SceneObject("gui_camera");
        // Camera and batcher start away from the origin, and the batcher also turned, so that the
        // reset at start-up can be seen.
        m_camera_object.Transform.Position = new Vector3(10f, 20f, 30f);
        m_camera_object.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            // Half the visible height, so the view is 480 units tall and one unit matches one
            // pixel of the virtual screen.
            c.OrthographicSize = 240f;
        });
        m_batcher_object = new SceneObject("quads");
        m_batcher_object.Transform.Position = new Vector3(5f, 5f, 5f);
        m_batcher_object.Transform.Rotation = Quaternion.Euler(0f, 30f, 0f);
        var mgr = m_batcher_object.AddComponent<GUIQuadMgr>(q =>
        {
            q.material = new Material("atlas", "Transparent") { MainTexture = m_atlas };
            q.allocBlockSize = allocBlockSize;
            q.plane = plane;
            q.winding = winding;
            q.LayerNumber = GUIManager.Layers.GUILayer3;
        });
        foreach (var (name, active, set) in quads)
        {
            var go = new SceneObject(name, active);
            go.Transform.SetParent(m_batcher_object.Transform, false);
            go.AddComponent(set);
        }
        // Created last: the camera, the batcher and the quad objects must already exist when the
        // manager starts and wires them together.
        new SceneObject("gui_manager").AddComponent<GUIManager>(m =>
        {
            m.GuiCameraTrans = m_camera_object.Transform;
            m.quad_manager = mgr;
        });
        return mgr;
    }

    /// <summary>
    /// Describes a quad object for Batcher. The location (160, 240) is the middle of the virtual
    /// screen and gives a local position of zero; more runs last, so it can override any default
    /// set here.
    /// </summary>
    private static (string, bool, Action<GUIQuadObj>) Quad(string name, int w = 32, int h = 32, float depth = 1f,
        Action<GUIQuadObj>? more = null, bool active = true) =>
        (name, active, q =>
        {
            q.mWidth = w;
            q.mHeight = h;
            q.mDepth = depth;
            q.mLocation = new Vector2(160f, 240f);
            more?.Invoke(q);
        });

    private static SceneObject Client(string name, Vector3 position)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>
    /// The position is a place in the drawing order, not a slot number: position 2 covers entries
    /// 12 to 17.
    /// </summary>
    private static int[] Tris(GUIQuadMgr mgr, int position) => mgr.triIndices[(position * 6)..(position * 6 + 6)];

    /// <summary>
    /// Sizes are divided by the 512-pixel atlas, while positions also flip v, because pixels count
    /// from the top and texture coordinates from the bottom. So 128 gives 0.25 as a size but 0.75
    /// as a position.
    /// </summary>
    [Theory]
    [InlineData(256f, 128f, 0.5f, 0.25f, 0.5f, 0.75f)]
    [InlineData(0f, 512f, 0f, 1f, 0f, 0f)]
    [InlineData(64f, 0f, 0.125f, 0f, 0.125f, 1f)]
    public void PixelSizesAndPositionsBecomeTextureCoordinates(float x, float y, float su, float sv, float pu, float pv)
    {
        Assert.Equal(new Vector2(su, sv), GUIQuadMgr.PixelSpaceToUVSpace(new Vector2(x, y)));
        Assert.Equal(new Vector2(su, sv), GUIQuadMgr.PixelSpaceToUVSpace((int)x, (int)y));
        Assert.Equal(new Vector2(pu, pv), GUIQuadMgr.PixelCoordToUVCoord(new Vector2(x, y)));
        Assert.Equal(new Vector2(pu, pv), GUIQuadMgr.PixelCoordToUVCoord((int)x, (int)y));
    }

    [Fact]
    public void StartUp_PlacesCameraAndBatcher_TakesActiveQuads_AndPushesTheWholeMesh()
    {
        // An earlier manager shows that the newest one takes over the static instance.
        var first = new SceneObject("older").AddComponent<GUIManager>();
        var mgr = Batcher(quads: [Quad("a"), Quad("off", active: false), Quad("b", depth: 2f)]);

        Assert.NotSame(first, GUIManager.s_instance);
        Assert.Same(mgr, GUIManager.s_instance!.quad_manager);
        Assert.Equal(Vector3.zero, m_camera_object!.Transform.Position);
        Assert.Same(m_camera_object.GetComponent<Camera>(), GUIManager.s_instance.gui_camera);
        Assert.Equal(Vector3.zero, m_batcher_object!.Transform.Position);
        Assert.Equal(Quaternion.identity, m_batcher_object.Transform.Rotation);
        Assert.Equal(10, m_batcher_object.Layer);
        Assert.Same(mgr.material, m_batcher_object.GetComponent<MeshRenderer>()!.SharedMaterial);

        // The inactive quad object is left out: two quads, and the pool grew one slot at a time.
        Assert.Equal(2, mgr.activeBlocks.Count);
        Assert.Equal(2, mgr.sprites.Length);
        Assert.Null(m_batcher_object.Transform.Find("off")!.GetComponent<GUIQuadObj>()!.QuadSprite);
        Assert.Equal(10, m_batcher_object.Transform.Find("a")!.SceneObject.Layer);
        var mesh = m_batcher_object.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(mgr.vertices, mesh.Vertices);
        Assert.Equal(mgr.UVs, mesh.Uv);
        Assert.Equal(mgr.colors, mesh.Colors);
        Assert.Equal(mgr.triIndices, mesh.Triangles);
        // Lowered flags mean start-up has already pushed everything, so no further mesh update is
        // pending.
        Assert.False(mgr.meshChanged || mgr.vertsChanged || mgr.uvsChanged || mgr.trisChanged);
    }

    [Fact]
    public void AddingPastThePoolGrowsItOneBlockAtATime_WithWhiteSlotsAtTheFreeListsEnd()
    {
        var mgr = Batcher();
        // One slot exists before any quad is added, so three adds grow the pool just twice and end
        // at 3 slots: 3 × 4 = 12 vertices and 3 × 6 = 18 triangle entries.
        Assert.Single(mgr.sprites);
        var client = Client("client", Vector3.zero);
        for (int i = 0; i < 3; i++)
            mgr.AddSprite(client, 10f, 10f, 1f, Vector2.zero);

        Assert.Equal(3, mgr.sprites.Length);
        Assert.Equal(12, mgr.vertices.Length);
        Assert.Equal(12, mgr.UVs.Length);
        Assert.Equal(12, mgr.colors.Length);
        Assert.Equal(18, mgr.triIndices.Length);
        Assert.True(mgr.meshChanged);
        Assert.Empty(mgr.availableBlocks);
        Assert.Null(mgr.GetSprite(3));
        Assert.Null(mgr.GetSprite(-1));

        // Returns the index of the first new slot, which is the old length. Growing 3 slots by 2
        // adds slots 3 and 4, and slot 4 owns vertices 4 × 4 = 16 to 19.
        Assert.Equal(3, mgr.EnlargeArrays(2));
        var s = mgr.GetSprite(4)!;
        Assert.Equal([mgr.sprites[3], s], mgr.availableBlocks);
        Assert.Equal((16, 17, 18, 19), (s.mv1, s.mv2, s.mv3, s.mv4));
        Assert.Equal((16, 19), (s.uv1, s.uv4));
        Assert.Equal((16, 19), (s.cv1, s.cv4));
        Assert.Equal(Color.white, s.color);
        Assert.All(mgr.colors[12..20], c => Assert.Equal(Color.white, c));
    }

    /// <summary>
    /// Corners of a 10 by 6 quad in the order top left, bottom left, bottom right, top right, so
    /// the halves are 5 and 3. XZ lays the height along z, and YZ lays the width along z.
    /// </summary>
    public static TheoryData<SPRITE_PLANE, Vector3, Vector3, Vector3, Vector3> Planes => new()
    {
        { SPRITE_PLANE.XY, new(-5f, 3f, 0f), new(-5f, -3f, 0f), new(5f, -3f, 0f), new(5f, 3f, 0f) },
        { SPRITE_PLANE.XZ, new(-5f, 0f, 3f), new(-5f, 0f, -3f), new(5f, 0f, -3f), new(5f, 0f, 3f) },
        { SPRITE_PLANE.YZ, new(0f, 3f, -5f), new(0f, -3f, -5f), new(0f, -3f, 5f), new(0f, 3f, 5f) },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void AQuadsCornersLieInTheBatchersPlane_PlacedByItsClient(SPRITE_PLANE plane, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr)
    {
        var mgr = Batcher(plane: plane);
        var at = new Vector3(100f, 50f, 2f);
        var s = mgr.AddSprite(Client("client", at), 10f, 6f, 1f, new Vector2(64f, 128f));

        Assert.Equal((tl, bl, br, tr), (s.v1, s.v2, s.v3, s.v4));
        Assert.Equal((at + tl, at + bl, at + br, at + tr), (mgr.vertices[0], mgr.vertices[1], mgr.vertices[2], mgr.vertices[3]));
        Assert.True(mgr.vertsChanged && mgr.uvsChanged);
        // The pixel position (64, 128) becomes (0.125, 0.75), the quad's lower left in texture
        // space. The four UVs follow the corner order, so the second entry is this point itself
        // and the first lies one height above it.
        var ll = new Vector2(64f / 512f, 1f - 128f / 512f);
        var size = new Vector2(10f / 512f, 6f / 512f);
        Assert.Equal(ll, s.lowerLeftUV);
        Assert.Equal(ll + new Vector2(0f, size.y), mgr.UVs[0]);
        Assert.Equal(ll, mgr.UVs[1]);
        Assert.Equal(ll + new Vector2(size.x, 0f), mgr.UVs[2]);
        Assert.Equal(ll + size, mgr.UVs[3]);
    }

    /// <summary>
    /// With corners numbered 0 top left, 1 bottom left, 2 bottom right and 3 top right, CW starts
    /// with 0, 3, 1 and CCW with 0, 1, 3. The second quad has the same pattern with 4 added, as its
    /// vertices start at 4.
    /// </summary>
    [Theory]
    [InlineData(WINDING_ORDER.CW, new[] { 0, 3, 1, 3, 2, 1 }, new[] { 4, 7, 5, 7, 6, 5 })]
    [InlineData(WINDING_ORDER.CCW, new[] { 0, 1, 3, 3, 1, 2 }, new[] { 4, 5, 7, 7, 5, 6 })]
    public void EachDrawingPositionOwnsSixTriangleEntries_TurnedByTheWinding(WINDING_ORDER winding, int[] first, int[] second)
    {
        var mgr = Batcher(winding: winding);
        var client = Client("client", Vector3.zero);
        // The larger depth goes to the first quad, so drawing order and slot order agree and a
        // owns entries 0 to 5.
        var a = mgr.AddSprite(client, 4f, 4f, 2f, Vector2.zero);
        var b = mgr.AddSprite(client, 4f, 4f, 1f, Vector2.zero);

        Assert.Equal(first, Tris(mgr, 0));
        Assert.Equal(second, Tris(mgr, 1));
        Assert.Equal((0, 5), (a.tv1, a.tv6));
        Assert.Equal((6, 11), (b.tv1, b.tv6));
    }

    [Fact]
    public void QuadsDrawLargerDepthsFirst_EqualDepthsInOrder_AndADepthChangeRebuildsOnlyWhatItCrossed()
    {
        var mgr = Batcher();
        var client = Client("client", Vector3.zero);
        // Added out of order on purpose: depth 3 has to move ahead of 1, and the second quad at
        // depth 2 has to settle behind the first one.
        var d1 = mgr.AddSprite(client, 4f, 4f, 1f, Vector2.zero);
        var d3 = mgr.AddSprite(client, 4f, 4f, 3f, Vector2.zero);
        var d2 = mgr.AddSprite(client, 4f, 4f, 2f, Vector2.zero);
        var d2b = mgr.AddSprite(client, 4f, 4f, 2f, Vector2.zero);
        Assert.Equal([d3, d2, d2b, d1], mgr.activeBlocks);
        for (int k = 0; k < 4; k++)
            Assert.Equal(mgr.activeBlocks[k].mv1, Tris(mgr, k)[0]);

        // Rebuilt positions are told apart by stale entries left at the positions it did not cross.
        mgr.DoMeshUpdate();
        mgr.triIndices[0] = -1;
        mgr.triIndices[3 * 6] = -1;
        // Depth 2.5 lifts d2b from position 2 to position 1, so positions 1 and 2 are rebuilt and
        // the -1 marks at 0 and 3 survive.
        d2b.depth = 2.5f;
        Assert.Equal([d3, d2b, d2, d1], mgr.activeBlocks);
        Assert.True(mgr.trisChanged);
        Assert.Equal(-1, mgr.triIndices[0]);
        Assert.Equal(-1, mgr.triIndices[3 * 6]);
        Assert.Equal(d2b.mv1, Tris(mgr, 1)[0]);
        Assert.Equal(d2.mv1, Tris(mgr, 2)[0]);

        mgr.trisChanged = false;
        // Going from last to first crosses every position, so all four are rebuilt and the marks
        // are overwritten.
        d1.depth = 5f;
        Assert.Equal([d1, d3, d2b, d2], mgr.activeBlocks);
        Assert.True(mgr.trisChanged);
        for (int k = 0; k < 4; k++)
            Assert.Equal(mgr.activeBlocks[k].mv1, Tris(mgr, k)[0]);

        // A change that keeps the place rebuilds nothing.
        mgr.trisChanged = false;
        // At 1.5 the quad is still behind 2.5 and stays last.
        d2.depth = 1.5f;
        Assert.False(mgr.trisChanged);
    }

    [Fact]
    public void AQuadAddedToAFreeSlotReachesTheMeshWithItsTriangles()
    {
        // Three slots are ready, so this add takes a free one without growing the arrays, and the
        // new triangles have to reach the mesh without the help of a resize.
        var mgr = Batcher(allocBlockSize: 3);
        var mesh = m_batcher_object!.GetComponent<MeshFilter>()!.Mesh!;
        var s = mgr.AddSprite(Client("client", Vector3.zero), 4f, 4f, 1f, Vector2.zero);
        mgr.DoMeshUpdate();

        Assert.Equal(new[] { s.mv1, s.mv4, s.mv2, s.mv4, s.mv3, s.mv2 }, mesh.Triangles[0..6]);
    }

    [Fact]
    public void RemovingFreesTheSlot_MovesLaterQuadsUp_AndZeroesTheEntriesPastTheList()
    {
        var mgr = Batcher();
        var client = Client("client", new Vector3(50f, 0f, 0f));
        var a = mgr.AddSprite(client, 4f, 4f, 3f, Vector2.zero);
        var b = mgr.AddSprite(client, 4f, 4f, 2f, Vector2.zero);
        var c = mgr.AddSprite(client, 4f, 4f, 1f, Vector2.zero);

        // Removing the first of three quads moves b and c up one position each. Their vertices
        // stay in their own slots, so their triangle entries must be written again at positions 0
        // and 1.
        mgr.RemoveSprite(a);

        Assert.Equal((0f, 0f), (a.width, a.height));
        Assert.Null(a.client);
        Assert.All(mgr.vertices[0..4], v => Assert.Equal(Vector3.zero, v));
        Assert.Equal(Vector3.zero, a.v1);
        Assert.Equal([b, c], mgr.activeBlocks);
        Assert.Same(a, mgr.availableBlocks[^1]);
        Assert.Equal(b.mv1, Tris(mgr, 0)[0]);
        Assert.Equal(c.mv1, Tris(mgr, 1)[0]);
        // Six equal indices form triangles without area, so the vacated position draws nothing.
        Assert.Equal(new int[6], Tris(mgr, 2));
        Assert.True(mgr.vertsChanged);
        // The slot just given back is the only free one, and the next add takes it instead of
        // growing the pool.
        Assert.Same(a, mgr.AddSprite(client, 4f, 4f, 0f, Vector2.zero));
    }

    [Fact]
    public void AQuadRemovedTwiceFreesItsSlotOnce_SoTheNextQuadsGetSlotsOfTheirOwn()
    {
        var mgr = Batcher(allocBlockSize: 2);
        var client = Client("client", new Vector3(50f, 0f, 0f));
        var a = mgr.AddSprite(client, 4f, 4f, 1f, Vector2.zero);
        var b = mgr.AddSprite(client, 4f, 4f, 1f, Vector2.zero);

        mgr.RemoveSprite(a);
        // If the second call listed the slot as free again, c and d would both receive it and
        // overwrite each other's vertices. Instead c reuses the slot and d makes the pool grow.
        mgr.RemoveSprite(a);

        Assert.Equal([b], mgr.activeBlocks);
        Assert.Single(mgr.availableBlocks, s => s == a);
        var c = mgr.AddSprite(client, 4f, 4f, 1f, Vector2.zero);
        var d = mgr.AddSprite(client, 4f, 4f, 1f, Vector2.zero);
        Assert.Equal(3, new[] { b, c, d }.Distinct().Count());
        Assert.Equal(3, mgr.activeBlocks.Count);
    }

    [Fact]
    public void HidingCollapsesTheQuad_ShowingPlacesItOnlyWithAClient_AndTheSameValueDoesNothing()
    {
        var mgr = Batcher();
        var client = Client("client", new Vector3(20f, 10f, 0f));
        var s = mgr.AddSprite(client, 4f, 4f, 1f, Vector2.zero);
        var placed = mgr.vertices[0];
        mgr.vertsChanged = false;

        // The quad is already shown, so this write changes nothing and must not raise the flag.
        s.hidden = false;
        Assert.False(mgr.vertsChanged);

        s.hidden = true;
        Assert.True(mgr.vertsChanged);
        Assert.All(mgr.vertices[0..4], v => Assert.Equal(Vector3.zero, v));
        // While hidden, a move and a Transform leave the corners at zero. Showing the quad then
        // places it from the client's current position, 10 further right than before.
        client.Transform.Position = new Vector3(30f, 10f, 0f);
        s.Transform();
        Assert.Equal(Vector3.zero, mgr.vertices[0]);

        s.hidden = false;
        Assert.Equal(placed + new Vector3(10f, 0f, 0f), mgr.vertices[0]);

        s.hidden = true;
        // Without a client there is no position to place the quad by, so showing it leaves the
        // corners collapsed.
        s.client = null;
        s.hidden = false;
        Assert.Equal(Vector3.zero, mgr.vertices[0]);
    }

    [Fact]
    public void EachWriteSetsOnlyItsFlag_AndAPushHandsTheMeshOnlyWhatChanged()
    {
        var mgr = Batcher();
        var mesh = m_batcher_object!.GetComponent<MeshFilter>()!.Mesh!;
        var client = Client("client", new Vector3(20f, 10f, 0f));
        var s = mgr.AddSprite(client, 4f, 4f, 1f, Vector2.zero);
        // Pushing first lowers the flags the add has raised, so the checks below see just the flag
        // of each write.
        mgr.DoMeshUpdate();
        var bounds = mesh.Bounds;

        s.color = Color.red;
        Assert.Equal((false, false, true, false), (mgr.vertsChanged, mgr.uvsChanged, mgr.colorsChanged, mgr.trisChanged));
        s.alpha = 0.5f;
        Assert.All(mgr.colors[0..4], c => Assert.Equal(new Color(1f, 0f, 0f, 0.5f), c));
        // Lowered by hand without a push, so the red never reaches the mesh and its colour is
        // still white further down.
        mgr.colorsChanged = false;
        // Written in atlas pixels and stored as texture coordinates: 256 of 512 gives 0.5 on both
        // axes.
        s.lowerLeftUV = new Vector2(256f, 256f);
        Assert.Equal((false, true, false), (mgr.vertsChanged, mgr.uvsChanged, mgr.colorsChanged));
        Assert.Equal(new Vector2(0.5f, 0.5f), mgr.UVs[1]);

        // Only the uvs go out: a colour written behind the flags' back stays out of the mesh.
        mgr.colors[0] = Color.blue;
        mgr.vertices[0] = new Vector3(99f, 99f, 99f);
        mgr.DoMeshUpdate();
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uv[1]);
        Assert.Equal(Color.white, mesh.Colors[0]);
        Assert.NotEqual(new Vector3(99f, 99f, 99f), mesh.Vertices[0]);

        // Vertices leave the bounds alone unless asked, or unless the batcher updates them itself.
        client.Transform.Position = new Vector3(200f, 10f, 0f);
        s.Transform();
        mgr.DoMeshUpdate();
        Assert.Equal(mgr.vertices[0], mesh.Vertices[0]);
        Assert.Equal(bounds, mesh.Bounds);
        // Asks for new bounds with the next push. The client stands at x 200 and the quad is 4
        // wide, so its right edge is at 202.
        mgr.UpdateBounds();
        mgr.DoMeshUpdate();
        Assert.Equal(202f, mesh.Bounds.max.x, 3);

        mgr.autoUpdateBounds = true;
        client.Transform.Position = new Vector3(300f, 10f, 0f);
        s.Transform();
        mgr.DoMeshUpdate();
        Assert.Equal(302f, mesh.Bounds.max.x, 3);
    }

    [Fact]
    public void BillboardedQuadsTurnWithTheMainCamera()
    {
        var mgr = Batcher();
        var main = new SceneObject("main") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        main.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        var client = Client("client", new Vector3(0f, 0f, 10f));
        var s = mgr.AddSprite(client, 4f, 2f, 1f, Vector2.zero);
        Host.RunFrames(1);

        mgr.TransformBillboarded(s);

        // Turned a quarter about y, the quad's left edge points along +z.
        var tl = mgr.vertices[s.mv1];
        Assert.Equal(0f, tl.x, 3);
        Assert.Equal(1f, tl.y, 3);
        Assert.Equal(12f, tl.z, 3);
    }

    [Fact]
    public void AQuadObjectSitsOnTheVirtualScreen_WithItsColliderAndFlipBookValues()
    {
        var mgr = Batcher(quads:
        [
            Quad("centre", 32, 20, 3f, q =>
            {
                q.mRotation = new Vector3(0f, 0f, 90f);
                q.mScale = new Vector2(2f, 3f);
                q.mCollider = ColliderType.Square;
                q.mColor = Color.green;
            }),
            Quad("circle", 30, 50, 1f, q =>
            {
                q.mLocation = new Vector2(0f, 0f);
                q.mCollider = ColliderType.Circle;
                q.mColliderSize = new Vector2(10f, 16f);
            }),
        ]);
        var centre = m_batcher_object!.Transform.Find("centre")!.SceneObject.GetComponent<GUIQuadObj>()!;
        var circle = m_batcher_object.Transform.Find("circle")!.SceneObject.GetComponent<GUIQuadObj>()!;

        // Screen positions count from the top left and are centred: x becomes x - 160 and y
        // becomes 240 - y, while the depth goes into z. So (0, 0) lands at (-160, 240).
        Assert.Equal(new Vector3(0f, 0f, 3f), centre.Transform.LocalPosition);
        Assert.Equal(new Vector3(-160f, 240f, 1f), circle.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 3f, 1f), centre.Transform.LocalScale);
        Assert.Equal(90f, centre.Transform.LocalEulerAngles.z, 3);
        Assert.Equal(10, centre.SceneObject.Layer);
        Assert.Equal(Color.green, mgr.colors[centre.QuadSprite!.cv1]);
        Assert.Same(mgr, centre.QuadManager);
        // The box takes the quad's unscaled 32 by 20, since the object's own scale already applies
        // to its collider.
        Assert.Equal(new Vector3(32f, 20f, 0f), centre.GetComponent<BoxCollider>()!.Size);
        // The collider size of 10 by 16 wins over the quad's 30 by 50, and half of its larger side
        // gives the radius 8.
        Assert.Equal(8f, circle.GetComponent<SphereCollider>()!.Radius);

        // Disabling keeps the collider component but shrinks it to nothing, and enabling gives the
        // size back.
        centre.Enabled = false;
        circle.Enabled = false;
        Assert.Equal(Vector3.zero, centre.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(0f, circle.GetComponent<SphereCollider>()!.Radius);
        centre.Enabled = true;
        Assert.Equal(new Vector3(32f, 20f, 0f), centre.GetComponent<BoxCollider>()!.Size);

        // Column and frame counts below 1 are raised to 1.
        centre.AnimCols = 0;
        centre.AnimMaxFrames = -3;
        Assert.Equal((1, 1), (centre.AnimCols, centre.AnimMaxFrames));
        centre.AnimCols = 4;
        Assert.Equal(4, centre.AnimCols);
    }

    [Fact]
    public void MovingAQuadObjectPlacesItsQuadOnlyWhileVisible_AndAHiddenOneKeepsItsImage()
    {
        var mgr = Batcher(quads: [Quad("q", 10, 10)]);
        var q = m_batcher_object!.Transform.Find("q")!.SceneObject.GetComponent<GUIQuadObj>()!;
        var s = q.QuadSprite!;

        q.Location = new Vector2(170f, 230f);
        // (170, 230) is 10 right of and 10 above the middle. Half of the 10-pixel quad puts the
        // top left corner at (5, 15), with the depth 1 as z.
        Assert.Equal(new Vector3(5f, 15f, 0f) + new Vector3(0f, 0f, 1f), mgr.vertices[s.mv1]);

        q.Visible = false;
        Assert.True(s.hidden);
        // Location still moves the object while it is hidden, but the UV write is dropped, which
        // is why it is repeated after showing.
        q.Location = new Vector2(200f, 240f);
        q.Scale = new Vector2(2f, 2f);
        q.UV = new Vector2(100f, 100f);
        Assert.Equal(Vector3.zero, mgr.vertices[s.mv1]);
        Assert.Equal(Vector2.zero, q.UV);
        Assert.Equal(new Vector3(40f, 0f, 1f), q.Transform.LocalPosition);

        q.Visible = true;
        // The object now stands at (40, 0) with scale 2, so the half size is 10 and the top left
        // is (30, 10).
        Assert.Equal(new Vector3(30f, 10f, 1f), mgr.vertices[s.mv1]);
        q.UV = new Vector2(100f, 100f);
        Assert.Equal(GUIQuadMgr.PixelCoordToUVCoord(100, 100), s.lowerLeftUV);

        q.Width = 20;
        // The new width of 20 doubles to 40 under the scale, so the left edge goes to 40 - 20 = 20
        // while the top stays at 10.
        Assert.Equal(new Vector3(20f, 10f, 1f), mgr.vertices[s.mv1]);
        Assert.Equal(20f / 512f, s.uvDimensions.x);
        q.Depth = 7f;
        Assert.Equal(7f, s.depth);
    }

    /// <summary>
    /// Frames count from 1 and are clamped to 1..10. The column is (frame - 1) % 4 and the row
    /// (frame - 1) / 4; columns lie 33 pixels apart, one more than the width, and rows 20 apart.
    /// Frame 10 is column 1, row 2, hence (33, 40).
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 0f, 0f)]
    [InlineData(4, 99f, 0f)]
    [InlineData(5, 0f, 20f)]
    [InlineData(6, 33f, 20f)]
    [InlineData(10, 33f, 40f)]
    [InlineData(99, 33f, 40f)]
    public void AFlipBookFrameIsCutFromItsColumnAndRow(int frame, float dx, float dy)
    {
        Batcher(quads: [Quad("book", 32, 20)]);
        var q = m_batcher_object!.Transform.Find("book")!.SceneObject.GetComponent<GUIQuadObj>()!;
        q.AnimUV = new Vector2(8f, 300f);
        q.AnimCols = 4;
        q.AnimMaxFrames = 10;

        q.ShowFrame(frame);

        Assert.Equal(new Vector2(8f + dx, 300f + dy), q.UV);
        Assert.Equal(GUIQuadMgr.PixelCoordToUVCoord(q.UV), q.QuadSprite!.lowerLeftUV);
    }

    /// <summary>
    /// A 16 by 10 quad at scale 2 reaches 16 to each side and 10 up and down, and a point exactly
    /// on that edge misses.
    /// </summary>
    [Theory]
    [InlineData(15.9f, 9.9f, true)]
    [InlineData(16f, 0f, false)]
    [InlineData(0f, 10f, false)]
    [InlineData(-15.9f, -9.9f, true)]
    public void HitTestsAreStrictAtHalfTheScaledSize_AndOnlyTheVisibleTestMindsVisibility(float x, float y, bool hit)
    {
        Batcher(quads: [Quad("q", 16, 10, more: q => q.mScale = new Vector2(2f, 2f))]);
        var q = m_batcher_object!.Transform.Find("q")!.SceneObject.GetComponent<GUIQuadObj>()!;

        Assert.Equal(hit, q.HitTest(new Vector2(x, y)));
        Assert.Equal(hit, q.HitTestIgnoreVisibility(new Vector2(x, y)));
        q.Visible = false;
        Assert.False(q.HitTest(new Vector2(x, y)));
        Assert.Equal(hit, q.HitTestIgnoreVisibility(new Vector2(x, y)));
    }

    [Theory]
    // The quad shows atlas pixels x 100..131 and, from the atlas's top, rows 168..199 (mUV (100, 200)):
    // in the texture's own rows, counted from the bottom, 312..343.
    // The atlas keeps 8 bits of alpha: 64/255 is the first step above the threshold, 63/255 the last below.
    [InlineData(0f, 0f, 64f / 255f, true)]
    [InlineData(0f, 0f, 63f / 255f, false)]
    // A touch near the quad's top reads a row above its middle, as its texture coordinates show it.
    [InlineData(3f, 12f, 0.9f, true)]
    public void APixelHitCountsWhereTheAtlasShows(float dx, float dy, float alpha, bool hit)
    {
        var mgr = Batcher(quads: [Quad("q", 32, 32, more: q =>
        {
            q.mUV = new Vector2(100f, 200f);
            q.mCollider = ColliderType.Square;
        })]);
        var q = m_batcher_object!.Transform.Find("q")!.SceneObject.GetComponent<GUIQuadObj>()!;
        // Sets the atlas pixel that lies under the touch: a touch in the middle reads (116, 328),
        // and one at (3, 12) reads (119, 340).
        m_atlas.SetPixel(100 + (int)dx + 16, 312 + 16 + (int)dy, new Color(1f, 1f, 1f, alpha));
        var collider = q.GetComponent<BoxCollider>()!;
        var at = collider.Transform.Position + new Vector3(dx, dy, 0f);

        // The raycast result is put together by hand, so the check depends on the point and the
        // collider alone and not on a real ray.
        Assert.Equal(hit, mgr.CheckHit(q, new RaycastHit { Point = at, Collider = collider }));
    }

    [Fact]
    public void TheScreenRectangleReachesFivePixelsFurtherLeft()
    {
        Batcher(quads: [Quad("q", 32, 20)]);
        var q = m_batcher_object!.Transform.Find("q")!.SceneObject.GetComponent<GUIQuadObj>()!;
        var cam = GUIManager.s_instance!.gui_camera!;

        var rect = q.GetScreenRectMy();

        // The 32-wide quad spans x from -16 to 16. The rectangle's left is taken at -21 while its
        // right stays at 16, so it is 37 units wide on screen.
        var left = cam.WorldToScreenPoint(new Vector3(-21f, -10f, 0f));
        var right = cam.WorldToScreenPoint(new Vector3(16f, 10f, 2f));
        Assert.Equal(left.x, rect.x, 2);
        Assert.Equal(left.y, rect.y, 2);
        Assert.Equal(right.x - left.x, rect.width, 2);
        Assert.Equal(right.y - left.y, rect.height, 2);
    }
}
