/*
 * Prices the beam weapons as a difference between frames. Setup builds targets, arcs and lasers
 * once and keeps the beam behaviours in two lists; each benchmark sets both lists on or off
 * through Switch and then runs one frame, so the figures share one scene and the baseline shows
 * what it costs without beams. Because the scene is shared, a benchmark must set both groups
 * itself rather than rely on the state the last one left.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// Beams before a grid of 100 enemy colliders: ten arcs of 60 points (four bending, three trailing,
/// three curving to a finder's target) and five straight lasers of five rays each, every one hitting,
/// against the same frame with every beam off. No allocation expected.
/// </summary>
[MemoryDiagnoser]
public class BeamsBench
{
    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private readonly List<Behaviour> m_arcs = new();
    private readonly List<Behaviour> m_lasers = new();

    /// <summary>Takes the damage without doing anything.</summary>
    public sealed class Sink : Behaviour
    {
        public float Total;

        /// <summary>
        /// Only adds up, so hits do not use up the targets and the grid stays whole for every
        /// benchmark.
        /// </summary>
        public void OnDamage(float _damage) => Total += _damage;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("beams-bench");
        m_host = m_bench.Host;
        for (int i = 0; i < 100; i++)
        {
            var so = new SceneObject("enemy" + i) { Layer = Layers.ENEMY };
            // Integer division gives the row: i = 37 is column 7, row 3, at x 4, z 65. The columns
            // run from x -10 to 8, 2 apart, the same x values as the emitters below.
            so.Transform.Position = new Vector3(i % 10 * 2f - 10f, 0f, 20f + i / 10 * 15f);
            so.AddComponent<SphereCollider>(c => c.Radius = 0.8f);
            so.AddComponent<Sink>();
        }
        for (int i = 0; i < 10; i++)
        {
            var emitter = new SceneObject("emitter" + i).Transform;
            emitter.Position = new Vector3(i * 2f - 10f, 0f, 0f);
            var so = new SceneObject("arc" + i);
            var line = so.AddComponent<LineRenderer>();
            if (i < 4)
                m_arcs.Add(so.AddComponent<WeaponLaserArc>(a => { a.linked_transform = emitter; a.line_renderer = line; a.use_player_movement = false; }));
            else if (i < 7)
                m_arcs.Add(so.AddComponent<WeaponLaserArc3>(a => { a.linked_transform = emitter; a.line_renderer = line; a.direction_weight = new Vector3(0f, 0f, 1f); }));
            else
            {
                m_arcs.Add(so.AddComponent<WeaponLaserArc4>(a => { a.linked_transform = emitter; a.line_renderer = line; }));
                // The finder goes into the arc list as well, so it is switched with the arc it
                // serves; the list ends with 13 entries for ten arcs.
                m_arcs.Add(new SceneObject("finder" + i).AddComponent<WeaponRaycast>(f =>
                {
                    f.linked_transform = emitter;
                    f.linked_weapon = so;
                    f.raycast_count_1_3_5 = 5;
                    f.raycast_width = 2f;
                }));
            }
        }
        for (int i = 0; i < 5; i++)
        {
            var so = new SceneObject("laser" + i);
            so.Transform.Position = new Vector3(i * 4f - 8f, 0f, 0f);
            so.AddComponent<LineRenderer>();
            m_lasers.Add(so.AddComponent<WeaponLaser>(l => { l.raycast_count = 3; l.laser_width = 2f; }));
        }
        // Runs the beams on, off and on again before timing, so that first-use work of both states
        // falls outside the figures.
        m_host.RunFrames(2);
        Switch(false, false);
        m_host.RunFrames(2);
        Switch(true, true);
        m_host.RunFrames(2);
    }

    private void Switch(bool arcs, bool lasers)
    {
        foreach (var a in m_arcs)
            a.Enabled = arcs;
        foreach (var l in m_lasers)
            l.Enabled = lasers;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void AFrameWithEveryBeamOff()
    {
        Switch(false, false);
        m_host.RunFrame();
    }

    [Benchmark]
    public void TenArcs()
    {
        Switch(true, false);
        m_host.RunFrame();
    }

    [Benchmark]
    public void FiveLasers()
    {
        Switch(false, true);
        m_host.RunFrame();
    }

    [Benchmark]
    public void ArcsAndLasers()
    {
        Switch(true, true);
        m_host.RunFrame();
    }
}
