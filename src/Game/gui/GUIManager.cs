using Engine;

namespace Game;

/// <summary>How a camera of the quad batcher projects; kept for the scenes that set it.</summary>
public enum CameraMode
{
    Standard = 0,
    Perspective = 1,
}

/// <summary>A marker the batcher's manager holds for its camera set-up.</summary>
public class GUICameras : Behaviour
{
}

/// <summary>
/// The quad sprite batcher's owner: it holds the batcher's camera and one <see cref="GUIQuadMgr"/>,
/// and sets both up when it is created. Quads are placed on a virtual screen of
/// <see cref="ScreenWidth"/> × <see cref="ScreenHeight"/> pixels centred on the camera.
/// </summary>
public class GUIManager : Behaviour
{
    /// <summary>The layers a batcher's mesh and quads may live on.</summary>
    public enum Layers
    {
        GUILayer1 = 8,
        GUILayer2 = 9,
        GUILayer3 = 10,
        GUILayer4 = 11,
        GUILayer5 = 12,
        GUILayer6 = 13,
        GUILayer7 = 14,
        GUILayer8 = 15,
        GUILayer9 = 16,
        GUILayer10 = 17,
    }

    public GUICameras? ptrCameraMgr;
    public int AllocBlockSize = 10;
    public int ScreenWidth = 320;
    public int ScreenHeight = 480;
    public Transform? GuiCameraTrans;
    public Camera? gui_camera;
    public GUIQuadMgr? quad_manager;
    public CameraMode[] Cameras = new CameraMode[10];

    /// <summary>The manager made last; quads read the virtual screen from it.</summary>
    public static GUIManager? s_instance;

    protected override void Awake()
    {
        s_instance = this;
        if (GuiCameraTrans)
        {
            GuiCameraTrans!.Position = Vector3.zero;
            gui_camera = GuiCameraTrans.SceneObject.GetComponent<Camera>();
        }
        if (quad_manager)
            quad_manager!.InitQuadMgr();
    }

    public static void ResetStatics() => s_instance = null;
}
