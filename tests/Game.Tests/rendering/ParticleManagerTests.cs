/*
 * Checks how ParticleManager turns a particle template into a live emitter shared by callers that
 * name the same template. The tests build template objects, pass them to CreatePrefabInstance and
 * compare the returned references with the static registry: its prefab list, instance list and
 * count. That registry outlives a scene, so slot reuse, survival of a scene load and the full
 * registry have tests of their own. The exact counts hold only when a test starts with the
 * registry empty.
 */
namespace Game.Tests;

public class ParticleManagerTests : GameTest
{
    private static ParticleEmitter Template(string name) =>
        SceneObject.CreateTemplate(name, false).AddComponent<ParticleEmitter>();

    [Fact]
    public void ATemplateGetsOneSharedInstanceAndALiveEmitterIsUsedAsItIs()
    {
        var template = Template("tracers");
        var shared = ParticleManager.CreatePrefabInstance(template);
        Assert.NotSame(template, shared);
        Assert.True(shared!.SceneObject.ActiveInHierarchy);
        Assert.Same(shared, ParticleManager.CreatePrefabInstance(template));
        Assert.Same(shared, ParticleManager.CreatePrefabInstance(shared));
        Assert.Null(ParticleManager.CreatePrefabInstance(null));
    }

    [Fact]
    public void SlotsOfDestroyedInstancesAreReusedSoTheRegistryNeverFillsUp()
    {
        // Each level's emitters die with their scene; a long run must keep sharing the next level's.
        for (int level = 0; level < ParticleManager.c_max_instances + 20; level++)
        {
            // A new template each round means no round can be served by an earlier entry; the
            // frame after Destroy lets the instance be gone before the next request.
            var shared = ParticleManager.CreatePrefabInstance(Template("tracers_" + level));
            EngineObject.Destroy(shared!.SceneObject);
            Host.RunFrames(1);
        }
        // After 120 rounds one slot is in use, because each request took over the slot of the dead
        // instance before it.
        Assert.Equal(1, ParticleManager.s_mng_instances_cnt);

        var template = Template("late_tracers");
        var first = ParticleManager.CreatePrefabInstance(template);
        Assert.Same(first, ParticleManager.CreatePrefabInstance(template));
        Assert.Same(template, ParticleManager.s_mng_prefab_list[0]);
    }

    [Fact]
    public void TwoCannonsNamingOneTemplateFireFromOneSharedEmitter()
    {
        var template = Template("tracers");
        template.Emitting = false;
        var first = new SceneObject("gun_a").AddComponent<weapons>(w => w.bullet_particle = template);
        // Adding the component swaps the template in bullet_particle for the shared instance, so
        // the field no longer holds what the callback assigned.
        var second = new SceneObject("gun_b").AddComponent<weapons>(w => w.bullet_particle = template);

        Assert.NotSame(template, first.bullet_particle);
        Assert.Same(first.bullet_particle, second.bullet_particle);
        Assert.Equal(1, ParticleManager.s_mng_instances_cnt);
        Assert.False(template.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void OnlyTheInstanceMadeWhileThePersistentObjectsLoadSurvivesASceneLoad()
    {
        globals.s_loading_static_player_data = true;
        var kept = ParticleManager.CreatePrefabInstance(Template("player_tracers"));
        // The flag must drop before the second request, or the level's emitter would count as
        // persistent too.
        globals.s_loading_static_player_data = false;
        var level = ParticleManager.CreatePrefabInstance(Template("enemy_tracers"));

        Host.RequireModule<SceneCatalogue>().Register("next", _ => new SceneObject("next_root"));
        Scenes.Load("next");
        Host.RunFrames(2);
        globals.ClearAllStaticData(false);

        Assert.True(kept);
        Assert.False(level);
        Assert.Same(kept, ParticleManager.s_mng_instance_list[0]);
        // The dead level instance still counts: clearing does not shrink the registry, and the
        // kept one stays at index 0.
        Assert.Equal(2, ParticleManager.s_mng_instances_cnt);
    }

    [Fact]
    public void TheHundredAndFirstTemplateGetsAWorkingInstanceThatIsNotShared()
    {
        for (int i = 0; i < ParticleManager.c_max_instances; i++)
            ParticleManager.CreatePrefabInstance(Template("tracers_" + i));
        Assert.Equal(100, ParticleManager.s_mng_instances_cnt);

        var extra = Template("one_too_many");
        var a = ParticleManager.CreatePrefabInstance(extra);
        var b = ParticleManager.CreatePrefabInstance(extra);
        Assert.True(a!.SceneObject.ActiveInHierarchy);
        // With no slot to remember it, the template gets a new emitter on each request.
        Assert.NotSame(a, b);
        Assert.Equal(100, ParticleManager.s_mng_instances_cnt);
        Assert.DoesNotContain(a, ParticleManager.s_mng_instance_list);
    }
}
