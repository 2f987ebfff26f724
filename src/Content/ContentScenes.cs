using Engine;
using Game;

namespace Content;

/// <summary>The scenes of the sample build, in build order. The first one is where a run starts.</summary>
public static class ContentScenes
{
    public const string StartUp = "Sample_Start";
    public const string LoadingScreen = "Ironhawk_2_x_Loading_Screen";
    public const string SampleMission = "Ironhawk_2_Berlin_2_Part_1";

    /// <summary>The level camera starts here (its designed start position).</summary>
    private const float CameraStartZ = -36f;

    public static void RegisterAll(SceneCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        catalogue.Register(StartUp, BuildStartUp);
        catalogue.Register(globals.GlobalPlayerDataScene, BuildGlobalPlayerData);
        catalogue.Register(Missions.s_main_menu_scene_name, BuildMenu);
        catalogue.Register(LoadingScreen, BuildLoadingScreen);
        catalogue.Register(GuiEmptyScene.s_empty_scene_name, BuildEmptyScene);
        catalogue.Register(SampleMission, BuildSampleMission);
    }

    private static void BuildStartUp(SceneBuildContext ctx) => new SceneObject("start_up").AddComponent<SampleStartUp>();

    private static void BuildGlobalPlayerData(SceneBuildContext ctx)
    {
        new SceneObject("GlobalPlayerData").AddComponent<GlobalPlayerData>();
        // The cloud client's host object carries the connection probe, which the tuning check and the server clock wait on.
        var cloud = new SceneObject("0_CloudDBHost");
        cloud.AddComponent<CloudDBHost>();
        cloud.AddComponent<ConnectionChecker>();
        var missions = new SceneObject("Missions");
        missions.AddComponent<Missions>();
        var part = new SceneObject("BERLIN_2_1_EASY");
        part.Transform.SetParent(missions.Transform, false);
        part.AddComponent<MissionPartData>(d =>
        {
            d.mission_part = new MissionPart(MissionId.BERLIN_2, 1, eDifficulty.EASY);
            d.speed_min = 1f;
            d.speed_max = 1.2f;
        });
    }

    private static void BuildMenu(SceneBuildContext ctx)
    {
        new SceneObject("globals").AddComponent<globals>();
        new SceneObject("menu").AddComponent<SampleMenu>();
        new SceneObject("ads").AddComponent<SampleAds>();
    }

    private static void BuildLoadingScreen(SceneBuildContext ctx) =>
        new SceneObject("loading_screen").AddComponent<gui_loading_screen>();

    private static void BuildEmptyScene(SceneBuildContext ctx) =>
        new SceneObject("empty_scene").AddComponent<GuiEmptyScene>();

