/*
 * Checks when scenes are built, started and torn down in relation to the frame. The constructor
 * registers three scenes, each building one object whose Journal component writes its life steps
 * to a shared list as label:step@frame. Tests request loads directly or from a behaviour's update,
 * run frames, and compare the lines of a given frame. The rule behind most of them is that
 * LoadScene only places a request, which is carried out at the end of a frame, while Boot builds
 * the scene at once.
 */
using Engine.Tests.Core;

namespace Engine.Tests.World;

public class SceneCatalogueTests : HostTest
{
    private readonly SceneCatalogue m_catalogue;
    private readonly List<string> m_journal = new();

    public SceneCatalogueTests()
    {
        m_catalogue = Host.RequireModule<SceneCatalogue>();
        // The order of these calls fixes the build indexes the tests rely on: Menu 0, Level 1,
        // Persistent 2.
        m_catalogue.Register("Menu", ctx => AddJournalled("menu"));
        m_catalogue.Register("Level", ctx => AddJournalled("level"));
        m_catalogue.Register("Persistent", ctx => AddJournalled("persistent"));
    }

    private SceneObject AddJournalled(string label)
    {
        var so = new SceneObject(label);
        // The values are set in the callback because it runs before the component wakes; otherwise
        // the awake line would have no label and no list to go to.
        so.AddComponent<Journal>(j =>
        {
            j.Label = label;
            j.Lines = m_journal;
        });
        return so;
    }

    /// <summary>
    /// The @ is part of the match, so asking for frame 3 does not also pick up lines of frame 13.
    /// </summary>
    private List<string> At(long frame) => m_journal.Where(l => l.EndsWith("@" + frame, StringComparison.Ordinal)).ToList();

    /// <summary>Loads a scene from a behaviour's per-frame step on the given frame.</summary>
    private sealed class LoadOnFrame : Behaviour
    {
        public int Frame;
        public string Scene = "";
        public bool Additive;

        protected override void Update()
        {
            if (Time.FrameCount == Frame)
                m_catalogue().LoadScene(Scene, Additive);
        }

        /// <summary>
        /// Looks up the module through the current host on each call, since a nested class has no
        /// access to the fields of the test instance.
        /// </summary>
        private static SceneCatalogue m_catalogue() => EngineHost.Current!.RequireModule<SceneCatalogue>();
    }

    [Fact]
    public void Catalogue_answers_by_registration_order()
    {
        Assert.Equal(3, m_catalogue.Count);
        Assert.Equal(1, m_catalogue.GetBuildIndex("Level"));
        // Names are compared with case, so "level" is unknown and gives -1.
        Assert.Equal(-1, m_catalogue.GetBuildIndex("level"));
        Assert.True(m_catalogue.Exists("Persistent"));
        Assert.False(m_catalogue.Exists("Credits"));
        Assert.Equal("Menu", m_catalogue.GetName(0));
        // With three scenes the last index is 2, so 3 is just past the end and gives null instead
        // of throwing.
        Assert.Null(m_catalogue.GetName(3));
        Assert.Throws<ArgumentException>(() => m_catalogue.Register("Menu", _ => { }));
    }

