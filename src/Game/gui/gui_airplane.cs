using Engine;

namespace Game;

/// <summary>
/// The camera rig that films the player's plane from above while the weapon shop or the plane
/// selection is open. The player registers it; the menus show, drive and hide it.
/// </summary>
public class gui_airplane : Behaviour
{
    /// <summary>The preview camera, a child of the rig; its local height rises while the preview shows.</summary>
    public Camera? airplane_camera;

    [NotCloned] public float m_cam_speed;

    public static gui_airplane? s_instance;

    /// <summary>The camera height the preview starts from.</summary>
    public static float s_cam_pos_y = 75f;

    /// <summary>The height the camera rises to, and how.</summary>
    public const float TargetHeight = 130f;
    public const float SmoothTime = 0.5f;
    public const float MaxRiseSpeed = 200f;

    public static void SetInstance(gui_airplane? _instance) => s_instance = _instance;

    /// <summary>
    /// Shows the rig: before a mission over the player, starting higher on a tall portrait screen;
    /// in the main menu where it stands.
    /// </summary>
    public static void Activate()
    {
        var rig = s_instance;
        if (!rig)
            return;
        float start = 75f;
        if (!Missions.IsMainMenuLoaded())
        {
            if (player_controller.s_instance is { } player && player)
            {
                var p = player.Transform.Position;
                var own = rig!.Transform.Position;
                rig.Transform.Position = new Vector3(p.x, own.y, p.z);
            }
            var level = camera_movement.s_camera_transform;
            var cam = level ? level!.SceneObject.GetComponent<Camera>() : null;
            if (cam && cam!.Aspect < 0.56f)
                start = 100f;
        }
        s_cam_pos_y = start;
        rig!.m_cam_speed = 0f;
        if (rig.airplane_camera)
        {
            var t = rig.airplane_camera!.Transform;
            var lp = t.LocalPosition;
            t.LocalPosition = new Vector3(lp.x, start, lp.z);
        }
        rig.SceneObject.SetActive(true);
    }

    public static void Deactivate()
    {
        if (s_instance)
            s_instance!.SceneObject.SetActive(false);
    }

    /// <summary>One frame of the preview, from the weapon shop.</summary>
    public static void DrawAirplane()
    {
        if (s_instance)
            s_instance!.DrawAirplaneInternal();
    }

    /// <summary>
    /// Moves the live shots once (they fly while the game is paused) and the player's shadow, and
    /// raises the camera towards its height by the scaled frame time, so it holds still while paused.
    /// </summary>
    public virtual void DrawAirplaneInternal()
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        BulletsManager.UpdateInternalAll();
        if (player_controller.s_instance is { } player && player)
            player.UpdateShadow();
        if (!airplane_camera)
            return;
        var t = airplane_camera!.Transform;
        var lp = t.LocalPosition;
        float y = Mathf.SmoothDamp(lp.y, TargetHeight, ref m_cam_speed, SmoothTime, MaxRiseSpeed, Time.DeltaTime);
        t.LocalPosition = new Vector3(lp.x, y, lp.z);
    }

    public static void ResetStatics()
    {
        s_instance = null;
        s_cam_pos_y = 75f;
    }
}