    /// <summary>
    /// A short scripted level: the camera sweeps over the field on its rig, then flies over triggers
    /// that bring up a beacon, speed the level up, ask the beacon to report, shake the view and win
    /// the mission.
    /// </summary>
    private static void BuildSampleMission(SceneBuildContext ctx)
    {
        new SceneObject("globals").AddComponent<globals>();
        var cell = new SceneObject("Cell") { Tag = "Cell" };
        cell.Transform.Position = Vector3.zero;
        // The level camera hangs under a rig that the camera animations fly.
        var rig = new SceneObject("camera_rig");
        var rig_animation = rig.AddComponent<Animation>(a => a.PlayAutomatically = false);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.SetParent(rig.Transform, false);
        cam.AddComponent<Camera>();
        // The sun's shadows follow the view: the level camera fits both shadow cameras to it every frame.
        var sun = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        sun.Transform.Rotation = Quaternion.Euler(55f, -30f, 0f);
        var shadow = new SceneObject("shadow_camera").AddComponent<Camera>();
        var shadow_particle = new SceneObject("shadow_camera_particle").AddComponent<Camera>();
        cam.AddComponent<camera_movement>(c =>
        {
            c.speed = 60f;
            c.dir_light = sun;
            c.shadow_camera_trans = shadow.Transform;
            c.shadow_camera_particle = shadow_particle;
        });
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(0f, 100f, 0f);
        // One flyable model with its shadow; the bomb reloads in a second.
        var plane = new SceneObject("plane_corsair");
        plane.Transform.SetParent(player.Transform, false);
        var plane_shadow = new SceneObject("shadow");
        plane_shadow.Transform.SetParent(plane.Transform, false);
        var model = plane.AddComponent<PlayerPlaneModel>(m =>
        {
            m.plane_type = PlayerPlaneType.PPT_CORSAIR;
            m.shadow = plane_shadow.Transform;
            m.bomb_reload_time = 1f;
        });
        var pilot_player = player.AddComponent<player_controller>(p => p.plane_models_list = [model]);
        new SceneObject("pilot").AddComponent<SamplePilot>(p => p.player = pilot_player);
        new SceneObject("loadout_shop").AddComponent<SampleLoadoutShop>();
        new SceneObject("mission_end").AddComponent<SampleMissionEnd>();

        var beacon = new SceneObject("beacon", false);
        beacon.Transform.Position = new Vector3(0f, 0f, CameraStartZ + 200f);
        var smoke = new SceneObject("smoke");
        smoke.Transform.SetParent(beacon.Transform, false);
        var smokeEmitter = smoke.AddComponent<ParticleEmitter>(e =>
        {
            e.MinEmission = e.MaxEmission = 10f;
            e.MinEnergy = e.MaxEnergy = 3f;
            e.MinSize = e.MaxSize = 2f;
            e.LocalVelocity = new Vector3(0f, 4f, 0f);
        });
        smoke.AddComponent<ParticleRenderer>(r => r.SharedMaterial = new Material("smoke", "Particles/Alpha Blended"));
        beacon.AddComponent<SampleBeacon>(b => b.smoke = smokeEmitter);

        var victory = new SceneObject("victory");
        victory.AddComponent<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnRunTrigger);
        victory.AddComponent<EventMissionVictory>(e =>
        {
            e.bonus_delay = 1f;
            e.victory_delay = 2f;
        });

        var show = LevelTrigger("show_beacon", CameraStartZ + 120f, "a beacon comes up");
        show.AddComponent<EventActivate>(e => e.activate_objects = [beacon]);

        var ask = LevelTrigger("ask_beacon", CameraStartZ + 240f, "the beacon is asked to report");
        ask.AddComponent<EventMessage>(e =>
        {
            e.send_to_object = beacon;
            e.message_string = "Report";
        });

        // A sweep past the field on the rig; the level keeps firing its triggers meanwhile.
        var sweep_clip = new AnimationClip("sweep_over_the_field");
        sweep_clip.SetLocalPositionCurves("", AnimationCurve.EaseInOut(0f, 0f, 2.5f, -20f), null, AnimationCurve.Linear(0f, 30f, 2.5f, 180f));
        var back_on_track = new SceneObject("sweep_end");
        back_on_track.AddComponent<Trigger>(t => t.trigger_message = TriggerMessage.TM_OnRunTrigger);
        back_on_track.AddComponent<SampleLogEvent>(e => e.text = "Camera sweeps back onto its track");
        var sweep = LevelTrigger("sweep", CameraStartZ + 60f, "the camera sweeps over the field");
        sweep.AddComponent<EventCameraAnimation>(e =>
        {
            e.animation_obj = rig_animation;
            e.animation_clip = sweep_clip;
            e.blend_time_start = 1f;
            e.blend_time_end = 1f;
            e.local_position = new Vector3(60f, 110f, -40f);
            e.local_rotation = new Vector3(50f, -30f, 0f);
            e.fov = 50f;
            e.triggers_enabled = true;
            e.on_anim_end = back_on_track;
        });

        var faster = LevelTrigger("speed_up", CameraStartZ + 180f, "the level speeds up");
        faster.AddComponent<EventCameraSpeed>(e => e.camera_speed = 80f);

        var rumble = LevelTrigger("rumble", CameraStartZ + 300f, "the ground shakes");
        rumble.AddComponent<EventCameraShake>();

        var win = LevelTrigger("win", CameraStartZ + 360f, "the way is clear");
        win.AddComponent<EventRun>(e => e.send_to_object = victory);
    }

    private static SceneObject LevelTrigger(string name, float z, string text)
    {
        var so = new SceneObject(name) { Layer = camera_movement.TriggerLayer };
        so.Transform.Position = new Vector3(0f, 0f, z);
        so.AddComponent<TriggerLog>(l => l.text = text);
        so.AddComponent<Trigger>();
        return so;
    }
}