    [Fact]
    public void Single_load_destroys_all_but_kept_objects_then_builds_and_starts_next_frame()
    {
        // This only queues the load. The kept object is therefore made first and goes through its
        // whole first frame before the menu wakes at the end of that frame.
        m_catalogue.LoadScene("Menu");
        var kept = new SceneObject("kept");
        kept.AddComponent<Journal>(j =>
        {
            j.Label = "kept";
            j.Lines = m_journal;
        });
        // Without this call the object would be destroyed together with the menu when Level loads
        // in frame 3.
        EngineObject.DontDestroyOnLoad(kept);
        Host.RunFrames(1);
        Assert.Equal(["kept:start@1", "kept:update@1", "kept:late@1", "menu:awake@1", "menu:enable@1"], At(1));
        Assert.Equal("Menu", m_catalogue.ActiveSceneName);
        Assert.Equal(0, m_catalogue.ActiveSceneIndex);

        var loader = new SceneObject("loader");
        loader.AddComponent<LoadOnFrame>(l =>
        {
            l.Frame = 3;
            l.Scene = "Level";
        });
        var loaded = new List<SceneLoadInfo>();
        m_catalogue.SceneLoaded += loaded.Add;
        Host.RunFrames(3);

        // The full order in the loading frame: every update, every late step, then the old scene's
        // disable and destroy, and only then the new scene's awake and enable. Its start waits for
        // frame 4.
        Assert.Equal(["kept:update@3", "menu:update@3", "kept:late@3", "menu:late@3", "menu:disable@3", "menu:destroy@3", "level:awake@3", "level:enable@3"], At(3));
        Assert.Equal(["level:start@4", "kept:update@4", "level:update@4"], At(4).Where(l => !l.Contains(":late", StringComparison.Ordinal)));
        Assert.False(loader);
        Assert.Null(SceneObject.Find("menu"));
        Assert.True(kept);
        Assert.Equal("Level", m_catalogue.ActiveSceneName);
        Assert.Equal(["Level"], Host.OpenScenes.Select(s => s.Name));
        // Level was loaded at the end of frame 3 and only frame 4 has run since, so the time is
        // one frame step.
        Assert.Equal(Host.FrameStep, Time.TimeSinceSceneLoad, 5);
        var info = Assert.Single(loaded);
        Assert.Equal(("Level", 1, false, 3L), (info.Name, info.BuildIndex, info.Additive, info.Frame));
    }

    [Fact]
    public void Additive_load_keeps_the_open_scenes_and_the_active_one_and_unloads_by_name()
    {
        // Boot opens Level before any frame runs, so frames 1 and 2 belong to it and the loader
        // acts in frame 4, the second of the next three.
        m_catalogue.Boot("Level");
        Host.RunFrames(2);
        var loader = new SceneObject("loader");
        loader.AddComponent<LoadOnFrame>(l =>
        {
            l.Frame = 4;
            l.Scene = "Persistent";
            l.Additive = true;
        });
        Host.RunFrames(3);

        Assert.Equal(["persistent:awake@4", "persistent:enable@4"], At(4).Where(l => l.StartsWith("persistent", StringComparison.Ordinal)));
        Assert.Contains("persistent:start@5", m_journal);
        Assert.DoesNotContain(m_journal, l => l.StartsWith("level:disable", StringComparison.Ordinal));
        Assert.Equal(["Level", "Persistent"], Host.OpenScenes.Select(s => s.Name));
        Assert.Equal("Level", m_catalogue.ActiveSceneName);
        Assert.Equal("Persistent", SceneObject.Find("persistent")!.Scene!.Name);
        // An additive load does not restart this clock: all five frames since Boot count, although
        // Persistent came in frame 4.
        Assert.Equal(5 * Host.FrameStep, Time.TimeSinceSceneLoad, 4);

        m_catalogue.UnloadScene("Persistent");
        // The unload is also a request, so the object is still alive until the next frame ends.
        Assert.True(SceneObject.Find("persistent"));
        Host.RunFrames(1);
        Assert.Equal(["persistent:disable@6", "persistent:destroy@6"], At(6).Where(l => l.StartsWith("persistent:d", StringComparison.Ordinal)));
        Assert.Null(SceneObject.Find("persistent"));
        Assert.True(SceneObject.Find("level"));

        // Level is now the last open scene, and unloading it is refused with a log line instead of
        // leaving the host without a scene.
        m_catalogue.UnloadScene("Level");
        Host.RunFrames(1);
        Assert.True(SceneObject.Find("level"));
        Assert.True(LogLines.Contains("only open scene"));
    }

    [Fact]
    public void Unknown_scene_is_ignored_with_one_error_line()
    {
        m_catalogue.Boot("Menu");
        m_catalogue.LoadScene("Ironhawk_2_x_Credits");
        Host.RunFrames(2);

        Assert.Equal(1, LogLines.Count(LogLevel.Error));
        Assert.True(LogLines.Contains("Ironhawk_2_x_Credits"));
        Assert.Equal("Menu", m_catalogue.ActiveSceneName);
        Assert.True(SceneObject.Find("menu"));
    }

