/*
 * Turns the boss's frame-to-frame movement into texture scrolling for two tracks, and starts an
 * explosion routine on objects that enter its trigger. Cache stores the transform, yaw and z that
 * Update measures against, so it must run before the first Update. Start also places and switches
 * on the linked model, one frame later.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The tank destroyer boss: its tracks scroll with its own motion (forward drives both, turning drives
/// them apart), and what touches it on the area-explosion layers is blown up.
/// </summary>
public class boss_panzerjager : Behaviour
{
    public uv_shift? uv_shift_left;
    public uv_shift? uv_shift_right;
    public Material? hit_material_left;
    public Material? hit_material_right;
    public ExplosionVolumetric? explosion_volumetric;
    public SceneObject? linked_model_root;

    [NotCloned] public float m_prev_rot_y;
    [NotCloned] public float m_prev_pos_z;
    [NotCloned] public Transform? m_transform;

    public const float TrackMin = -0.4f;
    public const float TrackMax = 0.5f;

    protected override void Awake() => Cache();

    protected override void Start() => StartRoutine(PlaceLinkedModel());

    private IEnumerator PlaceLinkedModel()
    {
        // Retaking the baseline here keeps any move made since Awake from counting as speed in the
        // first Update.
        Cache();
        yield return Wait.NextFrame;
        if (!linked_model_root)
            yield break;
        linked_model_root!.Transform.Position = m_transform!.Position;
        linked_model_root.SetActiveRecursively(true);
    }

    private void Cache()
    {
        m_transform = Transform;
        m_prev_rot_y = m_transform.EulerAngles.y;
        m_prev_pos_z = m_transform.Position.z;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // A zero step would divide by zero below; the stored yaw and z stay, so the next real step
        // covers the whole move.
        if (dt == 0f)
            return;
        float yaw = m_transform!.EulerAngles.y;
        float z = m_transform.Position.z;
        float f = (z - m_prev_pos_z) / dt * -2f;
        // With z falling 0.1 a second, f is 0.2; yaw rising 0.05 degrees a second makes r 0.3, so
        // left aims for -0.1 and right for 0.5.
        float r = (yaw - m_prev_rot_y) / dt * 6f;
        if (uv_shift_left)
            uv_shift_left!.u_shift = Mathf.Lerp(uv_shift_left.u_shift, Mathf.Clamp(f - r, TrackMin, TrackMax), dt * 3f);
        if (uv_shift_right)
            uv_shift_right!.u_shift = Mathf.Lerp(uv_shift_right.u_shift, Mathf.Clamp(r + f, TrackMin, TrackMax), dt * 3f);
        if (hit_material_left is not null && uv_shift_left)
            hit_material_left.MainTextureOffset = uv_shift_left!.GetUVPos();
        if (hit_material_right is not null && uv_shift_right)
            hit_material_right.MainTextureOffset = uv_shift_right!.GetUVPos();
        m_prev_rot_y = yaw;
        m_prev_pos_z = z;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!explosion_volumetric)
            return;
        var o = other.SceneObject;
        // The layer number picks one mask bit: layer 3 tests 8.
        if ((ExplosionVolumetric.s_explosion_mask & (1 << o.Layer)) != 0)
            StartRoutine(explosion_volumetric!.DoExplosionAsync(o, 0f));
    }
}
