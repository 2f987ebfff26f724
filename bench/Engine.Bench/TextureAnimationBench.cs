/*
 * Sets up a host with or without a set of animated surfaces and measures one frame of it, so the
 * difference between the two cases is the cost of the surfaces. Setup builds the scene and runs
 * 120 frames before measuring starts; Frame then keeps advancing the same host.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// One frame of a level's moving surfaces: 30 members of the texture-scroll family (five each of
/// six kinds) and a 1,000-vertex waving mesh, against the same host without them. Steady frames
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TextureAnimationBench
{
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;

    [Params(false, true)]
    public bool Components;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("texanim-bench");
        m_host = m_bench.Host;
        var cam = new SceneObject("level_camera");
        // Assigned by hand in both cases, since no camera_movement component is added to this
        // scene.
        camera_movement.s_camera_transform = cam.Transform;
        if (Components)
        {
            // One material serves all 30 renderers.
            var shared = new Material("water");
            for (int i = 0; i < 5; i++)
            {
                Drawn("shift" + i, shared).AddComponent<uv_shift>();
                Drawn("custom" + i, shared).AddComponent<uv_shift_custom>();
                Drawn("lightmap" + i, shared).AddComponent<uv_shift_lightmap>();
                Drawn("reflect" + i, shared).AddComponent<uv_shift_reflective>();
                Drawn("water" + i, shared).AddComponent<uv_shift_water>();
                Drawn("tiled" + i, shared).AddComponent<uv_shift_tiled>(t => (t.u_tiles, t.v_tiles, t.anim_time) = (4, 4, 0.5f));
            }
            var vertices = new Vector3[1000];
            var triangles = new int[(vertices.Length - 2) * 3];
            // Rows of 32 vertices, one unit apart: vertex 33 is at (1, 0, 1), and the last, 999,
            // at (7, 0, 31), so the final row holds only 8.
            for (int i = 0; i < vertices.Length; i++)
                vertices[i] = new Vector3(i % 32, 0f, i / 32);
            // Each triangle takes three consecutive vertices, which gives 998 triangles and 2994
            // indices; the last one uses 997, 998 and 999, so no index passes the end.
            for (int t = 0; t < vertices.Length - 2; t++)
                (triangles[3 * t], triangles[3 * t + 1], triangles[3 * t + 2]) = (t, t + 1, t + 2);
            var sea = new SceneObject("sea");
            sea.AddComponent<MeshFilter>(f => f.SharedMesh = new Mesh("sea") { Vertices = vertices, Triangles = triangles });
            sea.AddComponent<mesh_waves>();
        }
        m_host.RunFrames(120);
    }

    private static SceneObject Drawn(string name, Material shared)
    {
        var go = new SceneObject(name);
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        return go;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark]
    public void Frame() => m_host.RunFrame();
}
