using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The earlier ground-vehicle controller: it stops the level camera and plays the camera's own clip,
/// then follows, in the physics step, the ground under the steering finger and turns towards where it
/// goes. It belongs to the first plane model only and removes itself for any other.
/// </summary>
public class VehicleController6 : Behaviour
{
    public WheelCollider? vehicle_wheel;
    public SceneObject? linked_model_root;
    public float m_start_delay = 1f;
    public bool first_frame = true;

    public static int s_ground_layer_mask = 1 << 26;

    private const int PrepareFrames = 3;
    private const float StartEpsilon = 0.0001f;
    // The finger covers the point it steers to: aim a little above it.
    private const float FingerRaisePixels = 100f;
    private const float GroundRayLength = 2000f;
    private const int GroundLayer = 26;
    // Below this squared distance to the model the heading would jitter: keep it.
    private const float MinTurnSqrDistance = 5f;
    private const float TurnRate = 2f;

    public static void ClearStaticData() => s_ground_layer_mask = 1 << 26;

    /// <summary>Lets the level settle for three frames, then takes the camera or removes the vehicle.</summary>
    public virtual IEnumerator PrepareScene()
    {
        for (int i = 0; i < PrepareFrames; i++)
            yield return Wait.NextFrame;
        if (player_controller.s_plane_model_ix != 0)
        {
            SceneObject.SetActiveRecursively(false);
            yield break;
        }
        var cam = camera_movement.s_camera_transform;
        var anim = cam ? cam!.GetComponent<Animation>() : null;
        if (anim)
            anim!.Play();
        camera_movement.s_speed = 0f;
    }

    protected override void Update()
    {
        if (first_frame && Time.TimeScale != 0f)
        {
            first_frame = false;
            StartRoutine(PrepareScene());
        }
        if (!vehicle_wheel || m_start_delay == 0f)
            return;
        m_start_delay -= Time.DeltaTime;
        if (m_start_delay > StartEpsilon)
            return;
        m_start_delay = 0f;
        if (linked_model_root)
        {
            linked_model_root!.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            linked_model_root.SetActiveRecursively(true);
        }
    }

    protected override void FixedUpdate()
    {
        var cam = camera_movement.s_camera;
        if (!cam)
            return;
        var touch = PlatformUtils.GetMovingTouchPos();
        touch.y += FingerRaisePixels;
        if (!Physics.Raycast(cam!.ScreenPointToRay(touch), out var hit, GroundRayLength, s_ground_layer_mask + 1))
            return;
        if (hit.Collider is null || hit.Collider.SceneObject.Layer != GroundLayer)
            return;
        var t = Transform;
        t.Position = hit.Point;
        if (!linked_model_root)
            return;
        var d = hit.Point - linked_model_root!.Transform.Position;
        d.y = 0f;
        if (d.sqrMagnitude > MinTurnSqrDistance)
            t.Rotation = Quaternion.Slerp(t.Rotation, Quaternion.LookRotation(d), TurnRate * Time.FixedDeltaTime);
    }
}
