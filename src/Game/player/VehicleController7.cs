using Engine;

namespace Game;

/// <summary>
/// The ground-vehicle mode: after a short start delay the flown plane is hidden, the vehicle's model
/// appears where the controller stands, the camera clip plays and the gun opens fire; from then on the
/// vehicle slides sideways towards the ground under the steering finger.
/// </summary>
public class VehicleController7 : Behaviour
{
    public SceneObject? linked_model_root;
    public Animation? cam_animation;
    public weapons? weapons_ptr;
    public float m_start_delay = 2.5f;

    /// <summary>The plane model the vehicle stands in for; any other plane removes the vehicle.</summary>
    public static int s_vehicle_plane_ix = 3;
    public static int s_ground_layer_mask = 1 << 28;

    // The start is taken once the delay is this close to 0, so a step that lands just short still starts.
    private const float StartEpsilon = 0.0001f;
    private const float CamAnimationSpeed = 0.25f;
    private const float GroundRayLength = 1000f;
    private const float MaxSideStep = 20f;

    public static void ClearStaticData()
    {
        s_vehicle_plane_ix = 3;
        s_ground_layer_mask = 1 << 28;
    }

    /// <summary>Claims the vehicle gameplay type when the flown plane is the vehicle's, and removes the vehicle otherwise.</summary>
    public virtual void UpdateGameType()
    {
        if (player_controller.s_plane_model_ix != s_vehicle_plane_ix)
        {
            SceneObject.SetActiveRecursively(false);
            return;
        }
        globals.s_gameplay_type = (int)eGameplayType.GT_VEHICLE;
    }

    protected override void LateUpdate()
    {
        if (Time.TimeScale == 0f)
            return;
        if (m_start_delay != 0f)
        {
            m_start_delay -= Time.DeltaTime;
            if (m_start_delay > StartEpsilon)
                return;
            StartMode();
            return;
        }

        var t = Transform;
        if (weapons_ptr)
        {
            var flat = t.Forward;
            flat.y = 0f;
            if (flat.sqrMagnitude > 0f)
                weapons_ptr!.Transform.Rotation = Quaternion.LookRotation(flat.normalized);
        }

        var cam = camera_movement.s_camera;
        if (!cam)
            return;
        var touch = PlatformUtils.GetMovingTouchPos();
        touch.x = Mathf.Clamp(touch.x, player_controller.s_min_touch_pos_x, player_controller.s_max_touch_pos_x);
        touch.y = Mathf.Clamp(touch.y, 0f, player_controller.s_max_touch_pos_y);
        if (!Physics.Raycast(cam!.ScreenPointToRay(touch), out var hit, GroundRayLength, s_ground_layer_mask + 1))
            return;
        var pos = t.Position;
        var v = new Vector3(hit.Point.x - pos.x, 0f, hit.Point.z - pos.z);
        if (v.magnitude > MaxSideStep)
            v = v.normalized * MaxSideStep;
        var right = t.Right;
        t.Position = pos + right * Vector3.Dot(v, right);
    }

    private void StartMode()
    {
        m_start_delay = 0f;
        if (cam_animation)
        {
            cam_animation!.Play();
            if (cam_animation.GetClipCount() > 0)
                cam_animation.GetStateAt(0).Speed = CamAnimationSpeed;
        }
        if (linked_model_root)
        {
            linked_model_root!.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            linked_model_root.SetActiveRecursively(true);
        }
        if (player_controller.s_instance)
            player_controller.s_instance!.ActivatePlaneModel(false);
        if (weapons_ptr)
            weapons_ptr!.EnableShooting(true);
    }
}
