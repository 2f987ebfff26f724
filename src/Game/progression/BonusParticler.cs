using Engine;

namespace Game;

/// <summary>
/// Draws every live bonus drop as a particle of one emitter, keeps the drops on the flight plane under
/// their screen point, pulls them to the player inside the magnet radius and picks them up.
/// </summary>
public class BonusParticler : Behaviour
{
    public const int MaxBonusCount = 100;

    /// <summary>Length of the sprite animation cycle of one kind's strip.</summary>
    private const float AnimCycle = 0.83333f;

    private const float EnergyBase = 0.16667f;

    // Designer values.
    public AudioSource? sound_pick;

    /// <summary>Pick-up effect per kind number; coins without double coins use their kind + 16.</summary>
    public ParticleEmitter?[]? particle_pick_up;

    /// <summary>Particle colour per kind number.</summary>
    public Color[]? particle_color;

    // Runtime state.
    private readonly BonusData[] m_bonus_data = MakeRecords();
    private readonly Particle[] m_particles = new Particle[MaxBonusCount];
    private ParticleEmitter? m_particle_emitter;
    private int m_bonus_cnt;
    private readonly float[] m_texture_offset = new float[(int)eBonusType.BONUS_COUNT];
    private float m_pick_up_deactivate_time;
    private bool m_auto_pick_up;

    public static BonusParticler? s_instance;

    /// <summary>Drops older than 1 s are picked up by themselves (double coins owned).</summary>
    public static bool s_auto_pick_up_airplane;

    // Working values of the per-frame step, kept static so the step allocates nothing.
    public static Ray s_ray;
    public static float s_isect_dist;
    public static Vector3 s_viewport_pos;
    public static bool s_count_changed;

    /// <summary>Live drops.</summary>
    public int BonusCount => m_bonus_cnt;

    /// <summary>Live drop <paramref name="i"/> (0 to <see cref="BonusCount"/> − 1).</summary>
    public BonusData GetBonus(int i) => m_bonus_data[i];

    public bool AutoPickUp => m_auto_pick_up;

    /// <summary>Whether one more drop can be shown.</summary>
    public bool HasRoom() => m_bonus_cnt < MaxBonusCount;

    private static BonusData[] MakeRecords()
    {
        var records = new BonusData[MaxBonusCount];
        for (int i = 0; i < records.Length; i++)
            records[i] = new BonusData();
        return records;
    }

    protected override void Awake()
    {
        s_instance = this;
        m_particle_emitter = GetComponent<ParticleEmitter>();
        m_texture_offset[(int)eBonusType.BONUS_HEALTH] = 3f;
        m_texture_offset[(int)eBonusType.BONUS_COIN] = 2f;
        m_texture_offset[(int)eBonusType.BONUS_COIN_10] = 2f;
        m_texture_offset[(int)eBonusType.BONUS_COIN_50] = 2f;
        m_texture_offset[(int)eBonusType.BONUS_COIN_100] = 2f;
        m_texture_offset[(int)eBonusType.BONUS_COIN_200] = 2f;
        m_texture_offset[(int)eBonusType.BONUS_WEAPON] = 1f;
        m_texture_offset[(int)eBonusType.BONUS_POINTS] = 5f;
        m_texture_offset[(int)eBonusType.BONUS_GEM] = 4f;
    }

    protected override void Start()
    {
        // The renderer serves every level of the run.
        DontDestroyOnLoad(Transform.Root.SceneObject);
        m_particle_emitter ??= GetComponent<ParticleEmitter>();
        HidePickUpEffects();
    }

    /// <summary>Applies the drop renderer's remote tuning; it has none.</summary>
    public static void UpdateFromGameData()
    {
    }

    /// <summary>Forgets every drop and the pick-up modes when a game finishes.</summary>
    public virtual void DeactivateOnLevelExit()
    {
        m_bonus_cnt = 0;
        m_auto_pick_up = false;
        m_pick_up_deactivate_time = 0f;
        if (m_particle_emitter)
            m_particle_emitter!.ClearParticles();
        s_auto_pick_up_airplane = false;
        HidePickUpEffects();
    }

