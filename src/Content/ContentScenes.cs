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
    }

    private static void BuildLoadingScreen(SceneBuildContext ctx) =>
        new SceneObject("loading_screen").AddComponent<gui_loading_screen>();

    private static void BuildEmptyScene(SceneBuildContext ctx) =>
        new SceneObject("empty_scene").AddComponent<GuiEmptyScene>();

    /// <summary>
    /// A short scripted level: the camera flies over three triggers that bring up a beacon, ask it to
    /// report, and win the mission.
    /// </summary>
    private static void BuildSampleMission(SceneBuildContext ctx)
    {
        new SceneObject("globals").AddComponent<globals>();
        var cell = new SceneObject("Cell") { Tag = "Cell" };
        cell.Transform.Position = Vector3.zero;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<camera_movement>(c => c.speed = 60f);
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(0f, 100f, 0f);
        player.AddComponent<player_controller>();
        new SceneObject("loadout_shop").AddComponent<SampleLoadoutShop>();
        new SceneObject("mission_end").AddComponent<SampleMissionEnd>();

        var beacon = new SceneObject("beacon", false);
        beacon.Transform.Position = new Vector3(0f, 0f, CameraStartZ + 200f);
        beacon.AddComponent<SampleBeacon>();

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
