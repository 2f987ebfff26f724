/*
 * Steers a cannon from outside: bomb drops with their reload, the attack settings of a wave unit,
 * muzzle binding, and the speed, rate and damage set by upgrades or difficulty ratios. OnBombFire
 * and SetWeaponAttackParams are coroutines, so their effects spread over several frames. The aim
 * mode and angles stored by SetWeaponAttackParams are read later, when CreateBullet aims each
 * enemy bullet. The bomb reload timer doubles as a state: exactly zero means ready.
 */
using System.Collections;
using Engine;

namespace Game;

public partial class weapons
{
    /// <summary>Drops one bomb from every muzzle, then counts the reload (the launcher's interval) down.</summary>
    public virtual IEnumerator OnBombFire(Quaternion bomb_rot)
    {
        // A call during a running reload ends here, so no second bomb drops and only one routine
        // counts the timer down.
        if (m_bomb_reloading_timer != 0f)
            yield break;
        if (cannon_list is not null)
        {
            for (ix = 0; ix < cannon_list.Length; ix++)
                CreateBombBullet(cannon_list[ix], bomb_rot);
        }
        m_bomb_reloading_timer = m_cannon_timer;
        if (player_controller.s_instance)
            player_controller.s_instance!.ShowBombReloadBar(true);
        while (m_bomb_reloading_timer != 0f)
        {
            yield return null;
            m_bomb_reloading_timer -= Time.DeltaTime;
            // Snapping to exactly zero matters because the loop and IsBombReloading compare with
            // zero, and a subtraction would step past it.
            if (m_bomb_reloading_timer < 0.01f)
                m_bomb_reloading_timer = 0f;
        }
        if (player_controller.s_instance)
            player_controller.s_instance!.ShowBombReloadBar(false);
    }

    /// <summary>
    /// A waiting OnBombFire then subtracts one more frame, falls below 0.01, returns to zero and
    /// hides the reload bar.
    /// </summary>
    private void ClearBombReload() => m_bomb_reloading_timer = 0f;

    public virtual void CreateBombBullet(Transform? cannon_transform, Quaternion bomb_rot)
    {
        if (cannon_transform && bullet_canon_mng)
            bullet_canon_mng!.EmitBullet(cannon_transform, cannon_transform!.Position, bomb_rot);
    }

    public virtual bool IsBombReloading() => m_bomb_reloading_timer != 0f;

    public virtual float GetBombReloadTimer() => m_bomb_reloading_timer;

    public virtual float GetBulletSpeed() => bullet_speed != 0f ? bullet_speed : GetOrigBulletSpeed();

    /// <summary>
    /// A recorded speed of 0 counts as not recorded. The search then goes to the emitter's forward
    /// speed, to the bullet prefab, and last to 150.
    /// </summary>
    public virtual float GetOrigBulletSpeed()
    {
        if (m_orig_bullet_speed != 0f)
            return m_orig_bullet_speed;
        if (bullet_particle)
            return bullet_particle!.LocalVelocity.z;
        if (bullet_canon_mng && bullet_canon_mng!.bullet_prefab && bullet_canon_mng.bullet_prefab!.GetComponent<bullet>() is { } b && b)
            return b.speed;
        return 150f;
    }

