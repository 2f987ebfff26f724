using Engine;

namespace Game;

/// <summary>The plane a batcher's quads lie in.</summary>
public enum SPRITE_PLANE
{
    XY = 0,
    XZ = 1,
    YZ = 2,
}

/// <summary>Which way round a batcher's triangles turn.</summary>
public enum WINDING_ORDER
{
    CCW = 0,
    CW = 1,
}

/// <summary>
/// Screen quads cut from one 512 × 512 atlas, gathered into a single mesh: a pool of
/// <see cref="GUISprite"/> slots whose corners, texture coordinates, colours and triangles live in
/// flat arrays, a drawing list sorted by depth (larger first), and flags saying what
/// <see cref="DoMeshUpdate"/> must hand to the mesh. Nothing is pushed per frame: the owner pushes
/// after its changes.
/// </summary>
public class GUIQuadMgr : Behaviour
{
    /// <summary>The atlas's side in pixels, which pixel sizes and positions are measured against.</summary>
    public const float AtlasSize = 512f;

    public GUIManager.Layers LayerNumber = GUIManager.Layers.GUILayer1;
    public Material? material;
    public int allocBlockSize = 1;
    public SPRITE_PLANE plane = SPRITE_PLANE.XY;
    public WINDING_ORDER winding = WINDING_ORDER.CW;
    public bool autoUpdateBounds;
    public bool PixelPerfectCollision;
    public float boundUpdateInterval;

    public bool vertsChanged;
    public bool uvsChanged;
    public bool colorsChanged;
    public bool trisChanged;
    public bool meshChanged;
    public bool updateBounds;

    /// <summary>Every slot, in pool order.</summary>
    public GUISprite[] sprites = [];

    /// <summary>Free slots, taken from the front.</summary>
    public List<GUISprite> availableBlocks = [];

    /// <summary>Used slots in drawing order.</summary>
    public List<GUISprite> activeBlocks = [];

    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public Mesh? mesh;

    public Vector3[] vertices = [];
    public Vector2[] UVs = [];
    public Color[] colors = [];
    public int[] triIndices = [];

    // What the mesh holds: the arrays above are copied into these on a push, so the mesh shows
    // only what was pushed. They are replaced only when the pool grows.
    private Vector3[] m_mesh_vertices = [];
    private Vector2[] m_mesh_uvs = [];
    private Color[] m_mesh_colors = [];
    private int[] m_mesh_tris = [];

    private readonly List<GUIQuadObj> m_quad_objs = [];

    /// <summary>Gives the object its mesh, the pool its first slots, and a quad to every active quad object below it.</summary>
    public void InitQuadMgr()
    {
        meshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        meshRenderer!.SharedMaterial = material;
        if (meshFilter!.SharedMesh is null)
            meshFilter.SharedMesh = new Mesh("GUIQuadMgr");
        mesh = meshFilter.Mesh;
        EnlargeArrays(allocBlockSize);
        SceneObject.Transform.Position = Vector3.zero;
        SceneObject.Transform.Rotation = Quaternion.identity;
        SceneObject.Layer = (int)LayerNumber;
        m_quad_objs.Clear();
        SceneObject.GetComponentsInChildren(false, m_quad_objs);
        foreach (var quad in m_quad_objs)
            quad.InitQuad(this);
        m_quad_objs.Clear();
        DoMeshUpdate();
    }

    /// <summary>A size in atlas pixels as texture coordinates.</summary>
    public static Vector2 PixelSpaceToUVSpace(Vector2 xy) => new(xy.x / AtlasSize, xy.y / AtlasSize);

    public static Vector2 PixelSpaceToUVSpace(int x, int y) => PixelSpaceToUVSpace(new Vector2(x, y));

    /// <summary>A position in atlas pixels from its top-left as texture coordinates (v counts from the bottom).</summary>
    public static Vector2 PixelCoordToUVCoord(Vector2 xy) => new(xy.x / AtlasSize, 1f - xy.y / AtlasSize);

