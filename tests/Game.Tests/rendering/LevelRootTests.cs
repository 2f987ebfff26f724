/*
 * Checks what AnimationSceneRoot does to a level as it starts: it bakes sway data into tree
 * normals, clones lamps and destroyed tiles from recorded data, and batches static objects. The
 * helpers build trees, lamps and records, and Root adds the component with its fields set. The
 * tests assert straight after Root returns, without running a frame, so all of that work has to
 * happen while the component is being added. Any DestroyableTemplatesList is created before Root.
 * Results are read from the meshes, the holders' children, the render module's batches and static
 * counters.
 */
using System.Globalization;

namespace Game.Tests.Rendering;

public class LevelRootTests : GameTest
{
    private IReadOnlyList<StaticBatch> Batches => Host.RequireModule<RenderModule>().StaticBatches;

    /// <summary>
    /// Has a mesh filter but no renderer, as the sway bake needs only the mesh and the transform.
    /// </summary>
    private static SceneObject Tree(string name, Vector3 pos, Quaternion rot, Mesh mesh)
    {
        var tree = new SceneObject(name);
        tree.Transform.SetPositionAndRotation(pos, rot);
        tree.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        return tree;
    }

    /// <summary>
    /// With has_root false, scene_root is null and the component is expected to do none of its
    /// work. The callback sets the fields before the component starts, and configure comes last so
    /// that it can override scene_root too.
    /// </summary>
    private static AnimationSceneRoot Root(Action<AnimationSceneRoot>? configure = null, bool has_root = true)
    {
        var so = new SceneObject("level_root");
        return so.AddComponent<AnimationSceneRoot>(r =>
        {
            r.scene_root = has_root ? so.Transform : null;
            configure?.Invoke(r);
        });
    }

    /// <summary>
    /// A null parent leaves the lamp at the top of the scene. The inactive flag touches only the
    /// last part and means nothing when there are no parts.
    /// </summary>
    private static SceneObject Lamp(string name, Transform? parent, int child_renderers = 0, bool inactive_child = false)
    {
        var lamp = new SceneObject(name);
        lamp.Transform.SetParent(parent, false);
        lamp.AddComponent<MeshFilter>(f => f.SharedMesh = new Mesh("lamp"));
        lamp.AddComponent<MeshRenderer>();
        for (int i = 0; i < child_renderers; i++)
        {
            var part = new SceneObject("part_" + i.ToString(CultureInfo.InvariantCulture), !(inactive_child && i == child_renderers - 1));
            part.Transform.SetParent(lamp.Transform, false);
            part.AddComponent<MeshFilter>(f => f.SharedMesh = new Mesh("part"));
            part.AddComponent<MeshRenderer>();
        }
        return lamp;
    }

    /// <summary>
    /// Position differs only in z; the quarter turn and doubled scale are there so that a clone
    /// left with its template's pose would show.
    /// </summary>
    private static RuntimeInstanceInfo Record(float z, Vector4 lm = default) =>
        new() { pos = new Vector3(1f, 2f, z), rot = Quaternion.Euler(0f, 90f, 0f), local_scale = new Vector3(2f, 2f, 2f), lm_scale_offset = lm };

    /// <summary>
    /// The sway is a tenth of the way to the pivot, cut to length one. From (3, 4) it is (-0.3,
    /// -0.4), length 0.5, and stays. From (30, 40) it would be (-3, -4), length 5, and shrinks to
    /// (-0.6, -0.8). A vertex above the pivot does not sway.
    /// </summary>
    [Theory]
    [InlineData(3f, 5f, 4f, -0.3f, -0.4f)]
    [InlineData(30f, 0f, 40f, -0.6f, -0.8f)]
    [InlineData(0f, 2f, 0f, 0f, 0f)]
    public void AOneVertexMeshSwaysFullyTowardsItsPivotByATenthOfItsOffsetAtMostOne(float x, float y, float z, float dx, float dz)
    {
        var mesh = new Mesh { Vertices = [new Vector3(x, y, z)] };
        Tree("tree", Vector3.zero, Quaternion.identity, mesh);
        Root(r => r.trees_objects = [SceneObject.Find("tree")]);
        var n = mesh.Normals[0];
        // With a single vertex the span is just the one unit added below it, so its height is 1 /
        // 1 whatever its y.
        Assert.Equal(1f, n.y, 4);
        Assert.Equal(dx, n.x, 4);
        Assert.Equal(dz, n.z, 4);
    }

