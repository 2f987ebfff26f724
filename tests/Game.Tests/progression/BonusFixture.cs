namespace Game.Tests;

/// <summary>A player whose weapon levels a test sets, and which notes every drop it picks up.</summary>
public sealed class BonusPlayer : player_controller
{
    public int Firepower;
    public int MaxFirepower = 3;
    public int SidePlanes;
    public int MaxSidePlanes = 3;
    public readonly List<eBonusType> PickedUp = [];

    public override int GetFirepowerUpgrade() => Firepower;
    public override int GetMaxFirepowerUpgrade() => MaxFirepower;
    public override int GetSidePlaneUpgrade() => SidePlanes;
    public override int GetMaxSidePlaneUpgrade() => MaxSidePlanes;

    public override void OnBonusPickUp(eBonusType _bonus_type) => PickedUp.Add(_bonus_type);
}

/// <summary>
/// A level 1100 long: the bonus manager at z 1100, the level camera still, the player
/// 100 up, and the drop renderer with its emitter in the persistent scene, as the game has it.
/// </summary>
public sealed class BonusFixture
{
    public const float LevelEnd = 1100f;

    public LevelFixture Level = new() { Speed = 0f };
    public BonusRequestRecorder Manager = null!;
    public BonusParticler Renderer = null!;
    public ParticleEmitter Emitter = null!;
    public BonusPlayer Player => (BonusPlayer)Level.Player!;

    /// <summary>Pick-up effects by kind number (only those a test asks for exist).</summary>
    public readonly ParticleEmitter?[] Effects = new ParticleEmitter?[(int)eBonusType.BONUS_COUNT];

    public AudioSource Sound = null!;

    public Action<BonusRequestRecorder>? Designer;

    public BonusFixture Boot(EngineHost host, params eBonusType[] effects)
    {
        host.RequireModule<SceneCatalogue>().Register(globals.GlobalPlayerDataScene, _ =>
        {
            new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>();
            var root = new SceneObject("bonus_particler");
            Emitter = root.AddComponent<ParticleEmitter>(e =>
            {
                e.Emitting = false;
                e.AgeParticles = false;
                e.MaxSize = 2.5f;
            });
            foreach (var kind in effects)
            {
                var fx = new SceneObject("pick_up_" + kind.ToString());
                fx.Transform.SetParent(root.Transform, false);
                Effects[(int)kind] = fx.AddComponent<ParticleEmitter>(e =>
                {
                    e.Emitting = false;
                    e.MaxEnergy = 0.4f;
                    e.MinEnergy = 0.4f;
                });
            }
            var sound = new SceneObject("pick_sound");
            sound.Transform.SetParent(root.Transform, false);
            Sound = sound.AddComponent<AudioSource>(s => s.Clip = new AudioClip("pick", 0.2f));
            var colors = new Color[(int)eBonusType.BONUS_COUNT];
            for (int i = 0; i < colors.Length; i++)
                colors[i] = new Color(i / 40f, 0.5f, 0.25f, 1f);
            Renderer = root.AddComponent<BonusParticler>(b =>
            {
                b.particle_pick_up = Effects;
                b.particle_color = colors;
                b.sound_pick = Sound;
            });
        });
        Level.MakePlayer = o => o.AddComponent<BonusPlayer>();
        Level.Extra = (_, _) =>
        {
            var o = new SceneObject("bonus_manager");
            o.Transform.Position = new Vector3(0f, 0f, LevelEnd);
            Manager = o.AddComponent<BonusRequestRecorder>(m => Designer?.Invoke(m));
        };
        Level.Boot(host);
        host.RunFrames(1);
        LevelFixture.Resume();
        // The player settles at its place in front of the still camera.
        var last = new Vector3(float.NaN, 0f, 0f);
        for (int i = 0; i < 600 && player_controller.s_player_pos != last; i++)
        {
            last = player_controller.s_player_pos;
            host.RunFrames(1);
        }
        // Laid out from the level's start, as the seek of the first part does.
        Manager.Init(0f);
        Renderer.DeactivateOnLevelExit();
        Manager.Requests.Clear();
        return this;
    }

    /// <summary>
    /// Leaves <paramref name="r"/> units between the level camera and the level's end. The camera stays
    /// where the level put it (the player's frame step keeps it there), so the end moves instead.
    /// </summary>
    public void Left(float r) => Manager.m_end_pos_z = camera_movement.s_camera_pos.z + r;

    /// <summary>A point on the flight plane <paramref name="dz"/> ahead of the player (and <paramref name="dx"/> aside).</summary>
    public static Vector3 Ahead(float dz, float dx = 0f) => player_controller.s_player_pos + new Vector3(dx, 0f, dz);

    public List<eBonusType> Kinds()
    {
        var kinds = new List<eBonusType>();
        for (int i = 0; i < Renderer.BonusCount; i++)
            kinds.Add((eBonusType)Renderer.GetBonus(i).bonus_type);
        return kinds;
    }
}