    public static Vector2 PixelCoordToUVCoord(int x, int y) => PixelCoordToUVCoord(new Vector2(x, y));

    /// <summary>
    /// Grows the pool by <paramref name="count"/> slots (an empty pool starts with one and adds one
    /// fewer) and returns the number of the first new slot. The pool grows by at least one: a batcher
    /// set to grow by none would otherwise have no slot for the quad it is adding.
    /// </summary>
    public int EnlargeArrays(int count)
    {
        count = Math.Max(count, 1);
        int first = sprites.Length;
        int total = first + count;
        Array.Resize(ref sprites, total);
        Array.Resize(ref vertices, total * 4);
        Array.Resize(ref UVs, total * 4);
        Array.Resize(ref colors, total * 4);
        Array.Resize(ref triIndices, total * 6);
        for (int i = first; i < total; i++)
        {
            var s = new GUISprite { index = i, m_manager = this };
            s.mv1 = s.uv1 = s.cv1 = 4 * i;
            s.mv2 = s.uv2 = s.cv2 = 4 * i + 1;
            s.mv3 = s.uv3 = s.cv3 = 4 * i + 2;
            s.mv4 = s.uv4 = s.cv4 = 4 * i + 3;
            sprites[i] = s;
            WriteColors(s);
            availableBlocks.Add(s);
        }
        meshChanged = true;
        return first;
    }

    /// <summary>
    /// Takes a free slot (growing the pool when none is left) for a quad placed by
    /// <paramref name="client"/>, of the given size in pixels, cut from the atlas at
    /// <paramref name="lowerLeftPixel"/> (pixels from the atlas's top-left).
    /// </summary>
    public GUISprite AddSprite(SceneObject client, float width, float height, float depth, Vector2 lowerLeftPixel)
    {
        var lowerLeft = PixelCoordToUVCoord(lowerLeftPixel);
        var dimensions = PixelSpaceToUVSpace(new Vector2(width, height));
        if (availableBlocks.Count == 0)
            EnlargeArrays(allocBlockSize);
        var s = availableBlocks[0];
        availableBlocks.RemoveAt(0);
        s.client = client;
        s.m_depth = depth;
        s.m_lowerLeftUV = lowerLeft;
        s.m_UVDimensions = dimensions;
        switch (plane)
        {
            case SPRITE_PLANE.XY:
                s.SetSizeXY(width, height);
                break;
            case SPRITE_PLANE.XZ:
                s.SetSizeXZ(width, height);
                break;
            case SPRITE_PLANE.YZ:
                s.SetSizeYZ(width, height);
                break;
            default:
                return s;
        }
        activeBlocks.Add(s);
        // The new quad's triangles go at the end of the list; the mesh must take them even when the
        // sort leaves the quad there.
        WriteTris(s, activeBlocks.Count - 1);
        trisChanged = true;
        SortActiveList(s);
        WriteUVs(s);
        vertsChanged = true;
        uvsChanged = true;
        return s;
    }

    /// <summary>
    /// Frees a slot: no size, corners at the origin, no client, out of the drawing list. A slot that is
    /// free already is left alone, so a quad removed twice never hands its slot to two later quads.
    /// </summary>
    public void RemoveSprite(GUISprite s)
    {
        if (availableBlocks.Contains(s))
            return;
        s.m_width = 0f;
        s.m_height = 0f;
        s.v1 = s.v2 = s.v3 = s.v4 = Vector3.zero;
        CollapseVertices(s);
        s.client = null;
        availableBlocks.Add(s);
        int at = activeBlocks.IndexOf(s);
        if (at >= 0)
        {
            activeBlocks.RemoveAt(at);
            RebuildTris(at, activeBlocks.Count - 1);
            // The entries the last position owned before the list shrank draw nothing now.
            Array.Clear(triIndices, activeBlocks.Count * 6, 6);
        }
        vertsChanged = true;
    }

    public void HideSprite(GUISprite s)
    {
        s.m_hidden = true;
        CollapseVertices(s);
        vertsChanged = true;
    }