    [Fact]
    public void HeightsCountFromOneUnitBelowTheLowestVertexAndNormalsAreInObjectSpace()
    {
        // The base lies at -1 and the span is 10, so the heights are 1 / 10 and 10 / 10. The
        // single normal is too short for two vertices and has to be replaced by an array of two.
        var mesh = new Mesh { Vertices = [new Vector3(1f, 0f, 0f), new Vector3(1f, 9f, 0f)], Normals = [Vector3.up] };
        // Turned a quarter about y: the offset to the pivot is (-0.1, 0, 0) in the tree's own space.
        Tree("tree", new Vector3(100f, 50f, 0f), Quaternion.Euler(0f, 90f, 0f), mesh);
        // The null entry must be skipped without stopping the bake.
        Root(r => r.trees_objects = [SceneObject.Find("tree"), null]);
        Assert.Equal(2, mesh.Normals.Length);
        Assert.Equal(0.1f, mesh.Normals[0].y, 4);
        Assert.Equal(1f, mesh.Normals[1].y, 4);
        // In world space the quarter turn would put this offset on z; finding it on x shows it was
        // brought back into the tree's space.
        Assert.Equal(-0.1f, mesh.Normals[0].x, 4);
        Assert.Equal(0f, mesh.Normals[0].z, 4);
    }

    [Fact]
    public void TreesSharingAMeshKeepTheLaterOnesDataAndNoRootMeansNoBake()
    {
        var mesh = new Mesh { Vertices = [new Vector3(0f, 0f, 0f), new Vector3(0f, 4f, 0f)] };
        var low = Tree("low", Vector3.zero, Quaternion.identity, mesh);
        var high = Tree("high", Vector3.zero, Quaternion.identity, mesh);
        high.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        var bare = new SceneObject("no_mesh");
        // The first call has no root and must leave the mesh untouched; the second bakes the same
        // list.
        Root(r => r.trees_objects = [low, bare, high], has_root: false);
        Assert.Empty(mesh.Normals);

        // The object without a mesh is passed over. The y scale of 2 halves the stored height to 1
        // / 18, which the factor 2 in the check undoes. The low tree's data would have given a
        // height of 1 / 5 instead.
        Root(r => r.trees_objects = [low, bare, high]);
        // The later tree is 8 high: the lowest vertex sits 1 above the base of a span of 9.
        Assert.Equal(1f / 9f, mesh.Normals[0].y * 2f, 4);
    }

    [Fact]
    public void RunTimeInstancesTakeTheirPoseUnderTheTemplatesParentAndLightmapZeroOnlyWithData()
    {
        new SceneObject("templates").AddComponent<DestroyableTemplatesList>();
        var holder = new SceneObject("lamps");
        var template = Lamp("lamp", holder.Transform);
        var lm = new Vector4(0.5f, 0.25f, 0.1f, 0.2f);
        // The null template entry has to be skipped as well.
        var root = Root(r => r.mesh_templates_list =
        [
            new MeshTemplateInfo { normal_object = template, runtime_instances_info = [Record(10f, lm), Record(20f)] },
            null,
        ]);

        // The template stays as child 0 and the two clones follow in record order.
        Assert.Equal(3, holder.Transform.ChildCount);
        var first = holder.Transform.GetChild(1);
        var second = holder.Transform.GetChild(2);
        Assert.Equal(new Vector3(1f, 2f, 10f), first.Position);
        Assert.Equal(90f, first.EulerAngles.y, 2);
        Assert.Equal(new Vector3(2f, 2f, 2f), first.LocalScale);
        var r1 = first.SceneObject.GetComponent<MeshRenderer>()!;
        var r2 = second.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal((0, lm), (r1.LightmapIndex, r1.LightmapScaleOffset));
        // All zero is no data: the renderer keeps what it had, but it is batched all the same.
        Assert.Equal((-1, new Vector4(1f, 1f, 0f, 0f)), (r2.LightmapIndex, r2.LightmapScaleOffset));
        // One batch holds just the clones; the template is left out.
        var batch = Assert.Single(Batches);
        Assert.Same(root.SceneObject, batch.Root);
        Assert.Equal([first.SceneObject, second.SceneObject], batch.Objects);
        Assert.Equal(2, globals.s_level_static_batching_count);
        // The list that gathers objects for batching is dropped once the batch is made.
        Assert.Null(AnimationSceneRoot.s_temp_static_batching_gos);
    }

