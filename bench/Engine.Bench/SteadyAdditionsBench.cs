using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Engine.Bench;

/// <summary>Rewrites its quad strip every frame: clear, the same arrays again, bounds and normals recomputed.</summary>
public sealed class StripRewriter : Behaviour
{
    private readonly Vector3[] m_vertices = new Vector3[64];
    private readonly Vector2[] m_uvs = new Vector2[64];
    private readonly int[] m_triangles = new int[31 * 6];

    protected override void Awake()
    {
        for (int q = 0; q < 31; q++)
        {
            int v = q * 2, t = q * 6;
            m_triangles[t] = v;
            m_triangles[t + 1] = v + 1;
            m_triangles[t + 2] = v + 2;
            m_triangles[t + 3] = v + 2;
            m_triangles[t + 4] = v + 1;
            m_triangles[t + 5] = v + 3;
        }
    }

    protected override void Update()
    {
        float time = Time.GameTime;
        for (int i = 0; i < m_vertices.Length; i++)
        {
            m_vertices[i] = new Vector3(i >> 1, MathF.Sin(i * 0.3f + time * 12f) * 0.25f, i & 1);
            m_uvs[i] = new Vector2((i >> 1) / 31f, i & 1);
        }
        var mesh = GetComponent<MeshFilter>()!.SharedMesh!;
        mesh.Clear();
        mesh.Vertices = m_vertices;
        mesh.Uv = m_uvs;
        mesh.Triangles = m_triangles;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
    }
}

/// <summary>Walks the tagged objects every frame into its own list and draws a debug ray from each.</summary>
public sealed class TaggedWalker : Behaviour
{
    private readonly List<SceneObject> m_found = new();

    protected override void Update()
    {
        int n = SceneObject.FindAllWithTag("RainParticles", m_found);
        for (int i = 0; i < n; i++)
            Debug.DrawRay(m_found[i].Transform.Position, Vector3.up * 10f, Color.green);
        Debug.DrawLine(Vector3.zero, Vector3.one, Color.red);
    }
}

/// <summary>A tint a clip drives channel by channel.</summary>
public sealed class ClipTint : Behaviour
{
    public Color color;
}

/// <summary>
/// A steady frame of what the later subsystems ask of the engine: a mesh rewritten every frame, a tag
/// look-up into a kept list every frame over 50 objects with a debug ray each, and 20 objects whose
/// looping clip drives material values and a component's colour. Three measured windows; nothing
/// should be allocated after the first frame.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 3)]
public class SteadyAdditionsBench
{
    private EngineHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost();
        var strip = new SceneObject("waves");
        strip.AddComponent<MeshFilter>(f => f.SharedMesh = new Mesh("waves"));
        strip.AddComponent<MeshRenderer>();
        strip.AddComponent<StripRewriter>();
        for (int i = 0; i < 50; i++)
            new SceneObject("drops" + i) { Tag = "RainParticles" }.Transform.Position = new Vector3(i, 0f, 0f);
        new SceneObject("rain control").AddComponent<TaggedWalker>();

        var clip = new AnimationClip("glow") { WrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(Material), "_Color.a", AnimationCurve.EaseInOut(0f, 0f, 1f, 2f));
        clip.SetCurve("", typeof(Material), "_MainTex.rotation", AnimationCurve.Linear(0f, 0f, 1.8f, 360f));
        clip.SetCurve("", typeof(ClipTint), "color.r", AnimationCurve.Linear(0f, 0f, 1.8f, 1f));
        var shared = new Material("lamp glow");
        for (int i = 0; i < 20; i++)
        {
            var lamp = new SceneObject("lamp" + i);
            lamp.AddComponent<Renderer>(r => r.SharedMaterial = shared);
            lamp.AddComponent<ClipTint>();
            lamp.AddComponent<Animation>(a => a.Clip = clip);
        }
        new SceneObject("camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -20f);
        m_host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public void OneFrame() => m_host.RunFrame();
}
