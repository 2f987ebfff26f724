namespace Game.Tests;

/// <summary>
/// A level with the level camera on its rig, and the persistent player (one plane model with its
/// shadow) brought into it from the persistent scene, as the game does. Input comes from the
/// engine's scripted timeline.
/// </summary>
public sealed class PlayerFixture
{
    public const string LevelScene = "Test_Player_Level";

    public float Speed = 30f;
    public bool Coop;
    public player_controller? Player;
    public player_controller? Player2;
    public PlayerPlaneModel? Model;
    public camera_movement? Camera;
    public EnemyManager? Enemies;
    public ScriptedInput Input = null!;

    /// <summary>The persistent HUD beside the player, as the game has it.</summary>
    public HudFixture? Hud;
    public bool WithHud = true;

    /// <summary>More of the level, built with it (before its first frame).</summary>
    public Action? Extra;

    /// <summary>More of the first player (its root and plane model), built in the persistent scene before its creation step.</summary>
    public Action<SceneObject, PlayerPlaneModel>? OnPlayer;

    /// <summary>The first player's plane model of the test's own kind (a plain model when none).</summary>
    public Func<SceneObject, PlayerPlaneModel>? MakeModel;

    public PlayerFixture Boot(EngineHost host)
    {
        Input = host.RequireModule<InputModule>().UseScript();
        GlobalEx.s_coop = Coop;
        var catalogue = host.RequireModule<SceneCatalogue>();
        catalogue.Register(globals.GlobalPlayerDataScene, _ =>
        {
            var p1 = MakePlayer("player_root", out var model, OnPlayer, MakeModel);
            Model = model;
            SceneObject? p2 = Coop ? MakePlayer("player_2_root", out PlayerPlaneModel _, null, null) : null;
            Hud = WithHud ? new HudFixture().Build() : null;
            new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>(g =>
            {
                g.player_instance = p1;
                g.player_2_instance = p2;
                g.hud_instance = Hud?.Root;
            });
        });
        catalogue.Register(LevelScene, _ =>
        {
            var g = new SceneObject("globals");
            g.Transform.Position = new Vector3(0f, 60f, 0f);
            g.AddComponent<globals>();
            new SceneObject("Cell") { Tag = "Cell" };
            var rig = new SceneObject("camera_rig");
            rig.AddComponent<Animation>(a => a.PlayAutomatically = false);
            var cam = new SceneObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
            cam.Transform.SetParent(rig.Transform, false);
            cam.AddComponent<Camera>();
            Camera = cam.AddComponent<camera_movement>(c => c.speed = Speed);
            Enemies = new SceneObject("enemies").AddComponent<EnemyManager>();
            Extra?.Invoke();
        });
        catalogue.Boot(globals.GlobalPlayerDataScene);
        Scenes.Load(LevelScene);
        host.RunFrames(3);
        Player = player_controller.s_instance;
        Player2 = player_controller.s_instance_player_2;
        return this;
    }

    private static SceneObject MakePlayer(string name, out PlayerPlaneModel model, Action<SceneObject, PlayerPlaneModel>? more,
        Func<SceneObject, PlayerPlaneModel>? make)
    {
        var root = new SceneObject(name, false);
        var plane = new SceneObject("plane_corsair");
        plane.Transform.SetParent(root.Transform, false);
        var shadow = new SceneObject("shadow");
        shadow.Transform.SetParent(plane.Transform, false);
        model = make is null ? plane.AddComponent<PlayerPlaneModel>() : make(plane);
        model.plane_type = PlayerPlaneType.PPT_CORSAIR;
        model.shadow = shadow.Transform;
        var captured = model;
        root.AddComponent<SphereCollider>(c => c.Radius = 3f);
        root.AddComponent<player_controller>(p => p.plane_models_list = [captured]);
        // The root is inactive: the controller's creation step comes after these designer values.
        more?.Invoke(root, model);
        return root;
    }

    /// <summary>The loadout shop closes: the plane selection stores its choice and the world resumes.</summary>
    public static void Resume()
    {
        GuiHud.HidePlaneSelection();
        globals.WorldPause(false);
    }

    /// <summary>Where the step must place the aircraft for the smoothed point: on the flight plane under the camera.</summary>
    public static Vector3 ExpectedPosition(player_controller player)
    {
        var cam = camera_movement.s_camera!;
        var ray = cam.ScreenPointToRay(player.GetScreenPosSmooth());
        var plane = new Plane(-Vector3.up, cam.Transform.Position.y + player_controller.s_player_cam_offset_y);
        Assert.True(plane.Raycast(ray, out float enter));
        return ray.GetPoint(enter);
    }
}
