/*
 * Times two separate costs on one host. The global setup leaves a struck point on a house in m_hit
 * and a bomb in m_blast, which later runs only pass along. The decal benchmark repeats its cast
 * from that same hit, while the collapse uses up its building, so an iteration setup puts a new
 * one in m_root beforehand.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// 100 impact decal casts near a house's top edge (all probes cast, no mark is made), and a 30-piece
/// piecewise collapse of a building brought down by one blast, run to its end.
/// </summary>
[MemoryDiagnoser]
public class DecalCollapseBench
{
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private RaycastHit m_hit;
    private FallingBuildingRoot m_root = null!;
    private ExplosionVolumetric m_blast = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("decal-bench");
        m_host = m_bench.Host;
        var template = new SceneObject("scorch");
        template.SetActive(false);
        new SceneObject("decals").AddComponent<DecalSet>(d => d.decal_list = [new DecalInfo { layer_mask = 1 << 16, hit_decal = template }]);
        var house = new SceneObject("house") { Layer = 16 }.AddComponent<BoxCollider>(b => b.Size = new Vector3(10f, 10f, 10f));
        // The ray flies level at 4.5 while the box reaches up to 5, so the hit lies 0.5 below the
        // top edge. The house sits on layer 16, the one bit set in the decal entry's mask.
        house.Raycast(new Ray(new Vector3(0f, 4.5f, -20f), Vector3.forward), out m_hit, 100f);
        m_blast = new SceneObject("bomb").AddComponent<ExplosionVolumetric>();
        m_host.RunFrames(1);
    }

    [IterationSetup(Target = nameof(AThirtyPieceCollapse))]
    public void Building()
    {
        var o = new SceneObject("collapse") { Layer = 16 };
        m_root = o.AddComponent<FallingBuildingRoot>(r =>
        {
            r.falling_part_type = FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT;
            r.falling_parts_pause_count = 0;
            r.falling_parts_delay = 0f;
        });
        var parts = new FallingBuildingPart?[30];
        for (int i = 0; i < 30; i++)
        {
            var p = new SceneObject("piece");
            p.Transform.SetParent(o.Transform);
            // Six columns by five rows: piece 13 lands at column 1, row 2.
            p.Transform.LocalPosition = new Vector3(i % 6, i / 6, 0f);
            parts[i] = p.AddComponent<FallingBuildingPart>();
        }
        m_root.falling_parts = parts;
        m_root.OnPrepareColliders();
    }

    [Benchmark(Baseline = true)]
    public void AHundredDecalCasts()
    {
        for (int i = 0; i < 100; i++)
            DecalSet.DecalCast(m_hit, 1f);
    }

    [Benchmark]
    public void AThirtyPieceCollapse()
    {
        m_root.OnSetExplosion(m_blast);
        m_host.RunFrames(40);
        // Switched off, this building takes no part in the frames of later iterations.
        m_root.SceneObject.SetActive(false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }
}
