using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// A particle bolt that a bullet carries: one stretched particle from the bullet back to the muzzle
/// that fired it, optionally growing forward over a time, hurting the player it touches as a touch of
/// the destructible it belongs to.
/// </summary>
public class LightingBoltSimple : Behaviour
{
    /// <summary>The far end: the carrying bullet sets it to the firing muzzle.</summary>
    public Transform? target;
    /// <summary>The destructible the bolt belongs to; without it the bolt hurts nothing.</summary>
    public destroyable? destroyable_ptr;
    public float damage_delay = 1f;
    public float first_damage_delay = 1f;
    /// <summary>Each frame the target is moved to the player's height.</summary>
    public bool target_player_height;
    /// <summary>The damage ray runs between the ends as the camera sees them on the flight plane.</summary>
    public bool damage_projected;
    /// <summary>Duration of the forward extension; 0 none.</summary>
    public float movement_time;
    /// <summary>Length of the extension along the target's forward axis.</summary>
    public float movement_dist;

    public ParticleRenderer? m_particle_renderer;
    public Particle[]? m_particles;
    public Transform? m_transform;
    public ParticleEmitter? m_particle_emitter;
    public float m_inv_particle_size = 1f;
    public float m_damage_timer;

    private bool m_started;

    public static Ray s_bullet_ray;
    public static RaycastHit s_raycast_hit;

    protected override void Awake()
    {
        m_transform = Transform;
        m_particle_emitter = GetComponent<ParticleEmitter>();
        m_particle_renderer = GetComponent<ParticleRenderer>();
        float size = m_particle_emitter ? m_particle_emitter!.MaxSize : 0f;
        m_inv_particle_size = size != 0f ? 1f / size : 1f;
    }

    protected override void Start()
    {
        if (m_particle_emitter)
        {
            m_particle_emitter!.Emit(1);
            m_particles = m_particle_emitter.Particles;
        }
        m_damage_timer = first_damage_delay;
        m_started = true;
    }

    protected override void OnEnable()
    {
        if (!m_started)
            return;
        m_damage_timer = first_damage_delay;
        Step();
    }

    /// <summary>Puts the bolt on its target before a growing bolt starts out from it.</summary>
    public virtual void PrepareBoltMovement()
    {
        if (target && movement_time != 0f)
            Transform.Position = target!.Position;
    }

    /// <summary>The growth forward, run as a routine of the carrying bullet so that it stops with the bullet.</summary>
    public virtual IEnumerator StartBoltMovement()
    {
        if (!target || movement_time == 0f)
            yield break;
        float left = movement_time;
        while (left > 0f)
        {
            left = Math.Max(0f, left - Time.DeltaTime);
            var aim = target;
            if (!aim)
                yield break;
            Transform.Position = aim!.Position + aim.Forward * (movement_dist * (1f - left / movement_time));
            if (left > 0f)
                yield return null;
        }
    }

    protected override void LateUpdate() => Step();

    private void Step()
    {
        float dt = Time.DeltaTime;
        var particles = m_particles;
        var t = m_transform;
        if (!target || particles is null || dt == 0f || !t)
            return;
        var aim = target!;
        if (target_player_height)
        {
            var p = aim.Position;
            p.y = player_controller.s_player_height;
            aim.Position = p;
        }
        var pos = t!.Position;
        var w = pos - aim.Position;
        float length = w.magnitude;
        var dir = w.normalized;
        // The life only shimmers the bolt's look; it never reaches 0, or writing it back would remove it.
        float energy = Math.Max(1e-3f, (2f * Time.GameTime) % 1f);
        for (int i = 0; i < particles.Length; i++)
        {
            particles[i].Position = pos;
            particles[i].Velocity = dir * 0.01f;
            particles[i].Energy = energy;
        }
        m_particle_emitter!.SetParticles(particles);
        if (m_particle_renderer)
            m_particle_renderer!.LengthScale = length * m_inv_particle_size;

        if (!destroyable_ptr)
            return;
        m_damage_timer = Math.Max(0f, m_damage_timer - dt);
        if (m_damage_timer > 0f)
            return;
        var from = pos;
        var to = aim.Position;
        if (damage_projected)
        {
            from = DamageProjector.DamageProjectPoint(from);
            to = DamageProjector.DamageProjectPoint(to);
        }
        var ray = to - from;
        float ray_length = ray.magnitude;
        if (ray_length <= 0f)
            return;
        s_bullet_ray = new Ray(from, ray / ray_length);
        if (!Physics.Raycast(s_bullet_ray, out s_raycast_hit, ray_length, bullet.s_player_layer_mask))
            return;
        m_damage_timer = damage_delay;
        destroyable_ptr!.SceneObject.SendMessage(GameMessages.OnPlayerTriggerEnter);
    }
}
