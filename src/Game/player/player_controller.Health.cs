using System.Collections;
using Engine;

namespace Game;

public partial class player_controller
{
    // Health, the kill and its fall, game over and revive, bonus pick-ups, the wallet and score
    // relays, and the checkpoint between the parts of an event.

    public const float DeathFallSeconds = 3f;
    public const float HitFlashSeconds = 0.1f;
    public const float ReviveShieldSeconds = 3f;
    public const float ReviveShieldBlinkSeconds = 1f;

    private bool m_inside_material_change;

    /// <summary>
    /// A hit of a damage dealer, scaled by the mission's enemy attack strength. Above zero health the
    /// model flashes; at zero the aircraft explodes and falls. A dead, shielded or invulnerable
    /// aircraft, or one in the victory sequence, takes nothing, not even the HUD flash.
    /// </summary>
    public virtual void OnDamage(float _damage)
    {
        if (!alive || IsPlayerInvulnerable() || m_invulnerable || globals.IsInsideMissionVictory())
            return;
        health -= DamageManager.s_enemy_attack_power_mp * _damage;
        if (health > 0f)
        {
            if (m_material_hit && m_plane_renderer && !m_inside_material_change)
            {
                StartRoutine(ChangeHitMaterial());
                var effects = ExplosionSetList.s_instance;
                if (effects)
                {
                    effects!.PlayHitSound();
                    effects.PlayHitParticle(m_transform);
                }
                Stats.AddStats(eEnemyType.PLAYER_HIT);
            }
        }
        else
            Kill();
        GuiHud.ShowPlayerHit();
        GuiHud.Invalidate();
    }

