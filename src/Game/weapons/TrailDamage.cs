using Engine;

namespace Game;

/// <summary>
/// A trail of positions sampled from a moving object over the last seconds; whatever a segment of the
/// trail crosses takes damage per second. The samples may drift, as a wake does.
/// </summary>
public class TrailDamage : Behaviour
{
    public Transform? linked_transform;
    public SceneObject? particle_explosion;
    public ExplosionBase? explosion_hit;
    /// <summary>Per second.</summary>
    public float damage;
    public float trail_time = 1f;
    public float trail_sample_time = 0.1f;
    public Vector3 emit_speed;

    public Vector3[] m_positions_list = [];
    public int m_positions_ix;
    public float m_trail_timer;
    public int m_positions_cnt;

    protected override void Start() => m_positions_cnt = TrailSamples.Start(linked_transform, Transform, trail_time, trail_sample_time, ref m_positions_list);

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        // A paused frame leaves the trail as it is and burns nothing.
        if (m_positions_cnt == 0 || dt == 0f)
            return;
        TrailSamples.Sample(m_positions_list, m_positions_cnt, ref m_positions_ix, ref m_trail_timer, trail_sample_time, linked_transform ? linked_transform! : Transform, dt);
        if (emit_speed != Vector3.zero)
        {
            var drift = emit_speed * dt;
            for (int i = 0; i < m_positions_cnt; i++)
                m_positions_list[i] += drift;
        }
        TrailSamples.Damage(m_positions_list, m_positions_cnt, m_positions_ix, particle_explosion, damage * dt);
    }
}

/// <summary>The sampling and the segment test both trails share.</summary>
internal static class TrailSamples
{
    /// <summary>Sizes the ring (trail time ÷ sample time, cut) and fills it at the source; 0 samples leave the trail idle.</summary>
    public static int Start(Transform? linked, Transform own, float trail_time, float sample_time, ref Vector3[] ring)
    {
        int cnt = sample_time > 0f ? (int)(trail_time / sample_time) : 0;
        if (cnt <= 0)
            return 0;
        ring = new Vector3[cnt];
        var at = (linked ? linked! : own).Position;
        for (int i = 0; i < cnt; i++)
            ring[i] = at;
        return cnt;
    }

    /// <summary>Takes a new sample into the oldest slot when the sample clock runs out.</summary>
    public static void Sample(Vector3[] ring, int cnt, ref int ix, ref float timer, float sample_time, Transform source, float dt)
    {
        timer -= dt;
        if (timer > 0f)
            return;
        timer = sample_time;
        ring[ix] = source.Position;
        ix = (ix + 1) % cnt;
    }

    /// <summary>Rays along each segment from the oldest sample to the newest; a hit collider's object takes the amount.</summary>
    public static void Damage(Vector3[] ring, int cnt, int ix, SceneObject? particle_explosion, float amount)
    {
        int mask = PlayerSpecialWeapon.s_enemy_or_proj_coll_layer_mask;
        for (int i = 0; i + 1 < cnt; i++)
        {
            var from = ring[(ix + i) % cnt];
            var d = ring[(ix + i + 1) % cnt] - from;
            float sq = d.sqrMagnitude;
            if (sq < 1f)
                continue;
            float length = MathF.Sqrt(sq);
            if (!Physics.Raycast(from, d / length, out var hit, length, mask) || hit.Collider is not { } collider)
                continue;
            DamageDealing.SpawnEmitting(particle_explosion, collider.Transform.Position);
            collider.SceneObject.SendMessage(GameMessages.OnDamage, amount);
        }
    }
}