    [Fact]
    public void ChildLightmapRecordsFollowTheirInstanceAndTooFewLeaveTheRestBareAndEndTheWalk()
    {
        new SceneObject("templates").AddComponent<DestroyableTemplatesList>();
        var holder = new SceneObject("lamps");
        var template = Lamp("lamp", holder.Transform, child_renderers: 2, inactive_child: true);
        // The record's number goes into x, so each renderer can be matched to the record it took.
        var lm = (float k) => new Vector4(k, k, 0f, 0f);
        Root(r => r.mesh_templates_list =
        [
            new MeshTemplateInfo
            {
                // With childs_lm a lamp uses one record for itself and one for each child
                // renderer, inactive ones included. Five records therefore make two lamps, three
                // for the first and two for the second, not five lamps.
                normal_object = template,
                childs_lm = true,
                runtime_instances_static_batching = false,
                // The first lamp, its two parts (the second inactive), then a second lamp and one part only.
                runtime_instances_info = [Record(10f, lm(1f)), Record(0f, lm(2f)), Record(0f, lm(3f)), Record(30f, lm(4f)), Record(0f, lm(5f))],
            },
        ]);

        Assert.Equal(3, holder.Transform.ChildCount);
        // A part of -1 means the lamp's own renderer. The result is -1 when the lightmap index is
        // not 0, that is, when no record was applied.
        float Scale(int lamp, int part)
        {
            var t = holder.Transform.GetChild(lamp);
            var r = (part < 0 ? t : t.GetChild(part)).SceneObject.GetComponent<MeshRenderer>()!;
            return r.LightmapIndex == 0 ? r.LightmapScaleOffset.x : -1f;
        }
        Assert.Equal([1f, 2f, 3f], [Scale(1, -1), Scale(1, 0), Scale(1, 1)]);
        Assert.Equal([4f, 5f, -1f], [Scale(2, -1), Scale(2, 0), Scale(2, 1)]);
        Assert.Empty(Batches);
        Assert.Equal(0, globals.s_level_static_batching_count);
        Assert.Null(AnimationSceneRoot.s_temp_static_batching_gos);
        // Running out of records ends the walk quietly, without an error in the log.
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }

