using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// The engine's steps of a warm level frame at the size the runner's level has them: four cameras
/// (a moving one on a rig, two that the level's fit places around the first 200 and 100 units of its view
/// along a directional sun, a still interface camera on a layer no renderer is on) over 15 renderers that
/// each of the other three draws: five still meshes at the root, a bunker, a flak gun that turns and two
/// scouts that fly under their own roots, the aircraft four deep, four shots three parents deep that move
/// every frame and read their pose around the move, all meshes, and a smoke column's particle renderer; a
/// device axis held on 27 configured axes, the named axes and buttons the player reads each frame, and
/// camera steps on the moving camera and one house. What moves goes a little each frame through a cycle of
/// 64 that starts again, the shots too, so every frame draws the same. Each step alone, then the whole frame;
/// the set-up fails unless every frame of the cycle has that size, and the clean-up plays the cycle again and
/// fails the run unless it still has it, so the check covers what the timed frames drew.
/// </summary>
// The median and the least time as well as the mean: on a loaded host a frame stretched by another
// process moves the mean, hardly the median and not the least.
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
public class LevelFrameStepsBench
{
    private EngineHost m_host = null!;
    private RenderModule m_render = null!;
    private InputModule m_input = null!;
    private readonly Transform[] m_shots = new Transform[4];
    private readonly Vector3[] m_shotStarts = new Vector3[4];
    private int m_shotMove;
    private Transform m_rig = null!;
    private Camera m_main = null!;
    private Camera m_fitted1 = null!;
    private Camera m_fitted2 = null!;
    // The fitted cameras' places through the rig's cycle of moves, as the level's fit gives them.
    private const int Moves = 64;
    private readonly (Vector3 Position, Quaternion Rotation, float Size)[] m_fits1 = new (Vector3, Quaternion, float)[Moves];
    private readonly (Vector3 Position, Quaternion Rotation, float Size)[] m_fits2 = new (Vector3, Quaternion, float)[Moves];
    private int m_move;
    private Transform m_player = null!;
    private Transform m_flak = null!;
    private readonly Transform[] m_scouts = new Transform[2];
    private ParticleRenderer m_smoke = null!;

    // What the level's camera rig and animated materials do at the camera steps, here only counted.
    private sealed class CameraSteps : Behaviour
    {
        public int Calls;
        protected override void OnPreCull() => Calls++;
        protected override void OnPreRender() => Calls++;
        protected override void OnPostRender() => Calls++;
        protected override void OnWillRenderObject() => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new EngineHost(new HostSettings { Device = DeviceProfile.PhoneLandscape });
        m_render = m_host.RequireModule<RenderModule>();
        m_input = m_host.RequireModule<InputModule>();
        m_input.UseScript().At(1).Axis("Horizontal", 0.5f);
        foreach (var name in s_buttons)
            m_input.SetButton(name, KeyCode.JoystickButton0);

        m_rig = new SceneObject("camera_rig").Transform;
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.Transform.SetParent(m_rig, false);
        m_main = main.AddComponent<Camera>(c =>
        {
            c.FarClipPlane = 500f;
            c.CullingMask = ~(1 << 5 | 1 << 27);
        });
        main.AddComponent<CameraSteps>();
        m_fitted1 = new SceneObject("shadow_camera").AddComponent<Camera>(c => { c.Orthographic = true; c.Depth = -2f; });
        m_fitted2 = new SceneObject("shadow_camera_particle").AddComponent<Camera>(c => { c.Orthographic = true; c.Depth = -1f; });
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = Quaternion.Euler(55f, 330f, 0f);
        var light = sun.AddComponent<Light>(l => l.Type = LightType.Directional);
        var hud = new SceneObject("1_hud").Transform;
        hud.Position = new Vector3(0f, -1000f, 0f);
        var ui = new SceneObject("ui_camera");
        ui.Transform.SetParent(hud, false);
        ui.AddComponent<Camera>(c => { c.Orthographic = true; c.Depth = 1f; c.CullingMask = 1 << 11; });