    public void ShowSprite(GUISprite s)
    {
        s.m_hidden = false;
        if (s.m_client)
            Transform(s);
    }

    /// <summary>The slot of that number, or none past the pool's end.</summary>
    public GUISprite? GetSprite(int i) => (uint)i < (uint)sprites.Length ? sprites[i] : null;

    /// <summary>
    /// Places a quad's corners through its client's transform. It hides the component's own
    /// transform by name: the batcher reaches its object's transform through its scene object.
    /// </summary>
    public new void Transform(GUISprite s)
    {
        if (s.m_hidden || s.clientTransform is null)
            return;
        var t = s.clientTransform;
        vertices[s.mv1] = t.TransformPoint(s.v1);
        vertices[s.mv2] = t.TransformPoint(s.v2);
        vertices[s.mv3] = t.TransformPoint(s.v3);
        vertices[s.mv4] = t.TransformPoint(s.v4);
        vertsChanged = true;
    }

    /// <summary>Places a quad at its client's position, turned to face the main camera.</summary>
    public void TransformBillboarded(GUISprite s)
    {
        if (s.m_hidden || s.clientTransform is null)
            return;
        var pos = s.clientTransform.Position;
        var cam = Camera.Main;
        var rot = cam ? cam!.Transform.Rotation : Quaternion.identity;
        vertices[s.mv1] = pos + rot * s.v1;
        vertices[s.mv2] = pos + rot * s.v2;
        vertices[s.mv3] = pos + rot * s.v3;
        vertices[s.mv4] = pos + rot * s.v4;
        vertsChanged = true;
    }

    /// <summary>Marks every corner for the next push (after clients moved on their own).</summary>
    public void UpdatePositions() => vertsChanged = true;

    public void UpdateUV(GUISprite s)
    {
        WriteUVs(s);
        uvsChanged = true;
    }

    public void UpdateColors(GUISprite s)
    {
        WriteColors(s);
        colorsChanged = true;
    }

    /// <summary>Asks the next push to recompute the mesh's bounds.</summary>
    public void UpdateBounds() => updateBounds = true;

    /// <summary>
    /// Hands the mesh what changed: everything after the pool grew, otherwise only the arrays whose
    /// flag is set; then the bounds, when asked (every vertex push asks when
    /// <see cref="autoUpdateBounds"/> is set).
    /// </summary>
    public void DoMeshUpdate()
    {
        if (mesh is null)
            return;
        if (meshChanged)
        {
            meshChanged = vertsChanged = uvsChanged = colorsChanged = trisChanged = updateBounds = false;
            m_mesh_vertices = (Vector3[])vertices.Clone();
            m_mesh_uvs = (Vector2[])UVs.Clone();
            m_mesh_colors = (Color[])colors.Clone();
            m_mesh_tris = (int[])triIndices.Clone();
            mesh.Clear();
            mesh.Vertices = m_mesh_vertices;
            mesh.Uv = m_mesh_uvs;
            mesh.Colors = m_mesh_colors;
            mesh.Triangles = m_mesh_tris;
            if (autoUpdateBounds)
                updateBounds = true;
        }
        else
        {
            if (vertsChanged)
            {
                vertsChanged = false;
                Array.Copy(vertices, m_mesh_vertices, vertices.Length);
                mesh.Vertices = m_mesh_vertices;
                if (autoUpdateBounds)
                    updateBounds = true;
            }
            if (uvsChanged)
            {
                uvsChanged = false;
                Array.Copy(UVs, m_mesh_uvs, UVs.Length);
                mesh.Uv = m_mesh_uvs;
            }
            if (colorsChanged)
            {
                colorsChanged = false;
                Array.Copy(colors, m_mesh_colors, colors.Length);
                mesh.Colors = m_mesh_colors;
            }
            if (trisChanged)
            {
                trisChanged = false;
                Array.Copy(triIndices, m_mesh_tris, triIndices.Length);
                mesh.Triangles = m_mesh_tris;
            }
        }
        if (updateBounds)
        {
            updateBounds = false;
            mesh.RecalculateBounds();
        }
    }