    private sealed class LoadsPersistentOnAwake : Behaviour
    {
        protected override void Awake() => Scenes.LoadAdditive("Persistent");
    }

    [Fact]
    public void Load_asked_for_while_a_scene_is_built_comes_at_the_next_frame_end()
    {
        var catalogue = m_catalogue;
        catalogue.Register("LevelWithGlobals", ctx => new SceneObject("globals").AddComponent<LoadsPersistentOnAwake>());
        catalogue.LoadScene("LevelWithGlobals");
        Host.RunFrames(1);
        Assert.Equal(["LevelWithGlobals"], Host.OpenScenes.Select(s => s.Name));
        Host.RunFrames(1);
        Assert.Equal(["LevelWithGlobals", "Persistent"], Host.OpenScenes.Select(s => s.Name));
        Assert.Equal(["persistent:awake@2", "persistent:enable@2"], m_journal);
    }

    [Fact]
    public void Builder_sets_designer_values_before_creation_steps_and_a_failing_builder_is_logged()
    {
        int seenInAwake = -1;
        m_catalogue.Register("Designed", ctx =>
        {
            var so = new SceneObject("designed");
            var probe = so.AddComponent<AwakeProbe>();
            // Component and values are set here without a callback, yet Awake must see 7. That
            // works only because waking waits until the builder has returned.
            probe.OnAwake = p => seenInAwake = p.Value;
            probe.Value = 7;
            Assert.Same(ctx.Scene, Host.ActiveScene);
        });
        m_catalogue.Register("Broken", _ =>
        {
            // What was built before the exception stays: the scene still becomes the active one,
            // holds this object, and the error goes to the log.
            new SceneObject("half built");
            throw new InvalidOperationException("designer data missing");
        });
        m_catalogue.Boot("Designed");
        Assert.Equal(7, seenInAwake);

        m_catalogue.LoadScene("Broken");
        Host.RunFrames(1);
        Assert.Equal("Broken", m_catalogue.ActiveSceneName);
        Assert.True(SceneObject.Find("half built"));
        Assert.True(LogLines.Contains("designer data missing"));
    }

    /// <summary>Leaves debris behind when destroyed, as a wreck spawns its smoke.</summary>
    private sealed class SpawnsDebrisOnDestroy : Behaviour
    {
        public List<string>? Journal;

        protected override void OnDestroy()
        {
            // The object is created in the middle of the teardown, when the scene's other objects
            // are already being destroyed.
            var debris = new SceneObject("debris");
            debris.AddComponent<Journal>(j =>
            {
                j.Label = "debris";
                j.Lines = Journal!;
            });
        }
    }

    [Fact]
    public void Objects_made_while_a_scene_closes_go_with_it()
    {
        m_catalogue.Register("Wreck", ctx => new SceneObject("wreck").AddComponent<SpawnsDebrisOnDestroy>(s => s.Journal = m_journal));
        m_catalogue.Boot("Wreck");
        Host.RunFrames(1);
        m_catalogue.LoadScene("Menu");
        // The wreck closes at the end of frame 2. The further frames would give surviving debris
        // the chance to write an update line, so the missing line shows that it went in the same
        // frame.
        Host.RunFrames(3);

        Assert.Null(SceneObject.Find("debris"));
        Assert.DoesNotContain(Host.AllObjects(), so => so.Name == "debris");
        Assert.Contains("debris:destroy@2", m_journal);
        Assert.DoesNotContain(m_journal, l => l.StartsWith("debris:update", StringComparison.Ordinal));
    }

    private sealed class AwakeProbe : Behaviour
    {
        public int Value;
        /// <summary>
        /// The test sets this after adding the component, so it is called only if Awake comes later
        /// than that.
        /// </summary>
        public Action<AwakeProbe>? OnAwake;

        protected override void Awake() => OnAwake?.Invoke(this);
    }
}
