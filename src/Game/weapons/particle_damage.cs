using Engine;

namespace Game;

/// <summary>
/// Enemy particles against the players: a particle inside a player's hit radius dies, and each player
/// takes the damage at most once a frame however many particles reach it. The effect switches itself
/// off once its emitter has nothing alive.
/// </summary>
public class particle_damage : Behaviour
{
    public SceneObject? particle_explosion;
    public ExplosionBase? explosion_hit;
    public float damage;

    public ParticleEmitter? m_particle_emitter;

    private Particle[] m_particles = [];

    protected override void Awake()
    {
        explosion_hit = ExplosionBase.CreatePrefabInstance(explosion_hit);
        m_particle_emitter = GetComponent<ParticleEmitter>();
        // The particles must not collide by themselves: the hits are found here.
        var collider = GetComponent<WorldParticleCollider>();
        if (collider)
            Destroy(collider!);
    }

    protected override void LateUpdate()
    {
        var emitter = m_particle_emitter;
        if (!emitter || Time.DeltaTime == 0f)
            return;
        int n = emitter!.ParticleCount;
        if (n == 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (m_particles.Length < n)
            m_particles = new Particle[Math.Max(n, m_particles.Length * 2)];
        n = emitter.GetParticles(m_particles);

        var p1 = player_controller.s_instance;
        var p2 = player_controller.s_instance_player_2;
        bool coop = GlobalEx.s_coop && p2;
        var pos1 = player_controller.s_player_pos;
        var pos2 = coop ? p2!.GetPlayerPos() : Vector3.zero;
        float r2 = player_controller.s_player_hit_radius_sq;
        bool hit1 = false, hit2 = false, died = false;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref m_particles[i];
            var at = emitter.ToWorld(p.Position);
            if ((pos1 - at).sqrMagnitude < r2)
            {
                p.Energy = 0f;
                died = true;
                if (!hit1)
                {
                    hit1 = true;
                    if (p1)
                        p1!.OnDamage(damage);
                    Play(pos1);
                }
            }
            if (coop && (pos2 - at).sqrMagnitude < r2)
            {
                p.Energy = 0f;
                died = true;
                if (!hit2)
                {
                    hit2 = true;
                    p2!.OnDamage(damage);
                    Play(pos2);
                }
            }
        }
        if (died)
            emitter.SetParticles(m_particles.AsSpan(0, n));
    }

    private void Play(Vector3 pos)
    {
        if (explosion_hit)
            explosion_hit!.OnExplosion(pos);
    }
}