    public virtual void SetAutoPickUp(bool _auto_pick_up) => m_auto_pick_up = _auto_pick_up;

    public virtual bool IsBonusTypeSpawned(eBonusType _bonus_type)
    {
        for (int i = 0; i < m_bonus_cnt; i++)
        {
            if (m_bonus_data[i].bonus_type == (int)_bonus_type)
                return true;
        }
        return false;
    }

    /// <summary>Shows a new drop at the position; a drop beyond the 100 live ones is dropped.</summary>
    public virtual void EmitBonusParticle(eBonusType bonus_type, Vector3 spawn_pos)
    {
        if (m_bonus_cnt >= MaxBonusCount)
            return;
        var d = m_bonus_data[m_bonus_cnt];
        d.bonus_type = (int)bonus_type;
        d.position = spawn_pos;
        d.anim_time = 0f;
        d.alpha = 0f;
        d.time = 0f;
        d.magnet_speed = Vector3.zero;
        d.player = 0;
        m_bonus_cnt++;
        PrepareParticles();
        HandParticles();
    }

    private float Energy(BonusData d) =>
        d.anim_time + (d.bonus_type >= 0 && d.bonus_type < m_texture_offset.Length ? m_texture_offset[d.bonus_type] : 0f) + EnergyBase;

    private Color ColorOf(BonusData d)
    {
        var c = particle_color is { } colors && d.bonus_type >= 0 && d.bonus_type < colors.Length ? colors[d.bonus_type] : Color.white;
        c.a = d.alpha;
        return c;
    }

    /// <summary>Rebuilds one particle per live drop, in the drops' order.</summary>
    public virtual void PrepareParticles()
    {
        var emitter = m_particle_emitter;
        if (!emitter)
            return;
        emitter!.ClearParticles();
        if (m_bonus_cnt == 0)
            return;
        for (int i = 0; i < m_bonus_cnt; i++)
        {
            var d = m_bonus_data[i];
            float energy = Energy(d);
            emitter.Emit(d.position, new Vector3(0f, 0f, 0.1f), emitter.MaxSize, energy, ColorOf(d));
        }
        emitter.GetParticles(m_particles);
    }

    private void HandParticles()
    {
        if (m_particle_emitter && m_bonus_cnt > 0)
            m_particle_emitter!.SetParticles(m_particles, m_bonus_cnt);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (m_pick_up_deactivate_time != 0f)
        {
            m_pick_up_deactivate_time = Mathf.Max(0f, m_pick_up_deactivate_time - dt);
            if (m_pick_up_deactivate_time == 0f)
                HidePickUpEffects();
        }
        if (m_bonus_cnt == 0)
            return;
        OnParticleCollision(null);
        var cam = camera_movement.s_instance;
        if (m_bonus_cnt > 0 && cam && cam!.GetTriggersEnabled())
        {
            float behind = camera_movement.s_camera_pos.z - 5f;
            s_count_changed = false;
            for (int i = 0; i < m_bonus_cnt;)
            {
                if (m_bonus_data[i].position.z < behind)
                {
                    RemoveRecord(i);
                    s_count_changed = true;
                }
                else
                    i++;
            }
            if (s_count_changed)
            {
                PrepareParticles();
                if (m_bonus_cnt == 0)
                    return;
            }
        }
        if (m_bonus_cnt == 0)
            return;
        var view = camera_movement.s_camera;
        for (int i = 0; i < m_bonus_cnt; i++)
        {
            var d = m_bonus_data[i];
            if (d.player == 0)
                KeepOnScreenPoint(d, view);
            d.anim_time += dt * 1.2f;
            d.anim_time %= AnimCycle;
            if (d.anim_time < 0f)
                d.anim_time += AnimCycle;
            ref var p = ref m_particles[i];
            p.Energy = Energy(d);
            p.Position = d.position;
            d.alpha = Mathf.Min(d.alpha + 2f * dt, 1f);
            p.Color.a = d.alpha;
            d.time += dt;
        }
        HandParticles();
    }

