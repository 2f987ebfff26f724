using Engine;

namespace Game;

/// <summary>
/// Particles of a legacy emitter that hit by rays: each particle casts along its motion of this frame;
/// what it touches is damaged, credited, and marked as the latest hit for the buildings that collapse
/// from their nearest window and the area explosion that follows the fire.
/// </summary>
public class particle_damage_raycast : Behaviour
{
    public ExplosionBase? explosion_hit;
    public float damage;
    public LayerMask collides_with = 0;
    public bool stop_on_hit = true;
    public ExplosionVolumetric? explosion_volumetric;
    public eSpecialWeaponType stats_weapon_type = eSpecialWeaponType.SW_NONE;

    public ParticleEmitter? m_particle_emitter;
    public int m_collision_mask;
    public Transform? m_explosion_voluemtric_trans;

    private Particle[] m_particles = [];

    /// <summary>The area explosion of the last dealer that had one when it was created.</summary>
    public static ExplosionVolumetric? s_explosion_volumetric;
    /// <summary>The latest particle hit of the current frame; a zero point when there was none.</summary>
    public static RaycastHit s_last_raycast_hit;

    protected override void Awake()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_collision_mask = collides_with;
        m_particle_emitter = GetComponent<ParticleEmitter>();
        var collider = GetComponent<WorldParticleCollider>();
        if (collider)
            Destroy(collider!);
        if (explosion_volumetric)
        {
            m_explosion_voluemtric_trans = explosion_volumetric!.Transform;
            s_explosion_volumetric = explosion_volumetric;
        }
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var emitter = m_particle_emitter;
        if (!emitter || dt == 0f)
            return;
        s_last_raycast_hit.Point = Vector3.zero;
        int n = emitter!.ParticleCount;
        if (n == 0)
            return;
        if (m_particles.Length < n)
            m_particles = new Particle[Math.Max(n, m_particles.Length * 2)];
        n = emitter.GetParticles(m_particles);
        bool world = emitter.UseWorldSpace;
        var t = Transform;
        bool died = false;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref m_particles[i];
            var v = world ? p.Velocity : t.TransformDirection(p.Velocity);
            float speed = v.magnitude;
            if (speed <= 0f)
                continue;
            var origin = world ? p.Position : t.TransformPoint(p.Position);
            if (!Physics.Raycast(origin, v / speed, out var hit, speed * dt, m_collision_mask) || hit.SceneObject is not { } target)
                continue;
            if (stop_on_hit)
            {
                p.Energy = 0f;
                died = true;
            }
            if (explosion_hit)
                explosion_hit!.OnExplosion(hit.Point + new Vector3(0f, 2f, 0f));
            DecalSet.DecalCast(hit, damage);
            s_last_raycast_hit = hit;
            if (m_explosion_voluemtric_trans)
                m_explosion_voluemtric_trans!.Position = hit.Point;
            ExplosionSetList.s_last_hit_point = hit.Point;
            DamageDealing.SendDamage(target, damage, stats_weapon_type);
            if (!emitter || !SceneObject.ActiveInHierarchy)
                return;
        }
        if (died)
            emitter.SetParticles(m_particles.AsSpan(0, n));
    }

    /// <summary>Forgets the area explosion and the last hit.</summary>
    public static void ClearStaticData()
    {
        s_explosion_volumetric = null;
        s_last_raycast_hit = default;
    }
}
