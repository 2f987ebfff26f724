using Engine;

namespace Game;

/// <summary>
/// The effect of a particle special weapon: particle systems whose particles deal damage through their
/// hit components. The special weapon switches it on and off; its level poses the upgrade model and sets
/// each system's speed, emission rate and share of the damage.
/// </summary>
public class WeaponParticles : Behaviour
{
    // Designer values.
    public ParticleSystem?[]? particles_shuriken;
    /// <summary>Particles per second of each system.</summary>
    public float firerate = 1f;
    public float speed = 100f;
    public float preview_speed = 100f;
    /// <summary>Model posed by the upgrade level.</summary>
    public Animation? upgrade_animation;
    /// <summary>Clip time of the full upgrade.</summary>
    public float anim_len = 1f;
    /// <summary>Damage per second of the weapon as a whole.</summary>
    public float damage = 1f;
    public Vector3 local_pos;
    public Vector3 preview_pos;

    /// <summary>Systems at or below this start size count as switched off.</summary>
    private const float c_min_size = 0.001f;

    public virtual void InitWeapon()
    {
        var list = particles_shuriken;
        if (list is null)
            return;
        foreach (var ps in list)
        {
            if (!ps)
                continue;
            ps!.SceneObject.SetActive(false);
            ps.Clear();
        }
    }

    public virtual void ActivateWeapon()
    {
        if (particles_shuriken is { Length: > 0 })
            SceneObject.SetActive(true);
    }

    public virtual void UpdateWeaponByUpgrade(PlayerSpecialWeapon? _psw_sender)
    {
        if (upgrade_animation && upgrade_animation!.GetClipCount() > 0)
        {
            float t = 1f;
            if (_psw_sender)
            {
                int level = _psw_sender!.GetUpgradeEventHack();
                int top = _psw_sender.max_upgrade;
                if (level >= 0 && top >= level && top > 0)
                    t = Mathf.Clamp01(level / (float)top);
            }
            var state = upgrade_animation.GetStateAt(0);
            state.Weight = 1f;
            state.Time = t * anim_len;
            state.Enabled = true;
            upgrade_animation.Sample();
            state.Enabled = false;
        }
        bool preview = PlayerSpecialWeapon.s_main_menu_preview;
        Transform.LocalPosition = preview ? preview_pos : local_pos;

        var list = particles_shuriken;
        if (list is null)
            return;
        float sum = 0f;
        foreach (var ps in list)
        {
            if (ps && ps!.StartSize > c_min_size)
                sum += ps.StartSize * ps.StartSize;
        }
        float per_particle = firerate > 0f ? damage / firerate : 1f;
        bool start = false;
        foreach (var ps in list)
        {
            if (!ps)
                continue;
            if (ps!.StartSize <= c_min_size || sum <= 0f)
            {
                ps.SceneObject.SetActive(false);
                continue;
            }
            ps.StartSpeed = preview ? preview_speed : speed;
            ps.EmissionRate = firerate;
            ps.SceneObject.SetActive(true);
            // One particle's damage is shared among the systems by their squared sizes.
            var dealer = ps.GetComponent<particle_damage_raycast_shuriken>();
            if (dealer)
                dealer!.OnSetDamagePerSecond(per_particle * ps.StartSize * ps.StartSize / sum);
            if (!ps.IsPlaying)
                start = true;
        }
        if (!start)
            return;
        foreach (var ps in list)
        {
            if (ps && ps!.SceneObject.ActiveSelf)
                ps.Play();
        }
    }

    /// <summary>Ends the emission; particles already fired fly on.</summary>
    public virtual void StopWeaponParticles()
    {
        var list = particles_shuriken;
        if (list is null)
            return;
        foreach (var ps in list)
        {
            if (ps)
                ps!.Stop();
        }
    }

    public virtual void DeactivateWeapon()
    {
        var list = particles_shuriken;
        if (list is not null)
        {
            foreach (var ps in list)
            {
                if (ps)
                    ps!.SceneObject.SetActive(false);
            }
        }
        SceneObject.SetActive(false);
    }

    public virtual void OnSetDamagePerSecond(float _damage_per_second) => damage = _damage_per_second;
}