    /// <summary>A free drop stays under its screen point, on the flight plane.</summary>
    private static void KeepOnScreenPoint(BonusData d, Camera? view)
    {
        if (!view)
            return;
        s_viewport_pos = view!.WorldToViewportPoint(d.position);
        s_viewport_pos.x = Mathf.Clamp(s_viewport_pos.x, 0.1f, 0.9f);
        s_viewport_pos.y = Mathf.Min(s_viewport_pos.y, 0.9f);
        s_ray = view.ViewportPointToRay(s_viewport_pos);
        if (player_controller.s_player_plane.Raycast(s_ray, out s_isect_dist))
            d.position = s_ray.GetPoint(s_isect_dist);
        else
            d.position.y = player_controller.s_player_height;
    }

    /// <summary>
    /// The pick-up step: the magnet pulls drops in, and the first drop that is picked up ends the step.
    /// Also the handler of the emitter's particle-collision reports, whose object is not needed.
    /// </summary>
    public virtual void OnParticleCollision(SceneObject? _obj)
    {
        if (m_bonus_cnt == 0)
            return;
        var player = player_controller.s_instance;
        bool alive = player && player!.IsAlive();
        bool tail_gunner = globals.s_gameplay_type == (int)eGameplayType.GT_TAIL_GUNNER;
        float radius_sq = PlayerSpecialWeapon.s_bonus_magnet_radius_sq;
        bool magnet = !tail_gunner && alive && radius_sq > 0f;
        var target = player_controller.s_player_pos;
        float dt = Time.DeltaTime;
        for (int i = 0; i < m_bonus_cnt; i++)
        {
            var d = m_bonus_data[i];
            if (magnet && d.alpha > 0.5f)
            {
                if (d.player == 0 && (target - d.position).sqrMagnitude < radius_sq)
                    d.player = 1;
                if (d.player == 1)
                {
                    d.magnet_speed.x = Mathf.Min(d.magnet_speed.x + dt * 20000f, 25000f);
                    d.position += (target - d.position).normalized * (0.5f * d.magnet_speed.x * dt * dt);
                }
            }
            if (!alive)
                continue;
            bool auto_airplane = s_auto_pick_up_airplane && d.time > 1f
                && !(d.bonus_type == (int)eBonusType.BONUS_HEALTH && Achievements.GetPlayingEventEnemyType() == eEnemyType.PLAYER_HIT);
            if (tail_gunner || m_auto_pick_up || auto_airplane || (target - d.position).sqrMagnitude < 100f)
            {
                PickUp(i, player!);
                return;
            }
        }
    }

    private void PickUp(int i, player_controller player)
    {
        var d = m_bonus_data[i];
        var kind = (eBonusType)d.bonus_type;
        player.OnBonusPickUp(kind);
        int effect = d.bonus_type;
        if (kind >= eBonusType.BONUS_COIN_10 && kind <= eBonusType.BONUS_COIN_200 && globals.HasHalfCoins())
            effect += 16;
        if (particle_pick_up is { } effects && effect >= 0 && effect < effects.Length && effects[effect] is { } e && e)
        {
            e.SceneObject.SetActive(true);
            e.Transform.Position = d.position;
            e.Emit(1);
            m_pick_up_deactivate_time = Mathf.Max(m_pick_up_deactivate_time, e.MaxEnergy + 0.1f);
        }
        if (sound_pick && AudioListener.Volume != 0f && (!s_auto_pick_up_airplane || d.time <= 1f || d.player == 1))
            SoundManagerVek.Play(sound_pick);
        RemoveRecord(i);
        PrepareParticles();
        HandParticles();
    }

    /// <summary>The last live drop fills the hole; the order of drops is not kept.</summary>
    private void RemoveRecord(int i)
    {
        m_bonus_cnt--;
        if (i != m_bonus_cnt)
            m_bonus_data[i].CopyFrom(m_bonus_data[m_bonus_cnt]);
    }

    private void HidePickUpEffects()
    {
        if (particle_pick_up is null)
            return;
        foreach (var e in particle_pick_up)
        {
            if (e)
                e!.SceneObject.SetActive(false);
        }
    }
}