    /// <summary>Takes a wave unit's attack: aim mode and spread share, rate, delay, and how long to fire.</summary>
    public virtual IEnumerator SetWeaponAttackParams(WeaponAttackParams _wap)
    {
        // Read everything now: the wave refills the same record for its next unit.
        var dir = _wap.shoot_direction_type;
        float rot = _wap.shoot_rotation, spread = _wap.shoot_rotation_spread, lerp = _wap.attacks_lerp;
        float rate = _wap.firerate, delay = _wap.shoots_delay, time = _wap.shoot_time;
        if (dir != ShootDirectionType.WEAPON_DEFINED)
        {
            m_shoot_dir_type = dir;
            // A spread of 10 with a share of 0.25 gives −5 degrees, and 0.5 gives the centre line.
            // The share is clamped to 0..1, so the angle stays within the spread.
            m_attack_rot_spread = spread == 0f ? 0f : Mathf.Lerp(-spread, spread, Mathf.Clamp01(lerp));
            if (dir == ShootDirectionType.CANNON)
            {
                // Cannon aim in CreateBullet adds only m_attack_rot_spread to the muzzle's yaw, so
                // the fixed rotation is folded into it.
                m_attack_rot_spread += rot;
                m_attack_rot = 0f;
            }
            else
            {
                m_attack_rot = rot;
            }
        }
        else
        {
            m_shoot_dir_type = shoot_to_enemy ? ShootDirectionType.SHOOT_TO_PLAYER : ShootDirectionType.CANNON;
            m_attack_rot = m_attack_rot_spread = 0f;
        }
        SetFirerate(rate <= 0.01f ? cannon_firerate : rate);
        if (delay != 0f)
            SetShootDelay(delay);
        else
            InitWeapon();
        EnableShooting(true);
        if (time > 0.01f)
        {
            // The delay is added so that it does not eat into the firing time: 2 s of fire after a
            // 0.5 s delay stops at 2.5 s. A time of 0.01 or less leaves the cannon shooting.
            yield return new WaitSeconds(time + delay);
            EnableShooting(false);
        }
    }

    /// <summary>Binds muzzles named after the six body positions to the unit's own muzzle transforms.</summary>
    public virtual void OnInitPrefabCannons(WeaponsDef? _weapons_def)
    {
        if (!_weapons_def || cannon_list is null)
            return;
        var def = _weapons_def!;
        for (int i = 0; i < cannon_list.Length; i++)
        {
            var entry = cannon_list[i];
            if (!entry)
            {
                var parent = Transform.Parent;
                Log.Info("!!! MISSING CANON !!! No. " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "  " + (parent is not null ? parent.SceneObject.Name : SceneObject.Name));
                continue;
            }
            // A muzzle with another name keeps its own transform. A position the unit lacks leaves
            // an empty entry, which CreateBullet skips.
            switch (entry!.SceneObject.Name)
            {
                case "mid": entry = def.cannon_mid; break;
                case "left": entry = def.cannon_left; break;
                case "right": entry = def.cannon_right; break;
                case "back_mid": entry = def.cannon_back_mid; break;
                case "back_left": entry = def.cannon_back_left; break;
                case "back_right": entry = def.cannon_back_right; break;
            }
            cannon_list[i] = entry;
            if (shoot_particle_list is not null && i < shoot_particle_list.Length && entry)
                shoot_particle_list[i] = entry!.GetComponent<ParticleEmitter>();
        }
    }

    public virtual void OnSetBulletsSpeedRatio(float _ratio)
    {
        if (!bullet_particle)
            return;
        var v = bullet_particle!.LocalVelocity;
        // The ratio applies to the original speed, so repeated calls do not multiply up.
        v.z = m_orig_bullet_speed * _ratio;
        bullet_particle.LocalVelocity = v;
    }

    public virtual void OnSetBulletsFirerateRatio(float _ratio)
    {
        if (_ratio <= 0.01f)
            return;
        SetFirerate(cannon_firerate * _ratio);
        // A ratio of 2 gives a delay of 0.5 s; ratios up to 1.1 use 0.1 s.
        SetShootDelay(_ratio > 1.1f ? 1f / _ratio : 0.1f);
        ClearBombReload();
    }

    public virtual void OnSetDamagePerSecond(float _dps)
    {
        int n = one_shot_per_cannon ? 1 : cannon_list?.Length ?? 0;
        // Turns damage per second into damage per bullet. 100 per second at a rate of 5 from 4
        // muzzles gives 5 each, or 20 when the muzzles take turns. Without muzzles or a rate, the
        // whole value goes to each bullet.
        float damage = n >= 1 && cannon_firerate > 0f ? _dps / (cannon_firerate * n) : _dps;
        if (bullet_canon_mng)
            bullet_canon_mng!.SetBulletsDamage(damage);
        else if (bullet_particle && bullet_particle!.GetComponent<particle_damage_player>() is { } pd && pd)
            pd.SetDamageCalc(damage);
    }

    public static void ClearStaticData() => s_enemy_shooting_enabled = true;
}
