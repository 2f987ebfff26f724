using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// The engine's steps of a warm level frame at the size the runner's level has them: four cameras
/// (a moving one on a rig, two fitted roots that move every frame, a still interface camera) over five
/// still meshes, four shots three parents deep that move every frame and read their pose around the
/// move, a device axis held on 27 configured axes, the named axes and buttons the player reads each frame,
/// and camera steps on the moving camera and one mesh. Each step alone, then the whole frame.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameStepsBench
{
    private EngineHost m_host = null!;
    private RenderModule m_render = null!;
    private InputModule m_input = null!;
    private readonly Transform[] m_shots = new Transform[4];
    private Transform m_rig = null!;
    private Transform m_fitted1 = null!;
    private Transform m_fitted2 = null!;
    private float m_step;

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
        main.AddComponent<Camera>(c => c.FarClipPlane = 500f);
        main.AddComponent<CameraSteps>();
        m_fitted1 = new SceneObject("shadow_camera").AddComponent<Camera>(c => { c.Orthographic = true; c.Depth = -2f; }).Transform;
        m_fitted2 = new SceneObject("shadow_camera_particle").AddComponent<Camera>(c => { c.Orthographic = true; c.Depth = -1f; }).Transform;
        var hud = new SceneObject("1_hud").Transform;
        hud.Position = new Vector3(0f, -1000f, 0f);
        var ui = new SceneObject("ui_camera");
        ui.Transform.SetParent(hud, false);
        ui.AddComponent<Camera>(c => { c.Orthographic = true; c.Depth = 1f; c.CullingMask = 1 << 5; });

        var mesh = new Mesh("house") { Bounds = new Bounds(Vector3.zero, new Vector3(4f, 3f, 4f)) };
        for (int i = 0; i < 5; i++)
        {
            var so = new SceneObject("field_house_" + i);
            so.Transform.Position = new Vector3(-20f + 10f * i, 0f, 60f + 5f * i);
            so.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
            so.AddComponent<MeshRenderer>();
            if (i == 2)
                so.AddComponent<CameraSteps>();
        }

        var pool = new SceneObject("GlobalPlayerData").Transform;
        var weapons = new SceneObject("1_weapons").Transform;
        weapons.SetParent(pool, false);
        var shells = new SceneObject("bullets_shell").Transform;
        shells.SetParent(weapons, false);
        for (int i = 0; i < m_shots.Length; i++)
        {
            var shot = new SceneObject("bullet_shell(Clone)").Transform;
            shot.SetParent(shells, false);
            shot.Position = new Vector3(i, 2f, 10f);
            m_shots[i] = shot;
        }
        m_host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    // What moves in a level frame: the rig flies on, the fitted cameras follow it.
    private void MoveCameras()
    {
        m_step += 0.01f;
        m_rig.Position = new Vector3(0f, 20f, m_step);
        m_rig.Rotation = Quaternion.Euler(10f, m_step, 0f);
        m_fitted1.SetPositionAndRotation(new Vector3(5f, 80f, m_step), Quaternion.Euler(60f, 20f, 0f));
        m_fitted2.SetPositionAndRotation(new Vector3(5f, 60f, m_step), Quaternion.Euler(60f, 20f, 0f));
    }

    [Benchmark]
    public int RenderPass()
    {
        MoveCameras();
        m_render.OnFrameBegin();
        m_render.OnRender();
        return m_render.RenderLog.Count;
    }

    /// <summary>A shot's flight as the bullets step it: the pose before the move, the move, the pose after it.</summary>
    [Benchmark]
    public float ShotPoses()
    {
        float sum = 0f;
        for (int i = 0; i < m_shots.Length; i++)
        {
            var t = m_shots[i];
            var before = t.Position;
            t.Position = before + t.Forward * 0.1f;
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
