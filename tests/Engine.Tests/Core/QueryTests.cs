/*
 * Checks the lookups of scene objects by name, path, tag and component type, and the order in
 * which scenes list their objects. The tests that look objects up start from BuildWorld, which
 * gives several objects the same name and tag, so that a wrong search order returns another
 * instance and fails the reference comparison. The creation order test makes twelve objects of its
 * own and compares the lists of the active and the kept scene after moves and destroys.
 */
namespace Engine.Tests.Core;

public class QueryTests : HostTest
{
    private sealed class Marker : Behaviour
    {
    }

    /// <summary>Two open scenes and a kept object, with inactive and nested objects among them.</summary>
    private (SceneObject First, SceneObject Added, SceneObject Kept) BuildWorld()
    {
        // Made before all the others, so a search by creation order alone would return it first;
        // the tests expect it last.
        var kept = new SceneObject("ship");
        kept.Tag = "Player";
        kept.AddComponent<Marker>();
        EngineObject.DontDestroyOnLoad(kept);

        var first = new SceneObject("ship");
        first.Tag = "Player";
        first.AddComponent<Marker>();
        var wing = new SceneObject("wing");
        wing.Transform.SetParent(first.Transform);
        var gun = new SceneObject("gun");
        gun.Transform.SetParent(wing.Transform);
        gun.AddComponent<Marker>();
        var hidden = new SceneObject("hidden");
        hidden.Tag = "Player";
        hidden.AddComponent<Marker>();
        // Its tag, name and Marker would match every query, so an inactive object that slips into
        // a result shows up at once.
        hidden.SetActive(false);

        // New objects go to the active scene, so this switch has to come after the tree of the
        // first ship and before the added one.
        Host.ActiveScene = Host.CreateScene("Added");
        var added = new SceneObject("ship");
        added.Tag = "Player";
        added.AddComponent<Marker>();
        return (first, added, kept);
    }

    [Fact]
    public void QueriesListActiveObjectsByOpenSceneThenCreationWithTheKeptSceneLast()
    {
        var (first, added, kept) = BuildWorld();

        Assert.Same(first, SceneObject.Find("ship"));
        Assert.Equal("gun", SceneObject.Find("ship/wing/gun")?.Name);
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(first, SceneObject.FindWithTag("Player"));
        Assert.Equal([first, added, kept], SceneObject.FindAllWithTag("Player"));
        // The active Markers sit on the kept ship, the first ship, the gun and the added ship; the
        // hidden object brings the fifth below.
        Assert.Equal(4, EngineObject.FindObjectsOfType<Marker>().Count);
        Assert.Equal(5, EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Count);
        Assert.Same(first.GetComponent<Marker>(), EngineObject.FindObjectOfType<Marker>());
    }

    [Fact]
    public void Objects_and_roots_stay_in_creation_order_through_moves_keeps_and_destroys()
    {
        var scene = Host.ActiveScene;
        var made = new SceneObject[12];
        for (int i = 0; i < made.Length; i++)
            made[i] = new SceneObject("o" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A root made later takes older objects under it, one goes back to the roots, and a tree is kept.
        made[9].Transform.SetParent(made[11].Transform);
        made[2].Transform.SetParent(made[11].Transform);
        made[5].Transform.SetParent(made[2].Transform);
        made[9].Transform.SetParent(null);
        made[3].Transform.SetParent(made[7].Transform);
        // The child made[3] goes to the kept scene along with made[7], and is listed before its
        // parent there because it was made earlier.
        EngineObject.DontDestroyOnLoad(made[7]);
        EngineObject.DestroyImmediate(made[0]);
        // Takes made[2] and, through it, made[5] along; made[9] survives because it went back to
        // the roots before.
        EngineObject.DestroyImmediate(made[11]);
        EngineObject.DestroyImmediate(made[10]);

        Assert.Equal(new[] { made[1], made[4], made[6], made[8], made[9] }, scene.Objects);
        Assert.Equal(new[] { made[1], made[4], made[6], made[8], made[9] }, scene.Roots);
        Assert.Equal(new[] { made[3], made[7] }, Host.KeptScene.Objects);
        Assert.Equal(new[] { made[7] }, Host.KeptScene.Roots);
        Assert.All(new[] { made[2], made[5] }, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void A_leading_slash_finds_only_a_root_and_skips_one_being_destroyed()
    {
        var (first, _, _) = BuildWorld();
        var nested = new SceneObject("table");
        nested.Transform.SetParent(first.Transform);
        Assert.Same(nested, SceneObject.Find("table"));
        Assert.Null(SceneObject.Find("/table"));
        Assert.Null(SceneObject.Find("/wing"));
        Assert.Same(first, SceneObject.Find("/ship"));
        Assert.Equal("gun", SceneObject.Find("/ship/wing/gun")?.Name);

        var root = new SceneObject("table");
        Assert.Same(root, SceneObject.Find("/table"));
        // Destroy leaves the object in place for now, and no frame runs before the next lookup, so
        // that lookup has to pass over an object merely marked. The nested table is no match
        // either, as it is not a root.
        EngineObject.Destroy(root);
        Assert.Null(SceneObject.Find("/table"));
    }

    [Fact]
    public void FindingByNamePathAndTagAllocatesNothing()
    {
        BuildWorld();
        Assert.NotNull(SceneObject.Find("ship/wing/gun"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            SceneObject.Find("ship");
            SceneObject.Find("ship/wing/gun");
            SceneObject.Find("/ship");
            // No object has this name, so the search that runs to its end without a match is
            // measured too.
            SceneObject.Find("nobody");
            SceneObject.FindWithTag("Player");
            EngineObject.FindObjectOfType<Marker>();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
