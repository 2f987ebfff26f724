/*
 * Drives the drop renderer in a hand-made minimum of a level: a fixed camera, a player that only
 * counts, and flight-plane statics set directly. One benchmark times engine frames over drops
 * refilled before each iteration; the other calls the renderer itself, emitting a full set and
 * collecting it again within one run.
 */
using BenchmarkDotNet.Attributes;
using Game;

namespace Engine.Bench;

/// <summary>
/// The bonus drop renderer: a frame with 100 live drops kept on the flight plane and animated in
/// place, and 100 drops emitted and picked up one per step; neither allocates.
/// </summary>
[MemoryDiagnoser]
public class BonusParticlerBench
{
    /// <summary>A player that only counts its pick-ups, so the figure is the renderer's own.</summary>
    private sealed class CountingPlayer : player_controller
    {
        public int PickedUp;

        public override void OnBonusPickUp(eBonusType _bonus_type) => PickedUp++;
    }

    private BenchHost m_bench = null!;
    private EngineHost m_host = null!;
    private BonusParticler m_renderer = null!;
    private CountingPlayer m_player = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_bench = new BenchHost("bonus-bench");
        m_host = m_bench.Host;
        var cam = new SceneObject("level camera");
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 130f, -36f), Quaternion.Euler(55f, 0f, 0f));
        camera_movement.s_camera = cam.AddComponent<Camera>();
        // Normal down and distance 100 give -y + 100 = 0, the level plane y = 100, which agrees
        // with the height set next and with the player's own.
        player_controller.s_player_plane = new Plane(-Vector3.up, 100f);
        player_controller.s_player_height = 100f;
        var root = new SceneObject("bonus_particler");
        root.AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.AgeParticles = false;
        });
        m_renderer = root.AddComponent<BonusParticler>();
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(0f, 100f, 0f);
        m_player = player.AddComponent<CountingPlayer>();
        m_host.RunFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bench.Dispose();
    }

    [IterationSetup(Target = nameof(FrameWithHundredDrops))]
    public void FillDrops()
    {
        // Clears what the last iteration left, so the loop fills from empty. The new drops lie at
        // z 150 and beyond, far ahead of the player placed at z 0.
        m_renderer.DeactivateOnLevelExit();
        for (int i = 0; i < BonusParticler.MaxBonusCount; i++)
            m_renderer.EmitBonusParticle(eBonusType.BONUS_COIN_50, new Vector3(i % 10 * 4f - 20f, 100f, 150f + i));
        m_host.RunFrames(1);
    }

    [Benchmark]
    public void FrameWithHundredDrops() => m_host.RunFrames(1);

    [Benchmark]
    public void HundredEmissionsAndPickUps()
    {
        var near = player_controller.s_player_pos + new Vector3(0f, 0f, 2f);
        for (int i = 0; i < BonusParticler.MaxBonusCount; i++)
            m_renderer.EmitBonusParticle(eBonusType.BONUS_POINTS, near);
        // Each call has to take one drop, since the check below wants none left after as many
        // calls as emissions.
        for (int i = 0; i < BonusParticler.MaxBonusCount; i++)
            m_renderer.OnParticleCollision(null);
        if (m_renderer.BonusCount != 0 || m_player.PickedUp == 0)
            throw new InvalidOperationException("the drops were not picked up");
    }
}
