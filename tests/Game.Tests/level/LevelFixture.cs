namespace Game.Tests;

/// <summary>A trigger of the test level; it notes every "OnTriggerEnterMy" it receives.</summary>
public sealed class TriggerProbe : Behaviour
{
    public List<Fired> Journal = new();

    /// <summary>Switches camera-driven firing off while the message is delivered, as a level event can.</summary>
    public bool disable_firing;

    public void OnTriggerEnterMy()
    {
        Journal.Add(new Fired(Name, Time.FrameCount, camera_movement.s_camera_pos.z, camera_movement.s_prev_cam_pos.z));
        if (disable_firing)
            camera_movement.s_instance!.OnDisableTriggers();
    }
}

/// <summary>One delivery: trigger name, frame, the camera's published z and the z it started the step at.</summary>
public readonly record struct Fired(string Name, int Frame, float CameraZ, float PreviousCameraZ);

/// <summary>A trigger of the test level: name, z, and optionally the name of a trigger it hangs under.</summary>
public sealed record TriggerSpec(string Name, float Z, string? Parent = null, bool Checkpoint = false, bool Active = true);

/// <summary>
/// A level scene as the game builds it: the game state at the root, the level camera on the main
/// camera, a player, the "Cell" object at z 0 and triggers on the trigger layer. The persistent scene
/// is a stand-in holding only the holder.
/// </summary>
public sealed class LevelFixture
{
    public const string LevelScene = "Test_Level";

    public readonly List<Fired> Journal = new();
    public readonly List<TriggerSpec> Triggers = new();
    public readonly Dictionary<string, SceneObject> Objects = new();
    public float Speed = 60f;
    public float CellZ;
    public Action<SceneBuildContext, LevelFixture>? Extra;
    /// <summary>Puts the player component on the player object; a plain <see cref="player_controller"/> without it.</summary>
    public Func<SceneObject, player_controller>? MakePlayer;

    public globals? Globals;
    public camera_movement? Camera;
    public player_controller? Player;

    public LevelFixture Trigger(string name, float z, string? parent = null, bool checkpoint = false, bool active = true)
    {
        Triggers.Add(new TriggerSpec(name, z, parent, checkpoint, active));
        return this;
    }

    public static void RegisterPersistentScene(EngineHost host) =>
        host.RequireModule<SceneCatalogue>().Register(globals.GlobalPlayerDataScene, _ =>
            new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>());

    /// <summary>Registers the scenes and opens the level, as a load does at the end of a frame.</summary>
    public LevelFixture Boot(EngineHost host)
    {
        var catalogue = host.RequireModule<SceneCatalogue>();
        if (!catalogue.Exists(globals.GlobalPlayerDataScene))
            RegisterPersistentScene(host);
        catalogue.Register(LevelScene, Build);
        catalogue.Boot(LevelScene);
        return this;
    }

    private void Build(SceneBuildContext ctx)
    {
        Globals = new SceneObject("globals").AddComponent<globals>();
        var cell = new SceneObject("Cell") { Tag = "Cell" };
        cell.Transform.Position = new Vector3(0f, 0f, CellZ);
        var cam = new SceneObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        Camera = cam.AddComponent<camera_movement>(c => c.speed = Speed);
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(0f, 100f, 0f);
        Player = MakePlayer is { } make ? make(player) : player.AddComponent<player_controller>();
        foreach (var planned in Triggers)
        {
            var so = new SceneObject(planned.Name, planned.Active) { Layer = camera_movement.TriggerLayer };
            if (planned.Parent is not null)
                so.Transform.SetParent(Objects[planned.Parent].Transform, false);
            so.Transform.Position = new Vector3(0f, 0f, planned.Z);
            so.AddComponent<TriggerProbe>(p => p.Journal = Journal);
            if (planned.Checkpoint)
                so.AddComponent<checkpoint>();
            Objects[planned.Name] = so;
        }
        Extra?.Invoke(ctx, this);
    }

    /// <summary>The loadout shop closes: the world resumes.</summary>
    public static void Resume() => globals.WorldPause(false);

    public IEnumerable<string> FiredNames => Journal.Select(f => f.Name);
}
