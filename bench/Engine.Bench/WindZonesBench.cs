using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of a wood after a bombing run: 20 tracked trees, each under 5 wind zones (three steady,
/// two following the explosion curve with tree damage on), against the same host without the wind
/// manager. The manager's frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class WindZonesBench
{
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;

    [Params(false, true)]
    public bool Wind;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("wind-bench");
        m_host = m_bench.Host;
        var leaves = new Material("leaves", "Tree");
        for (int i = 0; i < WindZonesManager.TreeCount; i++)
        {
            var tree = new SceneObject("tree" + i) { Layer = WindZonesManager.TreeLayer };
            tree.Transform.Position = new Vector3(i % 5 * 6f - 12f, 0f, i / 5 * 6f - 9f);
            tree.AddComponent<MeshRenderer>(r => r.SharedMaterial = leaves);
            tree.AddComponent<SphereCollider>(c => c.Radius = 1f);
            new SceneObject("smoke" + i).Transform.SetParent(tree.Transform, false);
        }
        m_host.RunFrames(2);
        if (Wind)
        {
            var wind = new SceneObject("wind").AddComponent<WindZonesManager>(w =>
            {
                w.tree_explosion_curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
                w.use_texture_cutoff = true;
                w.texture_cutoff_param = "_Cutoff";
                w.materials_list = [new WindZoneMaterialData { normal_material = leaves, destroyed_material = new Material("burnt", "Tree") }];
            });
            for (int z = 0; z < ObjectWindZoneData.MaxZones; z++)
            {
                // The animated zones' attack lasts the whole run, so every frame walks the curve.
                var zone = wind.AddWindZone(z, new Vector3(z * 7f - 14f, 0f, 20f), 60f, z < 3 ? 0f : 1e6f)!;
                zone.m_windzone_intensity = 1f + z;
            }
        }
        m_host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark]
    public void Frame() => m_host.RunFrames(1);
}
