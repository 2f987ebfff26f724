using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// A ring of ground turrets guarding a core that can only be hurt while open: every second turret
/// destroyed opens the core, every health part it loses closes it again, and the last part destroys it.
/// The level drives the fight with "InitTurrets", "InitBoss" and "OnTurretDestroyed".
/// </summary>
public class boss_pyramid : Behaviour
{
    public destroyable?[] turret_list = [];
    public turret_controller?[] turret_controller_list = [];
    public SceneObject?[] sphere_list = [];
    public SceneObject?[] sphere_move_list = [];
    public destroyable? sphere_detroyable;
    public float sphere_move_time = 5f;
    public float total_health = 100f;
    public int health_parts_all_cnt = 6;
    public weapons? sphere_weapon;
    public SceneObject? lighting_trail;

    [NotCloned] public float m_health_part;
    [NotCloned] public float m_start_health;
    [NotCloned] public int m_health_parts_cnt;
    [NotCloned] public bool m_invulnerable;
    [NotCloned] public int m_destroyed_turret_cnt;

    private static readonly MessageId s_add_to_enemy_list = MessageId.Of("AddToEnemyList");
    private static readonly MessageId s_remove_from_enemy_list = MessageId.Of("RemoveFromEnemyList");
    private static readonly MessageId s_start_movement = MessageId.Of("StartMovement");
    private static readonly MessageId s_invert_movement = MessageId.Of("InvertMovement");
    private static readonly MessageId s_set_firerate = MessageId.Of("SetFirerate");
    private static readonly MessageId s_set_shoot_delay = MessageId.Of("SetShootDelay");

    /// <summary>The twin boss puts its trail out, and counts its closing, from the frame after the hit.</summary>
    protected virtual bool WaitsAFrameAfterTheHit => false;

    protected override void Awake()
    {
        m_start_health = total_health;
        m_health_parts_cnt = health_parts_all_cnt;
        m_health_part = health_parts_all_cnt > 0 ? total_health / health_parts_all_cnt : 0f;
    }

    // Switched on only while the core is open; messages reach it either way.
    protected override void Start() => Enabled = false;

    /// <summary>One turret a frame: switched on with its children, invulnerable until the fight starts.</summary>
    public virtual IEnumerator InitTurrets()
    {
        for (int i = 0; i < turret_list.Length; i++)
        {
            var t = turret_list[i];
            if (t)
            {
                t!.SceneObject.SetActiveRecursively(true);
                t.OnSetInvulnerable();
            }
            yield return Wait.NextFrame;
        }
    }

    public virtual void InitBoss()
    {
        for (int i = 0; i < turret_list.Length; i++)
        {
            var t = turret_list[i];
            if (!t)
                continue;
            t!.OnSetVulnerable();
            t.SceneObject.SendMessage(s_add_to_enemy_list, SendOptions.RequireReceiver);
        }
        for (int i = 0; i < turret_controller_list.Length; i++)
        {
            if (turret_controller_list[i])
                turret_controller_list[i]!.Enabled = true;
        }
    }

    /// <summary>Every second turret destroyed shuts the turrets down and opens the core.</summary>
    public virtual IEnumerator OnTurretDestroyed()
    {
        m_destroyed_turret_cnt++;
        if (m_destroyed_turret_cnt < 2)
            yield break;
        m_destroyed_turret_cnt = 0;
        int alive = 0;
        for (int i = 0; i < turret_list.Length; i++)
        {
            var t = turret_list[i];
            if (!t)
                continue;
            t!.OnSetInvulnerable();
            t.SceneObject.SendMessage(s_remove_from_enemy_list, SendOptions.RequireReceiver);
            if (!t.IsDestroyed())
                alive++;
        }
        Log.Info("turret_alives " + alive.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < turret_controller_list.Length; i++)
        {
            if (turret_controller_list[i])
                turret_controller_list[i]!.SceneObject.SetActive(false);
        }
        SetAllRecursively(sphere_list, true);
        for (int i = 0; i < sphere_move_list.Length; i++)
        {
            var m = sphere_move_list[i];
            if (!m)
                continue;
            m!.SetActiveRecursively(true);
            m.SendMessage(s_start_movement, SendOptions.RequireReceiver);
        }
        yield return Wait.Seconds(sphere_move_time);
        OpenCore();
    }

    private void OpenCore()
    {
        if (sphere_detroyable)
        {
            var core = sphere_detroyable!;
            core.SceneObject.SetActiveRecursively(true);
            core.OnSetVulnerable();
            m_invulnerable = false;
            core.SceneObject.SendMessage(s_add_to_enemy_list, SendOptions.RequireReceiver);
        }
        else
            m_invulnerable = false;
        if (sphere_weapon)
        {
            sphere_weapon!.SceneObject.SetActive(true);
            sphere_weapon.EnableShooting(true);
        }
        Enabled = true;
        LightTrail();
    }