        // The level's still scenery at the root: three houses, two trees on their own layer.
        var house = new Mesh("house") { Bounds = new Bounds(new Vector3(0f, 5f, 0f), new Vector3(18f, 10f, 14f)) };
        for (int i = 0; i < 3; i++)
            MeshObject("field_house_" + (i + 1), null, house, new Vector3(-60f + 40f * i, 0f, 114f), i == 1);
        var tree = new Mesh("tree") { Bounds = new Bounds(new Vector3(0f, 7f, 0f), new Vector3(4f, 14f, 0f)) };
        MeshObject("tree_1", null, tree, new Vector3(-8f, 0f, 90f), false).Layer = 17;
        MeshObject("tree_2", null, tree, new Vector3(14f, 0f, 120f), false).Layer = 17;
        // Ground units under their own roots: a bunker, a flak gun that turns every frame, two scouts that fly.
        var bunker = new Mesh("bunker") { Bounds = new Bounds(new Vector3(0f, 4f, 0f), new Vector3(30f, 8f, 30f)) };
        MeshObject("bunker_mesh", new SceneObject("bunker").Transform, bunker, new Vector3(0f, 0f, 200f), false).Layer = 9;
        var flak = new Mesh("flak") { Bounds = new Bounds(new Vector3(0f, 1.5f, 1f), new Vector3(6f, 3f, 12f)) };
        m_flak = MeshObject("flak_mesh", new SceneObject("flak").Transform, flak, new Vector3(60f, 0f, 160f), false).Transform;
        var scout = new Mesh("scout") { Bounds = new Bounds(Vector3.zero, new Vector3(12f, 1.6f, 9f)) };
        for (int i = 0; i < m_scouts.Length; i++)
            m_scouts[i] = MeshObject("scout_mesh", new SceneObject("scout").Transform, scout, new Vector3(-20f + 40f * i, 35f, 80f), false).Transform.Parent!;
        // The player's aircraft, four deep as the level's is: player, plane, model, mesh.
        m_player = new SceneObject("player").Transform;
        var plane = new SceneObject("plane").Transform;
        plane.SetParent(m_player, false);
        var model = new SceneObject("plane_corsair").Transform;
        model.SetParent(plane, false);
        var corsair = new Mesh("corsair") { Bounds = new Bounds(Vector3.zero, new Vector3(6.5f, 1f, 5.6f)) };
        MeshObject("corsair_mesh", model, corsair, Vector3.zero, false);
        // A smoke column: the one particle renderer, its particles moving every frame.
        var beacon = new SceneObject("beacon").Transform;
        beacon.Position = new Vector3(-10f, 0f, 100f);
        var smoke = new SceneObject("smoke");
        smoke.Transform.SetParent(beacon, false);
        smoke.AddComponent<ParticleEmitter>(e =>
        {
            e.MinEmission = e.MaxEmission = 20f;
            e.MinEnergy = e.MaxEnergy = 2f;
            e.LocalVelocity = new Vector3(0f, 3f, 0f);
            e.RandomVelocity = Vector3.one;
        });
        m_smoke = smoke.AddComponent<ParticleRenderer>();

        var pool = new SceneObject("GlobalPlayerData").Transform;
        var weapons = new SceneObject("1_weapons").Transform;
        weapons.SetParent(pool, false);
        var shells = new SceneObject("bullets_shell").Transform;
        shells.SetParent(weapons, false);
        var shell = new Mesh("shell") { Bounds = new Bounds(Vector3.zero, new Vector3(1.2f, 0.8f, 4f)) };
        for (int i = 0; i < m_shots.Length; i++)
        {
            var shot = MeshObject("bullet_shell(Clone)", shells, shell, Vector3.zero, false);
            shot.Layer = 10;
            shot.Transform.Position = m_shotStarts[i] = new Vector3(i, 20f, 30f);
            m_shots[i] = shot.Transform;
        }
        FitCameras(light);
        for (int i = 0; i < 60; i++)
            Frame();
        CheckLevelSize("set-up");
    }

    private static SceneObject MeshObject(string name, Transform? parent, Mesh mesh, Vector3 position, bool cameraSteps)
    {
        var so = new SceneObject(name);
        if (parent is not null)
            so.Transform.SetParent(parent, false);
        so.Transform.Position = position;
        so.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        so.AddComponent<MeshRenderer>();
        if (cameraSteps)
            so.AddComponent<CameraSteps>();
        return so;
    }