    /// <summary>
    /// Whether a ray-cast hit on a quad's collider lands on a pixel of the atlas that shows: its alpha
    /// above 0.25. The row is counted up from the quad's centre, as the quad's texture coordinates run.
    /// </summary>
    public bool CheckHit(GUIQuadObj quad, RaycastHit hit)
    {
        if (material?.MainTexture is not Texture2D tex || hit.Collider is null)
            return false;
        var d = hit.Point - hit.Collider.Transform.Position;
        int x = (int)(quad.mUV.x + d.x + quad.mWidth / 2);
        int y = (int)(tex.Height - quad.mUV.y + quad.mHeight / 2 + d.y);
        return tex.GetPixel(x, y).a > 0.25f;
    }

    /// <summary>
    /// Re-sorts the drawing list after a quad's depth changed or it was added (a stable insertion
    /// sort, larger depth first) and rewrites the triangles of the positions the quad moved across.
    /// </summary>
    public void SortActiveList(GUISprite changed)
    {
        int before = activeBlocks.IndexOf(changed);
        if (before < 0)
            return;
        int after = before;
        // Only the changed quad can be out of place: walk it towards the front past smaller depths,
        // or towards the back past larger ones; equal depths keep their order.
        while (after > 0 && activeBlocks[after - 1].m_depth < changed.m_depth)
        {
            activeBlocks[after] = activeBlocks[after - 1];
            after--;
        }
        while (after < activeBlocks.Count - 1 && activeBlocks[after + 1].m_depth > changed.m_depth)
        {
            activeBlocks[after] = activeBlocks[after + 1];
            after++;
        }
        activeBlocks[after] = changed;
        if (after == before)
            return;
        RebuildTris(Math.Min(before, after), Math.Max(before, after));
        trisChanged = true;
    }

    /// <summary>Rewrites the triangles of the drawing positions from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void RebuildTris(int from, int to)
    {
        for (int k = from; k <= to && k < activeBlocks.Count; k++)
            WriteTris(activeBlocks[k], k);
    }

    private void WriteTris(GUISprite s, int position)
    {
        int t = position * 6;
        s.tv1 = t;
        s.tv2 = t + 1;
        s.tv3 = t + 2;
        s.tv4 = t + 3;
        s.tv5 = t + 4;
        s.tv6 = t + 5;
        int m1 = s.mv1, m2 = s.mv2, m3 = s.mv3, m4 = s.mv4;
        if (winding == WINDING_ORDER.CW)
        {
            triIndices[t] = m1;
            triIndices[t + 1] = m4;
            triIndices[t + 2] = m2;
            triIndices[t + 3] = m4;
            triIndices[t + 4] = m3;
            triIndices[t + 5] = m2;
        }
        else
        {
            triIndices[t] = m1;
            triIndices[t + 1] = m2;
            triIndices[t + 2] = m4;
            triIndices[t + 3] = m4;
            triIndices[t + 4] = m2;
            triIndices[t + 5] = m3;
        }
    }

    private void WriteUVs(GUISprite s)
    {
        var ll = s.m_lowerLeftUV;
        var size = s.m_UVDimensions;
        UVs[s.uv1] = ll + new Vector2(0f, size.y);
        UVs[s.uv2] = ll;
        UVs[s.uv3] = ll + new Vector2(size.x, 0f);
        UVs[s.uv4] = ll + size;
    }

    private void WriteColors(GUISprite s)
    {
        colors[s.cv1] = s.m_color;
        colors[s.cv2] = s.m_color;
        colors[s.cv3] = s.m_color;
        colors[s.cv4] = s.m_color;
    }

    private void CollapseVertices(GUISprite s)
    {
        vertices[s.mv1] = Vector3.zero;
        vertices[s.mv2] = Vector3.zero;
        vertices[s.mv3] = Vector3.zero;
        vertices[s.mv4] = Vector3.zero;
    }
}