    /// <summary>
    /// The cases are a batched strip, an unbatched one, a strip of no tiles, and a level without
    /// the holder.
    /// </summary>
    [Theory]
    [InlineData(3, true, true)]
    [InlineData(3, false, true)]
    [InlineData(0, true, true)]
    [InlineData(3, true, false)]
    public void TheDestroyedStripIsClonedAlongTheLevelUnderItsHolder(int tiles, bool batched, bool has_holder)
    {
        // The holder is found by its name; without it neither the tile records nor the clones are
        // made.
        var holder = has_holder ? new SceneObject(AnimationSceneRoot.DestroyedObjectsHolder) : null;
        var tile = new SceneObject("tile");
        tile.Transform.Position = new Vector3(0f, 0f, 50f);
        var ruin = Lamp("ruin", tile.Transform);
        var ruin_renderer = ruin.GetComponent<MeshRenderer>()!;
        // Differs from the 0 that records set, so a lightmap copied from the tile can be told from
        // one applied by a record.
        ruin_renderer.LightmapIndex = 2;
        ruin_renderer.LightmapScaleOffset = new Vector4(0.3f, 0.3f, 0.6f, 0.1f);
        // Lies outside the tile and reaches it only through the tile records below.
        var rubble = Lamp("rubble", null);
        new SceneObject("templates").AddComponent<DestroyableTemplatesList>(d =>
        {
            d.tile_root = tile;
            d.tile_distance_z = 100f;
            d.tiles_cnt = tiles;
            d.tiles_static_batching = batched;
            d.tiles_runtime_clone = true;
        });
        var lm = new Vector4(0.5f, 0.5f, 0f, 0f);
        Root(r => r.mesh_templates_list =
        [
            new MeshTemplateInfo { normal_object = rubble, runtime_tile_instances_info = [Record(55f, lm)], runtime_instances_static_batching = false },
        ]);

        // The tile records go into the tile root first, so every clone carries them.
        Assert.Equal(has_holder ? 2 : 1, tile.Transform.ChildCount);
        Assert.Equal(has_holder ? tiles : 0, holder?.Transform.ChildCount ?? 0);
        for (int k = 1; holder is not null && k <= tiles; k++)
        {
            var clone = holder.Transform.GetChild(k - 1);
            // Clone k stands k tile lengths beyond the tile: 150, 250 and 350 for three tiles. The
            // tile itself stays at 50.
            Assert.Equal(50f + 100f * k, clone.Position.z, 3);
            var renderers = clone.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
            // The ruin comes first as the tile's own child, then the rubble added from the record.
            Assert.Equal(2, renderers.Count);
            Assert.Equal((2, ruin_renderer.LightmapScaleOffset), (renderers[0].LightmapIndex, renderers[0].LightmapScaleOffset));
            Assert.Equal((0, lm), (renderers[1].LightmapIndex, renderers[1].LightmapScaleOffset));
        }
        Assert.Equal(tile.Transform.Position, new Vector3(0f, 0f, 50f));
        // Two renderers in each clone, so 6 for three tiles, all in one batch. The rubble's own
        // batching flag is off, yet its copies in the strip still count.
        int batched_objects = has_holder && batched ? 2 * tiles : 0;
        Assert.Equal(batched_objects, globals.s_level_static_batching_count);
        Assert.Equal(batched_objects == 0 ? 0 : 1, Batches.Count);
    }

    [Fact]
    public void TheDesignersListIsBatchedOnceUnderTheRootThenGoneAndUnusedAssetsUnloaded()
    {
        var walls = new List<SceneObject> { new("wall_1"), new("wall_2"), new("wall_3") };
        var root = Root(r => r.static_batching_objects = walls);
        // The count is of objects handed over, so walls without meshes count too.
        Assert.Equal(3, globals.s_level_static_batching_count);
        Assert.Null(root.static_batching_objects);
        Assert.Equal(walls, Assert.Single(Batches).Objects);
        Assert.Equal(1, Host.RequireModule<AssetStore>().UnloadUnusedRequests);
        Assert.Same(root.Transform, AnimationSceneRoot.s_scene_root);
        // Measured time varies from run to run, so only a wide range is checked.
        Assert.InRange(globals.s_level_static_batching_time, 0f, 60f);

        // The root and the counter are static and outlive the component, so they need this
        // explicit reset.
        AnimationSceneRoot.ClearStaticData();
        Assert.Null(AnimationSceneRoot.s_scene_root);
        Assert.Equal(0, globals.s_level_static_batching_count);
    }

    /// <summary>
    /// Either the root is there with an empty list, or there are two walls and no root.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void NothingToBatchOrNoRootBatchesNothing(bool has_root, int walls)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < walls; i++)
            list.Add(new SceneObject("wall"));
        var root = Root(r => r.static_batching_objects = list, has_root);
        Assert.Equal(0, globals.s_level_static_batching_count);
        Assert.Empty(Batches);
        Assert.Equal(0, Host.RequireModule<AssetStore>().UnloadUnusedRequests);
        // When nothing is batched the list stays in its field and no unload is requested.
        Assert.NotNull(root.static_batching_objects);
    }
}
