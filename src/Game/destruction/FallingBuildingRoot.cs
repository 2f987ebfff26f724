using Engine;

namespace Game;

/// <summary>The kind of a collapsing building: how it comes down.</summary>
public enum FallingBuildingPartType
{
    FBPT_NORMAL = 0,
    FBPT_ROOT = 1,
    FBPT_SMALL = 2,
    FBPT_CRASH_DETACH = 3,
    FBPT_VOLUMETRIC_ROOT = 4,
}

/// <summary>
/// The root of a destroyed building, whose children are its pieces. The simple-building component
/// swaps it in, places it and has it prepare its colliders.
/// </summary>
public class FallingBuildingRoot : Behaviour
{
    public eEnemyType enemy_type = eEnemyType.NONE;
    public float health = 10f;
    public LayerMask layer_mask;
    public ExplosionBase? explosion_destroyed;
    public ExplosionBase? explosion_ground_hit;
    public ExplosionBase? explosion_part;
    public float explosion_part_pause;
    public ExplosionSet? explosion_set_ground_hit;
    public FallingBuildingPartType falling_part_type = FallingBuildingPartType.FBPT_NORMAL;
    public bool runtime_clone;
    public FallingBuildingPart?[]? falling_parts;
    public float falling_parts_delay = 0.75f;
    public float falling_parts_delay_random;
    public int falling_parts_pause_count = 5;
    public float falling_parts_pause_min = 8f;
    public float falling_parts_pause_max = 11f;
    public float falling_parts_falling_time = 7f;
    public float falling_parts_collision_time = 1.5f;
    public float falling_parts_visible_time = 40f;
    public SceneObject? base_object;
    public Renderer?[]? base_interiors;
    public ExplosionBase? window_explosion;
    public Transform?[]? broken_windows_list;

    /// <summary>
    /// A piecewise-collapsing building gives each standing piece a kinematic body, so blasts find
    /// and hit the pieces by overlap tests before any of them falls.
    /// </summary>
    public virtual void OnPrepareColliders()
    {
        if (falling_part_type != FallingBuildingPartType.FBPT_VOLUMETRIC_ROOT || falling_parts == null)
            return;
        for (int i = 0; i < falling_parts.Length; i++)
        {
            var part = falling_parts[i];
            if (!part || part!.GetComponent<Rigidbody>())
                continue;
            var body = part.SceneObject.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Interpolation = RigidbodyInterpolation.None;
        }
    }
}