    /// <summary>The kill: explosion, the body falls under physics, the wreck smokes.</summary>
    private void Kill()
    {
        if (m_explosion_killed)
            m_explosion_killed!.OnExplosion(m_transform.Position);
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
        }
        death_timer = DeathFallSeconds;
        alive = false;
        health = 0f;
        if (particle_explosion)
            particle_explosion!.Emitting = true;
        m_inside_material_change = false;
    }

    /// <summary>The hit flash: the hit material for a tenth of a second of game time.</summary>
    public virtual IEnumerator ChangeHitMaterial()
    {
        m_inside_material_change = true;
        if (m_plane_renderer)
            m_plane_renderer!.SharedMaterial = m_material_hit;
        yield return new WaitSeconds(HitFlashSeconds);
        SetDefaultMaterial();
        m_inside_material_change = false;
    }

    public virtual void SetDefaultMaterial()
    {
        if (m_plane_renderer)
            m_plane_renderer!.SharedMaterial = m_shared_material;
    }

    /// <summary>The normal material back before the player is hidden, where there is one to put back.</summary>
    public virtual void SetDefaultMaterialSafe()
    {
        if (m_plane_renderer && m_shared_material)
            m_plane_renderer!.SharedMaterial = m_shared_material;
    }

    /// <summary>Full health: 100, or 0.1 in a one-hit event.</summary>
    public virtual void SetFullHealth()
    {
        health = Achievements.HasPlayingEventFlag(EventFlag.EF_ONE_HIT) ? 0.1f : 100f;
        GuiHud.Invalidate();
    }

    /// <summary>The dead branch of the step: the wreck spins down for three seconds of unscaled steps, then the game-over decision.</summary>
    private void StepDeathFall(float dt_steer, bool shared)
    {
        var cam = m_cam_transform;
        if (cam)
        {
            if (s_cam_rel_pos_x != 0f && shared)
                cam!.Position += Quaternion.Euler(0f, cam.EulerAngles.y, 0f) * new Vector3(s_cam_rel_pos_x, 0f, 0f);
            camera_movement.s_camera_pos = cam!.Position;
        }
        float v = Mathf.Pow(Mathf.Max(0f, death_timer) / DeathFallSeconds, 0.75f);
        if (plane_model)
        {
            var e = plane_model!.LocalEulerAngles;
            plane_model.LocalEulerAngles = new Vector3(Mathf.Lerp(60f, 0f, v), e.y, Mathf.Lerp(760f, 0f, v));
        }
        if (shared)
            BulletsManager.UpdateInternalAll();
        // The decision comes on the frame after the timer ran out, once: the game over stops the world.
        if (death_timer < 0f)
            OnGameOver();
        else
            death_timer -= dt_steer;
    }

    /// <summary>The fall is over: the world stops, and the game ends or offers a revive.</summary>
    public virtual void OnGameOver()
    {
        Time.TimeScale = 0f;
        s_paused = true;
        PauseMusicAndSounds();
        if (Achievements.HasPlayingEventFlag(EventFlag.EF_NO_REVIVE) || !PlayerInventory.HasRevive())
            globals.GameFinished(GameFinishedReason.GFR_GAME_OVER);
        else
            GuiHud.ShowRevive();
    }

    /// <summary>The aircraft lives again, at the start as after a revive: a kinematic body off gravity, no death countdown, the explosion off, out of any material change.</summary>
    private void RestoreLivingBody()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Interpolation = RigidbodyInterpolation.None;
        }
        death_timer = 0f;
        alive = true;
        if (particle_explosion)
            particle_explosion!.Emitting = false;
        m_inside_material_change = false;
    }

    /// <summary>A paid or watched revive: the aircraft is back at the camera with full health and a short shield, the world runs again.</summary>
    public virtual void OnRevive()
    {
        lifes_cnt = 1;
        PlayerInventory.SaveCoins();
        RestoreLivingBody();
        SetFullHealth();
        GuiHud.Invalidate();
        ResetPlaneRotation();
        var p = m_transform.Position;
        m_transform.Position = new Vector3(p.x, p.y, camera_movement.s_camera_pos.z);
        Time.TimeScale = globals.s_game_time_scale;
        s_paused = false;
        PlayMusicAndSounds(false);
        var bonuses = BonusManager.s_instance;
        if (bonuses)
            bonuses!.SpawnReviveBonuses();
        ActivateTemporalShield(ReviveShieldSeconds, ReviveShieldBlinkSeconds);
    }

    /// <summary>A picked-up drop: health, a life, a weapon level, coins, gems or score.</summary>
    public virtual void OnBonusPickUp(eBonusType _bonus_type)
    {
        switch (_bonus_type)
        {
            case eBonusType.BONUS_RANDOM:
            case eBonusType.BONUS_COIN:
                OnAddScore(100);
                break;
            case eBonusType.BONUS_HEALTH:
                health = Mathf.Min(100f, health + 50f);
                GuiHud.Invalidate();
                Stats.AddStats(eEnemyType.HEALTH);
                break;
            case eBonusType.BONUS_LIFE:
            {
                int lifes = lifes_cnt + 1;
                // Above the cap the count falls back to it; a count already far beyond is left to grow.
                if (lifes > s_max_lifes_cnt && lifes < 50)
                    lifes = s_max_lifes_cnt;
                lifes_cnt = lifes;
                GuiHud.Invalidate();
                break;
            }
            case eBonusType.BONUS_WEAPON:
            case eBonusType.BONUS_SIDE_PLANES:
                if (GetActivePlaneModel() is { } model && model)
                    model.UpgradeWeapon(_bonus_type);
                break;
            case eBonusType.BONUS_COIN_10:
                OnAddCoins(10);
                break;
            case eBonusType.BONUS_COIN_50:
                OnAddCoins(50);
                break;
            case eBonusType.BONUS_COIN_100:
                OnAddCoins(100);
                break;
            case eBonusType.BONUS_COIN_200:
                OnAddCoins(200);
                break;
            case eBonusType.BONUS_POINTS:
                Stats.StatsEnemyKilled(eEnemyType.STARS);
                OnAddScore(100);
                break;
            case eBonusType.BONUS_GEM:
                OnAddGems(PlayerInventory.GetGemReward());
                break;
        }
    }

    /// <summary>Coins collected in the mission, halved without the double-coins reward.</summary>
    public virtual void OnAddCoins(int _coins)
    {
        if (globals.HasHalfCoins())
            _coins /= 2;
        PlayerInventory.AddCoinsInGame(_coins);
        PlayerInventory.s_game_collected_coins += _coins;
        Stats.AddStats(eEnemyType.COINS);
    }

    public virtual void OnAddGems(int _gems)
    {
        PlayerInventory.AddGems(_gems);
        PlayerInventory.s_game_collected_gems += _gems;
    }

    /// <summary>The checkpoint between the parts of an event: the revive count starts again when the event asks, the level statistics are kept, and the shop shows by the event.</summary>
    public virtual void OnSaveCheckpointMultiMission()
    {
        if (Achievements.HasPlayingEventFlag(EventFlag.EF_RESET_REVIVE))
            PlayerInventory.s_revive_ix = 0;
        Stats.GetLevelStats().SaveStats();
        globals.s_shop_visible = Achievements.HasPlayingEventFlag(EventFlag.EF_SHOP_VISIBLE);
    }

    /// <summary>A part continued from a checkpoint: full health and the saved level statistics; the flag is cleared a frame later.</summary>
    public virtual IEnumerator OnLoadCheckpoint()
    {
        SetFullHealth();
        Stats.GetLevelStats().LoadStats();
        yield return null;
        globals.s_load_check_point = false;
    }
}
