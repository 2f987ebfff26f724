using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// The sprite batcher at 200 quads: one quad moved and the mesh pushed, and one depth change that
/// carries a quad across the whole drawing list and back. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class QuadBatcherBench
{
    private const int Quads = 200;

    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private GUIQuadMgr m_batcher = null!;
    private GUIQuadObj m_moved = null!;
    private GUISprite m_resorted = null!;
    private int m_step;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("quad-bench");
        m_host = m_bench.Host;
        var batcher_object = new SceneObject("quads");
        m_batcher = batcher_object.AddComponent<GUIQuadMgr>(b =>
        {
            b.material = new Material("atlas", "Transparent") { MainTexture = new Texture2D(512, 512) };
            b.allocBlockSize = Quads;
        });
        for (int i = 0; i < Quads; i++)
        {
            var go = new SceneObject("quad_" + i);
            go.Transform.SetParent(batcher_object.Transform, false);
            int n = i;
            go.AddComponent<GUIQuadObj>(q =>
            {
                q.mWidth = 16;
                q.mHeight = 16;
                q.mLocation = new Vector2(n % 20 * 16f, n / 20 * 16f);
                q.mDepth = n;
            });
        }
        new SceneObject("gui").AddComponent<GUIManager>(m => m.quad_manager = m_batcher);
        m_moved = batcher_object.Transform.Find("quad_100")!.SceneObject.GetComponent<GUIQuadObj>()!;
        m_resorted = m_batcher.activeBlocks[^1];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark]
    public void MoveOneAndPush()
    {
        m_step = (m_step + 1) & 63;
        m_moved.Location = new Vector2(100f + m_step, 200f);
        m_batcher.DoMeshUpdate();
    }

    [Benchmark]
    public void DepthChangeResorts()
    {
        // From the back of the list to its front and back again: two sorts across all 200 positions.
        m_resorted.depth = Quads + 1;
        m_resorted.depth = -1f;
        m_batcher.DoMeshUpdate();
    }
}
