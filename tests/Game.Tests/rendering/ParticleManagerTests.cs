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
            var shared = ParticleManager.CreatePrefabInstance(Template("tracers_" + level));
            EngineObject.Destroy(shared!.SceneObject);
            Host.RunFrames(1);
        }
        Assert.Equal(1, ParticleManager.s_mng_instances_cnt);

        var template = Template("late_tracers");
        var first = ParticleManager.CreatePrefabInstance(template);
        Assert.Same(first, ParticleManager.CreatePrefabInstance(template));
        Assert.Same(template, ParticleManager.s_mng_prefab_list[0]);
    }
}