    // The set-up and the clean-up fail unless every frame of the rig's cycle, played as the timed frame plays it, has the
    // level's size: 15 renderers (14 meshes and the smoke, with particles), each drawn by the moving camera and by the two
    // fitted ones, none by the interface camera.
    private void CheckLevelSize(string when)
    {
        int meshes = EngineObject.FindObjectsOfType<MeshRenderer>().Count;
        var drew = new Dictionary<string, int>();
        for (int move = 0; move < Moves; move++)
        {
            Frame();
            drew.Clear();
            foreach (var record in m_render.RenderLog.Records)
            {
                if (record.Frame == m_host.Clock.FrameCount)
                    drew[record.Camera.Name] = record.Renderers.Count;
            }
            bool seen = drew.Count == 4 && drew["ui_camera"] == 0 && drew["Main Camera"] == 15 && drew["shadow_camera"] == 15 && drew["shadow_camera_particle"] == 15;
            if (m_render.RendererCount != 15 || meshes != 14 || m_smoke.IsEmpty || !seen)
                throw new InvalidOperationException("Expected 15 renderers (14 meshes and a smoke with particles), each drawn by three of four cameras, not "
                    + m_render.RendererCount + " (" + meshes + " meshes, smoke " + (m_smoke.IsEmpty ? "empty" : "with particles") + "), drawn "
                    + string.Join(", ", drew.Select(d => d.Key + " " + d.Value)) + " at move " + move + " of the rig's cycle, at the " + when);
        }
        Console.WriteLine("// " + when + ": 15 renderers, drawn at every move of the rig's cycle by " + string.Join(", ", drew.Select(d => d.Key + " " + d.Value)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            CheckLevelSize("clean-up");
        }
        finally
        {
            m_host.Dispose();
        }
    }

    // What moves in a level frame, a little each frame through a cycle that starts again: the rig flies on,
    // the fitted cameras and the aircraft follow it, the scouts fly and the flak gun turns (the shots have a
    // cycle of the same length, ShotPoses).
    private void MoveCameras()
    {
        int move = m_move++ & (Moves - 1);
        float step = move * 0.05f;
        m_rig.Position = new Vector3(0f, 20f, step);
        m_rig.Rotation = Quaternion.Euler(10f, step, 0f);
        var (p1, r1, s1) = m_fits1[move];
        m_fitted1.Transform.SetPositionAndRotation(p1, r1);
        m_fitted1.OrthographicSize = s1;
        var (p2, r2, s2) = m_fits2[move];
        m_fitted2.Transform.SetPositionAndRotation(p2, r2);
        m_fitted2.OrthographicSize = s2;
        m_player.Position = new Vector3(0f, 20f, 40f + step);
        for (int i = 0; i < m_scouts.Length; i++)
            m_scouts[i].Position = new Vector3(-20f + 40f * i, 35f, 80f - step);
        m_flak.LocalRotation = Quaternion.Euler(0f, step * 100f, 0f);
    }

    // The level's fit at each move of the rig's cycle: the shadow camera around the view's first 200 units and the
    // particle one around its first 100, both turned along the sun and snapped to the shadow map's texels.
    private void FitCameras(Light sun)
    {
        var temporal = new CascadeTemporalData();
        var guess = new ShadowFitGuess();
        for (int move = 0; move < Moves; move++)
        {
            m_move = move;
            MoveCameras();
            ShadowCameraFit.FrustumBoundingSpheres(m_main, m_main.NearClipPlane, 200f, 100f, out var sphere, out var particleSphere, ref guess, 0f, 0.01f, 20);
            ShadowCameraFit.FitToLight(m_fitted1, sun, sphere, 0f, 0f, 2048, temporal);
            ShadowCameraFit.FitToLight(m_fitted2, sun, particleSphere, 0f, 0f, 2048, temporal);
            m_fits1[move] = (m_fitted1.Transform.Position, m_fitted1.Transform.Rotation, m_fitted1.OrthographicSize);
            m_fits2[move] = (m_fitted2.Transform.Position, m_fitted2.Transform.Rotation, m_fitted2.OrthographicSize);
        }
        m_move = 0;
    }

    [Benchmark]
    public int RenderPass()
    {
        MoveCameras();
        m_render.OnFrameBegin();
        m_render.OnRender();
        return m_render.RenderLog.Count;
    }

    /// <summary>
    /// A shot's flight as the bullets step it: the pose before the move, the move, the pose after it. The shots fly
    /// 0.1 a frame through a cycle as long as the rig's and start it again from where they were made, so a frame
    /// draws them wherever it is in the run; played by the timed frame, the two cycles go in step.
    /// </summary>
    [Benchmark]
    public float ShotPoses()
    {
        bool restart = (m_shotMove++ & (Moves - 1)) == 0;
        float sum = 0f;
        for (int i = 0; i < m_shots.Length; i++)
        {
            var t = m_shots[i];
            var before = t.Position;
            t.Position = restart ? m_shotStarts[i] : before + t.Forward * 0.1f;
            sum += t.Position.z + t.Rotation.w;
        }
        return sum;
    }

    [Benchmark]
    public float InputAxes()
    {
        m_input.OnFrameBegin();
        return m_input.GetAxisRaw("Horizontal");
    }

    // The player's sources of steering and its special-weapon buttons, read by name as the game does.
    private static readonly string[] s_axes = ["Horizontal", "HorizontalJoystick", "Vertical", "VerticalJoystick"];
    private static readonly string[] s_buttons = ["TailGunner", "swReserved", "Bomb", "SuperWeapon"];

    [Benchmark]
    public float NamedReads()
    {
        float sum = 0f;
        foreach (var name in s_axes)
            sum += Input.GetAxisRaw(name);
        foreach (var name in s_buttons)
            sum += Input.GetButtonDown(name) ? 1f : 0f;
        return sum;
    }

    [Benchmark]
    public long Frame()
    {
        MoveCameras();
        ShotPoses();
        m_host.RunFrame();
        return m_host.Clock.FrameCount;
    }
}