    // One particle per living turret, each drifting slowly toward its turret so the bolts join core and ring.
    private void LightTrail()
    {
        if (!lighting_trail)
            return;
        lighting_trail!.SetActive(true);
        var emitter = lighting_trail.GetComponent<ParticleEmitter>();
        if (!emitter)
            return;
        emitter!.ClearParticles();
        int alive = 0;
        for (int i = 0; i < turret_list.Length; i++)
        {
            if (turret_list[i] && !turret_list[i]!.IsDestroyed())
                alive++;
        }
        if (alive == 0)
            return;
        emitter.Emit(alive);
        var particles = new Particle[emitter.ParticleCount];
        int n = emitter.GetParticles(particles);
        int k = 0;
        for (int i = 0; i < turret_list.Length && k < n; i++)
        {
            var t = turret_list[i];
            if (!t || t!.IsDestroyed())
                continue;
            particles[k].Velocity = (particles[k].Position - t.Transform.Position).normalized * 0.01f;
            k++;
        }
        emitter.SetParticles(particles, n);
    }

    /// <summary>Damage to the open core: each spent part closes it, the last one destroys it.</summary>
    public virtual IEnumerator OnDamage(float _damage)
    {
        // Closed, or already beaten: a switched-off boss still hears damage, and the parts must not go below 0.
        if (m_invulnerable || m_health_parts_cnt <= 0)
            yield break;
        total_health -= _damage;
        m_health_part -= _damage;
        if (m_health_part > 0f)
            yield break;
        m_health_part = m_start_health / health_parts_all_cnt;
        m_health_parts_cnt--;
        total_health = m_health_parts_cnt * m_health_part;
        Log.Info("total_health " + total_health.ToString(CultureInfo.InvariantCulture) + " parts_cnt " + m_health_parts_cnt.ToString(CultureInfo.InvariantCulture));
        if (WaitsAFrameAfterTheHit)
            StartRoutine(TrailOffNextFrame());
        else if (lighting_trail)
            lighting_trail!.SetActive(false);
        if (sphere_detroyable)
            sphere_detroyable!.SceneObject.SendMessage(s_remove_from_enemy_list, SendOptions.RequireReceiver);

        if (m_health_parts_cnt <= 0)
        {
            m_invulnerable = true;
            SetAllRecursively(sphere_list, false);
            if (sphere_detroyable)
                sphere_detroyable!.OnForcedDestroy();
            if (sphere_weapon)
                sphere_weapon!.SceneObject.SetActive(false);
            Enabled = false;
            yield break;
        }

        for (int i = 0; i < sphere_move_list.Length; i++)
        {
            var m = sphere_move_list[i];
            if (!m)
                continue;
            m!.SetActiveRecursively(true);
            m.SendMessage(s_invert_movement, SendOptions.RequireReceiver);
        }
        if (sphere_detroyable)
        {
            // A core closed mid-flash must not reopen with the flash on it.
            var core = sphere_detroyable!;
            core.SetDefaultMaterial();
            core.SceneObject.SetActiveRecursively(false);
            core.OnSetInvulnerable();
        }
        m_invulnerable = true;
        if (sphere_weapon)
            sphere_weapon!.SceneObject.SetActive(false);
        Enabled = false;

        if (WaitsAFrameAfterTheHit)
            yield return Wait.NextFrame;
        yield return Wait.Seconds(sphere_move_time);
        ResumeTurrets();
    }

    private IEnumerator TrailOffNextFrame()
    {
        yield return Wait.NextFrame;
        if (lighting_trail)
            lighting_trail!.SetActive(false);
    }

    /// <summary>The living turrets take turns: n of them fire every n seconds, the k-th first after k.</summary>
    private void ResumeTurrets()
    {
        SetAllRecursively(sphere_list, false);
        int alive = 0;
        for (int i = 0; i < turret_list.Length; i++)
        {
            if (turret_list[i] && !turret_list[i]!.IsDestroyed())
                alive++;
        }
        int k = 0;
        for (int i = 0; i < turret_list.Length; i++)
        {
            var t = turret_list[i];
            if (!t || t!.IsDestroyed())
                continue;
            k++;
            var c = i < turret_controller_list.Length ? turret_controller_list[i] : null;
            if (c)
            {
                var obj = c!.SceneObject;
                obj.SetActive(true);
                obj.SendMessage(s_set_firerate, 1f / alive, SendOptions.RequireReceiver);
                obj.SendMessage(s_set_shoot_delay, (float)k, SendOptions.RequireReceiver);
            }
            t.OnSetVulnerable();
            t.SceneObject.SendMessage(s_add_to_enemy_list, SendOptions.RequireReceiver);
        }
    }

    private static void SetAllRecursively(SceneObject?[] _list, bool _on)
    {
        for (int i = 0; i < _list.Length; i++)
        {
            if (_list[i])
                _list[i]!.SetActiveRecursively(_on);
        }
    }
}
