using Engine;

namespace Game;

/// <summary>
/// An enemy's or a hazard's lightning: a model stretched from its object to a target, hurting what a
/// ray along it meets (the player by default), with a pause after each hit.
/// </summary>
public class LightingBolt2 : Behaviour
{
    public Transform? target;
    /// <summary>Per hit; per second when <see cref="damage_delay"/> is 0.</summary>
    public float damage = 1f;
    /// <summary>Pause after a hit; 0: damage every frame, scaled by the frame's step.</summary>
    public float damage_delay = 1f;
    public float first_damage_delay = 1f;
    public ExplosionBase? explosion_hit;
    public DamageProjectionType damage_projection = DamageProjectionType.DPT_NONE;
    /// <summary>Length scale of the model per unit of distance.</summary>
    public float scale_ratio = 0.0054f;
    public LayerMask collision_mask = 1 << Layers.PLAYER;

    public Transform? m_transform;
    public float m_damage_timer;

    /// <summary>The projected damage ray, shared by every bolt within its own step.</summary>
    public static readonly DamageProjectorInfo s_damage_proj_info = new();

    protected override void Awake() => m_transform = Transform;

    protected override void Start()
    {
        m_damage_timer = first_damage_delay;
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var t = m_transform;
        if (!target || dt == 0f || !t)
            return;
        var pos = t!.Position;
        var v = target!.Position - pos;
        float d = v.magnitude;
        var u = d > 0f ? v / d : Vector3.zero;
        LightingBoltShape.Stretch(t, u, d, scale_ratio);
        m_damage_timer = Math.Max(0f, m_damage_timer - dt);
        if (m_damage_timer > 0f)
            return;
        SceneObject? hit_object;
        if (damage_projection == DamageProjectionType.DPT_DAMAGE)
        {
            var proj = s_damage_proj_info;
            proj.start_pos = pos;
            proj.end_pos = pos + u * d;
            hit_object = DamageProjector.DamageProjectRaycast(proj, collision_mask) ? proj.raycast_hit.SceneObject : null;
        }
        else
            hit_object = d > 0f && Physics.Raycast(pos, u, out var hit, d, collision_mask) ? hit.SceneObject : null;
        if (hit_object is null)
            return;
        m_damage_timer = damage_delay;
        if (explosion_hit)
            explosion_hit!.OnExplosion(hit_object.Transform.Position);
        hit_object.SendMessage(GameMessages.OnDamage, damage * (damage_delay == 0f ? dt : 1f));
    }
}

/// <summary>The stretch the lightning bolts share.</summary>
internal static class LightingBoltShape
{
    /// <summary>
    /// Turns the bolt's right axis along the direction and scales its length; a bolt shorter than 0.1
    /// keeps its last look, as a direction that short is no direction.
    /// </summary>
    public static void Stretch(Transform bolt, Vector3 direction, float length, float scale_ratio)
    {
        if (length <= 0.1f)
            return;
        bolt.Right = direction;
        var s = bolt.LocalScale;
        s.x = length * scale_ratio;
        bolt.LocalScale = s;
    }
}
